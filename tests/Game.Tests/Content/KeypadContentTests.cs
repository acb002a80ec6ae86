/*
 * Builds puzzles from nested dictionaries shaped like template content, so field names, enum
 * names, references and method names are resolved by the loader and not by the compiler. Node, Ref
 * and Comp form the content, and Build loads it as a template, instantiates it and lets it start.
 * The tests then click or press objects found by path and watch the message bus for the success
 * node, or the desk for its state. A misspelt name in these strings shows up at run time, not at
 * build time.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>Keypad and sequence puzzles authored in a template: fields, records and bound taps read from content.</summary>
public sealed class KeypadContentTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly TempContent _content = new();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Components and children are always written, even when empty; a node that needs a size or an
    /// inactive start is spelled out by hand instead.
    /// </summary>
    private static Dictionary<string, object> Node(string name, object[] components, params object[] children) =>
        new() { ["name"] = name, ["components"] = components, ["children"] = children };

    /// <summary>
    /// Without comp the reference means the object at the path, with it the named component there.
    /// Paths start below the template's root, as in "Stones/S1".
    /// </summary>
    private static Dictionary<string, object> Ref(string path, string? comp = null) =>
        comp == null ? new() { ["$ref"] = path } : new() { ["$ref"] = path, ["$comp"] = comp };

    private static Dictionary<string, object> Comp(string type, params (string Key, object Value)[] fields)
    {
        var d = new Dictionary<string, object> { ["$type"] = type };
        foreach (var (k, v) in fields) d[k] = v;
        return d;
    }

    /// <summary>
    /// Returns the running view, having checked that no logged error names the template's key or a
    /// path inside the view. Each test uses its own key.
    /// </summary>
    private SceneObject Build(string key, params object[] children)
    {
        _content.Template(key, "View", tagged: false, children: children).Use();
        var h = Assets.LoadAsync<Template>(key);
        // The load finishes during this step; Result is read below and must be there by then.
        _host.Step();
        SceneObject.Create("Other");
        var view = Templates.Instantiate(h.Result!, null);
        // Gives the new components time to start before a test touches them.
        _host.Step(2);
        Assert.DoesNotContain(_host.Errors, e => e.Contains(key) || e.Contains("View/"));
        return view;
    }

    [Fact]
    public void ShapesNamedInContentReportTheAuthoredSetThroughTheirButtons()
    {
        // Each button passes a reference to its own node as the argument, so one method,
        // AddPassWord, serves all the shapes.
        object Shape(string name) => Node(name,
            [Comp("Image"), Comp("Button", ("onClick", new[] { new Dictionary<string, object> { ["target"] = Ref("Shapes", "ChoiceShape"), ["method"] = "AddPassWord", ["arg"] = Ref("Shapes/" + name) } }))],
            Node(ChoiceShape.BaseName, []));
        var view = Build("t/shapes",
            Node("Right", [Comp("NodeController")]),
            Node("Shapes", [Comp("ChoiceShape", ("password", new[] { "倒三角", "圆加杠" }), ("finishnode", Ref("Right", "NodeController")))],
                Shape("倒三角"), Shape("圆加杠"), Shape("圆")));
        var shapes = view.Find("Shapes")!.Get<ChoiceShape>()!;
        // The authored strings must have become enum values, in the same order.
        Assert.Equal([ChoiceShape.ShapeType.倒三角, ChoiceShape.ShapeType.圆加杠], shapes.password);
        var runs = new List<string>();
        // Subscribed after the build, so runs holds just the nodes started by the clicks.
        using var _ = MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.NodeControllerStart).Subscribe(e => runs.Add(e.senderName ?? ""));
        // 圆 is not in password and is clicked twice; the two authored shapes still make the set,
        // and it is reported once.
        foreach (var name in new[] { "圆", "倒三角", "圆", "圆加杠" }) SequenceKit.Click(view.Find("Shapes/" + name)!);
        _host.Step(3);
        Assert.Equal(["Right"], runs);
    }

    [Fact]
    public void AKeypadInContentTypesIntoItsDisplayThroughItsTwoEventsAndOpensOnTheAuthoredCode()
    {
        // arg is left out when there is none, as for BackCode, which is called without a value.
        object Call(string target, string comp, string method, object? arg = null)
        {
            var d = new Dictionary<string, object> { ["target"] = Ref(target, comp), ["method"] = method };
            if (arg != null) d["arg"] = arg;
            return d;
        }
        object Key(int n) => new Dictionary<string, object> { ["inputImage"] = Ref("Keys/K" + n, "Image"), ["CodeIndex"] = n };
        // The places start inactive and have a size of their own, so the count of active ones
        // shows how many digits are typed.
        object Place(int i) => new Dictionary<string, object>
        {
            ["name"] = "P" + i, ["active"] = false, ["rect"] = new Dictionary<string, object> { ["size"] = new[] { 10, 10 } },
            ["components"] = new[] { Comp("Image") }, ["children"] = Array.Empty<object>(),
        };
        // K1 and Back have a Button while K2 has just an Image, and both kinds must take clicks.
        // "$event" stands where a fixed argument would, so the display receives the code that was
        // typed. With checkImmediate on, the third digit is enough and no confirm key is authored.
        var view = Build("t/keypad",
            Node("Open", [Comp("NodeController")]),
            Node("Keys", [], Node("K1", [Comp("Image"), Comp("Button")]), Node("K2", [Comp("Image")]), Node("Back", [Comp("Image"), Comp("Button")])),
            Node("Display", [Comp("CodeTextControllerInLevel24", ("codeParent", Ref("Display/Places")))],
                new Dictionary<string, object> { ["name"] = "Places", ["rect"] = new Dictionary<string, object> { ["size"] = new[] { 40, 10 } }, ["components"] = Array.Empty<object>(), ["children"] = new[] { Place(0), Place(1), Place(2) } }),
            Node("Keypad", [Comp("EnterScrectCodeController",
                ("maxInputCount", 3), ("correctScrectCodeList", new[] { 2, 1, 2 }), ("checkImmediate", true),
                ("codeList", new[] { Key(1), Key(2) }),
                ("backButton", new Dictionary<string, object> { ["inputImage"] = Ref("Keys/Back", "Image") }),
                ("successNode", Ref("Open", "NodeController")),
                ("inputCodeEvent", new[] { Call("Display", "CodeTextControllerInLevel24", "InputCode", "$event") }),
                ("backCodeEvent", new[] { Call("Display", "CodeTextControllerInLevel24", "BackCode") }))]));
        var runs = new List<string>();
        using var _ = MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.NodeControllerStart).Subscribe(e => runs.Add(e.senderName ?? ""));
        var places = view.Find("Display/Places")!;
        // The display's sprites are set here and not in the content, and must be there before the
        // first click. They are blank, since the test checks which places are active and not what
        // they show.
        view.Find("Display")!.Get<CodeTextControllerInLevel24>()!.spriteList = [new Sprite(), new Sprite(), new Sprite()];
        // 2 and 1 are typed and the 1 is taken back, which leaves one place lit.
        foreach (var key in new[] { "K2", "K1", "Back" }) SequenceKit.Click(view.Find("Keys/" + key)!);
        Assert.Equal([true, false, false], places.Children.Select(p => p.ActiveSelf));
        // The entry grows from 2 to 2, 1, 2, which is the authored code and also fills all three
        // places.
        foreach (var key in new[] { "K1", "K2" }) SequenceKit.Click(view.Find("Keys/" + key)!);
        _host.Step(3);
        Assert.Equal(["Open"], runs);
        Assert.All(places.Children, p => Assert.True(p.ActiveSelf));
    }

    [Fact]
    public void StonesPressedAndLetGoReachTheDeskThroughNodesThatWatchTheirPointerEvents()
    {
        // Per stone: a node for its press calling Keyinpassword, one for its release calling LeaveError.
        object Binding(string stone, int number, string type, string method) => Node($"{stone}{type}",
        [
            Comp("NodeController"),
            Comp("EventMessageSetupByReference", ("targetType", type), ("target", Ref("Stones/" + stone))),
            Comp("CallbackListAction", ("callbackList", new[] { new Dictionary<string, object>
                { ["target"] = Ref("Desk", "StoneDeskController"), ["method"] = method, ["arg"] = number } })),
        ]);
        // A stone carries no puzzle logic; it sends its pointer events, and the binding nodes turn
        // them into calls on the desk.
        object Stone(int i) => Node("S" + i, [Comp("PointerEventSender")]);
        // The password is 2 then 0, so S1 is the wrong stone, and it is the one whose release is
        // bound to LeaveError.
        var view = Build("t/desk",
            Node("Done", [Comp("NodeController")]),
            Node("Stones", [], Stone(0), Stone(1), Stone(2)),
            Node("Desk", [Comp("StoneDeskController", ("password", new[] { 2, 0 }), ("finishnode", Ref("Done", "NodeController")),
                ("buttonlist", new[] { Ref("Stones/S0"), Ref("Stones/S1"), Ref("Stones/S2") }))]),
            Binding("S0", 0, "PointerDown", "Keyinpassword"), Binding("S1", 1, "PointerDown", "Keyinpassword"),
            Binding("S2", 2, "PointerDown", "Keyinpassword"), Binding("S1", 1, "PointerUp", "LeaveError"));
        var desk = view.Find("Desk")!.Get<StoneDeskController>()!;
        void Touch(string stone, bool press)
        {
            var o = view.Find("Stones/" + stone)!;
            if (press) SequenceKit.Press(o);
            else SequenceKit.Release(o);
            // The event has to pass through its node before the desk is called, so each touch is
            // followed by a few steps.
            _host.Step(3);
        }
        Touch("S1", press: true);
        Assert.Equal(1, desk.ErrorButton);
        Touch("S1", press: false);
        // -1 means that no wrong stone is held.
        Assert.Equal(-1, desk.ErrorButton);
        // The wrong press leaves nothing that blocks a fresh entry: 2 and then 0 solve the desk,
        // with neither stone released.
        Touch("S2", press: true);
        Touch("S0", press: true);
        Assert.True(desk.Solved);
    }
}
