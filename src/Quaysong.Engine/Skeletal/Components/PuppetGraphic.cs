using System.Numerics;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Skeletal;

/// <summary>
/// A rigged character inside a canvas: a graphic whose UI mesh is the posed rig's triangles,
/// textured by the rig's atlas page. The rig's origin sits on the rectangle's pivot and one rig
/// pixel is <see cref="pixelScale"/> UI units. Masks clip it like any image, and its
/// <see cref="Graphic.material"/> is a plain UI material that can be swapped (for a grey one, say).
/// </summary>
public class PuppetGraphic : ClippableGraphic
{
    private readonly PuppetCore _core = new();
    private RigData? _rig;
    private float _timeScale = 1f;

    public RigData? rig { get => _rig; set { if (ReferenceEquals(_rig, value)) return; _rig = value; _core.Reset(); SetVerticesDirty(); } }

    public string outfit { get; set; } = "";
    public string startMotion { get; set; } = "";
    public bool loop { get; set; } = true;

    public float timeScale
    {
        get => _timeScale;
        set { _timeScale = float.IsFinite(value) ? value : 1f; if (_core.Player is { } p) p.TimeScale = _timeScale; }
    }

    /// <summary>UI units per rig pixel.</summary>
    public float pixelScale { get; set; } = 1f;

    /// <summary>Whether its motions run on unscaled time (a menu that plays while the game is paused).</summary>
    public bool unscaledTime { get; set; }

    [PersistSkip]
    public MotionPlayer? player { get { Build(); return _core.Player; } }

    [PersistSkip]
    public RigPose? pose { get { Build(); return _core.Pose; } }

    public override Texture2D? mainTexture => _rig is not null && IsAlive(_rig) && _rig.page is { } p && IsAlive(p) ? p : null;

    public MotionPlay? Play(int track, string motion, bool loop) { Build(); return _core.Play(track, motion, loop, 0f, queue: false); }

    public MotionPlay? Queue(int track, string motion, bool loop, float delay) { Build(); return _core.Play(track, motion, loop, delay, queue: true); }

    public void ClearTrack(int track) => player?.Clear(track);

    public void ClearTracks() => player?.ClearAll();

    public string CurrentMotion(int track) => player?.Current(track)?.Motion.Name ?? "";

    public bool SetOutfit(string name) { var ok = pose?.SetOutfit(name) ?? false; SetVerticesDirty(); return ok; }

    public bool SetPiece(string mount, string? piece) { var ok = pose?.SetPiece(mount, piece) ?? false; SetVerticesDirty(); return ok; }

    protected internal override void Awake() => Build();

    protected internal override void LateUpdate()
    {
        if (!Build()) return;
        if (_core.Step(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime, Color.white)) SetVerticesDirty();
    }

    private bool Build()
    {
        if (_core.Ready && ReferenceEquals(_core.Pose!.Rig, _rig)) return true;
        bool ok = _core.Ensure($"PuppetGraphic \"{name}\"", _rig, outfit, startMotion, loop, _timeScale);
        SetVerticesDirty();
        return ok;
    }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        vh.Clear();
        if (!_core.Ready) return;
        var w = _core.Writer;
        var pos = w.Positions;
        var uv = w.UV;
        var col = w.Colors;
        var tint = color;
        float s = pixelScale;
        for (int i = 0; i < pos.Length; i++)
        {
            var c = col[i];
            vh.AddVert(pos[i] * s, new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a).ToColor32(), uv[i]);
        }
        var idx = w.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3) vh.AddTriangle(idx[i], idx[i + 1], idx[i + 2]);
    }
}
