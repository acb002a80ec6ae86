/*
 * Follows missions from unlock to payment. Collection fills a MissionCollection and runs Init,
 * which checks the entries and reads the saved state lists; the kit's Build then brings up the
 * levels, and Clear completes one of them. Two calls move a mission on: GetMissions notices
 * triggers that have been met and returns the offer, while UpdateMission takes an unlocked mission
 * or claims a finished one. A cleared level therefore changes no mission until GetMissions runs,
 * and the tests keep to that order. Progress is stored as lists of mission IDs, one save key to a
 * state.
 */
using Roomlight.Game.Tests.Ui.Meta;
using static MissionCollection.Data;
using Progress = MissionCollection.MissionProgress;

namespace Roomlight.Game.Tests.Home;

/// <summary>Missions over the meta kit's four levels and the two trigger tables.</summary>
public sealed class MissionTests : IDisposable
{
    /// <summary>
    /// Not built yet, because the tests make their collection first and call Build afterwards.
    /// </summary>
    private readonly MetaKit _kit = new(build: false);
    private readonly DataTriggerCollection _data = new()
    {
        dataList =
        {
            new() { ID = "gold100", TargetDataType = DataTriggerCollection.Data.DataType.GoldCount, CompareValue = 100 },
            new() { ID = "points500", TargetDataType = DataTriggerCollection.Data.DataType.PointCount, CompareValue = 500 },
        },
    };
    /// <summary>
    /// Missions name these IDs as their start and end triggers; each is met when its level is
    /// completed.
    /// </summary>
    private readonly LevelTriggerCollection _levels = new()
    {
        dataList =
        {
            new() { ID = "firstClear", TargetLevelKey = "first", Trigger = LevelTriggerCollection.Data.TriggerType.Complete },
            new() { ID = "secondClear", TargetLevelKey = "second", Trigger = LevelTriggerCollection.Data.TriggerType.Complete },
            new() { ID = "thirdClear", TargetLevelKey = "third", Trigger = LevelTriggerCollection.Data.TriggerType.Complete },
        },
    };
    /// <summary>
    /// Two separate sprites, so that a line of talk can be matched to its speaker.
    /// </summary>
    private readonly Sprite _playerIcon = Sprite.FromTexture(Texture.White);
    private readonly Sprite _caretakerIcon = Sprite.FromTexture(Texture.White);
    private readonly MissionCharacterCollection _characters;

    public MissionTests()
    {
        // The six sound indexes all differ, so a returned number tells both the character and the
        // state it was taken for.
        _characters = new MissionCharacterCollection
        {
            PlayerData = new() { Icon = _playerIcon },
            dataList =
            {
                new() { ID = "caretaker", CharacterData = new() { Icon = _caretakerIcon, GetMissionSoundIndex = 0, RepeatMissionSoundIndex = 1, SubmitMissionSoundIndex = 2 } },
                new() { ID = "neighbour", CharacterData = new() { GetMissionSoundIndex = 3, RepeatMissionSoundIndex = 4, SubmitMissionSoundIndex = 5 } },
            },
        };
        // Has to be set before a collection runs Init, which looks up the talk IDs here. The line
        // break in the first text checks that it reaches the conversation unchanged.
        _kit.Level.Settings.MlsCollection = new MLSCollection
        {
            dataList =
            {
                new() { ID = "hello", MLS = new MultiLanguageString("") { English = "Hello\nthere" } },
                new() { ID = "reply", MLS = new MultiLanguageString("") { English = "Hi" } },
                new() { ID = "waiting", MLS = new MultiLanguageString("") { English = "Still waiting" } },
                new() { ID = "thanks", MLS = new MultiLanguageString("") { English = "Thank you" } },
            },
        };
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Builds a mission with two opening lines, the second spoken by the player, and one line each
    /// for waiting and for the end. Without rewards it pays nothing. The texts differ by state, so
    /// the talk shown gives the state away.
    /// </summary>
    private static MissionCollection.Data Mission(string id, string character, string start, string end, params (RewardType Type, int Count)[] rewards)
    {
        var d = new MissionCollection.Data { ID = id, CharacterID = character, StartTriggerID = start, EndTriggerID = end };
        foreach (var (type, count) in rewards) d.RewardList.Add(new RewardData { RewardType = type, RewardCount = count });
        d.StartConversationList.Add(new ConversationData { TalkID = "hello" });
        d.StartConversationList.Add(new ConversationData { IsPlayerTalking = true, TalkID = "reply" });
        d.PendingConversationList.Add(new ConversationData { TalkID = "waiting" });
        d.EndConversationList.Add(new ConversationData { TalkID = "thanks" });
        return d;
    }

    private MissionCollection Collection(params MissionCollection.Data[] missions)
    {
        // The four save keys are the ones that Saved reads back in the tests.
        var c = new MissionCollection
        {
            AssetKey = "test/missions",
            unlockedMissionID = "MUnlocked", pendingMissionID = "MPending", completeMissionID = "MComplete", rewardedMissionID = "MRewarded",
            _characterCollection = _characters, _dataTriggerCollection = _data, _levelTriggerCollection = _levels,
        };
        // The missions have to be in the list before Init, since that is where they are checked
        // and faulty ones dropped.
        c.dataList.AddRange(missions);
        c.Init();
        return c;
    }

    /// <summary>
    /// The collection returns the state as an int; the cast makes failures readable by name.
    /// </summary>
    private static Progress State(MissionCollection c, string id) => (Progress)c.GetMissionState(id);

    /// <summary>
    /// A key that was never written reads as an empty list, the same as one that has been emptied.
    /// </summary>
    private static List<string> Saved(string key) => SaveHandler.GetSystemData(key, new List<string>());

    [Fact]
    public void AMissionUnlocksIsTakenBecomesClaimableAndPaysOnceThroughItsTalks()
    {
        var c = Collection(Mission("m1", "caretaker", "firstClear", "secondClear", (RewardType.Gold, 100), (RewardType.Tip, 2), (RewardType.Point, 70)));
        var ready = new List<bool>();
        // Subscribing delivers the current value at once, hence a single false before Build and a
        // true added by it.
        MissionCollection.OnInitFinish.Subscribe(ready.Add);
        Assert.Equal([false], ready);
        _kit.Build();
        Assert.Equal([false, true], ready);
        Assert.Equal(Progress.None, State(c, "m1"));

        _kit.Clear(_kit.First);
        // This call does the unlocking, and it saves the ID as well; the checks below rely on it
        // having run.
        Assert.Equal(["m1"], c.GetMissions(5));
        Assert.Equal(Progress.Unlocked, State(c, "m1"));
        Assert.Equal(["m1"], Saved("MUnlocked"));
        var start = c.GetMissionConversation("m1")!;
        // The player's line is the one marked IsRight, and it carries the player's icon in place
        // of the character's.
        Assert.Equal([(false, "Hello\nthere", _caretakerIcon, "m1"), (true, "Hi", _playerIcon, "m1")],
            start.Select(l => (l.IsRight, l.Conversation, l.Icon, l.MissionID)));

        // Taking a mission plays no fly-in, so its task is complete on return.
        Assert.True(c.UpdateMission("m1").IsCompleted);
        Assert.Equal(Progress.Pending, State(c, "m1"));
        // The ID moves from one list to the other, so a mission is not stored under two states.
        Assert.Empty(Saved("MUnlocked"));
        Assert.Equal(["m1"], Saved("MPending"));
        Assert.Equal(["Still waiting"], c.GetMissionConversation("m1")!.Select(l => l.Conversation));
        // Talking again before the goal is met must change nothing.
        _ = c.UpdateMission("m1");
        Assert.Equal(Progress.Pending, State(c, "m1"));

        _kit.Clear(_kit.Second);
        // The goal is noticed at the next state update, as the home comes up.
        Assert.Equal(Progress.Pending, State(c, "m1"));
        Assert.Equal(["m1"], c.GetMissions(5));
        Assert.Equal(Progress.Complete, State(c, "m1"));
        Assert.Equal(["Thank you"], c.GetMissionConversation("m1")!.Select(l => l.Conversation));

        var (gold, tips, points) = (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.PointCount);
        // The claim. Its amounts are compared with the counts read just before, so earlier income
        // from the cleared levels does not matter.
        _ = c.UpdateMission("m1");
        Assert.Equal((gold + 100, tips + 2, points + 70), (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.PointCount));
        // A paid mission reports None, the same as one not yet unlocked; the saved reward list
        // tells them apart.
        Assert.Equal(Progress.None, State(c, "m1"));
        Assert.Equal(["m1"], Saved("MRewarded"));
        Assert.Null(c.GetMissionConversation("m1"));
        // A second claim must not pay, so gold stays at 100 above the earlier count.
        _ = c.UpdateMission("m1");
        Assert.Equal(gold + 100, StatsManager.GoldCount);
        Assert.Empty(c.GetMissions(5));
    }

    [Fact]
    public void AClaimStoresEveryRewardInTheSameFrameWhileTheFlyInsPlayAndSkipsAnUnknownKind()
    {
        // The unknown kind comes first on purpose: a claim that stopped there would pay none of
        // the three rewards after it.
        var c = Collection(Mission("m1", "caretaker", "firstClear", "secondClear",
            ((RewardType)7, 5), (RewardType.Gold, 100), (RewardType.Tip, 2), (RewardType.Point, 70)));
        _kit.Build();
        _kit.Clear(_kit.First);
        c.GetMissions(5);
        _ = c.UpdateMission("m1");
        _kit.Clear(_kit.Second);
        c.GetMissions(5);
        // Already reported when the collection was checked. Unlike an unknown character or
        // trigger, it does not drop the mission.
        Assert.Contains(_kit.Host.Errors, e => e.Contains("test/missions: dataList[0] \"m1\": RewardList[0].RewardType: is 7", StringComparison.Ordinal));

        var landing = new Subject<Unit>();
        // Replaces the fly-in with a stream that ends when landing fires, which holds the claim
        // open for the checks below.
        FlyIn.Use((_, _) => landing.Take(1));
        var (gold, tips, points) = (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.PointCount);
        var claim = c.UpdateMission("m1");
        // A quit now loses nothing: the mission is rewarded and every amount is stored.
        Assert.Equal(["m1"], Saved("MRewarded"));
        Assert.Equal((gold + 100, tips + 2, points + 70), (StatsManager.GoldCount, StatsManager.TipCount, StatsManager.PointCount));
        // The task waits for the fly-ins although everything is stored already.
        Assert.False(claim.IsCompleted);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("mission \"m1\": RewardList[0].RewardType: is 7, no reward kind; skipped", StringComparison.Ordinal));
        // One signal ends the fly-ins that are waiting; the step after it lets the claim run to
        // its end.
        landing.OnNext(Unit.Default);
        _kit.Level.Step();
        Assert.True(claim.IsCompletedSuccessfully);
    }

    [Fact]
    public void AGoalReachedBeforeTheTalkOrBeforeTheUnlockClosesTheMissionWithoutPay()
    {
        // The first mission is unlocked but never taken. The second waits for the third level,
        // which is not cleared here, so its goal is met before it unlocks.
        var c = Collection(
            Mission("taken", "caretaker", "firstClear", "secondClear", (RewardType.Gold, 500)),
            Mission("late", "neighbour", "thirdClear", "secondClear", (RewardType.Gold, 500)));
        _kit.Build();
        _kit.Clear(_kit.First);
        Assert.Equal(["taken"], c.GetMissions(5));
        _kit.Clear(_kit.Second);
        var gold = StatsManager.GoldCount;
        // Both goals are met by the second level, and this call moves both missions straight to
        // the rewarded list, in the order of the collection, without adding gold.
        Assert.Empty(c.GetMissions(5));
        Assert.Equal(["taken", "late"], Saved("MRewarded"));
        Assert.Equal(gold, StatsManager.GoldCount);
    }

    [Fact]
    public void TheOfferPrefersClaimableThenTakenThenNewGivesNoCharacterTwoAndStopsAtTheCount()
    {
        // Clearing the first level unlocks a1, a2 and b1; clearing the second finishes a1 and
        // unlocks b2. The third stays uncleared, so the other three goals remain open.
        var c = Collection(
            Mission("a1", "caretaker", "firstClear", "secondClear"),
            Mission("a2", "caretaker", "firstClear", "thirdClear"),
            Mission("b1", "neighbour", "firstClear", "thirdClear"),
            Mission("b2", "neighbour", "secondClear", "thirdClear"));
        _kit.Build();
        _kit.Clear(_kit.First);
        c.GetMissions(5);
        // Both have to be taken before the second level is cleared, or a1 would be closed without
        // pay instead of becoming claimable.
        foreach (var id in new[] { "a1", "a2" }) _ = c.UpdateMission(id);
        _kit.Clear(_kit.Second);
        // The choice between b1 and b2 may fall either way, so several seeds are tried and either
        // is accepted.
        for (var seed = 0; seed < 8; seed++)
        {
            Rng.Seed(seed);
            var offer = c.GetMissions(5);
            // a1 is claimable and wins over the taken a2; b1 (new) and b2 (new) share a character.
            Assert.Equal("a1", offer[0]);
            // Five were asked for, but there are two characters and each gets one mission at most.
            Assert.Equal(2, offer.Count);
            Assert.Contains(offer[1], new[] { "b1", "b2" });
            Assert.Single(c.GetMissions(1));
        }
        Assert.Empty(c.GetMissions(0));
    }

    [Fact]
    public void TheVoiceFollowsTheStateAndNoneIsPlayedForNothingToSay()
    {
        var c = Collection(Mission("m1", "caretaker", "firstClear", "secondClear"));
        _kit.Build();
        // Before the unlock there is nothing to say, which is reported as -1 because 0 is a real
        // sound index.
        Assert.Equal(-1, c.GetPeopleSoundIndex("m1"));
        _kit.Clear(_kit.First);
        c.GetMissions(5);
        // The caretaker's indexes in order: 0 on the offer, 1 while the mission is pending, 2 when
        // it can be claimed, then -1 once paid.
        Assert.Equal(0, c.GetPeopleSoundIndex("m1"));
        _ = c.UpdateMission("m1");
        Assert.Equal(1, c.GetPeopleSoundIndex("m1"));
        _kit.Clear(_kit.Second);
        c.GetMissions(5);
        Assert.Equal(2, c.GetPeopleSoundIndex("m1"));
        _ = c.UpdateMission("m1");
        Assert.Equal(-1, c.GetPeopleSoundIndex("m1"));
        // An unknown ID raises no exception: it gives no sound and state 0. A null ID likewise
        // yields no conversation.
        Assert.Equal((-1, 0), (c.GetPeopleSoundIndex("nope"), c.GetMissionState("nope")));
        Assert.Null(c.GetMissionConversation(null));
    }

    [Fact]
    public void AMissionNamingAnUnknownCharacterTriggerOrTalkIsNamedByFileEntryAndFieldAndTheRestLoad()
    {
        var badTalk = Mission("talk", "caretaker", "firstClear", "secondClear");
        // Changes the last talk alone, so the check has to reach the end list as well.
        badTalk.EndConversationList[0].TalkID = "missing_line";
        var c = Collection(
            Mission("who", "stranger", "firstClear", "secondClear"),
            Mission("when", "caretaker", "firstClear", "noSuchTrigger"),
            badTalk,
            Mission("fine", "neighbour", "firstClear", "secondClear"));
        // Read before Build, so these messages come from the collection's own check. The index in
        // each counts from 0 in the order given above.
        var errors = string.Join("\n", _kit.Host.Errors);
        Assert.Contains("test/missions: dataList[0] \"who\": CharacterID: names \"stranger\"", errors);
        Assert.Contains("test/missions: dataList[1] \"when\": EndTriggerID: names \"noSuchTrigger\"", errors);
        Assert.Contains("test/missions: dataList[2] \"talk\": EndConversationList[0].TalkID: names \"missing_line\"", errors);
        // A mission with a bad reference is left out whole, and the sound one after it still
        // loads.
        Assert.Equal(["fine"], c.Missions.Select(m => m.ID));
        _kit.Build();
        _kit.Clear(_kit.First);
        Assert.Equal(["fine"], c.GetMissions(5));
    }

    [Fact]
    public void AStateListThatDoesNotReadIsKeptAsideBeforeTheFirstMoveWritesIt()
    {
        // A number where a list of IDs belongs.
        SaveHandler.SetSystemData("MPending", 12, true);
        // After a step no file has been set aside yet, so the one found below comes from making
        // the collection.
        _kit.Level.Step();
        Assert.Empty(Persistence.SaveHost.BrokenFiles());
        var c = Collection(Mission("m1", "caretaker", "firstClear", "secondClear"));
        // Kept aside as the lists are read, ahead of the first write that would replace the
        // unreadable value.
        Assert.Single(Persistence.SaveHost.BrokenFiles());
        Assert.Contains(_kit.Host.Errors, e => e.Contains("\"MPending\" does not read", StringComparison.Ordinal));
        _kit.Build();
        _kit.Clear(_kit.First);
        c.GetMissions(5);
        _ = c.UpdateMission("m1");
        // The state starts over as an empty list, so taking the mission leaves just its own ID.
        Assert.Equal(["m1"], Saved("MPending"));
    }
}
