/*
 * Runs guards through walking, seeing, warning, being struck and being rebuilt, on a room made by
 * EncounterKit. A test passes _k.Build a callback that calls MakeGuard, and StrikeButton where a
 * strike is needed. Rebuild runs that callback again, so the captured guard and the _strike and
 * _hitButton fields then point at the new objects. Tests move the player or a crate, let time pass
 * with Seconds or Step, and read the guard's state, the overlay and the count of node runs. Waits
 * are chosen around the gauge, which takes more than 1 second and about 1.5 at most to fill.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// Patrolling guards in a room: each with its kill area ("ClickArea", a 2-unit box behind it unless moved), a view
/// cone ("视野范围", 8 units long and 8 wide at its end, facing right) under the turning watch transform, the
/// warning gauge and its two looks. The strike view (close-up 5) holds the strike button.
/// </summary>
public sealed class PatrolTests : IDisposable
{
    /// <summary>
    /// Default recorderID for a guard. A room with two guards gives each its own key, as their
    /// saved deaths would otherwise share one.
    /// </summary>
    private const string Key = "t_guard";
    private readonly EncounterKit _k = new();
    private readonly NodeController _caught, _down;
    /// <summary>
    /// Set by StrikeButton each time it runs, so a reference kept from before a rebuild is to the
    /// old controller.
    /// </summary>
    private AssassinateController _strike = null!;
    private SceneObject _hitButton = null!;

    private sealed class Guard
    {
        public EnemyPatrolController C = null!;
        public SceneObject Alive = null!, Dead = null!, Gauge = null!;
        public Image Slider = null!;
        public Transform Watch = null!;
    }

    public PatrolTests()
    {
        _caught = _k.Node("Caught");
        _down = _k.Node("GuardDown");
    }

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Positions in points are room positions, while killAt is an offset from the guard. The angle
    /// matters to Rotate points and is passed as 0 for Move points.
    /// </summary>
    private Guard MakeGuard(EncounterKit k, string name, Vector2 at, Vector2? killAt = null, string key = Key,
        params (EnemyPatrolController.WayType type, Vector2 at, float angle)[] points)
    {
        var o = k.World(name, at);
        // By default the box is centred 2 units to the left, so for a guard at the origin it
        // covers x from -3 to -1 and y from -1 to 1. The player at (-2, 0) stands in its middle.
        var kill = k.World("ClickArea", at + (killAt ?? new Vector2(-2, 0)), o);
        var box = kill.Add<BoxCollider>();
        box.Size = new Vector2(2, 2);
        box.IsTrigger = true;
        var watch = k.World("Watch", at, o);
        var view = k.World("视野范围", at, watch);
        var cone = view.Add<PolygonCollider>();
        // The half-height is half the distance: at x = 5 the cone reaches from -2.5 to 2.5, so a
        // player at (5, 0.5) is well inside.
        cone.Points = [new Vector2(0, 0), new Vector2(8, -4), new Vector2(8, 4)];
        cone.IsTrigger = true;
        var gauge = k.World("Gauge", at + new Vector2(0, 2), o);
        // Starts closed at scale zero. Tests expect 0.01 on x and y while the guard warns, and
        // zero again after it has lost the player.
        gauge.Transform.LocalScale = Vector3.Zero;
        var slider = k.World("Slider", at + new Vector2(0, 2), gauge).Add<Image>();
        slider.Type = ImageType.Filled;
        var alive = k.World("Alive", at, o);
        var dead = k.World("Dead", at, o);
        dead.SetActive(false);
        var c = o.Add<EnemyPatrolController>();
        c.recorderID = key;
        c.KillArea = box;
        c.discoverArea = cone;
        c.watchArea = watch.Transform;
        c.warningRoot = gauge.Transform;
        c.warningSlider = slider;
        c.normalEnemy = alive;
        c.dieEnemy = dead;
        c.failNode = _caught;
        c.enemyDieAction = _down;
        c.moveSpeed = 1f;
        // Degrees a second: a quarter turn takes 2 seconds.
        c.rotateSpeed = 45f;
        c.wayPoints = points.Select((p, i) =>
        {
            // Made without the guard as parent, so the way points stay put while the guard walks
            // towards them.
            var w = k.World($"{name}Way{i}", p.at);
            w.Transform.LocalRotationZ = p.angle;
            return new EnemyPatrolController.WayPoint { WayType = p.type, WayData = w.Transform };
        }).ToArray();
        return new Guard { C = c, Alive = alive, Dead = dead, Gauge = gauge, Slider = slider, Watch = watch.Transform };
    }

    private void StrikeButton(EncounterKit k)
    {
        var holder = SceneObject.CreateUi("Strike", k.StrikeView);
        _hitButton = EncounterKit.Ui("HitButton", holder, new Vector2(0, -400), 200);
        var jab = EncounterKit.Ui("Jab", holder, new Vector2(0, -400), 10);
        // The jab image lies at the same spot as the hit button, so it must not take the tap meant
        // for the button.
        jab.Get<Image>()!.RaycastTarget = false;
        var to = EncounterKit.Ui("JabTo", holder, new Vector2(0, -300), 10);
        var cold = EncounterKit.Ui("Cold", holder, new Vector2(300, -400), 60);
        cold.Get<Image>()!.Type = ImageType.Filled;
        _strike = holder.Add<AssassinateController>();
        _strike.hitButton = _hitButton.Get<Image>();
        _strike.clickButton = jab.Transform;
        _strike.targetPosition = to.Transform;
        _strike.coldSlider = cold.Get<Image>();
        _strike.刺杀音效 = new SoundClip("fx/strike", null, length: 0.2f);
    }

    /// <summary>
    /// An empty route, for tests where the guard has to stay in place.
    /// </summary>
    private static readonly (EnemyPatrolController.WayType, Vector2, float)[] Still = [];

    /// <summary>
    /// A collider that is not the player, used to enter a view or a kill area and show that it is
    /// not mistaken for one.
    /// </summary>
    private SceneObject Crate(Vector2 at)
    {
        var o = _k.World("Crate", at);
        o.Add<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        return o;
    }

    /// <summary>
    /// Drops Z, so that positions are compared in the plane of the room.
    /// </summary>
    private static Vector2 At(EnemyPatrolController c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGuardWalksItsWayPointsAndStopsAtTheLastUnlessItLoops(bool loop)
    {
        Guard g = null!;
        _k.Build(k => g = MakeGuard(k, "Guard", Vector2.Zero, points: [(EnemyPatrolController.WayType.Move, Vector2.Zero, 0), (EnemyPatrolController.WayType.Move, new Vector2(2, 0), 0)]));
        g.C.loopPatrol = loop;
        var xs = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _k.Seconds(0.1);
            // Sample i is taken after (i + 1) tenths of a second, so xs[9] is the position at 1
            // second.
            xs.Add(At(g.C).X);
        }
        // 2 units at 1 a second: there after 2 s, and with a loop back at the start 2 s later.
        Assert.InRange(xs[9], 0.8f, 1.2f);
        // The 1.99 leaves room for rounding. Arrival at 2 seconds is index 19, and a guard that
        // never arrives gives -1, which the range check rejects.
        var there = xs.FindIndex(x => x > 1.99f);
        Assert.InRange(there, 18, 22);
        if (loop) Assert.Contains(xs.Skip(there), x => x < 0.01f);
        else Assert.All(xs.Skip(there), x => Assert.InRange(x, 1.99f, 2.01f));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void ATurnTakesItsAngleOverTheTurnSpeedAndATurnToWhereItStandsIsOverAtOnce()
    {
        Guard g = null!;
        // The first turn asks for the angle the watch already has, so it should cost no time.
        // After 1 second the second turn is then near 45 degrees, and a delay would show up here.
        _k.Build(k => g = MakeGuard(k, "Guard", Vector2.Zero, points:
            [(EnemyPatrolController.WayType.Rotate, Vector2.Zero, 0), (EnemyPatrolController.WayType.Rotate, Vector2.Zero, 90),
             (EnemyPatrolController.WayType.Move, new Vector2(0, 1), 0)]));
        g.C.loopPatrol = false;
        _k.Seconds(1.0);
        Assert.InRange(g.Watch.LocalRotationZ, 35f, 55f);
        _k.Seconds(1.1);
        // Compared exactly: after 2.1 seconds the turn must have ended on 90 itself, without
        // overshoot from the last step.
        Assert.Equal(90f, g.Watch.LocalRotationZ);
        _k.Seconds(1.1);
        Assert.True(Vector2.Distance(new Vector2(0, 1), At(g.C)) < 0.001f);
    }

    [Fact]
    public void SeeingThePlayerHaltsTheGuardAndAFullGaugeFailsOnceHoweverLongItLooks()
    {
        Guard g = null!;
        _k.Build(k => g = MakeGuard(k, "Guard", Vector2.Zero, points: [(EnemyPatrolController.WayType.Move, Vector2.Zero, 0), (EnemyPatrolController.WayType.Move, new Vector2(0, 2), 0)]));
        _k.Seconds(0.5);
        // Opens a close-up so the test can see that it stays open while the gauge fills and is
        // closed once the guard fails the player.
        _k.Open(1);
        // The guard has walked half a second at 1 unit a second, so the player is placed about
        // level with it.
        _k.MovePlayer(new Vector2(5, 0.5f));
        Assert.True(g.C.Warning);
        Assert.False(g.C.isLeave);
        var halted = At(g.C);
        _k.Seconds(0.8);
        Assert.Equal(halted, At(g.C));
        Assert.InRange(g.Slider.FillAmount, 0.05f, 0.95f);
        Assert.Equal(new Vector3(0.01f, 0.01f, 1f), g.Gauge.Transform.LocalScale);
        Assert.True(_k.Overlay.ShowingFeature);
        _k.Seconds(0.7);
        Assert.Equal(1, _k.Count("+Caught"));
        Assert.False(_k.Overlay.ShowingFeature);
        // The player is still in view for twice the filling time, which would give a second run if
        // the failure could repeat.
        _k.Seconds(3);
        Assert.Equal(1, _k.Count("+Caught"));
        Assert.Empty(_k.Errors);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheGuardsOwnAreasDoNotBlockItsViewAndAWallDoes(bool wall, bool seen)
    {
        Guard g = null!;
        _k.Build(k =>
        {
            // The kill area in front, across the line of sight.
            g = MakeGuard(k, "Guard", Vector2.Zero, killAt: new Vector2(2, 0), points: Still);
            // The wall spans x from 3.35 to 3.65 and y from -1.5 to 1.5, so it cuts the straight
            // line from the guard to the player at x = 5.
            if (wall)
            {
                var w = k.World("Wall", new Vector2(3.5f, 0));
                w.Add<BoxCollider>().Size = new Vector2(0.3f, 3f);
            }
        });
        _k.MovePlayer(new Vector2(5, 0));
        _k.Step(3);
        Assert.Equal(seen, g.C.Warning);
    }

    [Fact]
    public void SomethingInTheViewBeforeThePlayerEverCameLooksAtNoOne()
    {
        Guard g = null!;
        _k.Build(k => g = MakeGuard(k, "Guard", Vector2.Zero, points: Still));
        Crate(new Vector2(4, 0));
        _k.Seconds(0.5);
        Assert.False(g.C.Warning);
        Assert.Empty(_k.Errors);
        // Once the player has been in and gone out again, the crate staying there still finds no one.
        _k.MovePlayer(new Vector2(5, 0.5f));
        _k.MovePlayer(new Vector2(-50, -50));
        // Longer than the gauge needs to fill, so a warning wrongly raised for the crate would
        // have run the node by now.
        _k.Seconds(2);
        Assert.False(g.C.Warning);
        Assert.Equal(0, _k.Count("+Caught"));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void LeavingTheViewStopsTheWarningAndTheNextLookStartsTheGaugeAfresh()
    {
        Guard g = null!;
        _k.Build(k => g = MakeGuard(k, "Guard", Vector2.Zero, points: [(EnemyPatrolController.WayType.Move, Vector2.Zero, 0), (EnemyPatrolController.WayType.Move, new Vector2(0, 2), 0)]));
        _k.Seconds(0.2);
        _k.MovePlayer(new Vector2(5, 0.5f));
        _k.Seconds(1.0);
        _k.MovePlayer(new Vector2(-50, -50));
        Assert.True(g.C.isLeave);
        // The fill drops to zero as soon as the player is out, while the gauge's scale is checked
        // a second later.
        Assert.Equal(0f, g.Slider.FillAmount);
        // Taken after the player has left, to show that the halted walk goes on.
        var at = At(g.C);
        _k.Seconds(0.5);
        Assert.NotEqual(at, At(g.C));
        _k.Seconds(0.5);
        Assert.Equal(Vector3.Zero, g.Gauge.Transform.LocalScale);

        // Something else walking out of the view ends the warning too; the player still there starts it again.
        _k.MovePlayer(new Vector2(5, 0.5f));
        // Placed at the guard's current height, because the guard has walked on and the cone moves
        // with it.
        var crate = Crate(new Vector2(4, At(g.C).Y));
        _k.Seconds(1.0);
        crate.Transform.Position = new Vector3(30, 0, 0);
        _k.Step(2);
        Assert.True(g.C.Warning);
        // The player has now been in view for 2 seconds in all, more than one filling. No failure
        // yet means the crate's leaving restarted the gauge, and the next half second completes
        // it.
        _k.Seconds(1.0);
        Assert.Equal(0, _k.Count("+Caught"));
        _k.Seconds(0.5);
        Assert.Equal(1, _k.Count("+Caught"));
    }

    [Fact]
    public void OnlyThePlayerSteppingIntoAKillAreaMakesItsGuardTheTarget()
    {
        Guard a = null!, b = null!;
        _k.Build(k =>
        {
            StrikeButton(k);
            a = MakeGuard(k, "GuardA", Vector2.Zero, key: "t_guard_a", points: Still);
            // Twenty units away, so that neither the kill areas nor the views of the two guards
            // overlap.
            b = MakeGuard(k, "GuardB", new Vector2(0, 20), key: "t_guard_b", points: Still);
        });
        _k.MovePlayer(new Vector2(-2, 0));
        _k.Seconds(0.4);
        Assert.Equal(EnemyPatrolController.StrikeFeature, _k.Overlay.currentFeatureIndex);
        Assert.Same(a.C.Owner, _strike.targetEnemy);
        // The crate lands in GuardB's kill area. If any collider counted, the target would change
        // to GuardB and the strike below would kill the wrong guard.
        Crate(new Vector2(-2, 20));
        _k.Step(2);
        Assert.Same(a.C.Owner, _strike.targetEnemy);

        Assert.True(_k.Game.Engine.TapObject(_hitButton));
        _k.Step(2);
        Assert.True(a.Dead.ActiveSelf);
        Assert.False(b.Dead.ActiveSelf);
    }

    [Fact]
    public void StepsOutOfTheKillAreaCloseTheStrikeViewAndAStrikeKillsTheGuardWhereItStands()
    {
        Guard g = null!;
        _k.Build(k =>
        {
            StrikeButton(k);
            g = MakeGuard(k, "Guard", Vector2.Zero, points: [(EnemyPatrolController.WayType.Move, Vector2.Zero, 0), (EnemyPatrolController.WayType.Move, new Vector2(0, 0.5f), 0)]);
            // Slow enough that the guard drifts only a little. The route is 0.5 units long and the
            // kill area reaches 1 unit up and down, so the player at (-2, 0) stays inside it
            // throughout.
            g.C.moveSpeed = 0.1f;
        });
        _k.MovePlayer(new Vector2(-2, 0));
        _k.Seconds(0.4);
        Assert.True(_k.Overlay.ShowingFeature);
        _k.MovePlayer(new Vector2(-50, -50));
        _k.Seconds(0.6);
        Assert.False(_k.Overlay.ShowingFeature);
        _k.MovePlayer(new Vector2(-2, 0));
        _k.Seconds(0.4);
        Assert.Equal(EnemyPatrolController.StrikeFeature, _k.Overlay.currentFeatureIndex);

        Assert.True(_k.Game.Engine.TapObject(_hitButton));
        // Read straight after the tap and before any step, as the place where the guard must
        // remain.
        var fell = g.C.Transform.Position;
        _k.Step(2);
        Assert.True(g.Dead.ActiveSelf);
        Assert.False(g.Alive.ActiveSelf || g.Gauge.ActiveSelf || g.Watch.Owner.ActiveSelf || g.C.KillArea!.Owner.ActiveSelf);
        Assert.False(_k.Overlay.ShowingFeature);
        Assert.Equal(1, _k.Count("+GuardDown"));
        // A strike locks the button for a while: it is still locked after two steps and free again
        // 1.1 seconds later.
        Assert.False(_strike.canClick);
        _k.Seconds(1.1);
        Assert.True(_strike.canClick);
        // Makes sure the guard had left its starting point. Otherwise the position check after the
        // rebuild could not tell a kept position from a fresh start.
        Assert.True(fell.Y > 0.01f);
        _k.Seconds(1);
        Assert.Equal(fell, g.C.Transform.Position);

        _k.Rebuild();
        Assert.Equal(fell, g.C.Transform.Position);
        Assert.True(g.Dead.ActiveSelf);
        Assert.False(g.Alive.ActiveSelf || g.Watch.Owner.ActiveSelf);
        // Stepping where the kill area was must not open the strike view again, and the death node
        // must not run a second time.
        _k.MovePlayer(new Vector2(-2, 0));
        _k.Seconds(2);
        Assert.Equal(fell, g.C.Transform.Position);
        Assert.False(_k.Overlay.ShowingFeature);
        Assert.Equal(1, _k.Count("+GuardDown"));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void AGuardWithoutAKeyIsNamedAndItsDeathIsNotKept()
    {
        Guard g = null!;
        _k.Build(k =>
        {
            StrikeButton(k);
            g = MakeGuard(k, "Guard", Vector2.Zero, key: "", points: Still);
        });
        // Raised by building the room alone, before the player has come near.
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Room/Guard", error);
        Assert.Contains("recorderID", error);
        _k.MovePlayer(new Vector2(-2, 0));
        _k.Seconds(0.4);
        Assert.True(_k.Game.Engine.TapObject(_hitButton));
        _k.Step(2);
        Assert.True(g.Dead.ActiveSelf);
        // The strike itself worked as usual, but here the rebuild brings back a living guard,
        // whereas one with a key stays down.
        _k.Rebuild();
        Assert.False(g.Dead.ActiveSelf);
        Assert.True(g.Alive.ActiveSelf);
    }

    [Fact]
    public void TheStrikeButtonIsTheOneSetUpLastAndLeavesWithItsScene()
    {
        _k.Build(StrikeButton);
        var first = _strike;
        Assert.Same(first, AssassinateController.Instance);
        _k.Rebuild();
        Assert.NotSame(first, _strike);
        Assert.Same(_strike, AssassinateController.Instance);
        // Destroying the overlay's root takes the strike button with it, and the static link must
        // not outlive it.
        _k.Overlay.Owner.Root.Destroy();
        _k.Step();
        Assert.Null(AssassinateController.Instance);
    }

    [Fact]
    public void LeavingWhileTheGaugeFillsRunsNothingLater()
    {
        Guard g = null!;
        _k.Build(k => g = MakeGuard(k, "Guard", Vector2.Zero, points: [(EnemyPatrolController.WayType.Move, Vector2.Zero, 0), (EnemyPatrolController.WayType.Move, new Vector2(0, 2), 0)]));
        _k.MovePlayer(new Vector2(5, 0.5f));
        // Less than the gauge needs, so the guard is removed in the middle of a warning.
        _k.Seconds(0.6);
        // The guard goes, its gauge and looks stay: nothing of its warning may reach the node.
        g.C.Destroy();
        _k.Seconds(2);
        Assert.Equal(0, _k.Count("+Caught"));
        Assert.Empty(_k.Errors);
    }
}
