/*
 * Checks which hint the overlay picks, in scenes built from close-ups, doors, action points and
 * room points. The open close-up is searched first; when it has no open hint, the world's points
 * are tried, and a target in another room is answered with the door that leads towards it. Rooms
 * are bit flags, so 2 | 4 means both room 2 and room 4, and the player stands in room 2. Tests
 * call Pass on a hint to retire it and then choose again to see what comes next.
 */
using System.Globalization;
using System.Numerics;

namespace Roomlight.Game.Tests.Level;

/// <summary>Which hint a tap shows: the open close-up first, then the world's rules in order.</summary>
public sealed class HintChoiceTests : IDisposable
{
    private readonly HintKit _h = new();

    /// <summary>
    /// Nine tips and no gold: the stock covers each hint here, so payment does not influence the
    /// choice.
    /// </summary>
    public HintChoiceTests() => _h.SetStock(9, 0);

    public void Dispose() => _h.Dispose();

    private string Choose()
    {
        // The call also sends out the pointer for the chosen hint, so PointerTarget has to follow
        // the Choose it belongs to.
        Assert.True(_h.Overlay.showTip(out var id));
        return id;
    }

    private Vector2 PointerTarget()
    {
        // Arrival, wherever the pointer started.
        Assert.True(_h.Host.Engine.StepUntil(() => _h.Kit.Host.Engine.Find("Effects/SpriteRoot/TipsPointEffect/Particles")!.ActiveSelf, 600));
        // Pointers keeps the earlier ones too; the last belongs to the latest hint.
        var p = _h.Pointers.Last().Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");

    [Fact]
    public void InsideAnOpenCloseUpTheFirstOpenHintInSceneOrderIsShown()
    {
        var feature = _h.Feature("Drawer");
        var done = _h.Sub("done", feature);
        var locked = _h.Sub("locked", feature);
        locked.preconditions.Add("later");
        var shelf = SceneObject.Create("Shelf", feature);
        // An inactive parent does not take its hints out of the search: "inner" below is still
        // chosen, in its place in the scene order.
        shelf.SetActive(false);
        var inner = _h.Sub("inner", shelf, new Vector2(2f, 1f));
        var later = _h.Sub("later", feature);
        _h.Action("world", 2, new Vector2(-3f, 0f));
        _h.Step(2);
        done.Pass();
        _h.Overlay.currentFeatureIndex = 0;

        // "done" is passed and "locked" still waits for "later", which leaves "inner" as the first
        // open hint.
        Assert.Equal("inner", Choose());
        AssertNear(new Vector2(2f, 1f), PointerTarget());
        // The list gives the ids in scene order whatever their state, passed and locked ones
        // included; an index without a close-up gives an empty list.
        Assert.Equal(["done", "locked", "inner", "later"], _h.Overlay.GetFeatureTipIdList(0));
        Assert.Empty(_h.Overlay.GetFeatureTipIdList(1));
        Assert.Empty(_h.Overlay.GetFeatureTipIdList(-1));

        inner.Pass();
        Assert.Equal("later", Choose());
        later.Pass();
        // Its precondition passed, the locked hint opens.
        Assert.Equal("locked", Choose());
        locked.Pass();
        // Every hint of the close-up is passed: the world answers.
        Assert.Equal("world", Choose());
    }

    [Fact]
    public void AnActionHereBeatsARoomPointHereEvenWhenThePointComesFirst()
    {
        var feature = _h.Feature("Safe");
        _h.Sub("dial", feature);
        _h.RoomPoint("safe", 2 | 4, new Vector2(-1f, 0f), "dial");
        var elsewhere = _h.Action("elsewhere", 4, new Vector2(4f, 0f));
        // Added after the room point and after an action elsewhere, so neither order of creation
        // nor a nearby room point may win over it.
        var here = _h.Action("here", 2 | 8, new Vector2(3f, 0f));
        _h.Step(2);

        Assert.Equal("here", Choose());
        AssertNear(new Vector2(3f, 0f), PointerTarget());
        here.Pass();
        // The room point holds an open sub-scene hint (registered, unlocked, not passed).
        Assert.Equal("safe", Choose());
        TipControl_SubScene.IdDic["dial"].Pass();
        // Nothing open here; the action two doors away has no door to it.
        Assert.False(_h.Overlay.showTip(out var none));
        // A failed search returns false with an empty id, not null.
        Assert.Equal("", none);
        Assert.Same(elsewhere, _h.World.tipActionPoints[0]);
    }

    [Fact]
    public void AWayThroughTwoRoomsPointsAtTheFirstDoorOfTheFirstWayFoundDepthFirst()
    {
        _h.Door("ToCellar", 2, 2 | 16, new Vector2(-5f, 0f));      // a dead end, searched first
        // From room 2 the search goes on through this door to room 4, where StudyToVault leads to
        // 8. The hint is the first door of that way, the one the player can use now.
        var toStudy = _h.Door("ToStudy", 2, 2 | 4, new Vector2(5f, 0f));
        _h.Door("StudyToVault", 4, 4 | 8, new Vector2(9f, 0f));
        _h.Door("HallToVault", 2, 2 | 8, new Vector2(1f, -4f));    // shorter, but found later in door order
        _h.Door("HiddenStudyToHall", 4, 4 | 2, new Vector2(0f, 5f), active: false);
        _h.Action("vault", 8, new Vector2(9f, 3f));
        _h.Step(2);

        Assert.Equal(toStudy.EntranceTag.ToString(CultureInfo.InvariantCulture), Choose());
        AssertNear(new Vector2(5f, 0f), PointerTarget());
        Assert.Same(toStudy, _h.World.findEntranceToRoom(2, 8, new HashSet<uint>()));
        Assert.Null(_h.World.findEntranceToRoom(2, 32, new HashSet<uint>()));
        // The set holds the rooms already visited, which keeps the search from going in circles.
        // With the start room 2 in it there is nothing to search, so the result is null, as it is
        // for room 32, which no door leads to.
        Assert.Null(_h.World.findEntranceToRoom(2, 8, new HashSet<uint> { 2 }));
    }

    [Fact]
    public void AnUnreachableActionSkipsToTheRoomPointsAndWithNothingLeftTheButtonChargesNothing()
    {
        var door = _h.Door("ToStudy", 2, 2 | 4, new Vector2(5f, 0f));
        // The only door to room 32 is inactive, so the attic action is open but out of reach.
        var blocked = _h.Door("ToAttic", 2, 2 | 32, new Vector2(-5f, 0f), active: false);
        _h.Action("attic", 32, new Vector2(0f, 9f));
        _h.Action("study", 4, new Vector2(7f, 0f), "attic");   // locked behind the attic
        var feature = _h.Feature("Desk");
        _h.Sub("drawer", feature);
        _h.RoomPoint("desk", 4, new Vector2(6f, 1f), "drawer");
        _h.Step(2);

        // With the attic out of reach and the study action locked, the room point "desk" decides;
        // it lies in room 4, so the answer is the door to it.
        Assert.Equal(door.EntranceTag.ToString(CultureInfo.InvariantCulture), Choose());
        TipControl_SubScene.IdDic["drawer"].Pass();

        // Gives the pointer from Choose time to finish, so that the button accepts the tap below.
        _h.Step(200);
        var tips = StatsManager.TipCount;
        Assert.True(_h.Overlay.canClick);
        _h.Tap();
        Assert.Equal(tips, StatsManager.TipCount);
        Assert.True(_h.Overlay.canClick);
        // Stays 0 although Choose has shown a hint: showTip itself does not report, and the tap
        // found nothing to show.
        Assert.Equal(0, _h.Kit.Count("Level_ShowTip"));
        Assert.Single(_h.Pointers);
        Assert.False(blocked.Owner.ActiveSelf);
    }
}
