/*
 * Checks that scene objects and assets survive being written out and read back. The first and last
 * tests build GameObjects under a headless host, write them with EngineJson.WriteTemplate, parse
 * the JSON into a GameObjectTemplate and compare an instantiated copy with the source. The middle
 * test takes assets one at a time through AssetCodecs and compares their content. Templates hold
 * references to assets, so parsing needs a resolver that knows the same assets, either a list made
 * by the test or the built-in set.
 */
using System.Numerics;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.World;

public sealed class WorldTemplateTests
{
    [Fact]
    public void WorldComponentsRoundTripThroughTemplates()
    {
        // The host must exist before any GameObject is made, and the using disposes it when the
        // test ends, even after a failed assertion.
        using var host = EngineHost.CreateHeadless();
        var tex = new Texture2D(4, 4) { name = "tex" };
        var sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0), 4) { name = "spr" };
        var mesh = new Mesh("rock") { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };
        var mat = new Material("Lit/Diffuse") { name = "rockMat" };
        var rt = new RenderTexture(64, 32, 16, name: "shadowRT");
        // Every asset the components below refer to has to be in this list, because the template
        // parser gets its meshes, materials, sprites and render textures from it. That is how the
        // copy can end up with the very same instances.
        var assets = AssetResolvers.FromAssets([tex, sprite, mesh, mat, rt]);

        // All test objects hang under this one root, because WriteTemplate takes a single object
        // and follows its children. Each child has its own name so that it can be found again in
        // the copy.
        var root = new GameObject("Scene");
        var cam = new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.SetParent(root.transform, false);
        (cam.orthographic, cam.orthographicSize, cam.fieldOfView, cam.depth, cam.cullingMask, cam.targetTexture) = (true, 3f, 40f, 2f, 0b1011, rt);
        cam.clearMode = CameraClear.Nothing;
        cam.aspect = 1.5f;
        var mr = new GameObject("Rock").AddComponent<MeshRenderer>();
        mr.transform.SetParent(root.transform, false);
        (mr.mesh, mr.sharedMaterial, mr.sortingOrder) = (mesh, mat, 4);
        var sr = new GameObject("Hero").AddComponent<SpriteRenderer>();
        sr.transform.SetParent(root.transform, false);
        (sr.sprite, sr.color, sr.flipX, sr.sortingOrder) = (sprite, new Color(1, 0, 0, 0.5f), true, -3);
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        ps.transform.SetParent(root.transform, false);
        (ps.emissionRate, ps.startLifetime, ps.simulationSpace, ps.scalingMode, ps.sizeAtEnd) = (25f, 0.7f, ParticleSimulationSpace.World, ParticleScalingMode.Hierarchy, 0f);
        ps.bursts.Add(new ParticleBurst { time = 0.2f, count = 30 });
        var pj = new GameObject("Proj").AddComponent<Projector>();
        pj.transform.SetParent(root.transform, false);
        (pj.orthographic, pj.orthographicSize, pj.ignoreLayers, pj.material) = (true, 6f, 1 << 4, mat);
        // Two more components go on the Rock object, so one object carries a renderer, a collider
        // and a volume. The checks below reach the last two through the copied renderer.
        var poly = mr.gameObject.AddComponent<PolygonCollider2D>();
        poly.points = [new(0, 0), new(2, 0), new(0, 2)];
        var box = mr.gameObject.AddComponent<BoxVolume>();
        (box.center, box.size) = (new Vector3(0, 1, 0), new Vector3(2, 2, 2));

        var json = EngineJson.WriteTemplate(root);
        var template = GameObjectTemplate.FromJson(json, "Scene", assets);
        // Writing the parsed template again must give the same bytes, which catches a field that
        // is lost or reordered on reading before any component is compared.
        Assert.Equal(json, template.ToJson());
        var copy = template.Instantiate();
        var c = copy.transform.Find("Cam")!.GetComponent<Camera>()!;
        Assert.Equal((true, 3f, 40f, 2f, 0b1011, CameraClear.Nothing, 1.5f), (c.orthographic, c.orthographicSize, c.fieldOfView, c.depth, c.cullingMask, c.clearMode, c.aspect));
        // Same rather than Equal: the copy must point at the resolver's render texture, not at a
        // new one with equal settings.
        Assert.Same(rt, c.targetTexture);
        var m = copy.transform.Find("Rock")!.GetComponent<MeshRenderer>()!;
        Assert.Equal((mesh, mat, 4), (m.mesh, m.sharedMaterial, m.sortingOrder));
        Assert.Equal(3, m.GetComponent<PolygonCollider2D>()!.points.Length);
        Assert.Equal(new Vector3(2, 2, 2), m.GetComponent<BoxVolume>()!.size);
        var s = copy.transform.Find("Hero")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal((sprite, new Color(1, 0, 0, 0.5f), true, -3), (s.sprite, s.color, s.flipX, s.sortingOrder));
        var p = copy.transform.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        Assert.Equal((25f, 0.7f, ParticleSimulationSpace.World, ParticleScalingMode.Hierarchy, 0f), (p.emissionRate, p.startLifetime, p.simulationSpace, p.scalingMode, p.sizeAtEnd));
        Assert.Equal(30, Assert.Single(p.bursts).count);
        var q = copy.transform.Find("Proj")!.GetComponent<Projector>()!;
        Assert.Equal((true, 6f, 1 << 4, mat), (q.orthographic, q.orthographicSize, q.ignoreLayers, q.material));
    }

    [Fact]
    public void MeshesShadersAndRenderTexturesRoundTripAsAssets()
    {
        var mesh = Primitives.Get(PrimitiveShape.Cube);
        // Encode returns the data and reports the kind through its out parameter. Decode needs
        // that kind as a string, plus a name for the new asset.
        var back = (Mesh)Engine.Assets.AssetCodecs.Decode("Mesh", Engine.Assets.AssetCodecs.Encode(mesh, out var kind), "cube");
        Assert.Equal("Mesh", kind);
        // The mesh arrays are compared element by element, so the order of vertices and triangle
        // indices must survive as well as their values.
        Assert.Equal(mesh.vertices, back.vertices);
        Assert.Equal(mesh.normals, back.normals);
        Assert.Equal(mesh.uv, back.uv);
        Assert.Equal(mesh.triangles, back.triangles);
        Assert.Equal(mesh.bounds, back.bounds);

        var shader = Shader.Find("Shadow/Receiver")!;
        var again = (Shader)Engine.Assets.AssetCodecs.Decode("Shader", Engine.Assets.AssetCodecs.Encode(shader, out _), "copy");
        Assert.Equal(shader.VertexSource, again.VertexSource);
        Assert.Equal(shader.FragmentSource, again.FragmentSource);
        Assert.Equal(shader.Tags, again.Tags);
        // Uniforms are checked on the decoded shader alone, to show that its table is filled and
        // typed after decoding and not just its source text.
        Assert.Equal("mat4", again.Uniforms["_ViewProjectionMat"].GlslType);
        // Decoding a shader also registers it under the name passed to Decode, so Find returns
        // this instance. A decode under a name already in use would therefore touch what Find
        // sees.
        Assert.Same(again, Shader.Find("copy"));

        var rt = (RenderTexture)Engine.Assets.AssetCodecs.Decode("RenderTexture", Engine.Assets.AssetCodecs.Encode(new RenderTexture(300, 200, 0, RenderTextureKind.Depth), out _), "d");
        // A depth-only target keeps a depth value of 0 next to its Depth kind, so the zero must
        // not be replaced on reading.
        Assert.Equal((300, 200, 0, RenderTextureKind.Depth), (rt.width, rt.height, rt.depth, rt.format));

        var mat = new Material("Unlit/Texture") { name = "scroll" };
        mat.SetMatrix("_Warp", Matrix4x4.CreateTranslation(1, 2, 3));
        mat.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        mat.SetTextureScale("_MainTex", new Vector2(2, 3));
        var m2 = (Material)Engine.Assets.AssetCodecs.Decode("Material", mat.Encode(), "scroll");
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), m2.GetMatrix("_Warp"));
        // The transform packs scale into x and y and offset into z and w: scale (2, 3) and offset
        // (0.25, 0.5) give (2, 3, 0.25, 0.5).
        Assert.Equal(new Vector4(2, 3, 0.25f, 0.5f), m2.GetTextureTransform("_MainTex"));
        // The test never sets a queue, so this is the value a material of this shader has after
        // decoding without an explicit one.
        Assert.Equal(2000, m2.renderQueue);
    }

    [Fact]
    public void TemplatesNameTheBuiltInMeshesAndShaders()
    {
        using var host = EngineHost.CreateHeadless();
        var go = new GameObject("Rock");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Get(PrimitiveShape.Cube);
        var depth = go.AddComponent<ShaderHolder>();
        depth.shader = Shader.Find("Shadow/Depth");
        var json = EngineJson.WriteTemplate(go);
        // The cube is stored by its asset name and not as vertex data. The match includes the
        // space after the colon, so it also depends on how the JSON writer formats its output.
        Assert.Contains("\"asset\": \"Cube\"", System.Text.Encoding.UTF8.GetString(json));
        // No asset list is needed here: the built-in resolver turns the stored names back into the
        // shared cube and shader instances.
        var copy = GameObjectTemplate.FromJson(json, "Rock", AssetResolvers.Builtin).Instantiate();
        Assert.Same(Primitives.Get(PrimitiveShape.Cube), copy.GetComponent<MeshRenderer>()!.mesh);
        Assert.Same(Shader.Find("Shadow/Depth"), copy.GetComponent<ShaderHolder>()!.shader);
    }

    /// <summary>
    /// Gives the last test a component with a plain Shader field, so a shader reference is written
    /// directly and not by way of a material.
    /// </summary>
    public sealed class ShaderHolder : ScriptBehaviour
    {
        public Shader? shader;
    }
}
