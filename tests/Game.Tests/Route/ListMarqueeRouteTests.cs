/*
 * Plays the marquee script, notes the X position of two title labels at each of its shots, and
 * judges the notes after the script has ended.
 */
namespace Roomlight.Game.Tests.Route;

/// <summary>The level list's marquee as its script shows it after the first route, in the default language.</summary>
public sealed class ListMarqueeRouteTests
{
    [Fact]
    public void TheMarqueeScriptSeesATitleWiderThanItsCellSlideWhileOneThatFitsStaysStill()
    {
        using var host = RouteSave.HostBefore(3);
        var moved = new Dictionary<string, float>();
        var lines = File.ReadAllText(RouteSave.Script("list-marquee.play"));
        var script = PlayScript.Parse(lines, "list-marquee.play");
        // Set before playing; each entry is keyed by shot and level, such as "q10_marquee_start
        // Level02".
        script.Shot = name =>
        {
            foreach (var level in new[] { "Level01", "Level02" })
                moved[$"{name} {level}"] = PlayScript.FindActive(level + "_Entry/Title/Label")!.Rect!.AnchoredPosition.X;
        };
        Assert.True(RouteSave.PlayAsPlayer(host.Engine, script), string.Join("\n", host.Errors));
        Assert.Equal(0f, moved["q10_marquee_start Level02"]);
        // Sliding left makes X negative: from 0 at the start to beyond -20 here.
        Assert.True(moved["q11_marquee_running Level02"] < -20f, $"{moved["q11_marquee_running Level02"]}");
        Assert.All(moved.Where(m => m.Key.EndsWith("Level01")), m => Assert.Equal(0f, m.Value));
        Assert.Empty(host.Errors);
    }
}
