using System.Globalization;
using System.Text;

namespace Engine;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Look of a run of rich text.</summary>
public readonly record struct TextStyle(float Size, bool Bold, bool HasColor, Color Color);

/// <summary>A glyph placed by layout: x from the line's left edge, lift above the baseline, both in text units.</summary>
public struct LaidGlyph
{
    public FontFace Face;
    /// <summary>0 draws the face's missing-glyph box.</summary>
    public int Codepoint;
    public float X;
    public float Lift;
    public float Size;
    public int Style;
}

/// <summary>A laid-out line: its glyphs, its width without trailing spaces, and its top and baseline from the text's top.</summary>
public struct LaidLine
{
    public int GlyphStart;
    public int GlyphCount;
    public float Width;
    public float Top;
    public float Baseline;
    public float Height;
}

/// <summary>
/// Lays a text out in lines: NFC-normalised, rich-text tags applied, faces chosen per code point from a fallback
/// chain, Thai marks stacked on their base, lines broken by script (Thai, Lao, Khmer and Burmese between the words
/// a dictionary finds, see <see cref="WordBreaks"/>). Results are kept until an input changes, so a steady frame
/// re-uses them without allocating.
/// </summary>
public sealed class TextLayout
{
    private enum Kind : byte { Glyph, Space, ZeroWidth, Newline, Mark }

    private struct Item
    {
        public int Codepoint;
        public int Style;
        public Kind Kind;
        public bool Cjk;
        public FontFace? Face;
        public int DrawCodepoint;
        public float Advance;
        public float Lift;
        /// <summary>The dictionary finds a word starting here: a line may break before it.</summary>
        public bool WordStart;
        /// <summary>Part of a split sara am: 1 the nikhahit, 2 the sara aa.</summary>
        public byte Am;
    }

    // Inputs of the last layout.
    private string? _source;
    private FontFace[] _chain = [];
    private float _size = -1;
    private bool _rich;
    private bool _wrap;
    private float _width = float.NaN;
    private float _spacing = float.NaN;
    private bool _valid;

    private string _normalised = "";
    private Item[] _items = new Item[64];
    private int _itemCount;
    private readonly List<TextStyle> _styles = new();
    private readonly List<Color> _colorStack = new();
    private readonly List<float> _sizeStack = new();
    private LaidGlyph[] _glyphs = new LaidGlyph[64];
    private int _glyphCount;
    private LaidLine[] _lines = new LaidLine[4];
    private int _lineCount;
    private readonly StringBuilder _run = new();
    private readonly List<int> _runItems = new();
    private readonly List<int> _runBreaks = new();

    public int LineCount => _lineCount;
    /// <summary>Height of all lines: each line's height times the line spacing, the last one unspaced.</summary>
    public float Height { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>The text after normalisation, before tags are applied.</summary>
    public string NormalisedText => _normalised;
    public ReadOnlySpan<LaidGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public ReadOnlySpan<LaidLine> Lines => _lines.AsSpan(0, _lineCount);
    public TextStyle Style(int index) => _styles[index];

    /// <summary>Lays the text out unless nothing changed since the last call. Returns whether it laid out.</summary>
    /// <param name="maxWidth">Wrapping width in text units; wrapping is off when it is not positive.</param>
    public bool Update(string? text, FontFace[] chain, float fontSize, bool richText, bool wrap, float maxWidth, float lineSpacing)
    {
        text ??= "";
        if (_valid && ReferenceEquals(chain, _chain) && fontSize == _size && richText == _rich && wrap == _wrap
            && lineSpacing == _spacing && (maxWidth == _width || !wrap) && string.Equals(text, _source, StringComparison.Ordinal))
            return false;

        if (!string.Equals(text, _source, StringComparison.Ordinal))
            _normalised = text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);
        _source = text;
        _chain = chain;
        _size = fontSize;
        _rich = richText;
        _wrap = wrap;
        _width = maxWidth;
        _spacing = lineSpacing;
        _valid = true;

        Parse();
        Resolve();
        FindWords();
        BreakLines(wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity);
        return true;
    }

    /// <summary>Forces the next <see cref="Update"/> to lay out again (after fonts reload).</summary>
    public void Invalidate() => _valid = false;

    // ---------------- parsing ----------------

    private void Parse()
    {
        _itemCount = 0;
        _styles.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        var bold = 0;
        var style = AddStyle(0);
        var s = _normalised;
        for (var i = 0; i < s.Length;)
        {
            var c = s[i];
            if (c == '<' && _rich && TryTag(s, i, ref bold, out var end))
            {
                i = end;
                style = AddStyle(bold);
                continue;
            }
            int cp;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(c, s[i + 1]);
                i += 2;
            }
            else
            {
                cp = c;
                i++;
            }
            if (cp == '\r') continue;
            if (cp == 0x0E33)
            {
                // Sara am: nikhahit over the base (under any tone mark already placed), then sara aa.
                var at = _itemCount;
                while (at > 0 && IsThaiTone(_items[at - 1].Codepoint)) at--;
                InsertItem(at, 0x0E4D, style);
                _items[at].Am = 1;
                AddItem(0x0E32, style);
                _items[_itemCount - 1].Am = 2;
                continue;
            }
            AddItem(cp, style);
        }
        return;

        int AddStyle(int b)
        {
            var size = _sizeStack.Count > 0 ? _sizeStack[^1] : _size;
            var has = _colorStack.Count > 0;
            var st = new TextStyle(size, b > 0, has, has ? _colorStack[^1] : Color.White);
            if (_styles.Count > 0 && _styles[^1] == st) return _styles.Count - 1;
            _styles.Add(st);
            return _styles.Count - 1;
        }
    }

    private bool TryTag(string s, int start, ref int bold, out int end)
    {
        end = start;
        var close = s.IndexOf('>', start + 1);
        if (close < 0) return false;
        var tag = s.AsSpan(start + 1, close - start - 1);
        if (tag.IndexOf('<') >= 0) return false;
        end = close + 1;
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold > 0) bold--; return true; }
        if (tag.SequenceEqual("/color")) { if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            if (!TryColor(Unquote(tag[6..]), out var col)) return false;
            _colorStack.Add(col);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0))
                return false;
            _sizeStack.Add(size);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static readonly (string Name, Color Color)[] ColorNames =
    [
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", Color.Green),
        ("blue", Color.Blue), ("yellow", Color.Yellow), ("grey", Color.Grey), ("gray", Color.Grey),
        ("orange", new Color(1f, 0.647f, 0f)), ("cyan", new Color(0f, 1f, 1f)), ("magenta", new Color(1f, 0f, 1f)),
        ("purple", new Color(0.5f, 0f, 0.5f)), ("brown", new Color(0.647f, 0.165f, 0.165f)),
    ];

    /// <summary>A colour from a tag value: a name or #RRGGBB[AA].</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length > 0 && value[0] == '#')
        {
            if (value.Length != 7 && value.Length != 9) return false;
            if (!uint.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            if (value.Length == 7) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        foreach (var (name, c) in ColorNames)
        {
            if (!value.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            color = c;
            return true;
        }
        return false;
    }

    private void AddItem(int cp, int style) => InsertItem(_itemCount, cp, style);

    private void InsertItem(int at, int cp, int style)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (at < _itemCount) Array.Copy(_items, at, _items, at + 1, _itemCount - at);
        _items[at] = new Item { Codepoint = cp, Style = style };
        _itemCount++;
    }

    // ---------------- faces and advances ----------------

    private void Resolve()
    {
        var chain = _chain;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            var cp = it.Codepoint;
            var size = _styles[it.Style].Size;
            it.Kind = cp switch
            {
                '\n' => Kind.Newline,
                ' ' or '\t' or 0x3000 => Kind.Space,
                0x200B or 0x200C or 0x200D or 0xFEFF => Kind.ZeroWidth,
                _ => IsMark(cp) ? Kind.Mark : Kind.Glyph,
            };
            it.Cjk = IsCjk(cp);
            it.Face = null;
            it.Advance = 0;
            it.Lift = 0;
            it.DrawCodepoint = cp;
            if (it.Kind is Kind.Newline or Kind.ZeroWidth || chain.Length == 0) continue;

            FontFace? face = null;
            foreach (var f in chain)
            {
                if (!f.Has(cp)) continue;
                face = f;
                break;
            }
            if (face == null)
            {
                face = chain[0];
                it.DrawCodepoint = 0;
            }
            it.Face = face;
            var em = it.DrawCodepoint == 0 ? face.GlyphAdvanceEm(0) : face.AdvanceEm(cp);
            if (it.Kind == Kind.Space && cp == '\t') em *= 4;
            // Marks sit over their base; fonts give them zero advance and a negative bearing, so the pen stays put.
            it.Advance = it.Kind == Kind.Mark ? 0 : em * size;
            if (IsThaiTone(cp) && i > 0 && IsThaiUpperVowel(_items[i - 1].Codepoint))
                it.Lift = face.ToneMarkLift * size;
        }
    }

    // ---------------- words of scripts without spaces ----------------

    /// <summary>Marks where words start inside each run of Thai, Lao, Khmer or Burmese, as the dictionary finds them.</summary>
    private void FindWords()
    {
        for (var i = 0; i < _itemCount;)
        {
            if (!WordBreaks.NeedsDictionary(_items[i].Codepoint))
            {
                i++;
                continue;
            }
            var end = i;
            while (end < _itemCount && WordBreaks.NeedsDictionary(_items[end].Codepoint)) end++;
            if (end - i > 1) FindWords(i, end);
            i = end;
        }
    }

    private void FindWords(int start, int end)
    {
        // The dictionary reads the text as written: a split sara am goes back together, after its tone mark.
        _run.Clear();
        _runItems.Clear();
        for (var i = start; i < end; i++)
        {
            ref var it = ref _items[i];
            if (it.Am == 1) continue;
            _run.Append((char)(it.Am == 2 ? 0x0E33 : it.Codepoint));
            _runItems.Add(i);
        }
        _runBreaks.Clear();
        if (!WordBreaks.Find(_run.ToString(), _runBreaks)) return;
        foreach (var at in _runBreaks) _items[_runItems[at]].WordStart = true;
    }

    // ---------------- line breaking ----------------

    private void BreakLines(float maxWidth)
    {
        _glyphCount = 0;
        _lineCount = 0;
        Width = 0;
        Height = 0;
        if (_itemCount == 0) return;

        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.Kind == Kind.Newline)
            {
                EmitLine(lineStart, i, i);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                if (i == _itemCount - 1) EmitLine(lineStart, lineStart, i);
                continue;
            }
            if (i > lineStart && CanBreakBefore(i)) lastBreak = i;
            if (it.Kind == Kind.Glyph && i > lineStart && x + it.Advance > maxWidth)
            {
                // Break at the last opportunity on this line, else between clusters right here.
                var at = lastBreak > lineStart ? lastBreak : i;
                EmitLine(lineStart, at, -1);
                lineStart = at;
                x = 0;
                lastBreak = -1;
                i = at - 1;
                continue;
            }
            x += it.Advance;
        }
        if (lineStart < _itemCount) EmitLine(lineStart, _itemCount, -1);

        // Stack the lines: each advances by its height times the spacing; the last counts its full height.
        var top = 0f;
        for (var l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            line.Top = top;
            line.Baseline += top;
            if (l == _lineCount - 1) Height = top + line.Height;
            top += line.Height * _spacing;
            if (line.Width > Width) Width = line.Width;
        }
    }

    private bool CanBreakBefore(int i)
    {
        ref var cur = ref _items[i];
        ref var prev = ref _items[i - 1];
        if (cur.Kind is Kind.Mark or Kind.Space or Kind.ZeroWidth) return false;
        if (prev.Kind is Kind.Space or Kind.ZeroWidth || cur.WordStart) return true;
        return prev.Cjk && cur.Cjk && !IsClosingPunctuation(cur.Codepoint) && !IsOpeningPunctuation(prev.Codepoint);
    }

    /// <summary>Adds the line of items [start, end); <paramref name="sizeItem"/> gives an empty line its height.</summary>
    private void EmitLine(int start, int end, int sizeItem)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        var maxSize = 0f;
        var x = 0f;
        var width = 0f;
        var glyphStart = _glyphCount;
        for (var i = start; i < end; i++)
        {
            ref var it = ref _items[i];
            var size = _styles[it.Style].Size;
            if (size > maxSize) maxSize = size;
            if (it.Kind is Kind.Glyph or Kind.Mark && it.Face != null)
            {
                if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                _glyphs[_glyphCount++] = new LaidGlyph
                {
                    Face = it.Face, Codepoint = it.DrawCodepoint, X = x, Lift = it.Lift, Size = size, Style = it.Style,
                };
            }
            x += it.Advance;
            if (it.Kind is not (Kind.Space or Kind.ZeroWidth)) width = x;
        }
        if (maxSize == 0)
            maxSize = sizeItem >= 0 ? _styles[_items[sizeItem].Style].Size : start > 0 ? _styles[_items[start - 1].Style].Size : _size;

        float ascentEm = 0.9f, heightEm = 1.2f;
        if (_chain.Length > 0)
        {
            ascentEm = _chain[0].AscentEm;
            heightEm = _chain[0].LineHeightEm;
        }
        _lines[_lineCount++] = new LaidLine
        {
            GlyphStart = glyphStart, GlyphCount = _glyphCount - glyphStart, Width = width,
            Baseline = maxSize * ascentEm, Height = maxSize * heightEm,
        };
    }

    // ---------------- character classes ----------------

    internal static bool IsThaiTone(int cp) => cp is >= 0x0E48 and <= 0x0E4C;

    internal static bool IsThaiUpperVowel(int cp) => cp is 0x0E31 or (>= 0x0E34 and <= 0x0E37) or 0x0E47 or 0x0E4D;

    /// <summary>Thai above and below marks, and every other combining mark: drawn over the base, no advance.</summary>
    internal static bool IsMark(int cp)
    {
        if (cp is 0x0E31 or (>= 0x0E34 and <= 0x0E3A) or (>= 0x0E47 and <= 0x0E4E)) return true;
        if (cp < 0x0300) return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Han, kana and CJK punctuation: a line may break between any two of them. Hangul breaks at spaces.</summary>
    internal static bool IsCjk(int cp) => cp is
        (>= 0x2E80 and <= 0x2FDF)      // radicals
        or (>= 0x3000 and <= 0x303F)   // CJK symbols and punctuation
        or (>= 0x3040 and <= 0x30FF)   // hiragana, katakana
        or (>= 0x31F0 and <= 0x31FF)   // katakana extensions
        or (>= 0x3400 and <= 0x4DBF)   // Han extension A
        or (>= 0x4E00 and <= 0x9FFF)   // Han
        or (>= 0xF900 and <= 0xFAFF)   // compatibility ideographs
        or (>= 0xFE30 and <= 0xFE4F)   // compatibility forms
        or (>= 0xFF00 and <= 0xFF60)   // full-width forms
        or (>= 0xFF61 and <= 0xFF9F)   // half-width katakana and punctuation
        or (>= 0x20000 and <= 0x3FFFF);

    private const string Closing = "、。，．：；！？）」』】〕〉》｝］〗〙〟ー・…％～｡｣､ヽヾゝゞ々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";
    private const string Opening = "（「『【〔〈《｛［〖〘〝｢";

    /// <summary>Punctuation that may not start a line (and small kana, which read as part of the previous sound).</summary>
    internal static bool IsClosingPunctuation(int cp) => cp < 0x10000 && Closing.Contains((char)cp);

    internal static bool IsOpeningPunctuation(int cp) => cp < 0x10000 && Opening.Contains((char)cp);
}
