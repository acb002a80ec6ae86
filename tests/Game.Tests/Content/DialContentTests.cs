namespace Roomlight.Game.Tests.Content;

/// <summary>The wheels and dials authored in a template: nested wheel records, and tip hooks bound with their arguments.</summary>
public sealed class DialContentTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly TempContent _content = new();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private static Dictionary<string, object> Node(string name, params object[] components) =>
        new() { ["name"] = name, ["components"] = components, ["children"] = Array.Empty<object>() };

    private static Dictionary<string, object> Ref(string path, string? comp = null) =>
        comp == null ? new() { ["$ref"] = path } : new() { ["$ref"] = path, ["$comp"] = comp };

    private static Dictionary<string, object> Call(string target, string type, string method, object? arg) =>
        arg == null
            ? new() { ["target"] = Ref(target, type), ["method"] = method }
            : new() { ["target"] = Ref(target, type), ["method"] = method, ["arg"] = arg };

    private static Dictionary<string, object> Tip(string id, params object[] hooks) =>
        new() { ["$type"] = "TipControl_SubScene", ["id"] = id, ["showTipAction"] = hooks };

    [Fact]
    public void WheelRecordsAndHookArgumentsReadFromContentAndReachTheLocks()
    {
        var image = new Dictionary<string, object> { ["$type"] = "Image" };
        var wheel = new Dictionary<string, object>
        {
            ["clickImage"] = Ref("W/Tap", "Image"), ["currentImage"] = Ref("W/Mid", "Image"),
            ["nextImage"] = Ref("W/Below", "Image"), ["lastImage"] = Ref("W/Above", "Image"), ["clickindex"] = 0,
        };
        var box = new Dictionary<string, object>
        {
            ["$type"] = "OpenKeyWordBox", ["correctCode"] = new[] { 2 }, ["currentCode"] = new[] { 1 },
            ["CodeList"] = new[] { wheel }, ["singlereord"] = new[] { Ref("W/Right") }, ["_Mask"] = Ref("Mask", "Image"),
        };
        var machine = new Dictionary<string, object>
        {
            ["$type"] = "RoteRobotController", ["password"] = new[] { 1 }, ["rotetf"] = new[] { Ref("Part") },
        };
        var table = new Dictionary<string, object>
        {
            ["$type"] = "转盘控制", ["clickImgs"] = new[] { Ref("D0", "Image"), Ref("D1", "Image"), Ref("D2", "Image") },
        };
        var opened = new Dictionary<string, object>
        {
            ["$type"] = "CallbackListAction",
            ["callbackList"] = new[] { Call("Package", "PackageCodeController", "Init", null) },
        };
        _content.Template("t/dials", "DialsView", tagged: false, children:
        [
            new Dictionary<string, object>
            {
                ["name"] = "W", ["components"] = Array.Empty<object>(),
                ["children"] = new[] { Node("Tap", image), Node("Mid", image), Node("Below", image), Node("Above", image), Node("Right") },
            },
            Node("Mask", image), Node("Box", box), Node("Part"), Node("Machine", machine),
            Node("D0", image), Node("D1", image), Node("D2", image), Node("Table", table),
            Node("Package", new Dictionary<string, object> { ["$type"] = "PackageCodeController" }),
            Node("OnOpen", new Dictionary<string, object> { ["$type"] = "NodeController" }, opened),
            Node("WheelTip", Tip("w", Call("Box", "OpenKeyWordBox", "TipChangeValue", 0))),
            Node("MachineTip", Tip("m", Call("Machine", "RoteRobotController", "TipsAction", Ref("Part")))),
            Node("TableTip", Tip("t", Call("Table", "转盘控制", "RotateImg", 1))),
        ]).Use();
        var h = Assets.LoadAsync<Template>("t/dials");
        _host.Step();
        SceneObject.Create("Other");
        var view = Templates.Instantiate(h.Result!, null);
        _host.Step(3);
        Assert.DoesNotContain(_host.Errors, e => e.Contains("t/dials"));

        var b = view.Find("Box")!.Get<OpenKeyWordBox>()!;
        Assert.Same(view.Find("W/Mid")!.Get<Image>(), b.CodeList[0]!.currentImage);
        Assert.True(b.Initialized);
        var tips = view.FindAllInTree<TipControl_SubScene>(true).ToDictionary(t => t.id);
        tips["w"].ShowTip();
        Assert.True(view.Find("Mask")!.ActiveSelf);

        var m = view.Find("Machine")!.Get<RoteRobotController>()!;
        var before = m.temppassword[0];
        m.password[0] = (before + 2) % 4;
        tips["m"].ShowTip();
        Assert.Equal((before + 1) % 4, m.temppassword[0]);

        var table2 = view.Find("Table")!.Get<转盘控制>()!;
        tips["t"].ShowTip();
        Assert.False(table2.canClick);
        _host.StepSeconds(0.5);
        Assert.Equal(180f, view.Find("D1")!.Transform.LocalRotationZ);

        var package = view.Find("Package")!.Get<PackageCodeController>()!;
        Assert.False(package.Initialized);
        view.Find("OnOpen")!.Get<NodeController>()!.CheckCompletion();
        _host.Step(3);
        Assert.True(package.Initialized);
    }
}
