using System.Numerics;

namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The harbour's first mission taken through the home's mission gate, from the route's save once the missions are
/// open: the intro once, the walk out through the opening gate, the mission, and the walk back in as it closes.
/// </summary>
public sealed class HomeGateRouteTests : IDisposable
{
    private GameHost? _host;
    public void Dispose() => _host?.Dispose();

    [Fact]
    public void TheFirstMissionPlaysItsIntroGoesThroughTheGateAndComesBackThroughIt()
    {
        _host = RouteSave.HostBefore(6);
        var panels = new List<PanelMessage>();
        MessageBus.Receive<PanelMessage>().Subscribe(panels.Add);
        var script = PlayScript.Load(RouteSave.Script("home-gate.play"));
        var seen = new List<string>();
        script.Shot = name =>
        {
            var home = HomeScene_MainScript.Instance;
            switch (name)
            {
                case "g10_intro":
                    Assert.True(home!.Owner.Find("Hall/MissionGate/Intro")!.Get<TimelinePlayer>()!.IsPlaying);
                    Assert.Contains(panels, p => p.type == PanelMessage.PanelType.MainSceneTalkingPanel && !p.close);
                    break;
                case "g12_gate_open":
                    Assert.True(home!.animating);
                    break;
                case "g13_mission_enter":
                    Assert.Equal("Mission01a", LevelManager.CurrentLevelData?.Key);
                    Assert.Equal(2, SaveHandler.GetSystemData(GameSetting.Main!.SaveTitle.HomePageEnterTypeTitle, 0));
                    break;
            }
            seen.Add(name);
        };
        Assert.True(RouteSave.PlayAsPlayer(_host.Engine, script), "home-gate.play stopped:\n" + string.Join("\n", _host.Errors));
        Assert.Empty(_host.Errors);
        Assert.Equal(new[] { "g10_intro", "g11_gate_walk", "g12_gate_open", "g13_mission_enter" }, seen);
        var mission = LevelTitleInfoController.Instance!.GetLevelById("Mission01a")!;
        Assert.True(mission.AnimPlayed);

        RouteSave.Play(_host, RouteSave.Script("mission01a.play"));
        Assert.True(mission.Completed);
        // Back home through the gate: the walk in ends at its inner place and gives the taps back.
        var root = HomeScene_MainScript.Instance!;
        Assert.True(_host.Engine.StepUntil(() => !root.animating, 900), "the walk back in through the gate did not end");
        var inner = root.enterType3InPos!.Position;
        Assert.True(Vector2.Distance(new Vector2(inner.X, inner.Y), new Vector2(root.PlayerPosition.X, root.PlayerPosition.Y)) < 0.1f);
        Assert.Equal(0, SaveHandler.GetSystemData(GameSetting.Main!.SaveTitle.HomePageEnterTypeTitle, -1));
        Assert.Empty(_host.Errors);
    }
}
