using System.Globalization;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// The short levels reached from home through the level list, on the save of a player just home from the first
/// route: the time-unlock header's wait on the injected wall clock, the harbour's group row, and the large level's
/// card with its video counter.
/// </summary>
public sealed class OtherKindsFromTheListTests : IDisposable
{
    private readonly OtherKindsKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void TheBakeryWaitsItsHoursInTheHeaderThenItsCellStartsIt()
    {
        var bakery = OtherKindsKit.Level("Timed01");
        var panel = _kit.OpenList(0);
        Assert.Equal("The Night Bakery", panel.texHeaderLevelName!.Value);
        Assert.Same(bakery.timeUnlockThumb, panel.imgHeaderGet!.OverrideSprite);
        // The wait began when home's list was first made, on the way home from the route.
        var left = TimeSpan.ParseExact(panel.texTimeRemain!.Value, @"hh\:mm\:ss", CultureInfo.InvariantCulture);
        Assert.InRange(left.TotalHours, 2, 3.5);
        Assert.False(panel.btnHeaderGet!.Owner.ActiveSelf);

        _kit.Engine.WallClock.Advance(left + TimeSpan.FromMinutes(1));
        _kit.Host.Step(2);
        Assert.True(panel.btnHeaderGet.Owner.ActiveSelf);
        _kit.Tap(panel.btnHeaderGet.Owner);
        Assert.True(bakery.Available);
        _kit.Host.StepSeconds(2);

        var index = LevelTitleInfoController.Instance!.SubLevels.Count;
        var cell = panel.scrollerCtrl_Normal!.CellFor(index)!.Get<MissionLevelCellScript>()!;
        Assert.Equal("The Night Bakery", cell.texLevelTitle!.Value);
        _kit.Tap(cell.imgClick!.Owner);
        _kit.Started(bakery);
        _kit.Play("timed01.play");
        Assert.True(bakery.Completed);
    }

    [Fact]
    public void TheHarboursRowOffersItsFirstMissionAndTheEnterPanelLetsItIn()
    {
        var parcel = OtherKindsKit.Level("Mission01a");
        var panel = _kit.OpenList(1);
        var groups = panel.scrollerCtrl_Group!;
        var harbour = groups.CellFor(0)!.Get<LevelGroupCellScript>()!;
        Assert.Equal("The Harbour", harbour.TitleText!.Value);
        Assert.Equal("The Orchard", groups.CellFor(1)!.Get<LevelGroupCellScript>()!.TitleText!.Value);
        _kit.Tap(harbour.TitleImage!.Owner);
        _kit.Host.StepSeconds(0.7);
        var row = harbour.CellList.Where(c => c.Owner.ActiveSelf).ToList();
        Assert.Equal(2, row.Count);
        // The second waits behind its lock until the first is done.
        Assert.Equal((false, true), (row[0].CellLockMask!.ActiveSelf, row[1].CellLockMask!.ActiveSelf));
        _kit.Tap(row[0].Owner);
        _kit.Started(parcel);
        _kit.Play("mission01a.play");
        Assert.True(parcel.Completed);
        Assert.True(OtherKindsKit.Level("Mission01b").Available);
    }

    [Fact]
    public void TheMarketsCardCountsItsVideosAndStartsItOnceBothAreWatched()
    {
        var market = OtherKindsKit.Level("Large01");
        var panel = _kit.OpenList(2);
        var card = panel.largeLevelPanel!.FindInTree<LargeLevelCellScript_Temp>()!;
        Assert.Same(market, card.targetLevel);
        Assert.Equal("The Lantern Market", card.TitleText!.Value);
        Assert.Equal("(0/2)", card.AdCounterText!.Value);
        Assert.True(card.LockedPanel!.ActiveSelf);
        foreach (var counted in new[] { "(1/2)", "(2/2)" })
        {
            Assert.True(_kit.RealUntil(() => AdvertismentManager.RVReady), "no video loaded");
            _kit.Tap(card.AdButton!.Owner);
            Assert.True(_kit.RealUntil(() => PlayScript.FindActive("StandInRewardedAd") != null && card.AdCounterText.Value == counted), "the video counted nothing");
            _kit.Tap(PlayScript.FindActive("StandInRewardedAd")!.Find("Close")!);
            Assert.True(_kit.RealUntil(() => PlayScript.FindActive("StandInRewardedAd") == null), "the video stayed");
            // The closed video reports back on the machine's clock before the next one loads.
            _kit.RealUntil(() => !MobileAdsController.rvReady, 1);
        }
        Assert.True(card.UnlockedPanel!.ActiveSelf);
        Assert.False(card.LockedPanel.ActiveSelf);
        _kit.Tap(card.StartButton!.Owner);
        _kit.Started(market);
        _kit.Play("large01.play");
        Assert.True(market.Completed);
    }
}
