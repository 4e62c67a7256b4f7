using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>
/// Gathers the inline texts below it and draws their pictures with one <see cref="SpriteGraphic"/>
/// per atlas, kept as its last child so the pictures draw over the texts. After each frame's
/// updates it asks those graphics to rebuild only when a text changed or moved, or an animated
/// picture reached its next frame.
/// </summary>
[OnePerObject]
public class InlineManager : ScriptBehaviour
{
    private readonly List<InlineText> _texts = new();
    private readonly Dictionary<SpriteAsset, SpriteGraphic> _graphics = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<InlineText, ((Rect, int) State, int Version)> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SpriteAsset, long> _frames = new(ReferenceEqualityComparer.Instance);
    private bool _dirty = true;

    public IReadOnlyList<InlineText> texts => _texts;

    /// <summary>The graphic drawing the pictures of one atlas (null before a text uses it).</summary>
    public SpriteGraphic? GraphicFor(SpriteAsset asset) => _graphics.GetValueOrDefault(asset);

    internal void Register(InlineText text)
    {
        if (!_texts.Contains(text)) _texts.Add(text);
        if (text.spriteAsset is { } a) Ensure(a);
        _dirty = true;
    }

    internal void Unregister(InlineText text)
    {
        _texts.Remove(text);
        _seen.Remove(text);
        _dirty = true;
    }

    internal void AssetChanged(InlineText text, SpriteAsset? old)
    {
        if (text.spriteAsset is { } a) Ensure(a);
        _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    internal IEnumerable<InlineText> TextsUsing(SpriteAsset asset)
    {
        foreach (var t in _texts)
            if (ReferenceEquals(t.spriteAsset, asset) && t.isActiveAndEnabled) yield return t;
    }

    private SpriteGraphic Ensure(SpriteAsset asset)
    {
        if (_graphics.TryGetValue(asset, out var g) && IsAlive(g)) return g;
        var go = GameObject.CreateUI("InlineSprites " + asset.name, transform);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        g = go.AddComponent<SpriteGraphic>();
        g.Manager = this;
        g.spriteAsset = asset;
        _graphics[asset] = g;
        return g;
    }

    protected override void LateUpdate()
    {
        bool changed = _dirty;
        _dirty = false;
        foreach (var t in _texts)
        {
            var now = (t.drawnState, t.inlineVersion);
            if (!_seen.TryGetValue(t, out var before) || before != now) { _seen[t] = now; changed = true; }
        }
        float time = Time.unscaledTime;
        foreach (var (asset, graphic) in _graphics)
        {
            if (!IsAlive(graphic)) continue;
            if (graphic.transform.GetSiblingIndex() != transform.childCount - 1) graphic.transform.SetAsLastSibling();
            long frame = AnimationFrame(asset, time);
            bool turned = !_frames.TryGetValue(asset, out var last) || last != frame;
            _frames[asset] = frame;
            if (changed || turned) graphic.SetVerticesDirty();
        }
    }

    /// <summary>A number that changes whenever any animated picture of the atlas turns a frame.</summary>
    private static long AnimationFrame(SpriteAsset asset, float time)
    {
        long sum = 0;
        foreach (var g in asset.listSpriteGroup)
            if (g.listSpriteInfor.Count > 1) sum = sum * 31 + SpriteGraphic.FrameAt(g, time);
        return sum;
    }
}
