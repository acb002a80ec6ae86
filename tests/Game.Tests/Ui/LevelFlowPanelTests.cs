/*
 * Runs the enter, finish and failed panels against the level flow: a level is entered, cleared or
 * failed, or a panel message is published, and the test then steps time and taps. Start must run
 * before Panel, because Panel hangs the new panel under the UI root that Start creates, and a
 * panel must exist before the message meant to open it. Videos, event counts and level data come
 * from LevelKit. Several tests check animation times by stepping to just before and just after a
 * moment, so their step lengths depend on each other. The chapter number and point table tests
 * need no Start.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Ui;

/// <summary>The shipped enter, finish and failed panels, opened by the level flow and tapped as a player would.</summary>
public sealed class LevelFlowPanelTests : IDisposable
{
    /// <summary>
    /// The order in the catalogue decides the chapter number and which level comes next. Only the
    /// third carries the tag that asks for an unlock video, so it serves both as an obstacle and as
    /// a next level.
    /// </summary>
    private readonly LevelTitleInfo _first = LevelKit.Level("first"), _second = LevelKit.Level("second"),
        _third = LevelKit.Level("third", tags: LevelTitleInfo.TAG_ADUNLOCK), _fourth = LevelKit.Level("fourth");
    /// <summary>
    /// Left out of the catalogue built in Start, so it has no place in the numbered order and is
    /// initialised on its own.
    /// </summary>
    private readonly LevelTitleInfo _mission = LevelKit.Level("mission", LevelTitleInfo.LevelType.MissionLevel);
    private LevelKit _kit = null!;
    private SceneObject _ui = null!;

    private void Start(SystemLanguage language = SystemLanguage.English)
    {
        _kit = new LevelKit(_first, _second, _third, _fourth, _mission);
        AppInfo.OverrideLanguage = language;
        _kit.Host.Engine.BuildRenderList = true;
        // These ids must match the entries added to the strings below; otherwise the panels find
        // no text for the levels.
        _first.TitleMlsID = "t_first";
        _mission.TitleMlsID = "t_mission";
        _mission.RecapMlsId = "r_mission";
        var strings = ContentKit.Load<MLSCollection>(_kit.Host, "game/strings");
        // The constructor argument is the Chinese text and English is set beside it, which lets
        // one level serve the tests in both languages.
        strings.dataList.Add(new MLSCollection.Data { ID = "t_first", MLS = new MultiLanguageString("书房") { English = "The study" } });
        strings.dataList.Add(new MLSCollection.Data { ID = "t_mission", MLS = new MultiLanguageString { English = "Lost keys" } });
        strings.dataList.Add(new MLSCollection.Data { ID = "r_mission", MLS = new MultiLanguageString { English = "Find the keys before dawn" } });
        strings.dataList.Add(new MLSCollection.Data { ID = "fall", MLS = new MultiLanguageString { English = "You fell." } });
        _kit.Settings.MlsCollection = strings;
        _kit.Build(LevelKit.Catalogue(_first, _second, _third, _fourth));
        // Mission levels are numbered by their groups; this one stands alone.
        _mission.Init(0, null);
        ContentKit.Instantiate(_kit.Host, "game/MainCamera");
        _ui = SceneObject.CreateUi("UiRoot");
        _ui.Add<Canvas>();
    }

    public void Dispose() => _kit?.Dispose();

    private T Panel<T>(string key) where T : CommonPanelScript
    {
        var o = Templates.Instantiate(ContentKit.Load<Template>(_kit.Host, key), _ui);
        _kit.Step();
        var panel = o.Get<T>()!;
        // After one step the panel must have initialised itself; the key names the template if it
        // has not.
        Assert.True(panel.IsInitialized, key);
        return panel;
    }

    private void Tap(Component c) => Tap(c.Owner);

    private void Tap(SceneObject o)
    {
        // A true result does not mean that a button reacted: taps on buttons still at zero size
        // pass this check too, and their tests then look at what did or did not happen.
        Assert.True(_kit.Host.Engine.TapObject(o), o.Path);
        _kit.Step();
    }

    /// <summary>
    /// Marks a level as done without playing it, to set up how far the player has come. The result
    /// is not needed.
    /// </summary>
    private static void Complete(LevelTitleInfo level) => _ = level.LevelComplete(false);

    // ---- chapter numbers ----

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, 7, "七")]
    [InlineData(SystemLanguage.ChineseSimplified, 10, "十")]
    [InlineData(SystemLanguage.ChineseSimplified, 11, "十一")]
    [InlineData(SystemLanguage.ChineseTraditional, 13, "十三")]
    [InlineData(SystemLanguage.ChineseSimplified, 20, "二十")]
    [InlineData(SystemLanguage.ChineseTraditional, 21, "二十一")]
    [InlineData(SystemLanguage.ChineseSimplified, 45, "四十五")]
    [InlineData(SystemLanguage.ChineseTraditional, 0, "")]
    [InlineData(SystemLanguage.ChineseSimplified, 105, "一零十五")]
    [InlineData(SystemLanguage.ChineseTraditional, 110, "一一十零")]
    [InlineData(SystemLanguage.English, 21, "21")]
    [InlineData(SystemLanguage.Japanese, 105, "105")]
    [InlineData(SystemLanguage.Thai, 0, "0")]
    public void ChapterNumbersReadInChineseNumeralsOnlyInTheChineseLanguages(SystemLanguage language, int number, string shown)
    {
        using var host = new GameHost();
        AppInfo.OverrideLanguage = language;
        // In Chinese, 11 drops the leading one (十一), 20 drops the final zero (二十), and 0 gives an
        // empty string. The two three-digit cases write the digits with 十 before the last: 105
        // becomes 一零十五. Other languages get plain digits, 0 included.
        Assert.Equal(shown, LevelEnterPanelScript.parseChineseChapterNumber(number));
    }

    // ---- enter panel ----

    [Theory]
    [InlineData(SystemLanguage.English, "Chapter 1", "The study")]
    [InlineData(SystemLanguage.ChineseSimplified, "第一章", "书房")]
    public void ANumberedLevelShowsItsChapterAndTitleAndEntersWithoutATap(SystemLanguage language, string chapter, string title)
    {
        Start(language);
        var panel = Panel<LevelEnterPanelScript>("game/ui/LevelEnterPanel");
        LevelManager.EnterLevel(_first);
        Assert.True(panel.Owner.ActiveSelf);
        // For a numbered level the chapter line is the smaller one, 60 against the title's 75.
        Assert.Equal((chapter, 60f), (panel.chapterNumberText!.Value, panel.chapterNumberText.FontSize));
        Assert.Equal((title, 75f), (panel.titleText!.Value, panel.titleText.FontSize));
        // LevelStart has to arrive within 120 steps without a tap; the count is a limit, not the
        // expected time.
        Assert.True(_kit.Host.Engine.StepUntil(() => _kit.Count(EventMessage.EventType.LevelStart) == 1, 120));
        Assert.False(panel.continueText!.ActiveSelf);
        Assert.False(panel.Owner.ActiveSelf);
    }

    [Fact]
    public void AMissionLevelOffersItsTapOnlyOnceTheMinimumTimeAndTheSceneLoadHaveBothPassed()
    {
        Start();
        var panel = Panel<LevelEnterPanelScript>("game/ui/LevelEnterPanel");
        LevelManager.EnterLevel(_mission);
        // A mission has no chapter, so its title takes the chapter field at the large size and its
        // recap takes the title field at 45.
        Assert.Equal(("Lost keys", 75f), (panel.chapterNumberText!.Value, panel.chapterNumberText.FontSize));
        Assert.Equal(("Find the keys before dawn", 45f), (panel.titleText!.Value, panel.titleText.FontSize));

        // The empty scene has loaded at once; the minimum time has not passed.
        _kit.StepSeconds(0.5);
        Assert.False(panel.continueText!.ActiveSelf);
        // Too early: this tap must be ignored and also not remembered, which the LevelStart count
        // of 0 a second later shows.
        Tap(panel.background!);
        _kit.StepSeconds(1);
        // About 1.5 s after entering, so the minimum time lies between the 0.5 s checked above and
        // here.
        Assert.True(panel.continueText.ActiveSelf);
        Assert.Equal(0, _kit.Count(EventMessage.EventType.LevelStart));
        // While the panel waits for the tap, the mission's id stays in the lock set that holds
        // back the scene's instantiation.
        Assert.Contains(_mission.InstanceId, SceneManagementSystem.SceneInstantiateLockSet);

        Tap(panel.background!);
        Assert.True(_kit.Host.Engine.StepUntil(() => _kit.Count(EventMessage.EventType.LevelStart) == 1, 60));
        Assert.False(panel.Owner.ActiveSelf);
    }

    [Fact]
    public void AMissionLevelWaitsForASceneLoadAfterTheOpenEvenWhenTheTimeIsLongOver()
    {
        Start();
        var panel = Panel<LevelEnterPanelScript>("game/ui/LevelEnterPanel");
        // Set by hand instead of through EnterLevel, so that the test alone decides when
        // SceneLoaded is sent.
        LevelManager.CurrentLevelData = _mission;
        MessageBus.Publish(new EventMessage(EventMessage.EventType.SceneLoaded));
        MessageBus.Publish(new PanelMessage(LevelEnterPanel));
        // Well past the minimum time, yet the text stays hidden: the load reported before the
        // opening does not count for it.
        _kit.StepSeconds(3);
        Assert.False(panel.continueText!.ActiveSelf);
        MessageBus.Publish(new EventMessage(EventMessage.EventType.SceneLoaded));
        // Checked without a step in between, so the panel answers the message itself and does not
        // wait for a later frame.
        Assert.True(panel.continueText.ActiveSelf);

        // Opened again, the panel waits anew.
        MessageBus.Publish(new PanelMessage(LevelEnterPanel));
        // Opening resets what the panel was waiting for; otherwise the earlier load and time would
        // show the text at once.
        Assert.False(panel.continueText.ActiveSelf);
    }

    // ---- finish panel ----

    private LevelFinishPanelScript ClearLevel(LevelTitleInfo level)
    {
        // Made before the level is cleared, because the clear sends the message that opens it.
        var panel = Panel<LevelFinishPanelScript>("game/ui/LevelFinishPanel");
        _kit.EnterAndStart(level);
        LevelManager.LevelClear();
        _kit.Step();
        Assert.True(panel.Owner.ActiveSelf);
        return panel;
    }

    private static (bool complete, bool notComplete) Face(LevelFinishPanelScript p) =>
        (p.CompleteRoot!.ActiveSelf, p.NotCompleteRoot!.ActiveSelf);

    [Fact]
    public void ALevelCompleteBeforeThisClearOpensOnTheCompleteFaceAndClosesTheSettings()
    {
        Start();
        Complete(_first);
        var panel = ClearLevel(_first);
        // The level was already done, so there is no reward to choose and the not-complete face is
        // passed over.
        Assert.Equal((true, false), Face(panel));
        Assert.Equal("10", panel.pointCountText!.Value);
        Assert.True(panel.goldTextRoot!.ActiveSelf);
        Assert.Same(panel.goldIconSprite, panel.doubleImage!.Sprite);
        // Exactly one closing message for the settings panel, which might otherwise lie open over
        // the result.
        Assert.Equal(1, _kit.Count(SettingPanel, close: true));
    }

    [Fact]
    public void OpenedWithNoLevelCurrentThePanelShowsNoPointsButStillClosesTheSettings()
    {
        Start();
        var panel = Panel<LevelFinishPanelScript>("game/ui/LevelFinishPanel");
        // Keeps whatever the template holds, so the later comparison proves that nothing was
        // written over it.
        var points = panel.pointCountText!.Value;
        // With no level to ask, the message's flag decides the face: true gives the complete one.
        MessageBus.Publish(new PanelMessage(LevelFinishPanel) { passingBool = true });
        _kit.Step();
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Equal((true, false), Face(panel));
        Assert.Equal(points, panel.pointCountText.Value);
        Assert.Contains(_kit.Host.Warnings, w => w.Contains("no current level"));
        Assert.Equal(1, _kit.Count(SettingPanel, close: true));
    }

    [Fact]
    public void ANewPlayersFirstLevelOffersOnlyTheFreeDoubleWhichPaysTwoHundredAndLeavesTheLevel()
    {
        Start();
        var panel = ClearLevel(_first);
        Assert.Equal((false, true), Face(panel));
        // With the single button hidden and no ad icon, the double is the only way on, and it is
        // free.
        Assert.False(panel.GetButton!.Owner.ActiveSelf);
        Assert.False(panel.adIcon!.ActiveSelf);

        Tap(panel.DoubleGetButton!);
        _kit.Step();
        Assert.Empty(_kit.Videos);
        // The reward of 100 gold is doubled to 200, while the 10 points are not.
        Assert.Equal((200, 10), (StatsManager.GoldCount, StatsManager.PointCount));
        Assert.True(_first.Completed);
        // Claiming leads out of the level here; once the second level is done, the next test finds
        // the player still in it.
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.Equal(1, _kit.Count("Level_Complete"));
    }

    [Fact]
    public void OnceTheSecondLevelIsDoneARewardKeepsThePlayerOnTheCompleteFaceAndAVideoNotWatchedChangesNothing()
    {
        Start();
        Complete(_first);
        Complete(_second);
        // The ad-locked third level never blocks the way: the fourth, the last, is open already.
        var panel = ClearLevel(_fourth);
        var gold = StatsManager.GoldCount;
        Assert.True(panel.GetButton!.Owner.ActiveSelf);
        Assert.True(panel.adIcon!.ActiveSelf);

        // The video is still asked for but ends without a reward, so level, gold and face must
        // stay as they were.
        _kit.GrantVideos = false;
        Tap(panel.DoubleGetButton!);
        Assert.Equal(["DoubleLevelReward"], _kit.Videos);
        Assert.Equal((false, true), Face(panel));
        Assert.False(_fourth.Completed);
        Assert.Equal(gold, StatsManager.GoldCount);

        var points = StatsManager.PointCount;
        // Taking the plain reward after the failed video must still work: 100 gold and 10 points.
        Tap(panel.GetButton);
        _kit.Step();
        Assert.Equal((true, false), Face(panel));
        Assert.Equal((gold + 100, points + 10), (StatsManager.GoldCount, StatsManager.PointCount));
        Assert.True(_fourth.Completed);
        Assert.Same(_fourth, LevelManager.CurrentLevelData);
        // The last level has no next one.
        Assert.False(panel.nextButton!.Owner.ActiveSelf);

        // Paid once: the doubled button after the claim pays nothing more.
        _kit.GrantVideos = true;
        // The claim has hidden this face. Showing it by hand makes the double button tappable
        // again, so only the panel's own record of the claim can stop a second payment.
        panel.NotCompleteRoot!.SetActive(true);
        Tap(panel.DoubleGetButton!);
        Assert.Equal(gold + 100, StatsManager.GoldCount);
    }

    [Fact]
    public void TheNextButtonCarriesAVideoMarkWhileTheNextLevelNeedsItsUnlockVideoAndEntersItAfterwards()
    {
        Start();
        Complete(_first);
        Complete(_second);
        var panel = ClearLevel(_second);
        Assert.Equal((true, false), Face(panel));
        Assert.True(panel.nextButton!.Owner.ActiveSelf);
        // The next level is the ad-locked third, so the button warns of the video before it is
        // tapped.
        Assert.True(panel.nextAdIcon!.ActiveSelf);

        Tap(panel.nextButton);
        Assert.Equal(["LevelUnlock_Ad"], _kit.Videos);
        // One tap does it all: the video unlocks the third level, and the flow then enters it.
        Assert.True(_third.AdUnlocked);
        Assert.Same(_third, LevelManager.CurrentLevelData);

        // The complete face shown again reads the state anew: from the third level, the fourth needs no video.
        Complete(_third);
        // Switching the face off and on is what makes it read the state again. By now the current
        // level is the third, so next means the fourth, which has no ad tag.
        panel.CompleteRoot!.SetActive(false);
        panel.CompleteRoot.SetActive(true);
        Assert.True(panel.nextButton.Owner.ActiveSelf);
        Assert.False(panel.nextAdIcon.ActiveSelf);
    }

    [Fact]
    public void ReplayDeletesTheLevelsProgressAndReturnLeavesIt()
    {
        Start();
        Complete(_first);
        var panel = Panel<LevelFinishPanelScript>("game/ui/LevelFinishPanel");
        _kit.EnterAndStart(_first);
        // Written after the level has started, so there is progress for the replay to delete.
        LevelKit.Write("door", 1);
        LevelManager.LevelClear();
        _kit.Step();
        Tap(panel.replayButton!);
        Assert.Equal(1, _kit.Count("Level_Reset"));
        // The reset does not finish within the tap's step; after 1.1 s the deletion can be
        // checked.
        _kit.StepSeconds(1.1);
        // -1 is what Read gives here once the value is gone; before the replay it was 1.
        Assert.Equal(-1, LevelKit.Read("door"));
        Tap(panel.ReturnButton!);
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.Same(_kit.Home, SceneManagementSystem.CurrentScene);
    }

    [Fact]
    public void APointTableOutsideTheFourTypesIsAnError()
    {
        Assert.Equal(15, LevelFinishPanelScript.PointsOf(LevelTitleInfo.LevelType.MissionLevel));
        Assert.Equal(30, LevelFinishPanelScript.PointsOf(LevelTitleInfo.LevelType.LargeLevel));
        Assert.Equal(10, LevelFinishPanelScript.PointsOf(LevelTitleInfo.LevelType.TimeUnlockLevel));
        // A type outside the table must throw instead of quietly paying nothing, so that a new
        // level type cannot be forgotten here.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelFinishPanelScript.PointsOf((LevelTitleInfo.LevelType)7));
    }

    [Fact]
    public void TheMoreGamesButtonOpensNoPanel()
    {
        Start();
        Complete(_first);
        var panel = ClearLevel(_first);
        var opened = new List<PanelMessage>();
        // Subscribed only after the level is cleared, so the messages that opened this panel are
        // not counted. The using declaration ends the subscription with the test.
        using var _ = MessageBus.Receive<PanelMessage>().Subscribe(opened.Add);
        Tap(panel.moreGameButton!);
        Assert.Empty(opened);
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Same(_first, LevelManager.CurrentLevelData);
    }

    // ---- failed panel ----

    private LevelFailureData Failure(string mlsId) => new()
    {
        descriptionMlsId = mlsId,
        AnimTemplate = ContentKit.Load<Template>(_kit.Host, "game/ui/LevelFailedAnim"),
    };

    /// <summary>
    /// The payload travels as a plain object, which lets the tests also send a string or null that
    /// the panel has to ignore.
    /// </summary>
    private static void OpenFailed(object? payload) => MessageBus.Publish(new PanelMessage(LevelFailedPanel) { passingObject = payload });

    [Fact]
    public void ASecondFailureReplacesTheDescriptionAndTheAnimationAndOtherPayloadsChangeNothing()
    {
        Start();
        var panel = Panel<LevelFailedPanelScript>("game/ui/LevelFailedPanel");
        OpenFailed(Failure("6311"));
        Assert.Equal("The hero tripped in the dark.", panel.DescriptionText!.Value);
        var firstAnim = panel.objTitle!;
        Assert.Same(panel.PanelRoot!.Owner, firstAnim.Parent);

        OpenFailed(Failure("fall"));
        // The step lets the destruction of the first animation finish before its state is checked.
        _kit.Step();
        Assert.Equal("You fell.", panel.DescriptionText.Value);
        Assert.False(firstAnim.IsAlive);
        // A single child means the new animation replaced the old one instead of being stacked
        // beside it.
        Assert.Single(panel.PanelRoot.Owner.Children);

        OpenFailed("not a failure");
        OpenFailed(null);
        Assert.Equal("You fell.", panel.DescriptionText.Value);
        Assert.Single(panel.PanelRoot.Owner.Children);
        Assert.True(panel.objTitle!.IsAlive);
    }

    /// <summary>
    /// Times are counted from the opening: body at rest by 1.6 s, Continue still at zero at 2.4 s
    /// and full at 3.1 s, Restart still at zero at 5.4 s and full at 6.2 s. These checks bracket
    /// the moments and do not give the exact durations.
    /// </summary>
    [Fact]
    public void TheBodyDropsInThenContinueGrowsAndRestartThreeSecondsLaterAndEveryShowReplaysTheSame()
    {
        Start();
        var panel = Panel<LevelFailedPanelScript>("game/ui/LevelFailedPanel");
        var body = panel.rTransPanelRoot!;
        // Read before the first show, while the body still stands where the template put it; this
        // is where the drop must end.
        var authoredY = body.AnchoredPosition.Y;
        // Lambdas, so that each check reads the scale of that moment and not a copy taken before
        // the animation.
        var continueScale = () => panel.RTransContinue!.LocalScale.X;
        var restartScale = () => panel.RTransReStart!.LocalScale.X;

        float[] Show()
        {
            OpenFailed(Failure("fall"));
            _kit.Step();
            // One step in, the body is still near its starting height above the resting place.
            var early = body.AnchoredPosition.Y;
            _kit.StepSeconds(0.5);
            var dropping = body.AnchoredPosition.Y;
            Assert.Equal(0f, continueScale());
            _kit.StepSeconds(1.1);
            Assert.Equal(authoredY, body.AnchoredPosition.Y, 1);
            // The icon is larger than its final size now and must be back at exactly one by the
            // 3.1 s mark.
            Assert.InRange(panel.rTransLoseIcon!.LocalScale.X, 1.01f, 10f);
            _kit.StepSeconds(0.8);
            Assert.Equal(0f, continueScale());
            _kit.StepSeconds(0.7);
            Assert.Equal(1f, continueScale(), 3);
            Assert.Equal(0f, restartScale());
            Assert.Equal(1f, panel.ImgIcon!.Color.A, 3);
            Assert.Equal(Vector3.One, panel.rTransLoseIcon.LocalScale);
            _kit.StepSeconds(2.3);
            // Almost three seconds after Continue began to grow, Restart has not started yet.
            Assert.Equal(0f, restartScale());
            _kit.StepSeconds(0.8);
            Assert.Equal(1f, restartScale(), 3);
            return [early, dropping];
        }

        var first = Show();
        Assert.InRange(first[0], 900f, 1000f);
        // Half a second in, the body is between its start and its resting place, so it is moving
        // down and has not jumped.
        Assert.InRange(first[1], authoredY, first[0]);

        // Closing shrinks the buttons at once and keeps the panel up for the full 2.5 s.
        MessageBus.Publish(new PanelMessage(LevelFailedPanel, close: true));
        _kit.StepSeconds(0.6);
        Assert.Equal((0f, 0f), (continueScale(), restartScale()));
        // 2.4 s after closing the panel is still up; 0.2 s later it must be gone, which brackets
        // the 2.5 s.
        _kit.StepSeconds(1.8);
        Assert.True(panel.Owner.ActiveSelf);
        _kit.StepSeconds(0.2);
        Assert.False(panel.Owner.ActiveSelf);

        var second = Show();
        // Equal heights show that closing left no offset behind. A show that started from wherever
        // the last one ended would drift.
        Assert.Equal(first[0], second[0], 1);
        Assert.Equal(first[1], second[1], 1);
    }

    [Fact]
    public void ContinueIsFreeTheFirstTimeRestartStartsOverAndTheVideoMarkIsReadWhenThePanelIsMade()
    {
        Start();
        var panel = Panel<LevelFailedPanelScript>("game/ui/LevelFailedPanel");
        _kit.EnterAndStart(_first);
        Assert.False(panel.AdMark!.ActiveSelf);
        LevelManager.LevelFail(0, 0);
        _kit.StepSeconds(2.4);
        // At 2.4 s the button has zero size, so the tap reaches nothing and must not resume the
        // level.
        Tap(panel.ContinueButton!); // not grown yet
        Assert.Equal(0, _kit.Count("Level_Resume"));
        _kit.StepSeconds(0.3);
        Tap(panel.ContinueButton!);
        Assert.Empty(_kit.Videos);
        Assert.Equal(1, _kit.Count("Level_Resume"));
        // The failed state is lifted only some time after the tap, hence the wait before checking
        // it.
        _kit.StepSeconds(1.1);
        Assert.False(LevelManager.LevelFailed);

        // Made again, as the rebuilt level scene makes it, the panel marks the continue that now costs a video.
        var rebuilt = Panel<LevelFailedPanelScript>("game/ui/LevelFailedPanel");
        // The free continue is used up, so a panel made now shows the video mark. The older panel
        // keeps its unmarked state, since the mark is not read again later.
        Assert.True(rebuilt.AdMark!.ActiveSelf);
        Assert.False(panel.AdMark.ActiveSelf);

        LevelManager.LevelFail(0, 0);
        // Continue is out by now, but Restart follows three seconds behind it and still has zero
        // size.
        _kit.StepSeconds(2.7);
        Tap(rebuilt.RestartButton!); // still at zero size: nothing to tap
        Assert.Equal(0, _kit.Count(EventMessage.EventType.LevelReset));
        _kit.StepSeconds(3);
        Tap(rebuilt.RestartButton!);
        Assert.Equal(1, _kit.Count(EventMessage.EventType.LevelReset));
        // The restart sends the LevelReset message but does not add to the "Level_Reset" count,
        // unlike replay on the finish panel, which does.
        Assert.Equal(0, _kit.Count("Level_Reset"));
        _kit.StepSeconds(1.1);
        Assert.False(LevelManager.LevelFailed);
        // Neither the first continue nor the restart asked for a video, even though the rebuilt
        // panel marks its Continue button.
        Assert.Empty(_kit.Videos);
    }
}
