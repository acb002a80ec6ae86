/*
 * Drives the gift panel and its slot table through the open message, taps and video reports, as a
 * player would meet them. Start comes first in a test, since it fills the kit and the panel that
 * the other helpers read. Payment takes two steps: tapping btnGet only asks for a video, and Watch
 * reports it as seen, which pays and sets the slot's collected flag. Time is local wall time: At
 * jumps it, and stepping the host moves it on and lets the panel's countdown notice the change.
 */
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Ui.Daily;

/// <summary>The shipped daily gift panel and table (mornings 6-12, noons 12-18, evenings 18-24) on an injected wall clock.</summary>
public sealed class DailyGiftTests : IDisposable
{
    /// <summary>
    /// Midnight, so AddHours(n) reads directly as the local hour. DailyKit.At takes it as local
    /// time and subtracts the offset, two hours unless a test gives another.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 3, 10);
    private DailyKit _kit = null!;
    private EverydayGitPanelScript _panel = null!;

    /// <summary>
    /// The clock is set before the panel is made, and the panel is made before a test calls Open,
    /// because Open only publishes a message that an existing panel must pick up.
    /// </summary>
    private void Start(DateTime local)
    {
        _kit = new DailyKit(local);
        _panel = _kit.Panel<EverydayGitPanelScript>("game/daily/EverydayGiftPanel");
    }

    /// <summary>
    /// The null check covers a test whose Start threw before _kit was assigned; without it the null
    /// reference would add a second failure.
    /// </summary>
    public void Dispose() => _kit?.Dispose();

    /// <summary>
    /// Looked up on every use instead of cached, because a restart loads the setting again and a
    /// test may put in its own.
    /// </summary>
    private static EverydayGiftSetting Table => GameSetting.Main!.EverydayGiftInfo!;

    private bool Offered => _panel.btnGet!.Owner.ActiveSelf;

    /// <summary>Moves the clock and lets the countdown's next pass run.</summary>
    private void Pass(DateTime local)
    {
        // Setting the clock alone changes nothing on the panel. The 1.05 s of stepping is just
        // over the countdown's one-second interval, so a pass falls inside it; local time ends
        // about a second after the given one.
        _kit.At(local);
        _kit.Host.StepSeconds(1.05);
    }

    private static bool Collected(EverydayGiftType type) => StatsManager.GetEverydayGiftIsCollected(type);

    /// <summary>
    /// Windows include their start and exclude their end: 11:59 is still morning, 12:00 is noon.
    /// The next slot is sought within the same day, so from 18:00 on there is none, while 00:30
    /// already looks ahead to the morning.
    /// </summary>
    [Theory]
    [InlineData(5, 59, null, "GiftMorning")]
    [InlineData(6, 0, "GiftMorning", "GiftNoon")]
    [InlineData(11, 59, "GiftMorning", "GiftNoon")]
    [InlineData(12, 0, "GiftNoon", "GiftEvening")]
    [InlineData(18, 0, "GiftEvening", null)]
    [InlineData(23, 59, "GiftEvening", null)]
    [InlineData(0, 30, null, "GiftMorning")]
    public void ASlotIsOpenFromItsStartHourUpToItsEndHour(int hour, int minute, string? current, string? next)
    {
        Start(Day1.AddHours(hour).AddMinutes(minute));
        // With no open slot the null-conditional chain gives null, which is how the rows above
        // write "none".
        Assert.Equal(current, Table.GetCurrentGiftInfo()?.type.ToString());
        Assert.Equal(next, Table.GetNextGiftInfo()?.type.ToString());
    }

    [Fact]
    public void TheRewardFaceShowsTheOpenSlotsRewardsAndCountsDownToItsEndAnEveningEndingAtMidnight()
    {
        Start(Day1.AddHours(22).AddMinutes(30));
        // Building the kit and the panel steps frames, and that moves the wall clock. Setting it
        // back makes the remaining time exactly 24:00 - 22:30 = 01:30:00.
        _kit.At(Day1.AddHours(22).AddMinutes(30));
        DailyKit.Open(EverydayGiftPanel);

        Assert.True(Offered);
        Assert.True(_panel.itemRootRectTrans!.ActiveSelf);
        Assert.False(_panel.nullRootRectTrans!.ActiveSelf);
        Assert.Equal(("x2", "x100"), (_panel.texItemCounts[0].Value, _panel.texItemCounts[1].Value));
        Assert.Same(GameSetting.Main!.GetItemSprite(ItemType.Tip), _panel.imgItemIcons[0].Sprite);
        Assert.Same(GameSetting.Main.GetItemSprite(ItemType.Money), _panel.imgItemIcons[1].Sprite);
        // The evening has two rewards: the third place stands empty.
        Assert.False(_panel.imgItemIcons[2].Owner.Parent!.ActiveSelf);
        Assert.True(_panel.imgItemIcons[1].Owner.Parent!.ActiveSelf);
        // End hour 24 has to become midnight of the following date; taken as hour 0 of the same
        // date, the countdown would be negative.
        Assert.Equal(Day1.AddDays(1), _panel.endTime);
        Assert.Equal("01:30:00", _panel.texRemainTime!.Value);
        _kit.At(Day1.AddHours(23).AddMinutes(59).AddSeconds(58));
        // Opening a panel that is already open writes the count anew at once, so no step is needed
        // before the next check.
        DailyKit.Open(EverydayGiftPanel);
        Assert.Equal("00:00:02", _panel.texRemainTime.Value);
        // Each second's pass moves the count on by itself.
        _kit.Host.StepSeconds(1.05);
        Assert.Equal("00:00:01", _panel.texRemainTime.Value);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void TheClosedFaceCountsDownToTheNextSlotsStartUnderItsLocalisedNameAndOpensByItself()
    {
        // Pinned because the expected countdown line contains the English slot name.
        AppInfo.OverrideLanguage = SystemLanguage.English;
        Start(Day1.AddHours(4).AddMinutes(15));
        _kit.At(Day1.AddHours(4).AddMinutes(15));
        DailyKit.Open(EverydayGiftPanel);

        Assert.False(Offered);
        Assert.True(_panel.nullRootRectTrans!.ActiveSelf);
        // texClosed belongs to the case with no later slot that day; here the morning is still to
        // come, so the countdown shows instead.
        Assert.False(_panel.texClosed!.ActiveSelf);
        Assert.Equal(Day1.AddHours(6), _panel.startTime);
        Assert.Equal("Morning gift: 01:45:00", _panel.texStartRemainTime!.Value);
        Assert.True(_panel.texBtnClose!.ActiveSelf);
        Assert.False(_panel.texBtnCancel!.ActiveSelf);

        // No open message is sent here: the countdown's own pass has to switch the panel from the
        // closed face to the rewards.
        Pass(Day1.AddHours(6));
        Assert.True(Offered);
        Assert.False(_panel.texStartRemainTime.Owner.ActiveSelf);
        Assert.Equal(("x1", "x50"), (_panel.texItemCounts[0].Value, _panel.texItemCounts[1].Value));
    }

    [Fact]
    public void AGiftTakenThroughItsVideoPaysOnceAndKeepsItsSlotClosedUntilTheNextOneOpens()
    {
        Start(Day1.AddHours(12).AddMinutes(5));
        var gold = StatsManager.GoldCount;
        DailyKit.Open(EverydayGiftPanel);
        _kit.Host.Step();
        _kit.Tap(_panel.btnGet!);
        Assert.Equal(["DailyGift"], _kit.Videos);
        // Asked for, not watched yet: nothing is paid, the panel stays.
        Assert.Equal(gold, StatsManager.GoldCount);
        Assert.True(_panel.Owner.ActiveSelf);

        _kit.Watch();
        // The noon slot pays 150 gold, and only when the video is reported as watched.
        Assert.Equal(gold + 150, StatsManager.GoldCount);
        Assert.True(Collected(EverydayGiftType.GiftNoon));
        Assert.False(_panel.Owner.ActiveSelf);
        // A second report of the same video pays nothing more.
        AdvertismentManager.OnRVReward("DailyGift");
        // Goes round the button and the video and asks for the payment directly, so only the
        // collected flag can refuse it. The time is still inside the noon slot, so the current
        // slot is not null.
        _panel.GetGift(Table.GetCurrentGiftInfo()!, Table.GetCurrentGiftInfo()!.itemInfos);
        Assert.Equal(gold + 150, StatsManager.GoldCount);

        DailyKit.Open(EverydayGiftPanel);
        _kit.Host.Step();
        Assert.False(Offered);
        // With noon taken, the panel treats the slot as closed although its hours still run, and
        // looks on to the evening.
        Assert.Equal("daily_slot_evening", EverydayGitPanelScript.SlotNameId(_panel.nextGiftInfo!.type));
        Pass(Day1.AddHours(18));
        Assert.True(Offered);
    }

    [Fact]
    public void TipsOfAGiftCountAsTipsFromVideos()
    {
        Start(Day1.AddHours(19));
        var (tips, fromVideos) = (StatsManager.TipCount, StatsManager.AdObtainedTipCount);
        DailyKit.Open(EverydayGiftPanel);
        _kit.Host.Step();
        _kit.Tap(_panel.btnGet!);
        _kit.Watch();
        // The evening gift holds two tips and comes only through a video, so both count as video
        // tips. A doubled sign-up differs: there only the added half does.
        Assert.Equal((tips + 2, fromVideos + 2), (StatsManager.TipCount, StatsManager.AdObtainedTipCount));
    }

    /// <summary>
    /// The panel has to keep the slot and rewards it offered at the tap. Reading currentGiftInfo
    /// when the reward arrives would pay noon's 150 gold and use up the noon slot.
    /// </summary>
    [Fact]
    public void ASlotThatClosesWhileItsVideoPlaysPaysWhatWasOfferedAtTheTapOnce()
    {
        Start(Day1.AddHours(11).AddMinutes(59).AddSeconds(50));
        var (gold, tips) = (StatsManager.GoldCount, StatsManager.TipCount);
        DailyKit.Open(EverydayGiftPanel);
        _kit.Host.Step();
        _kit.Tap(_panel.btnGet!);
        // The video runs past noon; the panel has moved on to the noon slot meanwhile.
        Pass(Day1.AddHours(12).AddSeconds(20));
        Assert.Equal(EverydayGiftType.GiftNoon, _panel.currentGiftInfo!.type);

        _kit.Watch();

        // The morning's rewards, 50 gold and one tip, although noon is current by now.
        Assert.Equal((gold + 50, tips + 1), (StatsManager.GoldCount, StatsManager.TipCount));
        Assert.True(Collected(EverydayGiftType.GiftMorning));
        Assert.False(Collected(EverydayGiftType.GiftNoon));
    }

    [Fact]
    public void TheCollectedFlagsClearOnALaterLocalDayAlsoPastMidnightInARunningGameAndARestartKeepsThem()
    {
        Start(Day1.AddHours(18).AddMinutes(30));
        DailyKit.Open(EverydayGiftPanel);
        _kit.Host.Step();
        _kit.Tap(_panel.btnGet!);
        _kit.Watch();
        Assert.True(Collected(EverydayGiftType.GiftEvening));

        // Still the same day after a restart: the evening stays taken.
        _kit.At(Day1.AddHours(23).AddMinutes(58));
        _kit.Restart();
        // Restart destroys the UI root and the old panel with it, so the field must be filled
        // again before the next opening.
        _panel = _kit.Panel<EverydayGitPanelScript>("game/daily/EverydayGiftPanel");
        DailyKit.Open(EverydayGiftPanel);
        _kit.Host.Step();
        Assert.False(Offered);
        // The evening is taken and no slot follows that day, so the panel shows the plain closed
        // text without a countdown.
        Assert.True(_panel.texClosed!.ActiveSelf);
        Assert.False(_panel.texStartRemainTime!.Owner.ActiveSelf);

        // Past midnight with the panel open: the flags clear under the same keys, before any slot opens.
        Pass(Day1.AddDays(1).AddMinutes(1));
        Assert.False(Collected(EverydayGiftType.GiftEvening));
        // The default passed is true, so reading false proves that a false value is stored under
        // the key and that the key was not merely removed.
        Assert.False(SaveHandler.GetSystemData("EverydayGiftTitle_GiftEvening", true));
        Assert.False(Offered);
        Pass(Day1.AddDays(1).AddHours(18));
        Assert.True(Offered);
    }

    [Fact]
    public void ALocalOffsetDecidesTheHour()
    {
        // 10:00 in UTC is noon two hours east.
        Start(Day1.AddHours(12));
        // Were the slot chosen by the UTC hour, 10 would fall in the morning's 6-12 window instead
        // of noon's.
        Assert.Equal(10, _kit.Clock.UtcNow.Hour);
        Assert.Equal(EverydayGiftType.GiftNoon, Table.GetCurrentGiftInfo()!.type);
    }

    [Fact]
    public void NoVideoReadyPaysNothingAndKeepsThePanelOpen()
    {
        Start(Day1.AddHours(7));
        // The kit has already added a handler that answers true. A multicast delegate returns its
        // last handler's result, so adding this one turns the answer to false.
        AdvertismentManager.RVReadyFunc += () => false;
        var gold = StatsManager.GoldCount;
        DailyKit.Open(EverydayGiftPanel);
        _kit.Host.Step();
        _kit.Tap(_panel.btnGet!);
        // An empty list shows that the video was not even asked for, as opposed to asked for and
        // not finished.
        Assert.Empty(_kit.Videos);
        Assert.Equal(gold, StatsManager.GoldCount);
        Assert.True(_panel.Owner.ActiveSelf);
        Assert.False(Collected(EverydayGiftType.GiftMorning));
    }

    [Fact]
    public void BrokenSlotsAndRewardLinesAreNamedAndLeftOutAndTheRestIsOffered()
    {
        Start(Day1.AddHours(9));
        var table = new EverydayGiftSetting
        {
            everydayGiftInfos =
            [
                Slot(EverydayGiftType.GiftMorning, 8, 8),
                Slot(EverydayGiftType.GiftNoon, 20, 25),
                Slot(EverydayGiftType.GiftEvening, -1, 10),
                Slot((EverydayGiftType)5, 0, 24),
                Slot(EverydayGiftType.GiftMorning, 6, 12,
                    new GetItemInfo { itemType = (ItemType)7, itemCount = 9 }, new GetItemInfo { itemType = ItemType.Null, itemCount = 9 },
                    new GetItemInfo { itemType = ItemType.Money, itemCount = 30 }),
            ],
        };
        // Put in after Start, which loads the shipped table and would overwrite this one.
        GameSetting.Main!.everydayGiftSetting = table;
        var gold = StatsManager.GoldCount;

        // Reading EverydayGiftData checks the table, reports what is broken and leaves only the
        // last slot.
        var slot = Assert.Single(table.EverydayGiftData);
        Assert.Equal((6, 12), (slot.StartHour, slot.EndHour));
        Assert.Equal([ItemType.Money], slot.itemInfos.Select(l => l.itemType));
        // One error for each of slots 0 to 3 (empty window, end past 24, negative start, unknown
        // type) and two for slot 4's unusable reward lines: 4 + 2 = 6.
        Assert.Equal(6, _kit.Host.Errors.Count());
        // Errors name a slot by its place in the authored list, counted from 0, so a slot left out
        // does not shift the numbers of those after it.
        Assert.Contains(_kit.Host.Errors, e => e.Contains("slot 0") && e.Contains("start before the end"));
        Assert.Contains(_kit.Host.Errors, e => e.Contains("slot 3") && e.Contains("(5)"));
        Assert.Contains(_kit.Host.Errors, e => e.Contains("slot 4") && e.Contains("item type 7"));

        DailyKit.Open(EverydayGiftPanel);
        _kit.Host.Step();
        _kit.Tap(_panel.btnGet!);
        _kit.Watch();
        Assert.Equal(gold + 30, StatsManager.GoldCount);
        // The table was checked once: opening it again names nothing new.
        Assert.Equal(6, _kit.Host.Errors.Count());
    }

    [Fact]
    public void ADamagedFlagReadsAsNotCollectedAndIsNamedWithNothingElseWritten()
    {
        Start(Day1.AddHours(13));
        // Text that cannot be read as a flag, stored under the key of the slot open at 13:00.
        SaveHandler.SetSystemData("EverydayGiftTitle_GiftNoon", "scribbled", true);
        _kit.Host.Step();

        DailyKit.Open(EverydayGiftPanel);
        _kit.Host.Step();

        Assert.True(Offered);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("\"EverydayGiftTitle_GiftNoon\""));
        // Read back as text, the damaged value is still there: opening the panel reports it but
        // does not overwrite it.
        Assert.Equal("scribbled", SaveHandler.GetSystemData("EverydayGiftTitle_GiftNoon", ""));
        // Getting the default back means that no collected day was saved either.
        Assert.Equal("none", SaveHandler.GetSystemData("EverydayGiftTitle_CollectedDay", "none"));
    }

    /// <summary>
    /// Without reward lines the slot gets one tip, so a slot built to be broken is wrong only in
    /// its hours or its type.
    /// </summary>
    private static EverydayGiftInfo Slot(EverydayGiftType type, int from, int to, params GetItemInfo[] lines) => new()
    {
        type = type,
        collectTimeInterval = new HourWindow(from, to),
        itemInfos = lines.Length > 0 ? [.. lines] : [new GetItemInfo { itemType = ItemType.Tip, itemCount = 1 }],
    };
}
