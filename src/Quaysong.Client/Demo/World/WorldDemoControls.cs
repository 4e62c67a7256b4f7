using System.Globalization;
using System.Numerics;
using Quaysong.Engine;

namespace Quaysong.Client.Demo.World;

/// <summary>
/// Switches the world demo's shadow way (Tab) and post effect (G), logs the probe points the
/// smoke test reads, and, when asked, creates and destroys renderers, material copies and render
/// textures for a while to show the GPU objects they held are freed.
/// </summary>
public sealed class WorldDemoControls : ScriptBehaviour
{
    public const int ProbeFrame = 30;
    public const string ProbeLine = "World demo probe:";
    public const string GpuLine = "GPU objects at frame";
    private const int ChurnFrom = 40, ChurnTo = 100, GpuBefore = 35, GpuDuring = 72, GpuAfter = 115;

    private ShadowWay _way;
    private Camera _depthLight = null!, _projectorLight = null!, _main = null!;
    private ShadowMap _receiver = null!;
    private MeshRenderer _ground = null!;
    private GreyScaleEffect _grey = null!;
    private Renderer[] _casters = [];
    private ParticleSystem _fire = null!;
    private Func<string>? _gpuCounts;
    private bool _churn;
    private int _frames;
    private readonly List<(int DestroyAt, GameObject Go, RenderTexture Rt)> _churned = new();

    public ShadowWay Way => _way;

    internal void Setup(ShadowWay way, Camera depthLight, Camera projectorLight, ShadowMap receiver, MeshRenderer ground, GreyScaleEffect grey,
        Camera main, Renderer[] casters, ParticleSystem fire, Func<string>? gpuCounts, bool churn)
    {
        (_way, _depthLight, _projectorLight, _receiver, _ground, _grey, _main, _casters, _fire, _gpuCounts, _churn) =
            (way, depthLight, projectorLight, receiver, ground, grey, main, casters, fire, gpuCounts, churn);
    }

    // After every Start: the receiver and the depth map have found their cameras while both lights were on.
    protected override void Start() => Apply(_way);

    public void Apply(ShadowWay way)
    {
        _way = way;
        bool depth = way == ShadowWay.DepthMap;
        _depthLight.enabled = depth;
        _projectorLight.enabled = !depth;
        if (_projectorLight.GetComponentInChildren<Projector>() is { } p) p.enabled = !depth;
        _ground.material.shader = Shader.Find(depth ? "Shadow/Receiver" : "Lit/Diffuse")!;
    }

    protected override void Update()
    {
        _frames++;
        if (Input.GetKeyDown(KeyCode.Tab)) Apply(_way == ShadowWay.DepthMap ? ShadowWay.Projector : ShadowWay.DepthMap);
        if (Input.GetKeyDown(KeyCode.G)) _grey.enabled = !_grey.enabled;
        if (_frames == ProbeFrame) LogProbe();
        if (_gpuCounts is not null && (_frames == GpuBefore || _frames == GpuDuring || _frames == GpuAfter)) Debug.Log($"{GpuLine} {_frames}: {_gpuCounts()}");
        if (_churn) Churn();
    }

    private void Churn()
    {
        for (int i = _churned.Count - 1; i >= 0; i--)
        {
            if (_churned[i].DestroyAt != _frames) continue;
            Destroy(_churned[i].Go);
            Destroy(_churned[i].Rt);
            _churned.RemoveAt(i);
        }
        // Before the first count: the fallback program it brings lives on with the renderer.
        if (_frames == 20) AddBrokenShaderObject();
        if (_frames < ChurnFrom || _frames > ChurnTo || _frames % 5 != 0) return;
        var go = new GameObject("Churn " + _frames);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Get(PrimitiveShape.Sphere);
        _ = r.ownMesh;
        r.material.color = Color.green;
        r.transform.position = new Vector3(-4, 0.5f, -3);
        var camGo = new GameObject("Churn camera");
        camGo.transform.SetParent(go.transform, false);
        var cam = camGo.AddComponent<Camera>();
        var rt = new RenderTexture(128, 128, 16, name: "Churn " + _frames);
        cam.targetTexture = rt;
        cam.transform.position = new Vector3(0, 5, -5);
        _churned.Add((_frames + 3, go, rt));
    }

    /// <summary>The name of the shader with a mistake on line 11 of its file (the fragment stage's third line).</summary>
    public const string BrokenShaderName = "Demo/Broken";

    private const string BrokenShaderFile = """
        #tag RenderType Opaque
        #vertex
        #version 330
        in vec3 vertexPosition;
        uniform mat4 q_Model;
        uniform mat4 q_ViewProj;
        void main() { gl_Position = q_ViewProj * q_Model * vec4(vertexPosition, 1.0); }
        #fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0) * undefinedTint; }
        """;

    /// <summary>An object whose shader does not compile: it logs the shader's name and line and draws with the fallback.</summary>
    private static void AddBrokenShaderObject()
    {
        var r = new GameObject("Broken shader").AddComponent<MeshRenderer>();
        r.mesh = Primitives.Get(PrimitiveShape.Cube);
        r.transform.position = new Vector3(-5, 0.5f, -4);
        r.sharedMaterial = new Material(ShaderSourceParser.Parse(BrokenShaderFile, BrokenShaderName));
    }

    /// <summary>Where the pillar's shadow falls on the ground (that of a point two thirds up it), a lit piece of ground next to it, and the fire, in screen pixels (origin bottom left).</summary>
    public (Vector3 Shadow, Vector3 Lit, Vector3 Fire) Probe()
    {
        var light = (_way == ShadowWay.DepthMap ? _depthLight : _projectorLight).transform.forward;
        var b = _casters[0].bounds;
        var point = b.center + new Vector3(0, b.extents.Y / 3f, 0);
        var footprint = point + light * (-point.Y / light.Y);
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, new Vector3(light.X, 0, light.Z)));
        var lit = footprint;
        foreach (float step in (ReadOnlySpan<float>)[-3.2f, 3.2f, -4.5f, 4.5f])
        {
            lit = footprint + across * step;
            if (!Shadowed(lit, light)) break;
        }
        var fire = _fire.transform.position + new Vector3(0, 0.9f, 0);
        return (_main.WorldToScreen(footprint), _main.WorldToScreen(lit), _main.WorldToScreen(fire));
    }

    /// <summary>True when a ray from the ground point towards the light passes near a caster.</summary>
    private bool Shadowed(Vector3 ground, Vector3 light)
    {
        foreach (var c in _casters)
        {
            var b = c.bounds;
            var toCentre = b.center - ground;
            float along = Vector3.Dot(toCentre, -light);
            var closest = ground - light * along;
            if (along > 0 && Vector3.Distance(closest, b.center) < b.extents.Length() + 0.6f) return true;
        }
        return false;
    }

    private void LogProbe()
    {
        var (shadow, lit, fire) = Probe();
        var f = CultureInfo.InvariantCulture;
        string P(Vector3 p) => string.Create(f, $"{p.X:0},{p.Y:0}");
        Debug.Log($"{ProbeLine} way={(_way == ShadowWay.DepthMap ? "depth" : "projector")} shadow={P(shadow)} lit={P(lit)} fire={P(fire)} screen={Screen.width}x{Screen.height}");
    }
}
