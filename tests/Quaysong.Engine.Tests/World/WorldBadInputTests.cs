/*
 * Feeds damaged meshes, assets, properties and sizes to the world renderer and checks that the
 * fault is reported by name while the rest carries on. Two kinds of answer are expected: decoding
 * unreadable mesh or shader data throws AssetDecodeException, whereas faults met while loading a
 * material, creating a texture or drawing are logged and replaced by a usable result. For the
 * logged kind, CaptureErrors is called after the host is created and before the faulty step, and
 * its list is searched afterwards.
 */
using System.Numerics;
using System.Text;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.World;

public sealed class WorldBadInputTests
{
    /// <summary>
    /// Returns a list that keeps filling as errors arrive, so it must be requested before the
    /// action under test. Ordinary messages and warnings are filtered out, and the lock keeps
    /// additions from overlapping.
    /// </summary>
    private static List<string> CaptureErrors()
    {
        var errors = new List<string>();
        Application.loggedOnMainThread += (m, _, t) => { if (t is LogSeverity.Error or LogSeverity.Exception) lock (errors) errors.Add(m); };
        return errors;
    }

    /// <summary>
    /// The ten indices form the triangles (0,1,2), (0,1,9) and (-1,0,1), plus one left over. With
    /// three vertices only the first is valid, so two triangles are dropped.
    /// </summary>
    [Fact]
    public void TrianglesNamingMissingVerticesAreDroppedWithOneLineAndTheFrameGoesOn()
    {
        using var host = EngineHost.CreateHeadless();
        var errors = CaptureErrors();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        var mesh = new Mesh("broken") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2, 0, 1, 9, -1, 0, 1, 2] };
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.mesh = mesh;
        host.StepFrames(3);
        Assert.Equal([0, 1, 2], mesh.DrawTriangles);
        // Three frames yield two lines in total, one per kind of fault, so the report is made once
        // and not on each frame.
        Assert.Equal(2, errors.Count(e => e.Contains("Mesh \"broken\"")));
        Assert.Contains(errors, e => e.Contains("2 of 3 triangles") && e.Contains("3"));
        Assert.Contains(errors, e => e.Contains("not a multiple of 3"));
        Assert.Single(WorldPipeline.LastFrame.Passes[0].Opaque);
    }

    /// <summary>
    /// Each row breaks one rule of the text format: numbers must parse, a face needs three indices,
    /// normals must match the vertices in number, records must be known, and an index cannot be
    /// negative. The message must name the particular problem, not just the asset.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nv 1 x 0\n", "line 2")]
    [InlineData("v 0 0 0\nf 0 1\n", "three indices")]
    [InlineData("v 0 0 0\nn 0 1 0\nv 1 0 0\n", "1 normals for 2 vertices")]
    [InlineData("q 1 2\n", "unknown record")]
    [InlineData("f 0 -1 2\n", "not a vertex index")]
    public void AMeshFileThatCannotBeReadNamesTheAssetAndTheLine(string text, string problem)
    {
        var e = Assert.Throws<AssetDecodeException>(() => Engine.Assets.AssetCodecs.Decode("Mesh", Encoding.UTF8.GetBytes(text), "rock"));
        Assert.Equal("rock", e.AssetName);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The two asset kinds fail differently. Shader text that cannot be decoded throws, but a
    /// material whose shader cannot be found still loads, with a shader that has no source and a
    /// logged line naming both.
    /// </summary>
    [Fact]
    public void AShaderOrMaterialThatCannotLoadFallsBackWithALineNamingIt()
    {
        using var host = EngineHost.CreateHeadless();
        var errors = CaptureErrors();
        var e = Assert.Throws<AssetDecodeException>(() => Engine.Assets.AssetCodecs.Decode("Shader", Encoding.UTF8.GetBytes("#tag Queue Geometry\nvoid main(){}\n"), "Broken/Glow"));
        Assert.Contains("Broken/Glow", e.Message);

        // Encoding a material whose shader exists nowhere else produces valid bytes with a
        // reference that cannot be resolved.
        var bytes = new Material(new Shader("Missing/Shader", "", "")) { name = "glow" }.Encode();
        var m = (Material)Engine.Assets.AssetCodecs.Decode("Material", bytes, "glow", AssetResolvers.None);
        Assert.False(m.shader.HasSource);
        Assert.Contains(errors, x => x.Contains("Material \"glow\"") && x.Contains("Missing/Shader"));
    }

    /// <summary>
    /// A float is stored where the shader declares a vec4, and a colour where it declares a
    /// sampler. Resolving gives the defaults, white and no texture.
    /// </summary>
    [Fact]
    public void APropertyOfTheWrongKindIsLoggedOnceAndTheDefaultIsUsed()
    {
        using var host = EngineHost.CreateHeadless();
        var errors = CaptureErrors();
        var mat = new Material("Lit/Diffuse") { name = "rock" };
        mat.SetFloat("_Color", 0.5f);
        mat.SetColor("_MainTex", Color.red);
        var shader = mat.shader;
        // Repeating the lookup is what tests the logging: three rounds must still leave one line
        // for each property.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(Vector4.One, UniformValues.Resolve(shader.Uniforms["_Color"], mat, null, null).Vector);
            Assert.Null(UniformValues.Resolve(shader.Uniforms["_MainTex"], mat, null, null).Texture);
        }
        Assert.Single(errors, x => x.Contains("Material \"rock\"") && x.Contains("\"_Color\"") && x.Contains("Lit/Diffuse") && x.Contains("vec4"));
        Assert.Single(errors, x => x.Contains("\"_MainTex\"") && x.Contains("sampler2D"));
    }

    /// <summary>
    /// Width and height are clamped separately into 1 to MaxSize, so a bad width leaves a good
    /// height of 64 or 512 as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 64, 1, 64)]
    [InlineData(-5, -5, 1, 1)]
    [InlineData(100_000, 512, RenderTexture.MaxSize, 512)]
    public void ARenderTextureOfZeroOrHugeSizeIsClampedWithALineNamingIt(int w, int h, int ew, int eh)
    {
        using var host = EngineHost.CreateHeadless();
        var errors = CaptureErrors();
        var rt = new RenderTexture(w, h, 24, name: "minimap");
        Assert.Equal((ew, eh), (rt.width, rt.height));
        Assert.Contains(errors, x => x.Contains("Render texture \"minimap\""));
    }

    /// <summary>
    /// The exception comes from a callback run just before drawing. Both renderers must still
    /// appear in the pass, including the one whose receiver threw.
    /// </summary>
    [Fact]
    public void AThrowingWillRenderReceiverIsLoggedAndOthersStillDraw()
    {
        using var host = EngineHost.CreateHeadless();
        var errors = CaptureErrors();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        var bad = new GameObject("bad").AddComponent<MeshRenderer>();
        bad.mesh = Primitives.Get(PrimitiveShape.Cube);
        bad.gameObject.AddComponent<ThrowingReceiver>();
        var good = new GameObject("good").AddComponent<MeshRenderer>();
        good.mesh = Primitives.Get(PrimitiveShape.Sphere);
        host.StepFrames(2);
        Assert.Equal(2, WorldPipeline.LastFrame.Passes[0].Opaque.Count);
        Assert.Contains(errors, x => x.Contains("receiver fault"));
    }

    /// <summary>
    /// Its message is the text searched for in the log, so the two must stay the same.
    /// </summary>
    private sealed class ThrowingReceiver : ScriptBehaviour, IBeforeDrawReceiver
    {
        public void OnBeforeDraw(Camera camera) => throw new InvalidOperationException("receiver fault");
    }
}
