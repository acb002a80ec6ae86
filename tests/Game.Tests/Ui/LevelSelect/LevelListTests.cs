/*
 * Builds a small catalogue for each test, opens the list by kind number and compares the bound
 * cells with the state of the levels. A test calls Start first, since it creates the kit that M
 * and Dispose use, then completes or unlocks levels, and then opens the list so that the cells are
 * bound to that state. Cells fill over several frames, which is why many tests step four frames
 * before reading one. Kinds 0 and 3 share the same scroller, while 1 and 2 show the group list and
 * the large level panel.
 */
using System.Numerics;
using static LevelTitleInfo;
using static Roomlight.Game.Tests.Ui.LevelSelect.MenuKit;

namespace Roomlight.Game.Tests.Ui.LevelSelect;

/// <summary>The shipped level list on small catalogues: what each list shows, its cells' states, and entering a level.</summary>
public sealed class LevelListTests : IDisposable
{
    /// <summary>
    /// Null until Start has run, as each test needs its own catalogue; Dispose allows for a test
    /// that fails before then.
    /// </summary>
    private MenuKit? _menu;
    private MenuKit M => _menu!;

    public void Dispose() => _menu?.Dispose();

    private LevelSelectionScript Start(LevelTitleInfo[] levels, LevelGroupInfo[]? groups = null, Action? beforeBuild = null)
    {
        _menu = new MenuKit(levels, groups, beforeBuild);
        return M.List();
    }

    /// <summary>
    /// Turns a missing cell into a failure that names the index, because a list only has cells for
    /// the items near its view.
    /// </summary>
    private static MissionLevelCellScript Cell(LevelSelectionScript panel, int index) =>
        panel.scrollerCtrl_Normal!.CellFor(index)?.Get<MissionLevelCellScript>() ?? throw new Xunit.Sdk.XunitException($"item {index} is not in view");

    /// <summary>
    /// Kind 3 counts normal and time levels together: three normal and one time level make 4, of
    /// which n1 and t1 are done, hence 2/4. Kind 7 keeps the normal list and its end cell but
    /// counts nothing.
    /// </summary>
    public static TheoryData<int, string, string, string> Kinds => new()
    {
        // kind, shown part, title, progress (1 of 3 normal done, a time level, 1 of 2 missions, the large level)
        { 0, "normal", "Levels", "1/3" },
        { 1, "group", "Missions", "1/2" },
        { 2, "large", "Grand levels", "0/1" },
        { 3, "normal", "Completed levels", "2/4" },
        { 7, "normal", "Levels", "0/0" },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void EachKindShowsItsOwnPartWithItsTitleAndProgress(int kind, string shown, string title, string progress)
    {
        LevelTitleInfo m1 = Make("m1", LevelType.MissionLevel), m2 = Make("m2", LevelType.MissionLevel);
        var t1 = Make("t1", LevelType.TimeUnlockLevel);
        var levels = Normal(3).Append(t1).Append(m1).Append(m2).Append(Make("big", LevelType.LargeLevel)).ToArray();
        // The group gets the same m1 and m2 objects as the catalogue, so completing m1 below also
        // shows in the group's 1/2.
        var panel = Start(levels, [new LevelGroupInfo { Type = LevelGroupInfo.GroupType.Mission, Levels = { m1, m2 } }]);
        Complete(levels[0]);
        t1.UnlockTimeLock();
        Complete(t1);
        Complete(m1);
        // A kind outside the four is opened on top of the normal list: the lists stay as they were.
        if (kind == 7) M.Open(0);

        M.Open(kind);

        Assert.Equal(shown == "normal", panel.scrollerCtrl_Normal!.Owner.ActiveSelf);
        Assert.Equal(shown == "group", panel.scrollerCtrl_Group!.Owner.ActiveSelf);
        Assert.Equal(shown == "large", panel.largeLevelPanel!.ActiveSelf);
        Assert.Equal(kind == 0 || kind == 7, panel.endCell!.ActiveSelf);
        Assert.Equal(title, panel.texTitle!.Value);
        Assert.Equal(progress, panel.texLevelProgress!.Value);
    }

    /// <summary>
    /// Waiting time levels stay in the items, so each still takes a stride of scroll length; the
    /// bottom padding is lowered to make up for it. With both waiting it is 460 less two strides
    /// and the divider's 140, and with one waiting it is 460 less one stride, as the divider is
    /// then in use.
    /// </summary>
    [Fact]
    public void TheNormalListHoldsTheNormalThenTheTimeLevelsAndItsTailGivesBackTheRoomOfHiddenOnes()
    {
        var times = new[] { Make("t1", LevelType.TimeUnlockLevel), Make("t2", LevelType.TimeUnlockLevel) };
        var panel = Start(Normal(3).Concat(times).ToArray());
        var list = panel.scrollerCtrl_Normal!;
        M.Open(0);
        Assert.Equal(["n1", "n2", "n3", "t1", "t2"], list.Items.Select(l => l.Key));
        // Time levels start right after the three normal ones, at index 3, and only n1 is open so
        // far.
        Assert.Equal((0, 3), (list.Context!.LastUnlockIndex, list.Context.TimeLevelStartIndex));
        // Both waiting: their room and the divider's go.
        Assert.Equal(460 - 2 * list.Stride - 140, list.PaddingBottom, 3);

        times[0].UnlockTimeLock();
        // The padding is worked out on opening, so the list is opened again after the unlock.
        M.Open(0);
        Assert.Equal(460 - list.Stride, list.PaddingBottom, 3);
        // A waiting time level keeps its place at scale 0; an open one shows, below the divider's room.
        M.Step(4);
        Assert.Equal(Vector3.One, Cell(panel, 3).rTransRoot!.LocalScale);
        Assert.True(Cell(panel, 3).divider!.ActiveSelf);
        // Y falls going down: the first time level lies one stride and the divider's 140 below the
        // last normal level.
        Assert.Equal(list.CellFor(2)!.Rect!.AnchoredPosition.Y - list.Stride - 140, list.CellFor(3)!.Rect!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void TheCompletedListShowsOnlyCompletedNormalAndTimeLevelsFromATenthOfAnItemDown()
    {
        // Indexes 0 to 11 are normal levels, 12 is the time level and 13 the large one.
        var levels = Normal(12).Append(Make("t1", LevelType.TimeUnlockLevel)).Append(Make("big", LevelType.LargeLevel)).ToArray();
        var panel = Start(levels);
        foreach (var l in levels.Take(9)) Complete(l);
        levels[12].UnlockTimeLock();
        Complete(levels[12]);
        // The large level is completed as well, to show that it is left out for its type and not
        // for being unfinished.
        Complete(levels[13]);
        M.Open(3);
        var list = panel.scrollerCtrl_Normal!;
        Assert.Equal(levels.Take(9).Append(levels[12]).Select(l => l.Key), list.Items.Select(l => l.Key));
        Assert.Equal(0.1f, list.ScrollerPosition, 3);
        Assert.Equal(LevelSelectionScrollerScript_Dynamic.TailPadding, list.PaddingBottom);
    }

    /// <summary>
    /// The number of completed levels is also the index of the newest one: after 2 the newest is
    /// item 2, the third level, which is the first to be centred.
    /// </summary>
    public static TheoryData<int, int> NewestLevels => new()
    {
        // completed levels before the newest, where the list ends up: -1 at the top, else the centred item
        { 0, -1 }, { 1, -1 }, { 2, 2 }, { 3, 3 }, { 6, 6 },
    };

    [Theory, MemberData(nameof(NewestLevels))]
    public void OpeningScrollsTheNewestLevelToTheCentreExceptTheFirstTwo(int done, int centred)
    {
        var levels = Normal(12);
        var panel = Start(levels);
        foreach (var l in levels.Take(done)) Complete(l);
        var list = panel.scrollerCtrl_Normal!;
        // A short screen, so that even the third level lies below the centre.
        list.Rect!.SizeDelta = new Vector2(0, -1000);
        M.Step();
        // Starts from a scrolled place, so a list that merely stayed where it was could not pass
        // as being at the top.
        list.ScrollPosition = 500;
        M.Open(0);
        var samples = new List<float>();
        for (var i = 0; i < 40; i++) { M.Step(); samples.Add(list.ScrollPosition); }
        // Frames are checked one by one, so a list that glides up to the top fails as well; it has
        // to be there from the first frame.
        if (centred < 0) { Assert.All(samples, p => Assert.Equal(0, p, 3)); return; }
        // Items near the end cannot reach the centre, so the expected place is clamped to the
        // scroll range.
        var target = Math.Clamp(list.PositionForIndex(centred, 0.5f), 0, list.ScrollRange);
        Assert.Equal(target, samples[^1], 1);
        // Near ones come down from the top; a far one jumps close first.
        var start = done < 4 ? 0f : Math.Clamp(list.PositionForIndex(centred - 2, 0.5f), 0, list.ScrollRange);
        // With 6 completed the glide starts where item 4 would be centred and runs to item 6; with
        // 2 or 3 it starts at 0. The first frame must lie between the two, give or take 1, and
        // must have moved less than the whole way.
        Assert.InRange(samples[0], Math.Min(start, target) - 1, Math.Max(start, target) + 1);
        Assert.True(Math.Abs(samples[0] - start) < Math.Abs(target - start), $"first frame at {samples[0]}, from {start} to {target}");
    }

    public static TheoryData<string, int, int, int, string> CellStates => new()
    {
        // level setup, points, shown after the fill: lock, video lock, done tag, skip
        { "locked", 0, 1, 0, "----" },
        { "completed", 0, 0, 0, "done" },
        // The newest level may be skipped even behind its points.
        { "points short", 10, 1, 0, "skip" },
        { "points held", 30, 0, 0, "skip" },
        { "video, open by progress", 0, 0, 1, "----" },
        { "video, not yet reached", 0, 1, 0, "----" },
        { "newest from the third", 0, 0, 0, "skip" },
    };

    /// <summary>
    /// The level under test is the fourth of five, and it is reached once the three before it are
    /// completed. The start of the setup name picks its tag, so renaming a row of the table can
    /// change what it tests.
    /// </summary>
    [Theory, MemberData(nameof(CellStates))]
    public void ACellShowsTheLocksTagAndSkipOfItsLevel(string setup, int points, int locked, int videoLocked, string mark)
    {
        var levels = new[] { Make("n1"), Make("n2"), Make("n3"), Make("x", tags: setup.StartsWith("video") ? TAG_ADUNLOCK : setup.StartsWith("points") ? TAG_POINTUNLOCK : 0), Make("n5") };
        // Set in each setup, but it only locks a level that carries the point tag: the completed
        // row expects no lock with 0 points.
        levels[3].UnlockPoint = 30;
        var panel = Start(levels);
        Complete(levels[0]);
        Complete(levels[1]);
        // Leaving the third level open keeps the fourth from being reached.
        if (setup != "video, not yet reached" && setup != "locked") Complete(levels[2]);
        if (setup == "completed") Complete(levels[3]);
        if (setup == "newest from the third") { levels[3].RequirementTag = 0; }
        // The call takes a difference, so subtracting the current count lands on the wanted number
        // whatever the count was before.
        _ = StatsManager.ChangePointCount(points - StatsManager.PointCount);
        M.Open(0);
        M.Step(4);
        var cell = Cell(panel, 3);
        Assert.Equal("4", cell.texIndex!.Value);
        Assert.Equal((locked == 1, videoLocked == 1, mark == "done", mark == "skip"),
            (cell.imgLock!.ActiveSelf, cell.imgAdLock!.ActiveSelf, cell.objTagPass!.ActiveSelf, cell.btnAdSkip!.Owner.ActiveSelf));
    }

    /// <summary>
    /// Binding counts as the first frame and each step as one more. The plain lock stands in until
    /// the third, when it gives way to the video lock. A rebind has to cancel the steps still
    /// pending, or a recycled cell would show the lock of the level it held before.
    /// </summary>
    [Fact]
    public void TheVideoLockAppearsOnlyOnTheThirdFrameAndARebindDropsTheOldLevelsSteps()
    {
        var levels = Normal(2).Append(Make("v", tags: TAG_ADUNLOCK)).Append(Make("n4")).ToArray();
        var panel = Start(levels);
        Complete(levels[0]);
        Complete(levels[1]);
        M.Open(0);
        var cell = Cell(panel, 2);
        // Bound again by hand, so the frames are counted from a known moment and not from the
        // opening.
        cell.UpdateContent(levels[2]);
        Assert.True(cell.imgLock!.ActiveSelf);
        M.Step();
        Assert.False(cell.imgAdLock!.ActiveSelf);
        M.Step();
        Assert.Equal((false, true), (cell.imgLock.ActiveSelf, cell.imgAdLock.ActiveSelf));

        // Bound to a plain level before its third step, the cell never shows the video lock.
        cell.UpdateContent(levels[2]);
        M.Step();
        // Comes after one step only, when the video lock is still due. The four steps that follow
        // give a pending one time to appear.
        cell.UpdateContent(levels[3]);
        M.Step(4);
        Assert.False(cell.imgAdLock.ActiveSelf);
        Assert.Equal("4", cell.texIndex!.Value);
    }

    /// <summary>
    /// Two videos are needed. The first counts 1, the refused one leaves it at 1, and the next
    /// reaches 2 and opens the level.
    /// </summary>
    [Fact]
    public void TheVideoUnlockButtonCountsAWatchedVideoAndHidesTheLockOnlyOnceEnoughAreWatched()
    {
        var levels = Normal(2).Append(Make("v", tags: TAG_ADUNLOCK)).ToArray();
        levels[2].AdUnlockCount = 2;
        var panel = Start(levels);
        Complete(levels[0]);
        Complete(levels[1]);
        M.Open(0);
        M.Step(4);
        var cell = Cell(panel, 2);
        M.Tap(cell.btnAdGet!);
        Assert.Equal(["LevelUnlock_Ad"], M.Kit.Videos);
        Assert.True(cell.imgAdLock!.ActiveSelf);
        // From here a requested video ends without its reward, which must not be counted.
        M.Kit.GrantVideos = false;
        M.Tap(cell.btnAdGet!);
        Assert.Equal(1, levels[2].CurrentAdCount);
        M.Kit.GrantVideos = true;
        M.Tap(cell.btnAdGet!);
        Assert.False(cell.imgAdLock.ActiveSelf);
        Assert.True(levels[2].Available);
    }

    [Fact]
    public void APointLockedLevelsLockTellsThePointsItNeedsUntilTheyAreHeld()
    {
        var levels = Normal(1).Append(Make("p", tags: TAG_POINTUNLOCK)).ToArray();
        levels[1].UnlockPoint = 30;
        var panel = Start(levels);
        Complete(levels[0]);
        M.Open(0);
        M.Step(4);
        var cell = Cell(panel, 1);
        M.Tap(cell.imgLock!);
        Assert.Equal(["You need 30 points to unlock this."], M.Notices);

        // Points reached behind the list's back: the button says nothing more.
        _ = StatsManager.ChangePointCount(30);
        // The cell has not been bound again, so the handler has to look at the current points and
        // not at what the cell showed when it was filled.
        cell.btnUnlock!.OnClick.Invoke();
        Assert.Single(M.Notices);
    }

    [Fact]
    public void SkippingTheNewestLevelWatchesItsVideoOpensTheNextAndScrollsToIt()
    {
        var levels = Normal(9);
        var panel = Start(levels);
        // With five completed, the newest level is at index 5 and its skip opens index 6.
        foreach (var l in levels.Take(5)) Complete(l);
        M.Open(0);
        // Lets the opening scroll finish, so that cell 5 is in view and holds still for the tap.
        M.StepSeconds(1);
        var cell = Cell(panel, 5);
        Assert.True(cell.btnAdSkip!.Owner.ActiveSelf);
        M.Tap(cell.btnAdSkip);
        Assert.Equal(["LevelSkip"], M.Kit.Videos);
        Assert.True(levels[6].Unlocked);
        // A skip opens the following level without marking the skipped one as done, so it does not
        // count towards progress.
        Assert.False(levels[5].Completed);
        M.StepSeconds(0.5);
        var list = panel.scrollerCtrl_Normal!;
        Assert.Equal(Math.Clamp(list.PositionForIndex(6, 0.5f), 0, list.ScrollRange), list.ScrollPosition, 1);
        // The skipped level is no longer the newest: its cell was refreshed without the skip.
        Assert.False(Cell(panel, 5).btnAdSkip!.Owner.ActiveSelf);
    }

    /// <summary>
    /// One completed level leaves index 1 open and index 2 locked. The locked one is tapped first,
    /// because a successful tap closes the list.
    /// </summary>
    [Fact]
    public void TappingAnOpenLevelClosesTheListAndStartsItAndALockedOneDoesNothing()
    {
        var levels = Normal(3);
        var panel = Start(levels);
        Complete(levels[0]);
        M.Open(0);
        M.Step(4);
        M.Tap(Cell(panel, 2).imgClick!);
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.Equal(0, M.Kit.Count(PanelMessage.PanelType.LevelSelectionPanel, close: true));

        M.Tap(Cell(panel, 1).imgClick!);
        Assert.Equal(1, M.Kit.Count(PanelMessage.PanelType.LevelSelectionPanel, close: true));
        Assert.False(panel.Owner.ActiveSelf);
        Assert.Same(levels[1], LevelManager.CurrentLevelData);
    }

    /// <summary>
    /// The names are given when a cell is bound, so the tutorial has to be showing before the list
    /// opens. Only the cell of n2 may carry them; once recycled for another level it must give them
    /// up, or a search by name would find the wrong level.
    /// </summary>
    [Fact]
    public void WhileATutorialShowsTheSecondLevelsCellCarriesTheNamesItLooksForAndARecycledCellDropsThem()
    {
        var levels = Normal(30);
        var panel = Start(levels);
        GameSession.Of<TutorialManager.State>().Showing = true;
        M.Open(0);
        M.Step(4);
        var cell = Cell(panel, 1);
        Assert.Equal(("n2_Cell", "n2"), (cell.Owner.Name, cell.imgLevel!.Owner.Name));
        Assert.NotEqual("n1_Cell", Cell(panel, 0).Owner.Name);

        var list = panel.scrollerCtrl_Normal!;
        // Far enough to take n2 out of view and put its cell to use for another level.
        list.JumpTo(25);
        M.Step(4);
        Assert.DoesNotContain(Stage.Roots.SelectMany(r => r.FindAllInTree<MissionLevelCellScript>(true)),
            c => c.levelData != levels[1] && (c.Owner.Name == "n2_Cell" || c.imgLevel!.Owner.Name == "n2"));
    }

    /// <summary>
    /// Jumps down to 25 and back to 0, so cells are recycled in both directions. Looking up a
    /// level's key with _Entry must give the very root of the cell now bound to it, which fails if
    /// another active object still bears that name.
    /// </summary>
    [Fact]
    public void EveryBoundRowIsFoundByItsLevelsNameWhereverTheListRecycledItAndTheTutorialsNamesStayAsTheyWere()
    {
        var levels = Normal(30);
        var panel = Start(levels);
        GameSession.Of<TutorialManager.State>().Showing = true;
        M.Open(0);
        M.Step(4);
        var list = panel.scrollerCtrl_Normal!;
        foreach (var at in new[] { 25, 0 })
        {
            list.JumpTo(at);
            M.Step(4);
            var bound = Stage.Roots.SelectMany(r => r.FindAllInTree<MissionLevelCellScript>(false)).Where(c => c.levelData != null).ToList();
            // Assert.All passes on an empty list, so there must be something to check.
            Assert.NotEmpty(bound);
            Assert.All(bound, c => Assert.Same(c.rTransRoot!.Owner, PlayScript.FindActive(c.levelData!.Key + "_Entry")));
        }
        // The three names sit on three different objects of the cell: its owner, its picture and
        // its root. That lets the entry name live beside the tutorial's names without replacing
        // them.
        var second = Cell(panel, 1);
        Assert.Equal(("n2_Cell", "n2", "n2_Entry"), (second.Owner.Name, second.imgLevel!.Owner.Name, second.rTransRoot!.Owner.Name));
    }

    /// <summary>
    /// The handlers are invoked directly, so the end cell need not be scrolled into view.
    /// </summary>
    [Fact]
    public void TheEndCellAsksForTheIdeaPollAndTheFeedbackMail()
    {
        var panel = Start(Normal(2));
        M.Open(0);
        var end = panel.endCell!.Get<EndLevelCellScript>()!;
        end.urgeButton!.OnClick.Invoke();
        end.feedbackButton!.OnClick.Invoke();
        Assert.Equal(1, M.Kit.Count(PanelMessage.PanelType.IdeaCollectionPanel));
        Assert.Equal(1, M.Mails);
    }

    [Fact]
    public void TheBackButtonClosesThePanel()
    {
        var panel = Start(Normal(2));
        M.Open(0);
        M.Tap(panel.btnBack!);
        Assert.False(panel.Owner.ActiveSelf);
    }

    /// <summary>
    /// Opened twice, so the same gaps are met again on the second binding. The total of two errors,
    /// one for the thumbnail and one for the title, shows that neither was repeated.
    /// </summary>
    [Fact]
    public void ALevelWithoutPictureOrTitleShowsABlankSpotAndIsLoggedOnceByKey()
    {
        var levels = Normal(3);
        levels[1].LevelThumb = null;
        levels[1].TitleMlsID = "";
        var panel = Start(levels);
        M.Open(0);
        M.Open(0);
        M.Step(4);
        var cell = Cell(panel, 1);
        Assert.Null(cell.imgLevel!.OverrideSprite);
        Assert.Equal("", cell.texLevelTitle!.Value);
        Assert.Single(M.Host.Errors, e => e.Contains("\"n2\"") && e.Contains("thumbnail"));
        Assert.Single(M.Host.Errors, e => e.Contains("\"n2\"") && e.Contains("title"));
        Assert.Equal(2, M.Host.Errors.Count());
    }

    [Fact]
    public void AListWithoutItsCellTemplateSaysSoAndStaysEmpty()
    {
        var panel = Start(Normal(3));
        // Taken away before the first opening, so no cell has been made yet.
        panel.scrollerCtrl_Normal!.CellTemplate = null;
        M.Open(0);
        Assert.Equal(0, panel.scrollerCtrl_Normal.Count);
        Assert.Contains(M.Host.Errors, e => e.Contains("NormalList") && e.Contains("no cell template"));
    }

    /// <summary>
    /// Measures 30 frames of small scrolling, with the render list being built, after a second that
    /// lets the opening scroll and first-time work finish. Binding a cell to another level may
    /// allocate, so the movement has to stay within the same bound items.
    /// </summary>
    [Fact]
    public void FramesInWhichNoCellChangesItsLevelAllocateNothing()
    {
        var levels = Normal(60);
        var panel = Start(levels);
        foreach (var l in levels.Take(20)) Complete(l);
        M.Host.Engine.BuildRenderList = true;
        M.Open(0);
        M.StepSeconds(1);
        var list = panel.scrollerCtrl_Normal!;
        var at = list.ScrollPosition;
        var first = list.FirstBoundIndex;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            // Switches between the resting place and 7 beyond it on odd frames, so the list really
            // moves without drifting away.
            list.ScrollPosition = at + (i & 1) * 7;
            M.Step();
        }
        // Read before the assertions, which may allocate on this thread themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(first, list.FirstBoundIndex);
        Assert.Equal(0, allocated);
        // Shows that the frames did draw something; an empty frame would allocate nothing and
        // prove little.
        Assert.True(M.Host.Engine.RenderList.CommandCount > 20);
    }

    /// <summary>
    /// The full list of twelve makes more cells than the two completed levels need, so opening kind
    /// 3 on the same scroller leaves some spare.
    /// </summary>
    [Fact]
    public void AShorterListAfterALongerOneLeavesItsSpareCellsHiddenAndLogsNothing()
    {
        var levels = Normal(12);
        var panel = Start(levels);
        Complete(levels[0]);
        Complete(levels[1]);
        M.Open(0);
        var list = panel.scrollerCtrl_Normal!;
        var made = list.CellCount;
        M.Open(3);
        M.Step(4);
        var content = list.Scroller!.Content!.Owner;
        var shown = content.Children.Select(c => c.Get<MissionLevelCellScript>()).Where(c => c is { Owner.ActiveSelf: true }).ToList();
        // Sorted by key, because the order of the children need not match that of the items after
        // recycling.
        Assert.Equal(["n1", "n2"], shown.Select(c => c!.levelData!.Key).Order());
        // Without more than two cells there would be no spare ones, and the check above would say
        // nothing about hiding them.
        Assert.True(made > 2, $"{made} cells made");
        // Messages about the reward effect are let through; any other error fails the test.
        Assert.DoesNotContain(M.Host.Errors, e => !e.Contains("reward effect"));
    }
}
