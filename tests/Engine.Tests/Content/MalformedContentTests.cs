/*
 * Feeds hand-written bytes to the content validator and compares the error lines it returns, which
 * have the form file: entry: field: message, with "-" where there is no entry or field to name.
 * Theory rows hold the input and the line expected for it; Bytes turns the "@@" marker into a raw
 * byte, the fixture writes the result under its root, and Validate reads the tree back. The sprite
 * test also loads the asset after validating it, and the service settings test skips the validator
 * and looks at the logged errors. FontLibrary.Directory is static state shared with other tests,
 * so Dispose resets it.
 */
using System.Text;

namespace Roomlight.Engine.Tests.Content;

/// <summary>
/// Bytes that are not text, and values of the wrong kind, in each file content is read from: every one becomes a
/// content error naming the file, the entry and (for what the parser meets) the line, never an exception.
/// </summary>
public sealed class MalformedContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a theory row starts with its
    /// own fixture and sees no files from the row before.
    /// </summary>
    private readonly ContentFixture _f = new();

    public void Dispose()
    {
        // The font table test points this static at a folder under the fixture's root; left set,
        // it would send later tests to that folder after the fixture is disposed.
        FontLibrary.Directory = null;
        _f.Dispose();
    }

    /// <summary>Text with "@@" standing for a byte that is never valid UTF-8.</summary>
    private static byte[] Bytes(string text)
    {
        // A string encoded as UTF-8 cannot give an invalid byte, so the marker is cut out and 0xFF
        // is put between the parts: "a@@.txt" becomes 61 FF 2E 74 78 74. Text without the marker
        // is one part and passes through as plain UTF-8.
        var parts = text.Split("@@");
        var list = new List<byte>();
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0) list.Add(0xFF);
            list.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        return list.ToArray();
    }

    private void Catalog(string text) => _f.Write(ContentPaths.CatalogFile, Bytes(text));

    private List<string> Validate()
    {
        // Errors are compared as whole strings, so the wording and the order of file, entry and
        // field are part of what the tests hold fixed. The check below fails a test whose error
        // merely wraps an exception's text, even if the expected line is there too.
        var errors = ContentValidator.ValidateAll(_f.Root).Select(e => e.ToString()).ToList();
        Assert.DoesNotContain(errors, e => e.Contains("Exception"));
        return errors;
    }

    public static TheoryData<string, string, string> BadText => new()
    {
        {
            "catalog: a value",
            "{\n  \"a\": { \"kind\": \"text\", \"file\": \"a@@.txt\" }\n}",
            "catalog.json: a: file: invalid UTF-8 in a string at line 2"
        },
        {
            "catalog: a key",
            "{\n  \"ok\": { \"kind\": \"text\", \"file\": \"ok.txt\" },\n  \"b@@\": { \"kind\": \"text\", \"file\": \"b.txt\" }\n}",
            "catalog.json: b\uFFFD: -: invalid UTF-8 in a key at line 3"
        },
        {
            "catalog: an unpaired surrogate in a value",
            "{ \"a\": { \"kind\": \"text\", \"file\": \"x\\ud800.txt\" } }",
            "catalog.json: a: file: an unpaired surrogate \"\\ud800\" in a string at line 1"
        },
        {
            "catalog: an unpaired surrogate in a key",
            "{\n\n  \"\\udc01k\": { \"kind\": \"text\", \"file\": \"k.txt\" } }",
            "catalog.json: \\udc01k: -: an unpaired surrogate \"\\udc01\" in a key at line 3"
        },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void TextThatIsNotTextInTheCatalogueIsAnErrorWithItsLineAndEntry(string what, string catalog, string expected)
    {
        // The second row has a sound entry "ok" before the bad one, and its file is written here.
        // The check asks only that the expected line is among the errors, because files such as
        // b.txt and k.txt are not written and may add errors of their own.
        _f.Write("ok.txt", "fine"u8.ToArray());
        Catalog(catalog);
        Assert.True(Validate().Contains(expected), what + ":\n" + string.Join("\n", Validate()));
    }

    /// <summary>
    /// The kinds split the place differently: a template gives "root" and then "children[0].name",
    /// a clip gives "tracks[0]" and then "path". The byte in the malformed JSON row counts from 1:
    /// in the line starting with two spaces and "name", the second comma is at offset 17, hence
    /// byte 18.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        { "template", "template", "{ \"root\": {\n  \"name\": \"Root\",\n  \"children\": [ { \"name\": \"D@@\" } ] } }",
            "t.json: root: children[0].name: invalid UTF-8 in a string at line 3" },
        { "data", "data", "{ \"$type\": \"ProbeNote\",\n \"text\": \"\\udbff\" }",
            "t.json: text: -: an unpaired surrogate \"\\udbff\" in a string at line 2" },
        { "group", "group", "{ \"children\": [\"@@\"] }",
            "t.json: children[0]: -: invalid UTF-8 in a string at line 1" },
        { "clip", "clip", "{ \"frameRate\": 30,\n \"tracks\": [ { \"path\": \"\\ud800\" } ] }",
            "t.json: tracks[0]: path: an unpaired surrogate \"\\ud800\" in a string at line 2" },
        { "text", "text", "line one\nline @@two", "t.json: -: -: invalid UTF-8 at line 2" },
        { "a template with malformed JSON", "template", "{ \"root\": {\n  \"name\": \"Root\",, } }",
            "t.json: -: -: malformed JSON at line 2, byte 18" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void TextThatIsNotTextInAnAssetFileIsAnErrorOfThatFile(string what, string kind, string text, string expected)
    {
        _f.Write("t.json", Bytes(text));
        // The catalogue entry is sound and only its target is bad, so the expected lines start
        // with t.json and not with the catalogue's name.
        _f.List("t", kind, "t.json");
        Assert.True(Validate().Contains(expected), what + ":\n" + string.Join("\n", Validate()));
    }

    [Fact]
    public void AnIncludedManifestNamesItselfAndTheEntry()
    {
        _f.Write("art/manifest.json", Bytes("{\n \"art/a.png\": { \"kind\": \"sprite\", \"file\": \"art/a@@.png\" } }"));
        Catalog("{ \"$include\": [\"art/manifest.json\"] }");
        // Comparing the whole list also shows that the including catalogue adds no error. The 2 is
        // a line of the included manifest; the catalogue has only one line.
        Assert.Equal(new[] { "art/manifest.json: art/a.png: file: invalid UTF-8 in a string at line 2" }, Validate());
    }

    /// <summary>
    /// Property names of the anonymous objects become the JSON keys of the manifest entry. The last
    /// row has a value of the right kind but outside the range: the limit is exclusive, so 0 is
    /// refused.
    /// </summary>
    public static TheoryData<string, object, string> BadSettings => new()
    {
        { "sprite pivot", new { pivot = new object[] { "a", 0 } }, "pivot: expected [x, y] numbers, got [\"a\",0]" },
        { "sprite border", new { border = new object[] { 1, 2, true, 4 } }, "border: expected [left, bottom, right, top] numbers, got [1,2,true,4]" },
        { "sprite pixels per unit", new { ppu = "big" }, "ppu: expected a number, got string \"big\"" },
        { "sprite pixels per unit out of range", new { ppu = 0 }, "ppu: expected a number above 0, got 0" },
    };

    /// <summary>A bad setting is blamed on the manifest entry that holds it; the picture itself still loads.</summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ASpriteSettingOfTheWrongKindNamesTheManifestEntry(string what, object settings, string expected)
    {
        _f.Write("art/a.png", ContentFixture.Png(4, 2));
        var entry = new Dictionary<string, object> { ["kind"] = "sprite", ["file"] = "art/a.png" };
        // Passing through a JsonElement lets settings of any shape be merged beside "kind" and
        // "file". The elements are written back with their JSON kind kept, so true stays a boolean
        // and "big" stays a string.
        foreach (var p in System.Text.Json.JsonSerializer.SerializeToElement(settings).EnumerateObject()) entry[p.Name] = p.Value;
        _f.Write("art/manifest.json", System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["art/a.png"] = entry }));
        Catalog("{ \"$include\": [\"art/manifest.json\"] }");

        Assert.True(new[] { "art/manifest.json: art/a.png: " + expected }.SequenceEqual(Validate()), what + ":\n" + string.Join("\n", Validate()));
        var sprite = _f.Load<Sprite>("art/a.png");
        Assert.Equal((4f, 2f), (sprite.NativeSize.X, sprite.NativeSize.Y));
        // The default holds in each row: the pivot and border rows give no ppu, and the two ppu
        // rows have theirs refused. The size of 4 by 2 comes from the picture itself.
        Assert.Equal(Sprite.DefaultPixelsPerUnit, sprite.PixelsPerUnit);
    }

    [Theory]
    [InlineData("sound", "{ \"kind\": \"sound\", \"file\": \"s.wav\", \"streamed\": \"yes\" }", "catalog.json: s: streamed: expected true or false, got string \"yes\"")]
    [InlineData("sound", "{ \"kind\": \"sound\", \"file\": \"s.wav\", \"length\": [1] }", "catalog.json: s: length: expected a number, got a list")]
    [InlineData("font", "{ \"kind\": \"font\", \"file\": \"fonts/fontsets.json\", \"set\": 5 }", "catalog.json: s: set: expected a font set name, got number 5")]
    public void OtherEntrySettingsOfTheWrongKindNameTheEntry(string kind, string entry, string expected)
    {
        // The entry's file is made readable, so that the setting is the only thing wrong with a
        // sound entry.
        if (kind == "sound") _f.Write("s.wav", Wav());
        else _f.Write("fonts/fontsets.json", "{}"u8.ToArray()); // the shipped font table serves; the entry names it
        Catalog("{ \"s\": " + entry + " }");
        Assert.Contains(expected, Validate());
    }

    /// <summary>
    /// Builds a 52-byte WAV: a 44-byte header and 8 zero bytes, which are four silent samples of
    /// 16-bit mono at 8000 Hz. The RIFF size leaves out its own first 8 bytes, so it is 36 + 8 =
    /// 44, and the byte rate is 8000 * 2 = 16000. The casts to short matter, since an int would
    /// take four bytes and shift the fields after it.
    /// </summary>
    private static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + 8);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(8);
        w.Write(new byte[8]);
        return ms.ToArray();
    }

    /// <summary>
    /// Positions count from 0, as in "English[1]" for the 7 that follows "F", while lines count
    /// from 1. Where the list or object as a whole has the wrong kind, the field is "-".
    /// </summary>
    public static TheoryData<string, string, string> BadFontTables => new()
    {
        { "a face name that is a number", "{ \"faces\": [ { \"name\": 5, \"file\": \"f.ttf\" } ] }",
            "fonts/fontsets.json: faces[0]: name: expected a string, got number 5" },
        { "a face index that is text", "{ \"faces\": [ { \"name\": \"F\", \"file\": \"f.ttf\", \"index\": \"one\" } ] }",
            "fonts/fontsets.json: faces[0]: index: expected a whole number, got string \"one\"" },
        { "invalid UTF-8 in a file name", "{ \"faces\": [\n { \"name\": \"F\", \"file\": \"f.ttf\" },\n { \"name\": \"G\", \"file\": \"g@@.ttf\" } ] }",
            "fonts/fontsets.json: faces[1]: file: invalid UTF-8 in a string at line 3" },
        { "a chain naming a face by a number", "{ \"faces\": [ { \"name\": \"F\", \"file\": \"f.ttf\" } ], \"sets\": { \"Default\": { \"English\": [\"F\", 7] } } }",
            "fonts/fontsets.json: sets.Default: English[1]: expected a face name, got number 7" },
        { "a set that is not an object", "{ \"faces\": [], \"sets\": { \"Default\": [] } }",
            "fonts/fontsets.json: sets.Default: -: expected an object of language -> face names, got a list" },
        { "faces that are not a list", "{ \"faces\": { } }",
            "fonts/fontsets.json: faces: -: expected a list of faces, got an object" },
    };

    [Theory]
    [MemberData(nameof(BadFontTables))]
    public void AFontTableWithValuesOfTheWrongKindNamesTheFaceOrSet(string what, string table, string expected)
    {
        _f.Write("fonts/fontsets.json", Bytes(table));
        // Sends the font library to the table just written; while no directory is set, the shipped
        // table is used instead.
        FontLibrary.Directory = Path.Combine(_f.Root, "fonts");
        _f.List("font", "font", "fonts/fontsets.json", new { face = "F" });

        var errors = Validate();

        // Exactly one match is required, so a fault reported twice for the same table fails too.
        // Other errors are let through, as f.ttf is named by some tables but never written.
        Assert.True(errors.Count(e => e == expected) == 1, what + ":\n" + string.Join("\n", errors));
    }

    [Fact]
    public void TheServiceSettingsFileWithTextThatIsNoTextIsAnErrorNotAnException()
    {
        _f.Write(ServiceSettings.FileName, Bytes("{\n  \"app.id\": \"abc\",\n  \"key\": \"\\ud800\"\n}"));
        Assert.Null(ServiceSettings.Get("app.id"));
        Assert.Contains("services.json: key: -: an unpaired surrogate \"\\ud800\" in a string at line 3", _f.LoggedErrors);
    }
}
