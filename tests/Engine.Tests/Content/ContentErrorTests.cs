/*
 * Feeds faulty JSON through the real load path and compares the reported errors with exact text.
 * The fixture writes the files and loads them, Errors() returns the collected content errors as
 * strings, and LoggedErrors holds what reached the log. The cases go from one bad field, through
 * bad object nodes and data assets, to files that cannot be loaded at all. In all but the last
 * group the load itself must succeed and keep the good parts, while an unusable file must leave
 * its handle failed.
 */
namespace Roomlight.Engine.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    private readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each case puts one bad field on "Root/Door" next to a good one; the error must read exactly as given and the
    /// good field must still be loaded.
    /// </summary>
    [Theory]
    [InlineData("\"cuont\": 1", "ContentProbe.cuont: unknown field")]
    [InlineData("\"count\": \"x\"", "ContentProbe.count: expected an integer, got string \"x\"")]
    [InlineData("\"speed\": true", "ContentProbe.speed: expected a number, got true")]
    [InlineData("\"mood\": \"Sad\"", "ContentProbe.mood: \"Sad\" is not a Mood (one of Calm, Angry, 平静)")]
    [InlineData("\"mood\": \"1\"", "ContentProbe.mood: \"1\" is not a Mood (one of Calm, Angry, 平静)")]
    [InlineData("\"offset\": [1, 2, 3]", "ContentProbe.offset: expected [x, y], got a list")]
    [InlineData("\"tint\": \"red\"", "ContentProbe.tint: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got string \"red\"")]
    [InlineData("\"numbers\": [1, \"b\"]", "ContentProbe.numbers[1]: expected an integer, got string \"b\"")]
    [InlineData("\"record\": { \"a\": 1, \"b\": 2 }", "ContentProbe.record.b: unknown field")]
    [InlineData("\"byMood\": { \"Sad\": \"x\" }", "ContentProbe.byMood[\"Sad\"]: \"Sad\" is not a valid Mood key")]
    [InlineData("\"other\": { \"$ref\": \"Room9\" }", "ContentProbe.other: reference \"Room9\" not found")]
    [InlineData("\"partner\": { \"$ref\": \"\" }", "ContentProbe.partner: reference \"\" has no component ContentProbe")]
    [InlineData("\"other\": { \"$ref\": \"Door\", \"$comp\": \"Button\" }", "ContentProbe.other: reference \"Door\" has no component Button")]
    [InlineData("\"panel\": { \"$ref\": \"Door\", \"$comp\": \"UiRect\" }", "ContentProbe.panel: reference \"Door\" has no UiRect")]
    [InlineData("\"partner\": { \"$ref\": \"Door\", \"$comp\": \"Transform\" }", "ContentProbe.partner: reference \"Door\" is a Transform, not a ContentProbe")]
    [InlineData("\"icon\": { \"$asset\": \"nope.png\" }", "ContentProbe.icon: asset \"nope.png\" not in the catalogue")]
    [InlineData("\"icon\": { \"$asset\": \"note\" }", "ContentProbe.icon: asset \"note\" is a ProbeNote, not a Sprite")]
    [InlineData("\"record\": { \"$type\": \"Nope\" }", "ContentProbe.record: unknown type \"Nope\"")]
    [InlineData("\"onHit\": [ { \"target\": { \"$ref\": \"\" }, \"method\": \"Close\" } ]", "ContentProbe.onHit[0]: method \"Close\" not found on SceneObject")]
    [InlineData("\"onHit\": [ { \"target\": { \"$ref\": \"Door\", \"$comp\": \"ContentProbe\" }, \"method\": \"Add\", \"arg\": \"x\" } ]", "ContentProbe.onHit[0]: method \"Add\" on ContentProbe takes an integer, not string \"x\"")]
    [InlineData("\"onHit\": [ { \"target\": { \"$ref\": \"Door\", \"$comp\": \"ContentProbe\" }, \"method\": \"Add\" } ]", "ContentProbe.onHit[0]: method \"Add\" on ContentProbe needs an argument")]
    [InlineData("\"onHit\": [ { \"target\": { \"$ref\": \"Door\", \"$comp\": \"ContentProbe\" }, \"method\": \"Ping\", \"arg\": 1 } ]", "ContentProbe.onHit[0]: method \"Ping\" on ContentProbe takes no argument, not number 1")]
    [InlineData("\"onHit\": [ { \"target\": { \"$ref\": \"Gone\" }, \"method\": \"Ping\" } ]", "ContentProbe.onHit[0]: reference \"Gone\" not found")]
    public void OneBadFieldGivesOneExactErrorAndTheRestLoads(string badField, string expected)
    {
        // Needed by the case that points icon at "note", where the key exists but holds the wrong
        // type. The other cases ignore it.
        _f.Add("note", "data", "note.json", """{ "$type": "ProbeNote" }""");
        // The bad field stands between two good ones, so the loader has to keep reading after the
        // error for flag to become true. The double dollar sign makes {{badField}} the placeholder
        // and leaves single braces as plain JSON.
        _f.Template("level", $$"""
            { "name": "Root", "children": [ { "name": "Door",
                "components": [ { "$type": "ContentProbe", "label": "before", {{badField}}, "flag": true } ] } ] }
            """);
        var root = Templates.Instantiate(_f.Load<Template>("level"));
        // The whole list is compared, so a second error caused by the same field would fail the
        // case. Among the cases, mood "1" must be refused although Enum.Parse would read it as
        // Angry: content has to use the names.
        Assert.Equal(new[] { "level.json: Root/Door: " + expected }, _f.Errors());
        var p = root.GetChild(0).Get<ContentProbe>()!;
        Assert.Equal(("before", true), (p.label, p.flag));
    }

    [Theory]
    [InlineData("""{ "name": "Root", "colour": 1 }""", "level.json: Root: colour: unknown field")]
    [InlineData("""{ "name": "Root", "components": [ { "$type": "Buton" } ] }""", "level.json: Root: components[0]: unknown type \"Buton\"")]
    [InlineData("""{ "name": "Root", "components": [ { "$type": "ProbeNote" } ] }""", "level.json: Root: components[0]: ProbeNote is not a component")]
    [InlineData("""{ "name": "Root", "transform": { "pos": [1, 2], "spin": 3 } }""", "level.json: Root: transform.spin: unknown field")]
    [InlineData("""{ "name": "Root", "transform": { "pos": "up" } }""", "level.json: Root: transform.pos: expected [x, y] or [x, y, z], got string \"up\"")]
    [InlineData("""{ "name": "Root", "active": "yes" }""", "level.json: Root: active: expected true or false, got string \"yes\"")]
    public void ObjectLevelErrorsKeepTheRestOfTheTree(string rootNode, string expected)
    {
        // Reopens the node to append a child. TrimEnd('}') removes every brace in the final run,
        // so inner closing braces in the cases must be followed by a space: "3 } }" loses just the
        // outer brace, while "3 }}" would lose both and break the JSON.
        var node = rootNode.TrimEnd().TrimEnd('}') + """, "children": [ { "name": "Kept", "components": [ { "$type": "ContentProbe", "count": 5 } ] } ] }""";
        _f.Template("level", node);
        var root = Templates.Instantiate(_f.Load<Template>("level"));
        Assert.Equal(new[] { expected }, _f.Errors());
        // The child comes after the faulty part of its parent, so finding it with count 5 shows
        // that reading went on past the error.
        Assert.Equal(5, root.FindChild("Kept")!.Get<ContentProbe>()!.count);
    }

    [Fact]
    public void ErrorsOfOneFileAreLoggedTogether()
    {
        _f.Template("level", """{ "name": "Root", "components": [ { "$type": "ContentProbe", "a": 1, "b": 2 } ] }""");
        _f.Load<Template>("level");
        // Two bad fields must give one log message with a count and one indented line per error,
        // not two messages.
        var logged = Assert.Single(_f.LoggedErrors);
        Assert.Equal("2 content error(s):\n  level.json: Root: ContentProbe.a: unknown field\n  level.json: Root: ContentProbe.b: unknown field", logged);
    }

    [Fact]
    public void DataAssetErrorsNameTheKeyAsTheObject()
    {
        // A data asset has no object tree, so the object part of the error is its key, notes/a,
        // next to the file name notes/a.json.
        _f.Add("notes/a", "data", "notes/a.json", """{ "$type": "ProbeNote", "txet": "x", "priority": 4 }""");
        Assert.Equal(4, _f.Load<ProbeNote>("notes/a").priority);
        Assert.Equal(new[] { "notes/a.json: notes/a: ProbeNote.txet: unknown field" }, _f.Errors());
    }

    [Theory]
    [InlineData("{ \"root\": { \"name\": ", "bad.json: -: -: malformed JSON at line 1")]
    [InlineData("{ \"$type\": \"Nope\" }", "bad.json: bad: $type: unknown type \"Nope\"")]
    public void AnUnusableFileFailsItsLoadNamingKeyAndFile(string text, string expectedPrefix)
    {
        // The kind picks the reader: the text with "$type" is read as data, and the cut-off one as
        // a template.
        var kind = text.Contains("$type") ? "data" : "template";
        _f.Add("bad", kind, "bad.json", text);
        // Handle is used because Load asserts success and would end the test before the failure
        // could be examined. With object as the type, one line serves both kinds.
        var h = _f.Handle<object>("bad");
        Assert.Equal(AssetStatus.Failed, h.Status);
        // The failure is visible in two places: on the handle, with key and file, and in the
        // content errors, with the file and the place inside it.
        Assert.StartsWith("asset \"bad\" (bad.json): ", h.Error);
        // Only the start is compared, which leaves the wording after it free, such as further
        // detail on malformed JSON.
        Assert.StartsWith(expectedPrefix, _f.Errors()[0]);
    }
}
