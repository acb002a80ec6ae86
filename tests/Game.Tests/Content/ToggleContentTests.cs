/*
 * Writes a whole template as nested dictionaries, loads and instantiates it through the asset
 * path, and then plays each puzzle in it to show that its references, records and hooks arrived.
 * The small builders at the top make the nodes, references and hook calls in the form the loader
 * reads. Node names and reference paths have to agree, since references are plain strings resolved
 * when the template is built. One view serves the whole test, so later steps run on what earlier
 * ones left.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The toggle, circuit and colouring puzzles authored in a template: nested records, switches naming switches,
/// the two tip hooks bound on hint points, and a snapping slider bound to its lamp.
/// </summary>
public sealed class ToggleContentTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly TempContent _content = new();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// A node without children still gets an empty children array, so leaf and parent nodes have
    /// the same three keys.
    /// </summary>
    private static Dictionary<string, object> Node(string name, params object[] components) =>
        new() { ["name"] = name, ["components"] = components, ["children"] = Array.Empty<object>() };

    private static Dictionary<string, object> Parent(string name, object[] components, params object[] children) =>
        new() { ["name"] = name, ["components"] = components, ["children"] = children };

    /// <summary>
    /// A path alone refers to the object itself; with a component name it refers to that component
    /// on the object. The choice has to suit the field: Switch_Off takes an object, ClickArea an
    /// Image.
    /// </summary>
    private static Dictionary<string, object> Ref(string path, string? comp = null) =>
        comp == null ? new() { ["$ref"] = path } : new() { ["$ref"] = path, ["$comp"] = comp };

    /// <summary>
    /// The arg key is left out when there is no argument, as for the tip hooks. The slider's hook
    /// gives "$event" instead, to hand on the value the event carries.
    /// </summary>
    private static Dictionary<string, object> Call(string target, string type, string method, object? arg = null) =>
        arg == null
            ? new() { ["target"] = Ref(target, type), ["method"] = method }
            : new() { ["target"] = Ref(target, type), ["method"] = method, ["arg"] = arg };

    /// <summary>
    /// The id is also how the test finds the tip again, as a dictionary key, so two tips with one
    /// id would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, object> Tip(string id, params object[] hooks) =>
        new() { ["$type"] = "TipControl_SubScene", ["id"] = id, ["showTipAction"] = hooks };

    /// <summary>
    /// One dictionary shared by many nodes. Changing it for one node would change the others too,
    /// so a node that needs more settings must have its own.
    /// </summary>
    private static readonly Dictionary<string, object> Img = new() { ["$type"] = "Image" };

    /// <summary>
    /// Paths start at the template's root, so a switch has to be a direct child of it for name +
    /// "/Off" and the rest to be found. The feeds name the switches that get power from this one
    /// and may come later in the list: S0 feeds S1, which is authored after it.
    /// </summary>
    private static Dictionary<string, object> Switch(string name, bool power, params string[] feeds) => Parent(name,
    [
        new Dictionary<string, object>
        {
            ["$type"] = "电梯电路开关", ["Switch_Off"] = Ref(name + "/Off"), ["Switch_On"] = Ref(name + "/On"),
            ["ClickArea"] = Ref(name + "/Area", "Image"), ["Lines"] = new[] { Ref(name + "/Wire", "Image") },
            ["nextSwitch"] = feeds.Select(f => Ref(f, "电梯电路开关")).ToArray(), ["hasElectric"] = power,
            ["saveID"] = "l8_" + name,
        },
    ], Node("Off"), Node("On"), Node("Area", Img), Node("Wire", Img));

    [Fact]
    public void TogglePuzzlesReadEveryRecordFromContentAndTheirHooksReachThem()
    {
        // The pass indices 2 and 1 are the positions the wing tip is later expected to show, and
        // both lie inside their lists of three and two wings.
        var wings = new Dictionary<string, object>
        {
            ["$type"] = "WingController", ["LeftWings"] = new[] { Ref("L0"), Ref("L1"), Ref("L2") },
            ["RightWings"] = new[] { Ref("R0"), Ref("R1") }, ["indexLPass"] = 2, ["indexRPass"] = 1,
        };
        // Only board 1 has faceDir false, so the later check on it shows that the records are read
        // one by one and keep their order.
        var board = (int i) => new Dictionary<string, object>
        {
            ["boardObject"] = Ref($"B{i}"), ["clickArea"] = Ref($"B{i}", "Image"), ["faceDir"] = i != 1,
        };
        var boards = new Dictionary<string, object>
        {
            ["$type"] = "DoorBoardController23", ["borads"] = Enumerable.Range(0, 7).Select(board).ToArray(),
        };
        // A list of records inside a component, each mixing references with a number: FireTime is
        // written as a double and read back as the float 2.5.
        var fires = new Dictionary<string, object>
        {
            ["$type"] = "FireFourFireController",
            ["fireInfos"] = new[] { new Dictionary<string, object> { ["FireObject"] = Ref("Fire"), ["BoradObject"] = Ref("Pedal"), ["EnterArea"] = Ref("Step"), ["FireTime"] = 2.5 } },
        };
        var circuit = new Dictionary<string, object>
        {
            ["$type"] = "电梯电路谜题", ["SwitchList"] = new[] { Ref("S0", "电梯电路开关"), Ref("S1", "电梯电路开关") },
            ["finishSwitch"] = Ref("S1", "电梯电路开关"),
        };
        var painting = new Dictionary<string, object>
        {
            ["$type"] = "SelectColorController", ["imageColorList"] = new[] { Ref("Part", "CorrectColorHolder") },
            ["selectBlue"] = Ref("Blue", "Image"), ["selectYellow"] = Ref("Yellow", "Image"), ["selectPink"] = Ref("Pink", "Image"),
            ["blueBrush"] = new Dictionary<string, object> { ["normalObject"] = Ref("Blue/Idle"), ["selectObject"] = Ref("Blue/Chosen") },
            ["blueColor"] = "#3366FF",
        };
        // The palette and the answer are separate lists: Colorlist offers red for the pen, while
        // passcolorlist holds one colour for each picture in imglist.
        var duck = new Dictionary<string, object>
        {
            ["$type"] = "DrawDuckController",
            ["Colorlist"] = new[] { new Dictionary<string, object> { ["_color"] = "#FF0000", ["tr"] = Ref("Red") } },
            ["imglist"] = new[] { Ref("Duck0", "Image"), Ref("Duck1", "Image") }, ["passcolorlist"] = new[] { "#FF0000", "#00FF00" },
            ["DrawPen"] = Ref("Pen"),
        };
        var slider = new Dictionary<string, object>
        {
            ["$type"] = "SliderToPoint", ["pointList"] = new[] { 0.0, 0.5, 1.0 },
            ["OnValueChangeEnd"] = new[] { Call("Lamp", "CheckSliderValue", "CheckValue", "$event") },
        };
        // Every name used in a reference above must appear here as a node. The template is put in
        // use before it is asked for by its key "t/toggles".
        _content.Template("t/toggles", "TogglesView", tagged: false, children:
        [
            Node("L0"), Node("L1"), Node("L2"), Node("R0"), Node("R1"), Node("Wings", wings),
            ..Enumerable.Range(0, 7).Select(i => Node($"B{i}", Img)), Node("Boards", boards),
            Node("Fire"), Node("Pedal"), Node("Step"), Node("Fires", fires),
            Switch("S0", true, "S1"), Switch("S1", false), Node("Circuit", circuit),
            Node("Check", new Dictionary<string, object> { ["$type"] = "开关检测", ["KaiGuan"] = Ref("S0", "电梯电路开关") }),
            Parent("Blue", [Img], Node("Idle"), Node("Chosen")), Node("Yellow", Img), Node("Pink", Img),
            Node("Part", Img, new Dictionary<string, object> { ["$type"] = "CorrectColorHolder", ["correctColorIndex"] = 1 },
                new Dictionary<string, object> { ["$type"] = "IntegerRecorder", ["id"] = "l8_part" }),
            Node("Painting", painting),
            Node("Red"), Parent("Pen", [], Parent("Body", [], Node("Tip", Img))), Node("Duck0", Img), Node("Duck1", Img), Node("Duck", duck),
            Node("Green"), Node("RedLamp"),
            Node("Lamp", new Dictionary<string, object> { ["$type"] = "CheckSliderValue", ["Green"] = Ref("Green"), ["Red"] = Ref("RedLamp") }),
            Node("Slider", new Dictionary<string, object> { ["$type"] = "Slider" }, slider),
            Node("WingTip", Tip("w", Call("Wings", "WingController", "clickTip"))),
            Node("DuckTip", Tip("d", Call("Duck", "DrawDuckController", "TipsAction"))),
        ]).Use();
        var h = Assets.LoadAsync<Template>("t/toggles");
        // The load is asynchronous, so a frame is played before Result is read.
        _host.Step();
        SceneObject.Create("Other");
        var view = Templates.Instantiate(h.Result!, null);
        // The frames let the new components start before their fields and hooks are used.
        _host.Step(3);
        // Only errors that name this view count here; a reference that could not be resolved is
        // expected to show up among them.
        Assert.DoesNotContain(_host.Errors, e => e.Contains("TogglesView"));

        var b = view.Find("Boards")!.Get<DoorBoardController23>()!;
        Assert.Equal(7, b.borads.Length);
        Assert.False(b.borads[1]!.faceDir);
        // Two references to B3, one for the object and one for its Image, must lead to the live
        // component in this view, not to another instance.
        Assert.Same(view.Find("B3")!.Get<Image>(), b.borads[3]!.clickArea);
        Assert.Equal(2.5f, view.Find("Fires")!.Get<FireFourFireController>()!.fireInfos[0]!.FireTime);

        var s0 = view.Find("S0")!.Get<电梯电路开关>()!;
        var s1 = view.Find("S1")!.Get<电梯电路开关>()!;
        Assert.Same(s1, s0.nextSwitch[0]);
        // S1 was authored without power, so its hasElectric can turn true only through the
        // nextSwitch link when S0 is clicked.
        SequenceKit.Click(s0.ClickArea!);
        Assert.True(s1.hasElectric);
        Assert.True(view.Find("Check")!.Get<开关检测>()!.Check());

        var paint = view.Find("Painting")!.Get<SelectColorController>()!;
        Assert.Same(paint, SelectColorController.Instance);
        // A brush has to be chosen before a part is painted: ChangePartColor is given only the
        // picture and takes the colour from the current choice, here the authored blueColor.
        SequenceKit.Click(paint.selectBlue!);
        Assert.True(view.Find("Blue/Chosen")!.ActiveSelf);
        paint.ChangePartColor(view.Find("Part")!.Get<Image>());
        Assert.Equal(Color.Parse("#3366FF"), view.Find("Part")!.Get<Image>()!.Color);

        var tips = view.FindAllInTree<TipControl_SubScene>(true).ToDictionary(t => t.id);
        // ShowTip runs the hooks from the template, so clickTip is reached through the content
        // binding and not called directly. The wings go to the authored pass indices, left 2 and
        // right 1.
        tips["w"].ShowTip();
        var w = view.Find("Wings")!.Get<WingController>()!;
        Assert.Equal((2, 1), (w.indexL, w.indexR));
        Assert.True(view.Find("L2")!.ActiveSelf);
        var pen = view.Find("Duck")!.Get<DrawDuckController>()!;
        // The pen's coloured picture is the first child of its first child. The Pen/Body/Tip
        // nesting in the template has to keep that shape.
        Assert.Same(view.Find("Pen/Body/Tip")!.Get<Image>(), pen.DrawPen!.GetChild(0).GetChild(0).Owner.Get<Image>());
        // The duck's hook paints the first picture with the first entry of passcolorlist, red.
        tips["d"].ShowTip();
        Assert.Equal(Color.Parse("#FF0000"), view.Find("Duck0")!.Get<Image>()!.Color);
        pen.SeletColor(0);
        // The pen takes on its colour over time, so the test waits before looking at it.
        _host.StepSeconds(1.5);
        Assert.Equal(Color.Parse("#FF0000"), view.Find("Pen/Body/Tip")!.Get<Image>()!.Color);

        var s = view.Find("Slider")!;
        // Of the points 0, 0.5 and 1, 0.45 is nearest to 0.5. Letting go is what ends the change:
        // the slider snaps and its hook passes the value to the lamp, which shows green and hides
        // red.
        s.Get<Slider>()!.Value = 0.45f;
        SequenceKit.Release(s);
        Assert.True(view.Find("Green")!.ActiveSelf);
        Assert.False(view.Find("RedLamp")!.ActiveSelf);
    }
}
