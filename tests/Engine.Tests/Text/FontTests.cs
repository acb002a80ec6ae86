/*
 * Checks which face draws a code point and which metrics the faces report. A text is laid out
 * under FontSet.ActiveLanguage, whose chain of faces is searched in order, with an explicit face
 * placed in front. A code point that no face in the chain has becomes code point 0 in the first
 * face, drawn as a box. The last test points the static FontLibrary.Directory at a temporary
 * folder and must reset it afterwards.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Fonts;

public sealed class FontTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static LaidGlyph LayOne(string text, string language, TextFont? font = null)
    {
        // The active language is static and outlives this call, so it is set each time, before the
        // layout that reads it.
        FontSet.ActiveLanguage = language;
        var o = SceneObject.CreateUi("T");
        var t = o.Add<Text>();
        t.Font = font;
        t.Value = text;
        return t.Layout().Glyphs[0];
    }

    [Theory]
    [InlineData("ChineseSimplified", "骨", "CjkSC")]
    [InlineData("ChineseTraditional", "骨", "CjkTC")]
    [InlineData("Japanese", "骨", "CjkJP")]
    [InlineData("Korean", "骨", "CjkKR")]
    [InlineData("Korean", "한", "CjkKR")]
    [InlineData("English", "骨", "CjkSC")]
    [InlineData("Vietnamese", "ệ", "Latin")]
    [InlineData("Thai", "ก", "Thai")]
    [InlineData("Thai", "A", "Latin")]
    [InlineData("Thai", "骨", "Thai")]        // no face in the Thai chain has it: the first face's box
    [InlineData("English", "ก", "Thai")]
    [InlineData("Klingon", "骨", "CjkSC")]    // unknown language: the set's fallback chain
    public void EachCodepointUsesTheFirstFaceOfTheChainThatHasIt(string language, string text, string face)
    {
        var g = LayOne(text, language);
        Assert.Equal(face, g.Face.Name);
        // Code point 0 marks the missing-glyph box, expected only for the Han character under
        // Thai; elsewhere the character itself must come back.
        Assert.Equal(language == "Thai" && text == "骨" ? 0 : char.ConvertToUtf32(text, 0), g.Codepoint);
    }

    [Fact]
    public void RegionalFacesOfTheCollectionMapHanToTheirOwnGlyphs()
    {
        // The names are listed in the order of their index within the font collection, so in the
        // glyph array below 0 is Japanese, 2 Simplified Chinese and 3 Traditional Chinese.
        var ids = new[] { "CjkJP", "CjkKR", "CjkSC", "CjkTC" }.Select(n => FontLibrary.FindFace(n)!).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3 }, ids.Select(f => f.FaceIndex));
        // 骨 is drawn differently in Japan, mainland China and Taiwan: each face maps it to its own glyph.
        var bone = ids.Select(f => f.GlyphIndex('骨')).ToArray();
        Assert.All(bone, g => Assert.NotEqual(0, g));
        Assert.NotEqual(bone[0], bone[2]);
        Assert.NotEqual(bone[2], bone[3]);
        Assert.NotEqual(bone[0], bone[3]);
        // A Han glyph is one em wide in each of the regional faces.
        Assert.All(ids, f => Assert.Equal(1.0f, f.AdvanceEm('骨'), 3));
    }

    [Fact]
    public void AnExplicitFaceGoesToTheHeadOfTheChain()
    {
        var jp = FontLibrary.FindFace("CjkJP")!;
        // Without the explicit face this language would pick CjkSC, so getting CjkJP shows that
        // the explicit one is asked first.
        Assert.Equal("CjkJP", LayOne("骨", "ChineseSimplified", jp).Face.Name);
        // Code points the explicit face lacks still fall back through the language's chain.
        Assert.Equal("Thai", LayOne("ก", "English", jp).Face.Name);
        var thai = FontLibrary.FindFace("Thai")!;
        // Thai is already part of the English chain; named explicitly it moves to the front and is
        // not listed a second time.
        Assert.Equal(new[] { "Thai", "Latin", "CjkSC" }, FontSet.Default!.Chain("English", thai).Select(f => f.Name));
    }

    [Fact]
    public void MetricsComeFromTheFontFiles()
    {
        var latin = FontLibrary.FindFace("Latin")!;
        Assert.Equal(1000, latin.UnitsPerEm);
        Assert.True(latin.Ascender > 0 && latin.Descender < 0);
        Assert.True(latin.AdvanceEm('W') > latin.AdvanceEm('i'));
        // U+0E34 is a Thai vowel mark drawn above its consonant, so it must not move the pen.
        Assert.Equal(0f, FontLibrary.FindFace("Thai")!.AdvanceEm(0x0E34));
        // U+E000 is the first private use code point, which the Latin face does not map.
        Assert.False(latin.Has(0xE000));
        // Ids must be unique for FaceById to lead back to the very same face object.
        Assert.Equal(FontLibrary.AllFaces.Count, FontLibrary.AllFaces.Select(f => f.Id).Distinct().Count());
        Assert.Same(latin, FontLibrary.FaceById(latin.Id));
    }

    [Fact]
    public void ABrokenFontFileLogsOnceAndLaysOutBoxes()
    {
        var dir = Directory.CreateTempSubdirectory("fonts");
        try
        {
            // Eight bytes are too short for even a font header, so the face is declared in the
            // table but its file cannot be read.
            File.WriteAllBytes(Path.Combine(dir.FullName, "bad.ttf"), new byte[] { 0, 1, 0, 0, 0, 9, 1, 2 });
            // "Missing" stands in the English chain without an entry among the faces, which causes
            // the first of the two errors counted below.
            File.WriteAllText(Path.Combine(dir.FullName, FontLibrary.TableFile),
                """{ "faces": [ { "name": "Bad", "file": "bad.ttf" } ], "sets": { "Default": { "English": ["Bad", "Missing"] } } }""");
            FontLibrary.Directory = dir.FullName;
            // Errors are counted as a difference, because the log may already hold some from
            // before.
            var errors = Log.ErrorCount;
            var o = SceneObject.CreateUi("T");
            var t = o.Add<Text>();
            t.Value = "ab";
            var glyphs = t.Layout().Glyphs.ToArray();
            Assert.All(glyphs, g => Assert.Equal(0, g.Codepoint));
            Assert.Equal(1, t.LineCount);
            Assert.Equal(2, Log.ErrorCount - errors); // the unknown face name, then the unreadable file (once)
            var list = new RenderList();
            t.Emit(new UiEmitContext(Matrix3x2.Identity, 1, 1), list);
            // Missing glyphs are still emitted, one box for each of the two letters.
            Assert.Equal(2, list.GlyphCount);
        }
        finally
        {
            // The setting is static, so without this reset later tests would look for their fonts
            // in the deleted folder.
            FontLibrary.Directory = null;
            dir.Delete(true);
        }
    }
}
