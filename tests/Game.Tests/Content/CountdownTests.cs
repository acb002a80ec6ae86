using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The saved countdown in a close-up and the real-time countdown, over the shipped overlay; leaving and returning
/// builds the level anew on its saved slot.
/// </summary>
public sealed class CountdownTests : IDisposable
{
    private const string Key = "t_clock";
    private readonly SyncedKit _k = new();
    private readonly NodeController _done;
    private KDFTimerController _timer = null!;
    private Text _text = null!;
    private int _length = 5;

    public CountdownTests() => _done = _k.Node("TimeUp");

    public void Dispose() => _k.Dispose();

    private void Clock(SyncedKit k)
    {
        var o = k.Ui("Clock", new Vector2(0f, 300f), size: 200f);
        o.SetActive(false);
        var label = SceneObject.CreateUi("Label", o);
        _text = label.Add<Text>();
        _text.Value = "--";
        _timer = o.Add<KDFTimerController>();
        _timer.timeRecorderID = Key;
        _timer.defaultValue = _length;
        _timer.showText = _text;
        _timer.targetPos = k.Ui("Corner", new Vector2(400f, 800f), size: 1f).Transform;
        _timer.finishNode = _done;
    }

    private int Finished => _k.Runs.Count(r => r == "+TimeUp");

    /// <summary>Starts the countdown and notes what it shows half way through each second, until it has completed.</summary>
    private List<string> Watch()
    {
        var before = Finished;
        _timer.StartTimer();
        var seen = new List<string>();
        _k.Seconds(0.5);
        for (var s = 0; s < 60 && Finished == before; s++)
        {
            seen.Add(_timer.Owner.ActiveSelf ? _text.Value : "hidden");
            _k.Seconds(1);
        }
        seen.Add(_timer.Owner.ActiveSelf ? _text.Value : "hidden");
        return seen;
    }

    [Theory]
    [InlineData(1, new[] { "00:00:01", "hidden" })]
    [InlineData(3, new[] { "00:00:03", "00:02", "00:01", "hidden" })]
    [InlineData(12, new[] { "00:00:12", "00:11", "00:10", "00:09", "00:08", "00:07", "00:06", "00:05", "00:04", "00:03", "00:02", "00:01", "hidden" })]
    public void TheCountdownShowsEachSecondLeftDownToOneAndEndsAtItsLength(int length, string[] shown)
    {
        _length = length;
        _k.Build(Clock);
        _k.Open();
        Assert.Equal(shown, Watch());
        Assert.Equal(1, Finished);
        Assert.True(SaveHandler.GetTempData(Key + "Timer", false));
        // The last second written is 1; a one-second count writes none.
        Assert.Equal(length == 1 ? int.MinValue : 1, SyncedKit.SavedInt(Key));

        // Ran out: the next start begins from the full length again, and ends at that length.
        _timer.StartTimer();
        Assert.Equal(shown[0], _text.Value);
        Assert.False(SaveHandler.GetTempData(Key + "Timer", true));
        _k.Seconds(length - 0.05);
        Assert.Equal(1, Finished);
        _k.Seconds(0.1);
        Assert.Equal(2, Finished);
    }

    [Fact]
    public void ThePopUpFliesToItsPlaceAndTheDisplayTurnsRedAtTenSecondsLeft()
    {
        _length = 12;
        _k.Build(Clock);
        _k.Open();
        _timer.StartTimer();
        _k.Seconds(0.3);
        Assert.Equal(1.5f, _timer.Transform.LocalScale.X, 2);
        _k.Seconds(1.2);
        Assert.Equal(Color.White, _text.Color);
        _k.Seconds(1);
        Assert.Equal(Color.Red, _text.Color);
        // Each tick's pulse is over in 0.4 s.
        Assert.Equal(Vector3.One, _text.Transform.LocalScale);
        Assert.Equal(1f, _timer.Transform.LocalScale.X, 3);
        Assert.True(Vector3.Distance(_timer.targetPos!.Position, _timer.Transform.Position) < 0.001f);
    }

    [Fact]
    public void AFailStopsTheCountAndAfterTheContinueTheNextStartGoesOnFromTheSecondsSaved()
    {
        _k.Build(Clock);
        _k.Open();
        _timer.StartTimer();
        _k.Seconds(2.5);
        MessageBus.Publish(new EventMessage(EventMessage.EventType.LevelFail));
        _k.Seconds(3);
        Assert.Equal("00:03", _text.Value);
        Assert.False(_timer.Counting);
        Assert.Equal(3, SyncedKit.SavedInt(Key));

        // Left and entered again: the countdown goes on from three.
        _k.Rebuild();
        _k.Open();
        Assert.Equal(["00:00:03", "00:02", "00:01", "hidden"], Watch());
        Assert.Equal(1, Finished);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void LeavingMidCountRunsNothingLaterAndAStoppedCountKeepsItsDisplay()
    {
        _k.Build(Clock);
        _timer.StartTimer();
        _k.Seconds(1.5);
        _k.Rebuild();
        _k.Seconds(10);
        Assert.Equal(0, Finished);
        Assert.Equal(4, SyncedKit.SavedInt(Key));
        Assert.False(SaveHandler.GetTempData(Key + "Timer", false));
        Assert.Empty(_k.Errors);

        _timer.StartTimer();
        _k.Seconds(1.5);
        _timer.StopTimer();
        _k.Seconds(5);
        Assert.Equal("00:03", _text.Value);
        Assert.True(_timer.Owner.ActiveSelf);
        Assert.Equal(0, Finished);
    }

    [Fact]
    public void NegativeSavedSecondsAreNamedByKeyAndTheCountStartsFromItsLength()
    {
        SyncedKit.Save(Key, -4);
        _k.Build(Clock);
        Assert.Contains(Key, Assert.Single(_k.Errors));
        Assert.Equal(-4, SyncedKit.SavedInt(Key));
        _timer.StartTimer();
        Assert.Equal("00:00:05", _text.Value);
        _k.Seconds(1.5);
        Assert.Equal(4, SyncedKit.SavedInt(Key));
    }

    // ---- the real-time countdown ----

    private showretime RealTime(SyncedKit k, float seconds)
    {
        var o = k.Ui("Stopwatch", new Vector2(0f, -300f), size: 200f);
        var label = SceneObject.CreateUi("Label", o);
        var watch = o.Add<showretime>();
        watch.timer = seconds;
        watch._txt = label.Add<Text>();
        watch.finishnode = _done;
        return watch;
    }

    [Fact]
    public void TheRealTimeCountdownShowsSecondsAndHundredthsAndCompletesOnce()
    {
        showretime watch = null!;
        _k.Build(k => watch = RealTime(k, 90f));
        _k.Open();
        watch.changestarvalue();
        _k.Seconds(14.5);
        Assert.Equal(" 15: 50", watch._txt!.Value);
        _k.Seconds(75.6);
        Assert.Equal(1, Finished);
        Assert.False(watch.Running);
        var last = watch._txt.Value;
        _k.Seconds(5);
        Assert.Equal(1, Finished);
        Assert.Equal(last, watch._txt.Value);

        // Hidden, it stops; shown again, it does not start until it is told to.
        watch.changestarvalue();
        _k.Close();
        _k.Open();
        _k.Seconds(100);
        Assert.Equal(1, Finished);
        watch.changestarvalue();
        _k.Seconds(90.1);
        Assert.Equal(2, Finished);
    }
}
