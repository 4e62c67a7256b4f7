/*
 * Builds a small 3D scene that can show the same shadows in two ways, and publishes its main
 * objects through View. Build sets up both light cameras with everything they need, whichever way
 * is asked for, and passes them to WorldDemoControls, which turns one off when it starts and swaps
 * them later. The casters share one layer, which the projector light draws alone and the shadow
 * projector skips. The figure and ring textures are painted pixel by pixel by helpers here.
 */
using System.Numerics;
using Quaysong.Client.Hosting;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Scenes;
using Quaysong.Engine.UI;

namespace Quaysong.Client.Demo.World;

public enum ShadowWay { DepthMap, Projector }

/// <summary>
/// The world demo: a ground under a light with casters (a pillar, a cube, a sphere and a sprite figure)
/// whose shadows come from the depth map or from the projector (Tab switches), a name tag on a world-space canvas, a fire of
/// particles, a ring thrown by a projector, and a grey-scale post effect at part strength (G
/// toggles it). After a few frames it logs where on the screen a caster's shadow falls, a lit
/// piece of ground and the fire, for the windowed smoke test.
/// </summary>
public sealed class WorldDemoScene(ShadowWay way, Func<string>? gpuCounts = null, bool churn = false) : IFirstScene
{
    public const string Name = "WorldDemo";
    /// <summary>
    /// A layer index, not a mask: the masks below are 1 &lt;&lt; 8 = 256.
    /// </summary>
    public const int CasterLayer = 8;

    public string SceneName => Name;

    /// <summary>
    /// Null until Build reaches its last line.
    /// </summary>
    public WorldDemoView? View { get; private set; }

    public void Build(Scene scene)
    {
        // The way the light travels, so Y is negative. It must not be level, because the probe
        // divides by Y to reach the ground: a point 2 units up casts its shadow 1.2 along X and -1
        // along Z.
        var lightDir = Vector3.Normalize(new Vector3(0.6f, -1f, -0.5f));
        // Set once from the same vector the light cameras are turned by; turning a camera later
        // would not change this value.
        Shader.SetGlobalVector("_LightDir", new Vector4(lightDir, 0));

        var mainCam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        mainCam.transform.position = new Vector3(0, 7, -11);
        WorldMath.LookAt(mainCam.transform, new Vector3(0, 0.5f, 1));
        (mainCam.fieldOfView, mainCam.nearClipPlane, mainCam.farClipPlane) = (50f, 0.5f, 40f);
        mainCam.backgroundColor = new Color(0.16f, 0.2f, 0.3f);
        var grey = mainCam.gameObject.AddComponent<GreyScaleEffect>();
        grey.intensity = 0.3f;

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = Primitives.Get(PrimitiveShape.Plane);
        ground.transform.localScale = new Vector3(2.4f, 1, 2.4f);
        // Only the starting shader: WorldDemoControls.Apply picks the ground's shader again for
        // the chosen way.
        ground.sharedMaterial = new Material("Shadow/Receiver") { name = "Ground", color = new Color(0.62f, 0.66f, 0.7f) };
        var receiver = ground.gameObject.AddComponent<ShadowMap>();

        var pillar = Caster("Pillar", PrimitiveShape.Cube, new Vector3(-1.2f, 1.5f, 0), new Vector3(0.6f, 3f, 0.6f), new Color(0.9f, 0.8f, 0.6f));
        var cube = Caster("Cube", PrimitiveShape.Cube, new Vector3(-3.8f, 1, 2.5f), new Vector3(2f), new Color(0.85f, 0.35f, 0.3f));
        var sphere = Caster("Sphere", PrimitiveShape.Sphere, new Vector3(2.5f, 1.1f, 3f), new Vector3(2.2f), new Color(0.35f, 0.55f, 0.9f));
        var figure = new GameObject("Figure") { layer = CasterLayer }.AddComponent<SpriteRenderer>();
        figure.sprite = FigureSprite();
        figure.transform.position = new Vector3(1.2f, 0, -2.5f);

        NameTag(figure.transform, mainCam);

        var depthLight = new GameObject("Depth Light") { tag = "LightCamera" }.AddComponent<Camera>();
        depthLight.transform.rotation = WorldMath.LookRotation(lightDir, Vector3.UnitY);
        depthLight.depth = -10;
        var depthMap = depthLight.gameObject.AddComponent<CreateDepthMap>();
        depthMap.depthMapShader = Shader.Find("Shadow/Depth");

        var projectorLight = new GameObject("Projector Light").AddComponent<Camera>();
        // Both lights look the same way, so a switch keeps the shadows' direction and the probe
        // can use either one.
        projectorLight.transform.rotation = depthLight.transform.rotation;
        projectorLight.depth = -9;
        // Draws the caster layer alone, which keeps the ground out of the shadow image.
        projectorLight.cullingMask = 1 << CasterLayer;
        projectorLight.clearMode = CameraClear.SolidColor;
        // The image is multiplied onto the ground, so white, where no caster was drawn, leaves it
        // unchanged.
        projectorLight.backgroundColor = Color.white;
        var shadowTex = new RenderTexture(1024, 1024, 16, name: "Shadow image");
        projectorLight.targetTexture = shadowTex;
        projectorLight.ReplaceShaders(Shader.Find("Shadow/Silhouette")!, "");
        var projector = new GameObject("Shadow Projector").AddComponent<Projector>();
        // Apply looks for this projector among the light's children to switch it together with the
        // light. The ring projector is no child of it and stays on in both ways.
        projector.transform.SetParent(projectorLight.transform, false);
        projector.orthographic = true;
        // Keeps the projected shadow off the casters themselves.
        projector.ignoreLayers = 1 << CasterLayer;
        var shadowMat = new Material("Projector/Shadow") { name = "Projected shadow" };
        shadowMat.SetTexture("_ShadowTex", shadowTex);
        projector.material = shadowMat;
        var shadowProjector = projectorLight.gameObject.AddComponent<ShadowProjector>();
        (shadowProjector.projector, shadowProjector.lightCamera, shadowProjector.shadowTex, shadowProjector.mainCamera) = (projector, projectorLight, shadowTex, mainCam);
        foreach (var r in new Renderer[] { pillar, cube, sphere, figure }) shadowProjector.SetShadowCaster(r, true);
        // Set after the references are filled in and all four casters are registered.
        shadowProjector.IsFinished = true;

        var fire = new GameObject("Fire").AddComponent<ParticleSystem>();
        fire.transform.position = new Vector3(4.2f, 0.1f, -2.2f);
        (fire.emissionRate, fire.startLifetime, fire.startSpeed, fire.startSize, fire.shapeAngle, fire.shapeRadius) = (60f, 1.1f, 2.2f, 0.7f, 18f, 0.35f);
        (fire.startColor, fire.colorAtEnd, fire.sizeAtEnd) = (new Color(1f, 0.55f, 0.15f, 0.9f), new Color(1f, 0.2f, 0.05f, 0f), 0.3f);
        fire.sortingOrder = 1;

        var ring = new GameObject("Ring Projector").AddComponent<Projector>();
        // At height 4.1 the ground lies well inside the projector's clip range of 0.1 to 8.
        ring.transform.position = fire.transform.position + new Vector3(0, 4, 0);
        // Looking straight down rules out Y as the up direction, since the two would be parallel;
        // Z serves instead.
        ring.transform.rotation = WorldMath.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        (ring.orthographic, ring.orthographicSize, ring.nearClipPlane, ring.farClipPlane) = (true, 1.2f, 0.1f, 8f);
        var ringMat = new Material("Projector/Shadow") { name = "Ring" };
        ringMat.SetTexture("_ShadowTex", RingTexture());
        ring.material = ringMat;

        var controls = new GameObject("Demo Controls").AddComponent<WorldDemoControls>();
        // The pillar must come first: the probe measures the shadow of the first caster. The
        // figure is left out, so the probe's search for lit ground does not consider it.
        controls.Setup(way, depthLight, projectorLight, receiver, ground, grey, mainCam, [pillar, cube, sphere], fire, gpuCounts, churn);
        View = new WorldDemoView(mainCam, ground, pillar, cube, sphere, figure, fire, depthLight, projectorLight, controls);
    }

    /// <summary>A world-space canvas over the figure's head: a name on a dark plate, seen through the main camera.</summary>
    private static void NameTag(Transform figure, Camera camera)
    {
        var go = GameObject.CreateUI("Name Tag");
        var canvas = go.AddComponent<Canvas>();
        (canvas.renderMode, canvas.worldCamera) = (RenderMode.WorldSpace, camera);
        var rt = go.rectTransform!;
        rt.sizeDelta = new Vector2(180, 44);
        // Turns canvas units into world units: 180 by 44 becomes 1.8 by 0.44.
        rt.localScale = new Vector3(0.01f);
        // Placed once and not parented, so the tag would stay behind if the figure moved. The
        // sprite ends at 2.4, below the tag.
        rt.position = figure.position + new Vector3(0, 2.85f, 0);
        var plate = WidgetFactory.CreateImage("Plate", go.transform, new Vector2(180, 44), new Color(0.1f, 0.12f, 0.2f, 0.75f));
        plate.hitTarget = false;
        var text = WidgetFactory.CreateText("Name", go.transform, "勇者 Hero", 28, new Vector2(180, 44), TextAlign.MiddleCenter);
        text.color = Color.white;
    }

    private static MeshRenderer Caster(string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color colour)
    {
        var r = new GameObject(name) { layer = CasterLayer }.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Get(shape);
        r.transform.position = at;
        r.transform.localScale = size;
        // Each caster gets its own material, so its colour stays its own.
        r.sharedMaterial = new Material("Lit/Diffuse") { name = name, color = colour };
        return r;
    }

    /// <summary>A standing figure with a transparent background: head, body and legs, 2.4 units tall.</summary>
    private static Sprite FigureSprite()
    {
        const int w = 48, h = 96;
        var tex = new Texture2D(w, h) { name = "Figure" };
        var clear = new Color(0, 0, 0, 0);
        var body = new Color(0.95f, 0.85f, 0.35f);
        var dark = new Color(0.4f, 0.3f, 0.2f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Measured from pixel centres, so the figure is symmetric: x = 0 gives -23.5 and x
                // = 47 gives 23.5.
                float dx = x - w / 2f + 0.5f;
                var c = clear;
                // A circle of radius 10 around row 84. It fills rows 75 to 93, and the body ends
                // at row 71, so a thin clear gap remains at the neck.
                if (y >= 74 && dx * dx + (y - 84) * (y - 84) <= 100) c = body;             // head
                else if (y >= 36 && y < 72 && MathF.Abs(dx) <= 12) c = body;               // body
                else if (y < 36 && (MathF.Abs(dx - 6) <= 4 || MathF.Abs(dx + 6) <= 4)) c = dark; // legs
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        // The pivot is at the bottom centre, so the figure stands on its transform's position. At
        // 40 pixels per unit, 96 rows make the 2.4 units of height.
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0f), 40f);
    }

    /// <summary>White with a dark red ring: multiplied onto the ground by a projector.</summary>
    private static Texture2D RingTexture()
    {
        const int s = 64;
        var tex = new Texture2D(s, s) { name = "Ring" };
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Distance from the centre as a share of the half width: about 1 at the middle of
                // an edge and 1.41 in the corners.
                float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f)) / 31.5f;
                // Strongest at 0.8 and fading to nothing at 0.72 and 0.88; 0.76 gives one half.
                // The texture's border therefore stays white and leaves no mark on the ground.
                float ring = MathF.Max(0, 1 - MathF.Abs(d - 0.8f) / 0.08f);
                tex.SetPixel(x, y, Color.Lerp(Color.white, new Color(0.6f, 0.15f, 0.1f), ring));
            }
        tex.Apply();
        return tex;
    }
}

/// <summary>
/// Refers to the live scene objects. Which light is enabled is settled only when Controls starts,
/// after this record is filled.
/// </summary>
public sealed record WorldDemoView(Camera MainCamera, MeshRenderer Ground, MeshRenderer Pillar, MeshRenderer Cube, MeshRenderer Sphere, SpriteRenderer Figure, ParticleSystem Fire, Camera DepthLight, Camera ProjectorLight, WorldDemoControls Controls);
