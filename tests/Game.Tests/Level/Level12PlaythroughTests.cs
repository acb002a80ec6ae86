using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Temple of Quiet Paws" from home on the save the earlier routes left: its script stopped partway, the level
/// left and entered again, and what a player sees come back; the props' timings as they run in the rooms.
/// </summary>
public sealed class Level12PlaythroughTests
{
    private const int Floor = 0, Stones = 1;

    private static SceneObject World(string path) =>
        LevelRootScript.Instance!.roomDic[2].Owner.Parent!.Find(path) ?? throw new InvalidOperationException("no " + path);

    private static SceneObject Part(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException($"no {path} in close-up {feature}");

    private static float WallAlpha(int symbol) => World($"Hall/Wall/Sym{symbol}").Get<SpriteView>()!.Color.A;

    /// <summary>The script's lines up to (not including) the first line that is <paramref name="stop"/>.</summary>
    private static PlayScript ScriptUntil(string stop)
    {
        var lines = File.ReadAllLines(RouteSave.LevelScript(12));
        var end = Array.FindIndex(lines, l => l == stop);
        Assert.True(end > 0, "the script has no line " + stop);
        return PlayScript.Parse(string.Join("\n", lines.Take(end)), "level12.play until " + stop);
    }

    private static void Play(GameHost host, PlayScript script)
    {
        Assert.True(host.Engine.Play(script), "level12.play stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
    }

    private static void OpenFeature(GameHost host, int feature)
    {
        LevelSubRootScript.Instance!.OpenFeature(feature).Subscribe();
        Assert.True(host.Engine.StepUntil(() => LevelSubRootScript.Instance!.currentFeatureIndex == feature, 120), "close-up " + feature);
        host.StepSeconds(0.5);
    }

    private static void Tap(GameHost host, SceneObject o)
    {
        Assert.True(host.Engine.TapObject(o), o.Path);
        host.StepSeconds(0.6);
    }

    [Fact]
    public void HalfwayThroughTheStonesALeaveAndReturnKeepsTheCountTheMarksOnTheirStonesTheWallThePopupAndTheFlipbook()
    {
        using var host = RouteSave.HostBefore(12);
        // The stones carry 2, 4, 1, 3 and the code is 4, 1, 3, 2: stones 1 and 2 are entered, then the level is left.
        Play(host, ScriptUntil("tap Feature_Stones(Clone)/Stone3"));
        Assert.Equal(2, SaveHandler.GetTempData("l12_stones", -1));
        Assert.True(SaveHandler.GetTempData("l12_incense_played", false));
        Assert.False(SaveHandler.GetTempData("l12_note_popup", true));

        RouteSave.LeaveAndReturn(host);
        Assert.Equal(4u, LevelRootScript.Instance!.playerCurrentRoom!.value);
        Assert.Equal(2, SaveHandler.GetTempData("l12_stones", -1));
        // The wall lights the symbols entered, 4 and 1, not the first two of its list.
        Assert.Equal([1f, 0f, 0f, 1f], Enumerable.Range(1, 4).Select(WallAlpha));
        // The dismissed note stays away; the burnt-in incense does not play again and shows it is lit.
        Assert.Equal(0f, World("Gate/Note").Transform.LocalScale.X);
        Assert.False(SaveHandler.GetTempData("l12_note_popup", true));
        var incense = World("Hall/Incense").Get<SimulateAnimation>()!;
        host.StepSeconds(1.5);
        Assert.True(World("Hall/Incense/Frame0").ActiveSelf);
        Assert.False(World("Hall/Incense/Frame1").ActiveSelf);
        Assert.Equal(0, incense.nowactivechild);
        Assert.True(World("Hall/IncenseLit").ActiveSelf);
        Assert.True(World("Hall/Smoke").ActiveSelf);
        // The floor stays solved, the hall door open.
        Assert.True(LevelPlay.Saved("l12_floor"));
        Assert.Contains("door_open", World("Gate/DoorToHall/Closed").Get<SpriteView>()!.Sprite!.Name);

        // The close-up marks the stones that carry 4 and 1, not the first two of the list.
        OpenFeature(host, Stones);
        Assert.Equal([false, true, true, false], Enumerable.Range(0, 4).Select(i => Part(Stones, $"Stone{i}/Mark").ActiveSelf));
        // The code goes on with its third symbol, 3 (stone 3), then 2 (stone 0).
        Tap(host, Part(Stones, "Stone3"));
        Assert.Equal(3, SaveHandler.GetTempData("l12_stones", -1));
        Assert.Equal(1f, WallAlpha(3), 2);
        Tap(host, Part(Stones, "Stone0"));
        Assert.True(host.Engine.StepUntil(() => LevelPlay.Saved("l12_stones_done"), 120));
        Assert.True(World("Hall/Fish").ActiveSelf);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void AResetClearsTheStonesTheWallAndTheSavedCountSoAReturnBringsNothingBack()
    {
        using var host = RouteSave.HostBefore(12);
        Play(host, ScriptUntil("tap Feature_Stones(Clone)/Stone3"));
        // The reset sits on a tray off the close-up's edge: pulled by its tab it slides in over 2 s, and only then
        // takes a tap.
        Assert.False(Part(Stones, "Tray/Reset").Get<Image>()!.RaycastTarget);
        Tap(host, Part(Stones, "Tab"));
        host.StepSeconds(1);
        Assert.False(Part(Stones, "Tray/Reset").Get<Image>()!.RaycastTarget);
        Assert.Equal(2, SaveHandler.GetTempData("l12_stones", -1));
        host.StepSeconds(1.2);
        Assert.Equal(Part(Stones, "TrayAnchor").Rect!.AnchoredPosition, Part(Stones, "Tray").Rect!.AnchoredPosition);
        Tap(host, Part(Stones, "Tray/Reset"));
        Assert.Equal(0, SaveHandler.GetTempData("l12_stones", -1));
        Assert.All(Enumerable.Range(1, 4), k => Assert.Equal(0f, WallAlpha(k), 2));

        RouteSave.LeaveAndReturn(host);
        Assert.Equal(0, SaveHandler.GetTempData("l12_stones", -1));
        Assert.All(Enumerable.Range(1, 4), k => Assert.Equal(0f, WallAlpha(k), 2));
        OpenFeature(host, Stones);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(Part(Stones, $"Stone{i}/Mark").ActiveSelf));
        // A wrong first stone (it carries 2) enters nothing; the code starts with 4.
        Tap(host, Part(Stones, "Stone0"));
        Assert.Equal(0, SaveHandler.GetTempData("l12_stones", -1));
        Tap(host, Part(Stones, "Stone1"));
        Assert.Equal(1, SaveHandler.GetTempData("l12_stones", -1));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheArcherKeepsItsDirectionAcrossALeaveAndReturnAndItsShotIsCheckedOnTheNodes()
    {
        using var host = RouteSave.HostBefore(12);
        // Turned twice to face up; the level is left before the shot.
        Play(host, ScriptUntil("tap Shrine/Shoot"));
        Assert.Equal(2, SaveHandler.GetTempData("l12_monkey", -1));

        RouteSave.LeaveAndReturn(host);
        Assert.Equal(16u, LevelRootScript.Instance!.playerCurrentRoom!.value);
        var monkey = World("Shrine/Monkey").Get<MonkeyRotateAndShoot>()!;
        Assert.Equal(2, SaveHandler.GetTempData("l12_monkey", -1));
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(d => World($"Shrine/Monkey/Look{d}").ActiveSelf));
        Assert.True(World("Logic/FacingUp").Get<NodeController>()!.IsComplete);
        Assert.False(World("Logic/FacingLeft").Get<NodeController>()!.IsComplete);

        // Up at the mask: it breaks 0.4 s later and the little monkey shows; the blue gem is untouched.
        Tap(host, World("Shrine/Shoot"));
        Assert.True(host.Engine.StepUntil(() => LevelPlay.Saved("l12_mask_broken"), 120));
        Assert.False(World("Shrine/Mask").ActiveSelf);
        Assert.True(World("Shrine/LittleMonkey").ActiveSelf);
        Assert.True(World("Shrine/BlueGem").ActiveSelf);
        host.StepSeconds(1.6);
        Assert.Empty(monkey.Arrows);

        // A shot to the right changes nothing; one more turn (down) and one more (left) aims at the gem.
        Tap(host, World("Shrine/Turn"));
        Tap(host, World("Shrine/Turn"));
        Tap(host, World("Shrine/Turn"));
        Assert.Equal(1, SaveHandler.GetTempData("l12_monkey", -1));
        Tap(host, World("Shrine/Turn"));
        Tap(host, World("Shrine/Turn"));
        Assert.Equal(3, SaveHandler.GetTempData("l12_monkey", -1));
        Tap(host, World("Shrine/Shoot"));
        Assert.True(host.Engine.StepUntil(() => LevelPlay.Saved("l12_gem_red"), 120));
        Assert.True(World("Shrine/RedGem").ActiveSelf);
        Assert.False(World("Shrine/BlueGem").ActiveSelf);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheMonksPictureBubbleTheCooksKnifeAndThePressBounceRunOnTheirTimes()
    {
        using var host = RouteSave.HostBefore(12);
        Play(host, ScriptUntil("shot 120_gate"));
        var talker = World("Gate/Talker").Get<ShowDialogFeature>()!;
        var bubble = World("Gate/Monk/Figure/Bubble");
        var line = World("Gate/Monk/Figure/Bubble/Line").Get<Image>()!;
        // Start the round afresh so the times count from now.
        World("Gate/Talker").SetActive(false);
        World("Gate/Talker").SetActive(true);
        const float full = 1f;  // the bubble pops to the scale it was authored at
        var lines = new List<(double At, float Scale, string? Sprite)>();
        foreach (var t in new[] { 0.25, 3.15, 3.32, 3.45, 3.7, 6.75, 7.1 })
        {
            host.StepSeconds(t - (lines.Count == 0 ? 0 : lines[^1].At));
            lines.Add((t, bubble.Transform.LocalScale.X, line.Sprite?.Name));
        }
        Assert.Equal(full, lines[0].Scale, 2);
        Assert.Contains("fruit_peach", lines[0].Sprite);
        Assert.Equal(full, lines[1].Scale, 2);           // up until 3.2 s
        Assert.True(lines[2].Scale < full * 0.9f);        // shrinking at 3.2 s
        Assert.Contains("note_path_0", lines[4].Sprite);  // the second line at 3.4 s
        Assert.Contains("note_path_0", lines[5].Sprite);
        Assert.Contains("stone_sym4", lines[6].Sprite);   // the third at 6.8 s
        Assert.True(World("Gate/Monk/Figure/Pose2").ActiveSelf);  // the third line's pose
        Assert.False(World("Gate/Monk/Figure/Pose0").ActiveSelf);

        // The cook's knife plays when the yard shows and completes its node 4.1 s later.
        var slices = World("Yard/Board/Slices");
        Assert.False(World("Yard").ActiveSelf);
        World("Yard").SetActive(true);
        host.StepSeconds(0.5);
        Assert.True(World("Yard/Board/Knife").ActiveSelf);
        host.StepSeconds(3.5);
        Assert.False(slices.ActiveSelf);
        host.StepSeconds(0.3);
        Assert.True(slices.ActiveSelf);
        Assert.False(World("Yard/Board/Knife").ActiveSelf);

        // A press swells the stone box to 1.15 of its size in 0.15 s and a release springs it back.
        var box = World("Hall/StoneBox");
        World("Hall").SetActive(true);
        var rest = box.Transform.LocalScale.X;
        Assert.True(HeadlessHost.ScreenPointOf(box, out var at));
        host.Engine.Press(at);
        host.StepSeconds(0.2);
        Assert.Equal(rest * 1.15f, box.Transform.LocalScale.X, 2);
        host.Engine.Release(at);
        host.StepSeconds(0.5);
        Assert.Equal(rest, box.Transform.LocalScale.X, 2);
    }
}
