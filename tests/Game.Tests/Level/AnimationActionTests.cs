/*
 * Runs the node actions that play tweens, clips, timelines and a talk bubble on a headless game,
 * and checks how long each run lasts and what it leaves behind. The constructor writes small JSON
 * assets and a catalog to a temporary directory and points ContentPaths.Root at it; Dispose
 * deletes it again. A typical test builds a target, puts an action on an object of its own, calls
 * Start to subscribe to it, and steps frames with StepUntil until the run completes. Lengths are
 * compared on the real or the game clock, with two and a half frames of slack.
 */
using System.Numerics;
using R3;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

public sealed class AnimationActionTests : IDisposable
{
    private const double Frame = HeadlessHost.FrameSeconds;

    private readonly NodeKit _kit = new();
    /// <summary>
    /// The GUID gives each test instance its own directory, so runs side by side do not overwrite
    /// each other's assets.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "anim-actions-" + Guid.NewGuid().ToString("N"));

    public AnimationActionTests()
    {
        Directory.CreateDirectory(_content);
        // Keys are pairs of time and value: x goes from 0 to 60 in one second, so half a second in
        // it is 30. The clip tests count on these numbers.
        Write("anim/slide", "clip", """{ "$kind": "clip", "frameRate": 60, "wrap": "Once", "tracks": [ { "path": "", "property": "position.x", "keys": [[0, 0], [1, 60]] } ] }""");
        // Takes twice as long as the slide and moves y instead of x, so a test can tell which of
        // the two clips played.
        Write("anim/long", "clip", """{ "$kind": "clip", "frameRate": 60, "wrap": "Once", "tracks": [ { "path": "", "property": "position.y", "keys": [[0, 0], [2, 60]] } ] }""");
        // Idle has no clip and slide has one; the animator test needs one state of each kind.
        Write("anim/ctl", "controller", """
            { "$kind": "controller", "layers": [ { "name": "Base", "default": "Idle",
              "states": [ { "name": "Idle" }, { "name": "slide", "clip": "anim/slide" } ] } ] }
            """);
        Write("anim/show", "timeline", """{ "$kind": "timeline", "duration": 1 }""");
        // Written after the Write calls, because each of them adds its entry to _catalog.
        File.WriteAllText(Path.Combine(_content, "catalog.json"), "{" + string.Join(",", _catalog) + "}");
        ContentPaths.Root = _content;
    }

    public void Dispose()
    {
        // The game is shut down before the directory it reads its content from is removed.
        _kit.Dispose();
        Directory.Delete(_content, true);
    }

    private readonly List<string> _catalog = new();

    private void Write(string key, string kind, string json)
    {
        // Flattens the key into a file name, so anim/slide becomes anim_slide.json and no
        // subdirectory has to be created. The catalog entry keeps the original key and maps it to
        // this file.
        var file = key.Replace('/', '_') + ".json";
        File.WriteAllText(Path.Combine(_content, file), json);
        _catalog.Add($"\"{key}\": {{ \"kind\": \"{kind}\", \"file\": \"{file}\" }}");
    }

    private T Load<T>(string key) where T : class => ContentKit.Load<T>(_kit.Game, key);

    private ClipPlayer Player(SceneObject o, string clip)
    {
        // With PlayOnEnable off, the player stays still until an action or the test itself starts
        // it.
        var p = new ClipPlayer { PlayOnEnable = false };
        p.Clips.Add(Load<AnimClip>(clip));
        o.Add(p);
        return p;
    }

    private T Action<T>(string name, T action) where T : NodeCompleteAction
    {
        // The action gets its own object, apart from what it animates, so a test can destroy the
        // action and leave the target alive.
        _kit.Object(name).Add((Component)action);
        return action;
    }

    /// <summary>One run of an action; the real and game seconds from its start to its end.</summary>
    private sealed class Run
    {
        /// <summary>
        /// Stays null until the run completes, and Ended relies on that.
        /// </summary>
        public double? Real;
        public double? Game;
        public bool Ended => Real != null;
    }

    /// <summary>
    /// Subscribing is what starts a run, so calling this again on the same action starts another
    /// one. Both clocks are read before the subscription, so a run that completes during it still
    /// gets a length, close to zero. The completion handler ignores its result, so a run that
    /// completes with a failure counts as ended too.
    /// </summary>
    private static Run Start(NodeCompleteAction a)
    {
        var run = new Run();
        var (real, game) = (Time.RealSinceStartPrecise, Time.NowPrecise);
        a.GetObservable().Subscribe(_ => { }, _ =>
        {
            run.Real = Time.RealSinceStartPrecise - real;
            run.Game = Time.NowPrecise - game;
        });
        return run;
    }

    private void StepUntil(Run run, double seconds = 10)
    {
        // The limit is on the real clock because some tests stop the game clock, and a limit in
        // game time would then never be reached.
        var limit = Time.RealSinceStartPrecise + seconds;
        while (!run.Ended && Time.RealSinceStartPrecise < limit) _kit.Step();
        Assert.True(run.Ended, "the run never ended");
    }

    private static TweenComponent Tween(SceneObject o, float delay, float duration, int loops)
    {
        // With AutoPlay off, the tween waits for an action or for Play. It heads for 10 on local x
        // unless the test changes Property.
        var t = new TweenComponent { Property = TweenKind.LocalMoveX, EndFloat = 10, Delay = delay, Duration = duration, Loops = loops, AutoPlay = false, KeepAlive = true };
        o.Add(t);
        return t;
    }

    /// <summary>
    /// Needs a LevelRootScript in the scene, so tests that read this add one first.
    /// </summary>
    private static bool Locked => LevelRootScript.Instance!.playerActingLock.Contains(PlayClipAnimationAction.LockId);

    // ---- tween component waits ----

    [Theory]
    [InlineData(false, 1f, 2.5)]
    [InlineData(false, 0f, 2.5)] // real time: a stopped game clock does not hold the wait
    [InlineData(true, 1f, 2.0)]  // loops not counted
    [InlineData(true, 0f, 2.0)]
    public void TweenWaitsLastTheLongestComponentInRealTime(bool ex, float timeScale, double seconds)
    {
        var go = _kit.Object("Door");
        // The plain action counts loops: 0.5 + 1 × 2 = 2.5 s here against 0 + 2 × 1 = 2 s for the
        // other tween, so it waits 2.5 s. The EX action leaves loops out: 0.5 + 1 = 1.5 s against
        // 2 s, so it waits 2 s.
        Tween(go, 0.5f, 1f, 2);
        Tween(go, 0f, 2f, 1);
        NodeCompleteAction a = ex
            ? Action("Play", new PlayTweenAnimationActionEX { Go = go })
            : Action("Play", new PlayTweenAnimationAction { Go = go });
        _kit.Step();
        Time.TimeScale = timeScale;
        var run = Start(a);
        StepUntil(run);
        Assert.InRange(run.Real!.Value, seconds, seconds + 2.5 * Frame);
        // The message is expected from the EX action and must be absent for the plain one.
        Assert.Equal(ex, _kit.Game.Logged.Any(e => e.Message == "duration:2"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EndlessTweensAreNotWaitedFor(bool ex)
    {
        var go = _kit.Object("Fan");
        // Longer than the other tween even for a single loop, so if it were counted the wait would
        // be at least 3 s and not 0.5 + 1 = 1.5 s.
        Tween(go, 0f, 3f, -1);
        Tween(go, 0.5f, 1f, 1);
        NodeCompleteAction a = ex
            ? Action("Play", new PlayTweenAnimationActionEX { Go = go })
            : Action("Play", new PlayTweenAnimationAction { Go = go });
        var run = Start(a);
        StepUntil(run);
        Assert.InRange(run.Real!.Value, 1.5, 1.5 + 2.5 * Frame);

        // Only endless ones: nothing to wait for, and the warning says where.
        var spin = _kit.Object("Spinner");
        Tween(spin, 0f, 1f, -1);
        NodeCompleteAction b = ex
            ? Action("Spin", new PlayTweenAnimationActionEX { Go = spin })
            : Action("Spin", new PlayTweenAnimationAction { Go = spin });
        run = Start(b);
        _kit.Step(2);
        Assert.True(run.Ended);
        Assert.Contains(_kit.Game.Warnings, w => w.Contains("Spinner") && w.Contains("for ever"));
        Assert.True(TweenComponent.Find(spin)!.Tween!.IsPlaying); // it still plays
    }

    [Fact]
    public void TweenOperationsReachEveryComponentAndKillOtherStartsThemAfresh()
    {
        var go = _kit.Object("Box");
        var a = Tween(go, 0f, 1f, 1);
        var b = Tween(go, 0f, 1f, 1);
        // Moves the second tween to y, so the two do not both write x.
        b.Property = TweenKind.LocalMoveY;
        // Without the wait the run ends while the tweens are still under way, which is why they
        // are found playing half a second later.
        var play = Action("Play", new PlayTweenAnimationAction { Go = go, WaitAnim = false });
        StepUntil(Start(play));
        _kit.Game.StepSeconds(0.5);
        Assert.True(a.Tween!.IsPlaying && b.Tween!.IsPlaying);
        var x = go.Transform.LocalPosition.X;
        // The ease is left at its default, so the range only asks that the box is somewhere
        // between start and end.
        Assert.InRange(x, 1f, 9.9f);

        play.PlayType = PlayTweenAnimationAction.Type.Reset;
        StepUntil(Start(play));
        Assert.False(a.Tween!.IsPlaying);
        // Reset does more than stop the tween: it also puts the box back where the tween began.
        Assert.Equal(0f, go.Transform.LocalPosition.X);

        play.PlayType = PlayTweenAnimationAction.Type.Kill;
        StepUntil(Start(play));
        Assert.Null(a.Tween);
        Assert.Null(b.Tween);

        // Kill left both components without a tween, so Restart has to build new ones. Starting
        // from 4 shows that they still arrive at 10.
        go.Transform.LocalPosition = new Vector3(4, 0, 0);
        play.PlayType = PlayTweenAnimationAction.Type.Restart;
        play.killother = true;
        StepUntil(Start(play));
        _kit.Game.StepSeconds(1.1);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
    }

    // ---- step-wise tweens ----

    [Fact]
    public void ForwardStepRunsEndOnTheCallbacksAndTheEndWaitsAtTheStart()
    {
        var go = _kit.Object("Lift");
        var tween = Tween(go, 0f, 1f, 2);
        // With Yoyo the second loop runs back from 10 to 0, so the first step should stop near 10
        // and the second at 0.
        tween.LoopType = LoopType.Yoyo;
        var ex = Action("Step", new PlayTweenAnimationActionEX { Go = go, PlayType = PlayTweenAnimationActionEX.Type.ForwardStep });
        // These two callbacks are what end a ForwardStep run: one at the end of a loop, the other
        // at the end of the whole tween. Left unconnected, the runs below would reach StepUntil's
        // limit.
        tween.OnLoopComplete.Add(v => ex.OnDoStepComplete((TweenComponent)v!));
        tween.OnComplete.Add(v => ex.OnDoCompelete((TweenComponent)v!));

        var first = Start(ex);
        _kit.Game.StepSeconds(0.9);
        Assert.False(first.Ended); // no time wait: only a callback ends it
        StepUntil(first);
        Assert.Contains(_kit.Game.Logged, e => e.Message == "OnDoStepComplete");
        _kit.Game.StepSeconds(0.5);
        Assert.False(tween.Tween!.IsPlaying); // paused at the step
        // A range and not exactly 10, because the pause may land slightly off the turning point.
        Assert.InRange(go.Transform.LocalPosition.X, 9.5f, 10f);

        var second = Start(ex);
        StepUntil(second);
        Assert.Contains(_kit.Game.Logged, e => e.Message == "OnDoCompelete");
        _kit.Game.StepSeconds(0.5);
        Assert.False(tween.Tween!.IsPlaying);
        Assert.Equal(0f, go.Transform.LocalPosition.X); // back at its start
        // Both finished runs must have been taken off the count.
        Assert.Equal(0, ex.RunningCount);

        // The next step plays the first loop again from the start.
        var third = Start(ex);
        _kit.Game.StepSeconds(0.5);
        Assert.InRange(go.Transform.LocalPosition.X, 1f, 9f);
        StepUntil(third);
    }

    [Fact]
    public void ForwardStepWithoutTweensDoesNotHoldItsNode()
    {
        var ex = Action("Step", new PlayTweenAnimationActionEX { Go = _kit.Object("Empty"), PlayType = PlayTweenAnimationActionEX.Type.ForwardStep });
        var run = Start(ex);
        _kit.Step(2);
        // No tween means no callback could ever arrive, so the action has to end the run by
        // itself.
        Assert.True(run.Ended);
        Assert.Contains(_kit.Game.Warnings, w => w.Contains("no tween component"));
    }

    [Fact]
    public void StepActionAlternatesPosesTheShortWayRoundInRealTime()
    {
        var go = _kit.Object("Lever");
        // Matches fromRotation, so the lever starts in the pose the first run leaves.
        go.Transform.LocalRotationZ = 350f;
        var move = _kit.Object("Moved");
        var back = _kit.Object("Back");
        move.SetActive(false);
        // From 350 to 10 is 20 degrees forward through 360, or 340 degrees backward. The action
        // should take the 20.
        var step = Action("Toggle", new PlayTweenAnimationActionStep
        {
            Go = go, duration = 1f, StartDelay = 0.5f, move = move, back = back,
            fromPosition = Vector3.Zero, toPosition = new Vector3(8, 4, 0),
            fromRotation = new Vector3(0, 0, 350), toRotation = new Vector3(0, 0, 10),
        });

        var run = Start(step);
        // One second is the 0.5 s delay plus half of the turn, so the angle should be close to 360
        // or 0. The long way round would put it near 180.
        _kit.Game.StepSeconds(1.0);
        var r = go.Transform.LocalRotationZ;
        Assert.True(r > 350f || r < 10f, $"turned the long way: {r}");
        StepUntil(run);
        // The pose is reached after 0.5 + 1 = 1.5 s, but the run goes on to 0.5 + (0.5 + 1) = 2 s.
        Assert.InRange(run.Real!.Value, 2.0, 2.0 + 2.5 * Frame); // start delay counted again in the wait
        Assert.Equal(new Vector3(8, 4, 0), go.Transform.LocalPosition);
        Assert.Equal(10f, go.Transform.LocalRotationZ, 3);
        // isStart has turned false, which makes the next run go back to the from pose and swap the
        // two objects again.
        Assert.Equal((true, false, false), (move.ActiveSelf, back.ActiveSelf, step.isStart));

        StepUntil(Start(step));
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(350f, go.Transform.LocalRotationZ, 3);
        Assert.Equal((false, true, true), (move.ActiveSelf, back.ActiveSelf, step.isStart));
    }

    [Fact]
    public void StopTweenAnimationKillsTheListedTweens()
    {
        var go = _kit.Object("Box");
        var a = Tween(go, 0f, 1f, 1);
        var b = Tween(go, 0f, 1f, 1);
        a.Play();
        b.Play();
        // The null entry must be skipped without harm. The second tween sits on the same object
        // but is not listed, so it has to survive.
        var stop = Action("Stop", new StopTweenAnimation { tweenList = [a, null] });
        StepUntil(Start(stop));
        Assert.Null(a.Tween);
        Assert.NotNull(b.Tween);
    }

    // ---- fill tween ----

    [Fact]
    public void TweenExFillsTheImageAndWaitsForAllItsLoops()
    {
        var bar = SceneObject.CreateUi("Bar", _kit.Root);
        var image = bar.Add<Image>();
        image.FillAmount = 0f;
        // Linear ease makes the fill predictable: 1.5 s in is halfway through the second loop, so
        // about 0.5.
        var fill = new TweenEX { _type = TweenEX.NewAnimationType.FillAmount, Duration = 1f, loop = 2, endvalue = 1f, ease = Ease.Linear };
        bar.Add(fill);
        var run = Start(fill);
        _kit.Game.StepSeconds(1.5);
        Assert.InRange(image.FillAmount, 0.4f, 0.6f);
        StepUntil(run);
        // Two loops of 1 s, measured on the game clock, unlike the tween component waits above.
        Assert.InRange(run.Game!.Value, 2.0, 2.0 + 2.5 * Frame);
        Assert.Equal(1f, image.FillAmount);

        // No image on the target: nothing plays, the run ends.
        var plain = Action("Plain", new TweenEX { _type = TweenEX.NewAnimationType.FillAmount });
        run = Start(plain);
        _kit.Step(2);
        Assert.True(run.Ended);
    }

    [Fact]
    public void TweenExWithAnEndlessFillFinishesAtOnceAndSaysWhere()
    {
        var bar = SceneObject.CreateUi("Gauge", _kit.Root);
        var image = bar.Add<Image>();
        image.FillAmount = 0f;
        var fill = new TweenEX { _type = TweenEX.NewAnimationType.FillAmount, Duration = 1f, loop = -1, endvalue = 1f };
        // The action sits on one object and fills the image of another, so the warning checked
        // below has to name the target and not the action's owner.
        _kit.Object("Filler").Add(fill);
        fill.target = bar.Transform;
        var run = Start(fill);
        _kit.Step(2);
        Assert.True(run.Ended);
        Assert.Contains(_kit.Game.Warnings, w => w.Contains("Gauge") && w.Contains("for ever"));
        _kit.Game.StepSeconds(0.5);
        // The run is over, but the endless fill itself has to carry on.
        Assert.InRange(image.FillAmount, 0.1f, 0.99f);
    }

    // ---- talk bubble ----

    private (TalkAnimationTweenAction Talk, SpriteView Bg, SpriteView Content, List<Sprite?> Pictures) Bubble(bool autoClose, int pictures = 3)
    {
        var bgObj = _kit.Object("Bubble");
        // A scale other than 1 lets the tests tell a remembered original scale from a default one.
        bgObj.Transform.LocalScale = new Vector3(2, 2, 1);
        var bg = bgObj.Add<SpriteView>();
        bg.Color = new Color(1, 1, 1, 0);
        var content = _kit.Object("Words", bgObj).Add<SpriteView>();
        // Hidden at first, so finding the bubble active later proves that the action showed it.
        bgObj.SetActive(false);
        // Each picture is a separate sprite, so its index in the list identifies what is being
        // shown.
        var list = Enumerable.Range(0, pictures).Select(i => (Sprite?)Sprite.FromTexture(new Texture("p" + i, null, 8, 8))).ToList();
        var talk = Action("Talk", new TalkAnimationTweenAction
        {
            bg = bg, contextShow = content, contentTalkChange = list, interval = 1f, isAutoClose = autoClose, typeEase = Ease.Linear,
        });
        return (talk, bg, content, list);
    }

    [Theory]
    [InlineData(true, 3.0)]
    [InlineData(false, 2.5)]
    public void TalkBubbleShowsEachPictureForOneCycle(bool autoClose, double length)
    {
        var (talk, bg, content, pictures) = Bubble(autoClose);
        var run = Start(talk);
        _kit.Step(2);
        Assert.True(run.Ended); // the bubble plays on after the run
        Assert.True(talk.isPlaying);
        Assert.True(bg.Owner.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 1), talk.scale);

        var shown = new List<int>();
        _kit.Game.StepSeconds(0.2);
        // Takes a sample every half second from about 0.25 s, so a one-second picture is seen
        // twice. A length of 3 gives six samples and a length of 2.5 gives five. Without closing,
        // the last picture is seen only once before playing ends.
        for (var t = 0.25; t < length; t += 0.5)
        {
            shown.Add(pictures.IndexOf(content.Sprite));
            _kit.Game.StepSeconds(0.5);
            // Picked by tolerance because t is a double. By now about 1.7 s have passed and the
            // second picture is up; a restart would bring back the first.
            if (Math.Abs(t - 1.25) < 0.01)
            {
                // Started again while playing: nothing changes.
                var again = Start(talk);
                _kit.Step(2);
                Assert.True(again.Ended);
                Assert.Same(pictures[1], content.Sprite);
            }
        }
        Assert.Equal(autoClose ? [0, 0, 1, 1, 2, 2] : [0, 0, 1, 1, 2], shown);
        Assert.False(talk.isPlaying);
        Assert.Same(pictures[2], content.Sprite);
        Assert.Equal(!autoClose, bg.Owner.ActiveSelf);
        // Closing shrinks the bubble to nothing and hides it. Otherwise it stays up at its
        // original scale.
        Assert.Equal(autoClose ? Vector3.Zero : new Vector3(2, 2, 1), bg.Transform.LocalScale);
    }

    [Fact]
    public void TalkBubbleWithoutPicturesFinishesAndStaysHidden()
    {
        var (talk, bg, _, _) = Bubble(true, pictures: 0);
        var run = Start(talk);
        _kit.Step(2);
        Assert.True(run.Ended);
        Assert.False(talk.isPlaying);
        Assert.False(bg.Owner.ActiveSelf);
        Assert.Contains(_kit.Game.Warnings, w => w.Contains("Talk") && w.Contains("no pictures"));
    }

    // ---- clips ----

    [Theory]
    [InlineData(PlayClipAnimationAction.Type.Forward, true, 1.0, 60f)]
    [InlineData(PlayClipAnimationAction.Type.Back, true, 1.0, 0f)]
    [InlineData(PlayClipAnimationAction.Type.Stop, true, 0.0, 30f)]
    [InlineData(PlayClipAnimationAction.Type.Forward, false, 0.0, 60f)]
    [InlineData(PlayClipAnimationAction.Type.Back, false, 0.0, 0f)]
    public void ClipActionPlaysTheDefaultClipAndHoldsTheLockWhileItWaits(PlayClipAnimationAction.Type type, bool wait, double seconds, float endX)
    {
        _kit.Object("World").Add<LevelRootScript>();
        var door = _kit.Object("Door");
        var player = Player(door, "anim/slide");
        // Stop needs a clip under way. After half a second x is 30, and the last check expects it
        // to stay there.
        if (type == PlayClipAnimationAction.Type.Stop)
        {
            player.Play();
            _kit.Game.StepSeconds(0.5);
        }
        var a = Action("Open", new PlayClipAnimationAction { anim = player, type = type, WaitAni = wait, AutoLock = true });
        var run = Start(a);
        _kit.Step();
        // Only a run that waits holds the lock; a stop, or a play without waiting, must not be
        // holding it after one frame.
        Assert.Equal(wait && type != PlayClipAnimationAction.Type.Stop, Locked);
        Assert.Equal(type != PlayClipAnimationAction.Type.Stop, player.IsPlaying());
        StepUntil(run);
        Assert.InRange(run.Game!.Value, seconds, seconds + 2.5 * Frame);
        Assert.False(Locked);
        // The count is read through the type and not the instance, so a holder left behind here
        // could upset later tests.
        Assert.Equal(0, PlayClipAnimationAction.LockHolders);
        // Gives the cases that did not wait time to finish their one-second clip before the end
        // position is read.
        _kit.Game.StepSeconds(1.1);
        Assert.Equal(endX, door.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void OverlappingLockingClipsHoldTheLockUntilTheLastEnds()
    {
        _kit.Object("World").Add<LevelRootScript>();
        // WaitAni is not set on these actions, and the checks below hold only if its default is to
        // wait.
        var shortClip = Action("Short", new PlayClipAnimationAction { anim = Player(_kit.Object("Lid"), "anim/slide"), AutoLock = true });
        var longClip = Action("Long", new PlayClipAnimationAction { anim = Player(_kit.Object("Gate"), "anim/long"), AutoLock = true });
        var stopper = Action("Halt", new PlayClipAnimationAction { anim = Player(_kit.Object("Fan"), "anim/slide"), type = PlayClipAnimationAction.Type.Stop, AutoLock = true });

        // The long clip runs from 0 to 2 s and the short one from about 0.5 to 1.5 s, so the lock
        // has to outlast the short one.
        var second = Start(longClip);
        _kit.Game.StepSeconds(0.5);
        var first = Start(shortClip);
        StepUntil(Start(stopper)); // a stop locks and unlocks at once, which must not free the others
        Assert.True(Locked);
        StepUntil(first);
        Assert.False(second.Ended);
        Assert.True(Locked);
        StepUntil(second);
        Assert.False(Locked);
    }

    [Fact]
    public void ALockingClipWhoseObjectIsGoneStillGivesItsLockBack()
    {
        _kit.Object("World").Add<LevelRootScript>();
        var a = Action("Open", new PlayClipAnimationAction { anim = Player(_kit.Object("Door"), "anim/slide"), AutoLock = true });
        var run = Start(a);
        _kit.Step(2);
        // Destroys the action's object, not the door. The run ends within a frame, but the lock
        // stays until the clip's own second is over.
        a.Owner.Destroy();
        _kit.Step();
        Assert.True(run.Ended);
        Assert.True(Locked);
        _kit.Game.StepSeconds(1.1);
        Assert.False(Locked);
    }

    [Fact]
    public void NamedClipsAndAnimatorStatesPlayByName()
    {
        var door = _kit.Object("Door");
        var player = Player(door, "anim/slide");
        player.Clips.Add(Load<AnimClip>("anim/long"));
        // The clip was loaded under the key anim/long but is asked for by the name long alone.
        var byName = Action("ByName", new PlayAnimationByName { anim = player, aniname = "long" });
        var run = Start(byName);
        StepUntil(run);
        Assert.InRange(run.Game!.Value, 2.0, 2.0 + 2.5 * Frame);
        Assert.Equal(60f, door.Transform.LocalPosition.Y, 1);

        // An unknown name must end the run quickly and not leave it waiting for a clip that never
        // plays.
        byName.aniname = "missing";
        run = Start(byName);
        _kit.Step(2);
        Assert.True(run.Ended);

        var lamp = _kit.Object("Lamp");
        var machine = new AnimStateMachine { Controller = Load<AnimController>("anim/ctl") };
        lamp.Add(machine);
        var animator = new PlayAnimatorAnimationAction { animator = machine, animationName = "slide" };
        _kit.Object("Switch").Add(animator);
        // The controller has two states but only one with a clip, and the list is already filled
        // once the action has been added.
        Assert.Single(animator.clips);
        StepUntil(Start(animator));
        Assert.Equal("slide", machine.CurrentState());

        machine.Play("Idle");
        animator.animationName = "Idle"; // a state with no clip of that name
        // With no clip to take a length from, the run must still end and the state must still be
        // entered.
        StepUntil(Start(animator));
        Assert.Equal("Idle", machine.CurrentState());
    }

    // ---- timeline and looping clip component ----

    [Fact]
    public void TimelineRunLastsItsDurationOrEndsWithItsObject()
    {
        var stage = _kit.Object("Stage");
        var tl = new TimelinePlayer { Timeline = Load<TimelineAsset>("anim/show") };
        stage.Add(tl);
        var a = Action("Show", new PlayTimelineAction { target = tl });
        var run = Start(a);
        _kit.Step();
        Assert.True(tl.IsPlaying);
        StepUntil(run);
        Assert.InRange(run.Game!.Value, 1.0, 1.0 + 2.5 * Frame);

        run = Start(a);
        _kit.Game.StepSeconds(0.5);
        // Destroyed halfway through the second run. The run ends early, and the extra second
        // stepped afterwards would bring out an error from anything still waiting on the timeline.
        a.Owner.Destroy();
        _kit.Step();
        Assert.True(run.Ended);
        _kit.Game.StepSeconds(1);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void AniLoopPlaysAfterItsDelayRepeatsAndStopsWhenDisabled()
    {
        var fan = _kit.Object("Fan");
        // Inactive while the parts are added, so the delay counts from the SetActive(true) below.
        fan.SetActive(false);
        var player = Player(fan, "anim/slide");
        var loop = new PlayAniMationAniLoop { act = player, delaytime = 1f, duringtime = 2f };
        fan.Add(loop);
        fan.SetActive(true);
        // The first play is due at 1 s and its clip ends at 2 s; the second play is due at 3 s.
        // The checks fall at about 0.9, 1.1, 2.1 and 3.1 s, just to either side of those moments.
        _kit.Game.StepSeconds(0.9);
        Assert.False(player.IsPlaying());
        _kit.Game.StepSeconds(0.2);
        Assert.True(player.IsPlaying());
        _kit.Game.StepSeconds(1.0);
        Assert.False(player.IsPlaying()); // the 1 s clip ended; the next play is 2 s after the last
        _kit.Game.StepSeconds(1.0);
        Assert.True(player.IsPlaying());

        fan.SetActive(false);
        fan.SetActive(true);
        Assert.False(player.IsPlaying());
        _kit.Game.StepSeconds(0.9);
        Assert.False(player.IsPlaying()); // one routine, started over with its delay
        // The old rhythm would have played next about 1.9 s after the object came back, so playing
        // at 1.1 s shows that a new delay was started.
        _kit.Game.StepSeconds(0.2);
        Assert.True(player.IsPlaying());

        loop.Enabled = false;
        Assert.False(player.IsPlaying());
        // Three seconds cover both the delay and the repeat interval, so a routine that was still
        // alive would have played again.
        _kit.Game.StepSeconds(3);
        Assert.False(player.IsPlaying());

        // Without loop, immediately: one play at once.
        var once = new PlayAniMationAniLoop { act = player, loop = false, immediately = true, autoplay = false };
        fan.Add(once);
        // With autoplay off, adding the component starts nothing; this call does.
        once.PlayAni();
        Assert.True(player.IsPlaying());
        // Long enough for the clip to end and for a repeat to begin if the loop flag were ignored.
        _kit.Game.StepSeconds(3.5);
        Assert.False(player.IsPlaying());
    }
}
