/*
 * Exercises the tutorial overlay from trigger to saved result. The constructor sets up a fresh
 * save, two objects that count their clicks and a HUD button; Make then places a manager holding
 * the given steps. A test fires a custom event to queue a step, advances the host, and ends the
 * step by event or by tap. Most state is read from the manager's public fields, from the click
 * counts and from the per-step flags in the save data. Frames matter: an event can end a step at
 * once, but the next one starts only when the host steps.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Persistence;
using Step = TutorialManager.TutorialData;

namespace Roomlight.Game.Tests.Ui.Tutorial;

/// <summary>
/// The tutorial overlay over a fresh save: two tappable world objects, a button on a canvas over one of them, and
/// managers made from steps written here. Triggers and finishing events are custom bus events.
/// </summary>
public sealed class TutorialManagerTests : IDisposable
{
    private readonly SaveHost _save = new();
    private GameHost Host => _save.Game;
    private readonly SceneObject _target, _other;
    private readonly Button _overlayButton;
    private int _buttonClicks;
    private readonly Sprite _dot = new() { Rect = new RectF(0, 0, 100, 100) };

    /// <summary>
    /// Counts the taps that really reach the object. Tap alone cannot tell, as it also succeeds
    /// while the overlay swallows the click.
    /// </summary>
    private sealed class Counter : Component, IClickHandler
    {
        public int Clicks;
        public void OnClick(PointerEvent e) => Clicks++;
    }

    public TutorialManagerTests()
    {
        // A camera is added only if the host has not brought one, so there are never two made
        // here.
        if (Camera.Main == null) ContentKit.Instantiate(Host, "game/MainCamera");
        _target = Tappable("Target", new Vector2(1f, 2f));
        _other = Tappable("Other", new Vector2(-1.5f, -3f));
        // A HUD button over the other object: the background must take taps above canvases too.
        var ui = SceneObject.CreateUi("Hud");
        ui.Add<Canvas>();
        var b = SceneObject.CreateUi("HudButton", ui);
        b.Add<Image>();
        b.Rect!.SizeDelta = new Vector2(300, 300);
        _overlayButton = b.Add<Button>();
        _overlayButton.Clicks.Subscribe(_ => _buttonClicks++);
        Host.Step();
        // The button is moved to the world point that TapButton hits; change both together.
        b.Transform.Position = new Vector3(0f, -5f, 0f);
        Host.Step();
    }

    public void Dispose() => _save.Dispose();

    private static SceneObject Tappable(string name, Vector2 at)
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = new Vector3(at, 0f);
        o.Add<BoxCollider>().Size = new Vector2(1f, 1f);
        o.Add<Counter>();
        return o;
    }

    private static int Clicks(SceneObject o) => o.Get<Counter>()!.Clicks;

    private static EventMessage Custom(string name) => new(EventMessage.EventType.Custom, name);

    /// <summary>
    /// Builds a step with the usual defaults. An empty finish name makes it end at a tap anywhere,
    /// while any other name makes it wait for that event. The target serves both as the spot to
    /// highlight and as the only object allowed to receive clicks.
    /// </summary>
    private static Step On(string id, string trigger, string finish = "", string target = "Target") => new()
    {
        ID = id, systemTag = 1, showTriggerMessage = Custom(trigger),
        finishByClickingAnywhere = finish.Length == 0, finishTriggerMessage = Custom(finish),
        posGoName = target, showCircle = true, showGesture = true, allowClick = true,
        allowClickObjectsNameList = { target },
    };

    private static Step With(Step s, Action<Step> change)
    {
        change(s);
        return s;
    }

    /// <summary>
    /// Changes the given step and returns the same object, so calls can be nested inside Make. Its
    /// own trigger stays set, which is why tests give followers the name "never": only the end of
    /// the followed step can start them.
    /// </summary>
    private static Step Follow(Step s, string followed)
    {
        s.followAfterTutorial = true;
        s.followedTutorialId = followed;
        return s;
    }

    private TutorialManager Make(params Step[] steps)
    {
        // The object is made detached so that sprites, gesture and steps are filled in before
        // Place puts it into the scene. Placing it first would let the manager start without its
        // steps.
        var o = SceneObject.CreateDetached("Tutorial");
        var m = o.Add<TutorialManager>();
        m.circleSprite = _dot;
        m.backgroundSprite = _dot;
        m.gestureTemplates.Add(ContentKit.Load<Template>(Host, "game/ui/tutorial/TutorialTap"));
        m.tutorialData.AddRange(steps);
        Lifecycle.Place(o, null);
        Host.Step();
        return m;
    }

    private static void Fire(string name) => MessageBus.Publish(Custom(name));

    private void Tap(SceneObject o) => Assert.True(Host.Engine.TapObject(o));

    /// <summary>
    /// Taps a point, not an object, and checks nothing, because in several tests the overlay is
    /// meant to block it.
    /// </summary>
    private void TapButton() => Host.Engine.TapWorld(new Vector2(0f, -5f));

    /// <summary>Steps until the current step is fully shown (its hole at size, gesture up).</summary>
    private void UntilShown(TutorialManager m) => Assert.True(Host.Engine.StepUntil(() => m.startReceiveMouseEvent, 120), "the step never showed");

    private static bool Passed(string id) => SaveHandler.GetSystemData(id, false);

    [Fact]
    public void AChainIsSavedOnlyWhenItsLastStepEndsAndOnlyItsTargetGetsTapsMeanwhile()
    {
        var m = Make(
            On("a", "go", "a_done"),
            Follow(On("b", "never", "b_done"), "a"),
            Follow(On("c", "never"), "b"));
        // Marks a and b as parts of a chain, so their own endings save nothing. c is left
        // unmarked, and its end saves all three.
        m.tutorialData[0].isInSerial = true;
        m.tutorialData[1].isInSerial = true;
        Assert.False(TutorialManager.TutorialShowing);

        Fire("go");
        Host.Step(2);
        Assert.True(TutorialManager.TutorialShowing);
        UntilShown(m);
        // The HUD button and the other object lie under the background; the target lets its tap through.
        TapButton();
        Tap(_other);
        Tap(_target);
        Assert.Equal((0, 0, 1), (_buttonClicks, Clicks(_other), Clicks(_target)));

        Fire("a_done");
        // Publishing ends the step within the call, before any frame passes. b takes over on the
        // following step.
        Assert.Null(m.currentTutorial);
        Assert.False(Passed("a"));
        Host.Step();
        Assert.Equal("b", m.currentTutorial?.ID);
        Fire("b_done");
        Assert.False(Passed("a") || Passed("b"));
        Host.Step();
        UntilShown(m);
        Tap(_other);
        Assert.Null(m.currentTutorial);
        Assert.True(Passed("a") && Passed("b") && Passed("c"));
        // The ending tap of a tap-anywhere step is not forwarded, even to an allowed object.
        Assert.Equal(0, Clicks(_other));

        Host.Step(10);
        TapButton();
        Assert.Equal(1, _buttonClicks);
        Assert.False(TutorialManager.TutorialShowing);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void AChainCutOffBeforeItsEndShowsAgainFromItsFirstStepAndAPassedOneNever()
    {
        // A function instead of an array, so that each manager gets new step objects and nothing
        // left on the old ones can carry over.
        var steps = () => new[] { With(On("a", "go", "a_done"), s => s.isInSerial = true), Follow(On("b", "never", "b_done"), "a") };
        var m = Make(steps());
        Fire("go");
        Host.Step(2);
        Fire("a_done");
        Host.Step(2);
        Assert.Equal("b", m.currentTutorial?.ID);
        // Writes the save while b is still open, the way a player quitting mid-chain would leave
        // it. Neither flag is set at that point, so the next manager begins at a.
        SaveHandler.WriteNow();
        m.Owner.Destroy();
        Host.Step();

        var again = Make(steps());
        Fire("go");
        Host.Step(2);
        Assert.Equal("a", again.currentTutorial?.ID);
        Fire("a_done");
        Host.Step(2);
        Fire("b_done");
        Assert.True(Passed("a") && Passed("b"));
        again.Owner.Destroy();
        Host.Step();

        var later = Make(steps());
        Fire("go");
        Host.Step(10);
        Assert.Null(later.currentTutorial);
        Assert.False(TutorialManager.TutorialShowing);
        // The background is made only when a step is shown, so null proves that the trigger had no
        // visible effect.
        Assert.Null(later.backgroundSR);
    }

    [Fact]
    public void TapsDuringTheDelayAreIgnoredAndAFinishingEventDuringItEndsTheStepUnshown()
    {
        // Both steps wait one second before showing. The first ends by a tap, the second by an
        // event, and the two are treated differently during that wait.
        var m = Make(With(On("wait", "go"), s => s.showingDelay = 1f), With(On("ev", "go2", "ev_done"), s => s.showingDelay = 1f));
        Fire("go");
        Host.Step();
        Tap(_target);
        // Half of the one-second delay has passed, so this second tap still falls inside it and
        // must not end the step or reach the target.
        Host.StepSeconds(0.5);
        Tap(_target);
        Assert.Equal("wait", m.currentTutorial?.ID);
        Assert.Equal(0, Clicks(_target));
        UntilShown(m);
        Tap(_other);
        Assert.Null(m.currentTutorial);
        Assert.True(Passed("wait"));

        // Gives the first step's background time to fade to alpha 0, so the fade measured next
        // starts from nothing.
        Host.StepSeconds(1);
        Assert.Equal(0f, m.backgroundSR!.Color.A);
        Fire("go2");
        Host.StepSeconds(0.2);
        // Taken before the finishing event. After 0.2 seconds the fade should be under way, above
        // 0 but below the configured alpha. The missing circle shows that the step itself never
        // appeared, yet it is still saved.
        var alpha = m.backgroundSR!.Color.A;
        Fire("ev_done");
        Assert.Null(m.currentTutorial);
        Assert.Null(m.circleGo);
        Assert.True(alpha > 0f && alpha < m.backgroundColor.A);
        Assert.True(Passed("ev"));
    }

    [Fact]
    public void TheHoleShrinksByAQuarterEachFrameToItsSizeBeforeTheGestureShows()
    {
        var m = Make(On("hole", "go"));
        Fire("go");
        Host.Step(2);
        var scales = new List<float>();
        // Collects one scale per frame until the gesture appears. The limit of 30 keeps a gesture
        // that never comes from looping forever.
        for (var i = 0; i < 30 && m.gestureGo == null; i++)
        {
            scales.Add(m.circleGo!.Transform.LocalScale.X);
            Host.Step();
        }
        Assert.Equal(100f, scales[0]);
        // Each frame multiplies the scale by 0.8, which is the same as dividing it by 1.25: 100,
        // 80, 64 and so on. 100 times 0.8 to the 21st power is about 0.92, and one frame later
        // about 0.74, so the hole dips below 1 for two frames before it is set to exactly 1.
        Assert.Equal(80f, scales[1], 3);
        Assert.Equal(0.92f, scales[21], 2);
        Assert.Equal(0.74f, scales[22], 2);
        // Exactly its size on the 23rd frame after it was made; the gesture comes on the next.
        Assert.Equal(1f, scales[23]);
        Assert.Equal(24, scales.Count);
        Assert.NotNull(m.gestureGo);
        Assert.Equal(new Vector2(1f, 2f), new Vector2(m.circleGo!.Transform.Position.X, m.circleGo.Transform.Position.Y));
    }

    [Fact]
    public void TheBackgroundStaysUpFiveFramesAfterTheLastStepAndAFollowUpKeepsItUp()
    {
        var m = Make(On("one", "go", "one_done"), Follow(On("two", "never", "two_done"), "one"));
        Fire("go");
        Host.Step(2);
        Fire("one_done");
        // Eight frames outlast the five-frame linger, so the background can still be up only
        // because the follow-up step holds it.
        for (var i = 0; i < 8; i++) { Host.Step(); Assert.True(TutorialManager.TutorialShowing); }
        Fire("two_done");
        // Four frames after the last step the overlay must still be up, and after six it must be
        // gone. The collider is checked too, since an enabled one would go on blocking taps.
        Host.Step(4);
        Assert.True(TutorialManager.TutorialShowing);
        Host.Step(2);
        Assert.False(TutorialManager.TutorialShowing);
        Assert.False(m.backgroundCollider!.Enabled);
    }

    [Fact]
    public void AStepWithoutATargetForTenSecondsEndsUnsavedWithoutItsFollowUpAndShowsAgainAtItsTrigger()
    {
        var m = Make(On("lost", "go", target: "Nowhere"), Follow(On("next", "never"), "lost"));
        Fire("go");
        // Nine seconds is still under the limit, so the step waits and its background goes on
        // blocking the HUD button. The 1.5 seconds added below bring the total to 10.5, past the
        // limit.
        Host.StepSeconds(9);
        Assert.Equal("lost", m.currentTutorial?.ID);
        TapButton();
        Assert.Equal(0, _buttonClicks);
        Host.StepSeconds(1.5);
        Assert.Null(m.currentTutorial);
        Assert.Contains(Host.Warnings, w => w.Contains("\"lost\"") && w.Contains("Nowhere"));
        Host.Step(6);
        Assert.False(TutorialManager.TutorialShowing);
        Assert.False(Passed("lost"));
        // The follower must not be queued either, as its predecessor never truly finished.
        Assert.Empty(m.tutorialQueue);
        // The player goes on.
        TapButton();
        Assert.Equal(1, _buttonClicks);

        // Because nothing was saved, the same trigger works again.
        Fire("go");
        Host.Step();
        Assert.Equal("lost", m.currentTutorial?.ID);
    }

    [Fact]
    public void AShownStepWhoseTargetIsDestroyedEndsUnsavedAndThePlayerGoesOn()
    {
        // With updateCirclePos set, the step still depends on its target after it has been shown,
        // so destroying the object must end it.
        var m = Make(With(On("gone", "go", "gone_done"), s => s.updateCirclePos = true));
        Fire("go");
        Host.Step();
        UntilShown(m);
        _target.Destroy();
        // Rounds the limit up to whole seconds and adds half a second, so the wait stays past it
        // if the constant changes.
        Host.StepSeconds(MathF.Ceiling(TutorialManager.MissingTargetSeconds) + 0.5);
        Assert.Null(m.currentTutorial);
        Assert.False(Passed("gone"));
        Assert.Contains(Host.Warnings, w => w.Contains("\"gone\""));
        Host.Step(6);
        Tap(_other);
        Assert.Equal(1, Clicks(_other));
    }

    [Fact]
    public void BadStepsAreToldAtStartAndShowWhatTheyCan()
    {
        // Make supplies a single gesture, so index 5 is out of range, and text 999 has no entry.
        // The step must still show its hole and end normally, without the two missing parts.
        var dup = With(On("twice", "go"), s => { s.gestureTemplateIndex = 5; s.showText = true; s.textIndex = 999; });
        var m = Make(dup, On("twice", "go2"), Follow(On("orphan", "never"), "nobody"));
        Assert.Contains(Host.Errors, e => e.Contains("\"twice\"") && e.Contains("twice"));
        Assert.Contains(Host.Errors, e => e.Contains("\"orphan\"") && e.Contains("nobody"));
        // Drops the start-up errors, so the checks below see only what is logged while the step is
        // shown.
        Host.Logged.Clear();

        // The second "twice" was never armed: its trigger queues nothing.
        Fire("go2");
        Host.Step(3);
        Assert.Null(m.currentTutorial);
        Fire("go");
        // Forty frames are more than the 24 the hole needs before a gesture would appear, so a
        // null gesture here is not just early.
        Host.Step(40);
        Assert.True(m.startReceiveMouseEvent);
        Assert.Null(m.gestureGo);
        Assert.Null(m.textGo);
        // Exactly one warning is wanted for each missing part, not one per frame.
        Assert.Single(Host.Warnings, w => w.Contains("gesture 5"));
        Assert.Single(Host.Warnings, w => w.Contains("tutorials_999"));
        Tap(_other);
        Assert.True(Passed("twice"));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void AStepAlreadyPassedWhenItLeavesTheQueueShowsNothing()
    {
        var m = Make(On("once", "go", "once_done"));
        // Both triggers arrive before the host steps, and the flag is then set while they wait.
        // The passed check must therefore be repeated when a step leaves the queue, not only when
        // its trigger fires.
        Fire("go");
        Fire("go");
        SaveHandler.SetSystemData("once", true);
        Host.Step(5);
        Assert.Null(m.currentTutorial);
        Assert.Null(m.backgroundSR);
        Assert.False(TutorialManager.TutorialShowing);
    }
}
