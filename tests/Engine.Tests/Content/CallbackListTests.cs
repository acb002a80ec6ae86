/*
 * Runs callback lists written in template JSON from load to call. The fixture loads a template,
 * the test instantiates it and invokes a list on the resulting ContentProbe, and the static
 * ContentProbe.Calls then shows what ran and in which order. Calls is shared by all probes and
 * emptied by the fixture's constructor, so tests that read it must not overlap.
 */
namespace Roomlight.Engine.Tests.Content;

public sealed class CallbackListTests : IDisposable
{
    private readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void EntriesAreBoundAtLoadAndRunInOrderWithTheirArguments()
    {
        _f.Template("t", """
            { "name": "Root", "components": [ { "$type": "ContentProbe",
                "onHit": [
                  { "target": { "$ref": "B", "$comp": "ContentProbe" }, "method": "Ping" },
                  { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Add", "arg": 3 },
                  { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Scale", "arg": 0.5 },
                  { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Say", "arg": "hi" },
                  { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Toggle", "arg": true },
                  { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Point", "arg": { "$ref": "B" } },
                  { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Meet", "arg": { "$ref": "B", "$comp": "ContentProbe" } },
                  { "target": { "$ref": "B" }, "method": "SetActive", "arg": false },
                  { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Scale", "arg": "$event" } ],
                "onMiss": [ { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Say", "arg": "$event" } ] } ],
              "children": [ { "name": "B", "components": [ { "$type": "ContentProbe" } ] } ] }
            """);
        var root = Templates.Instantiate(_f.Load<Template>("t"));
        // Entries are resolved before the first Invoke, so a wrong method or argument would
        // already show up here.
        Assert.Empty(_f.Errors());
        var p = root.Get<ContentProbe>()!;

        // 2.5 reaches only the entry whose arg is "$event", giving Scale(2.5) at the end; the
        // others use the value from the JSON, such as Scale(0.5).
        p.onHit.Invoke(2.5f);
        p.onMiss!.Invoke("typed");
        Assert.Equal(new[]
        {
            "B.Ping", "Root(Clone).Add(3)", "Root(Clone).Scale(0.5)", "Root(Clone).Say(hi)", "Root(Clone).Toggle(True)",
            "Root(Clone).Point(Root(Clone)/B)", "Root(Clone).Meet(Root(Clone)/B)", "Root(Clone).Scale(2.5)", "Root(Clone).Say(typed)",
        }, ContentProbe.Calls);
        // SetActive on B writes nothing to Calls, so its effect is read from the object instead.
        Assert.False(root.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void EachInstanceCallsIntoItsOwnObjects()
    {
        _f.Template("t", """
            { "name": "Root", "components": [ { "$type": "ContentProbe",
                "onHit": [ { "target": { "$ref": "B", "$comp": "ContentProbe" }, "method": "Point", "arg": { "$ref": "" } } ] } ],
              "children": [ { "name": "B", "components": [ { "$type": "ContentProbe" } ] } ] }
            """);
        var t = _f.Load<Template>("t");
        var parent = SceneObject.Create("P");
        var a = Templates.Instantiate(t, parent);
        var b = Templates.Instantiate(t, parent);
        // Renamed after binding: the calls must still find their objects, and Point must report
        // the new paths.
        a.Name = "A";
        b.Name = "B2";
        b.Get<ContentProbe>()!.onHit.Invoke();
        a.Get<ContentProbe>()!.onHit.Invoke();
        Assert.Equal(new[] { "B.Point(P/B2)", "B.Point(P/A)" }, ContentProbe.Calls);
        // Both receivers are named B and look alike in Calls, so the one behind b's entry is
        // compared by identity.
        Assert.Same(b.GetChild(0).Get<ContentProbe>(), ((BoundCall)b.Get<ContentProbe>()!.onHit.Entries[0].Target!).Target);
    }

    [Fact]
    public void AThrowingEntryIsLoggedWithItsOriginAndTheRestStillRun()
    {
        _f.Template("t", """
            { "name": "Root", "components": [ { "$type": "ContentProbe",
                "onHit": [ { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Fail" },
                           { "target": { "$ref": "", "$comp": "ContentProbe" }, "method": "Ping" } ] } ] }
            """);
        var p = Templates.Instantiate(_f.Load<Template>("t")).Get<ContentProbe>()!;
        p.onHit.Invoke();
        Assert.Equal(new[] { "Root(Clone).Ping" }, ContentProbe.Calls);
        // The origin gives the template's name Root, not Root(Clone), and 0 is the entry's index
        // in the list.
        Assert.Contains(_f.LoggedErrors, e => e.StartsWith("t.json: Root: ContentProbe.onHit: callback 0 failed"));
    }
}
