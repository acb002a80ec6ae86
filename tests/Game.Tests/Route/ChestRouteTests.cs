/*
 * Plays the home scene's reward chests through touch scripts and direct calls to the chest
 * manager, then checks slots, panel texts, payouts and offers. Each test starts its own host from
 * the save kept before level 3, in which the locket already sits in the first slot with its timer
 * running. Time comes from the engine's wall clock, which the tests set to bring a chest near its
 * due time instead of waiting. Offers are observed on the message bus, so a test can count how
 * often the panel was asked to open and for which chest.
 */
namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The reward chests at home after the first route, on an injected wall clock: the stored chest counts down, is
/// shortened by a video and opens when due; a chest met with all three slots full stays pending until a slot frees
/// or the player comes home again; duplicate video reports pay once; the panel waits out a tutorial.
/// </summary>
public sealed class ChestRouteTests
{
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n";
    private const string Slots = "CollectionPanel/Window/List/Content/ChestSlots/";

    /// <summary>
    /// Takes a local time, as chest due times are, and sets the engine's UTC clock by subtracting
    /// the offset: 10:00 local at +2 h becomes 08:00 UTC. The kind is stated explicitly because the
    /// subtraction keeps that of the argument.
    /// </summary>
    private static void At(GameHost host, DateTime local) =>
        host.Engine.WallClock.UtcNow = DateTime.SpecifyKind(local - host.Engine.WallClock.LocalOffset, DateTimeKind.Utc);

    private static void Play(GameHost host, string script, string name) =>
        Assert.True(host.Engine.Play(PlayScript.Parse(script, name)), $"{name} stopped:\n" + string.Join("\n", host.Errors));

    private static AdCollectionManager Chests => AdCollectionManager.Instance!;
    /// <summary>
    /// Looked up by name on each use, because the tests also read the panel while it is closed and
    /// inactive.
    /// </summary>
    private static AdCollectionPanelScript Panel => Named("AdCollectionPanel").Get<AdCollectionPanelScript>()!;

    /// <summary>An object of the scene by name, shown or not.</summary>
    private static SceneObject Named(string name)
    {
        // Depth first, the object itself before its children, so the first match in tree order
        // wins when a name occurs twice.
        static SceneObject? In(SceneObject o, string n)
        {
            if (o.Name == n) return o;
            foreach (var c in o.Children)
                if (In(c, n) is { } f) return f;
            return null;
        }
        foreach (var r in Stage.Roots)
            if (In(r, name) is { } f) return f;
        throw new Xunit.Sdk.XunitException("no object " + name);
    }
    private static string Str(int id) => GameSetting.Main!.GetMultiLanguageString(id);

    private static AdCollectionHeaderCellScript Slot(int i) =>
        CollectionPanelScript.Instance!.adColeCells[i].Get<AdCollectionHeaderCellScript>()!;

    /// <summary>
    /// Returns a live list that goes on filling after the call. It holds only opening requests
    /// published after the subscription, including those a test publishes itself, so call it before
    /// the first offer that should count.
    /// </summary>
    private static List<AdCollectionData> Offers()
    {
        var offered = new List<AdCollectionData>();
        MessageBus.Receive<PanelMessage>()
            .Where(m => m.type == PanelMessage.PanelType.AdCollectionPanel && !m.close)
            .Subscribe(m => offered.Add((AdCollectionData)m.passingObject!));
        return offered;
    }

    /// <summary>Finds the chest and stores it: it takes the first free slot.</summary>
    private static void FindAndStore(string id)
    {
        var c = Chests.Find(id)!;
        Chests.CollectedItem(c);
        Assert.Equal(1, Chests.SaveToTimerBox(c));
        // Collecting made this chest the pending one. It is stored now, so it is taken off;
        // otherwise it could still be offered at home and confuse the tests' offer lists.
        Chests.RemoveUnActionalData(id);
    }

    [Fact]
    public void TheStoredChestCountsDownAVideoBringsItDueAndItOpensAndPays()
    {
        using var host = RouteSave.HostBefore(3);
        // Two and a half hours before the stored chest is due.
        var due = SaveHandler.GetSystemData("Chest_locket_ctt", DateTime.MaxValue);
        Assert.NotEqual(DateTime.MaxValue, due);
        At(host, due - TimeSpan.FromHours(2.5));
        var parts = RouteSave.ScriptParts(File.ReadAllText(RouteSave.Script("chests-home.play")));
        Assert.Equal(["", "shortened", "opened"], parts.Select(p => p.Mark));
        RouteSave.PlayPart(host, parts[0], "chests-home.play");

        var chest = Chests.Find("Chest_locket")!;
        var left = chest.UnlockTime - Clock.LocalNow;
        // The clock runs on while the script plays, so up to 0.05 h, or three minutes, may have
        // gone from the 2.5 hours.
        Assert.InRange(left.TotalHours, 2.45, 2.5);
        // The slot and the panel each show the time left; the other slots are empty and wait.
        var timer = Slot(0).texTimer!;
        Assert.Equal(ChestCountdown.Format((long)left.TotalSeconds, false), timer.Value);
        // Only the length is compared: this checks the panel's longer format without depending on
        // the exact second it last showed.
        Assert.Equal(ChestCountdown.Format((long)left.TotalSeconds + 1, true).Length, Panel.texRemainTime!.Value.Length);
        Assert.Equal(Str(AdCollectionPanelScript.ReduceHalfHourString), Panel.texBtnReduceTime!.Value);
        Assert.False(Slot(1).imgChest!.Owner.ActiveSelf);
        Assert.False(Slot(1).texOpen!.Owner.ActiveSelf);

        // The countdown follows the clock.
        At(host, chest.UnlockTime - new TimeSpan(1, 5, 9) - TimeSpan.FromMilliseconds(400));
        // The clock was set with 1 h 5 min 9.4 s left. The extra 0.4 s leaves room for the frame
        // stepped here, so the whole seconds still read 9.
        host.Step();
        Assert.Equal("01:05:09", timer.Value);

        // Twenty minutes left: the video's button says it opens the chest, and it does.
        At(host, chest.UnlockTime - TimeSpan.FromMinutes(20));
        RouteSave.PlayPart(host, parts[1], "chests-home.play");
        Assert.Equal(Str(AdCollectionPanelScript.ReduceOpensString), Panel.texBtnReduceTime!.Value);
        Assert.True(chest.IsDue);
        Assert.False(timer.Owner.ActiveSelf);
        Assert.True(Slot(0).imgGetIcon!.Owner.ActiveSelf);

        // Taken after the video and before the opening, so the differences below are the chest's
        // own reward.
        var (gold, tips) = (StatsManager.GoldCount, StatsManager.TipCount);
        var closed = 0;
        // Subscribed before the last part plays, since the close is announced during it; the count
        // shows that it is announced once.
        MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.Custom && e.senderName == "AdCollectionClose").Subscribe(_ => closed++);
        RouteSave.PlayPart(host, parts[2], "chests-home.play");
        Assert.True(chest.Unlocked);
        Assert.Equal((gold + 120, tips + 1), (StatsManager.GoldCount, StatsManager.TipCount));
        Assert.Equal(1, closed);
        Assert.Equal(new AdCollectionData?[] { null, null, null }, Chests.GetSavingAdCollection());
        Assert.Null(Chests.GetTimeCountingData());
        Assert.False(Chests.unActionalCollection);

        // Both opened chests show their names in the collection's chest grid; the others stay dark.
        var names = CollectionPanelScript.Instance!.specialColeCells.Cast<AdCollectionCellScript>()
            .ToDictionary(c => c.data!.ID, c => c.texDetail!.Value);
        Assert.Equal("Silver locket", names["Chest_locket"]);
        Assert.Equal("Tin whistle", names["Chest_whistle"]);
        Assert.Equal("???", names["Chest_lantern"]);
    }

    /// <summary>What the home does as the player arrives.</summary>
    private static void ComeHome() => AdCollectionPanelScript.OfferOnHomeEntry(HomeScene_MainScript.Instance!);

    [Fact]
    public void AChestMetWithEverySlotFullStaysPendingAndComesBackAtHomeOrWhenASlotFrees()
    {
        using var host = RouteSave.HostBefore(3);
        // Listening starts before home loads, so an offer made during the arrival would be counted
        // too.
        var offers = Offers();
        Play(host, Home, "home");
        // The locket holds the first slot in the save, so the marble and the compass fill the
        // remaining two.
        FindAndStore("Chest_marble");
        FindAndStore("Chest_compass");
        var lantern = Chests.Find("Chest_lantern")!;
        // Collected but not stored: with no free slot the lantern stays the pending chest.
        Chests.CollectedItem(lantern);

        // Home again with a chest waiting: the panel offers it, says the slots are full, and keeping it stores nothing.
        ComeHome();
        Play(host, "until AdCollectionPanel/Main/TimeGet 20\nwait 1\n", "home again");
        Assert.Equal(Str(AdCollectionPanelScript.KeepForLaterString), Panel.texBtnGet!.Value);
        Assert.True(Panel.texWarning!.Owner.ActiveSelf);
        Play(host, "tap AdCollectionPanel/Main/TimeGet\ngone AdCollectionPanel 5\n", "keep");
        Assert.True(lantern is { Collected: true, Unlocked: false });
        // Keeping it for later leaves the chest collected, locked and pending, and puts it in no
        // slot.
        Assert.Same(lantern, Chests.GetUnActionalData());
        Assert.DoesNotContain(lantern, Chests.GetSavingAdCollection());
        // Not offered again at once.
        host.StepSeconds(6);
        Assert.Equal([lantern], offers);

        // The next arrival home offers it again.
        ComeHome();
        Play(host, "until AdCollectionPanel/Main/TimeGet 20\nwait 1\ntap AdCollectionPanel/Main/TimeGet\ngone AdCollectionPanel 5\nwait 3\n", "home a third time");
        Assert.Equal([lantern, lantern], offers);

        // The first slot's chest comes due and is opened from its slot: with a slot free the lantern comes back.
        At(host, Chests.Find("Chest_locket")!.UnlockTime.AddMinutes(1));
        Play(host, "tap HomeHud/BottomBar/Row/Keepsakes\nuntil " + Slots + "Slot0/Frame/Ready 10\nwait 1\ntap " + Slots + "Slot0/Frame\n" +
            "until AdCollectionPanel/CanUnlock/Get 10\nwait 1\ntap AdCollectionPanel/CanUnlock/Get\ngone AdCollectionPanel 8\n" +
            "until AdCollectionPanel/Main/TimeGet 10\nwait 1\n", "a slot frees");
        // Four requests in order: the two arrivals home, the locket opened by the tap on its slot,
        // then the lantern again. No ComeHome precedes the last one; the freed slot alone brings
        // it.
        Assert.Equal([lantern, lantern, Chests.Find("Chest_locket")!, lantern], offers);
        Assert.Equal(Str(AdCollectionPanelScript.StoreString), Panel.texBtnGet!.Value);
        Assert.False(Panel.texWarning!.Owner.ActiveSelf);
        Play(host, "tap AdCollectionPanel/Main/TimeGet\ngone AdCollectionPanel 5\nwait 2\n", "store");
        // The lantern takes index 0, the place the locket has just left, and its timer starts with
        // the storing.
        Assert.Same(lantern, Chests.GetSavingAdCollection()[0]);
        Assert.True(lantern.TimerStarted);
        Assert.False(Chests.unActionalCollection);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void RepeatedVideoReportsOpenOnceAndShortenOnce()
    {
        using var host = RouteSave.HostBefore(3);
        Play(host, Home, "home");
        var marble = Chests.Find("Chest_marble")!;
        Chests.CollectedItem(marble);
        var gold = StatsManager.GoldCount;
        // Opens the panel as a game message would, with the chest as the passed object.
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AdCollectionPanel) { passingObject = marble });
        Play(host, "until AdCollectionPanel/Main/AdGet 10\nwait 1\ntap AdCollectionPanel/Main/AdGet\nuntil StandInRewardedAd/Close 20\nwait 6\n", "open now");
        // Two reports made by hand while the ad is still on screen, before its close button is
        // tapped. Paying for both would add at least 160 gold instead of the 80 checked below.
        AdvertismentManager.OnRVReward(AdCollectionPanelScript.OpenNowPlace);
        AdvertismentManager.OnRVReward(AdCollectionPanelScript.OpenNowPlace);
        Play(host, "tap StandInRewardedAd/Close\ngone StandInRewardedAd 10\ngone AdCollectionPanel 8\nwait 2\n", "opened");
        Assert.True(marble.Unlocked);
        Assert.Equal(gold + 80, StatsManager.GoldCount);

        var locket = Chests.Find("Chest_locket")!;
        // The due time is a fixed moment, so it does not drift while the script runs. Its change
        // is exactly what the video took off, and a second accepted report would make it two
        // steps.
        var end = locket.UnlockTime;
        var before = Clock.LocalNow;
        Play(host, "tap HomeHud/BottomBar/Row/Keepsakes\nuntil " + Slots + "Slot0/Timer 10\nwait 1\ntap " + Slots + "Slot0/Frame\n" +
            "until AdCollectionPanel/Unlocking/ReduceTime 10\nwait 1\ntap AdCollectionPanel/Unlocking/ReduceTime\nuntil StandInRewardedAd/Close 20\nwait 6\n", "shorten");
        AdvertismentManager.OnRVReward(AdCollectionPanelScript.ReducePlace);
        AdvertismentManager.OnRVReward(AdCollectionPanelScript.ReducePlace);
        Play(host, "tap StandInRewardedAd/Close\ngone StandInRewardedAd 10\ngone AdCollectionPanel 5\n", "shortened");
        Assert.Equal(end - AdCollectionData.ReduceStep, locket.UnlockTime);
        Assert.True(Clock.LocalNow > before);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Stands between the panel and the real surroundings: the test decides whether a tutorial
    /// shows, while refreshing the collection panel still reaches the real object.
    /// </summary>
    private sealed class Surroundings(IChestPanelSurroundings real) : IChestPanelSurroundings
    {
        public bool Tutorial;
        public bool TutorialShowing => Tutorial;
        public void RefreshCollectionPanel() => real.RefreshCollectionPanel();
    }

    [Fact]
    public void UnderATutorialThePanelStepsAsideOnceAndOffersTheChestWhenTheTutorialEnds()
    {
        using var host = RouteSave.HostBefore(3);
        Play(host, Home, "home");
        // The real contract is fetched first and wrapped; once the fake is registered as the
        // answer, the same lookup would no longer be the way to reach it.
        var fake = new Surroundings(GameSession.Contract<IChestPanelSurroundings>()) { Tutorial = true };
        GameSession.Current.Answer<IChestPanelSurroundings>(fake);
        var offers = Offers();
        var compass = Chests.Find("Chest_compass")!;
        Chests.CollectedItem(compass);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AdCollectionPanel) { passingObject = compass });
        host.Step(2);
        Assert.False(Panel.Owner.ActiveSelf);
        host.StepSeconds(8);
        // The single entry is the test's own message. Eight seconds under the tutorial must add no
        // further request, so the panel does not keep retrying.
        Assert.Single(offers);
        Assert.False(Panel.Owner.ActiveSelf);

        fake.Tutorial = false;
        host.StepSeconds(2);
        // The second entry was not published by the test: it comes once the tutorial flag drops,
        // for the same chest.
        Assert.Equal([compass, compass], offers);
        Assert.True(Panel.rTransSubMain!.ActiveInTree);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void AChestWhoseRarityHasNoRecordIsNamedAndShowsNoView()
    {
        using var host = RouteSave.HostBefore(3);
        Play(host, Home, "home");
        var records = Chests.collectionRewardItemInfos;
        var ssr = records.Single(r => r.rareType == CollectionRareType.SSR);
        // The manager's list is changed in place, so the finally block puts the record back even
        // when a check fails. It returns at the end of the list, not at its former index.
        records.Remove(ssr);
        try
        {
            var offers = Offers();
            var lantern = Chests.Find("Chest_lantern")!;
            Chests.CollectedItem(lantern);
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AdCollectionPanel) { passingObject = lantern });
            host.StepSeconds(5);
            Assert.False(Panel.Owner.ActiveSelf);
            // Again only the test's own message: a panel that cannot show the chest must not ask
            // to be opened again.
            Assert.Single(offers);
            Assert.Contains(host.Errors, e => e.Contains("\"Chest_lantern\"") && e.Contains("SSR") && e.Contains("no record"));
            Assert.True(lantern is { Collected: true, Unlocked: false });
            // The failed view costs the player nothing: the chest is still collected, locked and
            // pending.
            Assert.Same(lantern, Chests.GetUnActionalData());
        }
        finally { records.Add(ssr); }
    }
}
