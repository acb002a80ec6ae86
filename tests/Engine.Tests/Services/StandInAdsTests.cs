using System.Collections.Concurrent;

namespace Roomlight.Engine.Tests.Services;

public sealed class StandInAdsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The countdown texts expected below depend on the ad lasting two seconds.
    /// </summary>
    private readonly StandInAdsService _ads = new() { LoadDelayMs = 0, AdSeconds = 2f };
    private readonly ConcurrentQueue<(string Report, int Thread)> _reports = new();

    public StandInAdsTests()
    {
        SceneObject.Create("Camera").Add<Camera>().OrthoSize = 4.8f;
    }

    public void Dispose()
    {
        _ads.Dispose();
        _host.Dispose();
    }

    private StandInRewarded LoadedRewarded()
    {
        // The handlers are attached before Load, because with no load delay the report could
        // otherwise arrive before anyone listens.
        var ad = (StandInRewarded)_ads.CreateRewarded("unit");
        ad.Loaded += () => Note("loaded");
        ad.Opened += () => Note("opened");
        ad.RewardEarned += _ => Note("reward");
        ad.Closed += () => Note("closed");
        ad.ShowFailed += r => Note("show failed: " + r);
        ad.Paid += v => Note($"paid {v.ValueMicros} {v.CurrencyCode}");
        ad.Load();
        WaitFor("loaded");
        return ad;
    }

    private void Note(string report) => _reports.Enqueue((report, Environment.CurrentManagedThreadId));

    private void WaitFor(string report)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        // Enumerating a ConcurrentQueue works on a snapshot, so the report thread may add to it
        // meanwhile. This loop waits in real time and does not step the host.
        while (!_reports.Any(r => r.Report == report))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(report);
            Thread.Sleep(1);
        }
    }

    private string[] Reports() => _reports.Select(r => r.Report).ToArray();

    [Fact]
    public void ARewardedAdCountsDownPaysAtTheEndAndClosesFromItsButton()
    {
        var ad = LoadedRewarded();
        ad.Show();
        var countdown = ad.View!.FindChild("Countdown")!.Get<Text>()!;
        Assert.Equal("Reward in 2 s", countdown.Value);
        // After 1.1 of 2 seconds, 0.9 remain and are shown rounded up as 1. The next step passes
        // the end at 2.1 seconds.
        _host.StepSeconds(1.1);
        Assert.Equal("Reward in 1 s", countdown.Value);
        _host.StepSeconds(1);
        Assert.Equal("Reward earned", countdown.Value);
        WaitFor("reward");

        Assert.True(_host.TapObject(ad.View.FindChild("Close")!));
        WaitFor("closed");
        Assert.Null(ad.View);
        // The payment is reported on opening, before the reward is earned. 20000 micros are 0.02
        // of the currency unit.
        Assert.Equal(["loaded", "opened", "paid 20000 USD", "reward", "closed"], Reports());
        Assert.All(_reports, r => Assert.Equal(_ads.Reports.ManagedThreadId, r.Thread));
    }

    [Fact]
    public void TheAdTakesEveryTapAwayFromWhatIsUnderIt()
    {
        var canvas = SceneObject.CreateUi("Game");
        canvas.Add<Canvas>();
        var under = SceneObject.CreateUi("Under", canvas);
        under.Rect!.SizeDelta = new System.Numerics.Vector2(600, 600);
        under.Add<Image>();
        var clicks = 0;
        under.Add<Button>().Clicks.Subscribe(_ => clicks++);

        var ad = LoadedRewarded();
        ad.Show();
        // The tap's own result is ignored; what matters is that the button underneath counts no
        // click.
        _host.TapObject(under);
        Assert.Equal(0, clicks);
        Assert.Equal(ad, _ads.Showing);
    }

    [Theory]
    [InlineData(AdFill.Fill, true)]
    [InlineData(AdFill.ShowFailure, false)]
    public void AnAdShowsOnceAndThenFailsToShow(AdFill fill, bool firstShows)
    {
        _ads.SetFill(AdFormat.Rewarded, fill);
        var ad = LoadedRewarded();
        ad.Show();
        Assert.Equal(firstShows, ad.View != null);
        // Closing the first showing makes the next Show a repeat on a used ad, which reports
        // "already shown". With ShowFailure no view ever appears, and the reason is "could not
        // show".
        if (firstShows) _ads.CloseShowing();
        ad.Show();
        WaitFor(firstShows ? "show failed: already shown" : "show failed: could not show");
        Assert.Null(ad.View);
    }

    [Fact]
    public void ABannerAppearsOnLoadUnlessHiddenAndDestroyedItIsGone()
    {
        var banner = (StandInBanner)_ads.CreateBanner("unit", BannerSize.Standard, BannerPosition.Bottom);
        banner.Loaded += () => Note("loaded");
        banner.Load();
        // Show has not been called yet, so visibility after the next step comes from loading
        // alone.
        WaitFor("loaded");
        _host.Step();
        Assert.True(banner.IsVisible);
        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Show();
        Assert.True(banner.IsVisible);
        // Held in a local so that the scene object itself can be checked after the banner is
        // destroyed.
        var view = banner.View!;
        banner.Destroy();
        Assert.False(view.IsAlive);
    }
}
