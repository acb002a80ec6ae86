/*
 * Sets up a running home with missions and talk for tests that need characters, points, the bubble
 * or the panel. The constructor makes the home kit and hands it the strings; Start then
 * initialises the missions, starts the house, adds the pieces and steps the engine until the hall
 * character has its mission. Slot, Point and Bubble look things up in the live house, so they work
 * only after Start. Disposing the kit disposes the home kit beneath it.
 */
using System.Numerics;
using MainScenePointEvents;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Home;

/// <summary>
/// The shipped house with the pieces this side of the home adds: the shipped strings, character slots, point
/// events, speech bubble and talking panel, and a mission table over the home kit's levels.
/// </summary>
public sealed class TalkKit : IDisposable
{
    public HomeKit Home { get; }
    public MissionCollection Missions { get; private set; } = null!;
    public MainSceneTalkingPanelScript Panel { get; private set; } = null!;

    /// <summary>
    /// The ids "l1" and "l3" are the ones Mission uses for its start and end triggers, so renaming
    /// one here breaks the missions made there.
    /// </summary>
    private readonly LevelTriggerCollection _levels = new()
    {
        dataList =
        {
            new() { ID = "l1", TargetLevelKey = "L1", Trigger = LevelTriggerCollection.Data.TriggerType.Complete },
            new() { ID = "l3", TargetLevelKey = "L3", Trigger = LevelTriggerCollection.Data.TriggerType.Complete },
        },
    };

    public TalkKit()
    {
        Home = new HomeKit();
        Home.Kit.Settings.MlsCollection = ContentKit.Load<MLSCollection>(Home.Host, "game/strings");
    }

    public GameHost Host => Home.Host;

    /// <summary>
    /// Makes a mission that starts on level L1, ends on L3 and pays 100 gold. The start talk has
    /// the given number of lines, while the pending and end talks have one each.
    /// </summary>
    public static MissionCollection.Data Mission(string id, string character, int lines = 3)
    {
        var d = new MissionCollection.Data { ID = id, CharacterID = character, StartTriggerID = "l1", EndTriggerID = "l3" };
        string[] ids = ["home_missions_ct1_hello", "home_missions_ct1_ask", "home_missions_ct1_yes"];
        // The ids repeat after three, but only the line at index 2 is the player's: with 4 lines
        // the last one shows the first text again, spoken by the character.
        for (var i = 0; i < lines; i++)
            d.StartConversationList.Add(new MissionCollection.Data.ConversationData { TalkID = ids[i % 3], IsPlayerTalking = i == 2 });
        d.PendingConversationList.Add(new MissionCollection.Data.ConversationData { TalkID = "home_missions_ct1_wait" });
        d.EndConversationList.Add(new MissionCollection.Data.ConversationData { TalkID = "home_missions_ct1_done" });
        d.RewardList.Add(new MissionCollection.Data.RewardData { RewardType = MissionCollection.Data.RewardType.Gold, RewardCount = 100 });
        return d;
    }

    /// <summary>Builds the missions, the house, the pieces and the panel, and waits for the characters.</summary>
    public HomeScene_MainScript Start(params MissionCollection.Data[] missions)
    {
        Missions = new MissionCollection
        {
            AssetKey = "test/missions",
            unlockedMissionID = "MU", pendingMissionID = "MP", completeMissionID = "MC", rewardedMissionID = "MR",
            _characterCollection = ContentKit.Load<MissionCharacterCollection>(Host, "game/home/missions/MissionCharacters"),
            _levelTriggerCollection = _levels, _dataTriggerCollection = new DataTriggerCollection(),
        };
        // Called without missions, the table gets a single "m1" for the caretaker, so it is never
        // empty.
        Missions.dataList.AddRange(missions.Length > 0 ? missions : [Mission("m1", "caretaker")]);
        Missions.Init();
        var root = Home.Start();
        // The house names the talk table; the kit's copy of it may not yet.
        root.talkingTable ??= ContentKit.Load<MainSceneTalkingMLT>(Host, "game/home/talk/TalkingTable");
        root.BindWalkHooks();
        // These pieces are made after the house, whose tree and point list Slot and Point search.
        foreach (var key in new[] { "game/home/missions/CharacterSlotHall", "game/home/missions/CharacterSlotKitchen",
                     "game/home/missions/CharacterSlotLivingRoom", "game/home/points/Radio", "game/home/points/Cat",
                     "game/home/points/Clock", "game/home/points/TalkingBubble" })
            ContentKit.Instantiate(Host, key);
        Panel = ContentKit.Instantiate(Host, "game/home/talk/MainSceneTalkingPanel").Get<MainSceneTalkingPanelScript>()!;
        // Only the hall slot is waited for. A mission list that gives this slot nothing makes
        // Start fail here, and the other slots may still be without one when it returns.
        Assert.True(Host.Engine.StepUntil(() => Panel.IsInitialized && Slot("CharacterSlotHall").targetMissionID != "" , 120),
            "the characters were not given their missions");
        return root;
    }

    /// <summary>
    /// Inactive slots are found too. Single throws when the name is missing or occurs twice, so a
    /// wrong name fails right here.
    /// </summary>
    public MissionCharacterScript Slot(string name) =>
        HomeScene_MainScript.Instance!.Owner.FindAllInTree<MissionCharacterScript>(includeInactive: true).Single(s => s.Name == name);

    public MainScenePointEvent Point(string name) =>
        HomeScene_MainScript.Instance!.eventPointList.Single(p => p.Name == name);

    public TalkingBubbleCell Bubble => TalkingBubbleScript.Instance!.cell!;

    /// <summary>
    /// Taps through the engine instead of calling the handler, so a button that cannot be tapped
    /// fails the test with its path. The extra frame lets the press take effect before the caller
    /// looks.
    /// </summary>
    public void Press(Button b)
    {
        Assert.True(Host.Engine.TapObject(b.Owner), b.Owner.Path);
        Host.Step();
    }

    public void Dispose() => Home.Dispose();
}
