/*
 * Builds second-home tables in memory on top of a MetaKit, which supplies the game host and the
 * recorded videos. The methods that add a row return the kit, so a test chains them and ends with
 * Build, which initialises the tables and must therefore come last. Afterwards the mission state
 * can be read live or from the save.
 */
using Roomlight.Game.Tests.Ui.Meta;
using static NewGameSystemDataCollection;

namespace Roomlight.Game.Tests.Home;

/// <summary>
/// The meta kit (levels "first" to "third", gains at once, videos granted and counted) with second-home tables
/// a test fills, built as the start-up asset builds them.
/// </summary>
public sealed class SecondHomeKit : IDisposable
{
    /// <summary>
    /// The tables save under this key and SavedMissions reads under it, so both have to use the
    /// same constant.
    /// </summary>
    public const string MissionKey = "test_missions";
    public const string FurnitureKey = "test_furniture";

    public MetaKit Meta { get; } = new();
    public NewGameSystemDataCollection Tables { get; } = new()
    {
        missionStateSaveKey = MissionKey,
        furnitureDataSaveKey = FurnitureKey,
        characterAvatarPath = "art/avatars",
        furnitureIconPath = "art/second_home",
    };

    public GameHost Host => Meta.Host;
    public List<string> Videos => Meta.Level.Videos;

    public SecondHomeKit Reward(string id, RewardData.RewardType type, string single, string doubled)
    {
        Tables.rewardData.Add(new RewardData { ID = id, type = type, singleContext = single, doubleContext = doubled });
        return this;
    }

    public SecondHomeKit Furniture(string id, int prepare = 100, int production = 60, int max = 3)
    {
        Tables.furnitureData.Add(new FurnitureData { ID = id, prepareCost = prepare, productionValue = production, maxStoreValue = max });
        return this;
    }

    public SecondHomeKit Trigger(string id, TriggerData.TriggerType type, string c1 = "", string c2 = "")
    {
        Tables.triggerData.Add(new TriggerData { ID = id, type = type, context1 = c1, context2 = c2 });
        return this;
    }

    /// <summary>
    /// The unlock ids go to the first trigger list and the completion ids to the second. The
    /// defaults for reward and character name rows that Basic adds; a kit made without it has to
    /// add them itself.
    /// </summary>
    public SecondHomeKit Mission(string id, string[] unlock, string[] complete, string reward = "gold", string character = "c",
        MissionData.MissionType type = MissionData.MissionType.AchievementMission, string area = "", string context = "")
    {
        Tables.missionData.Add(new MissionData
        {
            ID = id, characterID = character, rewardID = reward, type = type, areaID = area, context = context,
            triggerIDList1 = unlock.ToList(), triggerIDList2 = complete.ToList(),
        });
        return this;
    }

    public SecondHomeKit Area(string id, params string[] triggers)
    {
        Tables.areaData.Add(new AreaData { ID = id, triggerID = triggers.ToList() });
        return this;
    }

    /// <summary>A kit with one character "c" and a gold reward "gold" (10, doubled 20), as most cases need.</summary>
    public static SecondHomeKit Basic()
    {
        var kit = new SecondHomeKit();
        kit.Tables.characterData.Add(new CharacterData { ID = "c", spriteFileName = "caretaker" });
        kit.Reward("gold", RewardData.RewardType.Gold, "10", "20");
        return kit;
    }

    /// <summary>Runs the asset's initialisation and lets the build run, as at start-up.</summary>
    public SecondHomeKit Build()
    {
        Tables.AssetKey = "test/SecondHome";
        Tables.Init();
        // The build is not finished when Init returns, so the host is stepped before the flag is
        // checked. A failed build stops here with the logged errors instead of later at some
        // missing record.
        Host.Step(2);
        Assert.True(S.onInitFinish.Value, "the tables were not built:\n" + string.Join("\n", Host.Errors));
        return this;
    }

    /// <summary>
    /// Expects an id that is in the table; an unknown one ends in a null reference.
    /// </summary>
    public static int State(string mission) => GetMissionDataByID(mission)!.MissionState;

    /// <summary>
    /// Gives an empty dictionary if nothing has been saved under the key.
    /// </summary>
    public static Dictionary<string, int> SavedMissions() => SaveHandler.GetSystemData(MissionKey, new Dictionary<string, int>());

    public void Dispose() => Meta.Dispose();
}
