using System.Numerics;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.UI;

public enum WidthOverflow { Wrap = 0, Overflow = 1 }
public enum HeightOverflow { Truncate = 0, Overflow = 1 }

/// <summary>
/// A label. Lines are broken here with the backend's font metrics (so preferred sizes and what
/// is drawn agree) and cached until the text, font, size, rectangle or scale change; each line
/// goes to the frame as one text run.
/// </summary>
public class Text : ClippableGraphic, ISizeSource
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAlign _alignment = TextAlign.UpperLeft;
    private WidthOverflow _hOverflow = WidthOverflow.Wrap;
    private HeightOverflow _vOverflow = HeightOverflow.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private int _bestMin = 10, _bestMax = 40;

    private readonly TextLayout _drawLayout = new();
    private readonly TextLayout _measureLayout = new();
    private int _settingsVersion;
    private int _drawVersion = -1;
    private int _shownLines;
    private static readonly Color s_defaultColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    public Text() => base.color = s_defaultColor;

    public virtual string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Changed();
        }
    }

    /// <summary>The font; null uses <see cref="Font.Default"/>.</summary>
    public Font? font { get => _font; set { if (ReferenceEquals(_font, value)) return; _font = value; Changed(); } }
    public int fontSize { get => _fontSize; set { int v = Math.Clamp(value, 1, 1000); if (_fontSize == v) return; _fontSize = v; Changed(); } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; Changed(); } }
    public TextAlign alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Changed(); } }
    public WidthOverflow widthOverflow { get => _hOverflow; set { if (_hOverflow == value) return; _hOverflow = value; Changed(); } }
    public HeightOverflow heightOverflow { get => _vOverflow; set { if (_vOverflow == value) return; _vOverflow = value; Changed(); } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Changed(); } }
    public bool supportRichText { get => _richText; set { if (_richText == value) return; _richText = value; Changed(); } }
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Changed(); } }
    public int resizeTextMinSize { get => _bestMin; set { if (_bestMin == value) return; _bestMin = Math.Max(1, value); Changed(); } }
    public int resizeTextMaxSize { get => _bestMax; set { if (_bestMax == value) return; _bestMax = Math.Max(1, value); Changed(); } }
    public bool alignByGeometry { get; set; }

    public Font activeFont => _font is not null && IsAlive(_font) ? _font : Font.Default;

    /// <summary>Lines drawn in the last frame (after truncation).</summary>
    public int lineCount => _shownLines;

    private void Changed() => SetVerticesDirty();

    /// <summary>Any change that reaches the mesh (an effect component's too) redoes the layout.</summary>
    public override void SetVerticesDirty()
    {
        _settingsVersion++;
        base.SetVerticesDirty();
    }

    // ---- effects (outline, gradient, spacing from components on the object) -----------------

    private TextEffects _effects;
    private int _effectsVersion = -1;
    private SpacedFontMetrics? _spaced;

    /// <summary>The effects of the enabled text-effect components on this object, in component order.</summary>
    public TextEffects effects
    {
        get
        {
            if (_effectsVersion == _settingsVersion) return _effects;
            var e = new TextEffects();
            foreach (var c in gameObject.Components)
            {
                if (c is not ITextEffect effect || c is Behaviour { enabled: false }) continue;
                try { effect.ModifyText(ref e); }
                catch (Exception ex) { Debug.LogException(ex, c); }
            }
            _effects = e;
            _effectsVersion = _settingsVersion;
            return e;
        }
    }

    /// <summary>The backend's metrics, with the effects' character spacing (canvas units times <paramref name="scale"/>) added to every advance.</summary>
    private IFontMetrics MetricsAt(float scale)
    {
        var inner = RenderPipeline.FontMetrics;
        float spacing = effects.CharacterSpacing * scale;
        if (spacing == 0f) return inner;
        if (_spaced is null || !ReferenceEquals(_spaced.Inner, inner) || _spaced.Spacing != spacing) _spaced = new SpacedFontMetrics(inner, spacing);
        return _spaced;
    }

    private IFontMetrics Metrics => MetricsAt(_lastScale > 0 ? _lastScale : 1f);

    /// <summary>From one line's top to the next, in the layout's units (<paramref name="scale"/> pixels a canvas unit).</summary>
    private float LineAdvance(TextLayout layout, float scale) => layout.LineHeight * _lineSpacing + effects.ExtraLineSpacing * scale;

    // ---- layout sizes, in canvas units -----------------------------------------------------

    /// <summary>Width of the widest line without wrapping.</summary>
    public virtual float preferredWidth
    {
        get
        {
            _measureLayout.Build(_text, activeFont, _fontSize, float.PositiveInfinity, _richText, MetricsAt(1f));
            return _measureLayout.Width;
        }
    }

    /// <summary>Height of all lines when wrapped to the current width.</summary>
    public virtual float preferredHeight
    {
        get
        {
            float width = _hOverflow == WidthOverflow.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            _measureLayout.Build(_text, activeFont, _fontSize, width, _richText, MetricsAt(1f));
            return BlockHeight(_measureLayout, _measureLayout.Lines.Count, 1f);
        }
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    private float BlockHeight(TextLayout layout, int lines, float scale) =>
        lines <= 0 ? 0 : layout.LineHeight + (lines - 1) * LineAdvance(layout, scale);

    protected override void OnPopulateMesh(UIMeshBuilder vh) => vh.Clear();

    // ---- drawing ---------------------------------------------------------------------------

    private float _lastScale = -1, _lastWidth = -1, _lastHeight = -1;

    internal override void Emit(DrawList list, in Matrix4x4 world, in Rect rect, float groupAlpha)
    {
        if (_text.Length == 0) { _shownLines = 0; return; }
        var tint = canvasRendererColor;
        var c = color * tint;
        c.a *= groupAlpha;
        if (c.a <= 0f) return;
        var screen = CanvasWalker.ScreenBounds(world, rect);
        float scale = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        if (!(scale > 0)) return;
        var layout = LayoutForDraw(rect, scale, out int shown);
        _shownLines = shown;
        _lastScreen = screen;
        if (shown == 0) return;

        float lineH = layout.LineHeight, advance = LineAdvance(layout, scale);
        float block = lineH + (shown - 1) * advance;
        int row = (int)_alignment / 3;
        float top = row switch
        {
            0 => screen.yMax,
            1 => screen.center.Y + block / 2,
            _ => screen.yMin + block,
        };
        var lineAnchor = ((int)_alignment % 3) switch { 0 => TextAlign.UpperLeft, 1 => TextAlign.UpperCenter, _ => TextAlign.UpperRight };
        var font = activeFont;
        Color32 c32 = c;
        var fx = effects;
        fx.CharacterSpacing *= scale;
        fx.OutlineWidth *= scale;
        fx.ExtraLineSpacing = 0f;
        for (int i = 0; i < shown; i++)
        {
            var line = layout.Lines[i];
            if (line.Text.Length == 0) continue;
            var lineRect = new Rect(screen.x, top - i * advance - lineH, screen.width, lineH);
            var anchor = lineAnchor;
            if (fx.CharacterSpacing != 0f)
            {
                // The backend adds the spacing glyph by glyph from the left: place the line here, where its spaced width is known.
                float left = ((int)_alignment % 3) switch { 0 => screen.xMin, 1 => screen.center.X - line.Width / 2, _ => screen.xMax - line.Width };
                lineRect = new Rect(left, lineRect.y, Math.Max(line.Width, 1f), lineH);
                anchor = TextAlign.UpperLeft;
            }
            list.AddText(new TextRun(line.Text, font, layout.PixelSize, c32, lineRect, anchor, false, 1f, _fontStyle, _richText, fx));
        }
    }

    private TextLayout LayoutForDraw(in Rect rect, float scale, out int shown)
    {
        var layout = _drawLayout;
        if (_drawVersion == _settingsVersion && _lastScale == scale && _lastWidth == rect.width && _lastHeight == rect.height)
        {
            shown = _shownCache;
            return layout;
        }
        _drawVersion = _settingsVersion;
        _lastScale = scale;
        _lastWidth = rect.width;
        _lastHeight = rect.height;

        float widthPx = rect.width * scale, heightPx = rect.height * scale;
        float maxWidth = _hOverflow == WidthOverflow.Wrap ? widthPx : float.PositiveInfinity;
        var font = activeFont;
        if (_bestFit)
        {
            int lo = Math.Max(1, (int)MathF.Round(Math.Min(_bestMin, _bestMax) * scale));
            int hi = Math.Max(lo, (int)MathF.Round(Math.Max(_bestMin, _bestMax) * scale));
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                layout.Build(_text, font, mid, maxWidth, _richText, MetricsAt(scale));
                if (Fits(layout, widthPx, heightPx, scale)) lo = mid; else hi = mid - 1;
            }
            layout.Build(_text, font, lo, maxWidth, _richText, MetricsAt(scale));
        }
        else
        {
            layout.Build(_text, font, Math.Max(1, (int)MathF.Round(_fontSize * scale)), maxWidth, _richText, MetricsAt(scale));
        }

        shown = layout.Lines.Count;
        if (_vOverflow == HeightOverflow.Truncate)
        {
            // Whole lines only, but the first line always shows.
            float advance = LineAdvance(layout, scale);
            int fit = advance > 0 ? (int)MathF.Floor((heightPx - layout.LineHeight) / advance + 1e-3f) + 1 : shown;
            shown = Math.Clamp(fit, 1, shown);
        }
        _shownCache = shown;
        return layout;
    }

    private int _shownCache;

    private bool Fits(TextLayout layout, float width, float height, float scale)
    {
        if (BlockHeight(layout, layout.Lines.Count, scale) > height + 0.5f) return false;
        return layout.Width <= width + 0.5f;
    }

    private Rect _lastScreen;

    // ---- caret support (input fields) ------------------------------------------------------

    private float LineTop(TextLayout layout, int shown)
    {
        float lineH = layout.LineHeight, advance = LineAdvance(layout, _lastScale);
        float block = lineH + (Math.Max(shown, 1) - 1) * advance;
        return ((int)_alignment / 3) switch
        {
            0 => _lastScreen.yMax,
            1 => _lastScreen.center.Y + block / 2,
            _ => _lastScreen.yMin + block,
        };
    }

    private float LineLeft(float lineWidth) => ((int)_alignment % 3) switch
    {
        0 => _lastScreen.xMin,
        1 => _lastScreen.center.X - lineWidth / 2,
        _ => _lastScreen.xMax - lineWidth,
    };

    /// <summary>The screen rectangle of a caret before character <paramref name="index"/> as last drawn (a zero-width line box).</summary>
    internal bool TryGetCaretRect(int index, out Rect caret)
    {
        caret = default;
        var layout = _drawLayout;
        if (_lastScale <= 0) return false;
        float lineH = layout.LineHeight > 0 ? layout.LineHeight : RenderPipeline.FontMetrics.LineHeight(activeFont, Math.Max(1, (int)MathF.Round(_fontSize * _lastScale)));
        if (_text.Length == 0 || layout.Lines.Count == 0)
        {
            float top0 = LineTop(layout, 1);
            caret = new Rect(LineLeft(0), top0 - lineH, 0, lineH);
            return true;
        }
        var (line, x) = layout.CaretAt(_text, Math.Clamp(index, 0, _text.Length), activeFont, Metrics);
        float top = LineTop(layout, _shownLines) - line * LineAdvance(layout, _lastScale);
        caret = new Rect(LineLeft(layout.Lines[line].Width) + x, top - lineH, 0, lineH);
        return true;
    }

    /// <summary>
    /// The screen rectangle (line height tall) of the character at <paramref name="index"/> of
    /// <see cref="text"/> as last drawn; false when it was not drawn (cut off, or not drawn yet).
    /// Inline pictures and links find their places with it.
    /// </summary>
    public bool TryGetCharacterRect(int index, out Rect screenRect)
    {
        screenRect = default;
        var layout = _drawLayout;
        if (index < 0 || index >= _text.Length || _lastScale <= 0 || layout.Lines.Count == 0) return false;
        if (!layout.CharacterSpan(_text, index, activeFont, Metrics, out int line, out float left, out float right) || line >= _shownLines) return false;
        float lineH = layout.LineHeight;
        float top = LineTop(layout, _shownLines) - line * LineAdvance(layout, _lastScale);
        float x = LineLeft(layout.Lines[line].Width);
        screenRect = new Rect(x + left, top - lineH, right - left, lineH);
        return true;
    }

    /// <summary>Where the text was last drawn and which version of its settings: when both are unchanged, so are the character rectangles.</summary>
    public (Rect Screen, int Version) drawnState => (_lastScreen, _drawVersion);

    /// <summary>The index of the character nearest to a screen point in the last drawn layout.</summary>
    public int CharacterIndexAt(System.Numerics.Vector2 screenPoint) => IndexAtScreenPoint(screenPoint);

    /// <summary>The character index nearest to a screen point, from the last drawn layout.</summary>
    internal int IndexAtScreenPoint(System.Numerics.Vector2 p)
    {
        var layout = _drawLayout;
        if (_text.Length == 0 || layout.Lines.Count == 0 || _lastScale <= 0) return 0;
        float advance = LineAdvance(layout, _lastScale);
        float top = LineTop(layout, _shownLines);
        int line = advance > 0 ? (int)MathF.Floor((top - p.Y) / advance) : 0;
        line = Math.Clamp(line, 0, Math.Max(0, Math.Min(_shownLines, layout.Lines.Count) - 1));
        float x = p.X - LineLeft(layout.Lines[line].Width);
        return layout.IndexAt(_text, line, x, activeFont, Metrics);
    }

    /// <summary>Width of a piece of text at the given size in canvas units (for input-field scrolling).</summary>
    internal float MeasureUnits(string s, int start, int end) =>
        TextLayout.Measure(s, start, end, Metrics, activeFont, _fontSize, false);

    internal TextLayout DrawnLayout => _drawLayout;
}
