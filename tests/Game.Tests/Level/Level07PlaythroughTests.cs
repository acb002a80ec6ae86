using Roomlight.Game.Tests.Content;
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Lantern Regatta" played from home by its script, on the save the earlier routes wrote. The script is
/// played in parts, cut at its "# @name" lines, and the test looks in between: in the net shed, with the level
/// left for home and entered again; on the pier after the rotten plank's fall and its continue.
/// </summary>
public sealed class Level07PlaythroughTests
{
    [Fact]
    public void TheRegattaIsPlayedFromHomeWithAHintAtEveryStepAndKeepsWhatItSavesAcrossALeaveAndAFall()
    {
        using var host = RouteSave.HostBefore(7);
        var hints = new List<string>();
        var fails = 0;
        GameAnalysisManager.OnEventSend += (_, n, args) =>
        {
            if (n == "Level_ShowTip" && args != null && args.TryGetValue("TipID", out var id)) hints.Add((string)id);
        };
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.LevelFail).Subscribe(_ => fails++);
        var parts = ScriptParts(File.ReadAllText(RouteSave.LevelScript(7)));
        Assert.Equal(["", "return", "continue"], parts.Select(x => x.Mark));

        PlayPart(host, parts[0]);
        var (tips, used, bought) = (StatsManager.TipCount, StatsManager.TipUseCount, hints.Count);
        var level = LevelManager.CurrentLevelData!;
        Assert.Equal("Level07", level.Key);
        Assert.Equal(8u, LevelRootScript.Instance!.playerCurrentRoom!.value);
        // The gauge's arrow steered part of the way and let go short of the fish: not solved, and the button
        // it was held by is back at its own size.
        OpenOn(host, Gauge);
        var needle = RoutePart(Gauge, "Needle").Transform;
        var start = needle.Position.X;
        var button = RoutePart(Gauge, "RightButton");
        var rest = button.Transform.LocalScale.X;
        SequenceKit.Press(button);
        host.StepSeconds(1.5);
        SequenceKit.Release(button);
        host.StepSeconds(1);
        Assert.InRange(needle.Position.X - start, 1.2f, 1.8f);
        Assert.Equal(rest, button.Transform.LocalScale.X, 0.01f);
        Assert.False(LevelPlay.Saved("l7_gauge"));
        CloseOn(host);

        RouteSave.LeaveAndReturn(host);
        Assert.Empty(host.Errors);
        Assert.Equal(8u, LevelRootScript.Instance!.playerCurrentRoom!.value);
        // Kept by one-time nodes, recorders and the rows' flag: the lanterns lit, the chest open, the heron's post
        // open, the crank in the winch and its boards shown, the oil can in the bar.
        Assert.True(RoutePart(Lamps, "Lamps/Lamp2/Lit").ActiveSelf && RoutePart(Lamps, "Lamps/Lamp5/Lit").ActiveSelf);
        Assert.True(RoutePart(Lamps, "Glow").ActiveSelf);
        Assert.True(RoutePart(Chest, "Open").ActiveSelf && LevelPlay.Saved("l7_chest_rows"));
        Assert.True(RoutePart(Heron, "Open").ActiveSelf);
        Assert.True(RoutePart(Winch, "Socket/Crank").ActiveSelf && RoutePart(Winch, "Boards").ActiveSelf);
        Assert.True(LevelPlay.Saved("l7_flags") && LevelPlay.Saved("l7_winch"));
        Assert.Equal([0], LevelSubRootScript.Instance!.itemCellList.Where(c => c.itemIndex >= 0).Select(c => c.itemIndex));
        // Not kept: the pieces start again, the gauge's arrow back at the rail's left end.
        Assert.Equal(new[] { 3, 1, 0 }, Enumerable.Range(0, 3).Select(t => Patterns.FirstShown(RoutePart(Flags, $"Tile{t}").Transform)));
        Assert.True(RoutePart(Winch, "Flip").Get<DoorBoardController23>()!.borads.All(b => b!.faceDir));
        Assert.Equal(RoutePart(Gauge, "LeftEnd").Transform.Position.X, RoutePart(Gauge, "Needle").Transform.Position.X, 0.01f);

        // The rotten plank dropped the player in the lake; the continue came back on the pier.
        PlayPart(host, parts[1]);
        Assert.Equal(1, fails);
        Assert.Equal(16u, LevelRootScript.Instance!.playerCurrentRoom!.value);
        // Kept: the oil can on its hook and out of the bar, the gauge solved, the chest and the winch as they were.
        Assert.True(LevelPlay.Saved("l7_oil_in") && LevelPlay.Saved("l7_gauge") && LevelPlay.Saved("l7_winch"));
        Assert.DoesNotContain(LevelSubRootScript.Instance!.itemCellList, c => c.itemIndex >= 0);
        Assert.True(RoutePart(Boardwalk, "Oil").ActiveSelf);
        Assert.True(RoutePart(Chest, "Open").ActiveSelf && RoutePart(Heron, "Open").ActiveSelf);
        // Started again: the two torches lit before the fall are cold, and the rotten plank lies whole.
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(RoutePart(Boardwalk, $"Oil/Torch{i}/Flame").Transform.LocalScale.X > 0.5f, $"torch {i} burns"));
        Assert.True(RoutePart(Boardwalk, "Oil/Pedal2").ActiveSelf);
        Assert.False(LevelPlay.Saved("l7_boardwalk"));

        PlayPart(host, parts[2]);
        Assert.Equal("HomeScene_Old", SceneManagementSystem.CurrentScene?.name);
        Assert.True(level.Completed);
        Assert.Equal(HintsInOrder, hints);
        // Every hint was paid for with a tip from the boatkeeper's purse.
        Assert.Equal(tips - (hints.Count - bought), StatsManager.TipCount);
        Assert.Equal(used + (hints.Count - bought), StatsManager.TipUseCount);
        Assert.Empty(host.Errors);
    }

    private static readonly string[] HintsInOrder =
    [
        "l7_tip_1", "l7_tip_2", "l7_sub_lamp2", "l7_sub_lamp5",
        "l7_tip_3", "l7_sub_row0", "l7_sub_row1", "l7_sub_row2", "l7_sub_oil",
        "l7_tip_5", "l7_sub_flags",
        "l7_tip_6", "l7_sub_wings", "l7_sub_crank",
        "l7_tip_8", "l7_sub_crank_in", "l7_sub_board0", "l7_sub_board6",
        "l7_tip_10", "l7_sub_gauge",
        "l7_tip_11", "l7_sub_oil_in", "l7_sub_fires",
        "l7_tip_13", "l7_sub_links",
        "l7_tip_14", "l7_sub_lever0", "l7_sub_lever1", "l7_sub_lever2", "l7_sub_key",
        "l7_tip_16",
    ];

    private const int Gauge = 5, Lamps = 0, Chest = 1, Flags = 2, Heron = 3, Winch = 4, Boardwalk = 6;

    private static SceneObject RoutePart(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException($"no {path} in close-up {feature}");

    private static void OpenOn(GameHost host, int feature)
    {
        using (LevelSubRootScript.Instance!.OpenFeature(feature).Subscribe())
            Assert.True(host.Engine.StepUntil(() => LevelSubRootScript.Instance!.currentFeatureIndex == feature, 120), $"close-up {feature} did not open");
        host.StepSeconds(0.5);
    }

    private static void CloseOn(GameHost host)
    {
        LevelSubRootScript.Instance!.CloseCurrentFeature();
        Assert.True(host.Engine.StepUntil(() => LevelSubRootScript.Instance!.currentFeatureIndex < 0, 120), "the close-up did not close");
        host.StepSeconds(0.5);
    }

    private static void PlayPart(GameHost host, (string Mark, string Text) part) => RouteSave.PlayPart(host, part, "level07.play");

    private static List<(string Mark, string Text)> ScriptParts(string script) => RouteSave.ScriptParts(script);
}
