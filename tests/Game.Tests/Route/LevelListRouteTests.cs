namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The mode panel and the level list played by the script the window plays, from home after the first route; then
/// the newest level entered from its cell.
/// </summary>
public sealed class LevelListRouteTests : IDisposable
{
    private GameHost? _host;

    public void Dispose() => _host?.Dispose();

    [Fact]
    public void FromHomeTheGrandLevelsAreLockedAndTheListEntersTheNewestLevelFromItsCell()
    {
        _host = RouteSave.HostBefore(3);
        var notices = new List<string>();
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => notices.Add(m.noticeMessage));
        RouteSave.Play(_host, RouteSave.Script("level-list.play"));
        Assert.Equal(["You need 200 points to unlock this."], notices);
        Assert.Null(LevelManager.CurrentLevelData);

        Assert.True(_host.Engine.Play(PlayScript.Parse("wait 0.6\ntap BottomBar/Row/Modes\nwait 0.8\ntap GamePlaySelectionPanel/Window/Normal\nuntil LevelSelectionPanel/TitleBar 5\nwait 1\n", "open")),
            string.Join("\n", _host.Errors));
        var list = LevelSelectionScript.Instance!.scrollerCtrl_Normal!;
        Assert.Equal(2, list.Context!.LastUnlockIndex);
        var third = list.CellFor(2)!.Get<MissionLevelCellScript>()!;
        Assert.Equal("Level03", third.levelData!.Key);
        Assert.True(_host.Engine.TapObject(third.imgClick!.Owner));
        Assert.True(_host.Engine.StepUntil(() => LevelManager.CurrentLevelData?.Key == "Level03" && PlayScript.FindActive("LevelSelectionPanel/TitleBar") == null, 60));
        Assert.Empty(_host.Errors);
    }
}
