using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Text in the element's rectangle, with the host's default font unless one is set. Supports
/// <c>&lt;color=#rrggbb&gt;</c> and <c>&lt;color=#rrggbbaa&gt;</c> tags (nestable) when rich text is on.
/// A tagged colour replaces the text colour; the text colour's alpha still applies to it (fades).
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;
    private Font? _font;
    private Font? _layoutFont;
    private float _layoutScale = 1;
    private int _fontSize = 28;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _characterSpacing;
    private float _lineSpacing = 1f;
    private float _lineGap;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private bool _richText = true;
    private bool _dirty = true;

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public float CharacterSpacing
    {
        get => _characterSpacing;
        set => Set(ref _characterSpacing, value);
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Extra space between lines, in canvas units.</summary>
    public float LineGap
    {
        get => _lineGap;
        set => Set(ref _lineGap, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set => Set(ref _horizontal, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _vertical;
        set => Set(ref _vertical, value);
    }

    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The font in use: this text's, else the host's default.</summary>
    public Font? EffectiveFont => _font ?? Host.DefaultFont;

    /// <summary>The current layout (built on demand, in screen-size units: divide by <see cref="LayoutScale"/> for canvas units).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>Screen pixels per canvas unit the layout was made for.</summary>
    public float LayoutScale
    {
        get
        {
            EnsureLayout();
            return _layoutScale;
        }
    }

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float PreferredWidth => Measure(HorizontalWrapMode.Overflow).Width;

    /// <summary>Height the text needs at the current width.</summary>
    public float PreferredHeight => Measure(_horizontal).Height;

    private (float Width, float Height) Measure(HorizontalWrapMode wrap)
    {
        var font = EffectiveFont;
        if (font is null) return (0, 0);
        var settings = Settings();
        settings.HorizontalOverflow = wrap;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        var layout = new TextLayout();
        layout.Build(font, _text, settings);
        return (layout.Width, layout.Height);
    }

    private TextSettings Settings() => new()
    {
        FontSize = _fontSize,
        Alignment = _alignment,
        CharacterSpacing = _characterSpacing,
        LineSpacing = _lineSpacing,
        LineGap = _lineGap,
        HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical,
        RichText = _richText,
        Size = Node.RectTransformComponent?.Size ?? default,
    };

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    protected override void OnRectChanged() => _dirty = true;

    /// <summary>
    /// Glyphs are rasterised at the size they appear on screen (font size times the UI scale), so text
    /// stays sharp at any window size; the layout is made at that size and scaled back to canvas units.
    /// </summary>
    private float RenderScale()
    {
        float s = Host.UIScale;
        if (!(s > 0) || float.IsInfinity(s)) return 1;
        int px = Math.Max(1, (int)MathF.Round(_fontSize * s));
        return px / (float)_fontSize;
    }

    private void EnsureLayout()
    {
        var font = EffectiveFont;
        float k = RenderScale();
        if (!_dirty && ReferenceEquals(font, _layoutFont) && k == _layoutScale) return;
        _layoutFont = font;
        _layoutScale = k;
        _dirty = false;
        InvalidateDraw();
        if (font is null)
        {
            _layout.Build(null!, null, default);
            return;
        }
        var settings = Settings();
        settings.FontSize = Math.Max(1, (int)MathF.Round(_fontSize * k));
        settings.Size *= k;
        settings.CharacterSpacing *= k;
        settings.LineGap *= k;
        _layout.Build(font, _text, settings);
    }

    // The drawing reads the layout (made again, and the quads dropped, whenever its inputs change), the colour and the rectangle.
    internal override bool KeepsQuads => true;

    internal override void PrepareDraw() => EnsureLayout();

    protected internal override void OnDraw(UIDrawer drawer)
    {
        if (_text.Length == 0) return;
        EnsureLayout();
        var rect = RectTransform.Rect;
        ref readonly var world = ref Node.WorldMatrixRef;
        var baseColor = Color;
        float inv = 1f / _layoutScale;
        foreach (ref readonly var g in _layout.GlyphSpan)
        {
            var color = g.TagColor is { } tag ? tag.MultiplyAlpha(baseColor.A) : baseColor;
            var q = g.Quad;
            var glyph = g.Glyph;
            drawer.DrawQuad(glyph.Page, glyph.Source, new Rect(rect.X + q.X * inv, rect.Y + q.Y * inv, q.Width * inv, q.Height * inv), color, world);
        }
    }
}
