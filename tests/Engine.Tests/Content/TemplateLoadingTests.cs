/*
 * Writes small templates and assets through the fixture, loads them by key and checks the objects
 * that come out. EveryKind and WriteEveryKind supply one window template, a data asset and a
 * sprite that both of them use; three tests share this set to check binding, the independence of
 * instances and the lifetime of assets. The remaining tests cover data, text, group and built-in
 * assets with files of their own. Handles matter where release is tested: an asset stays loaded
 * while a handle or another loaded asset holds it.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Content;

public sealed class TemplateLoadingTests : IDisposable
{
    private readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The two children share the name "Row" on purpose: "Row" finds the first, "Row[1]" the
    /// second, and an empty path the root itself. A "$ref" alone gives the object, and with "$comp"
    /// a component on it. The nested records and the empty "more" list test recursion and its end.
    /// </summary>
    private const string EveryKind = """
        { "name": "Window", "tag": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "pos": [5, 6], "size": [-20, -30] },
          "components": [ { "$type": "ContentProbe",
            "count": 42, "speed": 1.5, "label": "hi", "flag": true, "mood": "平静", "offset": [1, 2], "where": [1, 2, 3],
            "tint": "#FF000080", "numbers": [3, 1, 2], "words": ["a", "b"],
            "record": { "a": 1, "more": [ { "a": 2 }, { "a": 3, "more": [] } ] },
            "scores": { "x": 1, "y": 2 }, "byMood": { "Calm": "c", "Angry": "a" },
            "other": { "$ref": "Row[1]" }, "partner": { "$ref": "Row", "$comp": "ContentProbe" },
            "anchor": { "$ref": "Row[1]", "$comp": "Transform" }, "panel": { "$ref": "", "$comp": "UiRect" },
            "icon": { "$asset": "ui/dot.png" }, "note": { "$asset": "notes/first" },
            "curve": { "keys": [[0, 0, 1, 1], [1, 2, 0, 0]] } } ],
          "children": [
            { "name": "Row", "transform": { "pos": [1, 2], "rotZ": -90, "scale": [2, 3] }, "components": [ { "$type": "ContentProbe", "count": 1 } ] },
            { "name": "Row", "active": false, "layer": 3 } ] }
        """;

    private void WriteEveryKind()
    {
        // The sprite is named by both the note and the window, which lets the tests check for one
        // shared instance and for two holders.
        _f.Sprite("ui/dot.png", 8, 4, new { pivot = new[] { 0f, 1f }, ppu = 50, border = new[] { 1, 2, 3, 4 } });
        _f.Add("notes/first", "data", "notes/first.json", """{ "$type": "ProbeNote", "text": "hello", "priority": 2, "icon": { "$asset": "ui/dot.png" } }""");
        _f.Template("ui/Window", EveryKind);
    }

    [Fact]
    public void EveryValueAndReferenceKindIsBound()
    {
        WriteEveryKind();
        var t = _f.Load<Template>("ui/Window");
        // Checked before instantiating, so that a value that failed to bind shows as its content
        // error and not as a puzzling mismatch further down.
        Assert.Empty(_f.Errors());
        var root = Templates.Instantiate(t);
        var p = root.Get<ContentProbe>()!;

        Assert.Equal("Window(Clone)", root.Name);
        Assert.Equal("Panel", root.Tag);
        var rect = root.Rect!;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, 1), new Vector2(5, 6), new Vector2(-20, -30)),
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta));
        var row0 = root.GetChild(0);
        var row1 = root.GetChild(1);
        // Two-number vectors are filled up with z = 0 for a position and z = 1 for a scale. The
        // rotation is written as -90 and reads back as 270.
        Assert.Equal((new Vector3(1, 2, 0), 270f, new Vector3(2, 3, 1)), (row0.Transform.LocalPosition, row0.Transform.LocalRotationZ, row0.Transform.LocalScale));
        Assert.False(row1.ActiveSelf);
        Assert.Equal(3, row1.Layer);

        Assert.Equal((42, 1.5f, "hi", true, Mood.平静), (p.count, p.speed, p.label, p.flag, p.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.offset, p.where));
        // The last two digits of "#FF000080" are the alpha: 0x80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal(new[] { 3, 1, 2 }, p.numbers);
        Assert.Equal(new[] { "a", "b" }, p.words);
        Assert.Equal(1, p.record!.a);
        Assert.Equal(new[] { 2, 3 }, p.record.more!.Select(r => r.a));
        Assert.Empty(p.record.more![1].more!);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, p.scores);
        Assert.Equal(new Dictionary<Mood, string> { [Mood.Calm] = "c", [Mood.Angry] = "a" }, p.byMood);

        // Same, and not Equal, because a reference must lead to the objects of this very instance
        // and not to look-alikes.
        Assert.Same(row1, p.other);
        Assert.Same(row0.Get<ContentProbe>(), p.partner);
        Assert.Same(row1.Transform, p.anchor);
        Assert.Same(rect, p.panel);

        Assert.Equal((8f, 4f), (p.icon!.NativeSize.X, p.icon.NativeSize.Y));
        Assert.Equal((new Vector2(0, 1), 50f, new Vector4(1, 2, 3, 4)), (p.icon.Pivot, p.icon.PixelsPerUnit, p.icon.Border));
        Assert.Equal(("hello", 2), (p.note!.text, p.note.priority));
        Assert.Same(p.icon, p.note.icon);
        Assert.Equal(new[] { new ProbeKey(0, 0, 1, 1), new ProbeKey(1, 2, 0, 0) }, p.curve!.Keys);
    }

    [Fact]
    public void InstancesAreIndependentCopiesThatShareAssets()
    {
        WriteEveryKind();
        var t = _f.Load<Template>("ui/Window");
        var a = Templates.Instantiate(t).Get<ContentProbe>()!;
        var b = Templates.Instantiate(t).Get<ContentProbe>()!;

        // Changes a list, a nested record, a dictionary and a curve in one instance; a container
        // shared through the template would show the change in the other.
        a.numbers.Add(99);
        a.record!.more![0].a = 100;
        a.scores!["x"] = 50;
        a.curve!.Keys.Clear();
        Assert.Equal(new[] { 3, 1, 2 }, b.numbers);
        Assert.Equal(2, b.record!.more![0].a);
        Assert.Equal(1, b.scores!["x"]);
        Assert.Equal(2, b.curve!.Keys.Count);
        Assert.NotSame(a.partner, b.partner);
        // The reference is mapped anew for each instance: b's partner sits on b's own first child.
        Assert.Same(b.Owner.GetChild(0), b.partner!.Owner);

        // Assets are one shared instance per key while loaded.
        Assert.Same(a.icon, b.icon);
        Assert.Same(a.note, b.note);
    }

    [Fact]
    public void ReferencedAssetsStayLoadedAsLongAsTheFileThatNamesThem()
    {
        WriteEveryKind();
        var h = _f.Handle<Template>("ui/Window");
        // The sprite is held by the template and by the data asset; the data asset by the template.
        Assert.Equal((2, 1), (Assets.RefCount("ui/dot.png"), Assets.RefCount("notes/first")));
        var released = new List<string>();
        // Subscribed after loading and before the release, so the list holds just what this
        // release sets off, in order.
        Assets.Unloaded += (key, _) => released.Add(key);
        h.Release();
        Assert.False(Assets.IsLoaded("ui/Window"));
        Assert.False(Assets.IsLoaded("ui/dot.png"));
        // The window goes first and gives up its hold on the note and the sprite. The sprite's
        // count only reaches 0 once the note is unloaded too, so it comes last.
        Assert.Equal(new[] { "ui/Window", "notes/first", "ui/dot.png" }, released);
    }

    [Fact]
    public void DataAssetIsOneSharedMutableInstancePerKeyWhileLoaded()
    {
        _f.Add("notes/a", "data", "a.json", """{ "$type": "ProbeNote", "text": "x" }""");
        var h1 = _f.Handle<ProbeNote>("notes/a");
        var h2 = _f.Handle<ProbeNote>("notes/a");
        // "priority" is not in the JSON, so 9 exists only in memory. After both handles are
        // released the next load reads the file again and gives 0; with one still held, the 9
        // would remain.
        h1.Result!.priority = 9;
        Assert.Same(h1.Result, h2.Result);
        h1.Release();
        h2.Release();
        Assert.Equal(0, _f.Load<ProbeNote>("notes/a").priority);
    }

    [Fact]
    public void TextAndGroupKinds()
    {
        // The text is written with "e" and two combining marks, six characters in total, and is
        // expected back as four: loading composes them into a single letter.
        _f.Add("t", "text", "t.txt", "Vie\u0323\u0302t");
        _f.Template("room", """{ "name": "Room" }""");
        _f.Add("g", "group", "g.json", """{ "$kind": "group", "children": ["room", "t"], "related": ["room"] }""");
        Assert.Equal("Việt", _f.Load<TextAsset>("t").Text);
        var g = _f.Load<SceneGroup>("g");
        Assert.Equal(new[] { "room", "t" }, g.Children);
        Assert.Equal(new[] { "room" }, g.RelatedScenes);
    }

    [Fact]
    public void BuiltInAssetsLoadAtOnceByName()
    {
        // The catalogue key carries the "builtin/" prefix, which callers of BuiltIn.Load leave
        // out.
        _f.Add("builtin/Greeting", "text", "builtin/greeting.txt", "hi");
        Assert.Equal("hi", BuiltIn.Load<TextAsset>("Greeting")!.Text);
        Assert.Same(BuiltIn.Load<TextAsset>("Greeting"), BuiltIn.Load<TextAsset>("Greeting"));
        Assert.Null(BuiltIn.Load<TextAsset>("Missing"));
        Assert.Null(BuiltIn.Load<Template>("Greeting"));
        // One error for the unknown name and one for asking for text as a template: both give
        // null, and the successful loads log nothing.
        Assert.Equal(2, _f.LoggedErrors.Count);
    }
}
