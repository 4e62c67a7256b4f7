using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.UI;

/// <summary>
/// A text with inline pictures and links ("[#smile]", "[link=item:42]the sword[/link]"; see
/// <see cref="InlineMarkup"/>). Pictures come from <see cref="spriteAsset"/> and are drawn by the
/// <see cref="InlineManager"/> above it (one batch per atlas for all its texts), at the size of the
/// text's line; a click on a link raises <see cref="onLinkClick"/> with its payload. A tag that names
/// no picture stays as written and is logged once.
/// </summary>
public class InlineText : Text, IPointerClickReceiver
{
    public sealed class LinkEvent : UIEvent<string> { }

    private string _source = "";
    private SpriteAsset? _spriteAsset;
    private string _linkColor = "#4FA8E0";
    private LinkEvent _onLinkClick = new();
    private readonly InlineMarkup.Result _parsed = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private InlineManager? _manager;

    // Placement cache: the pictures' screen rectangles for the state the text was last drawn in.
    private readonly List<(Rect Screen, SpriteInforGroup Group)> _placed = new();
    private (Rect, int) _placedFor = (default, int.MinValue);

    public InlineText() => supportRichText = true;

    /// <summary>The text with its markup, as set.</summary>
    public override string text
    {
        get => _source;
        set
        {
            value ??= "";
            if (string.Equals(_source, value, StringComparison.Ordinal)) return;
            _source = value;
            Reparse();
        }
    }

    public SpriteAsset? spriteAsset
    {
        get => _spriteAsset;
        set
        {
            if (ReferenceEquals(_spriteAsset, value)) return;
            var old = _spriteAsset;
            _spriteAsset = value;
            _reported.Clear();
            Reparse();
            _manager?.AssetChanged(this, old);
        }
    }

    /// <summary>The colour of link words ("#RRGGBB" or "#RRGGBBAA").</summary>
    public string linkColor { get => _linkColor; set { _linkColor = string.IsNullOrEmpty(value) ? "#4FA8E0" : value; Reparse(); } }

    public LinkEvent onLinkClick { get => _onLinkClick; set => _onLinkClick = value ?? new LinkEvent(); }

    /// <summary>The pictures the text shows: their tags and placeholder positions in the laid-out text.</summary>
    public IReadOnlyList<InlineMarkup.SpriteRef> sprites => _parsed.Sprites;

    public IReadOnlyList<InlineMarkup.LinkRef> links => _parsed.Links;

    /// <summary>Bumped whenever the parsed text changes.</summary>
    public int inlineVersion { get; private set; }

    private void Reparse()
    {
        InlineMarkup.Parse(_source, HasPicture, _linkColor, _parsed);
        base.text = _parsed.Text;
        inlineVersion++;
        _manager?.MarkDirty();
    }

    private bool HasPicture(string tag)
    {
        if (_spriteAsset is not null && IsAlive(_spriteAsset) && _spriteAsset.Find(tag) is not null) return true;
        if (_reported.Add(tag))
            GameCore.BaseLogger.LogWarning($"InlineText \"{name}\": no picture for the tag [#{tag}]{(_spriteAsset is null ? " (no sprite atlas set)" : $" in \"{_spriteAsset.name}\"")}; it shows as written.");
        return false;
    }

    /// <summary>The screen rectangles of the pictures as last drawn (recomputed only when the text changed or moved).</summary>
    internal IReadOnlyList<(Rect Screen, SpriteInforGroup Group)> PlacedSprites()
    {
        var state = drawnState;
        if (state == _placedFor) return _placed;
        _placedFor = state;
        _placed.Clear();
        if (_spriteAsset is null || !IsAlive(_spriteAsset)) return _placed;
        foreach (var s in _parsed.Sprites)
        {
            if (!TryGetCharacterRect(s.Index, out var r)) continue;
            if (_spriteAsset.Find(s.Tag) is { } group) _placed.Add((r, group));
        }
        return _placed;
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (_parsed.Links.Count == 0) return;
        int index = CharacterIndexAt(eventData.position);
        foreach (var link in _parsed.Links)
        {
            if (index < link.Start || index >= link.End) continue;
            // The nearest character of a click past the words' end is still the link's last: check the rectangle too.
            if (TryGetCharacterRect(Math.Min(index, link.End - 1), out var r) && eventData.position.X <= r.xMax + 1 && eventData.position.X >= r.xMin - r.width)
                _onLinkClick.Invoke(link.Payload);
            return;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _manager = GetComponentInParent<InlineManager>() ?? gameObject.AddComponent<InlineManager>();
        _manager.Register(this);
    }

    protected override void OnDisable()
    {
        _manager?.Unregister(this);
        _manager = null;
        base.OnDisable();
    }

}
