namespace Roomlight.Game.Tests.Route;

/// <summary>The story walk as a player meets it, from home after the first route.</summary>
public sealed class StoryWalkRouteTests
{
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeStandIn/Card 30\n";

    private static void Play(GameHost host, string script) =>
        Assert.True(host.Engine.Play(PlayScript.Parse(script, "story")), string.Join("\n", host.Errors));

    /// <summary>The card now showing the choice with this icon.</summary>
    private static SLSelectionCell Card(string icon) =>
        SLSelectionPanelScript.Instance!.cells.Single(c => c.Owner.ActiveSelf && (c.imgItemIcon!.Sprite?.Name ?? "").Contains("icon_" + icon, StringComparison.Ordinal));

    private static void Tap(GameHost host, string icon)
    {
        Assert.True(host.Engine.StepUntil(() => SLSelectionPanelScript.Instance?.cells.Any(c => c.Owner.ActiveSelf && c.btn!.Interactable) == true, 900), "no card to tap");
        Assert.True(host.Engine.TapObject(Card(icon).Owner), icon);
        host.Step();
    }

    [Fact]
    public void TheFirstStoryLevelIsWalkedFromHomeToItsEnd()
    {
        using var host = RouteSave.HostBefore(3);
        Play(host, Home + "tap HomeStandIn/StoryWalk\nuntil SLSelectionPanel/Cards/Card0 20\nwait 1.5\n");
        Assert.True(SLGameManager.isPlaying);
        Assert.Equal(1, SLGameManager.LastLevelStep!.value);
        var card = Card("stone");
        Tap(host, "stone");
        var masked = card.imgPanel!.RaycastTarget;
        host.StepSeconds(8);
        var node = SLGameRootScript.Instance!.levelDataInfo!.Owner.FindInTree<NodeController>(true);
        Assert.True(3 == SLGameManager.LastLevelStep.value, string.Join("\n", host.Logged.TakeLast(30).Select(l => l.Level + " " + l.Message)) + $"\nmasked {masked} node {node} {node?.IsInitialized} actions {node?.CompleteActions.Count}" + "\nstones " + PlayScript.FindActive("Map/Stones") + " map " + SLGameRootScript.Instance?.levelDataInfo?.currentPoint);
        Tap(host, "lantern");
        host.StepSeconds(8);
        Assert.True(PlayScript.FindActive("SLGameFinishedPanel") != null);
        Assert.True(SLGameTitleInfoController.Instance!.InfoList[0].IsFinished);
        Assert.Empty(host.Errors);
    }
}
