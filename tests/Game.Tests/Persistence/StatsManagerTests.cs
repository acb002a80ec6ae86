/*
 * Checks the player statistics: counters with their events, reward fly-ins, day changes, sign-up,
 * cool-downs and what of this survives a restart. StatsManager needs Init before use, and reads
 * and stores its values through SaveHandler, so a test that prepares a save does so before Init.
 * Listen records events in _calls, FlyIn.Use replaces the reward effect, and the host's manual
 * clock supplies the time. Restart with statistics begins a new session on the same files, so
 * values stepped to disk return while the listeners of the earlier run stay with that run.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Persistence;

public sealed class StatsManagerTests : IDisposable
{
    private readonly SaveHost _host = new();
    /// <summary>
    /// One list for all the events, so the tests check their order across counters as well as their
    /// values.
    /// </summary>
    private readonly List<string> _calls = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Called after Init in these tests, so the loading of the first values is not recorded.
    /// </summary>
    private void Listen()
    {
        StatsManager.OnTipCountChange += v => _calls.Add($"tips {v}");
        StatsManager.OnTipUseCountChange += v => _calls.Add($"tips used {v}");
        StatsManager.OnGoldCountChange += v => _calls.Add($"gold {v}");
        StatsManager.OnTotalGoldCountChange += v => _calls.Add($"gold total {v}");
        StatsManager.OnPointCountChange += v => _calls.Add($"points {v}");
        StatsManager.OnEnergyCountChange += v => _calls.Add($"energy {v}");
        StatsManager.OnUsedEnergyCountChange += v => _calls.Add($"energy used {v}");
    }

    [Fact]
    public void AFirstRunStartsWithTheDefaultsAndSignalsInit()
    {
        var states = new List<bool>();
        // Subscribing gives the current state at once, hence the false before Init; Init then adds
        // the true.
        using var _ = StatsManager.OnInitFinish.Subscribe(states.Add);
        StatsManager.Init();
        Assert.Equal([false, true], states);
        Assert.Equal((2, 0, 0, 50, 5, 0), (StatsManager.TipCount, StatsManager.GoldCount, StatsManager.PointCount,
            StatsManager.EnergyCount, StatsManager.RemainStoreFreeCount, StatsManager.GoldCount_Total));
        Assert.True(StatsManager.FastMovement);
        Assert.True(StatsManager.CanSignUp);
        Assert.True(StatsManager.IsNewDay);
        Assert.Equal(0f, StatsManager.EnergyRestoreTimer);
    }

    [Fact]
    public void ChangesClampStoreAtOnceAndCountWhatWasSpentOrEarned()
    {
        StatsManager.Init();
        Listen();
        Assert.True(StatsManager.ChangeGoldCount(0).IsCompleted);
        // A change of 0 is ignored as a whole: the 3 given as tips from videos is not counted
        // either.
        Assert.True(StatsManager.ChangeTipCount(0, 3).IsCompleted);
        StatsManager.ChangeEnergyCount(0);
        Assert.Empty(_calls);
        Assert.Equal(0, StatsManager.AdObtainedTipCount);

        // Tips start at 2. After -1 the stock is 1 and 1 is used; after -3 the stock is 0 and 1 +
        // 3 = 4 are used.
        _ = StatsManager.ChangeTipCount(-1, 0);
        _ = StatsManager.ChangeTipCount(-3, 0); // one left: the stock stops at 0, the spend counts whole
        _ = StatsManager.ChangeGoldCount(50);
        _ = StatsManager.ChangeGoldCount(-80);
        // Gold is 0 again after the -80, so the stock just reaches int.MaxValue. The total already
        // holds 50 and has to stop at the limit instead of turning negative.
        _ = StatsManager.ChangeGoldCount(int.MaxValue);
        // Energy starts at 50, so the stock stops at 0 while the full 80 counts as used; 130 is
        // then added to 0.
        StatsManager.ChangeEnergyCount(-80);
        StatsManager.ChangeEnergyCount(130);
        _ = StatsManager.ChangePointCount(-5);

        Assert.Equal((0, 4), (StatsManager.TipCount, StatsManager.TipUseCount));
        Assert.Equal((int.MaxValue, int.MaxValue), (StatsManager.GoldCount, StatsManager.GoldCount_Total));
        Assert.Equal((130, 80), (StatsManager.EnergyCount, StatsManager.UsedEnergyCount)); // no cap at the maximum
        Assert.Equal(0, StatsManager.PointCount);
        // The running totals are reported before the stock they belong to. Gold spent does not
        // touch the gold total, and energy gained does not touch the energy used.
        Assert.Equal(new[]
        {
            "tips used 1", "tips 1", "tips used 4", "tips 0",
            "gold total 50", "gold 50", "gold 0", $"gold total {int.MaxValue}", $"gold {int.MaxValue}",
            "energy used 80", "energy 0", "energy 130", "points 0",
        }, _calls);
    }

    [Fact]
    public void GainsStoreBeforeTheirEffectAndCallBackAfterIt()
    {
        StatsManager.Init();
        Listen();
        var effects = new List<(Vector3 at, object[] data, Subject<Unit> done)>();
        FlyIn.Use((at, data) =>
        {
            // The test holds the subject and completes it itself, so it decides when each effect
            // ends and in which order.
            var done = new Subject<Unit>();
            effects.Add((at, data, done));
            return done;
        });

        StatsManager.SetGetItemSpawnPosi(new Vector3(3, 4, 9));
        var first = StatsManager.ChangePointCount(10);
        var second = StatsManager.ChangePointCount(5);
        Assert.Equal(15, StatsManager.PointCount); // both stored at once
        Assert.False(first.IsCompleted);
        Assert.Empty(_calls);
        // The start position loses its depth: the 9 given for z arrives as 0.
        Assert.Equal(new Vector3(3, 4, 0), effects[0].at);
        // The effect is told the amount gained, the count before the gain and the item type. The
        // second gain therefore carries 5 and 10, although the first effect is still running.
        Assert.Equal(new object[] { 10, 0, ItemType.Point }, effects[0].data);
        Assert.Equal(new object[] { 5, 10, ItemType.Point }, effects[1].data);

        // The second effect ends first on purpose. Both gains are stored by then, so each event
        // reports 15 rather than 10 and 15.
        effects[1].done.OnCompleted();
        effects[0].done.OnCompleted();
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.Equal(["points 15", "points 15"], _calls); // each reports the value current when its effect ends
        // Once the effects have ended, the start position is back at its origin, so a later gain
        // does not fly from this place.
        Assert.Equal(StatsManager.OriginGetItemSpawnPosi, StatsManager.GetItemPosi);

        _ = StatsManager.ChangeTipCount(2, 2);
        effects[2].done.OnCompleted();
        Assert.Equal((4, 2), (StatsManager.TipCount, StatsManager.AdObtainedTipCount));
    }

    [Fact]
    public void AFailingEffectIsLoggedAndTheChangeGoesOn()
    {
        StatsManager.Init();
        Listen();
        // The effect ends with an error instead of completing. The gain must still finish
        // successfully, tell the listeners and reset the start position.
        FlyIn.Use((_, _) => Observable.Throw<Unit>(new InvalidOperationException("no effect root")));
        StatsManager.SetGetItemSpawnPosi(new Vector3(1, 1, 0));
        Assert.True(StatsManager.ChangeGoldCount(7).IsCompletedSuccessfully);
        Assert.Equal(["gold total 7", "gold 7"], _calls);
        Assert.Contains(_host.Errors, e => e.Contains("no effect root"));
        Assert.Equal(StatsManager.OriginGetItemSpawnPosi, StatsManager.GetItemPosi);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillHearOfTheChange()
    {
        StatsManager.OnGoldCountChange += _ => throw new InvalidOperationException("broken counter"); // before Init: kept
        StatsManager.Init();
        Listen();
        // Added before the recording listener below, so "fast False" is recorded only if the
        // failure does not stop the rest of the list.
        StatsManager.OnFastMovementChange += _ => throw new InvalidOperationException("broken switch");
        StatsManager.OnFastMovementChange += on => _calls.Add($"fast {on}");
        // Gold is already 0 and stays there, but the event is raised all the same. The broken gold
        // listener fails for this change and the next, and the switch listener once, which makes
        // the three errors.
        _ = StatsManager.ChangeGoldCount(-1);
        _ = StatsManager.ChangeGoldCount(3);
        StatsManager.SetFastMovement(false);
        Assert.Equal(["gold 0", "gold total 3", "gold 3", "fast False"], _calls);
        Assert.Equal(3, _host.Errors.Count(e => e.Contains("listener failed")));
        Assert.Equal(3, StatsManager.GoldCount);
    }

    [Fact]
    public void AGainWhoseEffectEndsInALaterSessionTellsOnlyTheRunItBeganIn()
    {
        StatsManager.Init();
        Listen();
        var flying = new Subject<Unit>();
        FlyIn.Use((_, _) => flying);
        var gain = StatsManager.ChangeGoldCount(10);
        // Writes the 10 to disk while the effect is still running, so the restarted run already
        // begins with it.
        _host.Step();

        _host.Restart(withStats: true);
        var heard = new List<int>();
        StatsManager.OnGoldCountChange += heard.Add;
        StatsManager.SetGetItemSpawnPosi(new Vector3(5, 6, 0));
        // Ends the old run's effect inside the new session. Its events must go to the old
        // listeners and must not reset the start position just set by the new run.
        flying.OnCompleted();
        Assert.True(gain.IsCompleted);
        Assert.Equal(["gold total 10", "gold 10"], _calls);
        Assert.Empty(heard);
        Assert.Equal(new Vector2(5, 6), StatsManager.GetItemPosi); // the new run's next fly-in start is left alone
        // The 10 comes from the file; the late end of the effect does not add it a second time.
        Assert.Equal(10, StatsManager.GoldCount);
    }

    [Fact]
    public void StatisticsSurviveARestart()
    {
        StatsManager.Init();
        _ = StatsManager.ChangeGoldCount(120);
        _ = StatsManager.ChangeTipCount(-2, 0);
        _ = StatsManager.ChangePointCount(30);
        StatsManager.ChangeEnergyCount(-10);
        StatsManager.SetFastMovement(false);
        StatsManager.SetLastUnlockedLevel(4);
        StatsManager.SetEverydayGiftIsCollected(EverydayGiftType.GiftNoon, true);
        _host.Step();

        _host.Restart(withStats: true);
        // From the first-run values: tips 2 - 2 = 0 with 2 used, energy 50 - 10 = 40 with 10 used.
        // Gold was only earned, so stock and total are both 120.
        Assert.Equal((120, 120, 0, 2, 30, 40, 10), (StatsManager.GoldCount, StatsManager.GoldCount_Total, StatsManager.TipCount,
            StatsManager.TipUseCount, StatsManager.PointCount, StatsManager.EnergyCount, StatsManager.UsedEnergyCount));
        Assert.False(StatsManager.FastMovement);
        Assert.Equal(4, StatsManager.LastUnlockedLevel);
        Assert.True(StatsManager.GetEverydayGiftIsCollected(EverydayGiftType.GiftNoon));
        Assert.False(StatsManager.GetEverydayGiftIsCollected(EverydayGiftType.GiftMorning));
        // Each gift has its own save key, made of the title, an underscore and the name of the
        // gift.
        Assert.True(SaveHandler.GetSystemData(_host.Titles.EverydayGiftTitle + "_GiftNoon", false));
    }

    [Fact]
    public void TheTotalOfAnOlderSaveStartsAtItsGold()
    {
        // Stores gold without any total, as a save from before the total existed. Init must then
        // take the total from the gold instead of starting it at 0.
        SaveHandler.SetSystemData(_host.Titles.GoldCountTitle, 70, true);
        StatsManager.Init();
        Assert.Equal(70, StatsManager.GoldCount_Total);
    }

    [Theory]
    [InlineData("2026-01-10 20:00", "2026-01-10 23:59", false)]
    [InlineData("2026-01-10 23:59", "2026-01-11 00:00", true)] // across midnight
    [InlineData("2026-01-31 12:00", "2026-02-01 08:00", true)] // a month boundary: day 1 is not before day 31
    [InlineData("2025-12-31 22:00", "2026-01-01 01:00", true)]
    [InlineData("2026-03-05 09:00", "2026-04-05 07:00", true)] // the same day of another month
    [InlineData("2026-02-01 10:00", "2026-01-31 10:00", false)] // the clock set back
    public void ANewDayIsALaterCalendarDate(string counted, string next, bool newDay)
    {
        SetAt(counted);
        StatsManager.Init();
        // The first run's day must be on disk before the restart, or the second run would look
        // like a first one and report a new day in each row.
        _host.Step();
        SetAt(next);
        _host.Restart(withStats: true);
        Assert.Equal(newDay, StatsManager.IsNewDay);
        // The stored time moves on only with a new day. On the same day, or with the clock set
        // back, it keeps the time counted first.
        Assert.Equal(newDay ? Parse(next) : Parse(counted), StatsManager.PreviousPlayTime);
    }

    [Fact]
    public void ANewDayIsSetOncePerRun()
    {
        SetAt("2026-01-10 23:00");
        StatsManager.Init();
        SetAt("2026-01-11 01:00");
        // The clock is past midnight by now, but this run's day was settled in Init, so a refresh
        // must not move the stored time.
        StatsManager.RefreshTime();
        Assert.Equal(Parse("2026-01-10 23:00"), StatsManager.PreviousPlayTime);
    }

    /// <summary>
    /// To check a row, take four hours off both times and compare the dates. Signed up at 23:00
    /// gives 19:00; 02:00 the next day gives 22:00 on the same date, so it stays closed, while
    /// 04:00 gives 00:00 on the next date and opens.
    /// </summary>
    [Theory]
    [InlineData("2026-01-10 23:00", "2026-01-11 02:00", false)]
    [InlineData("2026-01-10 23:00", "2026-01-11 04:00", true)]
    [InlineData("2026-01-10 03:00", "2026-01-10 03:59", false)]
    [InlineData("2026-01-10 03:00", "2026-01-10 04:00", true)]
    [InlineData("2026-01-10 05:00", "2026-01-10 23:00", false)]
    [InlineData("2026-01-10 05:00", "2026-01-11 03:59", false)]
    [InlineData("2026-01-10 05:00", "2026-01-11 04:00", true)]
    [InlineData("2026-01-31 23:00", "2026-02-01 04:30", true)]
    [InlineData("2026-01-10 05:00", "2026-01-13 02:00", true)] // a whole day has passed
    public void TheSignUpDayStartsAtFourInTheMorning(string signedUp, string refreshed, bool open)
    {
        SetAt(signedUp);
        StatsManager.Init();
        Assert.True(StatsManager.SignUp());
        // A refresh straight after signing up must not open the sign-up again.
        StatsManager.RefreshTime();
        Assert.False(StatsManager.CanSignUp);
        _host.Step();

        SetAt(refreshed);
        _host.Restart(withStats: true);
        Assert.Equal(open, StatsManager.CanSignUp);
        StatsManager.RefreshTime(); // the panel's periodic refresh gives the same answer
        Assert.Equal(open, StatsManager.CanSignUp);
    }

    [Fact]
    public void CoolDownsRunOnAcrossARestart()
    {
        StatsManager.Init();
        // A name without a stamp counts as ready, so the first hint is not held back.
        Assert.True(StatsManager.IsCoolDownReady("Achievement", 60));
        StatsManager.SetNotificationLastHintTime("Achievement");
        _host.Step();

        _host.Clock.Advance(TimeSpan.FromSeconds(20));
        _host.Restart(withStats: true);
        Assert.False(StatsManager.IsCoolDownReady("Achievement", 60));
        // 20 + 40 seconds is exactly the 60 asked for, and that already counts as ready.
        _host.Clock.Advance(TimeSpan.FromSeconds(40));
        Assert.True(StatsManager.IsCoolDownReady("Achievement", 60));
        Assert.True(StatsManager.IsCoolDownReady("Collection", 60)); // never stamped

        // A stamp later than now (the clock was set back) restarts the cool-down from now.
        _host.Clock.Advance(TimeSpan.FromHours(-2));
        // The stamp now lies almost two hours ahead. If it were left there, the 61 seconds below
        // would not be enough to make the cool-down ready.
        Assert.False(StatsManager.IsCoolDownReady("Achievement", 60));
        _host.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.True(StatsManager.IsCoolDownReady("Achievement", 60));
    }

    /// <summary>
    /// The curve is fed the share of tips that did not come from videos: (4 - 4) / 4 = 0 and (4 -
    /// 0) / 4 = 1. With no tips used the division has no result, so the share is taken as 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, false)] // a tip left: never
    [InlineData(0, 4, 4, false)] // every tip came from a video: the curve at 0
    [InlineData(0, 4, 0, true)]  // none did: the curve at 1
    [InlineData(0, 0, 0, true)]  // no tip ever: read as none from videos
    public void TheDoubleTipButtonFollowsTheCurve(int tips, int used, int fromAds, bool shown)
    {
        // The three counts go into the store before Init, which reads them from there.
        SaveHandler.SetSystemData(_host.Titles.TipCountTitle, tips, true);
        SaveHandler.SetSystemData(_host.Titles.TipUseCountTitle, used, true);
        SaveHandler.SetSystemData(_host.Titles.AdObtainedTipCountTitle, fromAds, true);
        StatsManager.Init();
        // Asked twenty times because the curve gives a chance; at its ends, 0 and 1, the answer
        // must not vary.
        for (var i = 0; i < 20; i++) Assert.Equal(shown, StatsManager.CanShowDoubleTipAdButton());
    }

    [Fact]
    public void UsingTheStatisticsBeforeInitIsRefused()
    {
        // The host has started the save store but not the statistics, so a read and a change must
        // both throw instead of working on empty counters.
        Assert.Throws<InvalidOperationException>(() => StatsManager.TipCount);
        Assert.Throws<InvalidOperationException>(() => StatsManager.ChangeEnergyCount(1));
    }

    /// <summary>
    /// The text is set as the clock's UTC time without any conversion. Comparing with Parse still
    /// works, since DateTime equality ignores the kind.
    /// </summary>
    private void SetAt(string local) => _host.Clock.UtcNow = DateTime.SpecifyKind(Parse(local), DateTimeKind.Utc);

    /// <summary>
    /// Exact format and invariant culture, so the rows read the same whatever the machine's
    /// regional settings are.
    /// </summary>
    private static DateTime Parse(string local) =>
        DateTime.ParseExact(local, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
}
