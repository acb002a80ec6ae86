/*
 * Exercises scene components that run on a clock or a frame count, by placing them in the kit's
 * view, stepping a known time and reading what is visible. Components that must be configured
 * before they start are built on a detached object, filled in and then handed to Lifecycle.Place.
 * Completed nodes are read from the kit's Runs as "+" and the node's name, and reported problems
 * from its Errors. Sample times sit just before or just after a due moment, so changing a step
 * length can move a check to the wrong side of it. Each test gets a new kit, which Dispose ends.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content.Props;

/// <summary>The shows that run by time or by frames: the popup note, objects by time, the flipbook and spinner, the knife, the reveal, the smoke.</summary>
public sealed class TimedShowTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private static Sprite Pic(string name) => new() { Name = name, Rect = new RectF(0, 0, 10, 10) };

    /// <summary>
    /// The object stays detached until its fields are set, so autoPlay finds the id, the pulse time
    /// and both sprite lists in place when the popup starts. The id is also the key under which its
    /// dismissal is stored.
    /// </summary>
    private SinglePopupController Popup(string id, float flashtime = 2f)
    {
        var o = SceneObject.CreateDetached("Popup");
        var bg = SceneObject.Create("Bg", o).Add<SpriteView>();
        var content = SceneObject.Create("Content", o).Add<SpriteView>();
        var p = o.Add<SinglePopupController>();
        p.id = id;
        p.autoPlay = true;
        p.flashtime = flashtime;
        p.bgRender = bg;
        p.contentRender = content;
        p.bgSrpites = [Pic("bg0"), Pic("bg1")];
        p.contentSprites = [Pic("c0"), Pic("c1"), Pic("c2")];
        Lifecycle.Place(o, _k.View);
        return p;
    }

    [Fact]
    public void ThePopupPopsInFlipsItsPicturesPulsesAndOnceDismissedStaysAwayInThisLevel()
    {
        var p = Popup("l_popup");
        _k.Step(2);
        // The pop-in is over within 0.35 s, so the scale reads 1 before the picture samples begin.
        _k.StepSeconds(0.35);
        Assert.Equal(1f, p.Transform.LocalScale.X, 3);
        var flips = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            flips.Add(p.bgRender!.Sprite!.Name + p.contentRender!.Sprite!.Name);
            _k.StepSeconds(0.3);
        }
        // The two lists wrap separately. At the fourth sample the count is 3, and 3 mod 2 = 1
        // picks bg1 while 3 mod 3 = 0 picks c0.
        Assert.Equal(["bg0c0", "bg1c1", "bg0c2", "bg1c0"], flips);
        _k.StepSeconds(1.2);                    // 2.5 s after the pop: the first pulse is at its smallest
        Assert.InRange(p.Transform.LocalScale.X, 0.75f, 0.85f);

        p.HidePopUp();
        _k.StepSeconds(0.35);
        Assert.False(p.Owner.ActiveSelf);
        // True is passed as the fallback, so a false result can come only from a value that was
        // stored under the id.
        Assert.False(SaveHandler.GetTempData("l_popup", true));

        // The dismissal must outlast the slot reload: the second popup with the same id stays at
        // scale 0 and is never given a sprite.
        _k.ReloadSlot();
        var again = Popup("l_popup");
        _k.Step(2);
        _k.StepSeconds(1);
        Assert.Equal(0f, again.Transform.LocalScale.X);
        Assert.Null(again.bgRender!.Sprite);
    }

    [Fact]
    public void APopupWhosePulseTimeIsHalfASecondFlipsButNeverPulses()
    {
        var p = Popup("l_quiet", flashtime: 0.5f);
        _k.Step(2);
        _k.StepSeconds(0.35);
        // Forty samples 0.1 s apart cover 4 s, long enough for several pulses if there were any.
        // The set of names shows that the pictures kept flipping meanwhile.
        var scales = new List<float>();
        var pictures = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            _k.StepSeconds(0.1);
            scales.Add(p.Transform.LocalScale.X);
            pictures.Add(p.contentRender!.Sprite!.Name);
        }
        Assert.All(scales, s => Assert.Equal(1f, s, 3));
        Assert.Equal(["c0", "c1", "c2"], pictures.Order());
    }

    [Fact]
    public void ObjectsByTimeShowTheFirstAtOnceAndTheNextAtEachFiring()
    {
        var gos = Enumerable.Range(0, 3).Select(i => SceneObject.Create("Go" + i, _k.View)).ToList();
        var show = _k.Place<ShowSceneObjectByTime>("ByTime", s =>
        {
            s.gos = gos.Cast<SceneObject?>().ToList();
            // The delays all count from the moment of enabling and do not add up: the objects are
            // due at 1, 2 and 3 s. Were they added together, the second would come at 3 s and the
            // third at 6 s.
            s.interval = [1f, 2f, 3f];
        });
        string Shown() => string.Concat(gos.Select(g => g.ActiveSelf ? '1' : '0'));
        var seen = new List<string> { Shown() };
        // The first wait is 1.05 s and the later ones 1 s, so samples fall at 1.05, 2.05 and 3.05
        // s, just after each firing. The firing at 1 s shows the first object again, which is why
        // "100" appears twice.
        foreach (var _ in new[] { 1.05, 1, 1 })
        {
            _k.StepSeconds(_ == 1.05 ? 1.05 : 1.0);
            seen.Add(Shown());
        }
        Assert.Equal(["100", "100", "010", "001"], seen);

        show.Owner.SetActive(false);            // pending timers end with the enable
        show.Owner.SetActive(true);
        // Enabling restarts the count, so 2.05 s later the second object shows. Disabling then
        // cancels the firing due at 3 s, and the 5 s wait would reveal it if it still came.
        _k.StepSeconds(2.05);
        show.Owner.SetActive(false);
        _k.StepSeconds(5);
        Assert.Equal("010", Shown());
    }

    [Fact]
    public void IntervalsShorterThanTheObjectsAreNamedAndNothingIsShownByTime()
    {
        var gos = Enumerable.Range(0, 3).Select(i => SceneObject.Create("Go" + i, _k.View)).ToList();
        _k.Place<ShowSceneObjectByTime>("ByTime", s =>
        {
            s.gos = gos.Cast<SceneObject?>().ToList();
            s.interval = [1f, 2f];
        });
        Assert.Contains("interval has 2 delays for 3 objects", Assert.Single(_k.Errors));
        // Four seconds would outlast any of the given delays. The objects remain active as
        // created, since a mismatched list stops the show before it hides anything.
        _k.StepSeconds(4);
        Assert.All(gos, g => Assert.True(g.ActiveSelf));
    }

    /// <summary>
    /// Frames are made as children with the first one active, and golist is not set here: the
    /// component fills it itself. The configure callback runs before placing, so the flipbook
    /// starts with its final settings. Passing zero frames suits the spinner, which turns its own
    /// transform.
    /// </summary>
    private SimulateAnimation Flipbook(string id, int frames, Action<SimulateAnimation> configure, bool images = false)
    {
        var o = SceneObject.CreateDetached("Flip_" + id);
        for (var i = 0; i < frames; i++)
        {
            var f = SceneObject.Create("F" + i, o);
            if (images) f.Add<SpriteView>();
            f.SetActive(i == 0);
        }
        var a = o.Add<SimulateAnimation>();
        a.id = id;
        a.node = _k.Node("Done_" + id);
        configure(a);
        Lifecycle.Place(o, _k.View);
        return a;
    }

    /// <summary>
    /// One digit per frame in list order, so "0100" means that frame 1 alone is visible.
    /// </summary>
    private static string Frames(SimulateAnimation a) => string.Concat(a.golist.Select(f => f.ActiveSelf ? '1' : '0'));

    [Fact]
    public void AFlipbookWithoutLoopShowsEachFrameThenEndsOnTheLastSavesItsFlagAndDoesNotRunAgain()
    {
        var a = Flipbook("l_flip", 4, a => a.Isloop = false);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // A frame lasts 15 steps. The fourth wait finds no further frame, so the last one
            // stays and the run ends.
            _k.Step(15);
            seen.Add(Frames(a));
        }
        Assert.Equal(["0100", "0010", "0001", "0001"], seen);
        _k.Step(60);
        Assert.Equal(["+Done_l_flip"], _k.Runs);
        Assert.True(SaveHandler.GetTempData("l_flip", false));

        a.Owner.Destroy();
        _k.ReloadSlot();
        // The saved flag survives the reload, so a new flipbook with the same id stays on frame 0
        // and completes nothing. Runs still holds the one entry from the first run.
        var again = Flipbook("l_flip", 4, a => a.Isloop = false);
        _k.Step(60);
        Assert.Equal("1000", Frames(again));
        Assert.Single(_k.Runs);
    }

    [Fact]
    public void AFlipbookHiddenMidwayStartsAgainFromFrameZeroAloneWhileAnEndedOneKeepsItsLastFrame()
    {
        var a = Flipbook("l_cut", 4, a => a.Isloop = false);
        _k.Step(30);
        Assert.Equal("0010", Frames(a));
        a.Owner.SetActive(false);
        a.Owner.SetActive(true);
        // The restart happens on enabling, with no step in between: frame 0 is shown and frame 2
        // already hidden.
        Assert.Equal("1000", Frames(a));
        _k.Step(15);
        Assert.Equal("0100", Frames(a));
        // Three more waits go from frame 1 to 2, to 3 and then to the end. Once ended, hiding and
        // showing no longer resets the frames, and the node is not completed a second time.
        _k.Step(45);
        Assert.Equal("0001", Frames(a));
        a.Owner.SetActive(false);
        a.Owner.SetActive(true);
        _k.Step(30);
        Assert.Equal("0001", Frames(a));
        Assert.Equal(["+Done_l_cut"], _k.Runs);
    }

    [Fact]
    public void AFlipbookOfTwoPassesEndsWhenTheSecondPassWrapsShowingFrameZero()
    {
        var a = Flipbook("l_two", 3, a => a.loopnum = 2);
        // Five advances over three frames show 1, 2, 0, 1, 2. The wrap at the third closes the
        // first pass; the sixth closes the second, which ends the run on frame 0.
        _k.Step(15 * 5);
        Assert.Equal("001", Frames(a));
        Assert.Empty(_k.Runs);
        _k.Step(15);
        Assert.Equal("100", Frames(a));
        _k.Step(60);
        Assert.Equal(["+Done_l_two"], _k.Runs);
        Assert.Equal("100", Frames(a));
    }

    [Fact]
    public void AFadeFlipbookCrossFadesWithinTheStepAndTheFrameBeforeIsHiddenBeforeTheNextStep()
    {
        var a = Flipbook("l_fade", 3, a => a.anitype = SimulateAnimation.Anitype.Fade, images: true);
        Assert.Equal(-1, a.loopnum);
        // Five steps into the change both frames are active and partly transparent. By step 29 the
        // old one is hidden, so at step 30 frames 1 and 2 are the pair.
        _k.Step(15 + 5);
        Assert.InRange(Alpha(a, 1), 0.05f, 0.95f);
        Assert.InRange(Alpha(a, 0), 0.05f, 0.95f);
        Assert.Equal("110", Frames(a));
        _k.Step(9);                             // the frame before the next step
        Assert.Equal("010", Frames(a));
        Assert.Equal(1f, Alpha(a, 1));
        Assert.Equal(1f, Alpha(a, 0));          // put back whole for its next turn
        _k.Step(1);
        Assert.Equal("011", Frames(a));
        Assert.Empty(_k.Errors);
    }

    private static float Alpha(SimulateAnimation a, int frame) => a.golist[frame].Get<SpriteView>()!.Color.A;

    [Fact]
    public void AFadeFrameWithoutAnImageIsNamedAndTheFlipbookStaysStill()
    {
        // Images are left out by default, so the frames have no SpriteView. The fault is reported
        // once for the first such frame, and the 60 steps show that no advance follows.
        var a = Flipbook("l_bad", 3, a => a.anitype = SimulateAnimation.Anitype.Fade);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Flip_l_bad", error);
        Assert.Contains("frame 0 (F0) has no image to fade", error);
        _k.Step(60);
        Assert.Equal("100", Frames(a));
    }

    /// <summary>
    /// A turn is 120 degrees every 15 steps. Two anticlockwise turns give 240; two clockwise give
    /// -240, which reads as 120 round the circle. Without loop the first turn time ends the run
    /// instead of turning, so the angle stays 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 0f, true)]
    [InlineData(true, true, 2, 240f, false)]
    [InlineData(true, false, 2, 120f, false)]
    public void ASpinnerTurnsBySpeedEachStepAndWithoutLoopEndsAtItsFirstStepUnturned(bool loop, bool anticlockwise, int steps, float angle, bool ended)
    {
        var a = Flipbook("l_spin", 0, a =>
        {
            a.simulateType = SimulateAnimation.SimulateType.旋转;
            a.Isloop = loop;
            a.anticlockwise = anticlockwise;
        });
        _k.Step(15 * steps);
        Assert.Equal(angle, a.Transform.RotationZ, 3);
        // A few extra steps give the node time to run, so a spinner that ended has one entry in
        // Runs and a looping one has none.
        _k.Step(3);
        Assert.Equal(ended, _k.Runs.Count == 1);
    }

    [Fact]
    public void TheKnifeChopsAtEachCutAndCompletesItsNodeAfter4Point1Seconds()
    {
        var knife = SceneObject.Create("Knife", _k.View);
        knife.SetActive(false);
        var cuts = Enumerable.Range(0, 3).Select(i =>
        {
            // The cuts stand at x = 1, 2 and 3 while the knife starts at 0, so its x alone tells
            // how far the show has come.
            var c = SceneObject.Create("Cut" + i, _k.View);
            c.Transform.Position = new Vector3(i + 1, 0f, 0f);
            return (Transform?)c.Transform;
        }).ToList();
        _k.Place<PlayKenifAni>("Show", p =>
        {
            p.tf = knife.Transform;
            p.pos = cuts;
            p.node = _k.Node("Cut");
        });
        _k.Step();
        Assert.True(knife.ActiveSelf);
        _k.StepSeconds(0.1);
        Assert.InRange(knife.Transform.LocalRotationZ, 20f, 80f);
        _k.StepSeconds(1.05);                   // 1.15 s: moving to the first cut
        Assert.InRange(knife.Transform.Position.X, 0.2f, 1f);
        // Subtracting the 1.15 s already spent brings the clock to 3.8 s, when the knife is at the
        // third cut and still visible.
        _k.StepSeconds(3.8 - 1.15);
        Assert.True(knife.ActiveSelf);
        Assert.Equal(3f, knife.Transform.Position.X, 3);
        // This reaches 4.05 s, just short of the end at 4.1 s, and the next 0.1 s passes it. The
        // two bounds pin the end to within a tenth of a second.
        _k.StepSeconds(0.25);
        Assert.Empty(_k.Runs);
        _k.StepSeconds(0.1);
        Assert.False(knife.ActiveSelf);
        Assert.Equal(133f, knife.Transform.LocalRotationZ, 2);
        _k.Step(2);
        Assert.Equal(["+Cut"], _k.Runs);
    }

    [Fact]
    public void AKnifeWithTwoCutPositionsIsNamedAndNeverShown()
    {
        var knife = SceneObject.Create("Knife", _k.View);
        knife.SetActive(false);
        _k.Place<PlayKenifAni>("Show", p =>
        {
            p.tf = knife.Transform;
            p.pos = [knife.Transform, knife.Transform];
            p.node = _k.Node("Cut");
        });
        // Five seconds is longer than the whole 4.1 s show, so a knife that had started would have
        // completed its node by now.
        _k.StepSeconds(5);
        Assert.Contains("pos has 2 cut positions for 3", Assert.Single(_k.Errors));
        Assert.False(knife.ActiveSelf);
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void TheRevealRunsItsProgressOverEightTenthsThenHidesAndCompletesEachTimeItIsShown()
    {
        var o = SceneObject.CreateDetached("Reveal");
        var view = o.Add<SpriteView>();
        view.Material = new Material { Shader = ShaderKeys.Reveal };
        var r = o.Add<ShaderAnimScript1>();
        r.finishNC = _k.Node("Revealed");
        Lifecycle.Place(o, _k.View);
        var m = view.Material;
        // Halfway through 0.8 s the progress is expected near 0.5; the wide range allows for step
        // rounding and an easing that is not linear.
        _k.StepSeconds(0.4);
        Assert.InRange(m.GetFloat("_progress"), 0.4f, 0.6f);
        Assert.True(o.ActiveSelf);
        _k.StepSeconds(0.45);
        Assert.Equal(1f, m.GetFloat("_progress"));
        Assert.False(o.ActiveSelf);
        o.SetActive(true);
        // Showing it again puts the progress back to 0 at once, before any step, so the finished
        // picture does not flash up. The second run completes the node again.
        Assert.Equal(0f, m.GetFloat("_progress"));
        _k.StepSeconds(0.85);
        Assert.False(o.ActiveSelf);
        Assert.Equal(["+Revealed", "+Revealed"], _k.Runs);
    }

    [Fact]
    public void AMaterialWithoutProgressIsNamedAndTheRevealStaysStill()
    {
        var o = SceneObject.CreateDetached("Reveal");
        o.Add<SpriteView>().Material = new Material { Shader = ShaderKeys.Grey };
        o.Add<ShaderAnimScript1>().finishNC = _k.Node("Revealed");
        Lifecycle.Place(o, _k.View);
        _k.StepSeconds(1);
        var error = Assert.Single(_k.Errors);
        // The error is expected to carry the object's path, the shader and the missing property,
        // so a wrongly set material can be found from the log alone.
        Assert.Contains("LockView/Reveal", error);
        Assert.Contains("animMat (shader \"Grey\") has no \"_progress\"", error);
        Assert.True(o.ActiveSelf);
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void SmokeLaunchesABurstEveryThirtyFramesAndEachPuffHidesAtTheTop()
    {
        // Burst sizes and starting spots are drawn from Rng; the fixed seed makes the run
        // repeatable.
        Rng.Seed(7);
        var puffs = Enumerable.Range(0, 8).Select(i =>
        {
            var p = SceneObject.Create("Puff" + i, _k.View);
            p.Add<SpriteView>();
            p.SetActive(false);
            return p;
        }).ToList();
        var smoke = _k.Place<SmokMove>("Smoke", s => s.smtf = puffs.Select(p => (Transform?)p.Transform).ToList());
        _k.Step(29);
        Assert.All(puffs, p => Assert.False(p.ActiveSelf));
        _k.Step(1);
        var burst = puffs.Where(p => p.ActiveSelf).ToList();
        Assert.InRange(burst.Count, 1, 3);
        // Equal to the first puffs of the list means the burst takes them in order, not at random.
        Assert.Equal(puffs.Take(burst.Count), burst);      // taken in turn
        Assert.All(burst, p =>
        {
            Assert.InRange(p.Transform.LocalPosition.X, -90f, 89f);
            Assert.InRange(p.Transform.LocalPosition.Y, -150f, 170f);
            // The horizontal spot is drawn as a whole number, -90 to 89. The height is a range up
            // to 170, as the puff has already begun to rise.
            Assert.Equal(p.Transform.LocalPosition.X, MathF.Round(p.Transform.LocalPosition.X));
        });
        _k.Step(29);                            // the next burst is due at 60
        Assert.Equal(burst, puffs.Where(p => p.ActiveSelf).ToList());
        _k.Step(1);
        // The counter nownum holds how many puffs have been launched so far. If the first burst
        // took 2 and it now reads 5, the second burst is the three puffs from index 2.
        var second = puffs.Skip(burst.Count).Take(smoke.nownum - burst.Count).ToList();
        Assert.InRange(second.Count, 1, 3);
        Assert.All(second, p => Assert.True(p.ActiveSelf));
        Assert.All(burst, p => Assert.True(p.ActiveSelf));
        _k.StepSeconds(0.52);                   // the first burst has risen for its second
        Assert.All(burst, p =>
        {
            Assert.False(p.ActiveSelf);
            Assert.Equal(170f, p.Transform.LocalPosition.Y);
            // The colour is whole again once a puff is hidden, so it can be launched anew without
            // staying faded.
            Assert.Equal(1f, p.Get<SpriteView>()!.Color.A);
        });
        Assert.All(second, p => Assert.True(p.ActiveSelf));

        smoke.Owner.SetActive(false);
        // Disabling hides puffs that are still rising and clears both counters, so the next enable
        // starts from the first puff and a full wait.
        Assert.All(puffs, p => Assert.False(p.ActiveSelf));
        Assert.Equal(0, smoke.nownum);
        Assert.Equal(0, smoke.temptime);
    }

    [Fact]
    public void SmokeWithoutPuffsIsNamed()
    {
        _k.Place<SmokMove>("Smoke", _ => { });
        // Sixty steps span two burst times, yet one error is expected: the empty list is reported
        // once, not at each burst.
        _k.Step(60);
        Assert.Contains("LockView/Smoke (SmokMove): smtf has no puffs", Assert.Single(_k.Errors));
    }
}
