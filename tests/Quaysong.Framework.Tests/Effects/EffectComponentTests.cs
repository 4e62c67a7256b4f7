/*
 * Tests small components that adjust rendering: particle scale, sorting order, canvas scaling,
 * texture scrolling, lightning, post effects, tinting and an effect camera. Scene tests create
 * their own headless host, build a few objects, and step the host so that the components run
 * before the results are read. A second step after a change shows which components keep following
 * their source. Wind is plain arithmetic and is tested without a host.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.UI;

namespace Quaysong.Framework.Tests.Effects;

public sealed class EffectComponentTests
{
    private static Canvas NewCanvas(int order, Transform? parent = null)
    {
        var go = GameObject.CreateUI("canvas", parent);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        if (parent is not null) c.overrideSorting = true;
        return c;
    }

    [Fact]
    public void ParticleScalerScalesByTheRatioOfNewToOldMultiplier()
    {
        using var host = EngineHost.CreateHeadless();
        var root = new GameObject("fx");
        var child = new GameObject("sparks");
        child.transform.SetParent(root.transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        (ps.startSize, ps.startSpeed, ps.shapeRadius) = (2f, 4f, 1f);
        var scaler = root.AddComponent<ParticleScaler>();
        scaler.multiplier = 2f;
        // The first step applies the multiplier set before it, as a ratio to an initial 1: 2, 4
        // and 1 become 4, 8 and 2.
        host.Step();
        Assert.Equal((4f, 8f, 2f), (ps.startSize, ps.startSpeed, ps.shapeRadius));
        // The values are scaled from where they stand, not from their originals: the ratio is
        // 0.25, so 4, 8 and 2 become 1, 2 and 0.5.
        scaler.SetScale(0.5f);   // ratio 0.5 / 2
        Assert.Equal((1f, 2f, 0.5f), (ps.startSize, ps.startSpeed, ps.shapeRadius));
        // A multiplier of 0 would wipe out the sizes and leave the next ratio dividing by zero, so
        // both the multiplier and the particles keep their values.
        scaler.SetScale(0f);     // refused, nothing changes
        Assert.Equal((0.5f, 1f), (scaler.multiplier, ps.startSize));
    }

    [Fact]
    public void SortingHelpersFollowTheirCanvas()
    {
        using var host = EngineHost.CreateHeadless();
        var canvas = NewCanvas(10);
        var panel = GameObject.CreateUI("panel", canvas.transform);
        // The test adds no Canvas to this panel or to the popup below; the one read back later
        // comes with the helper component.
        var sync = panel.AddComponent<UISortingOrderSync>();
        var effect = new GameObject("effect");
        effect.transform.SetParent(canvas.transform, false);
        var sprite = effect.AddComponent<SpriteRenderer>();
        effect.AddComponent<EffectSortingOrderSync>();
        var glowGo = new GameObject("glow");
        glowGo.transform.SetParent(canvas.transform, false);
        var glow = glowGo.AddComponent<ParticleSystem>();
        glowGo.AddComponent<UIEffect>().depth = 3;
        var adapterGo = GameObject.CreateUI("popup", canvas.transform);
        var adapter = adapterGo.AddComponent<UIDepthAdapter>();
        adapter.order = 20;
        host.Step();
        // Each helper adds its own offset to the canvas order of 10: 5 for the panel and 1 for the
        // sprite by default, the depth of 3 for the glow, and the order of 20 for the popup.
        Assert.Equal(15, panel.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(panel.GetComponent<Canvas>()!.overrideSorting);
        Assert.Equal(11, sprite.sortingOrder);
        Assert.Equal(13, glow.sortingOrder);
        Assert.Equal(30, adapterGo.GetComponent<Canvas>()!.sortingOrder);
        // The helpers pick up the parent's new order on the next step, with the same offsets: 45,
        // 41 and 43. SetOrder needs no step: 40 + 2 is there as soon as it returns.
        canvas.sortingOrder = 40;
        host.Step();
        Assert.Equal((45, 41, 43), (panel.GetComponent<Canvas>()!.sortingOrder, sprite.sortingOrder, glow.sortingOrder));
        adapter.SetOrder(2);
        Assert.Equal(42, adapterGo.GetComponent<Canvas>()!.sortingOrder);
        Assert.NotNull(sync);
    }

    [Fact]
    public void SortLayerPutsRenderersOnANamedLayer()
    {
        using var host = EngineHost.CreateHeadless();
        var go = new GameObject("fx");
        var a = go.AddComponent<SpriteRenderer>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform, false);
        var b = child.AddComponent<MeshRenderer>();
        var layer = go.AddComponent<SortLayer>();
        (layer.layerName, layer.order) = ("Effects", 7);
        // One SortLayer covers the renderer on its own object and the one on the child.
        host.Step();
        Assert.Equal(("Effects", 7, "Effects", 7), (a.sortingLayerName, a.sortingOrder, b.sortingLayerName, b.sortingOrder));
    }

    [Theory]
    [InlineData(720, 1280, 1f)]    // exactly 9:16: height
    [InlineData(720, 1560, 0f)]    // 9:19.5, narrower: width
    [InlineData(1280, 720, 1f)]
    [InlineData(719, 1280, 0f)]
    public void CanvasScalerAdapterMatchesWidthBelowNineBySixteen(int w, int h, float match)
    {
        using var host = EngineHost.CreateHeadless();
        Screen.SetResolution(w, h);
        var go = GameObject.CreateUI("canvas");
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        // Starting at 0.5, which is neither possible answer, proves that the adapter wrote the
        // value. The limit is 9/16 = 0.5625: 720/1280 meets it exactly and gives 1, while 719/1280
        // is about 0.5617 and gives 0.
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasScalerAdapter>();
        host.Step();
        Assert.Equal(match, scaler.matchWidthOrHeight);
        // Swapping the sides while running checks that the adapter reacts to a new resolution and
        // not just at start.
        Screen.SetResolution(h, w);
        host.Step();
        Assert.Equal(CanvasScalerAdapter.MatchFor(h, w), scaler.matchWidthOrHeight);
    }

    [Fact]
    public void TextureOffsetsMoveWithTheClockAndTheSharedMaterialStaysPut()
    {
        using var host = EngineHost.CreateHeadless();
        var shared = new Material("Unlit/Texture");
        var moving = new GameObject("water").AddComponent<MeshRenderer>();
        moving.sharedMaterial = shared;
        var move = moving.gameObject.AddComponent<UVMove>();
        (move.speedX, move.speedY) = (0.25f, 0.5f);
        var scrolling = new GameObject("belt").AddComponent<MeshRenderer>();
        scrolling.sharedMaterial = shared;
        var scroll = scrolling.gameObject.AddComponent<UVScroll>();
        scroll.speed = new Vector2(0.1f, 0);
        // Starts the components without letting time pass, so the 30 steps of 0.1 s that follow
        // add up to 3 s.
        host.Step(0f);
        host.StepFrames(30, 0.1f);   // 3 s
        // UVMove works on a material of the renderer's own, which is why the shared one still has
        // a zero offset. The results are 0.25 × 3 = 0.75 and 0.5 × 3 = 1.5, wrapped to 0.5.
        var offset = moving.sharedMaterial!.GetTextureOffset("_MainTex");
        Assert.InRange(offset.X, 0.749f, 0.751f);   // 0.75
        Assert.InRange(offset.Y, 0.499f, 0.501f);   // 1.5 wrapped
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        // UVScroll takes the other route: it writes a property block and leaves the shared
        // material on the renderer. Z of the texture transform is the X offset, 0.1 × 3 = 0.3.
        var block = new PropertyBlock();
        scrolling.GetBlock(block);
        Assert.InRange(block.TextureTransforms["_MainTex"].Z, 0.299f, 0.301f);
        Assert.Same(shared, scrolling.sharedMaterial);
    }

    [Fact]
    public void WindPulsesTheSpeedOnceAPeriod()
    {
        // gustLength is a fraction of the period: 0.5 × 4 = 2 s of gust, then 2 s of calm. The
        // peak at 1 s is baseSpeed + strength = 3, and 5 s is the same point one period later.
        var wind = new Wind { baseSpeed = 1, strength = 2, period = 4, gustLength = 0.5f };
        Assert.Equal(1f, wind.SpeedAt(0f));
        Assert.Equal(3f, wind.SpeedAt(1f), 4);      // the top of the gust: half of its 2 s
        Assert.Equal(1f, wind.SpeedAt(3f));          // calm for the rest of the period
        Assert.Equal(wind.SpeedAt(1f), wind.SpeedAt(5f), 4);
    }

    [Fact]
    public void ChainLightningRunsThroughItsPointsAndChangesOverTime()
    {
        using var host = EngineHost.CreateHeadless();
        new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        (b.position, c.position) = (new Vector3(4, 0, 0), new Vector3(4, 4, 0));
        var bolt = new GameObject("bolt").AddComponent<UVChainLightning>();
        bolt.SetPoints([a, b, c]);
        bolt.segmentsPerLink = 6;
        host.Step();
        // A snapshot, so that the path can be compared with itself after more steps.
        var first = bolt.Path.ToArray();
        // Two links of 6 segments share their middle point, which gives 2 × 6 + 1 = 13 points.
        // Indexes 0, 6 and 12 are the given points and must stay exactly in place; the ones
        // between may stray.
        Assert.Equal(13, first.Length);
        Assert.Equal((Vector3.Zero, new Vector3(4, 0, 0), new Vector3(4, 4, 0)), (first[0], first[6], first[12]));
        Assert.All(first, p => Assert.True(p.Y >= -bolt.amplitude * 1.5f));
        var mesh = bolt.GetComponent<MeshRenderer>()!.mesh!;
        // The strip has two vertices per path point, 26 in all, and each of the 12 segments is two
        // triangles, or 6 indices.
        Assert.Equal(26, mesh.vertexCount);
        Assert.Equal(12 * 6, mesh.triangles.Length);
        host.StepFrames(5, 0.02f);
        Assert.NotEqual(first, bolt.Path.ToArray());
    }

    [Fact]
    public void PostEffectsGiveTheCameraAMaterialPassInComponentOrder()
    {
        using var host = EngineHost.CreateHeadless();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var grey = cam.gameObject.AddComponent<GreyScaleEffect>();
        grey.intensity = 0.4f;
        host.Step();
        var pass = WorldPipeline.LastFrame.Passes[0];
        var m = Assert.Single(pass.ImageEffects);
        Assert.Equal(("Hidden/GreyScale", 0.4f), (m.shader.name, m.GetFloat("_Intensity")));
        // A disabled effect must drop out of the pass on the next frame, although the component is
        // still on the camera.
        grey.enabled = false;
        host.Step();
        Assert.Empty(WorldPipeline.LastFrame.Passes[0].ImageEffects);
    }

    [Fact]
    public void EffectColourListTintsRenderersAndParticles()
    {
        using var host = EngineHost.CreateHeadless();
        var go = new GameObject("skill");
        var list = go.AddComponent<EffectColorList>();
        list.colors.AddRange([Color.red, Color.blue]);
        list.names.AddRange(["fire", "ice"]);
        var mesh = go.AddComponent<MeshRenderer>();
        var sparks = new GameObject("sparks");
        sparks.transform.SetParent(go.transform, false);
        var ps = sparks.AddComponent<ParticleSystem>();
        // names and colors are parallel lists: "ice" is index 1 in both, hence blue. Apply colours
        // the object's own renderer and the particles on its child.
        list.Apply(list.IndexOf("ice"));
        Assert.Equal((Color.blue, Color.blue), (mesh.material.color, ps.startColor));
        // An index outside the list gives white instead of throwing.
        Assert.Equal(Color.white, list.GetColor(9));
    }

    [Fact]
    public void EffectCameraFollowsTheMainCamerasLens()
    {
        using var host = EngineHost.CreateHeadless();
        var main = new GameObject("main") { tag = "MainCamera" }.AddComponent<Camera>();
        (main.fieldOfView, main.depth) = (35f, 2f);
        main.transform.position = new Vector3(1, 2, 3);
        var fx = new GameObject("fx").AddComponent<Camera>();
        var holder = fx.gameObject.AddComponent<EffectCamera>();
        holder.cullingMask = 1 << 9;
        // One step copies field of view and position from the main camera and sets depth one
        // higher, 2 + 1 = 3. The culling mask comes from the EffectCamera itself, here layer 9
        // alone.
        host.Step();
        Assert.Same(holder, EffectCamera.Current);
        Assert.Equal((35f, 3f, 1 << 9, new Vector3(1, 2, 3)), (fx.fieldOfView, fx.depth, fx.cullingMask, fx.transform.position));
    }
}
