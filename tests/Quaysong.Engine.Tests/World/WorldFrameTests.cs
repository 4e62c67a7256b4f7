/*
 * Renders small scenes through a headless host and inspects WorldPipeline.LastFrame, the record of
 * passes and draws left by the latest step. The tests cover sorting and batching, culling, camera
 * order, projectors, and how property blocks and material copies affect what a renderer uses.
 * Scene changes show up only after another host.Step(), and LastFrame must then be read again.
 * FrontCamera stands at z = -10 looking along +z, so a larger z means farther away.
 */
using System.Numerics;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.World;

public sealed class WorldFrameTests
{
    private static Texture2D NewTexture(string name) => new(8, 8) { name = name };

    private static Camera FrontCamera()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Sprites made here differ only in the arguments, which are the inputs to sorting and
    /// batching. Neighbours given the same texture, material and order can therefore merge into one
    /// draw.
    /// </summary>
    private static SpriteRenderer AddSprite(string name, Texture2D tex, Material? mat, int order, float z = 0, int layer = 0)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.sprite = new Sprite(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        r.sharedMaterial = mat;
        r.sortingOrder = order;
        r.sortingLayerID = layer;
        r.transform.position = new Vector3(0, 0, z);
        return r;
    }

    [Fact]
    public void SpritesAndParticlesSortByLayerThenOrderThenDistanceAndNeighboursBatch()
    {
        using var host = EngineHost.CreateHeadless();
        FrontCamera();
        // The layer returned here sorts after the default one. That is why the sprite called top
        // comes last in spite of its order of -10.
        int front = SortingLayers.Add("Front");
        var tex = NewTexture("atlas");
        var other = NewTexture("other");
        var shared = new Material("Sprites/Default");
        var a = AddSprite("a", tex, shared, 0);
        var b = AddSprite("b", tex, shared, 0);
        var far = AddSprite("far", other, shared, 0, z: 5);
        var top = AddSprite("top", other, shared, -10, layer: front);
        var fx = new GameObject("fx").AddComponent<ParticleSystem>();
        fx.sortingOrder = 1;
        fx.emissionRate = 0;
        // Emitting by hand with the rate at zero fixes the count at three, so the index count
        // below is exact.
        fx.Emit(3);
        var over = AddSprite("over", tex, shared, 2);
        host.Step();
        var pass = Assert.Single(WorldPipeline.LastFrame.Passes);
        var order = pass.Transparent.Select(d => d.Renderer.name).ToArray();
        // far (distant) first, then a and b merged (same material, texture and order, next to each
        // other), the particles at order 1, the sprite at 2, and the Front layer last whatever its order.
        Assert.Equal(["far", "a", "fx", "over", "top"], order);
        // Two quads of six indices each make 12. The merged draw goes under the name of its first
        // renderer, which is why b is missing from the list of names.
        var merged = pass.Transparent[1];
        Assert.Equal(12, merged.IndexCount);
        Assert.Equal(3 * 6, pass.Transparent[2].IndexCount);
        Assert.Empty(pass.Opaque);
        // A sprite merged into another's draw must still count as visible.
        Assert.All([a, b, far, top, over], r => Assert.True(r.isVisible));
    }

    /// <summary>
    /// Six renderers are set up and two survive. The others fall to the layer mask, to lying behind
    /// the camera, to lying far off to the side, and to having no mesh.
    /// </summary>
    [Fact]
    public void OpaqueMeshesComeFrontToBackAndCullingLayersAndTheViewFilter()
    {
        using var host = EngineHost.CreateHeadless();
        var cam = FrontCamera();
        // Clears bit 5 and leaves the rest set, so the camera skips layer 5 alone.
        cam.cullingMask = ~(1 << 5);
        MeshRenderer Cube(string name, Vector3 at, int layer = 0)
        {
            var r = new GameObject(name) { layer = layer }.AddComponent<MeshRenderer>();
            r.mesh = Primitives.Get(PrimitiveShape.Cube);
            r.transform.position = at;
            return r;
        }
        Cube("far", new Vector3(0, 0, 20));
        Cube("near", new Vector3(0, 0, 0));
        Cube("hidden layer", new Vector3(0, 0, 1), layer: 5);
        Cube("behind", new Vector3(0, 0, -30));
        Cube("aside", new Vector3(500, 0, 0));
        new GameObject("empty").AddComponent<MeshRenderer>();
        host.Step();
        var pass = WorldPipeline.LastFrame.Passes[0];
        Assert.Equal(["near", "far"], pass.Opaque.Select(d => d.Renderer.name));
        // No material was assigned, so this also checks the default shader given to meshes.
        Assert.All(pass.Opaque, d => Assert.Equal("Lit/Diffuse", d.Shader.name));
    }

    /// <summary>
    /// The camera with a texture target has the highest depth, 10, yet must come first; depth
    /// orders only the two that draw to the screen, -1 before 5.
    /// </summary>
    [Fact]
    public void CamerasWithTargetsRenderFirstThenByDepthAndProjectorsCoverOnlyTheirSurfaces()
    {
        using var host = EngineHost.CreateHeadless();
        var screenHigh = FrontCamera();
        screenHigh.depth = 5;
        var screenLow = new GameObject("low").AddComponent<Camera>();
        screenLow.depth = -1;
        var toTexture = new GameObject("rt").AddComponent<Camera>();
        toTexture.depth = 10;
        toTexture.targetTexture = new RenderTexture(32, 32);
        var ground = new GameObject("ground").AddComponent<MeshRenderer>();
        ground.mesh = Primitives.Get(PrimitiveShape.Plane);
        var caster = new GameObject("caster") { layer = 3 }.AddComponent<MeshRenderer>();
        caster.mesh = Primitives.Get(PrimitiveShape.Cube);
        caster.transform.position = new Vector3(0, 1, 0);
        var projector = new GameObject("projector").AddComponent<Projector>();
        projector.transform.position = new Vector3(0, 5, 0);
        // A quarter turn about x swings forward from +z to -y, so the projector looks down from y
        // = 5 through the cube onto the plane.
        projector.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        projector.orthographic = true;
        projector.material = new Material("Projector/Shadow");
        // The cube is on layer 3 and is left out, so the plane is the one surface that receives
        // the projection.
        projector.ignoreLayers = 1 << 3;
        host.Step();
        var passes = WorldPipeline.LastFrame.Passes;
        Assert.Equal(["rt", "low", "cam"], passes.Select(p => p.Camera.name));
        var gone = new GameObject("gone").AddComponent<Camera>();
        gone.targetTexture = new RenderTexture(8, 8);
        // A camera whose target has been destroyed must be skipped. If it fell back to the screen,
        // a fourth pass would appear.
        EngineObject.DestroyImmediate(gone.targetTexture);
        host.Step();
        Assert.Equal(["rt", "low", "cam"], WorldPipeline.LastFrame.Passes.Select(p => p.Camera.name));
        passes = WorldPipeline.LastFrame.Passes;
        Assert.Same(toTexture.targetTexture, passes[0].Target);
        var projected = Assert.Single(passes[2].Projected);
        Assert.Same(ground, projected.Renderer);
        Assert.Equal(projector.viewProjectionMatrix, projected.ProjectorMatrix);
        // Projectors are left out of a camera that draws with replacement shaders, so the pass
        // that had one projected draw now has none.
        screenHigh.ReplaceShaders(Shader.Find("Shadow/Depth")!, "RenderType");
        host.Step();
        Assert.Empty(WorldPipeline.LastFrame.Passes[2].Projected);
    }

    /// <summary>
    /// Both cubes share one red material, and the block changes what one of them resolves. A value
    /// in the block wins over the material, and the material itself is never written to.
    /// </summary>
    [Fact]
    public void PropertyBlocksOverrideTheSharedMaterialForOneRendererOnly()
    {
        using var host = EngineHost.CreateHeadless();
        FrontCamera();
        var mat = new Material("Lit/Diffuse");
        mat.SetColor("_Color", Color.red);
        var tinted = new GameObject("tinted").AddComponent<MeshRenderer>();
        var plain = new GameObject("plain").AddComponent<MeshRenderer>();
        foreach (var r in new[] { tinted, plain }) { r.mesh = Primitives.Get(PrimitiveShape.Cube); r.sharedMaterial = mat; }
        var block = new PropertyBlock();
        block.SetColor("_Color", Color.blue);
        block.SetTextureTransform("_MainTex", new Vector4(2, 2, 0.5f, 0));
        tinted.SetBlock(block);
        // SetBlock takes a copy, so clearing the block here must not affect the renderer. Callers
        // can reuse one block for several renderers.
        block.Clear();
        host.Step();
        var draws = WorldPipeline.LastFrame.Passes[0].Opaque;
        var color = mat.shader.Uniforms["_Color"];
        var st = mat.shader.Uniforms["_MainTex_Transform"];
        var t = draws.Single(d => d.Renderer == tinted);
        var p = draws.Single(d => d.Renderer == plain);
        Assert.Same(mat, t.Material);
        Assert.Equal(new Vector4(0, 0, 1, 1), UniformValues.Resolve(color, t.Material, t.Block, t.MainTexture).Vector);
        Assert.Equal(new Vector4(1, 0, 0, 1), UniformValues.Resolve(color, p.Material, p.Block, p.MainTexture).Vector);
        // The transform set for _MainTex is read through the uniform _MainTex_Transform. Without a
        // block it resolves to scale 1 and offset 0.
        Assert.Equal(new Vector4(2, 2, 0.5f, 0), UniformValues.Resolve(st, t.Material, t.Block, null).Vector);
        Assert.Equal(new Vector4(1, 1, 0, 0), UniformValues.Resolve(st, p.Material, p.Block, null).Vector);
        Assert.Equal(Color.red, mat.color);
        Assert.True(tinted.HasBlock());
        Assert.False(plain.HasBlock());
    }

    /// <summary>
    /// Reading material replaces the renderer's shared material with a private copy, and later
    /// reads return that same copy. Use sharedMaterial to look at a material without creating one.
    /// </summary>
    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopyDestroyedWithIt()
    {
        using var host = EngineHost.CreateHeadless();
        var shared = new Material("Lit/Diffuse");
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = b.sharedMaterial = shared;
        var own = a.material;
        own.color = Color.green;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(Color.white, shared.color);
        // The renderer owns its copy, which dies with the game object. The shared material belongs
        // to no single renderer and stays alive for b.
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.False(EngineObject.IsAlive(own));
        Assert.True(EngineObject.IsAlive(shared));
    }
}
