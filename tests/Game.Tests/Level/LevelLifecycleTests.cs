/*
 * Takes levels through LevelManager's course of entry, failure, continue, reset, clear, claim and
 * exit, and checks what each step leaves in panels, events, analytics, saved counters and save
 * slots. xUnit builds a new instance of the class for each test, so each starts with its own kit
 * and three new levels. The kit records what the game sends, and the tests read those records
 * between steps of the engine. LevelManager, SaveHandler and SceneManagementSystem are static, so
 * order matters: a level must be entered before it can fail, and cleared before it is claimed.
 */
using static EventMessage.EventType;
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Level;

public sealed class LevelLifecycleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the levels are there when the kit and
    /// the catalogue take them. The names end up in saved keys, such as "DeathCounterTitlefirst"
    /// for the first level.
    /// </summary>
    private readonly LevelTitleInfo _first = LevelKit.Level("first"), _second = LevelKit.Level("second"), _third = LevelKit.Level("third");
    private readonly LevelKit _kit;
    private readonly LevelTitleInfoController _catalogue;

    public LevelLifecycleTests()
    {
        _kit = new LevelKit(_first, _second, _third);
        _catalogue = _kit.Build(LevelKit.Catalogue(_first, _second, _third));
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Marks a level complete without entering it, which also opens the next one: the second level
    /// is locked until this is done for the first or UnlockLevel is called. Init gets the level's
    /// own index and successor back, so its place in the chain stays as it was.
    /// </summary>
    private void Complete(LevelTitleInfo level)
    {
        level.Init(level.LevelIndex, level.NextLevel);
        _ = level.LevelComplete(false);
    }

    /// <summary>
    /// The query is lazy and reads the recorded analytics anew at each use, so one call after
    /// another sees the events sent in between. It matches by suffix, so an event sent under a
    /// wrong level's id would show up too.
    /// </summary>
    private IEnumerable<string> FirstRestrictionEnds() =>
        _kit.Analytics.Select(a => a.Name).Where(n => n.EndsWith("_FirstRestrictionEnd", StringComparison.Ordinal));

    /// <summary>
    /// The key carries the level's name, as in "NeedEnterLevelDialogTitle_first (LevelTitleInfo)".
    /// A flag that was not saved reads as false.
    /// </summary>
    private static bool FirstRestrictionEnded(LevelTitleInfo level) =>
        SaveHandler.GetSystemData("NeedEnterLevelDialogTitle_" + level.name + " (LevelTitleInfo)", false);

    [Fact]
    public void EachLevelKeepsItsOwnFirstRestrictionEndAndSendsItUnderItsId()
    {
        // A save that filed the flag under one key for every level: that key is read no more.
        SaveHandler.SetSystemData("NeedEnterLevelDialogTitle_", true, SaveImmediately: true);
        // With the second level open, leaving the unfinished first one leads into it; while it is
        // locked the exit would go to the home scene instead.
        _second.UnlockLevel();
        _kit.EnterAndStart(_first);
        var world = SceneObject.Create("World").Add<LevelRootScript>();
        world.LevelRestrictionEnd();
        // The repeated call must add no event, which the single entry expected below proves.
        world.LevelRestrictionEnd();
        Assert.Equal(["id_first_FirstRestrictionEnd"], FirstRestrictionEnds());
        Assert.True(FirstRestrictionEnded(_first));
        Assert.False(FirstRestrictionEnded(_second));

        // The level's world built again (a reset) keeps the flag.
        world.Owner.Destroy();
        // The new component has no memory of the old one, so the saved flag alone can keep this
        // end from being sent again.
        world = SceneObject.Create("World").Add<LevelRootScript>();
        world.LevelRestrictionEnd();
        Assert.Single(FirstRestrictionEnds());

        // Left before it is complete, the first level leads into the second, whose first end is its own.
        world.Owner.Destroy();
        LevelManager.ExitLevel(false);
        // No EnterLevel is called here: the exit itself enters the second level, and the wait
        // gives its start up to 300 steps.
        Assert.True(_kit.Host.Engine.StepUntil(() => _kit.Events.Any(e => e.type == LevelStart && e.sender == _second), 300));
        world = SceneObject.Create("World").Add<LevelRootScript>();
        world.LevelRestrictionEnd();
        world.LevelRestrictionEnd();
        Assert.Equal(["id_first_FirstRestrictionEnd", "id_second_FirstRestrictionEnd"], FirstRestrictionEnds());
        Assert.True(FirstRestrictionEnded(_second));
    }

    /// <summary>
    /// The second level is locked in a new catalogue. The 120 steps give a delayed panel, event or
    /// scene time to appear, so the empty records mean the entry was refused and not merely late.
    /// </summary>
    [Fact]
    public void ALockedNormalLevelIsNotEnteredAtAll()
    {
        LevelManager.EnterLevel(_second);
        _kit.Step(120);
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.Empty(_kit.Panels);
        Assert.Empty(_kit.Analytics);
        Assert.Null(SceneManagementSystem.CurrentScene);
        Assert.False(_second.Played);
    }

    [Fact]
    public void ALevelWithoutMusicOfItsOwnPlaysTheDefaultLevelMusicAndSaysWhichLevelItIs()
    {
        var fallback = new SoundClip("music/default_level", null, length: 30f);
        var own = new SoundClip("music/first", null, length: 30f);
        // The sound set is static, so it is replaced as a whole and holds just the default track
        // before the level is entered.
        SoundManager._SoundSet = new SoundManager.SoundSet { defaultinLevelBackgroundMusic = fallback };

        LevelManager.EnterLevel(_first);
        // No step has run since EnterLevel, so the track is chosen within the call itself.
        Assert.Same(fallback, SoundManager._SoundSet!.inLevelBackgroundMusic);
        Assert.Single(_kit.Host.Warnings, w => w.Contains("\"first\"") && w.Contains("music"));

        LevelManager.ExitLevel(false);
        _kit.StepSeconds(1);
        _first.bg = own;
        LevelManager.EnterLevel(_first);
        Assert.Same(own, SoundManager._SoundSet.inLevelBackgroundMusic);
        // The count covers both entries: the one warning is still that of the first, and the entry
        // with its own track added none.
        Assert.Single(_kit.Host.Warnings, w => w.Contains("music"));
    }

    [Fact]
    public void EntryWaitsForTheSceneAndThePanelTimeThenStartsOnceTheSceneIsPlaced()
    {
        LevelManager.EnterLevel(_first);
        // These checks run before any step, so they pin down what EnterLevel does at once: it sets
        // the current level and its save slot, locks scene placement under the level's instance
        // id, opens the panel and sends the analytics.
        Assert.Same(_first, LevelManager.CurrentLevelData);
        Assert.True(_first.Played);
        Assert.Equal(_first.SlotId, SaveHandler.CurrentTempSlotId);
        Assert.Contains(_first.InstanceId, SceneManagementSystem.SceneInstantiateLockSet);
        Assert.Equal(1, _kit.Count(LevelEnterPanel));
        // The order counts: the first-time event goes out before the general one, which is why
        // index 1 is read for the level key below.
        Assert.Equal(["first_FirstEnter", "Level_Enter"], _kit.Analytics.Select(a => a.Name));
        Assert.Equal("first", _kit.Analytics[1].Param!["LevelKey"]);

        // The empty scene loads at once; the panel's minimum time still holds the start back.
        _kit.StepSeconds(0.9);
        Assert.Contains(_first.InstanceId, SceneManagementSystem.SceneInstantiateLockSet);
        Assert.Equal(0, _kit.Count(LevelStart));
        // The start is due after 0.9 seconds and within 60 more steps. By then the lock must be
        // gone, or the scene could not have been placed.
        Assert.True(_kit.Host.Engine.StepUntil(() => _kit.Count(LevelStart) == 1, 60));
        Assert.Empty(SceneManagementSystem.SceneInstantiateLockSet);
        var start = _kit.Events.Single(e => e.type == LevelStart);
        Assert.Equal(("first", (object)_first), (start.senderName, start.sender!));
        Assert.Equal(1, _kit.Count(LevelEnterPanel, close: true));

        // Entering the current level again does nothing.
        LevelManager.EnterLevel(_first);
        _kit.StepSeconds(2);
        Assert.Equal((1, 1), (_kit.Count(LevelEnterPanel), _kit.Count(LevelStart)));
    }

    [Fact]
    public void AFailureIsCountedOnceAndTheFirstContinueOfTheGameIsFreeButNotTheSecond()
    {
        _kit.EnterAndStart(_first);
        LevelKit.Write("door", 1);

        LevelManager.LevelFail(1, 0);
        // The level has already failed, so this second failure is ignored. The panel keeps the
        // content of failure 1, and panel, event and death counter all stay at one.
        LevelManager.LevelFail(0, 0);
        Assert.Equal(1, _kit.Count(LevelFailedPanel));
        Assert.Same(_kit.Content.LevelFailures[1], _kit.Panels.Single(p => p.type == LevelFailedPanel).passingObject);
        Assert.Equal(1, _kit.Count(LevelFail));
        Assert.Equal(1, SaveHandler.GetSystemData("DeathCounterTitlefirst", 0));
        // Failing takes away the level's running save table, so the door value read after the
        // resume has to come from a backup.
        Assert.False(SaveHandler.HasTempDataTable(_first.SlotId));

        Assert.True(LevelManager.HasFirstDeath);
        LevelManager.LevelResume();
        // The first continue is paid with HasFirstDeath, which turns false as it is used, and so
        // asks for no video.
        Assert.Empty(_kit.Videos);
        Assert.False(LevelManager.HasFirstDeath);
        Assert.Equal(1, _kit.Count("Level_Resume"));
        Assert.Equal(1, LevelKit.Read("door"));
        // The scene is rebuilt after the panel's time, without a second start.
        _kit.StepSeconds(1.1);
        Assert.False(LevelManager.LevelFailed);
        Assert.Equal(1, _kit.Count(LevelStart));

        LevelManager.LevelFail(0, 0);
        _kit.GrantVideos = false;
        LevelManager.LevelResume();
        // The kit records the request although the video is not granted. The level then stays
        // failed and can be continued by a later attempt.
        Assert.Equal(["LevelResume"], _kit.Videos);
        Assert.True(LevelManager.LevelFailed);
        _kit.GrantVideos = true;
        LevelManager.LevelResume();
        // Two continues went through, the free one and the one with a granted video; the refused
        // attempt counts in neither number.
        Assert.Equal(2, _kit.Count("Level_Resume"));
        Assert.Equal(2, SaveHandler.GetSystemData("DeathContinueCounterTitlefirst", 0));
        // Click and end events of the continue by video go out beside the resume.
        Assert.Equal(3, _kit.Count("gt_ad_button_click"));
        Assert.Equal(1, _kit.Count("gt_ad_show_end"));
    }

    [Fact]
    public void OutOfRangeFailuresAndFailuresOutsideALevelAreIgnored()
    {
        // No level has been entered yet, so there is nothing to fail.
        LevelManager.LevelFail(0, 0);
        _kit.EnterAndStart(_first);
        // Failures 0 and 1 exist, so 2 and -1 lie just past either end. Both must leave the level
        // running, with no panel and no analytics.
        LevelManager.LevelFail(2, 0);
        LevelManager.LevelFail(-1, 0);
        Assert.Equal(0, _kit.Count(LevelFailedPanel));
        Assert.Equal(0, _kit.Count("Level_Fail"));
        Assert.Contains(_kit.Host.Errors, e => e.Contains("no failure 2"));
    }

    [Fact]
    public void AContinueAfterANamedCheckpointRestoresTheCheckpointNotTheMomentOfDeath()
    {
        _kit.EnterAndStart(_first);
        LevelKit.Write("door", 1);
        // The checkpoint holds door 1, and the later write of 2 exists only in the running save.
        // Because the failure names checkpoint 3, the resume must bring back 1.
        LevelManager.LevelDataBackup(3);
        LevelKit.Write("door", 2);
        LevelManager.LevelFail(0, 3);
        LevelManager.LevelResume();
        Assert.Equal(1, LevelKit.Read("door"));
    }

    [Fact]
    public void AContinueNeverRestoresAnotherLevelsBackup()
    {
        // The first level keeps a checkpoint and is left unfinished, so the checkpoint stays.
        _kit.EnterAndStart(_first);
        LevelKit.Write("door", 7);
        LevelManager.LevelDataBackup(3);
        LevelManager.ExitLevel(false);
        Assert.True(SaveHandler.HasTempDataTable(LevelManager.BackupSlot(_first, 3)));

        // Completing the first level opens the second, which could not be entered otherwise.
        Complete(_first);
        _kit.EnterAndStart(_second);
        LevelKit.Write("chest", 1);
        // The second level fails naming a checkpoint it never made.
        LevelManager.LevelFail(0, 3);
        LevelManager.LevelResume();
        // Both levels use the number 3, but BackupSlot also takes the level. A lookup by number
        // alone would bring back door 7; -1 is what Read gives for a key the slot lacks, while
        // chest 1 shows the second level's own data came back.
        Assert.Equal(-1, LevelKit.Read("door"));
        Assert.Equal(1, LevelKit.Read("chest"));
    }

    [Fact]
    public void ClaimingTheCompletionDeletesTheLevelsSlotAndItsBackups()
    {
        _kit.EnterAndStart(_first);
        LevelKit.Write("door", 7);
        LevelManager.LevelDataBackup(3);
        // The failure adds a backup under number 0 beside the named checkpoint 3, so the claim has
        // two backups to delete as well as the level's slot.
        LevelManager.LevelFail(0, 0);
        LevelManager.LevelResume();
        // The scene is rebuilt after the panel's time, a little over a second, so the clear comes
        // when the level is running again.
        _kit.StepSeconds(1.1);
        LevelManager.LevelClear();
        LevelManager.LevelComplete(false, null);
        Assert.False(SaveHandler.HasTempDataTable(_first.SlotId));
        Assert.False(SaveHandler.HasTempDataTable(LevelManager.BackupSlot(_first, 3)));
        Assert.False(SaveHandler.HasTempDataTable(LevelManager.BackupSlot(_first, 0)));
    }

    [Fact]
    public void AResetWithDataStartsTheLevelAfreshAndShowsAnInterstitial()
    {
        Complete(_first);
        Complete(_second);
        _kit.EnterAndStart(_third);
        LevelKit.Write("door", 1);
        LevelManager.LevelDataBackup(2);
        // Passing true drops the stored data: the door reads -1 again, checkpoint 2 is gone, and
        // the reset is counted in both the analytics and the save.
        LevelManager.LevelReset(true);
        Assert.Equal(-1, LevelKit.Read("door"));
        Assert.False(SaveHandler.HasTempDataTable(LevelManager.BackupSlot(_third, 2)));
        Assert.Equal(1, _kit.Count("Level_Reset"));
        Assert.Equal(1, SaveHandler.GetSystemData("ResetCounterTitlethird", 0));
        Assert.Equal(1, _kit.Count(LevelReset));
        Assert.Equal(["LevelReset"], _kit.Interstitials);

        // Without deleting, the level is rebuilt from what it has stored.
        LevelKit.Write("door", 5);
        LevelManager.LevelReset(false);
        _kit.StepSeconds(1.1);
        Assert.Equal(5, LevelKit.Read("door"));
        // The reset without deletion adds no analytics, so the count is still the one from the
        // first reset.
        Assert.Equal(1, _kit.Count("Level_Reset"));
    }

    [Fact]
    public void ClearThenClaimPaysOnceSendsTheFirstCompletionAndCountersStopAfterward()
    {
        _kit.EnterAndStart(_first);
        LevelKit.Write("door", 1);
        LevelManager.LevelFail(0, 0);
        LevelManager.LevelResume();
        _kit.StepSeconds(1.1);
        LevelManager.LevelClear();
        // Clearing detaches the save slot at once, before the reward is claimed.
        Assert.Null(SaveHandler.CurrentTempSlotId);
        Assert.False(_kit.Panels.Single(p => p.type == LevelFinishPanel).passingBool);
        var clear = _kit.Events.Single(e => e.type == LevelClear);
        Assert.Same(_first, clear.sender);

        // The first level's doubled reward needs no video.
        var claimed = 0;
        LevelManager.LevelComplete(true, () => { claimed++; _ = _first.LevelComplete(true); });
        // This second claim must be ignored. Its callback would raise the count to 2, so a count
        // of 1 means that just the first was run.
        LevelManager.LevelComplete(false, () => claimed++);
        Assert.Equal(1, claimed);
        Assert.Empty(_kit.Videos);
        var first = _kit.Analytics.Single(a => a.Name == "first_FirstComplete").Param!;
        // One failure and one continue before the claim give 1 and 1, with no reset. The casts
        // unbox, so a value sent with another numeric type would throw here.
        Assert.Equal((true, 1, 1, 0), ((bool)first["DoubleReward"], (int)first["DeathCount"], (int)first["DeathContinueCount"], (int)first["ResetCount"]));
        Assert.True((float)first["TimeSpend"] > 1f);
        // Passing true is the exit after a claim: it leaves the exit counter at 0, as checked
        // below.
        LevelManager.ExitLevel(true);
        Assert.Equal(1, _kit.Count("Level_Complete"));

        // A replay of a completed level keeps its counters and sends no first-time events.
        _kit.EnterAndStart(_first);
        LevelManager.LevelFail(0, 0);
        LevelManager.LevelReset(true);
        // The replay's failure reached the analytics, where Level_Fail stands at 2, but the saved
        // counter keeps the 1 from before the completion.
        Assert.Equal(1, SaveHandler.GetSystemData("DeathCounterTitlefirst", 0));
        Assert.Equal(0, SaveHandler.GetSystemData("ResetCounterTitlefirst", 0));
        Assert.Equal(0, SaveHandler.GetSystemData("ExitCounterTitlefirst", 0));
        Assert.Equal((1, 2, 2, 1), (_kit.Count("first_FirstEnter"), _kit.Count("Level_Enter"), _kit.Count("Level_Fail"), _kit.Count("Level_Reset")));
    }

    /// <summary>
    /// The first row is the case that shows the interstitial, and each other row changes one
    /// condition of it. The 89 and 91 second rows lie on either side of the time that must pass
    /// after a video.
    /// </summary>
    [Theory]
    // doubled, second level complete, seconds since the last video → interstitial
    [InlineData(false, true, 91, true)]
    [InlineData(false, true, 89, false)]
    [InlineData(true, true, 91, false)]
    [InlineData(false, false, 91, false)]
    public void AnInterstitialFollowsAClaimOnlyUndoubledLongAfterAVideoOnceTheSecondLevelIsDone(bool doubled, bool secondDone, int since, bool shown)
    {
        Complete(_first);
        // The third level has to be open in both cases. Completing the second opens it; otherwise
        // it is unlocked directly, so the second stays incomplete.
        if (secondDone) Complete(_second);
        else _third.UnlockLevel();
        _kit.EnterAndStart(_third);
        // This video sets the moment from which the seconds of the row are counted.
        AdvertismentManager.ShowRV(null, "warm-up");
        _kit.StepSeconds(since);
        LevelManager.LevelClear();
        LevelManager.LevelComplete(doubled, null);
        Assert.Equal(shown, _kit.Interstitials.Contains("LevelComplete"));
        // Doubling the third level's reward asks for a video, unlike on the first level, where it
        // is free.
        Assert.Equal(doubled, _kit.Videos.Contains("DoubleLevelReward"));
    }

    [Fact]
    public void LeavingTheIncompleteFirstLevelGoesHomeWhileTheSecondIsLockedAndIntoItOnceOpen()
    {
        _kit.EnterAndStart(_first);
        LevelManager.ExitLevel(false);
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.Equal("HomeScene_Old", SceneManagementSystem.CurrentScene!.name);
        Assert.Same(_first, LevelManager.RuntimeLastPlayedData);
        // Reading the property also clears it, so the last played level is handed out once and a
        // second read gives null.
        Assert.Null(LevelManager.RuntimeLastPlayedData);
        Assert.Equal(1, _kit.Count("Level_Exit"));

        _second.UnlockLevel();
        _kit.EnterAndStart(_first);
        // The exit a few lines above was counted, and entering the level again leaves that count
        // in place.
        Assert.Equal(1, SaveHandler.GetSystemData("ExitCounterTitlefirst", 0));
        LevelManager.ExitLevel(false);
        Assert.Same(_second, LevelManager.CurrentLevelData);
        Assert.True(_kit.Host.Engine.StepUntil(() => _kit.Events.Any(e => e.type == LevelStart && e.sender == _second), 300));
    }

    [Fact]
    public void LeavingWhileTheSceneIsStillHeldReleasesTheLockSoTheHomeSceneComes()
    {
        Complete(_first);
        LevelManager.EnterLevel(_second);
        // One step is far less than the panel's minimum time, so the entry's lock is still held
        // when the level is left.
        _kit.Step();
        LevelManager.ExitLevel(false);
        Assert.Empty(SceneManagementSystem.SceneInstantiateLockSet);
        // Two seconds go well past the time at which the entry would have started the level, so a
        // start that was still pending would be seen here.
        _kit.StepSeconds(2);
        Assert.Equal("HomeScene_Old", SceneManagementSystem.CurrentScene!.name);
        // The abandoned entry never starts.
        Assert.Equal(0, _kit.Count(LevelStart));
    }
}
