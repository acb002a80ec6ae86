using System.Numerics;

namespace Engine;

/// <summary>
/// A text widget: lays its value out in its rect with the font chain of the active language and emits glyphs.
/// Sizes are in the widget's local units; glyphs land on screen at the font size times the scale from those
/// units to pixels, so text shrinks with a parent that is scaled down as its positions do.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private TextFont? _font;
    private float _fontSize = 32;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _richText = true;

    private readonly TextLayout _layout = new();
    private TextLayout? _measure;
    private FontFace[] _chain = [];
    private TextFont? _chainFont;
    private int _chainLanguage = -1;
    private bool _chainResolved;

    private bool _bestFit;
    private float _minSize = 10;
    private float _maxSize = 40;
    private TextLayout? _fitProbe;
    private bool _fitValid;
    private Vector2 _fitRect;
    private FontFace[]? _fitChain;
    private string? _fitValue;
    private float _fitMin, _fitMax, _fitSpacing;
    private bool _fitWrap, _fitRich;
    private float _fitSize;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            Changed();
        }
    }

    /// <summary>A font set, or one face that goes to the head of the default set's chain; null for the default set.</summary>
    public TextFont? Font { get => _font; set { if (ReferenceEquals(_font, value)) return; _font = value; Changed(); } }

    public float FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; Changed(); } }
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool Wrap { get => _wrap; set { if (_wrap == value) return; _wrap = value; Changed(); } }
    /// <summary>Multiplies the distance from one line to the next.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Changed(); } }
    /// <summary>Whether colour, bold and size tags apply; when off they are drawn as written.</summary>
    public bool RichText { get => _richText; set { if (_richText == value) return; _richText = value; Changed(); } }

    /// <summary>
    /// Draws at the largest whole font size from <see cref="MinSize"/> to <see cref="MaxSize"/> whose layout fits
    /// the rect (in height, and in width when not wrapping); <see cref="FontSize"/> is then unused.
    /// </summary>
    public bool BestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Changed(); } }
    public float MinSize { get => _minSize; set { if (_minSize == value) return; _minSize = value; Changed(); } }
    public float MaxSize { get => _maxSize; set { if (_maxSize == value) return; _maxSize = value; Changed(); } }

    /// <summary>The font size the text is laid out at: <see cref="FontSize"/>, or the best fit when that is on.</summary>
    public float ResolvedFontSize => _bestFit ? FitSize() : _fontSize;

    /// <summary>Height the text needs at the rect's current width.</summary>
    public float PreferredHeight => Layout().Height;

    /// <summary>Width of the widest line when only explicit line breaks count.</summary>
    public float PreferredWidth
    {
        get
        {
            _measure ??= new TextLayout();
            _measure.Update(_value, Chain(), ResolvedFontSize, _richText, false, 0, _lineSpacing);
            return _measure.Width;
        }
    }

    /// <summary>Number of lines at the rect's current width.</summary>
    public int LineCount => Layout().LineCount;

    /// <summary>The current layout, brought up to date.</summary>
    public TextLayout Layout()
    {
        var width = Rect is { } r ? r.Size.X : 0f;
        _layout.Update(_value, Chain(), ResolvedFontSize, _richText, _wrap, width, _lineSpacing);
        return _layout;
    }

    private void Changed()
    {
        if (Owner != null) Engine.Layout.MarkDirty(Owner);
    }

    /// <summary>Binary search over whole sizes; the answer is kept until the text, its rect or the fonts change.</summary>
    private float FitSize()
    {
        var size = Rect is { } r ? r.Size : Vector2.Zero;
        var chain = Chain();
        if (_fitValid && size == _fitRect && ReferenceEquals(chain, _fitChain) && ReferenceEquals(_fitValue, _value)
            && _fitMin == _minSize && _fitMax == _maxSize && _fitWrap == _wrap && _fitRich == _richText && _fitSpacing == _lineSpacing)
            return _fitSize;
        _fitValid = true;
        _fitRect = size;
        _fitChain = chain;
        _fitValue = _value;
        _fitMin = _minSize;
        _fitMax = _maxSize;
        _fitWrap = _wrap;
        _fitRich = _richText;
        _fitSpacing = _lineSpacing;

        var lo = (int)MathF.Ceiling(Math.Max(1f, _minSize));
        var hi = (int)MathF.Floor(Math.Max(_maxSize, lo));
        _fitProbe ??= new TextLayout();
        // The smallest size is used even when nothing fits.
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            _fitProbe.Update(_value, chain, mid, _richText, _wrap, size.X, _lineSpacing);
            var fits = _fitProbe.Height <= size.Y + 0.01f && (_wrap || _fitProbe.Width <= size.X + 0.01f);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        _fitSize = best;
        return best;
    }

    private FontFace[] Chain()
    {
        if (_chainResolved && ReferenceEquals(_chainFont, _font) && _chainLanguage == FontSet.LanguageVersion) return _chain;
        _chainResolved = true;
        _chainFont = _font;
        _chainLanguage = FontSet.LanguageVersion;
        var language = FontSet.ActiveLanguage;
        _chain = _font switch
        {
            FontSet set => set.Chain(language),
            FontFace face => FontSet.Default?.Chain(language, face) ?? [face],
            _ => FontSet.Default?.Chain(language) ?? [],
        };
        return _chain;
    }

    public override void Emit(in UiEmitContext ctx, RenderList list)
    {
        if (Rect is not { } rect) return;
        var layout = Layout();
        if (layout.LineCount == 0) return;
        var r = rect.Rect;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var free = r.Height - layout.Height;
        var offsetY = row == 0 ? 0 : row == 1 ? free * 0.5f : free;
        var baseColor = Color;
        var alpha = ctx.Alpha;
        // Pixels per local unit, with every scale above the widget (a button growing in), not just the canvas's.
        var m = ctx.LocalToScreen;
        var scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        if (scale <= 0) return;
        var glyphs = layout.Glyphs;
        foreach (ref readonly var line in layout.Lines)
        {
            var slack = r.Width - line.Width;
            var offsetX = column == 0 ? 0 : column == 1 ? slack * 0.5f : slack;
            var end = line.GlyphStart + line.GlyphCount;
            for (var i = line.GlyphStart; i < end; i++)
            {
                ref readonly var g = ref glyphs[i];
                var style = layout.Style(g.Style);
                var c = style.HasColor ? style.Color.WithAlpha(style.Color.A * baseColor.A) : baseColor;
                c = c.WithAlpha(c.A * alpha);
                // The glyph's box starts at its face's ascender line; local space is y up from the rect's bottom.
                var topDown = offsetY + line.Baseline - g.Face.AscentEm * g.Size - g.Lift;
                var local = new Vector2(r.X + offsetX + g.X, r.YMax - topDown);
                list.AddGlyph(new GlyphDraw
                {
                    Face = g.Face.Id,
                    Codepoint = g.Codepoint,
                    Position = ctx.ToScreen(local),
                    Size = g.Size * scale,
                    Color = c.To32(),
                    Bold = style.Bold,
                });
            }
        }
    }
}
