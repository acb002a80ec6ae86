/*
 * Exercises the notice and choice windows that share one pop-up object. The constructor sets the
 * language and texts, instantiates the camera and the pop-up, and steps once, which leaves the
 * pop-up inactive until a static Show call wakes it. The tests then let the opening animation run,
 * tap buttons through the engine, and compare texts, scales, active flags and the list of actions
 * that ran.
 */
namespace Roomlight.Game.Tests.Foundation;

/// <summary>The shipped pop-up, driven through its messages and tapped like a player would.</summary>
public sealed class PopUpTests : IDisposable
{
    private readonly GameHost _host = new(buildRenderList: true);
    private readonly SceneObject _popUp;
    private readonly PopUpPanelScript _script;

    public PopUpTests()
    {
        AppSettings.ForcedLanguage = "Japanese";
        ContentKit.SettingsWith(("70020", new MultiLanguageString { Japanese = "ダウンロード中です", English = "downloading" }),
            ("73", new MultiLanguageString { Japanese = "動画がありません" }));
        ContentKit.Instantiate(_host, "game/MainCamera");
        _popUp = ContentKit.Instantiate(_host, "game/ui/PopUpPanel");
        _script = _popUp.Get<PopUpPanelScript>()!;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up on each access, because _script is assigned only in the constructor body.
    /// </summary>
    private SceneObject Notice => _script.noticeWindow.windowRoot!;
    private SceneObject Choice => _script.choiceWindow.windowRoot!;

    [Fact]
    public void ALaterNoticeReplacesTextAndActionAndTheActionRunsBeforeTheWindowShrinks()
    {
        Assert.False(_popUp.ActiveSelf);
        var ran = new List<string>();
        // Starts at a value that the later check for 1 cannot mistake for a real scale, so the
        // check fails if the action never runs.
        float scaleWhenRun = -1;
        PopUpPanelScript.ShowNoticeWindow(MyHelperMethods.GetMlsString("73"), () => ran.Add("first"));
        Assert.True(_popUp.ActiveSelf);
        Assert.Equal("動画がありません", _script.noticeWindow.noticeMessage!.Value);
        // Shown while the first notice is still waiting. It takes over the text at once and
        // discards the pending action, so "first" must not appear in the list.
        PopUpPanelScript.ShowNoticeWindow(MyHelperMethods.GetMlsString("70020"), () =>
        {
            ran.Add("second");
            scaleWhenRun = Notice.Transform.LocalScale.X;
        });
        Assert.Equal("ダウンロード中です", _script.noticeWindow.noticeMessage!.Value);
        _host.StepSeconds(0.7);
        Assert.Equal(1f, Notice.Transform.LocalScale.X, 3);
        Assert.Equal(1f, _script.noticeWindow.helperImg!.Transform.LocalScale.X, 3);

        Assert.True(_host.Engine.TapObject(_script.noticeWindow.closeButton!.Owner));
        _host.Step();
        Assert.Equal(new[] { "second" }, ran);
        // The action read a full-size window, which shows that it ran before the shrink had begun
        // to change the scale.
        Assert.Equal(1f, scaleWhenRun, 2);
        Assert.True(_popUp.ActiveSelf);
        // A second tap while it shrinks closes nothing more.
        _host.Engine.TapObject(_script.noticeWindow.closeButton!.Owner);
        // Long enough for the shrink to finish, and only then does the pop-up object go inactive.
        // Until that point it stays active, as checked above.
        _host.StepSeconds(0.4);
        Assert.Equal(new[] { "second" }, ran);
        Assert.False(_popUp.ActiveSelf);
        Assert.True(Notice.ActiveSelf); // the window is only scaled away
        Assert.Equal(0f, Notice.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheChoiceWindowShowsItsTextsAndRunsTheChosenButtonOnly()
    {
        var ran = new List<string>();
        PopUpPanelScript.ShowChoiceWindow("評価しますか？", () => ran.Add("ok"), () => ran.Add("cancel"), "はい", "いいえ");
        Assert.Equal("評価しますか？", _script.choiceWindow.choiceMessage!.Value);
        Assert.Equal("はい", _script.choiceWindow.okMessage!.Value);
        Assert.Equal("いいえ", _script.choiceWindow.cancelMessage!.Value);
        _host.StepSeconds(0.7);
        Assert.True(_host.Engine.TapObject(_script.choiceWindow.okButton!.Owner));
        _host.Step();
        // The window is already shrinking after the OK tap, so this tap must not add "cancel". Its
        // return value is left unchecked, since only the list of actions matters.
        _host.Engine.TapObject(_script.choiceWindow.cancelButton!.Owner);
        _host.StepSeconds(0.4);
        Assert.Equal(new[] { "ok" }, ran);
        Assert.False(_popUp.ActiveSelf);

        // Null actions are skipped.
        PopUpPanelScript.ShowChoiceWindow("?", null, null, "a", "b");
        _host.StepSeconds(0.7);
        _host.Engine.TapObject(_script.choiceWindow.cancelButton!.Owner);
        _host.StepSeconds(0.4);
        Assert.False(_popUp.ActiveSelf);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ClosingOneWindowKeepsThePopUpUpWhileTheOtherIsShownAndAReshowIsNotHiddenByAnOldShrink()
    {
        // Both windows are open at once, so closing the notice must leave the shared pop-up object
        // active and the choice window at full size.
        PopUpPanelScript.ShowNoticeWindow("notice", null);
        PopUpPanelScript.ShowChoiceWindow("choice", null, null, "ok", "cancel");
        _host.StepSeconds(0.7);
        _host.Engine.TapObject(_script.noticeWindow.closeButton!.Owner);
        _host.StepSeconds(0.5);
        Assert.True(_popUp.ActiveSelf);
        Assert.Equal(1f, Choice.Transform.LocalScale.X, 3);

        _host.Engine.TapObject(_script.choiceWindow.okButton!.Owner);
        _host.StepSeconds(0.1);
        // Comes 0.1 seconds into the shrink. The 0.7 seconds that follow reach well beyond the
        // moment when that shrink would have hidden the pop-up.
        PopUpPanelScript.ShowChoiceWindow("again", null, null, "ok", "cancel");
        _host.StepSeconds(0.7);
        Assert.True(_popUp.ActiveSelf);
        Assert.Equal(1f, Choice.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ANoticeButtonShowsItsLocalisedText()
    {
        var canvas = SceneObject.CreateUi("Cell");
        canvas.Add<Canvas>();
        var o = SceneObject.CreateUi("Locked", canvas);
        // Gives the button an area that a tap can hit. The script turns the id into its Japanese
        // text, just as GetMlsString does in the tests above.
        o.Rect!.SizeDelta = new System.Numerics.Vector2(200, 200);
        o.Add<Image>();
        o.Add<Button>();
        o.Add<NoticeWindowButtonScript>().mlsID = "70020";
        _host.Step();
        Assert.True(_host.Engine.TapObject(o));
        _host.Step();
        Assert.True(_popUp.ActiveSelf);
        Assert.Equal("ダウンロード中です", _script.noticeWindow.noticeMessage!.Value);
    }
}
