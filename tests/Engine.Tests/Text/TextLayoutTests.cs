using System.Numerics;
using System.Text;

namespace Roomlight.Engine.Tests.Fonts;

public sealed class TextLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static Text MakeText(string value, float width, float fontSize = 100, string language = "English")
    {
        FontSet.ActiveLanguage = language;
        var o = SceneObject.CreateUi("T");
        o.Rect!.SizeDelta = new Vector2(width, 1000);
        var t = o.Add<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        return t;
    }

    /// <summary>Each line as the string of its drawn glyphs (spaces and line breaks are not drawn).</summary>
    private static string Lines(TextLayout layout)
    {
        var sb = new StringBuilder();
        var glyphs = layout.Glyphs;
        var first = true;
        foreach (var line in layout.Lines)
        {
            if (!first) sb.Append('|');
            first = false;
            for (var i = line.GlyphStart; i < line.GlyphStart + line.GlyphCount; i++)
                sb.Append(char.ConvertFromUtf32(glyphs[i].Codepoint));
        }
        return sb.ToString();
    }

    private static float WidthOf(string text, string language)
    {
        var t = MakeText(text, 100000, language: language);
        return t.PreferredWidth;
    }

    private static List<GlyphDraw> Emit(Text t, float canvasScale = 1f, float alpha = 1f)
    {
        var list = new RenderList();
        var m = Matrix3x2.CreateScale(canvasScale, -canvasScale) * Matrix3x2.CreateTranslation(500, 500);
        t.Emit(new UiEmitContext(m, alpha, canvasScale), list);
        return list.Glyphs.Take(list.GlyphCount).ToList();
    }

    [Theory]
    [InlineData("English", "The quick brown fox", "The quick brown", "Thequickbrown|fox")]
    [InlineData("English", "one two", "one two", "onetwo")]
    [InlineData("Vietnamese", "Xin chào bạn", "Xin chào", "Xinchào|bạn")]
    // Korean breaks at spaces only, never between syllables.
    [InlineData("Korean", "가나 다라마", "가나 다", "가나|다라마")]
    [InlineData("ChineseSimplified", "你好世界", "你好世", "你好世|界")]
    // Closing punctuation never starts a line: the character before it moves down too.
    [InlineData("ChineseSimplified", "你好世。", "你好世", "你好|世。")]
    // Opening punctuation never ends a line.
    [InlineData("ChineseSimplified", "你好「世界」", "你好「", "你好|「世|界」")]
    [InlineData("Japanese", "こんにちは、世界", "こんにちは", "こんにち|は、世界")]
    // Thai breaks at an authored zero-width space first...
    [InlineData("Thai", "สวัสดี\u200Bครับ", "สวัสดีค", "สวัสดี|ครับ")]
    // ...else between clusters, with marks kept on their base.
    [InlineData("Thai", "กินข้าว", "กิ", "กิ|น|ข้|า|ว")]
    public void LinesBreakPerScript(string language, string text, string fitting, string expected)
    {
        var width = WidthOf(fitting, language) + 0.5f;
        var t = MakeText(text, width, language: language);
        Assert.Equal(expected, Lines(t.Layout()));
        Assert.Equal(expected.Split('|').Length, t.LineCount);
    }

    /// <summary>
    /// Lines of a text wrapped at widths from its widest piece to its whole width: every line is a run of whole
    /// pieces (a '|' in <paramref name="pieces"/> marks where a line may break), and no line could have taken the
    /// next piece too.
    /// </summary>
    [Theory]
    // Thai, Lao, Khmer and Burmese: between the words of the dictionary.
    [InlineData("Thai", "กลอน|เก่า|นั่น|ชอบ|ติด |แล้ว|มือ|ฉัน|ก็|ไม่|คล่อง|เหมือน|เมื่อ|ก่อน")]
    [InlineData("Thai", "ฉัน|เก็บ|กุญแจ|ไว้|ใน|โต๊ะ|ที่|ห้อง|หนังสือ |ลอง|ไป|ดู|สิ!")]
    // A sara am is one character to the dictionary, though it is drawn as two.
    [InlineData("Thai", "แวะ|มา|เยี่ยม|อีก|นะ |เดี๋ยว|ฉัน|ต้ม|น้ำ|ชา|รอ")]
    [InlineData("Thai", "ทำไม|คำ|นี้|จำ|ยาก")]
    [InlineData("Thai", "กำลัง|ทำ|อาหาร|ค่ำ")]
    [InlineData("Thai", "<color=red>กลอน</color>|เก่า|นั่น|<b>ชอบ|ติด</b>")]
    [InlineData("English", "ຂ້ອຍ|ຮັກ|ພາສາ|ລາວ")]
    [InlineData("English", "ខ្ញុំ|ស្រឡាញ់|ភាសាខ្មែរ")]
    [InlineData("English", "ကျွန်တော်|မြန်မာ|စကားပြော|တတ်|ပါ|တယ်")]
    // Japanese: never before small kana, the long-vowel mark or closing brackets, never after opening ones.
    [InlineData("Japanese", "ちょっ|と|「待っ|て」|く|だ|さ|い。|コー|ヒー|を|ど|う|ぞ")]
    [InlineData("Japanese", "差|出|人|の|な|い|手|紙|が、|真|夜|中|に")]
    // Chinese: between characters, punctuation kept with its neighbour.
    [InlineData("ChineseSimplified", "你|好，|世|界。|「测|试」|一|下")]
    [InlineData("ChineseTraditional", "一|封|沒|有|署|名|的|信，|邀|請|你")]
    // Vietnamese: at spaces, a word's marks kept on it.
    [InlineData("Vietnamese", "Một |lá |thư |không |ký |tên |mời |bạn |đến |ngôi |nhà |cổ")]
    public void LinesBreakOnlyBetweenWords(string language, string pieces)
    {
        var parts = pieces.Split('|');
        var text = string.Concat(parts);
        // Each piece as the glyphs it draws, found alone, so that lines can be matched to pieces.
        var drawn = parts.Select(p => Lines(MakeText(p, 100000, language: language).Layout())).ToArray();
        var widths = parts.Select(p => WidthOf(p, language)).ToArray();
        var whole = WidthOf(text, language);
        for (var step = 0; step <= 12; step++)
        {
            var width = widths.Max() + 0.5f + (whole - widths.Max()) * step / 12f;
            var lines = Lines(MakeText(text, width, language: language).Layout()).Split('|');
            var next = 0;
            foreach (var line in lines)
            {
                var first = next;
                var taken = "";
                while (next < parts.Length && taken.Length < line.Length) taken += drawn[next++];
                Assert.True(taken == line, $"{language} at width {width}: line \"{line}\" is not made of whole pieces");
                if (next < parts.Length)
                    Assert.True(WidthOf(string.Concat(parts[first..(next + 1)]), language) > width,
                        $"{language} at width {width}: \"{parts[next]}\" would have fitted after \"{line}\"");
            }
            Assert.Equal(parts.Length, next);
        }
    }

    [Fact]
    public void WithoutIcuThaiBreaksWhereTheWidthRunsOutAndSaysSoOnce()
    {
        var warnings = new List<string>();
        using var sink = Log.AddSink(e => { if (e.Level == LogLevel.Warn) warnings.Add(e.Message); });
        EngineContext.Of<WordBreaks.State>().Create = () => throw new DllNotFoundException("libicuuc");
        Assert.False(WordBreaks.Available);

        // The same cluster breaks as before the dictionary: "กลอ|นเก่า" splits a word.
        var fit = WidthOf("กลอ", "Thai") + 0.5f;
        Assert.Equal("กลอ|นเก่|า", Lines(MakeText("กลอนเก่า", fit, language: "Thai").Layout()));
        Assert.Equal("สวัสดี|ครับ", Lines(MakeText("สวัสดี\u200Bครับ", WidthOf("สวัสดีค", "Thai"), language: "Thai").Layout()));
        var warning = Assert.Single(warnings);
        Assert.Contains("ICU", warning);
        Assert.Contains("libicuuc", warning);
    }

    [Fact]
    public void TheDictionaryServesThisMachine()
    {
        var warnings = new List<string>();
        using var sink = Log.AddSink(e => { if (e.Level == LogLevel.Warn) warnings.Add(e.Message); });
        Assert.True(WordBreaks.Available);
        var found = new List<int>();
        Assert.True(WordBreaks.Find("กลอนเก่า", found));
        Assert.Equal(new[] { 4 }, found);
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("ab\ncd", true, "ab|cd")]
    [InlineData("ab\r\n\ncd", true, "ab||cd")]
    [InlineData("ab\n", true, "ab|")]
    [InlineData("a long line that would wrap\nx", false, "alonglinethatwouldwrap|x")]
    public void NewlinesAlwaysBreakAndWrapOffKeepsLinesWhole(string text, bool wrap, string expected)
    {
        var t = MakeText(text, 150);
        t.Wrap = wrap;
        Assert.Equal(expected, Lines(t.Layout()));
    }

    [Fact]
    public void ThaiMarksTakeNoAdvanceAndSaraAmDecomposes()
    {
        var thai = FontLibrary.FindFace("Thai")!;
        var t = MakeText("กำ กิ", 100000, language: "Thai");
        var layout = t.Layout();
        var g = layout.Glyphs.ToArray();
        Assert.Equal(new[] { 0x0E01, 0x0E4D, 0x0E32, 0x0E01, 0x0E34 }, g.Select(x => x.Codepoint));
        var ko = thai.AdvanceEm(0x0E01) * 100;
        // Nikhahit sits over the base: sara aa follows at the same pen position.
        Assert.Equal(ko, g[1].X, 3);
        Assert.Equal(ko, g[2].X, 3);
        // Sara i takes no advance: the line ends right after its base.
        Assert.Equal(g[3].X + ko, layout.Width, 3);
    }

    [Theory]
    [InlineData("ก่", 1, false)]     // tone over a bare consonant stays put
    [InlineData("กี่", 2, true)]     // tone after an upper vowel is lifted
    [InlineData("ปั้", 2, true)]
    [InlineData("น้ำ", 2, true)]     // sara am: the nikhahit goes under the tone, which is lifted
    [InlineData("น้ำ", 1, false)]    // ...and the nikhahit itself is not
    public void ThaiToneMarksLiftOverUpperVowels(string text, int glyph, bool lifted)
    {
        var t = MakeText(text, 100000, language: "Thai");
        var g = t.Layout().Glyphs[glyph];
        var lift = FontLibrary.FindFace("Thai")!.ToneMarkLift * 100;
        Assert.True(lift > 0);
        Assert.Equal(lifted ? lift : 0f, g.Lift, 3);
        if (text == "น้ำ") Assert.Equal(glyph == 1 ? 0x0E4D : 0x0E49, g.Codepoint);
    }

    [Fact]
    public void DecomposedVietnameseIsDrawnPrecomposed()
    {
        var t = MakeText("Vie\u0323\u0302t", 100000, language: "Vietnamese");
        var layout = t.Layout();
        Assert.Equal("Việt", layout.NormalisedText);
        Assert.Equal(new[] { 'V', 'i', 0x1EC7, 't' }, layout.Glyphs.ToArray().Select(g => g.Codepoint));
    }

    [Fact]
    public void RichTextTagsSetColourBoldAndSize()
    {
        var t = MakeText("<color=red>r</color><color=#00FF0080>g</color><b>b</b><size=40>s</size>n", 100000, fontSize: 20);
        t.Color = new Color(0, 0, 1, 0.5f);
        var g = Emit(t, canvasScale: 2f, alpha: 0.5f);
        Assert.Equal("rgbsn", string.Concat(g.Select(x => (char)x.Codepoint)));
        Assert.Equal(new Color(1, 0, 0, 0.25f).To32(), g[0].Color);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f * 0.25f).To32(), g[1].Color);
        Assert.Equal(new Color(0, 0, 1, 0.25f).To32(), g[2].Color);
        Assert.Equal(new[] { false, false, true, false, false }, g.Select(x => x.Bold));
        Assert.Equal(new[] { 40f, 40, 40, 80, 40 }, g.Select(x => x.Size));
        // The larger run sets the line's height and baseline.
        var latin = FontLibrary.FindFace("Latin")!;
        Assert.Equal(40 * latin.LineHeightEm, t.PreferredHeight, 3);
        Assert.Equal(g[0].Position.Y + latin.AscentEm * 40, g[3].Position.Y + latin.AscentEm * 80, 2);
    }

    [Theory]
    [InlineData("<i>x</i>", true, "<i>x</i>")]
    [InlineData("<color=nosuch>x</color>", true, "<color=nosuch>x")]
    [InlineData("<size=big>x", true, "<size=big>x")]
    [InlineData("a < b > c", true, "a<b>c")]
    [InlineData("<b>x</b>", false, "<b>x</b>")]
    public void UnknownOrMalformedTagsAreDrawnAsWritten(string text, bool rich, string expected)
    {
        var t = MakeText(text, 100000);
        t.RichText = rich;
        Assert.Equal(expected, Lines(t.Layout()));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void LineCountAndPreferredHeightMatchTheEmittedLines(float spacing)
    {
        var t = MakeText("alpha beta gamma delta epsilon zeta eta theta", WidthOf("alpha beta", "English") + 1, fontSize: 50);
        t.LineSpacing = spacing;
        var g = Emit(t, canvasScale: 0.5f);
        var tops = g.Select(x => x.Position.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(t.LineCount, tops.Length);
        Assert.True(t.LineCount >= 3);
        var lineHeight = 50 * FontLibrary.FindFace("Latin")!.LineHeightEm;
        Assert.Equal((t.LineCount - 1) * lineHeight * spacing + lineHeight, t.PreferredHeight, 0.01);
        for (var i = 1; i < tops.Length; i++) Assert.Equal(lineHeight * spacing * 0.5f, tops[i] - tops[i - 1], 0.01);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    public void AlignmentPlacesTheBlockInTheRect(TextAlignment alignment, float fx, float fy)
    {
        var t = MakeText("ab", 400, fontSize: 50);
        t.Rect!.SizeDelta = new Vector2(400, 300);
        t.Alignment = alignment;
        var g = Emit(t);
        var latin = FontLibrary.FindFace("Latin")!;
        // The rect spans screen x 300..700 and y 350..650 with the test's transform.
        var left = 300 + (400 - t.PreferredWidth) * fx;
        var lineTop = 350 + (300 - t.PreferredHeight) * fy;
        Assert.Equal(left, g[0].Position.X, 0.01);
        Assert.Equal(lineTop, g[0].Position.Y, 0.01); // the first face's ascender line is the line's top
        Assert.Equal(50 * latin.AscentEm, t.Layout().Lines[0].Baseline, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    public void GlyphsShrinkWithTheScaleOfWhatHoldsThem(float scale)
    {
        // A label on a button that grows in: on a 540×960 host one canvas unit is half a pixel.
        var canvas = Roomlight.Engine.Tests.Ui.UiKit.Canvas();
        var button = Roomlight.Engine.Tests.Ui.UiKit.Box("Button", canvas, 0, 0, 600, 200);
        button.Rect!.LocalScale = new Vector3(scale, scale, 1);
        var label = Roomlight.Engine.Tests.Ui.UiKit.Box("Label", button, 0, 0, 600, 200).Add<Text>();
        FontSet.ActiveLanguage = "English";
        label.Value = "Restart";
        label.FontSize = 44;
        var list = new RenderList();
        RenderRuntime.Build(list);
        var g = list.Glyphs[..list.GlyphCount].ToArray();
        Assert.Equal(7, g.Length);
        Assert.All(g, x => Assert.Equal(44 * 0.5f * scale, x.Size, 3));
        // Each glyph stands one scaled advance after the one before, so none overlap.
        var latin = FontLibrary.FindFace("Latin")!;
        for (var i = 1; i < g.Length; i++)
            Assert.Equal(latin.AdvanceEm("Restart"[i - 1]) * 44 * 0.5f * scale, g[i].Position.X - g[i - 1].Position.X, 2);
    }

    [Fact]
    public void SteadyFramesReuseTheLayoutWithoutAllocating()
    {
        var t = MakeText("<color=red>Hello</color> 世界 ภาษาไทย wrapped over several lines of text", 300, fontSize: 40);
        var list = new RenderList();
        var ctx = new UiEmitContext(Matrix3x2.CreateScale(1, -1), 1, 1);
        t.Emit(ctx, list);
        _ = t.LineCount + t.PreferredHeight;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            list.Clear();
            t.Emit(ctx, list);
            _ = t.LineCount + t.PreferredHeight;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(t.Layout().Update(t.Value, FontSet.Default!.Chain("English"), 40, true, true, 300, 1));

        t.Value = "changed";
        Assert.Equal("changed", Lines(t.Layout()));
    }
}
