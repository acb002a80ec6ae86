/*
 * Checks the life of a chest in AdCollectionManager: picked up, pending, stored in one of three
 * slots, timed, opened for its reward, and saved at each stage. Tests of the manager build it with
 * Catalogue, or with Stored when chests should already sit in slots. An item added to infoList
 * later needs another Init before the manager knows it. Time comes from the SaveHost's clock, set
 * through At, so unlock times can be compared exactly. The last two tests cover ChestCountdown,
 * which turns the time left into text.
 */
using System.Numerics;
using Roomlight.Game.Tests.Persistence;

namespace Roomlight.Game.Tests.Services.Chests;

/// <summary>The chest items, their rarities, the three saving slots and the pending list, on a save of their own.</summary>
public sealed class ChestManagerTests : IDisposable
{
    private readonly SaveHost _save = new();
    private static readonly DateTime Noon = new(2026, 5, 4, 12, 0, 0);

    /// <summary>
    /// Field initializers run before this body, so the SaveHost already exists when
    /// StatsManager.Init is called.
    /// </summary>
    public ChestManagerTests()
    {
        StatsManager.Init();
        FlyIn.None();
        At(Noon);
    }

    public void Dispose() => _save.Dispose();

    /// <summary>
    /// The clock holds UTC while the tests reckon in local time. With an offset of two hours, 12:00
    /// local becomes 10:00 UTC. The subtraction keeps the kind of the local value, so SpecifyKind
    /// has to mark the result as UTC.
    /// </summary>
    private void At(DateTime local) =>
        _save.Clock.UtcNow = DateTime.SpecifyKind(local - _save.Clock.LocalOffset, DateTimeKind.Utc);

    private static AdCollectionData Item(string id, CollectionRareType rarity = CollectionRareType.R) =>
        new() { ID = id, itemRareType = rarity, nameMlsId = "n_" + id, descriptionMlsId = "d_" + id };

    private static CollectionRareInfo Rarity(CollectionRareType type, float hours, params AdCollectionReward[] lines)
    {
        var r = new CollectionRareInfo { rareType = type, unlockHours = hours, boxSprite = new Sprite() };
        r.getItemList.AddRange(lines);
        return r;
    }

    /// <summary>
    /// Only R and SR get a record here, and the test of a rarity without one relies on SSR being
    /// absent. Init comes last, once both lists are filled.
    /// </summary>
    private static AdCollectionManager Catalogue(params AdCollectionData[] items)
    {
        var m = new AdCollectionManager { AssetKey = "test/Chests" };
        m.infoList.AddRange(items);
        m.collectionRewardItemInfos.Add(Rarity(CollectionRareType.R, 1f, new AdCollectionReward { itemType = ItemType.Money, itemCount = 80 }));
        m.collectionRewardItemInfos.Add(Rarity(CollectionRareType.SR, 4f,
            new AdCollectionReward { itemType = ItemType.Tip, itemCount = 1 },
            new AdCollectionReward { itemType = ItemType.Point, itemCount = 5 },
            new AdCollectionReward { itemType = ItemType.Energy, itemCount = 9 }));
        m.Init();
        return m;
    }

    /// <summary>
    /// Takes each item through pick-up, storing and removal from the pending list. SaveToTimerBox
    /// must answer 1, a newly taken slot; it answers 0 when no slot is free and 2 for a chest
    /// already stored. More than three ids would therefore fail here.
    /// </summary>
    private AdCollectionManager Stored(params string[] ids)
    {
        var m = Catalogue(ids.Select(i => Item(i)).ToArray());
        foreach (var item in m.AllCollections)
        {
            m.CollectedItem(item);
            Assert.Equal(1, m.SaveToTimerBox(item));
            m.RemoveUnActionalData(item.ID);
        }
        return m;
    }

    [Fact]
    public void StoringFillsTheFirstFreeSlotOnlyTheFirstSlotCountsAndAStoredChestRestartsItsTimer()
    {
        var m = Stored("a", "b");
        var (a, b) = (m.Find("a")!, m.Find("b")!);
        // The first slot starts its timer on storing, and rarity R takes one hour: noon becomes
        // 13:00. The second chest waits without a timer.
        Assert.Equal(Noon.AddHours(1), a.UnlockTime);
        Assert.False(b.TimerStarted);
        var c = Item("c");
        m.infoList.Add(c);
        m.Init();
        // Fetched again after Init, so the test goes on with the object the manager hands out.
        c = m.Find("c")!;

        Assert.Equal(1, m.SaveToTimerBox(c));
        Assert.Equal(new[] { a, b, c }, m.GetSavingAdCollection());
        Assert.False(c.TimerStarted);
        Assert.Same(a, m.GetTimeCountingData());
        Assert.Equal(3, m.SavingCount);

        var d = Item("d");
        m.infoList.Add(d);
        m.Init();
        // All three slots are taken, so the fourth chest is refused and, as the next line shows,
        // pushes none of the others out.
        Assert.Equal(0, m.SaveToTimerBox(m.Find("d")!));
        Assert.Equal(new[] { "a", "b", "c" }, m.GetSavingAdCollection().Select(x => x!.ID));

        // Asked again for a stored chest, the timer starts (again) from now.
        At(Noon.AddMinutes(10));
        // At 12:10 a fresh hour ends at 13:10, which is noon plus 70 minutes. This works for b
        // outside the first slot, and for a, whose running timer would have ended at 13:00.
        Assert.Equal(2, m.SaveToTimerBox(b));
        Assert.Equal(Noon.AddMinutes(70), b.UnlockTime);
        Assert.Equal(2, m.SaveToTimerBox(a));
        Assert.Equal(Noon.AddMinutes(70), a.UnlockTime);
        Assert.Empty(_save.Errors);
    }

    /// <summary>
    /// Half an hour off 120 minutes leaves 90. Off 20 it would land ten minutes in the past, so it
    /// stops at now, where exactly 30 lands as well; in both of these cases the chest is due.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(30, 0)]
    [InlineData(120, 90)]
    public void AVideoTakesHalfAnHourOffButNeverPastNow(int leftMinutes, int afterMinutes)
    {
        var m = Stored("a");
        var a = m.Find("a")!;
        // Written straight into the saved unlock time, because the one-hour timer of rarity R
        // could not give 120 minutes.
        a.unlockTime!.SetValue(Noon.AddMinutes(leftMinutes), true);
        a.ReduceTime();
        Assert.Equal(Noon.AddMinutes(afterMinutes), a.UnlockTime);
        Assert.Equal(afterMinutes == 0, a.IsDue);
    }

    [Fact]
    public void OpeningPaysItsRarityOnceFreesItsSlotAndClearsTheFirstFlagForGood()
    {
        var m = Stored("a");
        var sr = Item("s", CollectionRareType.SR);
        m.infoList.Add(sr);
        m.Init();
        sr = m.Find("s")!;
        var a = m.Find("a")!;
        Assert.True(m.isFirst);
        var gold = StatsManager.GoldCount;
        // The rewards fly out of the chest panel's spawn point.
        var starts = new List<Vector3>();
        // This replacement notes where a reward starts and completes at once, so payment does not
        // wait for an animation.
        FlyIn.Use((at, _) => { starts.Add(at); return Observable.Return(Unit.Default); });
        AdCollectionPanelScript.ItemSpanwPosi = new Vector2(3, 4);

        // Never picked up: nothing happens.
        sr.Unlock();
        Assert.False(sr.Unlocked);
        Assert.Equal(gold, StatsManager.GoldCount);

        a.Unlock();
        // The second call must do nothing: 80 gold and one flight are expected below, not 160 and
        // two.
        a.Unlock();
        Assert.Equal(gold + 80, StatsManager.GoldCount);
        Assert.Equal(new[] { new Vector3(3, 4, 0) }, starts);
        Assert.True(a.Unlocked);
        Assert.Equal(new AdCollectionData?[] { null, null, null }, m.GetSavingAdCollection());
        Assert.False(m.isFirst);
        Assert.Equal(1, m.CollectionObtainedCount);

        // Tips and points pay, counted as no video's; any other kind pays nothing.
        m.CollectedItem(sr);
        var (tips, points, fromAds, energy) = (StatsManager.TipCount, StatsManager.PointCount, StatsManager.AdObtainedTipCount, StatsManager.EnergyCount);
        // This chest was picked up but never stored, so opening depends on the pick-up and not on
        // a slot. Its SR record adds 1 tip and 5 points, while the 9 energy of its third line
        // leaves the count as it was.
        sr.Unlock();
        Assert.Equal((tips + 1, points + 5, fromAds, energy), (StatsManager.TipCount, StatsManager.PointCount, StatsManager.AdObtainedTipCount, StatsManager.EnergyCount));
        Assert.False(m.isFirst);
    }

    [Fact]
    public void ARandomLineDrawsFromItsLowerBoundUpToButNotIncludingItsUpperOne()
    {
        // The fixed seed makes the draws repeatable, and with three possible values 300 draws
        // leave practically no chance of missing one.
        Rng.Seed(5);
        var line = new AdCollectionReward { itemType = ItemType.Money, randomRange = true, range = new Vector2(2, 5) };
        var drawn = Enumerable.Range(0, 300).Select(_ => line.Draw()).ToHashSet();
        Assert.Equal(new HashSet<int> { 2, 3, 4 }, drawn);
        // Here randomRange is not set, so the fixed count 7 wins over the range.
        Assert.Equal(7, new AdCollectionReward { itemCount = 7, range = new Vector2(2, 5) }.Draw());
    }

    [Fact]
    public void EverythingIsSavedUnderItsKeysAndReadBackAfterARestart()
    {
        var m = Stored("a", "b");
        var c = Item("c");
        m.infoList.Add(c);
        m.Init();
        // The three chests now end in different states: c pending, a stored and seen, b stored and
        // then opened.
        m.CollectedItem(m.Find("c"));
        m.Find("a")!.SetSeen();
        m.Find("b")!.Unlock();
        // Freeing the slot commits the store's pending writes in the next frame.
        _save.Step(2);
        // Written out before the restart, so that what is read afterwards comes from the save.
        SaveHandler.WriteNow();

        _save.Restart(withStats: true);
        FlyIn.None();
        At(Noon);
        // The keys are the item's id plus a suffix: _ct for collected, _sen for seen, _ctt for the
        // unlock time, and the bare id for opened. Each default passed below differs from the
        // expected value, so a missing entry fails the test.
        Assert.True(SaveHandler.GetSystemData("a_ct", false));
        Assert.True(SaveHandler.GetSystemData("a_sen", false));
        Assert.True(SaveHandler.GetSystemData("b", false));
        Assert.Equal(Noon.AddHours(1), SaveHandler.GetSystemData("a_ctt", DateTime.MinValue));
        Assert.Equal("a", SaveHandler.GetSystemData("AdCollectionSavingTitle_0", ""));
        Assert.Equal("", SaveHandler.GetSystemData("AdCollectionSavingTitle_1", "?"));
        Assert.Equal(new List<string> { "c" }, SaveHandler.GetSystemData("AdCollectionSavingTitle_Tmp", new List<string>()));
        Assert.False(SaveHandler.GetSystemData("AdCollectionSavingTitle_first", true));

        // New item objects carry no state of their own, so the answers below can only come from
        // the save.
        var again = Catalogue(Item("a"), Item("b"), Item("c"));
        Assert.Equal("c", again.GetUnActionalData()?.ID);
        Assert.Equal("a", again.GetTimeCountingData()?.ID);
        Assert.True(again.Find("b")!.Unlocked);
        Assert.False(again.Find("c")!.TimerStarted);
        Assert.Empty(_save.Errors);
    }

    [Fact]
    public void PickingUpAppendsToThePendingListAndAnItemOutsideTheCatalogueChangesNothing()
    {
        var m = Catalogue(Item("a"), Item("b"));
        var stranger = Item("x");
        m.CollectedItem(stranger);
        m.CollectedItem(null);
        Assert.False(stranger.Collected);
        Assert.False(m.unActionalCollection);

        m.CollectedItem(m.Find("b"));
        m.CollectedItem(m.Find("a"));
        // The pending list keeps the order of pick-up: b is offered first although the catalogue
        // lists a before it.
        Assert.Equal("b", m.GetUnActionalData()?.ID);
        // An id that is not pending is ignored and leaves the list as it is.
        m.RemoveUnActionalData("zzz");
        m.RemoveUnActionalData("b");
        Assert.Equal("a", m.GetUnActionalData()?.ID);

        // Held back for want of a slot it stays pending but is not offered, until a slot frees or the player is home.
        m.HoldBack("a");
        Assert.True(m.unActionalCollection);
        Assert.Null(m.GetOfferableData());
        m.ReleaseHeldBack();
        Assert.Equal("a", m.GetOfferableData()?.ID);
    }

    [Fact]
    public void ASlotNamingNoItemReadsEmptyAndIsClearedAndARarityWithoutARecordIsNamed()
    {
        // Saved before the manager exists, so Init meets a slot whose id matches no item of the
        // catalogue.
        SaveHandler.SetSystemData("AdCollectionSavingTitle_1", "gone", true);
        var m = Catalogue(Item("a"), Item("odd", CollectionRareType.SSR));
        Assert.Contains(_save.Errors, e => e.Contains("test/Chests: infoList[1]") && e.Contains("\"odd\"") && e.Contains("SSR") && e.Contains("no record"));
        Assert.Null(m.GetSavingAdCollection()[1]);
        // Reading the slot gives null, yet it still counts as taken until UpdateSavingBox clears
        // the saved id.
        Assert.Equal(1, m.SavingCount);
        m.UpdateSavingBox();
        Assert.Equal(0, m.SavingCount);
        Assert.Equal("", SaveHandler.GetSystemData("AdCollectionSavingTitle_1", "?"));
        Assert.Null(m.GetRewardItemInfo(CollectionRareType.SSR));

        // Pending but without a record, it is never offered.
        m.CollectedItem(m.Find("odd"));
        Assert.Null(m.GetOfferableData());
    }

    /// <summary>
    /// 3909 seconds are 3600 + 300 + 9, hence 01:05:09. 90000 seconds are a day and an hour, and
    /// only the hour is shown. A negative rest reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3909, false, "01:05:09")]
    [InlineData(3909, true, "(01:05:09)")]
    [InlineData(90000, false, "01:00:00")]
    [InlineData(0, true, "(00:00:00)")]
    [InlineData(-5, false, "00:00:00")]
    public void TheCountdownShowsHoursBesideWholeDays(long seconds, bool parentheses, string shown) =>
        Assert.Equal(shown, ChestCountdown.Format(seconds, parentheses));

    [Fact]
    public void ACountdownWritesItsTextOnlyWhenTheShownSecondChanges()
    {
        var text = SceneObject.CreateUi("Timer").Add<Text>();
        var countdown = new ChestCountdown(parentheses: false);
        var end = Noon.AddSeconds(3);
        var writes = new List<string>();
        string? last = null;
        // 150 frames at 60 a second cover about 2.5 of the 3 seconds. Cut to whole seconds, the
        // rest falls to 2 at frame 1, to 1 at frame 61 and to 0 at frame 121.
        for (var frame = 0; frame < 150; frame++)
        {
            countdown.Update(text, end, Noon.AddSeconds(frame / 60.0));
            // Compares the string objects and not their content, so writing an equal but newly
            // built text each frame would be counted as well.
            if (!ReferenceEquals(text.Value, last)) writes.Add(last = text.Value);
        }
        // The last second left reads 00:00:00, as a clock cut to whole seconds does.
        Assert.Equal(new[] { "00:00:03", "00:00:02", "00:00:01", "00:00:00" }, writes);
    }
}
