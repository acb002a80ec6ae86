using static NewGameSystemDataCollection;

namespace Roomlight.Game.Tests.Route;

/// <summary>The second home as a player reaches it through the stand-in home's garden gate, played by its scripts.</summary>
public sealed class SecondHomeRouteTests
{
    [Fact]
    public void FromTheFirstLevelTheWelcomeStepPointsAtAcceptAndTheArrowLeadsIntoTheSecondLevel()
    {
        using var host = new GameHost();
        ExternalServices.Ads = new StandInAdsService { LoadDelayMs = 0 };
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        // The new player's route up to home after the first level.
        var route = File.ReadAllText(RouteSave.Script("first-route.play"));
        var finish = route.IndexOf("tap DoubleGet", StringComparison.Ordinal);
        Assert.True(RouteSave.PlayAsPlayer(host.Engine, PlayScript.Parse(route[..finish], "first-route to the first finish")), string.Join("\n", host.Errors));
        // The first arrival home leads a new player into the second level before anything else; this player has
        // been through those steps already, so once the list that comes up by itself is closed the gate takes the tap.
        foreach (var id in Roomlight.Game.Tests.Level.LevelPlay.FirstHomeSteps) SaveHandler.SetSystemData(id, true, true);
        Assert.True(RouteSave.PlayAsPlayer(host.Engine, PlayScript.Parse("tap DoubleGet\nuntil LevelSelectionPanel/TitleBar 20\nwait 1.5\n" +
            "tap LevelSelectionPanel/TitleBar/Back\ngone LevelSelectionPanel/TitleBar 5\nuntil HomeHud/BottomBar/GardenGate 20\nwait 2\n", "first finish to home")), string.Join("\n", host.Errors));
        Assert.False(LevelTitleInfoController.Instance!.GetLevelById("Level02")!.Played);

        RouteSave.Play(host, RouteSave.Script("second-home-first.play"));
        Assert.Equal("Level02", LevelManager.CurrentLevelData?.Key);
        Assert.True(SaveHandler.GetSystemData("tutorial_second_home_accept", false));
        Assert.Equal(1, GetMissionDataByID("m_second_level")!.MissionState);
    }

    [Fact]
    public void FromBothLevelsTheFurnitureIsChosenHurriedOpenedAndCollectedAndARestartKeepsIt()
    {
        var kept = Path.Combine(Path.GetTempPath(), "roomlight-second-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = RouteSave.HostBefore(3))
            {
                var parts = RouteSave.ScriptParts(File.ReadAllText(RouteSave.Script("second-home.play")));
                var gold = 0;
                foreach (var part in parts)
                {
                    if (part.Mark == "pickups")
                    {
                        // Back home: the welcome paid double, the yard open, the fountain producing; the clock moves on.
                        Assert.Equal(3, GetMissionDataByID("m_welcome")!.MissionState);
                        Assert.Equal(3, GetMissionDataByID("m_gardener_furniture")!.MissionState);
                        Assert.Equal(2, GetFurnitureDataByID("fountain")!.FurnitureState);
                        Assert.Equal(0, GetFurnitureDataByID("bench")!.FurnitureState);
                        Assert.True(GetAreaDataByID("yard")!.Unlocked);
                        host.Engine.WallClock.UtcNow += TimeSpan.FromMinutes(5);
                        gold = StatsManager.GoldCount;
                    }
                    var energy = part.Mark == "pickups" ? StatsManager.EnergyCount : 0;
                    RouteSave.PlayPart(host, part, "second-home.play");
                    if (part.Mark == "pickups") Assert.Equal(energy + 3, StatsManager.EnergyCount);
                }
                Assert.True(gold > 0);
                // The entrance's room answered (the script waited for it): nothing was published into the void.
                Assert.DoesNotContain(host.Logged, e => e.Message.Contains("no panel of the type HomeScene_Funitrue", StringComparison.Ordinal));
                Assert.NotNull(PlayScript.FindActive("HomeHud"));
                SaveHandler.WriteNow();
                Directory.CreateDirectory(kept);
                foreach (var f in Directory.GetFiles(AppInfo.PersistentDataPath)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)), true);
            }
            using (var host = new GameHost())
            {
                Directory.CreateDirectory(AppInfo.PersistentDataPath);
                foreach (var f in Directory.GetFiles(kept)) File.Copy(f, Path.Combine(AppInfo.PersistentDataPath, Path.GetFileName(f)), true);
                Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
                Assert.True(host.Engine.Play(PlayScript.Parse("wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar/GardenGate 30\nwait 1\n", "restart")), string.Join("\n", host.Errors));
                Assert.True(S.onInitFinish.Value);
                Assert.Equal(3, GetMissionDataByID("m_welcome")!.MissionState);
                Assert.Equal(3, GetMissionDataByID("m_gardener_furniture")!.MissionState);
                Assert.Equal(2, GetFurnitureDataByID("fountain")!.FurnitureState);
                Assert.True(GetAreaDataByID("yard")!.Unlocked);
                Assert.Empty(host.Errors);
            }
        }
        finally
        {
            try { if (Directory.Exists(kept)) Directory.Delete(kept, true); } catch (IOException) { }
        }
    }
}
