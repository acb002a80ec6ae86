using Roomlight.Game.Tests.Persistence;

namespace Roomlight.Game.Tests.Route;

/// <summary>What the mini-game scripts start from: the first route's save, raised to the points that open the mini-games.</summary>
public static class MiniGameRoute
{
    /// <summary>Tops the points up to the mini-games' threshold as soon as the statistics load, before any script step.</summary>
    public static void RaisePoints() =>
        StatsManager.OnInitFinish.Where(static b => b).Take(1).Subscribe(static _ =>
        {
            var missing = MainSceneBottonPanelScript.MiniGamePoints - StatsManager.PointCount;
            if (missing > 0) FlyIn.Without(() => StatsManager.ChangePointCount(missing));
        });
}

/// <summary>Home's mini-game button as a player meets it after the first route.</summary>
public sealed class MiniGameSelectionRouteTests
{
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n";

    [Fact]
    public void TheBarsMiniGameButtonOpensTheSelectionWithTheRoutesHundredPoints()
    {
        using var host = RouteSave.HostBefore(3);
        Assert.True(host.Engine.Play(PlayScript.Parse(Home, "home")), string.Join("\n", host.Errors));
        var bar = MainSceneBottonPanelScript.Instance!;
        var button = bar.btnSelectionGame!;
        // The caretaker's reward brought the points to 100: the lock is off.
        Assert.Equal(100, StatsManager.PointCount);
        Assert.True(button.Owner.ActiveInTree);
        Assert.False(bar.minigameLock!.ActiveSelf);

        var opened = 0;
        using var sub = MessageBus.Receive<PanelMessage>().Where(static m => m.type == PanelMessage.PanelType.MiniGameSelectionPanel && !m.close).Subscribe(_ => opened++);
        Assert.True(host.Engine.TapObject(button.Owner));
        host.StepSeconds(1);
        Assert.Equal(1, opened);
        Assert.NotNull(PlayScript.FindActive("MiniGameSelectionPanel/Window/Sudoku"));
        Assert.Empty(host.Errors);

        // The save the mini-game scripts start from in the window: these points, and the hint the Sudoku script spends.
        var copy = Environment.GetEnvironmentVariable("ROOMLIGHT_MINIGAME_SAVE");
        if (string.IsNullOrEmpty(copy)) return;
        FlyIn.Without(static () => StatsManager.ChangeTipCount(1, 0));
        SaveHandler.WriteNow();
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(AppInfo.PersistentDataPath)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)), true);
    }
}
