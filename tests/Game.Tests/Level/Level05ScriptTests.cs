using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

public sealed class Level05ScriptTests
{
    [Fact]
    public void TheScriptPlaysFromHomeToTheFinish()
    {
        using var host = RouteSave.HostBefore(5);
        RouteSave.Play(host, RouteSave.LevelScript(5));
    }
}
