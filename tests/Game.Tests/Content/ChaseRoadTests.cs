/*
 * Drives three road components through a started level and reads the results from positions,
 * pictures, active flags and bus messages. Each section has builders or set-up that place the
 * component already configured, so its set-up sees complete fields, and then the tests step time
 * and look again. Chance is seeded by CarKit, so a run can be repeated, while the asserts mostly
 * state ranges or rules and not one exact draw. The traffic section also looks into
 * SimplePoolMgr.Instance, which outlives a single scene and so must let go of a destroyed scene's
 * cars.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>Around the chase: the scrolling road and its obstacles, the pooled traffic and the warned passing car.</summary>
public sealed class ChaseRoadTests : IDisposable
{
    private readonly CarKit _k = new();

    public void Dispose() => _k.Dispose();

    private static Sprite Picture(string name) => Sprite.FromTexture(new Texture(name, null, 64, 64));

    // ---- road ----

    private (ScenceMoveController Road, SpriteView Current, SpriteView Next, List<Sprite?> Pictures) Road(int pictures = 3)
    {
        // The root stands off the origin, so the later asserts on local X hold only if the images
        // are moved within their parent. The images sit 10 units apart and Speed is 1; the parity
        // test sees one such shift finish in one second.
        var roadRoot = _k.Obj("Road", x: 5f, y: 1f);
        var current = _k.Obj("RoadA", roadRoot).Add<SpriteView>();
        current.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        var next = _k.Obj("RoadB", roadRoot).Add<SpriteView>();
        next.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var list = Enumerable.Range(0, pictures).Select(i => (Sprite?)Picture("road" + i)).ToList();
        current.Sprite = list[0];
        next.Sprite = list[0];
        var road = _k.Place<ScenceMoveController>("RoadScroll", r =>
        {
            r.sprlist = list;
            r.Speed = 1f;
            r.scencescode = new ScenceMoveController.CodeGroup { currentImage = current, nextImage = next };
        }, roadRoot);
        return (road, current, next, list);
    }

    [Fact]
    public void TheRoadLeadsByTheCountersParityAndDressesOnlyTheImageJustMovedBehind()
    {
        var (road, _, _, pictures) = Road(3);
        _k.Step();
        var steps = new List<string>();
        for (var step = 0; step < 4; step++)
        {
            var leader = road.tempTran1!;
            var follower = road.tempTran2!.Owner.Get<SpriteView>()!;
            var followerPicture = follower.Sprite;
            // Read before the time passes, as are the leader and follower, because all three can
            // change once the step ends.
            var counter = road.nowpalynum;
            // Mid-step the follower is coming into view; its picture stays as it is throughout.
            _k.Seconds(0.5);
            Assert.Same(followerPicture, follower.Sprite);
            _k.Seconds(0.5);
            Assert.Same(followerPicture, follower.Sprite);
            var view = leader.Owner.Get<SpriteView>()!;
            steps.Add($"{counter}:{leader.Owner.Name}>{pictures.IndexOf(view.Sprite)}");
            Assert.Equal(10f, leader.LocalPosition.X, 3);
            Assert.Equal(0f, follower.Transform.LocalPosition.X, 3);
        }
        // Each entry is counter, leader, and the picture given to that leader. An odd counter is
        // led by RoadA and an even one by RoadB, and the picture is (counter + 1) % 3: 1 gives 2,
        // 2 gives 0, 0 gives 1. With three pictures 2 is followed by 0, both even, so RoadB leads
        // twice running.
        Assert.Equal(new[] { "1:RoadA>2", "2:RoadB>0", "0:RoadB>1", "1:RoadA>2" }, steps);
        Assert.Equal("", string.Join(" | ", _k.Errors));
    }

    [Fact]
    public void AnObstacleComesUpInARandomLaneOnlyWhileCreationIsOnIsAnnouncedAndHidesTheLastOne()
    {
        var lanes = Enumerable.Range(0, 3).Select(i => (Transform?)_k.Obj("Point" + i, y: i * 2f).Transform).ToList();
        // The kinds start hidden at x 20, so a local position of zero later shows that the chosen
        // one was moved under its lane and reset.
        var kinds = Enumerable.Range(0, 2).Select(i => (Transform?)_k.Obj("Cone" + i, shown: false, x: 20f).Transform).ToList();
        var road = _k.Place<ScenceMoveController>("Obstacles", r =>
        {
            r.ObstaclePos = lanes;
            r.ObstacleType = kinds;
            r.Speed = 0f;
        });
        var heard = new List<ScenceMoveController.obstacle>();
        using var sub = MessageBus.Receive<ScenceMoveController.obstacle>().Subscribe(heard.Add);
        _k.Step();
        // Creation is off until starcreat, so this call must announce nothing.
        road.Createobstacle();
        Assert.Empty(heard);
        road.starcreat();
        var shown = new List<Transform>();
        for (var i = 0; i < 12; i++)
        {
            road.Createobstacle();
            // The message is already in the list when Createobstacle returns; no frame is stepped
            // in between.
            var m = heard[^1];
            Assert.Same(lanes[m.index], m.ObstaclePos);
            Assert.Same(lanes[m.index], m.ObstacleType!.Parent);
            Assert.Equal(Vector3.Zero, m.ObstacleType.LocalPosition);
            Assert.Equal(1, kinds.Count(k => k!.Owner.ActiveSelf));
            Assert.True(m.ObstacleType.Owner.ActiveSelf);
            shown.Add(m.ObstaclePos!);
        }
        Assert.Equal(12, heard.Count);
        Assert.True(shown.Distinct().Count() > 1);
        road.stopcreat();
        // With creation off the call announces nothing, and both kinds end up hidden, so the last
        // obstacle does not stay on the road.
        road.Createobstacle();
        Assert.Equal(12, heard.Count);
        Assert.All(kinds, k => Assert.False(k!.Owner.ActiveSelf));
    }

    [Fact]
    public void ARoadWithoutPicturesOrImagesIsNamedOnceAndStaysStill()
    {
        var image = _k.Obj("Only").Add<SpriteView>();
        // sprlist and nextImage are both left unset. The two gaps must come in a single error, and
        // two seconds of frames must not repeat it.
        _k.Place<ScenceMoveController>("BareRoad", r =>
        {
            r.scencescode = new ScenceMoveController.CodeGroup { currentImage = image };
        });
        _k.Seconds(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("CarScene/BareRoad", error);
        Assert.Contains("scencescode.nextImage", error);
        Assert.Contains("sprlist", error);
        Assert.Equal(Vector3.Zero, image.Transform.LocalPosition);
    }

    // ---- traffic ----

    private CarMove Traffic(SceneObject? scene = null)
    {
        var parent = scene ?? _k.Scene;
        var start = _k.Obj("RoadStart", parent, x: -6f);
        var end = _k.Obj("RoadEnd", parent, x: 6f);
        var clone = _k.Obj("TrafficCar", parent, shown: false);
        return _k.Place<CarMove>("Traffic", m =>
        {
            m.carclone = clone;
            m._starpos = start.Transform;
            m._endpos = end.Transform;
            m.mintime = 1f;
            m.maxtime = 1.5f;
        }, parent);
    }

    /// <summary>
    /// The opening bracket picks out the copies and leaves out the TrafficCar template they are
    /// made from.
    /// </summary>
    private static List<SceneObject> Cars(SceneObject parent) => parent.Children.Where(c => c.Name.StartsWith("TrafficCar(")).ToList();

    [Fact]
    public void TrafficCarsCrossEitherWayEveryOneOrTwoSecondsAndAreReusedFromThePool()
    {
        Traffic();
        // Pairs of facing (the sign of the X scale) and rounded X, gathered over all frames, so
        // that both directions can be checked at the end.
        var seen = new HashSet<(float, float)>();
        var lastActive = 0;
        for (var t = 0; t < 60 * 12; t++)
        {
            _k.Step();
            foreach (var car in Cars(_k.Scene).Where(c => c.ActiveSelf))
            {
                var p = car.Transform.LocalPosition;
                Assert.InRange(p.X, -6f, 6f);
                // Mirrored when it drives from the end back to the start.
                seen.Add((MathF.Sign(car.Transform.LocalScale.X), MathF.Round(p.X)));
            }
            // Keeps the highest number of cars active in any one frame, not the number in the last
            // frame.
            lastActive = Math.Max(lastActive, Cars(_k.Scene).Count(c => c.ActiveSelf));
        }
        Assert.Contains(seen, s => s.Item1 > 0);
        Assert.Contains(seen, s => s.Item1 < 0);
        // About one car a second and a half, each crossing for up to 1.5 s: a handful made, then reused.
        Assert.InRange(Cars(_k.Scene).Count, 2, 4);
        Assert.InRange(lastActive, 1, 3);
        Assert.Equal("", string.Join(" | ", _k.Errors));
    }

    [Fact]
    public void WhenTheSceneGoesThePoolLetsGoOfItsCarsAndARebuiltSceneStartsItsTrafficAfresh()
    {
        var first = SceneObject.Create("ChaseA");
        Traffic(first);
        _k.Seconds(8);
        // At least one car must be in the pool here, or the check after Destroy would pass without
        // proving anything.
        Assert.True(SimplePoolMgr.Instance.poolDic.TryGetValue(CarMove.PoolName, out var pool) && pool.Count > 0);
        first.Destroy();
        _k.Step();
        // Passes both when the pool entry is gone and when its list holds no dead car and none of
        // the old scene.
        Assert.DoesNotContain(SimplePoolMgr.Instance.poolDic.GetValueOrDefault(CarMove.PoolName) ?? [], o => o.Root == first || !o.IsAlive);

        var second = SceneObject.Create("ChaseB");
        Traffic(second);
        _k.Seconds(5);
        Assert.Contains(Cars(second), c => c.ActiveSelf);
        // The indexer throws when there is no entry, so the pool must exist again by now, and
        // whatever it holds must belong to the second scene.
        Assert.All(SimplePoolMgr.Instance.poolDic[CarMove.PoolName], o => Assert.Same(second, o.Root));
        Assert.Equal("", string.Join(" | ", _k.Errors));
    }

    // ---- passing car ----

    private (ShowCarOnTheRoad Pass, SceneObject Car, SceneObject Right, SceneObject Left) Passing()
    {
        // The ends differ in height as well as side, so the asserts can tell whether a pass keeps
        // the height of the end it starts from. The warning clips do not play on enable, so a
        // playing blink means the component started it.
        var car = _k.Obj("Passer", shown: false);
        var right = _k.Obj("RightEnd", x: 5f, y: 1f);
        var left = _k.Obj("LeftEnd", x: -5f, y: -1f);
        SceneObject Warning(string name)
        {
            var o = _k.Obj(name, shown: false);
            var clips = o.Add<ClipPlayer>();
            clips.PlayOnEnable = false;
            clips.Clips.Add(TestClips.Of("blink", 0.5f));
            return o;
        }
        var rightTip = Warning("RightTip");
        var leftTip = Warning("LeftTip");
        var pass = _k.Place<ShowCarOnTheRoad>("Passing", p =>
        {
            p.car = car;
            p.right = right.Transform;
            p.left = left.Transform;
            p.righttips = rightTip;
            p.lefttpis = leftTip;
        });
        return (pass, car, rightTip, leftTip);
    }

    [Fact]
    public void APassingCarIsWarnedOnItsSideThenCrossesFromThreeUnitsBeyondOneEndToThreeBeyondTheOther()
    {
        var (pass, car, rightTip, _) = Passing();
        var passes = new List<string>();
        // A round lasts 0.55 + 1.5 + 1.5 = 3.55 seconds, about one half-second warning plus one
        // crossing, so the next round begins while a new warning is showing.
        for (var n = 0; n < 6; n++)
        {
            var fromRight = ReferenceEquals(pass.tips, rightTip);
            Assert.True(pass.tips!.ActiveSelf);
            Assert.False(car.ActiveSelf);
            Assert.True(pass.tips.Get<ClipPlayer>()!.IsPlaying());
            var start = car.Transform.Position;
            // From the right the car starts at 5 + 3 = 8 and heads for -5 - 3 = -8, both at height
            // 1; from the left the signs are reversed and the height is -1.
            Assert.Equal(fromRight ? new Vector3(8f, 1f, 0f) : new Vector3(-8f, -1f, 0f), start);
            Assert.Equal(fromRight ? new Vector3(-8f, 1f, 0f) : new Vector3(8f, -1f, 0f), pass.endpos);
            Assert.Equal(fromRight ? -1f : 1f, MathF.Sign(car.Transform.LocalScale.X));
            _k.Seconds(0.55);
            Assert.False(pass.tips.ActiveSelf);
            Assert.True(car.ActiveSelf);
            _k.Seconds(1.5);
            // About halfway at half time.
            Assert.InRange(car.Transform.Position.X, -2f, 2f);
            _k.Seconds(1.5);
            passes.Add(fromRight ? "R" : "L");
        }
        Assert.Contains("R", passes);
        Assert.Contains("L", passes);
    }

    [Fact]
    public void DisablingThePassingCarHidesItAndItsWarningAndStopMoveLeavesTheCarWhereItIs()
    {
        var (pass, car, _, _) = Passing();
        // The warning takes half a second, so the car is about one second into its crossing when
        // it is stopped.
        _k.Seconds(1.5);
        Assert.True(car.ActiveSelf);
        pass.StopMove();
        var at = car.Transform.Position;
        _k.Seconds(5);
        Assert.True(car.ActiveSelf);
        Assert.Equal(at, car.Transform.Position);
        Assert.False(pass.show);

        // Switching the component off and on begins a new pass with its warning. One second later
        // that warning is over, so the next disabling catches the car under way, and the five
        // seconds after it show that no further pass begins.
        pass.Enabled = false;
        pass.Enabled = true;
        Assert.True(pass.tips!.ActiveSelf);
        _k.Seconds(1);
        pass.Enabled = false;
        _k.Seconds(5);
        Assert.False(car.ActiveSelf);
        Assert.False(pass.tips.ActiveSelf);
        Assert.False(pass.tips.Get<ClipPlayer>()!.IsPlaying());
    }
}
