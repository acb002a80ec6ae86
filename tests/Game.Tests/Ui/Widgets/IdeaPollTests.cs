/*
 * Runs the idea poll from the message that opens it to the analytics events and the notice it
 * sends. The constructor builds the poll detached, fills its fields and only then places it, and
 * it listens to both outputs before the first frame. Each test opens the poll through Open, ticks
 * boxes, and reads the send button's state or the recorded order. Closing is driven by the action
 * that comes with the notice, which the tests keep and call in place of a notice window.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Ui.Widgets;

/// <summary>The idea poll built as content builds it, with three boxes (one without an event name) and a box-less entry.</summary>
public sealed class IdeaPollTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly IdeaCollectionScript _poll;
    private readonly List<Toggle> _boxes = new();
    /// <summary>
    /// Events and notices share one list, so that their order relative to each other can be checked
    /// too.
    /// </summary>
    private readonly List<string> _order = new();
    private Action? _closeNotice;

    public IdeaPollTests()
    {
        ContentKit.SettingsWith(("poll_thanks", new MultiLanguageString { English = "Thanks!" }));
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        SceneObject.Create("SecondRoot");
        var o = SceneObject.CreateDetached("Poll", true);
        var frame = SceneObject.CreateUi("Frame", o);
        Button MakeButton(string name)
        {
            var b = SceneObject.CreateUi(name, frame);
            b.Rect!.SizeDelta = new Vector2(100, 100);
            b.Add<Image>();
            return b.Add<Button>();
        }
        for (var i = 0; i < 3; i++)
        {
            var b = SceneObject.CreateUi("Box" + i, frame);
            _boxes.Add(b.Add<Toggle>());
        }
        _poll = o.Add<IdeaCollectionScript>();
        _poll.closeButton = MakeButton("Close");
        _poll.subButton = MakeButton("Send");
        _poll.subButton_Gy = SceneObject.CreateUi("Grey", frame);
        _poll.toggleAndMessages =
        [
            new() { toggle = _boxes[0], message = "idea_a" },
            new() { toggle = _boxes[1], message = " " },
            new() { toggle = null, message = "idea_none" },
            new() { toggle = _boxes[2], message = "idea_c" },
        ];
        _poll.successMlsId = "poll_thanks";
        Lifecycle.Place(o, canvas);
        GameAnalysisManager.OnEventSend += (mask, name, _) => _order.Add($"{mask}:{name}");
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m =>
        {
            _order.Add("notice:" + m.noticeMessage);
            _closeNotice = m.closeAction;
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The wait lets the opening animation finish, so that size and taps are checked on a poll at
    /// rest.
    /// </summary>
    private void Open()
    {
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.IdeaCollectionPanel));
        _host.StepSeconds(0.6);
    }

    private bool SendShown => _poll.subButton!.Owner.ActiveSelf && !_poll.subButton_Gy!.ActiveSelf;

    [Fact]
    public void ThePollOpensOnItsTypeOnlyAndTheSendButtonFollowsTheBoxes()
    {
        Assert.False(_poll.Owner.ActiveSelf);
        // Neither a close message of the right type nor an open message of another type may show
        // the poll.
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.IdeaCollectionPanel, close: true));
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.SettingPanel));
        _host.Step();
        Assert.False(_poll.Owner.ActiveSelf);
        Open();
        Assert.True(_poll.Owner.ActiveSelf);
        Assert.Equal(0.8f, _poll.Owner.GetChild(0).Transform.LocalScale.X, 3);

        Assert.False(SendShown);
        // The button follows inside the change of the box itself; no frame is run before the
        // check.
        _boxes[0].IsOn = true;
        Assert.True(SendShown);
        _boxes[0].IsOn = false;
        Assert.False(SendShown);
        // The numbers in the warnings are zero-based places in toggleAndMessages: entry 2 has a
        // null toggle, entry 1 a message of one space.
        Assert.Single(_host.Warnings, w => w.Contains("poll choice 2 has no check box"));
        Assert.Single(_host.Warnings, w => w.Contains("poll choice 1 names no event"));
    }

    [Fact]
    public void SendingTellsTheTickedIdeasInTheirOrderBeforeTheThanksThenClosesAndForgetsThem()
    {
        Open();
        // Ticked from last to first, so the expected idea_a before idea_c shows that the list's
        // order decides and not the order of ticking.
        _boxes[2].IsOn = true;
        _boxes[1].IsOn = true;
        _boxes[0].IsOn = true;
        Assert.True(_host.Engine.TapObject(_poll.subButton!.Owner));
        Assert.True(_host.Engine.TapObject(_poll.subButton.Owner));
        _host.Step();
        // The blank-named choice sends nothing; a second tap before the notice sends nothing again.
        Assert.Equal(["3:idea_a", "3:idea_c", "notice:Thanks!"], _order);

        // The notice's close closes the poll: it shrinks away, and comes back with every box off.
        Assert.True(_poll.Owner.ActiveSelf);
        _closeNotice!();
        // The poll is still active 0.3 s after the close, in the middle of shrinking, and off by
        // 0.7 s.
        _host.StepSeconds(0.3);
        Assert.True(_poll.Owner.ActiveSelf);
        _host.StepSeconds(0.4);
        Assert.False(_poll.Owner.ActiveSelf);
        Open();
        Assert.All(_boxes, b => Assert.False(b.IsOn));
        Assert.False(SendShown);
        _boxes[2].IsOn = true;
        Assert.True(_host.Engine.TapObject(_poll.subButton.Owner));
        // Second from the end, because the notice follows the event. It also shows that a reopened
        // poll can send again, although a repeated tap before the close could not.
        Assert.Equal("3:idea_c", _order[^2]);
        Assert.Empty(_host.Errors);
    }
}
