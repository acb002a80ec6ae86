/*
 * Checks how panels react to open and close messages: their place in the drawing order, their
 * preparation, their animated hiding and a preparation that throws. Each test builds its panels
 * and steps the host once so that they set themselves up, then publishes messages and reads the
 * outcome from the panels' components, from the messages they recorded and from the static
 * orderDic.
 */
namespace Roomlight.Game.Tests.Foundation;

public sealed class PanelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// constructor creates the camera object.
    /// </summary>
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    // Panels set themselves up only in a scene of at least two root objects.
    public PanelTests() => SceneObject.Create("Camera");

    public sealed class ProbePanel : CommonPanelScript
    {
        /// <summary>
        /// Keeps the messages in order of arrival, so a test can tell both how often the panel was
        /// prepared and with which data.
        /// </summary>
        public readonly List<PanelMessage> Prepared = new();
        public override void preparePanel(PanelMessage data) => Prepared.Add(data);
    }

    /// <summary>
    /// A fade of zero leaves anim unset, and such a panel closes within the Publish call itself.
    /// For a positive fade, the group and the animation are put on the object before the panel is
    /// added.
    /// </summary>
    private ProbePanel MakePanel(string name, PanelMessage.PanelType type, bool defaultActive = false, float fade = 0f)
    {
        var o = SceneObject.CreateUi(name);
        var p = new ProbePanel { targetType = type, defaultActive = defaultActive };
        if (fade > 0f)
        {
            o.Add<UiGroup>();
            var anim = new FadeActivationAnimation { fadeTime = fade, fadeType = FadeActivationAnimation.FadeType.CanvasGroup };
            o.Add(anim);
            p.anim = anim;
        }
        o.Add(p);
        return p;
    }

    private static void Open(PanelMessage.PanelType t, int passingInt = 0) =>
        MessageBus.Publish(new PanelMessage(t) { passingInt = passingInt });

    private static void Close(PanelMessage.PanelType t) => MessageBus.Publish(new PanelMessage(t, close: true));

    private static (int canvas, int group) Orders(CommonPanelScript p) => (p.Get<Canvas>()!.Order, p.Get<SortGroup>()!.Order);

    [Fact]
    public void EachOpenedPanelIsPlacedAboveTheOpenOnesAndAnEmptyStackStartsAgainAtOne()
    {
        var a = MakePanel("A", PanelMessage.PanelType.StorePanel);
        var b = MakePanel("B", PanelMessage.PanelType.SettingPanel);
        var c = MakePanel("C", PanelMessage.PanelType.ReviewPanel, defaultActive: true);
        _host.Step();
        Assert.All(new[] { a, b, c }, p => Assert.True(p.IsInitialized));
        // Set up shown is not placed: only enabling after set-up places a panel.
        Assert.True(c.Owner.ActiveSelf);
        // The dictionary is static, so this also needs it to hold no panel from elsewhere when the
        // test begins.
        Assert.Empty(CommonPanelScript.orderDic);
        Assert.False(a.Owner.ActiveSelf);
        Assert.Equal(SortingLayers.Ui, a.Get<Canvas>()!.LayerName);
        Assert.Equal(SortingLayers.Ui, a.Get<SortGroup>()!.LayerName);

        Open(PanelMessage.PanelType.StorePanel);
        // A placed panel takes two numbers, one for its canvas and the next for its sort group: A
        // gets 1 and 2, so B starts at 3.
        Assert.Equal((1, 2), Orders(a));
        Open(PanelMessage.PanelType.SettingPanel);
        Assert.Equal((3, 4), Orders(b));
        Close(PanelMessage.PanelType.StorePanel);
        // C was set up shown and has no place yet. It must be closed first, so that the following
        // open enables it and thereby places it.
        Close(PanelMessage.PanelType.ReviewPanel);
        Open(PanelMessage.PanelType.ReviewPanel);
        // A has given up 1 and 2, but B still holds 3 and 4, so C goes on top with 5 and 6. Freed
        // numbers below an open panel are not reused.
        Assert.Equal((5, 6), Orders(c));
        Assert.Equal(3, b.Get<Canvas>()!.Order);
        Assert.True(c.Get<Canvas>()!.OverrideSorting);

        Close(PanelMessage.PanelType.SettingPanel);
        Close(PanelMessage.PanelType.ReviewPanel);
        Assert.Empty(CommonPanelScript.orderDic);
        Open(PanelMessage.PanelType.SettingPanel);
        Assert.Equal((1, 2), Orders(b));
    }

    [Fact]
    public void OpeningAnOpenPanelPreparesItAgainAndKeepsItsPlace()
    {
        var a = MakePanel("A", PanelMessage.PanelType.StorePanel);
        var b = MakePanel("B", PanelMessage.PanelType.SettingPanel);
        _host.Step();
        Open(PanelMessage.PanelType.StorePanel, 1);
        Open(PanelMessage.PanelType.SettingPanel);
        // A is still open below B here. The second open reaches preparePanel again, with 2, but
        // does not lift A above B: its canvas stays at 1.
        Open(PanelMessage.PanelType.StorePanel, 2);
        Assert.Equal(new[] { 1, 2 }, a.Prepared.Select(m => m.passingInt));
        Assert.Equal(1, Orders(a).canvas);
        Close(PanelMessage.PanelType.StorePanel);
        Assert.Equal(2, a.Prepared.Count); // closing prepares nothing
        Assert.Single(b.Prepared);
    }

    [Fact]
    public void AnimatedCloseDeactivatesWhenTheHideEndsAndAQuickReopenWins()
    {
        var a = MakePanel("A", PanelMessage.PanelType.StorePanel, fade: 0.3f);
        _host.Step();
        Open(PanelMessage.PanelType.StorePanel);
        _host.StepSeconds(0.5);
        var group = a.Get<UiGroup>()!;
        Assert.Equal(1f, group.Alpha, 3);

        Close(PanelMessage.PanelType.StorePanel);
        // Half of the 0.3 second hide has passed, so the object must still be active and partly
        // transparent. The next 0.25 seconds bring the total to 0.4, past the end.
        _host.StepSeconds(0.15);
        Assert.True(a.Owner.ActiveSelf);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        _host.StepSeconds(0.25);
        Assert.False(a.Owner.ActiveSelf);

        // Reopened before the hide is over: the open is the later request, so the panel stays open.
        Open(PanelMessage.PanelType.StorePanel);
        _host.StepSeconds(0.5);
        Close(PanelMessage.PanelType.StorePanel);
        _host.StepSeconds(0.1);
        Open(PanelMessage.PanelType.StorePanel);
        // The interrupted hide began 0.1 seconds before the reopen and would have ended 0.2
        // seconds after it. Waiting 0.6 seconds therefore catches a late deactivation by the old
        // hide.
        _host.StepSeconds(0.6);
        Assert.True(a.Owner.ActiveSelf);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(CommonPanelScript.orderDic.ContainsKey(a));

        // A close for a closed panel leaves it closed.
        Close(PanelMessage.PanelType.StorePanel);
        _host.StepSeconds(0.5);
        Close(PanelMessage.PanelType.StorePanel);
        _host.StepSeconds(0.5);
        Assert.False(a.Owner.ActiveSelf);
    }

    [Fact]
    public void APreparationFailureIsLoggedAndThePanelStillOpens()
    {
        var o = SceneObject.CreateUi("Broken");
        var p = new ThrowingPanel { targetType = PanelMessage.PanelType.StorePanel };
        o.Add(p);
        _host.Step();
        // The exception must not escape from Publish, or the test would end here. The log entry
        // has to name both the object and the method that failed.
        Open(PanelMessage.PanelType.StorePanel);
        Assert.True(o.ActiveSelf);
        Assert.Contains(_host.Errors, e => e.Contains("Broken") && e.Contains("preparePanel"));
    }

    public sealed class ThrowingPanel : CommonPanelScript
    {
        public override void preparePanel(PanelMessage data) => throw new InvalidOperationException("no data");
    }
}
