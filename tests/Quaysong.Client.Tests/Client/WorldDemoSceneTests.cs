/*
 * Tests the options that select the world demo, and the demo itself in a headless host. The scene
 * test loads the demo with depth-map shadows, then switches to projector shadows through the
 * view's controls. After each, it reads the passes of the last drawn frame from the static
 * WorldPipeline.LastFrame.
 */
using Quaysong.Client.Demo.World;
using Quaysong.Client.Options;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;

namespace Quaysong.Client.Tests.Client;

public class WorldDemoSceneTests
{
    /// <summary>
    /// A bare --demo turns the demo on without choosing the scene, and the shadow way falls back to
    /// depth. The value may follow a space or an equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--demo", "scene" }, true, "depth")]
    [InlineData(new[] { "--demo=scene", "--shadow-way", "projector" }, true, "projector")]
    [InlineData(new[] { "--demo", "--frames", "3" }, false, "depth")]
    public void DemoSceneAndShadowWayOptions(string[] args, bool scene, string way)
    {
        var o = ClientOptionsParser.Parse(args);
        Assert.True(o.Demo);
        Assert.Equal((scene, way), (o.DemoScene, o.ShadowWay));
    }

    [Theory]
    [InlineData("--shadow-way", "soft")]
    [InlineData("--demo=world")]
    public void BadDemoOptionsAreRefused(params string[] args) => Assert.Throws<OptionsException>(() => ClientOptionsParser.Parse(args));

    [Fact]
    public void TabSwitchesTheShadowWayAndEachWayDrawsItsLightAndReceiver()
    {
        using var host = EngineHost.CreateHeadless();
        Screen.SetResolution(1280, 720);
        var demo = new WorldDemoScene(ShadowWay.DepthMap);
        SceneLoader.RegisterScene(demo.SceneName, demo.Build);
        SceneLoader.LoadScene(demo.SceneName);
        host.StepFrames(3);
        var v = demo.View!;
        // A lambda, so that each call reads the latest frame instead of the passes of the first
        // one.
        var names = () => WorldPipeline.LastFrame.Passes.Select(p => p.Camera.name).ToArray();
        Assert.Equal(["Depth Light", "Main Camera"], names());
        Assert.Equal("Shadow/Receiver", v.Ground.material.shader.name);
        // The light's pass is drawn first, which puts the main camera at index 1 under both shadow
        // ways.
        var main = WorldPipeline.LastFrame.Passes[1];
        Assert.Contains(main.Projected, d => d.Projector!.name == "Ring Projector");
        Assert.Single(main.ImageEffects);

        v.Controls.Apply(ShadowWay.Projector);
        // The new way shows in LastFrame only once another frame has been drawn.
        host.Step();
        Assert.Equal(["Projector Light", "Main Camera"], names());
        Assert.Equal("Lit/Diffuse", v.Ground.material.shader.name);
        Assert.Contains(WorldPipeline.LastFrame.Passes[1].Projected, d => d.Projector!.name == "Shadow Projector");
        // The three probe points must lie strictly inside the 1280x720 screen with a positive Z.
        var (shadow, lit, fire) = v.Controls.Probe();
        foreach (var p in new[] { shadow, lit, fire })
            Assert.True(p.X is > 0 and < 1280 && p.Y is > 0 and < 720 && p.Z > 0, $"{p} is off the screen");
    }
}
