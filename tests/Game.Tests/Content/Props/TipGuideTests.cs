/*
 * Exercises FindWayOnJiuGongFloor, which walks a marker through a list of points, and
 * FourFourStoneBoxTip, which fades in a picture. Both are bound to a hint point through the kit's
 * Hint, and Tap then asks for the hint as a player would. The checks follow three things together:
 * what is shown, whether Overlay.canClick lets the button be used, and how many hints
 * StatsManager.TipCount has left from 20. Way and StoneBox build the scenes and step them, so
 * setup is over before the first tap.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content.Props;

/// <summary>
/// The two hint guides bound to a close-up's hint point: the marker walking the nine squares and the stone box's
/// picture of the order.
/// </summary>
public sealed class TipGuideTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private LevelSubRootScript Overlay => _k.K.H.Overlay;

    /// <summary>Nine squares in the fruit floor's answer order, the marker resting below them, hidden.</summary>
    private FindWayOnJiuGongFloor Way(out SceneObject marker, out Vector3[] squares)
    {
        // Index i becomes column i % 3 and row i / 3, with whole-number division: 5 gives (2, 1)
        // and 7 gives (1, 2). Neighbours in this order lie one unit apart, so every leg between
        // squares has the same length.
        int[] order = [0, 3, 4, 1, 2, 5, 8, 7, 6];
        squares = order.Select(i => new Vector3(i % 3, i / 3, 0f)).ToArray();
        var points = squares.Select((p, i) =>
        {
            var o = SceneObject.Create("Square" + i, _k.View);
            o.Transform.Position = p;
            return (Transform?)o.Transform;
        }).ToList();
        // A lambda cannot capture an out parameter, so a local holds the marker for the callback
        // below.
        var m = marker = SceneObject.Create("Marker", _k.View);
        marker.Transform.Position = new Vector3(1f, -2f, 0f);
        marker.SetActive(false);
        var way = _k.Place<FindWayOnJiuGongFloor>("Way", w =>
        {
            w.WayPoints = points;
            w.WayObject = m;
        });
        _k.K.Hint(way.ShowWayPoints);
        _k.Step(2);
        return way;
    }

    [Fact]
    public void TheMarkerWalksEverySquareInOrderHoldingTheButtonUntilItIsHomeAndAHintAfterReplaysTheWay()
    {
        var way = Way(out var marker, out var squares);
        // The second round shows that the first left nothing behind: the marker is home, the index
        // is 0 and the button is free, so the same walk runs again for one more hint.
        for (var round = 0; round < 2; round++)
        {
            _k.K.H.Tap();
            Assert.True(marker.ActiveSelf);
            Assert.False(Overlay.canClick);
            var legs = new List<(int Index, Vector3 At)>();
            for (var leg = 0; leg < 8; leg++)
            {
                // A leg takes 0.5 s and the first one leads from the resting place to square 0.
                // After leg i the marker is thus at squares[i] while PointIndex already names the
                // next, i + 1.
                _k.StepSeconds(0.5);
                legs.Add((way.PointIndex, marker.Transform.Position));
                Assert.False(Overlay.canClick);
            }
            Assert.Equal(Enumerable.Range(1, 8), legs.Select(l => l.Index));
            for (var i = 0; i < 8; i++) Assert.True(Vector3.Distance(squares[i], legs[i].At) < 0.1f, $"leg {i} ends at {legs[i].At}");
            // The ninth leg ends at 4.5 s; the extra 0.05 s lets the marker go home, hide and give
            // the button back.
            _k.StepSeconds(0.55);
            Assert.False(marker.ActiveSelf);
            Assert.True(Vector3.Distance(new Vector3(1f, -2f, 0f), marker.Transform.Position) < 1e-4f);
            Assert.Equal(0, way.PointIndex);
            Assert.True(Overlay.canClick);
            Assert.Equal(19 - round, StatsManager.TipCount);
        }
        Assert.Empty(_k.K.H.Pointers);
    }

    [Fact]
    public void ASecondWalkAskedForWhileTheMarkerWalksIsDeclinedAndTheFirstKeepsItsPace()
    {
        var way = Way(out var marker, out var squares);
        _k.K.H.Tap();
        _k.StepSeconds(1.02);
        Assert.Equal(2, way.PointIndex);
        way.ShowWayPoints();                    // bound elsewhere too, or a hint that got past the button
        _k.StepSeconds(1.5);
        // At 2.52 s the index is 5, just as for one undisturbed walk. A second walk running
        // alongside would have pushed it further or sent the marker back.
        Assert.Equal(5, way.PointIndex);
        Assert.True(Vector3.Distance(squares[4], marker.Transform.Position) < 0.25f, $"at {marker.Transform.Position}");
        _k.StepSeconds(2.05);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(0, way.PointIndex);
        // The further 3 s would reveal a declined walk that had been queued. The count stays at
        // 19, because the direct call was not charged.
        _k.StepSeconds(3);
        Assert.False(marker.ActiveSelf);
        Assert.True(Overlay.canClick);
        Assert.Equal(19, StatsManager.TipCount);
    }

    [Fact]
    public void AWayWithoutItsMarkerIsNamedAndItsHintCostsNothing()
    {
        // The way has a point but no marker. The hint is still bound, so the tap below reaches a
        // guide that has to decline.
        var way = _k.Place<FindWayOnJiuGongFloor>("Way", w => w.WayPoints = [_k.View.Transform]);
        _k.K.Hint(way.ShowWayPoints);
        _k.Step(2);
        Assert.Contains("LockView/Way (FindWayOnJiuGongFloor): WayObject is empty", Assert.Single(_k.Errors));
        _k.K.H.Tap();
        Assert.True(Overlay.canClick);
        Assert.Equal(20, StatsManager.TipCount);
    }

    [Fact]
    public void OnTheFruitFloorTheMarkerWalksTheTilesOfTheAnswerAndASolvedFloorAsksNoMore()
    {
        var floor = FruitTileTests.Floor(_k);
        // The tiles are looked up by the answer's codes, so the marker's path is the order in
        // which the player must press them, not their order in buttonList.
        var tiles = FruitTileTests.Answer.Select(code => floor.buttonList.First(t => t.buttonIndex == code).buttonSprite).ToList();
        var marker = SceneObject.Create("Marker", _k.View);
        marker.SetActive(false);
        var way = _k.Place<FindWayOnJiuGongFloor>("Way", w =>
        {
            w.WayPoints = tiles;
            w.WayObject = marker;
        });
        var point = _k.K.Hint(way.ShowWayPoints);
        // Tying the hint point to the floor's success node is what marks it as passed once the
        // floor is solved.
        point.completeNode = floor.successNode;
        _k.Step(2);

        _k.K.H.Tap();
        // Read before any step, the marker has been shown but has not moved, so this is the place
        // it must return to.
        var home = marker.Transform.Position;
        for (var leg = 0; leg < 8; leg++)
        {
            _k.StepSeconds(0.5);
            Assert.True(Vector3.Distance(tiles[leg]!.Position, marker.Transform.Position) < 0.1f, $"leg {leg} ends at {marker.Transform.Position}");
            Assert.Equal(leg + 1, way.PointIndex);
        }
        // At 4.45 s the marker is close to the ninth tile; 0.1 s later the walk has ended and it
        // is home again.
        _k.StepSeconds(0.45);
        Assert.True(Vector3.Distance(tiles[8]!.Position, marker.Transform.Position) < 0.1f);
        _k.StepSeconds(0.1);                    // at the ninth tile it goes home
        Assert.False(marker.ActiveSelf);
        Assert.True(Vector3.Distance(home, marker.Transform.Position) < 1e-4f);
        Assert.True(Overlay.canClick);

        // Entering the whole answer completes the success node. The hint point then counts as
        // passed, and a further tap no longer starts the marker.
        foreach (var code in FruitTileTests.Answer) floor.InputCode(code);
        _k.Step(3);
        Assert.True(point.Passed);
        _k.K.H.Tap();
        Assert.False(marker.ActiveSelf);
    }

    private FourFourStoneBoxTip StoneBox(out UiGroup group, out TweenComponent anim)
    {
        var root = SceneObject.CreateUi("Order", _k.View);
        // The group and the tween are kept in locals as well as in the out parameters, so the code
        // below can set them up by short names.
        var g = group = root.Add<UiGroup>();
        var arrow = SceneObject.CreateUi("Arrow", root);
        var a = anim = arrow.Add<TweenComponent>();
        a.Property = TweenKind.Scale;
        a.EndVector = new Vector3(1.3f);
        a.Duration = 0.6f;
        // With AutoPlay off the arrow does not start by itself, so a tween found on it later was
        // started by the guide.
        a.AutoPlay = false;
        root.SetActive(false);
        var tip = _k.Place<FourFourStoneBoxTip>("StoneTip", t => t.TipsRootObject = root);
        _k.K.Hint(tip.ShowTips);
        _k.Step(2);
        return tip;
    }

    [Fact]
    public void TheOrderFadesInWithItsAnimationsAndStaysUpThreeSecondsAfterTheLatestHint()
    {
        var tip = StoneBox(out var group, out var anim);
        _k.K.H.Tap();
        Assert.True(Overlay.canClick);          // a picture: the button is back at once
        Assert.Equal(19, StatsManager.TipCount);
        Assert.True(group.Owner.ActiveSelf);
        _k.StepSeconds(0.32);
        Assert.Equal(1f, group.Alpha);
        Assert.NotNull(anim.Tween);

        _k.StepSeconds(1.68);                   // 2 s: a second hint
        _k.K.H.Tap();
        Assert.Equal(18, StatsManager.TipCount);
        Assert.Equal(0f, group.Alpha);          // it fades in again from nothing
        // Two seconds after the first hint the 0.6 s growth to 1.3 is long over, so a scale back
        // near 1 means that it was restarted.
        Assert.True(anim.Transform.LocalScale.X < 1.05f, "the animation starts again");
        // The first hint's fade-out would have begun at 3 s. Full alpha at 4.9 s shows that the
        // second hint replaced that wait, moving the fade to 2 + 3 = 5 s.
        _k.StepSeconds(2.9);                    // 4.9 s: the first hint's fade-out never comes
        Assert.Equal(1f, group.Alpha);
        _k.StepSeconds(0.15);                   // 5.05 s: 3 s after the second, fading
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        _k.StepSeconds(0.3);
        Assert.Equal(0f, group.Alpha);
        // The fade-out brings the alpha to 0 but leaves the object active.
        Assert.True(group.Owner.ActiveSelf);
    }

    [Fact]
    public void AnOrderPictureWithoutAGroupIsNamedAndItsHintCostsNothing()
    {
        var root = SceneObject.CreateUi("Order", _k.View);
        var tip = _k.Place<FourFourStoneBoxTip>("StoneTip", t => t.TipsRootObject = root);
        _k.K.Hint(tip.ShowTips);
        _k.Step(2);
        // Without a group there is nothing to fade, so the guide refuses: the count stays at 20
        // and the button remains free.
        _k.K.H.Tap();
        Assert.Contains("TipsRootObject has no UiGroup", Assert.Single(_k.Errors));
        Assert.Equal(20, StatsManager.TipCount);
        Assert.True(Overlay.canClick);
    }
}
