/*
 * Drives the mission list with simulated taps and stepped time, then reads progress, positions and
 * cell state back from the live scroller. xUnit builds a new instance for each test, so the
 * constructor gives each one its own catalogue and a list already opened at kind 1, and Dispose
 * ends the kit. The tests reach cells by index through small helpers, tap a title, step the clock
 * and check the scroller's context. Order matters: a group's title has to be tapped and its
 * unfolding stepped through before its levels are tapped.
 */
using System.Numerics;
using static LevelTitleInfo;
using static Roomlight.Game.Tests.Ui.LevelSelect.MenuKit;

namespace Roomlight.Game.Tests.Ui.LevelSelect;

/// <summary>The mission groups as an accordion in the shipped level list: unfolding, folding, switching, and the levels in a row.</summary>
public sealed class GroupListTests : IDisposable
{
    private readonly LevelTitleInfo[] _g1 = [Make("m1a", LevelType.MissionLevel), Make("m1b", LevelType.MissionLevel), Make("m1c", LevelType.MissionLevel)];
    private readonly LevelTitleInfo _video = Make("m2a", LevelType.MissionLevel, TAG_ADUNLOCK);
    private readonly LevelTitleInfo[] _g3 = [Make("m3a", LevelType.MissionLevel), Make("m3b", LevelType.MissionLevel)];
    private readonly MenuKit _m;
    private readonly LevelSelectionScript _panel;

    public GroupListTests()
    {
        // Two videos are needed, so the button passes through a counted state between the first
        // video and the unlock.
        _video.AdUnlockCount = 2;
        var groups = new List<LevelGroupInfo>
        {
            Group(_g1), Group([_video]), Group(_g3),
        };
        // More groups below, so the list can scroll.
        for (var i = 0; i < 6; i++) groups.Add(Group([Make($"x{i}", LevelType.MissionLevel)]));
        // The groups hold the same level objects as the catalogue, so a change made through one is
        // seen in the other. Priorities follow the array: the normal level gets 0, m1a to m1c get
        // 1 to 3, and m2a gets 4.
        var levels = Normal(1).Concat(groups.SelectMany(g => g.Levels!)).Cast<LevelTitleInfo>().ToArray();
        for (var i = 0; i < levels.Length; i++) levels[i].OrderPriority = i;
        _m = new MenuKit(levels, groups.ToArray());
        _panel = _m.List();
        _m.Open(1);
    }

    private static LevelGroupInfo Group(LevelTitleInfo[] levels)
    {
        var g = new LevelGroupInfo { Type = LevelGroupInfo.GroupType.Mission, LevelTitleMlsId = "menus_mode_mission", LevelSprite = new Sprite { Name = "group" } };
        g.Levels.AddRange(levels);
        return g;
    }

    public void Dispose() => _m.Dispose();

    private LevelGroupScrollerScript List => _panel.scrollerCtrl_Group!;
    private LevelGroupSelectionContext Context => List.Context!;
    /// <summary>
    /// Looked up afresh on each call, because the list may bind an item to another cell later. An
    /// index without a cell ends the test with a null reference.
    /// </summary>
    private LevelGroupCellScript Cell(int i) => List.CellFor(i)!.Get<LevelGroupCellScript>()!;
    /// <summary>
    /// The anchored Y falls as an item lies further down, so a group that is pushed down gets a
    /// smaller value.
    /// </summary>
    private float Y(int i) => List.CellFor(i)!.Rect!.AnchoredPosition.Y;
    private List<LevelGroupCellScript.SingleCellScript> Shown(LevelGroupCellScript c) => c.CellList.Where(s => s.Owner.ActiveSelf).ToList();

    /// <summary>
    /// Unfolding lasts 0.5 s, so 0.25 s falls midway and 0.55 s is past the end. Folding lasts
    /// about 0.33 s, so 0.2 s falls midway and 0.4 s is past the end. The wide ranges keep the test
    /// from depending on the exact curve or frame count.
    /// </summary>
    [Fact]
    public void ATappedTitleUnfoldsItsRowInHalfASecondPushingTheNextGroupsDownAndATapAgainFoldsItInAThird()
    {
        var before = Y(1);
        _m.Tap(Cell(0).TitleImage!);
        Assert.Equal(0, Context.FocusIndex);
        Assert.True(Cell(0).FocusMark!.ActiveSelf);
        _m.StepSeconds(0.25);
        Assert.InRange(List.currentExtendProgress, 0.3f, 0.7f);
        _m.StepSeconds(0.3);
        // An open group takes the height of its row plus 30. The next group moves down by that
        // amount, and the row is itself offset by it below its title.
        var room = Cell(0).CellRoot!.Size.Y + 30;
        Assert.Equal(1f, List.currentExtendProgress);
        Assert.Equal(room, Context.CurrentExtendSizeY, 2);
        Assert.Equal(before - room, Y(1), 2);
        Assert.Equal(-room, Cell(0).CellRoot!.AnchoredPosition.Y, 2);
        Assert.Equal((true, 1f), (Cell(0).RootCanvasGroup!.Interactable, Cell(0).RootCanvasGroup!.Alpha));
        Assert.False(Cell(1).RootCanvasGroup!.Interactable);

        _m.Tap(Cell(0).TitleImage!);
        Assert.Equal(LevelGroupSelectionContext.None, Context.FocusIndex);
        Assert.False(Cell(0).FocusMark!.ActiveSelf);
        _m.StepSeconds(0.2);
        Assert.InRange(List.currentExtendProgress, 0.2f, 0.6f);
        _m.StepSeconds(0.2);
        Assert.Equal(LevelGroupSelectionContext.None, Context.ExtendStartIndex);
        Assert.Equal(before, Y(1), 2);
    }

    /// <summary>
    /// Focus and unfolding change at different moments: FocusIndex is 2 right after the tap, while
    /// ExtendStartIndex stays 0 until the fold has run. At 0.15 s group 0 is still closing, at 0.45
    /// s group 2 is opening, and 0.6 s more covers its half second.
    /// </summary>
    [Fact]
    public void ATapOnAnotherTitleFoldsTheOpenGroupFirstThenUnfoldsTheNewOne()
    {
        _m.Tap(Cell(0).TitleImage!);
        _m.StepSeconds(0.6);
        _m.Tap(Cell(2).TitleImage!);
        Assert.Equal(2, Context.FocusIndex);
        _m.StepSeconds(0.15);
        Assert.Equal(0, Context.ExtendStartIndex);
        Assert.True(List.currentExtendProgress < 1);
        _m.StepSeconds(0.3);
        Assert.Equal(2, Context.ExtendStartIndex);
        _m.StepSeconds(0.6);
        Assert.Equal(1f, List.currentExtendProgress);
        Assert.Equal(Cell(2).CellRoot!.Size.Y + 30, Context.CurrentExtendSizeY, 2);
    }

    [Fact]
    public void WhileAGroupUnfoldsTheListGlidesToPutItAFifthOfTheWayDown()
    {
        // Shortening the viewport gives the list enough scroll range for the glide to be visible.
        List.Rect!.SizeDelta = new Vector2(0, -900);
        _m.Step();
        _m.Tap(Cell(2).TitleImage!);
        // Clamped, because a list cannot scroll past its ends even when a fifth of the way down
        // would ask for it.
        var target = Math.Clamp(List.PositionForIndex(2, 0.2f), 0, List.ScrollRange);
        var seen = new List<float>();
        for (var i = 0; i < 40; i++) { _m.Step(); seen.Add(List.ScrollPosition); }
        // With a target of 0 the checks below would pass on a list that never moved.
        Assert.True(target > 1, $"target {target}");
        // Smoothly, without overshooting.
        for (var i = 1; i < seen.Count; i++) Assert.InRange(seen[i], seen[i - 1] - 0.01f, target + 0.5f);
        Assert.InRange(seen[^1], target * 0.8f, target + 0.5f);
    }

    /// <summary>
    /// Binds one cell to groups of three, one and two levels in turn, so its row has to shrink and
    /// then grow again. CellList stays at three: spare cells are hidden and reused, not removed,
    /// and a hidden one must let go of its level.
    /// </summary>
    [Fact]
    public void ARecycledGroupCellShowsExactlyTheLevelsOfItsNewGroup()
    {
        var cell = Cell(0);
        Assert.Equal(["1", "2", "3"], Shown(cell).Select(c => c.CellIndexText!.Value));
        var groups = LevelTitleInfoController.Instance!.MissionLevelGroups;
        cell.UpdateContent(groups[1]);
        Assert.Equal([_video], Shown(cell).Select(c => c._info));
        Assert.All(cell.CellList.Where(c => !c.Owner.ActiveSelf), c => Assert.Null(c._info));
        cell.UpdateContent(groups[2]);
        Assert.Equal(_g3, Shown(cell).Select(c => c._info));
        Assert.Equal(3, cell.CellList.Count);
        // The row lays its cells out in sibling order: that is play order.
        Assert.Equal(_g3, Shown(cell).OrderBy(c => c.Owner.SiblingIndex).Select(c => c._info));
        // The template the row is copied from is never one of them, and never shown.
        Assert.DoesNotContain(cell.InstanceCellScript, cell.CellList);
        Assert.False(cell.InstanceCellScript!.Owner.ActiveSelf);
    }

    /// <summary>
    /// Names have to follow the binding, as a name left from the former group would lead a search
    /// by name to the wrong cell.
    /// </summary>
    [Fact]
    public void AGroupCellIsNamedAfterItsPlaceAndItsRowsCellsAfterTheirLevelsWhenRebound()
    {
        var cell = Cell(0);
        Assert.Equal("Group1", cell.Owner.Name);
        Assert.Equal(["m1a_Entry", "m1b_Entry", "m1c_Entry"], Shown(cell).Select(c => c.Owner.Name));
        cell.UpdateContent(LevelTitleInfoController.Instance!.MissionLevelGroups[2]);
        Assert.Equal(["m3a_Entry", "m3b_Entry"], Shown(cell).Select(c => c.Owner.Name));
        Assert.DoesNotContain(cell.InstanceCellScript!.Owner.Name, new[] { "m1a_Entry", "m3a_Entry" });
        Assert.Equal("Group2", Cell(1).Owner.Name);
    }

    [Fact]
    public void ARowLaysItsLevelsOutInPlayOrderFromTheLeft()
    {
        _m.Tap(Cell(0).TitleImage!);
        _m.StepSeconds(0.6);
        // Sorts by position on screen and then reads the labels, so the check does not lean on the
        // order of CellList.
        var row = Shown(Cell(0)).OrderBy(c => c.Owner.Transform.Position.X).Select(c => c.CellIndexText!.Value);
        Assert.Equal(["1", "2", "3"], row);
    }

    /// <summary>
    /// Two conditions are tested apart: the group's focus with an open level, then the level's lock
    /// with a focused group.
    /// </summary>
    [Fact]
    public void ALevelInARowEntersOnlyWhileItsGroupIsFocusedAndOnlyWhenItIsOpen()
    {
        var row = Cell(0).CellList;
        Assert.Equal((false, true), (row[0].CellLockMask!.ActiveSelf, row[1].CellLockMask!.ActiveSelf));
        // Invoking the click runs the handler without a tap having to reach the folded row, so it
        // is the handler that must refuse.
        row[0].Owner.Get<Button>()!.OnClick.Invoke();
        Assert.Null(LevelManager.CurrentLevelData);

        _m.Tap(Cell(0).TitleImage!);
        _m.StepSeconds(0.6);
        // The locked level goes first, while there is still no current level that could hide a
        // wrong entry.
        _m.Tap(row[1]);
        Assert.Null(LevelManager.CurrentLevelData);
        _m.Tap(row[0]);
        Assert.Same(_g1[0], LevelManager.CurrentLevelData);
        // A count of one also shows that the two refused attempts did not close the panel.
        Assert.Equal(1, _m.Kit.Count(PanelMessage.PanelType.LevelSelectionPanel, close: true));
    }

    [Fact]
    public void AVideoLockedLevelsButtonAsksForTheFirstVideoThenCountsThem()
    {
        var single = Cell(1).CellList[0];
        Assert.True(single.AdUnlockButton!.Owner.ActiveSelf);
        Assert.Equal("Watch to unlock", single.AdUnlockButtonText!.Value);
        // The row has to be unfolded before its button can be tapped.
        _m.Tap(Cell(1).TitleImage!);
        _m.StepSeconds(0.6);
        _m.Tap(single.AdUnlockButton);
        Assert.Equal(["LevelUnlock_Ad"], _m.Kit.Videos);
        Assert.Equal("(1/2)", single.AdUnlockButtonText.Value);
        _m.Tap(single.AdUnlockButton);
        Assert.True(_video.Available);
        Assert.False(single.AdUnlockButton.Owner.ActiveSelf);
        Assert.False(single.CellLockMask!.ActiveSelf);
    }

    /// <summary>
    /// A fold by tap needs about a third of a second; here a single frame after the close message
    /// must be enough. The bottom padding returns to its plain value too, or the reopened list
    /// would keep room for a row that is shut.
    /// </summary>
    [Fact]
    public void ClosingTheListSnapsAnOpenGroupShut()
    {
        _m.Tap(Cell(0).TitleImage!);
        _m.StepSeconds(0.6);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel, close: true));
        _m.Step();
        Assert.Equal((0f, (LevelGroupSelectionContext.ExtendProcessData?)null), (List.currentExtendProgress, List.currentExtendData));
        Assert.Equal(LevelGroupScrollerScript.TailPadding, List.PaddingBottom);
        _m.Open(1);
        Assert.Equal((LevelGroupSelectionContext.None, LevelGroupSelectionContext.None), (Context.ExtendStartIndex, Context.FocusIndex));
        Assert.Equal(0, Cell(0).RootCanvasGroup!.Alpha, 3);
    }

    [Fact]
    public void AGroupWithoutItsPicturesKeepsThePlainCardAndIsLoggedOnce()
    {
        var groups = LevelTitleInfoController.Instance!.MissionLevelGroups;
        groups[0].LevelSprite = null;
        var cell = Cell(0);
        // Measured before the rebind, so that the card can be shown to keep its size when there is
        // no picture to fit it to.
        var plaque = cell.TitleTextBaseImage!.Rect!.Size;
        cell.UpdateContent(groups[0]);
        cell.UpdateContent(groups[0]);
        Assert.Equal(plaque, cell.TitleTextBaseImage.Rect!.Size);
        Assert.False(cell.TitleTextMiscImage!.Owner.ActiveSelf);
        Assert.Single(_m.Host.Errors, e => e.Contains("no picture"));
    }

    /// <summary>
    /// The template is taken away after the constructor's opening, so the second opening has to
    /// empty a list that already held groups.
    /// </summary>
    [Fact]
    public void AGroupListWithoutItsCellTemplateSaysSoAndStaysEmpty()
    {
        List.CellTemplate = null;
        _m.Open(1);
        Assert.Equal(0, List.Count);
        Assert.Contains(_m.Host.Errors, e => e.Contains("GroupList") && e.Contains("no cell template"));
    }
}
