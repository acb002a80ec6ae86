using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

public sealed class Level10PlaythroughTests
{
    [Fact]
    public void TheHarbourIsPlayedFromHome()
    {
        using var host = RouteSave.HostBefore(10);
        RouteSave.Play(host, RouteSave.LevelScript(10));
    }
}
