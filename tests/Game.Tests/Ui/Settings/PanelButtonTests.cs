/*
 * Checks that a button described purely as template data publishes its authored message on the bus
 * when tapped. The constructor subscribes a recording list before any scene exists. Each test then
 * calls Build, which turns nested dictionaries into a template, instantiates it under a canvas and
 * steps the host once, and taps the resulting objects through the engine. The outcome is read from
 * the recorded messages and from the host's error log.
 */
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Ui.Settings;

/// <summary>The generic panel button, read from content as a scene author writes it and tapped as a player would.</summary>
public sealed class PanelButtonTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly TempContent _content = new();
    private readonly List<PanelMessage> _published = new();

    public PanelButtonTests()
    {
        MessageBus.Receive<PanelMessage>().Subscribe(_published.Add);
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Both anchors sit at the parent's centre, so x is an offset from there. Buttons are 200 wide,
    /// and the offsets used, -300, 0 and 300, give spans of -400 to -200, -100 to 100 and 200 to
    /// 400, so a tap on one cannot land on another.
    /// </summary>
    private static Dictionary<string, object> Rect(float x) => new()
    {
        ["anchorMin"] = new[] { 0.5, 0.5 }, ["anchorMax"] = new[] { 0.5, 0.5 }, ["pos"] = new[] { x, 0 }, ["size"] = new[] { 200, 100 },
    };

    private static Dictionary<string, object> ButtonChild(string name, float x, object? message, bool withButton = true)
    {
        var components = new List<object> { new Dictionary<string, object> { ["$type"] = "Image" } };
        // Leaving the Button out keeps the Image and the script, so that only the missing
        // component can explain a different result.
        if (withButton) components.Add(new Dictionary<string, object> { ["$type"] = "Button" });
        var script = new Dictionary<string, object> { ["$type"] = "PanelButtonScript" };
        // A null message omits the key altogether instead of writing an empty value.
        if (message != null) script["message"] = message;
        components.Add(script);
        return new Dictionary<string, object> { ["name"] = name, ["rect"] = Rect(x), ["components"] = components };
    }

    private SceneObject Build(bool withoutButton = false)
    {
        var children = new List<object>
        {
            ButtonChild("Settings", -300, new Dictionary<string, object> { ["type"] = "SettingPanel", ["passingBool"] = true, ["passingInt"] = 7 }),
            ButtonChild("CloseModes", 0, new Dictionary<string, object> { ["type"] = "GamePlaySelectionPanel", ["close"] = true }),
        };
        if (withoutButton) children.Add(ButtonChild("Mute", 300, new Dictionary<string, object> { ["type"] = "StorePanel" }, withButton: false));
        _content.Template("test/Buttons", "Buttons", rootType: "Ui", children: children.ToArray()).Use();
        SceneObject.Create("Camera").Add<Camera>().OrthoSize = 9.6f;
        var ui = SceneObject.CreateUi("UiRoot");
        ui.Add<Canvas>();
        var root = Templates.Instantiate(ContentKit.Load<Template>(_host, "test/Buttons"), ui);
        _host.Step();
        return root;
    }

    [Fact]
    public void EachClickPublishesTheAuthoredMessageWholeAndAgainOnTheNext()
    {
        var root = Build();
        Assert.True(_host.Engine.TapObject(root.Find("Settings")!));
        Assert.True(_host.Engine.TapObject(root.Find("Settings")!));
        Assert.True(_host.Engine.TapObject(root.Find("CloseModes")!));

        // The tuples read type, close, passingBool, passingInt. Fields the content leaves out
        // arrive as false and 0, as the last row shows.
        Assert.Equal(new[]
        {
            (PanelMessage.PanelType.SettingPanel, false, true, 7),
            (PanelMessage.PanelType.SettingPanel, false, true, 7),
            (PanelMessage.PanelType.GamePlaySelectionPanel, true, false, 0),
        }, _published.Select(m => (m.type, m.close, m.passingBool, m.passingInt)));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TheCallbackTravelsWithEachClickAndAReceiverChangesOnlyItsOwnCopy()
    {
        var root = Build();
        var script = root.Find("Settings")!.Get<PanelButtonScript>()!;
        var calls = 0;
        script.message.callbackAction = () => calls++;
        // This subscriber joins after the recording list. Its write of 99 must reach neither the
        // recorded messages nor the script's own message, which is why 7 is expected in both
        // places.
        MessageBus.Receive<PanelMessage>().Subscribe(m =>
        {
            m.passingInt = 99;
            m.callbackAction?.Invoke();
        });
        _host.Engine.TapObject(script.Owner);
        _host.Engine.TapObject(script.Owner);
        Assert.Equal(new[] { 7, 7 }, _published.Select(m => m.passingInt));
        Assert.Equal(2, calls);
        Assert.Equal(7, script.message.passingInt);
    }

    [Fact]
    public void AnObjectWithoutAButtonIsNamedInTheLogAndOpensNothing()
    {
        var root = Build(withoutButton: true);
        _host.Engine.TapObject(root.Find("Mute")!);
        Assert.Empty(_published);
        // The error has to carry the object's path, so that a scene author can find the faulty
        // button.
        Assert.Contains(_host.Errors, e => e.Contains("/Mute:") && e.Contains("needs a Button"));
    }
}
