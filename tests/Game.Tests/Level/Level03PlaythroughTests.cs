using System.Numerics;
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Glass House" played from home on the save the earlier routes left: its script with a hint bought at every
/// step, the code locks' own hints seen where the script shoots them, a leave and return halfway through the
/// greenhouse, and the hints that have nothing to put right.
/// </summary>
public sealed class Level03PlaythroughTests
{
    private const int Letters = 0, Keypad = 1, Lamps = 2, Dials = 3, Blind = 4, Gems = 6, Beaker = 7;

    private static readonly Color Red = Color.Parse("#E0453AFF"), Blue = Color.Parse("#3A7BD5FF");

    private static SceneObject World(string path) =>
        LevelRootScript.Instance!.roomDic[2].Owner.Parent!.Find(path) ?? throw new InvalidOperationException("no " + path);

    private static SceneObject Part(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException($"no {path} in close-up {feature}");

    private static string Letter(int i) => Part(Letters, $"Window{i}/Letter").Get<Text>()!.Value;
    private static string Digit(int i) => Part(Dials, $"Wheel{i}/Digit").Get<Text>()!.Value;
    private static Color Bulb(int i) => Part(Lamps, $"Bulb{i}").Get<Image>()!.Color;
    private static string Display => Part(Keypad, "Display").Get<Text>()!.Value;
    private static string? Tile(int i) => World($"Studio/Tiles/Tile{i}").Get<SpriteView>()!.Sprite?.Name;
    private static string? RoomGem(int i) => World($"Greenhouse/GemFrame/Gem{i}").Get<SpriteView>()!.Sprite?.Name;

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
        var lines = File.ReadAllLines(RouteSave.LevelScript(3));
        var end = Array.FindIndex(lines, l => l.StartsWith(stop, StringComparison.Ordinal));
        Assert.True(end > 0, "the script has no line " + stop);
        return PlayScript.Parse(string.Join("\n", lines.Take(end)), "level03.play until " + stop);
    }

    [Fact]
    public void TheScriptPlaysFromHomeToTheFinishWithAHintAtEveryStepAndTheLockHintsPutOneThingRight()
    {
        using var host = RouteSave.HostBefore(3);
        var shown = ListenToShownTips();
        var seen = new Dictionary<string, string>();
        var script = PlayScript.Load(RouteSave.LevelScript(3));
        script.Shot = name =>
        {
            switch (name)
            {
                case "41_hint_letter":
                    // The caretaker's bag of hints has landed before the first is bought.
                    seen[name] = StatsManager.TipCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "44_letters_hint":
                    seen[name] = string.Concat(Letter(0), Letter(1), Letter(2));
                    break;
                case "48_tiles_hint":
                    seen[name] = string.Join(",", Tile(0), Tile(1), Tile(2));
                    break;
                case "51_keypad_hint":
                    seen[name] = Display;
                    break;
                case "54b_lamps_hint":
                    seen[name] = string.Join(",", Bulb(0) == Blue, Bulb(1) == Red, Bulb(2) == Red);
                    break;
                case "56b_dials_hint":
                    seen[name] = string.Concat(Digit(0), Digit(1), Digit(2));
                    break;
            }
        };
        Play(host, script);

        Assert.Equal("31", seen["41_hint_letter"]);
        // Each lock's hint puts its first wrong slot right and leaves the rest as the player left them.
        Assert.Equal("SOR", seen["44_letters_hint"]);
        Assert.Equal("art/level03/tile_star.png,art/level03/tile_circle.png,art/level03/tile_circle.png", seen["48_tiles_hint"]);
        // 5, 5, clear, 1, 3: the right start "1" kept, the wrong "3" dropped, the next right digit added.
        Assert.Equal("19", seen["51_keypad_hint"]);
        Assert.Equal("True,True,True", seen["54b_lamps_hint"]);
        Assert.Equal("400", seen["56b_dials_hint"]);

        // One hint bought for every step, each shown once and each paid for: the bag of 30 and the caretaker's 2 leave 4. The hint
        // button came back after every one, or a tap would have been lost and the list cut short.
        var entrance = ((ulong)24 << 32 | 8).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new[]
        {
            "l3_tip_1", "l3_tip_2", "l3_sub_letters", "l3_sub_key", "l3_tip_4",
            "l3_tip_5", "l3_tip_6", "l3_sub_keypad",
            "l3_tip_7", "l3_sub_lamps", "l3_tip_8", "l3_sub_dials", entrance,
            "l3_tip_9", "l3_sub_blind", "l3_tip_10", "l3_sub_pipes_1", "l3_sub_pipes_2",
            "l3_tip_11", "l3_sub_take_0", "l3_sub_take_1", "l3_sub_take_3", "l3_sub_put_0", "l3_sub_put_1", "l3_sub_put_3",
            "l3_tip_12", "l3_sub_beaker", "l3_tip_13",
        }, shown);
        Assert.Equal(4, StatsManager.TipCount);

        var level = LevelTitleInfoController.Instance!.GetLevelById("Level03")!;
        Assert.True(level.Completed);
        Assert.NotNull(PlayScript.FindActive("HomeHud/BottomBar"));
        // 380 from the earlier levels and the first chest, 200 from the caretaker and 100 for this single reward.
        Assert.Equal(680, StatsManager.GoldCount);
    }

    [Fact]
    public void ALeaveAndReturnKeepsTheFiredLocksTheBlindThePipesAndTheGemsAndStartsTheBeakerAndTheKeypadAfresh()
    {
        using var host = RouteSave.HostBefore(3);
        // Two pours into the beaker, then the level is left.
        Play(host, ScriptUntil("shot 72_beaker_pouring"));
        Assert.Equal(Blue, Part(Beaker, "Cup/L0").Get<Image>()!.Color);
        Assert.Equal(-0.9f, World("Greenhouse/Mixer/Cup").Transform.LocalPosition.X, 3);
        var tips = StatsManager.TipCount;

        RouteSave.LeaveAndReturn(host);
        Assert.Equal(16u, LevelRootScript.Instance!.playerCurrentRoom!.value);
        // The bag of hints comes once a save, not with every build of the level.
        Assert.Equal(tips, StatsManager.TipCount);

        // The locks are solved and show their answers; the keypad's entry starts empty and takes no keys.
        foreach (var key in new[] { "l3_letters", "l3_tiles", "l3_keypad", "l3_lamps", "l3_dials" })
            Assert.True(SaveHandler.GetTempData(key, false, 0), key);
        Assert.Equal("SUN", string.Concat(Letter(0), Letter(1), Letter(2)));
        Assert.Equal("art/level03/tile_star.png", Tile(0));
        Assert.Equal("472", string.Concat(Digit(0), Digit(1), Digit(2)));
        Assert.Equal(Blue, Bulb(0));
        Assert.Equal("", Display);
        Assert.Contains("door_open", World("Studio/DoorToLab/Closed").Get<SpriteView>()!.Sprite!.Name);

        // The room shows the open blind, the full pipes and the gems in their places.
        Assert.True(World("Greenhouse/Window/Blind2").ActiveSelf);
        Assert.False(World("Greenhouse/Window/Blind0").ActiveSelf);
        Assert.True(World("Greenhouse/Recipe/Dots").ActiveSelf);
        Assert.Equal([true, true, true, true], SaveHandler.GetTempData<bool[]>("l3_water", []));
        for (var i = 0; i < 4; i++)
            Assert.Equal(World($"Greenhouse/Pipes/Tube{i}/Full").Transform.Position.Y, World($"Greenhouse/Pipes/Tube{i}/Water").Transform.Position.Y, 3);
        Assert.True(World("Greenhouse/Flowers/Bloom").ActiveSelf);
        var right = new[] { "blue", "yellow", "green", "red", "purple" };
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal($"art/level03/gem_{right[i]}.png", RoomGem(i));
            Assert.True(World($"Greenhouse/GemFrame/Ring{i}").ActiveSelf, "ring " + i);
        }
        Assert.True(World("Greenhouse/Mixer/Lit").ActiveSelf);

        // The close-ups agree when opened: the knob at 180 degrees, the slots holding the right gems.
        Open(host, "Greenhouse/Window", Blind);
        Assert.True(Part(Blind, "Blind2").ActiveSelf);
        Assert.Equal(180f, MathF.Abs(Part(Blind, "Knob").Transform.LocalRotationZ), 1f);
        Open(host, "Greenhouse/GemFrame", Gems);
        for (var i = 0; i < 5; i++) Assert.True(Part(Gems, $"Slot{i}/G{new[] { 1, 3, 2, 0, 4 }[i]}").ActiveSelf, "slot " + i);

        // The beaker forgot its pours: empty, its room cup back where it was authored.
        Open(host, "Greenhouse/Mixer", Beaker);
        for (var k = 0; k < 5; k++) Assert.Equal(0f, Part(Beaker, $"Cup/L{k}").Get<Image>()!.Color.A);
        Assert.Equal(new Vector3(0, -0.5f, 0), World("Greenhouse/Mixer/Cup").Transform.LocalPosition);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ALockHintWithNothingToPutRightCostsNothingAndGivesTheButtonBackAtOnce()
    {
        using var host = RouteSave.HostBefore(3);
        var shown = ListenToShownTips();
        Play(host, ScriptUntil("shot 43_letters_closeup"));
        var overlay = LevelSubRootScript.Instance!;

        // Every window already right, but not yet tested (nothing was tapped since): the lock's hint declines.
        var lockNode = Part(Letters, "Logic/Lock").Get<PasswardNC_Switch>()!;
        for (var i = 0; i < 3; i++) lockNode.targetText[i]!.Value = lockNode.answer_Text[i];
        var tips = StatsManager.TipCount;
        var count = shown.Count;
        Assert.True(host.Engine.StepUntil(() => overlay.canClick, 600));
        Assert.True(host.Engine.TapObject(PlayScript.FindActive("TipButton")!));
        host.Step(3);
        Assert.Equal(tips, StatsManager.TipCount);
        Assert.Equal(count, shown.Count);
        Assert.True(overlay.canClick, "the hint button did not come back at once");
        Assert.False(lockNode.Fired);
        Assert.Empty(host.Errors);
    }

    private static void Play(GameHost host, PlayScript script)
    {
        Assert.True(host.Engine.Play(script), "the script stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
    }

    /// <summary>Closes any open close-up with its close button, then opens one from the room.</summary>
    private static void Open(GameHost host, string path, int feature)
    {
        var overlay = LevelSubRootScript.Instance!;
        if (overlay.currentFeatureIndex >= 0)
        {
            Assert.True(host.Engine.TapObject(Part(overlay.currentFeatureIndex, "Close")));
            Assert.True(host.Engine.StepUntil(() => overlay.currentFeatureIndex < 0, 300), "the close-up did not close");
            host.StepSeconds(0.6);
        }
        Assert.True(host.Engine.TapObject(World(path)), path);
        Assert.True(host.Engine.StepUntil(() => LevelSubRootScript.Instance!.currentFeatureIndex == feature, 300), "close-up " + feature);
        host.StepSeconds(0.6);
    }
}
