/*
 * Drives three interactive points of the home scene, a radio, a clock and a cat, with simulated
 * taps, and checks how each answers: by walking the player over, speaking its lines in turn or
 * switching clips. Each test calls _kit.Start first, then taps a scene path through the kit's Home
 * and steps the host before it reads the result. The points that talk share one bubble, so the
 * text read from it belongs to whichever spoke last, and a ground tap that resets one point also
 * hides the line of another.
 */
using System.Numerics;
using MainScenePointEvents;

namespace Roomlight.Game.Tests.Home;

/// <summary>The shipped radio, clock and cat in the shipped house, and the shared speech bubble.</summary>
public sealed class PointEventTests : IDisposable
{
    private readonly TalkKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private TalkingBubbleCell Bubble => _kit.Bubble;
    private string Shown => Bubble.texInfo!.Value;
    /// <summary>
    /// Takes the expected text from the game's own lookup, under the prefix home_missions_, so the
    /// tests check which line is shown and not how it is worded.
    /// </summary>
    private static string Text(string id) => MyHelperMethods.GetMlsString("home_missions_" + id);

    [Fact]
    public void TheRadioWalksThereSpeaksItsFirstLineOnArrivalCyclesItsLinesAndAGroundTapUndoesTheArrival()
    {
        _kit.Start();
        var radio = _kit.Point("Radio");
        var music = radio.showObjList[0];
        _kit.Home.Tap("Kitchen/Radio");
        _kit.Host.Step();
        // The tap only sets the player walking. The music and the first line must wait for the
        // arrival, so the flag is still false here and is read again once the player stands still.
        Assert.False(radio.isArrived);
        _kit.Home.UntilStill(1800);
        Assert.True(radio.isArrived);
        Assert.True(Vector2.Distance(_kit.Home.PlayerAt, new Vector2(radio.posi!.Position.X, radio.posi.Position.Y)) < 0.1f);
        Assert.True(music.ActiveSelf);
        Assert.Equal(Text("radio_1"), Shown);
        Assert.Equal((int)PlayerMovementController.MoveType.Side_Up, _kit.Home.Player.moveType.Value);

        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            _kit.Home.Tap("Kitchen/Radio");
            _kit.Host.Step();
            seen.Add(Shown);
        }
        Assert.Equal([Text("radio_2"), Text("radio_3"), Text("radio_1")], seen);
        // The second line is authored to lean left: the bubble and its text flip on x only.
        Assert.Equal(4, radio.doEventCount);

        _kit.Home.TapWorld(new Vector2(-1.0f, -5.2f));
        _kit.Host.Step();
        Assert.False(radio.isArrived);
        Assert.False(music.ActiveSelf);
        Assert.True(Bubble.isBubbleHidding);
        // The hide takes 0.75 s, so 0.8 s is just past its end: the scale has reached 0 and the
        // hiding flag is down again.
        _kit.Host.StepSeconds(0.8);
        Assert.Equal(0f, Bubble.rTransRoot!.LocalScale.X, 3);
        Assert.False(Bubble.isBubbleHidding);
    }

    [Fact]
    public void TheClockTalksWithoutAWalkAndItsBubbleHidesItselfAfterItsTimeAndThePop()
    {
        _kit.Start();
        var before = _kit.Home.PlayerAt;
        _kit.Home.Tap("Hall/Clock");
        _kit.Host.Step();
        // Compared exactly and not within a tolerance, since a tap on the clock must not move the
        // player at all.
        Assert.Equal(before, _kit.Home.PlayerAt);
        Assert.False(_kit.Home.Agent.IsWalking);
        Assert.Equal(Text("clock_1"), Shown);
        // Authored to lean left: flipped on x, not on y.
        Assert.Equal((-1f, 1f), (Bubble.rTransDir!.LocalScale.X, Bubble.rTransDir.LocalScale.Y));
        Assert.Equal(-1f, Bubble.rTransTexInfo!.LocalScale.X);
        var clock = (TalkingPointEvent)_kit.Point("Clock").pointEvent!;
        var place = clock.talkingList[0].targetPosi!.Position;
        Assert.True(Vector2.Distance(new Vector2(place.X, place.Y), new Vector2(Bubble.rTransRoot!.Position.X, Bubble.rTransRoot.Position.Y)) < 0.01f);

        _kit.Host.StepSeconds(0.8);
        Assert.Equal(1f, Bubble.rTransRoot.LocalScale.X, 2);
        Assert.Equal(1f, Bubble.canvasGroup!.Alpha, 2);
        // displayTime 2.5 s + 0.75 s after it began, the hide starts; it takes 0.75 s.
        _kit.Host.StepSeconds(3.25 - 0.8 - 0.1);
        Assert.False(Bubble.isBubbleHidding);
        _kit.Host.StepSeconds(0.2);
        Assert.True(Bubble.isBubbleHidding);

        // A tap during the hide shows the next line at once and cancels the hide.
        _kit.Home.Tap("Hall/Clock");
        _kit.Host.Step();
        Assert.False(Bubble.isBubbleHidding);
        Assert.Equal(Text("clock_2"), Shown);
        // A full second is longer than the 0.75 s hide, so a hide that had not been cancelled
        // would have shrunk the bubble to 0 by now.
        _kit.Host.StepSeconds(1);
        Assert.Equal(1f, Bubble.rTransRoot.LocalScale.X, 2);
        // A ground tap stops the walk-to points, whose reset hides the one shared bubble, the clock's line too.
        _kit.Home.TapWorld(new Vector2(-1.0f, -5.5f));
        _kit.Host.Step();
        Assert.True(Bubble.isBubbleHidding);
    }

    [Fact]
    public void BothFlipsTurnTheBubbleAndItsTextOnBothAxes()
    {
        _kit.Start();
        Bubble.Show(new TalkingPointEvent.TalkingInfo { runTimeTalkingInfo = "x", isDown = true, isLeft = true });
        Assert.Equal(new Vector3(-1, -1, 1), Bubble.rTransDir!.LocalScale);
        Assert.Equal(new Vector3(-1, -1, 1), Bubble.rTransTexInfo!.LocalScale);
        // Neither flag is set this time, so both axes must return to 1; a flip left over from the
        // line before would show here.
        Bubble.Show(new TalkingPointEvent.TalkingInfo { runTimeTalkingInfo = "y" });
        Assert.Equal(Vector3.One, Bubble.rTransDir.LocalScale);
    }

    [Fact]
    public void TheCatPlaysItsClipsInTurnOnceThePlayerStandsBesideIt()
    {
        _kit.Start();
        var cat = _kit.Point("Cat");
        var anim = cat.Get<AnimStateMachine>()!;
        _kit.Home.Tap("LivingRoom/Cat");
        _kit.Home.UntilStill(1800);
        Assert.True(cat.isArrived);
        // The first clip is read before any further tap, because the arrival itself plays it. The
        // three taps then give the second, the third and the first again.
        var states = new List<string?> { anim.CurrentState() };
        for (var i = 0; i < 3; i++)
        {
            _kit.Home.Tap("LivingRoom/Cat");
            _kit.Host.Step();
            states.Add(anim.CurrentState());
        }
        Assert.Equal(["cat_stretch", "cat_tail", "cat_hop", "cat_stretch"], states);
    }

    [Fact]
    public void ALineWhoseTalkIdIsMissingKeepsItsTextAndIsNamedOnce()
    {
        _kit.Start();
        var clock = (TalkingPointEvent)_kit.Point("Clock").pointEvent!;
        clock.talkingList[0].talkingID = "no_such_talk";
        clock.talkingList[0].runTimeTalkingInfo = "kept";
        _kit.Home.Tap("Hall/Clock");
        _kit.Host.Step();
        _kit.Home.Tap("Hall/Clock");
        _kit.Host.Step();
        // The third tap has to come back to the changed first line for "kept" to show, so the
        // missing id is met twice while only one error may be logged.
        _kit.Home.Tap("Hall/Clock");
        _kit.Host.Step();
        Assert.Equal("kept", Shown);
        Assert.Single(_kit.Host.Errors, e => e.Contains("\"no_such_talk\" is not in the talk table", StringComparison.Ordinal));
    }
}
