/*
 * Tests the condition components that answer a yes or no question about the scene or the saved
 * state. Each test puts a check on an object of its own, sets its public fields and compares what
 * Check() returns. No frames are stepped, so the answers come straight from the current state.
 * Most cases sit on an edge: angles around a full turn, the ends of a range, missing targets and
 * empty lists.
 */
namespace Roomlight.Game.Tests.Level;

public sealed class CheckTests : IDisposable
{
    private readonly NodeKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private T On<T>() where T : Component, new() => _kit.Object(typeof(T).Name).Add<T>();

    /// <summary>
    /// The values are target, tolerance and angle. For target 0 and tolerance 2, an angle of 359 is
    /// 1 short of a full turn and passes, and 358 passes too because the limit itself counts.
    /// Target 359 with angle 1 is taken as 358 apart, so it passes only with a tolerance that
    /// large. Targets such as -90 or 360 are not brought into the range of a turn first, so they do
    /// not match 270 or 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 359f, true)]   // just below a full turn counts as near 0
    [InlineData(0f, 2f, 1f, true)]
    [InlineData(0f, 2f, 358f, true)]
    [InlineData(0f, 2f, 3f, false)]
    [InlineData(359f, 2f, 1f, false)]  // but just above 0 is not near 359: the wrap goes one way only
    [InlineData(359f, 358f, 1f, true)]
    [InlineData(180f, 2f, 181.5f, true)]
    [InlineData(180f, 2f, 177.5f, false)]
    [InlineData(-90f, 0.5f, 270f, false)]
    [InlineData(360f, 0.5f, 0f, false)]
    [InlineData(90f, 1f, 270f, false)]
    public void AngleWrapsFromJustBelowAFullTurnToJustAboveZeroOnly(float target, float tolerance, float angle, bool passes)
    {
        var c = On<AngleChcek>();
        c.targettf = _kit.Object("Wheel").Transform;
        c.targettf.LocalRotationZ = angle;
        c.targetangle = target;
        c.allowmitake = tolerance;
        Assert.Equal(passes, c.Check());
    }

    [Fact]
    public void AngleUsesWorldOrLocalRotationAndPassesWithoutATarget()
    {
        var c = On<AngleChcek>();
        Assert.True(c.Check());
        var parent = _kit.Object("P");
        parent.Transform.LocalRotationZ = 90;
        // The wheel has no turn of its own under a parent turned by 90, so its local angle is 0
        // and its world angle 90.
        c.targettf = _kit.Object("Wheel", parent).Transform;
        c.targetangle = 90;
        Assert.False(c.Check());
        c.useworldrotation = true;
        Assert.True(c.Check());
        c.aixs = RotionAction.Aixs.X;
        Assert.False(c.Check());
    }

    [Theory]
    [InlineData(359.5f, 0f, false)] // no wrap-around here
    [InlineData(0.9f, 0f, true)]
    [InlineData(181f, 180f, true)]
    public void EulerAngleCheckHasNoWrapAround(float z, float target, bool passes)
    {
        // The tolerance stays at its default, which lets a difference of 1 through. 359.5 against
        // 0 counts as 359.5 apart.
        var c = On<欧拉角检测>();
        c.targetTransform = _kit.Object("T").Transform;
        c.targetTransform.LocalRotationZ = z;
        c.elurAngles = target;
        Assert.Equal(passes, c.Check());
    }

    /// <summary>
    /// With both lists empty the all-check passes and the any-check fails. One match out of two is
    /// enough only for the any-check.
    /// </summary>
    [Theory]
    [InlineData(new[] { true }, new[] { false }, true, true)]
    [InlineData(new[] { true, false }, new bool[0], false, true)]
    [InlineData(new bool[0], new[] { true }, false, false)]
    [InlineData(new bool[0], new bool[0], true, false)]
    public void ActivationChecksReadEachObjectsOwnFlag(bool[] active, bool[] inactive, bool all, bool any)
    {
        var hiddenParent = _kit.Object("Hidden");
        hiddenParent.SetActive(false);
        List<SceneObject> Make(bool[] flags) => flags.Select((f, i) =>
        {
            var o = _kit.Object("O" + i, hiddenParent); // the parent's state does not count
            o.SetActive(f);
            return o;
        }).ToList();
        var a = On<ActivationCheck>();
        var b = On<ActivationCheck_Any>();
        // Both checks share the same objects, so their answers differ only by their rule.
        a.ActiveGo = b.ActiveGo = Make(active);
        a.InactiveGo = b.InactiveGo = Make(inactive);
        Assert.Equal(all, a.Check());
        Assert.Equal(any, b.Check());
    }

    [Fact]
    public void DistanceIgnoresDepthAndIncludesItsEnds()
    {
        var c = On<DistinceCheck>();
        c.TransformA = _kit.Object("A").Transform;
        c.TransformB = _kit.Object("B").Transform;
        // 3 and 4 give a distance of exactly 5, while counting the depth would give more than 50.
        // The range from 5 to 5 then tests both ends at once.
        c.TransformB.LocalPosition = new(3, 4, 50);
        c.DistanceRange = new(5, 5);
        Assert.True(c.Check());
        c.DistanceRange = new(0, 4.9f);
        Assert.False(c.Check());
    }

    [Fact]
    public void SliderChecksExactAndApproximate()
    {
        var slider = _kit.Object("S").Add<Slider>();
        // The next float above 0.3: too small a step for the approximate check to notice, but
        // enough to fail the exact one.
        slider.Value = MathF.BitIncrement(0.3f);
        var exact = On<CheckSliderValueIsTrue>();
        exact.sl = slider;
        exact.value = 0.3f;
        var near = On<SliderValueCheck>();
        near.target = slider;
        near.targetValue = 0.3f;
        Assert.False(exact.Check());
        Assert.True(near.Check());
        near.targetValue = 0.31f;
        Assert.False(near.Check());
    }

    [Fact]
    public void SpriteAndTextChecks()
    {
        var (a, b) = (new Sprite { Name = "a" }, new Sprite { Name = "b" });
        var c = On<ImageSpriteCheck>();
        Assert.True(c.Check()); // nothing shown, nothing wanted
        c.target = _kit.Object("I").Add<Image>();
        c.target.Sprite = a;
        c.checkSprite = a;
        Assert.True(c.Check());
        c.targetSr = _kit.Object("R").Add<SpriteView>();
        // The image still shows the wanted sprite, so a false answer can only come from the
        // renderer.
        c.targetSr.Sprite = b;
        Assert.False(c.Check()); // the renderer decides once set

        var t = On<CheckStringValue>();
        var text = _kit.Object("Label").Add<Text>();
        t.text = text.Transform;
        t._text = "Open";
        // Differs only in case, which must be enough to fail.
        text.Value = "open";
        Assert.False(t.Check());
        text.Value = "Open";
        Assert.True(t.Check());
    }

    [Fact]
    public void SavedFlagGoldFeatureAndRoomChecks()
    {
        var s = On<SaveBoolCheck>();
        s.key = "lamp";
        s.defaultValue = true;
        Assert.True(s.Check());
        // A stored false must win over the default of true, which applies only while nothing is
        // stored.
        SaveHandler.SetTempData("lamp", false);
        Assert.False(s.Check());
        // Switches to the system store. The temporary value is still false, so a true answer shows
        // that the two stores are kept apart.
        s.isSystem = true;
        SaveHandler.SetSystemData("lamp", true);
        Assert.True(s.Check());

        StatsManager.Init();
        var g = On<GoldCountCheck>();
        // Having exactly the minimum passes; one more than the player owns fails.
        g.minValue = StatsManager.GoldCount;
        Assert.True(g.Check());
        g.minValue++;
        Assert.False(g.Check());

        var f = On<CurrentFeatureCheck>();
        f.checkIndex = -1;
        Assert.True(f.Check()); // while no close-up is open
        var overlay = On<LevelSubRootScript>();
        Assert.True(f.Check()); // an overlay with no close-up open
        overlay.currentFeatureIndex = 2;
        Assert.False(f.Check());
        f.checkIndex = 2;
        Assert.True(f.Check());

        var r = On<CheckCurrurRoom>();
        r.target = _kit.Object("Room").Add<RoomController>();
        Assert.True(r.Check());
        r.reversal = true;
        Assert.False(r.Check());
    }

    [Theory]
    [InlineData("", true, true)]
    [InlineData("", false, true)]
    [InlineData("ff", false, true)] // true even when none passes: the walk only decides which checks act
    [InlineData("fpp", false, true)]
    [InlineData("ppf", true, false)]
    [InlineData("pp", true, true)]
    public void PriorityListWalksInOrder(string checks, bool allPass, bool result)
    {
        var list = On<NodePrioChceck>();
        list.AllPass = allPass;
        // Each letter becomes one check, p for passing and f for failing, in the order of the
        // string.
        var made = checks.Select((c, i) => { var k = _kit.Object("C" + i).Add<FlagCheck>(); k.Pass = c == 'p'; return k; }).ToList();
        list.checklist = made.Select(m => m.Owner).ToList();
        Assert.Equal(result, list.Check());
        // Called up to the first that settles the walk.
        var settle = allPass ? checks.IndexOf('f') : checks.IndexOf('p');
        // For fpp without AllPass, the first p is at index 1, so two checks are called and the
        // third is left alone. If nothing settles the walk, every check is called once.
        var expected = settle < 0 ? checks.Length : settle + 1;
        Assert.Equal(expected, made.Sum(m => m.Calls));
    }

    [Theory]
    [InlineData(false, false, false, true)]  // no node: true
    [InlineData(true, false, false, false)]  // node incomplete
    [InlineData(true, true, false, true)]    // no follow-up
    [InlineData(true, true, true, false)]    // follow-up node incomplete
    public void InOrderCheckAsksOneStepFurther(bool hasNode, bool nodeDone, bool hasFollowUp, bool result)
    {
        NodeController Node(string name, bool done)
        {
            // Invert alone decides the state here: left false the node counts as complete, and set
            // to true it counts as incomplete.
            var n = _kit.Node(name, n => n.Invert = !done);
            return n;
        }
        var c = On<按顺序检测>();
        if (hasNode) c.checknode = Node("First", nodeDone);
        if (hasFollowUp)
        {
            c.childchcek = _kit.Object("Next").Add<按顺序检测>();
            c.childchcek.checknode = Node("Second", false);
            c.childchcek.childchcek = _kit.Object("Third").Add<按顺序检测>(); // never followed
        }
        // In the last case the first node is complete, so the answer passes to the follow-up's
        // node, which is not. Clearing that node below turns the same check true.
        Assert.Equal(result, c.Check());
        if (hasFollowUp) c.childchcek!.checknode = null; // a follow-up without a node asks nothing
        if (hasFollowUp) Assert.True(c.Check());
    }
}
