/*
 * Drives tweens through a component that holds the settings and creates its tween when played.
 * Most tests attach components with auto-play off, call the static operations on an object, by id
 * or for a whole tree, then step the host and compare the written values. The component's Tween
 * property tells whether a tween exists: it is null before the first play, after a kill and when
 * no target can be found.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Tweening;

public sealed class TweenComponentTests : TweenTestBase
{
    /// <summary>
    /// Draws nothing; it is here to give fades and colour tweens a graphic whose Color they can
    /// write.
    /// </summary>
    private sealed class Box : Graphic
    {
        public override void Emit(in UiEmitContext ctx, RenderList list) { }
    }

    private TweenComponent AddTween(SceneObject o, string id, TweenKind kind, Action<TweenComponent>? set = null)
    {
        var c = new TweenComponent { Id = id, Property = kind, AutoPlay = false, Duration = 0.5f, Ease = Ease.Linear };
        // Settings go in before the component is added, so they are complete by the time it joins
        // the object.
        set?.Invoke(c);
        o.Add(c);
        return c;
    }

    [Fact]
    public void PlaysByIdAndCallsBackWithItself()
    {
        var open = AddTween(Obj, "open", TweenKind.MoveX, c => c.EndFloat = 3f);
        var close = AddTween(Obj, "close", TweenKind.MoveX, c => c.EndFloat = -3f);
        object? got = null;
        open.OnComplete.Add(v => got = v);

        // Play returns how many components matched: one for this id and, further down, 0 for an
        // unknown one.
        Assert.Equal(1, TweenComponent.Play(Obj, "open"));
        Seconds(0.6);
        Assert.Equal(3f, X);
        Assert.Same(open, got);
        Assert.Null(close.Tween);

        Assert.Same(close, TweenComponent.Find(Obj, "close"));
        Assert.Equal(2, TweenComponent.FindAll(Obj).Count);
        Assert.Equal(0, TweenComponent.Play(Obj, "missing"));
    }

    [Fact]
    public void AutoPlaysAtTheFirstEnableOnItsTarget()
    {
        var target = SceneObject.Create("Target");
        // Target and holder both start inactive and only the holder is switched on later, so the
        // start must come from the holder's enable. The target is scaled while still inactive.
        target.SetActive(false);
        var holder = SceneObject.Create("Holder");
        holder.SetActive(false);
        var c = new TweenComponent { Target = target, Property = TweenKind.Scale, EndVector = new Vector3(2, 2, 1), Duration = 0.25f, Delay = 0.25f };
        holder.Add(c);
        Seconds(0.5);
        Assert.Null(c.Tween);
        holder.SetActive(true);
        Assert.NotNull(c.Tween);
        Assert.Same(target, c.Tween!.Target);
        Seconds(0.6);
        Assert.Equal(new Vector3(2, 2, 1), target.Transform.LocalScale);
    }

    [Fact]
    public void RewindPlayForwardAndPlayBackwardsOfAKeptTween()
    {
        // KeepAlive leaves the tween usable after it reaches its end, which the backwards run
        // needs.
        var c = AddTween(Obj, "", TweenKind.MoveX, c => { c.EndFloat = 4f; c.KeepAlive = true; });
        TweenComponent.PlayForward(Obj);
        Seconds(0.6);
        Assert.Equal(4f, X);
        TweenComponent.PlayBackwards(Obj);
        Seconds(0.25);
        Assert.Equal(2f, X, 1);
        TweenComponent.Rewind(Obj);
        Assert.Equal(0f, X);
        TweenComponent.PlayForward(Obj);
        Seconds(0.25);
        Assert.Equal(2f, X, 1);
        TweenComponent.Kill(Obj);
        Assert.Null(c.Tween);
    }

    [Fact]
    public void FromAndRelativeSettingsAndFadesOfGraphics()
    {
        var box = Obj.Add<Box>();
        // With From, EndFloat is the start: alpha jumps to 0 and climbs back to its current 1. One
        // frame of a 0.5 s fade gives about 0.033, inside the range checked below.
        AddTween(Obj, "fade", TweenKind.Fade, c => { c.EndFloat = 0f; c.From = true; });
        AddTween(Obj, "nudge", TweenKind.MoveY, c => { c.EndFloat = 2f; c.Relative = true; });
        // Set after the component was configured but before it plays, so the relative move ends at
        // 1 + 2 = 3.
        Tr.Position = new Vector3(0, 1, 0);
        TweenComponent.Play(Obj, "fade");
        TweenComponent.Play(Obj, "nudge");
        Host.Step();
        Assert.InRange(box.Color.A, 0f, 0.1f);
        Seconds(0.6);
        Assert.Equal(1f, box.Color.A);
        Assert.Equal(3f, Tr.Position.Y);

        var tinted = SceneObject.Create("Tinted").Add<Box>();
        Tweens.Color(tinted, new Color(0, 1, 0, 1), 0.2f);
        Seconds(0.3);
        Assert.Equal(new Color(0, 1, 0, 1), tinted.Color);
    }

    [Fact]
    public void RestartAllInTreeCanSkipInactiveParts()
    {
        var child = SceneObject.Create("Child", Obj);
        var hidden = SceneObject.Create("Hidden", Obj);
        var top = AddTween(Obj, "", TweenKind.MoveX, c => c.EndFloat = 1f);
        var mid = AddTween(child, "", TweenKind.MoveX, c => c.EndFloat = 1f);
        var off = AddTween(hidden, "", TweenKind.MoveX, c => c.EndFloat = 1f);
        hidden.SetActive(false);
        // The count covers the object itself and its active child; the hidden one is skipped and
        // gets no tween.
        Assert.Equal(2, TweenComponent.RestartAllInTree(Obj, activeOnly: true));
        Assert.NotNull(top.Tween);
        Assert.NotNull(mid.Tween);
        Assert.Null(off.Tween);
        // Without the filter the inactive object is counted too, and its tween is created although
        // it is hidden.
        Assert.Equal(3, TweenComponent.RestartAllInTree(Obj, activeOnly: false));
        Assert.NotNull(off.Tween);
    }

    [Fact]
    public void DestroyingTheComponentKillsItsTweenWithoutCompleting()
    {
        var c = AddTween(Obj, "", TweenKind.MoveX, c => c.EndFloat = 1f);
        var completed = false;
        c.OnComplete.Add(() => completed = true);
        c.Play();
        // Kept in a local so the tween can still be examined once its component is destroyed.
        var t = c.Tween!;
        Seconds(0.1);
        c.Destroy();
        Assert.False(t.IsActive);
        Seconds(0.5);
        Assert.False(completed);
    }

    [Fact]
    public void MissingTargetIsLoggedOnceAndNothingPlays()
    {
        // Nothing on this object can be filled, so neither call creates a tween, and the second
        // adds no further error.
        var c = AddTween(Obj, "", TweenKind.Fill, c => c.EndFloat = 0f);
        c.Play();
        c.Play();
        Assert.Null(c.Tween);
        Assert.Equal(1, Log.ErrorCount);
    }
}
