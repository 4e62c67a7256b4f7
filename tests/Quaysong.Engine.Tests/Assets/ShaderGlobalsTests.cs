/*
 * Checks that a Material reads a shader global until it sets that property itself, and that a new
 * host no longer sees the old host's globals.
 */
using Quaysong.Engine;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Assets;

public sealed class ShaderGlobalsTests
{
    [Fact]
    public void MaterialsSeeGlobalsForPropertiesTheyDoNotSetAndANewHostStartsEmpty()
    {
        using (EngineHost.CreateHeadless())
        {
            Shader.SetGlobalFloat("SceneScale", 1.5f);
            var m = new Material("UI/Default");
            Assert.Equal(1.5f, m.GetFloat("SceneScale"));
            // From here the material's own 2 hides the global 1.5.
            m.SetFloat("SceneScale", 2f);
            Assert.Equal(2f, m.GetFloat("SceneScale"));
        }
        using (EngineHost.CreateHeadless())
            Assert.Equal(0f, Shader.GetGlobalFloat("SceneScale"));
    }
}
