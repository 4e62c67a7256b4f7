using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quaysong.Engine.Skeletal;

/// <summary>
/// A rigged character in the world: each frame (late update, on game time) it moves its motions
/// on, poses the rig and writes the triangles into its own <see cref="Mesh"/>, which the
/// <see cref="MeshRenderer"/> beside it draws. Without a material of its own the renderer gets
/// the rig page's shared "Sprites/Default" material, so a property block's "_Color" tints the
/// whole character. Rig pixels become world units by the rig's pixels per unit.
/// </summary>
[NeedsComponent(typeof(MeshRenderer))]
public class Puppet : ScriptBehaviour
{
    private static readonly ConditionalWeakTable<Texture2D, Material> s_pageMaterials = new();
    private static Material? s_untextured;

    private readonly PuppetCore _core = new();
    private Mesh? _mesh;
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private int _topology = -1;
    private RigData? _rig;
    private Material? _givenMaterial;

    /// <summary>The rig asset; changing it rebuilds the character.</summary>
    public RigData? rig { get => _rig; set { if (ReferenceEquals(_rig, value)) return; _rig = value; _core.Reset(); } }

    /// <summary>Outfit worn from the start; empty: the default one.</summary>
    public string outfit { get; set; } = "";

    /// <summary>Motion played on track 0 from the start; empty: the rest pose.</summary>
    public string startMotion { get; set; } = "";

    public bool loop { get; set; } = true;

    /// <summary>Speed of all its motions; 0 pauses them.</summary>
    public float timeScale
    {
        get => _timeScale;
        set { _timeScale = float.IsFinite(value) ? value : 1f; if (_core.Player is { } p) p.TimeScale = _timeScale; }
    }

    private float _timeScale = 1f;

    /// <summary>Multiplies every vertex colour (the renderer's "_Color" comes on top).</summary>
    public Color tint { get; set; } = Color.white;

    /// <summary>The motions' player (null until a rig is set).</summary>
    [PersistSkip]
    public MotionPlayer? player { get { Build(); return _core.Player; } }

    [PersistSkip]
    public RigPose? pose { get { Build(); return _core.Pose; } }

    /// <summary>The mesh it writes (its own, destroyed with it).</summary>
    [PersistSkip]
    public Mesh? mesh => _mesh;

    public MotionPlay? Play(int track, string motion, bool loop) { Build(); return _core.Play(track, motion, loop, 0f, queue: false); }

    public MotionPlay? Queue(int track, string motion, bool loop, float delay) { Build(); return _core.Play(track, motion, loop, delay, queue: true); }

    public void ClearTrack(int track) => player?.Clear(track);

    public void ClearTracks() => player?.ClearAll();

    /// <summary>The name of the motion playing on a track, or empty.</summary>
    public string CurrentMotion(int track) => player?.Current(track)?.Motion.Name ?? "";

    public bool SetOutfit(string name) => pose?.SetOutfit(name) ?? false;

    public bool SetPiece(string mount, string? piece) => pose?.SetPiece(mount, piece) ?? false;

    protected internal override void Awake() => Build();

    protected internal override void LateUpdate()
    {
        if (!Build()) return;
        if (_core.Step(Time.deltaTime, tint)) WriteMesh();
    }

    protected internal override void OnDestroy()
    {
        if (_mesh is not null) { DestroyImmediate(_mesh); _mesh = null; }
    }

    private bool Build()
    {
        if (_core.Ready && ReferenceEquals(_core.Pose!.Rig, _rig)) return true;
        if (!_core.Ensure($"Puppet \"{name}\"", _rig, outfit, startMotion, loop, _timeScale)) return false;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            _mesh ??= new Mesh(name + " (rig)");
            renderer.mesh = _mesh;
            // The page's material is given only where no other was chosen (or where an earlier rig's page gave it).
            if (renderer.sharedMaterial is null || ReferenceEquals(renderer.sharedMaterial, _givenMaterial))
                renderer.sharedMaterial = _givenMaterial = PageMaterial(_rig!.page);
        }
        _topology = -1;
        WriteMesh();
        return true;
    }

    /// <summary>The shared material for characters drawn from one atlas page.</summary>
    public static Material PageMaterial(Texture2D? page)
    {
        if (page is null || !IsAlive(page))
            return s_untextured is not null && IsAlive(s_untextured) ? s_untextured : s_untextured = new Material("Sprites/Default") { name = "Rig (untextured)" };
        if (s_pageMaterials.TryGetValue(page, out var m) && IsAlive(m)) return m;
        m = new Material("Sprites/Default") { name = "Rig " + page.name };
        m.SetTexture("_MainTex", page);
        s_pageMaterials.AddOrUpdate(page, m);
        return m;
    }

    private void WriteMesh()
    {
        if (_mesh is null) return;
        var w = _core.Writer;
        int n = w.VertexCount;
        if (_vertices.Length != n)
        {
            _vertices = new Vector3[n];
            _uv = new Vector2[n];
            _colors = new Color[n];
            _topology = -1;
        }
        float ppu = _rig!.pixelsPerUnit;
        var pos = w.Positions;
        var uv = w.UV;
        var col = w.Colors;
        for (int i = 0; i < n; i++)
        {
            _vertices[i] = new Vector3(pos[i].X / ppu, pos[i].Y / ppu, 0f);
            _uv[i] = uv[i];
            _colors[i] = col[i];
        }
        // The same arrays are handed back each frame: the mesh only needs to hear that they changed.
        _mesh.vertices = _vertices;
        _mesh.uv = _uv;
        _mesh.colors = _colors;
        if (_topology != w.TopologyVersion || _triangles.Length != w.IndexCount)
        {
            _topology = w.TopologyVersion;
            if (_triangles.Length != w.IndexCount) _triangles = new int[w.IndexCount];
            w.Indices.CopyTo(_triangles);
            _mesh.triangles = _triangles;
        }
    }
}
