/*
 * Tests a car chase by building lanes, a button panel, a player's car and optionally a boss's car,
 * then pressing buttons, publishing obstacles or hurting cars while simulated time runs. Build
 * puts the parts together through Lanes, Panel and Car, and the tests read the outcome from lane
 * numbers, positions, gauges and the nodes recorded in Runs. The waits are chosen against the
 * cars' timings: 0.2 s for a lane change, about 0.6 s for a hurt flash, 6 s for the boost to
 * recharge and 2 s between the boss's checks.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The chase: the player's and the boss's cars on three lanes, the button panel and the boss's dodges.</summary>
public sealed class CarChaseTests : IDisposable
{
    private readonly CarKit _k = new();
    /// <summary>
    /// Parallel lists: entry i of each belongs to lane i, whose height is LaneY[i]. Lane 0 is the
    /// bottom one, so Up raises the lane number.
    /// </summary>
    private readonly List<Transform> _lanes = new(), _layers = new();
    private Image _up = null!, _down = null!, _boost = null!;
    private PlayerCarController _player = null!;
    private BossCarController _boss = null!;
    private SceneObject _bubble = null!;
    private Text _bubbleText = null!;

    public void Dispose() => _k.Dispose();

    private static readonly float[] LaneY = [-2f, 0f, 2f];

    /// <summary>
    /// Must run before Car, which takes the body's parent from _layers by lane number.
    /// </summary>
    private void Lanes()
    {
        for (var i = 0; i < 3; i++)
        {
            _lanes.Add(_k.Obj("Lane" + i, y: LaneY[i]).Transform);
            _layers.Add(_k.Obj("Layer" + i).Transform);
        }
    }

    private void Panel()
    {
        // The panel sits outside the cars' scene root, so a tween that outlives a car shows on its buttons.
        var panel = SceneObject.CreateUi("CarPanel");
        _up = _k.Ui("Up", panel).Add<Image>();
        _down = _k.Ui("Down", panel).Add<Image>();
        _boost = _k.Ui("Boost", panel).Add<Image>();
        _k.Place<UICarPanelController>("Buttons", p =>
        {
            p.upbtn = _up;
            p.downbrn = _down;
            p.addspeed = _boost;
        }, panel);
    }

    /// <summary>
    /// The body starts under its lane's layer and at that lane's height, so position, parent and
    /// crrurRoad agree from the first frame. GodieFlash has to be the first child of Godie, since
    /// the hurt test fetches it as child 0. The node named after the car, such as "PlayerDies",
    /// appears in Runs as "+PlayerDies" when it completes.
    /// </summary>
    private T Car<T>(string name, int hp, int lane, float x, Action<T>? more = null) where T : CarController, new()
    {
        var body = _k.Obj(name + "Body", _layers[lane].Owner, x: x, y: LaneY[lane]);
        var normal = _k.Obj("Normal", body);
        var hurt = _k.Obj("Flash", body, shown: false);
        var godie = _k.Obj("Godie", body, shown: false);
        _k.Obj("GodieFlash", godie, shown: false);
        var gauge = _k.Ui(name + "Gauge").Add<Image>();
        gauge.FillAmount = 1f;
        return _k.Place<T>(name, c =>
        {
            // ToList makes a new list for each car, so the player and the boss share the lane
            // objects but not the lists.
            c.RaceRoad = _lanes.Cast<Transform?>().ToList();
            c.sortparnt = _layers.Cast<Transform?>().ToList();
            c.car = body.Transform;
            c.crrurRoad = lane;
            c.hp = hp;
            c.Hurt = hurt.Transform;
            c.NorMal = normal.Transform;
            c.Godie = godie.Transform;
            c.Bloodimg = gauge;
            c.dienode = _k.Node(name + "Dies");
            more?.Invoke(c);
        });
    }

    /// <summary>Three lanes, the panel, the player in lane 0 at x −4 and, unless left out, the boss in lane 1 at x 4.</summary>
    private void Build(int playerHp = 5, int bossHp = 5, bool boss = true)
    {
        // The order matters: the lanes come before the cars that index them, and the player before
        // the boss, whose setup stores _player.
        Lanes();
        Panel();
        var mark = _k.Obj("DashMark", x: 0f);
        _player = Car<PlayerCarController>("Player", playerHp, 0, -4f, p => p.targetpos = mark.Transform);
        if (boss)
        {
            var away = _k.Obj("RunAway", x: 8f);
            // The bubble sits outside the scene root, so a taunt that outlives the boss shows on it.
            _bubble = SceneObject.Create("TalkBubble");
            _bubble.SetActive(false);
            _bubbleText = SceneObject.Create("Words", _bubble).Add<Text>();
            _boss = Car<BossCarController>("Boss", bossHp, 1, 4f, b =>
            {
                b.player = _player;
                b.runawaypos = away.Transform;
                b.talkbubble = _bubble;
            });
        }
        _k.Seconds(0.2);
    }

    /// <summary>
    /// Calls the button's press handlers directly and then runs one frame, so two presses in a row
    /// are one frame apart, well inside a 0.2 s lane change.
    /// </summary>
    private void Press(Image button)
    {
        foreach (var h in button.Owner.GetAll<IPressHandler>()) h.OnPress(new PointerEvent());
        _k.Step();
    }

    private static float Y(CarController c) => c.car!.Position.Y;
    private static float X(CarController c) => c.car!.Position.X;

    /// <summary>The furthest right the car gets over the next <paramref name="seconds"/>.</summary>
    private float PeakX(CarController c, double seconds)
    {
        // Samples the position after each frame because a dash out and back would be missed by
        // looking only at its end. The call also uses up the given time, so checks after it see
        // the car that much later.
        var peak = float.MinValue;
        for (var t = 0.0; t < seconds; t += HeadlessHost.FrameSeconds)
        {
            _k.Step();
            peak = MathF.Max(peak, X(c));
        }
        return peak;
    }

    /// <summary>
    /// From lane 0 the presses down, up, up, up, down should give lanes 0, 1, 2, 2, 1. The first
    /// and fourth ask for a lane that isn't there; moving must still be false afterwards, or the
    /// next press would be ignored.
    /// </summary>
    [Fact]
    public void UpAndDownChangeLaneInAFifthOfASecondIntoTheLanesLayerAndTheButtonsStayUsableAtTheEnds()
    {
        Build(boss: false);
        var seen = new List<(int Lane, float Y, string Layer, bool Moving)>();
        void Note() => seen.Add((_player.crrurRoad, Y(_player), _player.car!.Owner.Parent!.Name, _player.moving));
        foreach (var b in new[] { _down, _up, _up, _up, _down })
        {
            Press(b);
            _k.Seconds(0.3);
            Note();
        }
        Assert.Equal(new[]
        {
            (0, -2f, "Layer0", false),
            (1, 0f, "Layer1", false),
            (2, 2f, "Layer2", false),
            (2, 2f, "Layer2", false),
            (1, 0f, "Layer1", false),
        }, seen);
        Assert.Equal("", string.Join(" | ", _k.Errors));
    }

    [Fact]
    public void ABoostDashesToTheMarkAndBackThenRechargesForSixSecondsIgnoringPressesMeanwhile()
    {
        Build(boss: false);
        Press(_boost);
        _k.Step();
        Assert.True(_player.moving);
        // Pressed in mid-dash and expected to be lost, which the lane check below confirms by
        // still finding 0. The peak of 0 is the x of DashMark.
        Press(_up);
        Assert.Equal(0f, PeakX(_player, 0.65), 3);
        Assert.Equal(-4f, X(_player), 3);
        Assert.False(_player.moving);
        Assert.True(_player.CDing);
        Assert.InRange(_boost.FillAmount, 0.01f, 0.5f);
        Assert.Equal(0, _player.crrurRoad);

        // The gauge is still refilling, so this press must leave the car at x −4.
        Press(_boost);
        _k.Seconds(0.3);
        Assert.Equal(-4f, X(_player), 3);
        // A boost pressed during a lane change is ignored too.
        _k.Seconds(5.3);
        // The waits of 0.65, 0.3 and 5.3 s plus a few single frames put this just past 6.25 s
        // after the first boost, so the recharge is over.
        Assert.False(_player.CDing);
        // The boost comes one frame into the lane change and is lost. It must not start a recharge
        // either, because the boost after the wait has to reach the mark again.
        Press(_up);
        Press(_boost);
        _k.Seconds(0.3);
        Assert.Equal(1, _player.crrurRoad);
        Assert.Equal(-4f, X(_player), 3);
        Press(_boost);
        Assert.Equal(0f, PeakX(_player, 0.6), 3);
    }

    /// <summary>
    /// In both rows hp minus the second number is 2, the points left when the damaged look appears:
    /// 5 − 3 and 3 − 1.
    /// </summary>
    public static TheoryData<int, int> HurtCases => new()
    {
        // hp, the hurt that shows the badly damaged look
        { 5, 3 },
        { 3, 1 },
    };

    [Theory]
    [MemberData(nameof(HurtCases))]
    public void EachHurtFlashesAndCountsDownTheBadlyDamagedLookComesAtTwoPointsAndTheLastCompletesTheDieNodeOnce(int hp, int worn)
    {
        Build(playerHp: hp, boss: false);
        var flash = _player.Hurt!.Owner;
        var godie = _player.Godie!.Owner;
        for (var n = 1; n < hp; n++)
        {
            _player.changetobehurt();
            _k.Step(2);
            // The look that flashes is the badly damaged one's from the hurt that shows it.
            var lit = n >= worn ? godie.GetChild(0) : flash;
            // Samples at about 0, 0.2, 0.4 and 0.6 s should read on, off, on, off, so a flash is
            // lit twice and finished by the last sample. The gauge shows the share of points left:
            // with 5 points it reads 0.8 after the first hurt.
            var flashes = new List<bool> { lit.ActiveSelf };
            for (var i = 0; i < 3; i++)
            {
                _k.Seconds(0.2);
                flashes.Add(lit.ActiveSelf);
            }
            Assert.Equal(new[] { true, false, true, false }, flashes);
            Assert.Equal(n >= worn, godie.ActiveSelf);
            Assert.Equal(n < worn, _player.NorMal!.Owner.ActiveSelf);
            Assert.Equal((hp - n) / (float)hp, _player.Bloodimg!.FillAmount, 3);
            Assert.False(_player.hurnting);
            _k.Seconds(0.2);
        }
        Assert.Empty(_k.Runs);
        _player.changetobehurt();
        _k.Seconds(1);
        Assert.Equal(new[] { "+PlayerDies" }, _k.Runs);
        Assert.True(_player.die);
        // Dead: no state is acted on again.
        _player.changetobehurt();
        _k.Step(2);
        _player.ChangeStateByEnum((int)CarController.CarState.普通);
        _k.Step(2);
        _player.changetobehurt();
        Press(_up);
        _k.Seconds(1);
        Assert.Equal(new[] { "+PlayerDies" }, _k.Runs);
        Assert.Equal(0, _player.crrurRoad);
    }

    [Fact]
    public void ALaneChangeAskedInTheLastMomentsOfAHurtFlashStillEndsInNormalSoTheButtonsWorkAfter()
    {
        Build(boss: false);
        _player.changetobehurt();
        // The flash lasts about 0.6 s, so a lane change started at 0.5 s is still under way when
        // the flash ends. Both finish within the next wait, and the presses that follow work only
        // if moving was cleared.
        _k.Seconds(0.5);
        Assert.True(_player.hurnting);
        Press(_up);
        _k.Seconds(0.5);
        Assert.Equal(1, _player.crrurRoad);
        Assert.False(_player.moving);
        Press(_down);
        _k.Seconds(0.3);
        Assert.Equal(0, _player.crrurRoad);
        Press(_boost);
        Assert.Equal(0f, PeakX(_player, 0.6), 3);
    }

    /// <summary>
    /// The hurt comes two frames into a 0.2 s lane change. It is dropped, not held back until the
    /// car arrives: a full second later all 5 points remain.
    /// </summary>
    [Fact]
    public void AHurtAskedDuringALaneChangeIsLost()
    {
        Build(boss: false);
        Press(_up);
        _k.Step();
        _player.changetobehurt();
        _k.Seconds(1);
        Assert.Equal(5, _player.crrurhp);
        Assert.Equal(1, _player.crrurRoad);
        Assert.False(_player.moving);
    }

    public static TheoryData<int, int> ObstacleDodges => new()
    {
        // boss lane (also the obstacle's), lane it dodges to
        { 0, 1 },
        { 1, 2 },
        { 2, 1 },
    };

    [Theory]
    [MemberData(nameof(ObstacleDodges))]
    public void AnObstacleInTheBossesLaneSendsItUpFromTheBottomDownFromTheTopAndUpFromTheMiddle(int lane, int to)
    {
        // The boss also avoids the player's lane, which could be mistaken for an obstacle dodge.
        // For a boss in lane 0 the presses bring the player from there to the top lane, with a
        // pause so that the last one comes after the first move has ended.
        Build();
        // The player far off in lane 0 only matters to a boss in lane 0: move it up when the boss is there.
        if (lane == 0)
        {
            Press(_up);
            Press(_up);
            _k.Seconds(0.3);
            Press(_up);
            _k.Seconds(0.3);
        }
        // The lane number and the height are set together because the car's own lane change, which
        // keeps them in step, is bypassed here.
        _boss.crrurRoad = lane;
        _boss.car!.Position = new Vector3(X(_boss), LaneY[lane], 0f);
        MessageBus.Publish(new ScenceMoveController.obstacle { index = lane });
        _k.Seconds(0.3);
        Assert.Equal(to, _boss.crrurRoad);
        Assert.Equal(LaneY[to], Y(_boss), 3);
    }

    [Fact]
    public void TheBossLeavesThePlayersLaneAtItsNextCheckAndKeepsCheckingAfterDodgingDuringOne()
    {
        Build();
        Assert.Equal(1, _boss.crrurRoad);
        // With the 0.2 s in Build this is about 0.7 s in, before the first 2 s check is due. Being
        // interrupted by the dodge must not stop the checks for good.
        _k.Seconds(0.5);
        // An obstacle during the boss's check: it dodges up.
        MessageBus.Publish(new ScenceMoveController.obstacle { index = 1 });
        _k.Seconds(0.3);
        Assert.Equal(2, _boss.crrurRoad);
        // The player drives into the boss's lane; the next check sends the boss away.
        Press(_up);
        _k.Seconds(0.3);
        Press(_up);
        _k.Seconds(0.3);
        Assert.Equal(2, _player.crrurRoad);
        // Waiting 2.5 s spans a whole 2 s interval, so at least one check falls inside it whatever
        // the phase. The boss goes down from the top lane, and in the next round up from the
        // middle.
        _k.Seconds(2.5);
        Assert.Equal(1, _boss.crrurRoad);
        // And it goes on checking every 2 s.
        Press(_down);
        _k.Seconds(2.5);
        Assert.Equal(2, _boss.crrurRoad);
    }

    [Fact]
    public void AHurtBossFleesAndComesBackTauntingHalfASecondLaterAndTheFatalHurtHidesTheBubble()
    {
        Build(bossHp: 2);
        _boss.tobehurt();
        _k.Step(2);
        Assert.False(_bubble.ActiveSelf);
        _k.Seconds(0.55);
        Assert.True(_bubble.ActiveSelf);
        // The first character of the text is not part of the number, so it is cut off before
        // parsing.
        Assert.InRange(int.Parse(_bubbleText.Value[1..]), 87, 90);
        // The boss flees to RunAway at x 8. After another 1.5 s it is strictly between 4 and 8, on
        // its way back, and 2.1 s later it is home at 4.
        Assert.Equal(8f, PeakX(_boss, 1), 2);
        _k.Seconds(1.5);
        Assert.InRange(X(_boss), 4.1f, 7.9f);
        _k.Seconds(2.1);
        Assert.Equal(4f, X(_boss), 2);

        // With 2 points this second hurt is fatal. The die node completes within two frames, and
        // 0.6 s later the bubble must be hidden, though a hurt the boss survives would have
        // brought up a taunt by then.
        _boss.tobehurt();
        _k.Step(2);
        Assert.Equal(new[] { "+BossDies" }, _k.Runs);
        _k.Seconds(0.6);
        Assert.False(_bubble.ActiveSelf);
        Assert.Equal(8f, PeakX(_boss, 1), 2);
    }

    [Fact]
    public void LeavingMidChaseRunsNothingLaterAndLogsNoError()
    {
        // With 2 points each, one hurt kills neither car, so any node in Runs would come from
        // something still running after the scene was left.
        Build(playerHp: 2, bossHp: 2);
        _boss.tobehurt();
        _player.changetobehurt();
        Press(_boost);
        _k.Step(2);
        Assert.True(_player.CDing);
        var (boostFill, bubbleShown) = (_boost.FillAmount, _bubble.ActiveSelf);
        _k.Leave(after: 0);
        // The button panel stays (it is not part of this scene here): its gauge is left alone.
        _k.Seconds(7);
        Assert.Equal(boostFill, _boost.FillAmount);
        Assert.Equal(bubbleShown, _bubble.ActiveSelf);
        Assert.Empty(_k.Runs);
        Assert.Equal("", string.Join(" | ", _k.Errors));
    }

    /// <summary>
    /// Thirty frames are measured before the chase is built and thirty after, so the difference is
    /// what the chase adds. The counter only grows and covers just this thread, which makes garbage
    /// collection irrelevant.
    /// </summary>
    [Fact]
    public void ChaseFramesInWhichNothingChangesStateAllocateNothingBeyondWhatTheBareLevelDoes()
    {
        // The test level under the chase allocates a little each frame by itself; the chase adds nothing to it.
        _k.Seconds(0.6);
        var bare = GC.GetAllocatedBytesForCurrentThread();
        _k.Step(30);
        bare = GC.GetAllocatedBytesForCurrentThread() - bare;
        Build();
        var roadRoot = _k.Obj("Road");
        var a = _k.Obj("RoadA", roadRoot).Add<SpriteView>();
        var b = _k.Obj("RoadB", roadRoot, x: 10f).Add<SpriteView>();
        var picture = Sprite.FromTexture(new Texture("road", null, 64, 64));
        _k.Place<ScenceMoveController>("RoadScroll", r =>
        {
            r.sprlist = [picture, picture];
            r.Speed = 10f;
            r.scencescode = new ScenceMoveController.CodeGroup { currentImage = a, nextImage = b };
        }, roadRoot);
        var passer = _k.Obj("Passer", shown: false);
        SceneObject Warning(string name)
        {
            var o = _k.Obj(name, shown: false);
            var clips = o.Add<ClipPlayer>();
            clips.PlayOnEnable = false;
            clips.Clips.Add(TestClips.Of("blink", 0.2f));
            return o;
        }
        _k.Place<ShowCarOnTheRoad>("Passing", p =>
        {
            p.car = passer;
            p.right = _k.Obj("RightEnd", x: 5f).Transform;
            p.left = _k.Obj("LeftEnd", x: -5f).Transform;
            p.righttips = Warning("RightTip");
            p.lefttpis = Warning("LeftTip");
        });
        // Mid-check for the boss, mid-step for the road, mid-pass for the passing car.
        _k.Seconds(0.6);
        // Makes sure the passing car is really on the road during the measurement; an idle one
        // would prove little.
        Assert.True(passer.ActiveSelf);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _k.Step(30);
        var chase = GC.GetAllocatedBytesForCurrentThread() - before;
        // Less than one small object every frame.
        Assert.True(chase - bare < 30 * 16, $"bare level {bare} B, with the chase {chase} B over 30 frames");
    }

    [Fact]
    public void LaneListsOfUnequalLengthAreNamedOnceAndTheCarKeepsItsLane()
    {
        Lanes();
        Panel();
        var body = _k.Obj("OddBody", _layers[0].Owner, y: LaneY[0]);
        _player = _k.Place<PlayerCarController>("OddCar", c =>
        {
            c.RaceRoad = _lanes.Cast<Transform?>().ToList();
            // Three lanes but two layers. Lane 1 exists in both lists, yet the Up press below must
            // be refused, so a mismatch blocks every lane change and not only those past the
            // shorter list.
            c.sortparnt = _layers.Take(2).Cast<Transform?>().ToList();
            c.car = body.Transform;
            c.hp = 3;
            c.targetpos = body.Transform;
        });
        _k.Seconds(0.2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("CarScene/OddCar", error);
        Assert.Contains("sortparnt", error);
        Press(_up);
        _k.Seconds(0.3);
        Assert.Equal(0, _player.crrurRoad);
        Assert.False(_player.moving);
        // Hurts still count, from 3 to 2, even though the car has no gauge, die node or damage
        // looks set.
        _player.changetobehurt();
        _k.Step(2);
        Assert.Equal(2, _player.crrurhp);
    }

    /// <summary>
    /// The newest panel takes over Instance. Destroying the older one must leave that link alone,
    /// and only the end of the panel it points to sets it to null.
    /// </summary>
    [Fact]
    public void ThePanelLinkIsClearedOnlyByThePanelItNames()
    {
        Panel();
        _k.Step(2);
        var first = UICarPanelController.Instance!;
        var second = _k.Place<UICarPanelController>("Buttons2", p => p.upbtn = _up);
        _k.Step(2);
        Assert.Same(second, UICarPanelController.Instance);
        first.Owner.Destroy();
        _k.Step();
        Assert.Same(second, UICarPanelController.Instance);
        second.Owner.Destroy();
        _k.Step();
        Assert.Null(UICarPanelController.Instance);
    }
}
