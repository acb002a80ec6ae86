using System.Numerics;

namespace Roomlight.Engine;

/// <summary>
/// A text widget: lays its value out in its rect with the font chain of the active language and emits glyphs.
/// Sizes are in canvas units; glyphs land on screen at <c>FontSize × CanvasScale</c> pixels.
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

    public string Value { get => _value; set => _value = value ?? ""; }

    /// <summary>A font set, or one face that goes to the head of the default set's chain; null for the default set.</summary>
    public TextFont? Font { get => _font; set => _font = value; }

    public float FontSize { get => _fontSize; set => _fontSize = value; }
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool Wrap { get => _wrap; set => _wrap = value; }
    /// <summary>Multiplies the distance from one line to the next.</summary>
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }
    /// <summary>Whether colour, bold and size tags apply; when off they are drawn as written.</summary>
    public bool RichText { get => _richText; set => _richText = value; }

    /// <summary>Height the text needs at the rect's current width.</summary>
    public float PreferredHeight => Layout().Height;

    /// <summary>Width of the widest line when only explicit line breaks count.</summary>
    public float PreferredWidth
    {
        get
        {
            _measure ??= new TextLayout();
            _measure.Update(_value, Chain(), _fontSize, _richText, false, 0, _lineSpacing);
            return _measure.Width;
        }
    }

    /// <summary>Number of lines at the rect's current width.</summary>
    public int LineCount => Layout().LineCount;

    /// <summary>The current layout, brought up to date.</summary>
    public TextLayout Layout()
    {
        var width = Rect is { } r ? r.Size.X : 0f;
        _layout.Update(_value, Chain(), _fontSize, _richText, _wrap, width, _lineSpacing);
        return _layout;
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
                    Size = g.Size * ctx.CanvasScale,
                    Color = c.To32(),
                    Bold = style.Bold,
                });
            }
        }
    }
}
