/*
 * Tests the story level's parts in small scenes assembled in code: the walker's facing and walks,
 * the root's fit to the view, the map's scrolling between event points, and the choice cards with
 * their paid tip. Walker, Map, Point and ChoicePanel build the objects, and the tests then move
 * time on through LevelKit, because walks, scrolls and card entries advance as frames are stepped.
 * Where an assertion follows a call without a step, the effect has to happen within the call.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;
using static SLPlayerController;

namespace Roomlight.Game.Tests.MiniGames;

/// <summary>The story level's walker, map and choice cards, built small in code.</summary>
public sealed class StorySceneTests : IDisposable
{
    private readonly LevelKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private (SceneObject Root, SLPlayerController Walker) Walker()
    {
        _kit.Settings.PlayerMoveSpeed = 2f;
        var o = SceneObject.Create("Walker");
        var walker = o.Add<SLPlayerController>();
        return (o, walker);
    }

    /// <summary>
    /// The size of y against x picks the type: 0.414, about the tangent of 22.5 degrees, is still
    /// side, 0.577 (30 degrees) and 1 are diagonal, and 2.5 is already up. Left and right share an
    /// animation number, and the last row expects false for right although x is positive.
    /// </summary>
    public static TheoryData<float, float, MoveType, bool, string> Facings => new()
    {
        { 0f, 1f, MoveType.Up, false, "05" },
        { 0f, -1f, MoveType.Down, false, "01" },
        { MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6), MoveType.Side_Up, true, "04" },
        { -1f, -1f, MoveType.Side_Down, false, "02" },
        // Exactly the shallow bound still counts as side.
        { 1f, 0.414f, MoveType.Side, true, "03" },
        { -1f, 0.414f, MoveType.Side, false, "03" },
        { 1f, 2.5f, MoveType.Up, false, "05" },
    };

    [Theory, MemberData(nameof(Facings))]
    public void TheWalkersFacingAndAnimationFollowItsDirection(float x, float y, MoveType type, bool right, string anim)
    {
        var (_, walker) = Walker();
        _kit.Step();
        Assert.Equal("01_idle", walker.animFullMoveName.Value);
        walker.CheckDir(x, y, false);
        Assert.Equal(((int)type, right, anim + "_idle"), (walker.moveType.Value, walker.facingRight.Value, walker.animFullMoveName.Value));
    }

    [Fact]
    public void AWalkEndsExactlyOnItsTargetFacingItsLastWayAndAWalkToWhereItStandsEndsAtOnce()
    {
        var (o, walker) = Walker();
        var skeleton = ContentKit.Load<SkeletonData>(_kit.Host, "game/levels/TestLevelHero");
        var player = o.Add<SkeletonPlayer>();
        player.Skeleton = skeleton;
        walker.skeleton = player;
        var here = SceneObject.Create("Here").Transform;
        var there = SceneObject.Create("There").Transform;
        there.Position = new Vector3(2f, 0.5f, 0f);
        _kit.Step();

        var done = 0;
        // Subscribe's second callback runs on completion, so done counts ended walks and not
        // progress reports.
        walker.MoveToTarget(here).Subscribe(_ => { }, _ => done++);
        Assert.Equal((1, false), (done, walker.isMoving.Value));

        walker.MoveToTarget(there).Subscribe(_ => { }, _ => done++);
        Assert.True(walker.isMoving.Value);
        _kit.Step(3);
        // The way to (2, 0.5) has a slope of 0.25, below the 0.414 bound, so side animation 03
        // plays, without the idle suffix while walking.
        Assert.Equal("03", player.CurrentName);
        // A second walk while walking completes at once and does not turn the walker.
        walker.MoveToTarget(here).Subscribe(_ => { }, _ => done++);
        Assert.Equal(2, done);
        _kit.StepSeconds(2);
        Assert.Equal((3, false), (done, walker.isMoving.Value));
        // Compared without tolerance: the last move must land on the target, not close to it.
        Assert.Equal(there.Position, o.Transform.Position);
        // Facing right is shown by mirroring the skeleton, hence the scale of -1.
        Assert.Equal(("03_idle", -1f), (player.CurrentName, player.ScaleX));
    }

    [Fact]
    public void TheRootFillsMostOfTheViewWidthAndSitsBelowTheTop()
    {
        // 5 is half the view's height, so the width is 5 × 0.5625 × 2 = 5.625 and the scale 5.625
        // × 0.9725 / 7.78 = 0.703125. The 1.40625 in the second check is twice that scale, which
        // puts y at 0.94375.
        var (scale, y) = SLGameRootScript.Fit(5f, 9f / 16f);
        Assert.Equal(5f * 0.5625f * 2f * 0.9725f / 7.78f, scale, 5);
        Assert.Equal(5f - (1.40625f + 2.65f), y, 5);
    }

    /// <summary>
    /// The order of the arguments is the order of the walk, since steps are indexes into
    /// eventPoints. Positions are set after parenting and so are relative to the map.
    /// </summary>
    private static SLGameLevelScript Map(params (SLEventPoint Point, Vector2 At)[] points)
    {
        var o = SceneObject.Create("Map");
        var map = o.Add<SLGameLevelScript>();
        foreach (var (point, at) in points)
        {
            point.Transform.SetParent(o.Transform, false);
            point.Transform.LocalPosition = new Vector3(at, 0f);
            map.eventPoints.Add(point);
        }
        return map;
    }

    private static T Point<T>(string name) where T : SLEventPoint, new() => SceneObject.Create(name).Add<T>();

    [Fact]
    public void TheMapScrollsTheNextPointToWhereTheLastStoodUnlessThePointSaysNot()
    {
        var still = Point<SLCustomPoint>("Still");
        still.isMoveMap = false;
        var map = Map((Point<SLStartPoint>("Start"), new Vector2(1f, 0f)), (Point<SLCustomPoint>("Far"), new Vector2(1f, 2.75f)),
            (still, new Vector2(3f, 2.75f)), (Point<SLEndPoint>("End"), new Vector2(3f, 3f)));
        map.PlaceAt(0);
        Assert.Equal(new Vector3(-1f, 0f, 0f), map.Transform.LocalPosition);

        var done = 0;
        map.MoveMapToPoint(true)!.Subscribe(_ => { }, _ => done++);
        _kit.StepSeconds(0.5);
        // currentPoint changes when the scroll ends, not when it begins: half a second in, it is
        // still Start.
        Assert.Equal((0, "Start"), (done, map.currentPoint!.Name));
        _kit.StepSeconds(0.6);
        Assert.Equal((1, "Far"), (done, map.currentPoint!.Name));
        Assert.Equal(-2.75f, map.Transform.LocalPosition.Y, 4);

        // Still does not move the map, so it is reached within the call, and the map's x stays at
        // -1 although the point lies at 3.
        map.MoveMapToPoint(true)!.Subscribe(_ => { }, _ => done++);
        Assert.Equal((2, "Still"), (done, map.currentPoint!.Name));
        Assert.Equal(new Vector3(-1f, -2.75f, 0f), map.Transform.LocalPosition with { Y = MathF.Round(map.Transform.LocalPosition.Y, 4) });
        map.MoveMapToPoint(true)!.Subscribe(_ => { }, _ => done++);
        // The remaining 0.25 is scrolled within 0.2 seconds, where the 2.75 before took more than
        // 0.5, so the time grows with the distance. After End there is no point to go to, and the
        // call returns null.
        _kit.StepSeconds(0.2);
        Assert.Equal((3, "End"), (done, map.currentPoint!.Name));
        Assert.Null(map.MoveMapToPoint(true));
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void AMapThatDoesNotRunFromStartToEndOrASavedStepOffItIsLoggedAndTheWalkStartsAtTheFirstPoint()
    {
        var map = Map((Point<SLCustomPoint>("Talk"), Vector2.Zero), (Point<SLSelectionPoint>("Choice"), Vector2.One));
        map.PlaceAt(7);
        Assert.Equal("Talk", map.currentPoint!.Name);
        var errors = _kit.Host.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("does not begin with a start point", StringComparison.Ordinal) && e.Contains("Talk", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("does not end with an end point", StringComparison.Ordinal) && e.Contains("Choice", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("saved step 7", StringComparison.Ordinal));

        // Completing the last point, which is no end, leaves the walk where it is with the point named.
        map.eventPoints[1].OnComplete();
        _kit.StepSeconds(0.1);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("completed with no point after it", StringComparison.Ordinal) && e.Contains("Choice", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fields are set before the step that follows, and the tip mark starts hidden so that
    /// ActiveSelf tells a test whether a tip was shown.
    /// </summary>
    private (SLSelectionPanelScript Panel, SLSelectionCell[] Cells, SceneObject Tip) ChoicePanel(int cards)
    {
        var ui = SceneObject.CreateUi("Ui");
        ui.Add<Canvas>();
        var o = SceneObject.CreateUi("Choices", ui);
        var panel = o.Add<SLSelectionPanelScript>();
        var cells = new SLSelectionCell[cards];
        for (var i = 0; i < cards; i++)
        {
            var card = SceneObject.CreateUi("Card" + i, o);
            var cell = card.Add<SLSelectionCell>();
            cell.transRoot = card.Rect;
            cell.canvasGroup = card.Add<UiGroup>();
            cell.imgPanel = card.Add<Image>();
            cell.btn = card.Add<Button>();
            cell.imgItemIcon = SceneObject.CreateUi("Icon", card).Add<Image>();
            cells[i] = cell;
        }
        panel.cells = cells;
        panel.btnTips = SceneObject.CreateUi("Tip", o).Add<Button>();
        var tip = SceneObject.CreateUi("TipMark", o);
        tip.SetActive(false);
        panel.pfTipEffect = tip;
        _kit.Step();
        return (panel, cells, tip);
    }

    /// <summary>
    /// The right choice is the one with isFailureNode false. Tests find its card through
    /// currentTureIndex and do not rely on the order in which the choices were passed.
    /// </summary>
    private static SelectionInfo Choice(bool wrong) => new() { isFailureNode = wrong };

    [Fact]
    public void CardsEnterOneAfterAnotherAndAllBecomeTappableTogether()
    {
        var (panel, cells, _) = ChoicePanel(3);
        panel.ShowSelections([Choice(true), Choice(false), Choice(true)]);
        // Checked before a step, so ShowSelections itself must put the cards 150 lower,
        // transparent and untappable.
        Assert.All(cells, c => Assert.Equal((-150f, 0f, false), (c.transRoot!.LocalPosition.Y, c.canvasGroup!.Alpha, c.btn!.Interactable)));
        _kit.StepSeconds(0.3);
        // The first has begun, the second barely, the third not yet.
        Assert.True(cells[0].canvasGroup!.Alpha > cells[1].canvasGroup!.Alpha);
        Assert.Equal(0f, cells[2].canvasGroup!.Alpha);
        Assert.False(panel.btnTips!.Interactable);
        _kit.StepSeconds(0.7);
        Assert.All(cells, c => Assert.True(c.btn!.Interactable));
        Assert.True(panel.btnTips.Interactable);
        Assert.False(cells[panel.currentTureIndex].btn!.OnClick.Count == 0);

        // Nothing happens for no choices or for more choices than cards.
        var before = panel.currentTureIndex;
        panel.ShowSelections([]);
        panel.ShowSelections([Choice(true), Choice(true), Choice(false), Choice(true)]);
        Assert.Equal(before, panel.currentTureIndex);
        Assert.True(panel.btnTips.Interactable);
    }

    [Fact]
    public void ABoughtTipIsPaidOnceHoweverOftenItIsTappedAndNoneIsSoldWhenNoShownChoiceIsRight()
    {
        var (panel, cells, tip) = ChoicePanel(2);
        // With no tips left, a hint has to be bought. Gold is set to 1200 and one tip costs 500,
        // so a second purchase would be affordable and would show as 200 instead of 700.
        _ = StatsManager.ChangeTipCount(-StatsManager.TipCount, 0);
        _ = StatsManager.ChangeGoldCount(1200 - StatsManager.GoldCount);
        _kit.StepSeconds(3);

        panel.ShowSelections([Choice(true), Choice(true)]);
        _kit.StepSeconds(1);
        _ = panel.ShowTip();
        _kit.StepSeconds(3);
        Assert.Equal(1200, StatsManager.GoldCount);
        Assert.False(tip.ActiveSelf);

        // The bought tip flies in until the test lets it land; a tap meanwhile must not buy another.
        var flying = new Subject<Unit>();
        // Take(1) ends a flight at its first signal. The second signal below would land a purchase
        // started while the first was landing.
        FlyIn.Use((_, _) => flying.Take(1));
        var used = StatsManager.TipUseCount;
        panel.ShowSelections([Choice(true), Choice(false)]);
        _kit.StepSeconds(1);
        _ = panel.ShowTip();
        _ = panel.ShowTip();
        flying.OnNext(Unit.Default);
        flying.OnNext(Unit.Default);
        _kit.StepSeconds(3);
        _ = panel.ShowTip();
        _kit.StepSeconds(3);
        // The bought tip is used at once, so after three taps the stock is back at 0 and the use
        // count is up by one.
        Assert.Equal((700, 0, used + 1), (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.TipUseCount));
        Assert.True(tip.ActiveSelf);
        Assert.Equal(cells[panel.currentTureIndex].Transform.Position, tip.Transform.Position);
    }
}
