/*
 * Exercises three level pickers that need fixtures of their own, and the hand-over that starts a
 * chosen level. The large cell is found inside the shipped list panel and given its level by the
 * test, whereas the carousel and the older list are put together from plain boxes, scroll views
 * and components. Each test makes its own kit, steps it so that new components settle, and then
 * reads which objects are active. The last test calls the hand-over contract directly and checks
 * the current level and the recorded close messages.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;
using static LevelTitleInfo;
using static Roomlight.Game.Tests.Ui.LevelSelect.MenuKit;

namespace Roomlight.Game.Tests.Ui.LevelSelect;

/// <summary>
/// The large-level cell, the mission carousel and the older list, built on small fixtures of their own: nothing in
/// the shipped game opens the last two.
/// </summary>
public sealed class UnplacedListsTests : IDisposable
{
    private MenuKit? _menu;
    private MenuKit M => _menu!;

    public void Dispose() => _menu?.Dispose();

    private static SceneObject Box(string name, SceneObject parent, float w, float h)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.SetSize(new Vector2(w, h));
        return o;
    }

    [Fact]
    public void TheLargeCellShowsItsLevelsStateCountsItsVideosAndStartsIt()
    {
        // The tag makes this a level opened by videos, and AdUnlockCount sets how many it takes:
        // the counter goes from (0/2) to (1/2), and the second video swaps the locked panel for
        // the unlocked one.
        var big = Make("big", LevelType.LargeLevel, TAG_ADUNLOCK);
        big.AdUnlockCount = 2;
        _menu = new MenuKit([Make("n1"), big]);
        var panel = M.List();
        var cell = panel.largeLevelPanel!.FindInTree<LargeLevelCellScript_Temp>(true)!;
        // Given before the list is opened, because the cell shows its level's state on opening.
        cell.targetLevel = big;
        M.Open(2);
        Assert.Equal((false, true, false), (cell.UnlockedPanel!.ActiveSelf, cell.LockedPanel!.ActiveSelf, cell.CompletePanel!.ActiveSelf));
        Assert.Equal("(0/2)", cell.AdCounterText!.Value);
        Assert.False(cell.EnergyRoot!.ActiveSelf);

        M.Tap(cell.AdButton!);
        Assert.Equal("(1/2)", cell.AdCounterText.Value);
        M.Tap(cell.AdButton!);
        Assert.Equal((true, false), (cell.UnlockedPanel.ActiveSelf, cell.LockedPanel.ActiveSelf));

        M.Tap(cell.StartButton!);
        Assert.Same(big, LevelManager.CurrentLevelData);
        Assert.False(panel.Owner.ActiveSelf);
    }

    [Fact]
    public void ALargeCellWithoutALevelShowsNothingAndSaysSoOnce()
    {
        _menu = new MenuKit([Make("n1")]);
        var panel = M.List();
        var cell = panel.largeLevelPanel!.FindInTree<LargeLevelCellScript_Temp>(true)!;
        // The shipped card names the large level; this one is left without.
        cell.targetLevel = null;
        // Opened twice so that the single error below shows the complaint is not repeated with
        // each open.
        M.Open(2);
        M.Open(2);
        Assert.False(cell.UnlockedPanel!.ActiveSelf || cell.LockedPanel!.ActiveSelf || cell.CompletePanel!.ActiveSelf);
        Assert.Single(M.Host.Errors, e => e.Contains("names no level"));
    }

    private MissionSelectionRootScript Carousel(int count)
    {
        var levels = Enumerable.Range(1, count).Select(i => Make("m" + i, LevelType.MissionLevel)).ToArray();
        var group = new LevelGroupInfo { Type = LevelGroupInfo.GroupType.Mission };
        group.Levels.AddRange(levels);
        // The levels go in twice: to the catalogue as its levels and to a mission group, from
        // which the carousel takes its items.
        _menu = new MenuKit(levels, [group]);
        var view = Box("Carousel", M.Ui, 1000, 400);
        view.Add<Image>();
        view.Add<RectClip>();
        var scroller = view.Add<ScrollView>();
        scroller.Content = Box("Content", view, 0, 0).Rect;
        var proto = Box("Cell", M.Ui, 300, 300);
        var cell = proto.Add<MissionSelectionCellScript>();
        cell.button = proto.Add<Button>();
        proto.Add<Image>();
        cell.selectedMark = Box("Mark", proto, 10, 10);
        // The prototype is only there to be copied, so it is switched off and does not show as a
        // cell itself.
        proto.SetActive(false);
        // The view stays off while the carousel is added and given its prototype, direction and
        // sizes, so it first wakes with everything set. Switching it on earlier would let it start
        // without them.
        view.SetActive(false);
        var carousel = view.Add<MissionSelectionRootScript>();
        carousel.CellPrototype = proto;
        carousel.Orientation = ListOrientation.Horizontal;
        carousel.CellSize = 300;
        carousel.Spacing = 20;
        view.SetActive(true);
        M.Step();
        return carousel;
    }

    [Fact]
    public void TheCarouselHoldsTheMissionLevelsAndATappedOneGlidesToTheCentreAndIsMarked()
    {
        var carousel = Carousel(5);
        Assert.Equal(5, carousel.Count);
        Assert.Equal(0, carousel.Context!.SelectedIndex);
        Assert.True(carousel.CellFor(0)!.Get<MissionSelectionCellScript>()!.selectedMark!.ActiveSelf);

        M.Tap(carousel.CellFor(1)!);
        // The selection changes at once with the tap, while the scroll position follows over time.
        Assert.Equal(1, carousel.Context.SelectedIndex);
        M.StepSeconds(0.2);
        // After 0.2 s the glide must be under way but not finished, which tells it from a jump;
        // 0.3 s later it rests on item 1 and the mark has moved with it.
        Assert.InRange(carousel.ItemPosition, 0.3f, 0.99f);
        M.StepSeconds(0.3);
        Assert.Equal(1, carousel.ItemPosition, 2);
        Assert.True(carousel.CellFor(1)!.Get<MissionSelectionCellScript>()!.selectedMark!.ActiveSelf);
        Assert.False(carousel.CellFor(0)!.Get<MissionSelectionCellScript>()!.selectedMark!.ActiveSelf);
    }

    /// <summary>
    /// With five items the valid indices are 0 to 4, so -1 and 5 lie just outside on either side,
    /// and 0 is the item selected from the start.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(0)]
    public void SelectingOutsideTheItemsOrTheSelectedOneDoesNothing(int index)
    {
        var carousel = Carousel(5);
        var at = carousel.ScrollPosition;
        carousel.SelectCell(index);
        // Time is given for a glide to show itself; compared straight away, the position would be
        // unchanged even if one had begun.
        M.StepSeconds(0.5);
        Assert.Equal((0, at), (carousel.Context!.SelectedIndex, carousel.ScrollPosition));
    }

    [Fact]
    public void TheOlderListMakesACellPerLevelHidesTheCellsBeyondAndPlacesTheDividerBeforeTheTimeLevels()
    {
        _menu = new MenuKit(Normal(3).Append(Make("t1", LevelType.TimeUnlockLevel)).Append(Make("big", LevelType.LargeLevel)).ToArray());
        var view = Box("Old", M.Ui, 900, 1200);
        var scroller = view.Add<ScrollView>();
        var content = Box("Content", view, 900, 1200);
        scroller.Content = content.Rect;
        // The divider is the content's first child here, so finding it at index 3 later proves
        // that the list moved it.
        var divider = Box("Divider", content, 900, 50);
        var list = view.Add<LevelSelectionScrollerScript>();
        list.scroller = scroller;
        list.rTransDivider = divider.Rect;
        list.pfCell = ContentKit.Load<Template>(M.Host, "game/ui/levelselect/LevelCell");
        M.Step();

        list.SetLevelSelectionList(0);
        // List 0 takes the three normal levels and the time level, and leaves the large one out.
        // Sibling index 3 puts the divider after three cells and before the fourth.
        Assert.Equal(4, list.LevelCells.Count);
        Assert.True(divider.ActiveSelf);
        Assert.Equal(3, divider.SiblingIndex);
        // No level is put into them.
        Assert.All(list.LevelCells, c => Assert.Null(c.levelData));

        list.SetLevelSelectionList(2);
        // List 2 needs one cell for the one large level. The four cells already made are kept and
        // the three surplus ones switched off, not destroyed.
        Assert.Equal(4, list.LevelCells.Count);
        Assert.Equal([true, false, false, false], list.LevelCells.Select(c => c.Owner.ActiveSelf));
        Assert.False(divider.ActiveSelf);
        Assert.All(list.LevelCells.Skip(1), c => Assert.False(c.imgLock!.ActiveSelf || c.divider!.ActiveSelf));
        Assert.Empty(M.Host.Errors);
    }

    [Fact]
    public void TheStandInHomeClosesTheListAndStartsAnOpenLevelOfEitherDoorButNotALockedOne()
    {
        var mission = Make("m1", LevelType.MissionLevel);
        var group = new LevelGroupInfo { Type = LevelGroupInfo.GroupType.Mission };
        group.Levels.Add(mission);
        var levels = new[] { Make("n1"), Make("n2"), mission };
        _menu = new MenuKit(levels, [group]);
        var home = GameSession.Contract<ILevelHandOver>();
        // The second normal level is still locked, as the first is not complete. The call must
        // neither set a current level nor close the list, whereas the open mission level below
        // does both.
        home.EnterSubLevel(levels[1]);
        Assert.Null(LevelManager.CurrentLevelData);
        Assert.Equal(0, M.Kit.Count(PanelMessage.PanelType.LevelSelectionPanel, close: true));
        home.EnterMissionLevel(mission);
        Assert.Same(mission, LevelManager.CurrentLevelData);
        Assert.Equal(1, M.Kit.Count(PanelMessage.PanelType.LevelSelectionPanel, close: true));
    }
}
