/*
 * Tests the animations that fade or scale an object while it is shown or hidden. Their SetActive
 * returns a stream that does nothing until it is subscribed, so Start subscribes and records when
 * it completes. Each test lets the host step once for initialisation, starts a show or hide,
 * advances the time and checks the object's active flag together with its visible value.
 */
namespace Roomlight.Game.Tests.Foundation;

public sealed class ShowHideAnimationTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Run
    {
        /// <summary>
        /// Set on completion whatever the result, so it says that the stream ended and not that it
        /// succeeded.
        /// </summary>
        public bool Completed;
        public IDisposable Sub = Disposable.Empty;
    }

    private static Run Start(Observable<Unit> s)
    {
        // Created before the subscription, because a stream may complete inside Subscribe, as the
        // group without sprites does below.
        var r = new Run();
        r.Sub = s.Subscribe(_ => { }, _ => r.Completed = true);
        return r;
    }

    private SceneObject Root()
    {
        SceneObject.Create("Camera"); // initialisation needs two root objects
        return SceneObject.CreateUi("Panel");
    }

    [Fact]
    public void AFadeFromHiddenStartsTransparentFadesInAndCompletesAtItsTime()
    {
        var o = Root();
        var img = o.Add<Image>();
        // Must come before the first step: set-up finds the object hidden and therefore gives the
        // image an alpha of 0.
        o.SetActive(false);
        var fade = o.Add<FadeActivationAnimation>();
        fade.fadeTime = 0.3f;
        _host.Step();
        Assert.Equal(0f, img.Color.A);

        var show = fade.SetActive(true);
        Assert.False(o.ActiveSelf); // cold until subscribed
        var run = Start(show);
        Assert.True(o.ActiveSelf);
        // Half of the 0.3 seconds, so the alpha should be near 0.5. The wide range leaves room for
        // the length of a frame.
        _host.StepSeconds(0.15);
        Assert.InRange(img.Color.A, 0.3f, 0.7f);
        Assert.False(run.Completed);
        _host.StepSeconds(0.2);
        Assert.True(run.Completed);
        Assert.Equal(1f, img.Color.A, 3);
    }

    /// <summary>
    /// Each name selects a case in Make. A name without a case of its own falls to the default
    /// there and runs as the tween.
    /// </summary>
    public static TheoryData<string> Members => new() { "Fade", "FadeNewNew", "SpriteGroup", "Tween" };

    /// <summary>
    /// Builds one kind of animation on the object and returns it with a function that reads its
    /// visible value, 1 when shown and 0 when hidden. The fields are set before the animation is
    /// added to the object.
    /// </summary>
    private (ActivationAnimationControllerBase anim, Func<float> alpha) Make(string kind, SceneObject o)
    {
        switch (kind)
        {
            case "Fade":
            {
                var g = o.Add<UiGroup>();
                var a = new FadeActivationAnimation { fadeTime = 0.3f, fadeType = FadeActivationAnimation.FadeType.CanvasGroup };
                o.Add(a);
                return (a, () => g.Alpha);
            }
            case "FadeNewNew":
            {
                // The sprite sits on a child, so this case also shows that the fade reaches below
                // its own object.
                var child = SceneObject.Create("Child", o).Add<SpriteView>();
                var a = new FadeActivationAnimation_New_New { fadeTime = 0.3f, fadeType = FadeActivationAnimation_New_New.FadeType.SpriteGroup };
                o.Add(a);
                return (a, () => child.Color.A);
            }
            case "SpriteGroup":
            {
                var s = o.Add<SpriteView>();
                var a = new SpriteGroupFadeActivationAnimation { fadeTime = 0.3f };
                o.Add(a);
                return (a, () => s.Color.A);
            }
            default:
            {
                var target = SceneObject.Create("Tweens", o);
                // Both tweens have AutoPlay off, so they wait until the animation starts them by
                // id: "close" scales to 0 and "open" scales back to 1. The scale therefore stands
                // in for the alpha of the other kinds.
                var t = target.Add<TweenComponent>();
                t.Id = "close"; t.AutoPlay = false; t.Property = TweenKind.Scale; t.EndVector = System.Numerics.Vector3.Zero; t.Duration = 0.3f;
                var t2 = target.Add<TweenComponent>();
                t2.Id = "open"; t2.AutoPlay = false; t2.Property = TweenKind.Scale; t2.EndVector = System.Numerics.Vector3.One; t2.Duration = 0.3f;
                var a = new ActivationAnimationWithTween { targetController = target };
                o.Add(a);
                return (a, () => target.Transform.LocalScale.X);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void AShowDuringAHideKeepsTheObjectUpAndALaterHideStillHides(string kind)
    {
        var o = Root();
        var (anim, alpha) = Make(kind, o);
        _host.Step();
        var hide = Start(anim.SetActive(false));
        _host.StepSeconds(0.1);
        var show = Start(anim.SetActive(true));
        // The hide began 0.1 seconds before the show and would end 0.2 seconds from here. The wait
        // passes both ends, so a late deactivation would be seen.
        _host.StepSeconds(0.6);
        // The overtaken hide still completes, so its subscriber is not left waiting, but it no
        // longer deactivates the object.
        Assert.True(hide.Completed);
        Assert.True(show.Completed);
        Assert.True(o.ActiveSelf);
        Assert.Equal(1f, alpha(), 2);

        // Checks that the show cancelled only the earlier hide and not those that come after it.
        var again = Start(anim.SetActive(false));
        _host.StepSeconds(0.6);
        Assert.True(again.Completed);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void UnderAHiddenParentTheNewFadeJumpsAndStillDeactivatesAfterItsTime()
    {
        SceneObject.Create("Camera");
        var parent = SceneObject.CreateUi("Parent");
        var o = SceneObject.CreateUi("Child", parent);
        var img = o.Add<Image>();
        var fade = o.Add<FadeActivationAnimation_New>();
        fade.fadeTime = 0.3f;
        _host.Step();
        Assert.Equal(1f, img.Color.A); // no transparent start
        parent.SetActive(false);
        // The object is active itself but not visible below its hidden parent. The alpha jumps to
        // 0 at once, while deactivation and completion still wait out the 0.3 seconds.
        var run = Start(fade.SetActive(false));
        Assert.Equal(0f, img.Color.A);
        Assert.True(o.ActiveSelf);
        _host.StepSeconds(0.35);
        Assert.True(run.Completed);
        Assert.False(o.ActiveSelf);
        o.SetActive(true);
        // Brings the alpha into line with the object's active state, since the plain SetActive
        // before it does not start the fade.
        fade.SetState();
        Assert.Equal(1f, img.Color.A);
    }

    [Fact]
    public void TweenTimesAreTheLongestOfEachIdAndASpritelessGroupIsDoneAtOnce()
    {
        var o = Root();
        var target = SceneObject.Create("Tweens", o);
        foreach (var (id, delay, duration) in new[] { ("open", 0.2f, 0.5f), ("open", 0f, 0.3f), ("close", 0.1f, 0.2f) })
        {
            var t = target.Add<TweenComponent>();
            t.Id = id; t.Delay = delay; t.Duration = duration; t.AutoPlay = false; t.Property = TweenKind.Fade;
        }
        var withTween = new ActivationAnimationWithTween { targetController = target };
        o.Add(withTween);
        var empty = SceneObject.Create("Empty");
        var group = empty.Add<SpriteGroupFadeActivationAnimation>();
        _host.Step();
        // The time of an id is its largest sum of delay and duration. For "open" that is the
        // larger of 0.2 + 0.5 and 0 + 0.3, so 0.7; for "close" it is 0.1 + 0.2 = 0.3.
        Assert.Equal(0.7f, withTween.openMaxTime, 4);
        Assert.Equal(0.3f, withTween.closeMaxTime, 4);
        Assert.Same(target.Get<TweenComponent>(), withTween.anim);

        // There is nothing to fade, so both hide and show complete during Subscribe, and no step
        // is needed before the checks.
        var hide = Start(group.SetActive(false));
        Assert.True(hide.Completed);
        Assert.False(empty.ActiveSelf);
        var show = Start(group.SetActive(true));
        Assert.True(show.Completed);
        Assert.True(empty.ActiveSelf);
    }

    [Fact]
    public void ALoopingTweenCountsItsDelayAndOneDurationTowardsTheShowTime()
    {
        var o = Root();
        var target = SceneObject.Create("Tweens", o);
        var t = target.Add<TweenComponent>();
        t.Id = "open"; t.Delay = 0.1f; t.Duration = 0.2f; t.Loops = 3; t.AutoPlay = false; t.Property = TweenKind.Fade;
        var withTween = new ActivationAnimationWithTween { targetController = target };
        o.Add(withTween);
        _host.Step();
        // One pass counts, 0.1 + 0.2 = 0.3, and not the 0.7 that three passes would take. The show
        // below therefore completes within 0.35 seconds.
        Assert.Equal(0.3f, withTween.openMaxTime, 4);

        o.SetActive(false);
        var show = Start(withTween.SetActive(true));
        _host.StepSeconds(0.35);
        Assert.True(show.Completed);
    }

    [Fact]
    public void AMissingFadeTargetIsLoggedAndTheObjectStillShowsAndHides()
    {
        var o = Root();
        var fade = o.Add<FadeActivationAnimation>();
        // The object has no sprite to fade. Set-up logs this with the object's name and the fade
        // type, and hiding must still deactivate the object.
        fade.fadeType = FadeActivationAnimation.FadeType.Sprite;
        fade.fadeTime = 0.1f;
        _host.Step();
        Assert.Contains(_host.Errors, e => e.Contains("Panel") && e.Contains("Sprite"));
        Start(fade.SetActive(false));
        _host.StepSeconds(0.2);
        Assert.False(o.ActiveSelf);
    }
}
