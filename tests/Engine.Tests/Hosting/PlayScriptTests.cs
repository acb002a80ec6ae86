/*
 * Plays short text scripts through HeadlessHost.Play and checks what they do to a small scene. A
 * script is parsed with a name, which error messages quote and the chance draws depend on, and its
 * Shot callback lets a test look at the scene in mid-play. Play returns true for a script that ran
 * to its end and false for one that failed. The constructor sets up a camera, a canvas and a sink
 * that collects logged errors; the probe components at the end note which pointer events reached
 * them, and when or where.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Hosting;

public sealed class PlayScriptTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();
    private readonly IDisposable _sink;
    private readonly Canvas _canvas;

    public PlayScriptTests()
    {
        _sink = Log.AddSink(e => { if (e.Level == LogLevel.Error) _errors.Add(e.Message); });
        Camera();
        _canvas = CanvasAt("Canvas");
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    private Button ButtonAt(string name, Vector2 at)
    {
        var b = ImageAt(name, _canvas.Owner, at, new(120, 120)).Owner.Add<Button>();
        return b;
    }

    [Fact]
    public void AScriptedRunDrawsTheSameChancesEachTime()
    {
        // What the game leaves to chance is drawn from the shared generator while the script plays.
        List<int> Run(string name)
        {
            // Leaves the generator in a state taken from the clock, so the test relies on Play to
            // put it in a repeatable one.
            Rng.Seed(Environment.TickCount);
            var drawn = new List<int>();
            var script = PlayScript.Parse("wait 0.1\nshot a\nwait 0.1\nshot b", name);
            script.Shot = _ => drawn.Add(Rng.RangeInt(0, 1_000_000));
            Assert.True(_host.Play(script));
            return drawn;
        }
        // The text is the same in all three runs and only the name differs: the same name must
        // repeat its draws, another must not.
        var first = Run("chase.play");
        Assert.Equal(first, Run("chase.play"));
        Assert.NotEqual(first, Run("harbour.play"));
    }

    [Fact]
    public void TapsWaitsForObjectsAndTakesShotsInOrder()
    {
        var taps = new List<string>();
        var first = ButtonAt("First", new(150, 300));
        var second = ButtonAt("Second", new(400, 700));
        // Hidden at first to give the until line something to wait for; the click on First shows
        // it 0.5 s later, inside the limit of 2.
        second.Owner.SetActive(false);
        first.OnClick.Add(() =>
        {
            taps.Add("first");
            // Shown a moment later, as a panel that animates in would be.
            Scheduler.AfterRealTime(0.5f, () => second.Owner.SetActive(true));
        });
        second.OnClick.Add(() => taps.Add("second"));
        var shots = new List<(string, List<string>)>();
        var script = PlayScript.Parse("""
            # the route
            tap Canvas/First
            until Second 2
            shot after-first
            tap Second
            wait 0.25
            shot end
            """, "route.txt");
        // Copies the list, since taps goes on growing: without the copy shots[0] would hold both
        // names by the time it is checked.
        script.Shot = name => shots.Add((name, new List<string>(taps)));

        Assert.True(_host.Play(script));
        Assert.Equal(new[] { "first", "second" }, taps);
        Assert.Equal(new[] { "after-first", "end" }, shots.Select(s => s.Item1));
        Assert.Equal(new[] { "first" }, shots[0].Item2);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The line under test comes second, after wait 0, hence the 2 in each message. Even an unknown
    /// command has to get through Parse and fail only in Play, because the test calls Parse outside
    /// any assert.
    /// </summary>
    [Theory]
    [InlineData("tap Missing", "route.txt:2: tap: nothing active at \"Missing\"")]
    [InlineData("until Missing 0.5", "route.txt:2: until: \"Missing\" did not show up in time")]
    [InlineData("gone Canvas/First 0.2", "route.txt:2: gone: \"Canvas/First\" is still shown")]
    [InlineData("jump First", "route.txt:2: jump: unknown command \"jump\"")]
    [InlineData("press Missing", "route.txt:2: press: nothing active at \"Missing\"")]
    [InlineData("release", "route.txt:2: release: needs an object path")]
    public void AFailingLineIsLoggedByLineAndStopsTheScript(string line, string error)
    {
        var clicks = 0;
        ButtonAt("First", new(150, 300)).OnClick.Add(() => clicks++);
        var script = PlayScript.Parse("wait 0\n" + line + "\ntap First\n", "route.txt");

        Assert.False(_host.Play(script, 600));
        Assert.True(script.Failed);
        Assert.Equal(new[] { error }, _errors);
        // The script's third line taps First, so a count of zero shows that nothing after the
        // failing line ran.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ADragPressesOnTheFirstObjectAndLetsGoOverTheSecond()
    {
        var from = ImageAt("From", _canvas.Owner, new(100, 480), new(100, 100));
        ImageAt("To", _canvas.Owner, new(440, 480), new(100, 100));
        var drag = from.Owner.Add<DragProbe>();

        Assert.True(_host.Play(PlayScript.Parse("drag From To 6", "drag.txt")));
        Assert.True(drag.Began);
        Assert.NotNull(drag.EndedAt);
        // Compared to one decimal: 440 is the centre of To, while the end event goes to From,
        // where the drag began.
        Assert.Equal(440, drag.EndedAt!.Value.X, 1);
    }

    [Fact]
    public void APressHoldsThroughAWaitAndTheReleaseGoesToThePressedObjectWhereverItLetsGo()
    {
        var key = ImageAt("Key", _canvas.Owner, new(100, 480), new(100, 100)).Owner.Add<HoldProbe>();
        var other = ImageAt("Other", _canvas.Owner, new(440, 480), new(100, 100)).Owner.Add<HoldProbe>();
        var script = PlayScript.Parse("""
            press Key
            wait 0.5
            release Key
            press Key
            release Other
            """, "hold.txt");

        Assert.True(_host.Play(script));
        // The second press ends over Other, so Key still gets the release but no click; a click
        // needs both on the same object.
        Assert.Equal(["press", "release", "click", "press", "release"], key.Seen.Select(s => s.What));
        Assert.InRange(key.Seen[1].At - key.Seen[0].At, 0.5, 0.6);
        Assert.Empty(other.Seen);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AFollowChasesAMovingObjectWhileHeldAndTheReleaseLetsGoOnIt()
    {
        var pad = ImageAt("Pad", _canvas.Owner, new(270, 480), new(540, 960)).Owner.Add<DragProbe>();
        var car = ImageAt("Car", _canvas.Owner, new(100, 300), new(40, 40), withSprite: false).Owner.Add<Drifter>();
        var script = PlayScript.Parse("""
            press Pad
            follow Car 0.5
            shot on-car
            release Car
            """, "chase.txt");
        // Both are taken in the same callback, so finger and car are compared at one moment; they
        // stay null if no shot is taken.
        Vector2? atShot = null, carAtShot = null;
        script.Shot = _ => { atShot = pad.Last; carAtShot = car.Screen; };

        Assert.True(_host.Play(script));
        Assert.True(pad.Began);
        // Still on the car after half a second of it driving away: the finger went with it, not to where it was.
        Assert.True(car.Screen.X > 150, $"the car only reached {car.Screen}");
        // The finger trails by the frames the pointer takes to be read: a few pixels, against the 130 driven.
        var trail = 3 * car.Speed / 60f;
        // Trail comes to 3 × 240 / 60 = 12 pixels, or three frames of driving.
        Assert.InRange(Vector2.Distance(atShot!.Value, carAtShot!.Value), 0, trail);
        Assert.InRange(Vector2.Distance(pad.EndedAt!.Value, car.Screen), 0, trail);
        Assert.Empty(_errors);
    }

    [Fact]
    public void ASeedLineMakesTheChanceDrawsAfterItRepeat()
    {
        var draws = new List<int>();
        var script = PlayScript.Parse("seed 42\nshot a\nseed 42\nshot b\n", "seed.txt");
        // One draw per shot: each follows a seed 42 line, so both are the first number after the
        // same seed.
        script.Shot = _ => draws.Add(Rng.RangeInt(0, 1_000_000));

        Assert.True(_host.Play(script));
        Assert.Equal(2, draws.Count);
        Assert.Equal(draws[0], draws[1]);
        Assert.False(_host.Play(PlayScript.Parse("seed many", "seed.txt"), 10));
        Assert.Equal(["seed.txt:1: seed: needs a whole number"], _errors);
    }

    /// <summary>Drives right across the screen at a steady speed (screen pixels a second).</summary>
    private sealed class Drifter : Component
    {
        /// <summary>
        /// OnUpdate doubles this into canvas units: at 60 frames a second a frame adds 2 × 240 / 60
        /// = 8 units, or 4 screen pixels.
        /// </summary>
        public readonly float Speed = 240f;
        public Vector2 Screen => HeadlessHost.ScreenPointOf(Owner, out var s) ? s : default;
        // Canvas units are half a screen pixel here.
        protected internal override void OnUpdate() => Rect!.AnchoredPosition += new Vector2(2f * Speed * Time.Delta, 0f);
    }

    private sealed class HoldProbe : Component, IPressHandler, IReleaseHandler, IClickHandler
    {
        public readonly List<(string What, double At)> Seen = new();
        public void OnPress(PointerEvent e) => Seen.Add(("press", Time.NowPrecise));
        public void OnRelease(PointerEvent e) => Seen.Add(("release", Time.NowPrecise));
        public void OnClick(PointerEvent e) => Seen.Add(("click", Time.NowPrecise));
    }

    private sealed class DragProbe : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public bool Began;
        /// <summary>
        /// Null until a drag ends, so a test can tell no end from an end at (0, 0).
        /// </summary>
        public Vector2? EndedAt;
        public Vector2 Last;
        public void OnDragBegin(PointerEvent e) => Began = true;
        public void OnDrag(PointerEvent e) => Last = e.Current.ScreenPosition;
        public void OnDragEnd(PointerEvent e) => EndedAt = e.Current.ScreenPosition;
    }
}
