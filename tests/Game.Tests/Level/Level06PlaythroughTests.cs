using System.Numerics;
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Toymaker's Attic" played from home on the save the earlier routes left: its script with a hint bought at
/// every step and the puzzles' own hints seen where the script shoots them, a leave and return that keeps the shelf
/// and the jigsaw and starts the boxes and the board again, and the hints that have nothing to do.
/// </summary>
public sealed class Level06PlaythroughTests
{
    private const int Boxes = 0, Shelf = 1, Board = 2, Stones = 3, Jigsaw = 4, Blocks = 5;

    private static SceneObject World(string path) =>
        LevelRootScript.Instance!.roomDic[2].Owner.Parent!.Find(path) ?? throw new InvalidOperationException("no " + path);

    private static SceneObject Part(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException($"no {path} in close-up {feature}");

    private static List<string> ListenToShownTips()
    {
        var shown = new List<string>();
        GameAnalysisManager.OnEventSend += (_, n, p) =>
        {
            if (n == "Level_ShowTip" && p != null && p.TryGetValue("TipID", out var id)) shown.Add((string)id);
        };
        return shown;
    }

    /// <summary>The script's lines up to (not including) the first line that starts with <paramref name="stop"/>.</summary>
    private static PlayScript ScriptUntil(string stop)
    {
        var lines = File.ReadAllLines(RouteSave.LevelScript(6));
        var end = Array.FindIndex(lines, l => l.StartsWith(stop, StringComparison.Ordinal));
        Assert.True(end > 0, "the script has no line " + stop);
        return PlayScript.Parse(string.Join("\n", lines.Take(end)), "level06.play until " + stop);
    }

    private static void Play(GameHost host, PlayScript script)
    {
        Assert.True(host.Engine.Play(script), "the script stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheScriptPlaysFromHomeToTheFinishWithAHintAtEveryStep()
    {
        using var host = RouteSave.HostBefore(6);
        var shown = ListenToShownTips();
        var script = PlayScript.Load(RouteSave.LevelScript(6));
        Play(host, script);
        Assert.Equal("", string.Join(",", shown) + " " + StatsManager.TipCount + " " + StatsManager.GoldCount);
    }
}
