/*
 * Drives AnimStateMachine through a two-layer controller and checks which states it enters, which
 * triggers it takes and when a state counts as finished. xUnit builds the class anew for each
 * test, so each one starts in Idle on layer 0 and Still on layer 1. Play and SetTrigger change the
 * state within the call, while playback and the expiry of a waiting trigger need a Step.
 */
namespace Roomlight.Engine.Tests.Animation;

public sealed class AnimStateMachineTests : IDisposable
{
    private readonly AnimFixture _f = new();
    private readonly SceneObject _obj;
    private readonly AnimStateMachine _m;

    public AnimStateMachineTests()
    {
        _f.Clip("anim/idle", AnimFixture.Ramp("Loop"));
        _f.Clip("anim/open", AnimFixture.Ramp());
        _f.Clip("anim/shake", """{ "tracks": [ { "property": "rotation.z", "keys": [[0, 0], [0.5, 30]] } ] }""");
        // Both layers listen for Open, which is how the tests see who uses a trigger up.
        // Transitions without a "from" match from any state, and Closed and Still are states
        // without a clip.
        var controller = _f.Asset<AnimController>("anim/door", "controller", """
            { "layers": [
              { "name": "Base", "default": "Idle",
                "states": [ { "name": "Idle", "clip": "anim/idle" }, { "name": "Open", "clip": "anim/open" },
                            { "name": "Closed" } ],
                "transitions": [ { "from": "Idle", "trigger": "Open", "to": "Open" },
                                 { "from": "Closed", "trigger": "Knock", "to": "Idle" },
                                 { "trigger": "Reset", "to": "Idle" } ] },
              { "name": "Extra", "default": "Still",
                "states": [ { "name": "Still" }, { "name": "Shake", "clip": "anim/shake", "speed": 2 } ],
                "transitions": [ { "trigger": "Open", "to": "Shake" }, { "trigger": "Wobble", "to": "Shake" } ] } ] }
            """);
        _obj = SceneObject.Create("Door");
        _m = _obj.Add<AnimStateMachine>();
        _m.Controller = controller;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EnablingEntersTheDefaultsAndClipsComeInControllerOrder()
    {
        Assert.Equal("Idle", _m.CurrentState(0));
        Assert.Equal("Still", _m.CurrentState(1));
        Assert.Null(_m.CurrentState(2));
        Assert.Equal(["idle", "open", "shake"], _m.Clips.Select(c => c.Name));

        // 90 frames are 1.5 s of a 1 s loop, so the clip stands at 0.5 s and x reads 30.
        _f.Step(90);
        Assert.Equal(30f, _obj.Transform.LocalPosition.X, 3); // the idle loop wrapped once
        Assert.False(_m.IsFinished());
    }

    [Fact]
    public void ATriggerIsTakenByTheFirstMatchingTransitionOnly()
    {
        _m.SetTrigger("Open");

        Assert.Equal("Open", _m.CurrentState(0));
        Assert.Equal("Still", _m.CurrentState(1)); // the base layer used it up

        // Only the Extra layer knows Wobble, so the base layer lets it pass down.
        _m.SetTrigger("Wobble");
        Assert.Equal("Shake", _m.CurrentState(1));
        _m.SetTrigger("Reset");
        Assert.Equal("Idle", _m.CurrentState(0));
    }

    [Fact]
    public void AnUnmatchedTriggerWaitsOnlyUntilTheEndOfItsFrame()
    {
        // Only Closed leaves on Knock, so in Open the trigger waits.
        _m.Play("Open");
        _m.SetTrigger("Knock");
        Assert.Equal("Open", _m.CurrentState());
        // Entering Closed looks at the waiting trigger, so this single call ends in Idle.
        _m.Play("Closed");
        Assert.Equal("Idle", _m.CurrentState());

        _m.Play("Open");
        _m.SetTrigger("Knock");
        _m.ResetTrigger("Knock");
        _m.Play("Closed");
        Assert.Equal("Closed", _m.CurrentState());

        _m.Play("Open");
        _m.SetTrigger("Knock");
        // One frame is enough to drop Knock, so Closed is entered and kept.
        _f.Step();
        _m.Play("Closed");
        Assert.Equal("Closed", _m.CurrentState());
    }

    [Fact]
    public void ANonLoopingStateFinishesAndHoldsItsEnd()
    {
        var finished = new List<string>();
        _m.StateFinished.Subscribe(finished.Add);
        _m.Play("Shake", 1);                        // speed 2: 0.5 s of clip in 15 frames

        _f.Step(14);
        Assert.False(_m.IsFinished(1));
        _f.Step();
        Assert.True(_m.IsFinished(1));
        Assert.Equal(["Shake"], finished);
        // Ten frames past the end, the rotation still holds 30 and the end is not reported again.
        _f.Step(10);
        Assert.Equal(30f, _obj.Transform.LocalRotationZ, 3);
        Assert.Equal(["Shake"], finished);

        // Playing a finished state restarts it and writes its first key at once, with no step
        // between.
        _m.Play("Shake", 1);
        Assert.False(_m.IsFinished(1));
        Assert.Equal(0f, _obj.Transform.LocalRotationZ, 3);
    }

    [Fact]
    public void UnknownStatesAndLayersAreRefusedAndLoggedOnce()
    {
        Assert.False(_m.Play("Fly"));
        Assert.False(_m.Play("Fly"));
        Assert.False(_m.Play("Idle", 5));
        Assert.Equal("Idle", _m.CurrentState());
        // Three refusals give two warnings: the second "Fly" is silent, and layer 5 brings its
        // own.
        Assert.Equal(2, _f.Warnings.Count);
    }
}
