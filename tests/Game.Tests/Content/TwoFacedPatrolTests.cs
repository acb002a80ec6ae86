/*
 * Runs a patrolling guard for set times and checks where it stands, which way it faces and whether
 * it caught the player. Each test hands Guard to the kit's Build, which fills _g; X, Facing and
 * calls on the guard work only after that. The seconds add up from Build: at 2 units a second the
 * guard reaches x 4 at about 2 s, leaves at 2.5 s, reaches x 8 at 4.5 s and turns back at 5 s.
 */
using System.Numerics;
using static EnemyPatrolInLevel26.EnemyDirection;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The two-faced guard in a room: way points at x 0, 4 and 8 (facing right on the way out, left on the way back,
/// half a second's wait at each), 2 units a second, watching the rectangle (−2, −2)–(10, 2).
/// </summary>
public sealed class TwoFacedPatrolTests : IDisposable
{
    private readonly EncounterKit _k = new();
    private readonly NodeController _caught;
    private EnemyPatrolInLevel26 _g = null!;
    /// <summary>
    /// Guard reads this while building, so a test sets it before Build; its direction arrays hold
    /// three entries, so 3 is the upper limit.
    /// </summary>
    private int _points = 3;

    public TwoFacedPatrolTests() => _caught = _k.Node("Caught");

    public void Dispose() => _k.Dispose();

    private void Guard(EncounterKit k)
    {
        var o = k.World("Guard", new Vector2(1, 1));
        var left = k.World("Left", Vector2.Zero, o);
        var right = k.World("Right", Vector2.Zero, o);
        _g = o.Add<EnemyPatrolInLevel26>();
        _g.patrolEnmey_Left = new EnemyPatrolInLevel26.EnemyInfo { normalImage = left, discoverImage = k.World("LeftFound", Vector2.Zero, o) };
        _g.patrolEnmey_Right = new EnemyPatrolInLevel26.EnemyInfo { normalImage = right, discoverImage = k.World("RightFound", Vector2.Zero, o) };
        // Indexed by way point. The ends are alike in both arrays, right at x 0 and left at x 8;
        // only the middle point differs between the two ways.
        EnemyPatrolInLevel26.EnemyDirection[] dir = [右, 右, 左], back = [右, 左, 左];
        _g.wayPoints = Enumerable.Range(0, _points).Select(i => new EnemyPatrolInLevel26.WayPoint
        {
            wayPoint = k.World("Way" + i, new Vector2(4 * i, 0)).Transform, direction = dir[i], backDirection = back[i], stayTime = 0.5f,
        }).ToArray();
        _g.moveSpeed = 2f;
        _g.failNode = _caught;
        _g.leftDownPoint = k.World("LeftDown", new Vector2(-2, -2)).Transform;
        _g.rightUpPoint = k.World("RightUp", new Vector2(10, 2)).Transform;
        _g.roomObject = k.Room;
    }

    private string Facing()
    {
        var l = _g.patrolEnmey_Left.normalImage!.ActiveSelf;
        var r = _g.patrolEnmey_Right.normalImage!.ActiveSelf;
        return l == r ? "both or none" : l ? "left" : "right";
    }

    private float X => _g.Transform.Position.X;

    [Fact]
    public void TheGuardWalksToAndFroWaitingAtEachPointAndFacingItsWay()
    {
        _k.Build(Guard);
        // The walk begins without a wait at x 0, so after 1 s the guard is about half way along
        // the first leg, near x 2.
        _k.Seconds(1);
        Assert.Equal((1, "right"), (_g.pointIndex, Facing()));
        Assert.InRange(X, 1f, 3f);
        _k.Seconds(1.2);
        Assert.Equal(4f, X, 0.001f);
        _k.Seconds(1.5);
        Assert.Equal(2, _g.pointIndex);
        Assert.InRange(X, 4.5f, 7.5f);
        _k.Seconds(2.3);
        // Leaving the far end: back the other way, facing left.
        Assert.Equal((1, false, "left"), (_g.pointIndex, _g.patrolDirection, Facing()));
        Assert.InRange(X, 4f, 8f);
        Assert.Empty(_k.Errors);
    }

    [Theory]
    [InlineData(3f, 0f, false, true, true)]
    [InlineData(3f, 0f, true, true, false)]
    [InlineData(-1f, 0f, false, true, false)]
    [InlineData(10f, 0f, false, true, false)]
    [InlineData(3f, 2f, false, true, false)]
    [InlineData(3f, 5f, false, true, false)]
    [InlineData(3f, 0f, false, false, false)]
    public void TheGuardCatchesAPlayerItFacesInsideTheRectangleUnlessHidden(float x, float y, bool hidden, bool roomShown, bool caught)
    {
        _k.Build(Guard);
        // Stopping puts the guard at x 0 facing right, so no row depends on timing. A player at x
        // −1 is inside the rectangle but behind the guard; x 10 and y 2 lie on its edges, which
        // count as outside.
        _g.StopPatrol();
        _g.SetPlayerHide(hidden);
        _k.Room.SetActive(roomShown);
        _k.MovePlayer(new Vector2(x, y), frames: 3);
        Assert.Equal(caught, _g.playerDie);
        Assert.Equal(caught ? 1 : 0, _k.Count("+Caught"));
        _k.Seconds(1);
        Assert.Equal(caught ? 1 : 0, _k.Count("+Caught"));
    }

    [Fact]
    public void ACatchDuringAWaitEndsTheWaitAndTheGuardStaysWhereItCaught()
    {
        // Inside the rectangle but behind a guard walking right, so the first leg passes without a
        // catch.
        _k.MovePlayer(new Vector2(-1, 0));
        _k.Build(Guard);
        _k.Seconds(2.2);
        Assert.Equal(4f, X, 0.001f);
        _k.MovePlayer(new Vector2(6, 0));
        Assert.True(_g.playerDie);
        // Had the wait run out at 2.5 s, the guard would be near x 7.4 after this.
        _k.Seconds(2);
        Assert.Equal(4f, X, 0.001f);
        Assert.Equal(1, _g.pointIndex);
    }

    [Fact]
    public void AStopDuringAWaitLeavesTheGuardAtTheFirstPointUntilReset()
    {
        _k.Build(Guard);
        _k.Seconds(2.2);
        _g.StopPatrol();
        Assert.Equal((0f, "right"), (X, Facing()));
        _k.Seconds(3);
        Assert.Equal(0f, X, 0.001f);
        _g.ResetEnemyPos();
        // Reset where it was heading: the second point, then on to the third.
        Assert.Equal(4f, X, 0.001f);
        _k.Seconds(1);
        Assert.InRange(X, 5f, 7f);
    }

    [Fact]
    public void AResetMidWalkStartsOneWalkOnlyFromItsPoint()
    {
        _k.Build(Guard);
        _k.Seconds(1);
        _g.ResetEnemyPos();
        Assert.Equal(4f, X, 0.001f);
        var xs = new List<float>();
        // Sample i is taken (i + 1) × 0.1 s after the reset, so xs[19] falls on the arrival at 2 s
        // and xs[20] and xs[21] within the wait. An old walk still running could show as a step
        // back.
        for (var i = 0; i < 22; i++)
        {
            _k.Seconds(0.1);
            xs.Add(X);
        }
        // Out to the third point in 2 s without a step back, then the half-second wait there.
        for (var i = 1; i < 20; i++) Assert.True(xs[i] >= xs[i - 1], $"stepped back at {i}: {xs[i - 1]} -> {xs[i]}");
        Assert.Equal(8f, xs[20], 0.001f);
        Assert.Equal(8f, xs[21], 0.001f);
        _k.Seconds(0.5);
        Assert.True(X < 8f);
        Assert.Empty(_k.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void AGuardWithFewerThanTwoPointsIsNamedAndStaysWhereItStands(int points)
    {
        _points = points;
        _k.Build(Guard);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Room/Guard", error);
        Assert.Contains("wayPoints", error);
        // Neither call may move the guard or log a second error; a move to the single point would
        // take it about 1.4 away.
        _g.ResetEnemyPos();
        _g.StopPatrol();
        _k.Seconds(1);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), _g.Transform.Position) < 0.001f);
        Assert.Single(_k.Errors);
    }

    [Fact]
    public void LeavingDuringAWaitWalksNothingLater()
    {
        _k.Build(Guard);
        _k.Seconds(2.2);
        _g.Destroy();
        // Runs past 2.5 s, when a wait still alive would have set the guard walking.
        _k.Seconds(2);
        Assert.Equal(4f, _g.Owner.Transform.Position.X, 0.001f);
        Assert.Empty(_k.Errors);
    }
}
