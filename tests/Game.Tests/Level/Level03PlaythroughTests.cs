using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

public sealed class Level03PlaythroughTests
{
    [Fact]
    public void TheScriptPlaysFromHomeToTheFinish()
    {
        using var host = RouteSave.HostBefore(3);
        RouteSave.Play(host, RouteSave.LevelScript(3));
    }
}
