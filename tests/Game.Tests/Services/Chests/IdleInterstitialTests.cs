/*
 * Checks when MyShowFullScreenVideo asks for an interstitial, on a clock that advances only as the
 * host is stepped. The constructor supplies the ready answer and notes each request in _shown, in
 * seconds since _start; tests then mix Idle, Tap and a held pointer.
 */
namespace Roomlight.Game.Tests.Services.Chests;

/// <summary>The idle interstitial on a manual clock: when it is asked for, its cool-down, and what counts as idle.</summary>
public sealed class IdleInterstitialTests : ServicesTest
{
    private bool _ready = true;
    private readonly List<double> _shown = new();

    public IdleInterstitialTests()
    {
        AdvertismentManager.FVReadyFunc += () => _ready;
        // Requests for other places are left out. The handler reads _start when it runs, so the
        // value set at the end of the constructor applies.
        AdvertismentManager.ShowFVAction += p => { if (p == MyShowFullScreenVideo.Place) _shown.Add(Math.Round(Time.NowPrecise - _start, 1)); };
        SceneObject.Create("Camera");
        SceneObject.Create("Home").Add<MyShowFullScreenVideo>().noOperationTime = 10f;
        Host.Step();
        _start = Time.NowPrecise;
    }

    private readonly double _start;

    private void Idle(double seconds) => Host.StepSeconds(seconds);

    private void Tap()
    {
        Host.Pointer.Held = true;
        Host.Step();
        Host.Pointer.Held = false;
        Host.Step();
    }

    [Fact]
    public void AnIdlePlayerMeetsOneAfterTheIdleTimeAndTheNextOnlyAfterTheCoolDown()
    {
        Idle(9.5);
        Assert.Empty(_shown);
        Idle(1);
        Assert.Single(_shown);
        Idle(150);
        Assert.Equal(2, _shown.Count);
        // 150 idle seconds hold many waits of ten, yet only one more request passes, 120 seconds
        // after the first.
        Assert.InRange(_shown[1] - _shown[0], 120, 121);
        Assert.Contains(LogsAt(LogLevel.Info), l => l.Message == "冷却时间没结束");
    }

    [Fact]
    public void EachReleasePostponesIt()
    {
        Idle(8);
        Tap();
        Idle(8);
        Tap();
        Idle(9.5);
        Assert.Empty(_shown);
        Idle(1);
        Assert.Single(_shown);
        // The second release comes at about 16 seconds, and ten idle seconds later make 26.
        Assert.InRange(_shown[0], 26, 26.5);
    }

    [Fact]
    public void WithNoInterstitialReadyTheCoolDownDoesNotStartAndTheNextTryComesAnIdleTimeLater()
    {
        _ready = false;
        Idle(10.5);
        Assert.Empty(_shown);
        _ready = true;
        Idle(10);
        // The try at 10 seconds finds nothing ready. The next comes at 20, neither at once when
        // _ready turns true nor after a cool-down.
        Assert.Equal(new[] { 20.0 }, _shown.Select(s => Math.Round(s)).ToArray());
    }

    [Theory]
    [InlineData(45)]
    [InlineData(200)]
    public void AFingerHeldOnTheScreenIsNotIdleHoweverLongTheHoldOrDrag(double seconds)
    {
        Host.Pointer.Held = true;
        // Both holds outlast the idle time, and 200 seconds also outlast the cool-down, so only
        // the release may start the wait.
        for (var t = 0.0; t < seconds; t += 1)
        {
            Host.Pointer.Position = new System.Numerics.Vector2((float)(t * 3 % 400), 300);
            Host.StepSeconds(1);
        }
        Assert.Empty(_shown);
        Host.Pointer.Held = false;
        Idle(9.5);
        Assert.Empty(_shown);
        Idle(1);
        Assert.Single(_shown);
    }
}
