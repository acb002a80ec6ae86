using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Ember Temple" played from home by its script, on the save the earlier routes wrote. The script is played
/// in parts, cut at its "# @name" lines, and the test looks in between: after the hall, with the level left for
/// home and entered again; after the shrine keypad's wrong key; after the third wrong statue and its continue.
/// </summary>
public sealed class Level04PlaythroughTests
{
    private static readonly string[] HintsInOrder =
    [
        "l4_tip_1", "l4_tip_2", "l4_sub_hall_code",
        "l4_tip_3", "l4_sub_desk", "l4_sub_key",
        "l4_tip_4", "l4_sub_tiles", "l4_sub_pearl",
        "l4_tip_5", "l4_sub_fires", "l4_sub_hammer",
        "l4_tip_6",
        "l4_tip_7", "l4_sub_piano",
        "l4_tip_8", "l4_sub_rack", "l4_sub_bells",
        "l4_tip_9", "l4_sub_shrine_code",
        "l4_tip_10", "l4_sub_feed", "l4_sub_tongue",
        "l4_tip_11", "l4_sub_statue",
        "l4_tip_12",
    ];

    private static readonly int[] TileOrder = [0, 3, 4, 1, 2, 5, 8, 7, 6];

    private readonly List<string> _hints = new();
    private int _fails;

    [Fact]
    public void TheTempleIsPlayedFromHomeWithAHintAtEveryStepAndKeepsWhatItSavesAcrossALeaveAndAFail()
    {
        using var host = RouteSave.HostBefore(4);
        GameAnalysisManager.OnEventSend += (_, n, p) =>
        {
            if (n == "Level_ShowTip" && p != null && p.TryGetValue("TipID", out var id)) _hints.Add((string)id);
        };
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.LevelFail).Subscribe(_ => _fails++);
        var parts = Parts(File.ReadAllText(RouteSave.LevelScript(4)));
        Assert.Equal(["", "return", "taken-back", "continue"], parts.Select(p => p.Mark));

        Play(host, parts[0]);
        var (tips, used, bought) = (StatsManager.TipCount, StatsManager.TipUseCount, _hints.Count);
        var level = LevelManager.CurrentLevelData!;
        Assert.Equal("Level04", level.Key);
        Assert.Equal(8u, Room);
        // The hall as it was played: the code on the display, the fires lit.
        Assert.Equal(4, HallLock.currentIndex);
        Assert.Equal(4, ShownPlaces(0));
        Assert.Equal([0, 1, 2, 3], Fires.Sequence);
        // Two right notes of the song, never finished before the level is left.
        var piano = Piano;
        Press(host, World("Music/Piano"));
        Assert.True(host.Engine.StepUntil(() => Overlay.currentFeatureIndex == 4, 120), "the piano did not open");
        host.StepSeconds(0.5);
        Press(host, Part(4, "Key4"));
        Press(host, Part(4, "Key1"));
        Assert.Equal([4, 1], piano.Played);
        Close(host);

        LeaveAndReturn(host);
        Assert.Equal(8u, Room);
        Assert.True(Saved("Lv22StoneDeskController"));
        Assert.Equal(TileOrder, SaveHandler.GetTempData("LV8MonkeySudoku", new List<int>()));
        Assert.True(Desk.Solved);
        // The tiles rebuild their view from the saved steps when first shown: every tile down, none to step on.
        Open(host, 3);
        var tiles = Tiles;
        Assert.Equal(9, tiles.NextPosition);
        foreach (var t in tiles.buttonList)
        {
            Assert.False(t.clickArea!.ActiveSelf, $"tile {t.buttonIndex} can still be stepped on");
            Assert.Equal(t.lowYPos, t.buttonSprite!.LocalPosition.Y, 0.001f);
        }
        Close(host);
        // What lives only in the entries starts again: an empty display, cold braziers, a song not begun.
        Assert.Equal(0, HallLock.currentIndex);
        Assert.Equal(0, ShownPlaces(0));
        Assert.All(Fires.shadowlist, f => Assert.False(f!.Owner.ActiveSelf));
        Assert.Empty(Piano.Played);
        Assert.False(Piano.Solved);
        // What the recorders and one-time nodes keep: the open niche, the desk's drawer, the doors, the bar.
        Assert.False(Part(1, "Niche/Slab").ActiveSelf);
        Assert.False(Part(1, "Niche/Hammer").ActiveSelf);
        Assert.True(Part(2, "Drawer").ActiveSelf);
        Assert.True(DoorOpen("Gate/DoorToHall") && DoorOpen("Gate/DoorToMusic") && !DoorOpen("Music/DoorToShrine"));
        Assert.Equal([2, 0], Overlay.itemCellList.Where(c => c.itemIndex >= 0).Select(c => c.itemIndex));

        // Tested key by key, the shrine lock showed the wrong 3 and took it back; the 7 before it counts.
        Play(host, parts[1]);
        Assert.Equal(1, ShrineLock.currentIndex);
        Assert.Equal(1, ShownPlaces(6));

        // Two wrong statues warned, the third threw the player out; the continue, bought with a video since level
        // 2's shock took the free one, came back to the shrine.
        Play(host, parts[2]);
        Assert.Equal(1, _fails);
        Assert.Equal(16u, Room);
        Assert.Equal(3, SaveHandler.GetTempData("ShenXiangControllerInSceneID", 0));
        Assert.Equal(3, ShenXiangControllerInScene.Instance!.WrongCount);
        Assert.Equal(6, SaveHandler.GetTempData("xinzengguanqiashenshetou", 0));
        var tongue = Tongue;
        Assert.Equal(6, tongue.Count);
        Assert.Equal(tongue.endPos!.Position.Y, tongue.tongueTran!.Position.Y, 0.5f);
        Assert.True(Saved("Lv22StoneDeskController"));
        Assert.Equal(TileOrder, SaveHandler.GetTempData("LV8MonkeySudoku", new List<int>()));
        Assert.False(World("Shrine/Alcove/Curtain").ActiveSelf);
        foreach (var wrong in new[] { 0, 2 })
        {
            Assert.True(Part(8, $"Statue{wrong}/Down").ActiveSelf, $"statue {wrong} stood up again");
            Assert.False(Part(8, $"Statue{wrong}/Up").ActiveSelf);
        }
        Assert.True(Part(8, "Statue1/Up").ActiveSelf);
        // The bells' plaque and the piano's card stay; the shrine lock's entry and the bells' marks do not.
        Assert.True(Part(5, "Plaque").ActiveSelf);
        Assert.True(Part(4, "Card").ActiveSelf);
        Assert.Equal(0, ShrineLock.currentIndex);
        Assert.Equal(0, Bells.Position);
        Assert.False(DoorOpen("Gate/GreatDoor"));

        Play(host, parts[3]);
        Assert.Equal("HomeScene_Old", SceneManagementSystem.CurrentScene?.name);
        Assert.True(level.Completed);
        Assert.Equal(HintsInOrder, _hints);
        // Each hint was paid for with a tip from the temple's purse.
        Assert.Equal(tips - (_hints.Count - bought), StatsManager.TipCount);
        Assert.Equal(used + (_hints.Count - bought), StatsManager.TipUseCount);

        // Played again from home, the temple gives no second purse.
        var stock = StatsManager.TipCount;
        LevelManager.EnterLevel(level);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance != null && Stage.FindActive("LevelEnterPanel") == null && LevelPlay.Idle, 900),
            "the level did not start again");
        host.StepSeconds(3);
        Assert.Equal(stock, StatsManager.TipCount);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheScriptPlaysInOneGoAsTheRouteToTheNextLevelPlaysIt()
    {
        // The route before level 5 plays this script on a fresh host without a look in between, its continue's
        // video included.
        using var host = RouteSave.HostBefore(5);
        host.Engine.Play(PlayScript.Parse("wait 6.5\ntap StartPanel\nuntil HomeHud 20", "boot"));
        Assert.True(LevelTitleInfoController.Instance!.infoList.Single(l => l.Key == "Level04").Completed);
        Assert.Empty(host.Errors);
    }

    private static LevelSubRootScript Overlay => LevelSubRootScript.Instance ?? throw new InvalidOperationException("no level overlay");
    private static LevelRootScript Root => LevelRootScript.Instance ?? throw new InvalidOperationException("no level world");
    private static uint Room => Root.playerCurrentRoom!.value;

    private static SceneObject Part(int feature) => Overlay.featureList[feature];

    private static SceneObject Part(int feature, string path) => Part(feature).Find(path)
        ?? throw new InvalidOperationException($"no {path} in close-up {feature}");

    private static SceneObject World(string path) => Root.roomDic[2].Owner.Parent!.Find(path)
        ?? throw new InvalidOperationException("no " + path);

    private static T Of<T>(int feature, string path) where T : class => Part(feature, path).Get<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    private static EnterScrectCodeController HallLock => Of<EnterScrectCodeController>(0, "Keypad");
    private static EnterScrectCodeController ShrineLock => Of<EnterScrectCodeController>(6, "Keypad");
    private static ClickFirePace Fires => Of<ClickFirePace>(1, "Fires");
    private static StoneDeskController Desk => Of<StoneDeskController>(2, "Desk");
    private static FruitSudokuController Tiles => Of<FruitSudokuController>(3, "Tiles");
    private static PlayPainoController Piano => Of<PlayPainoController>(4, "Piano");
    private static ClickOneByOne Bells => Of<ClickOneByOne>(5, "Ringer");
    private static 伸舌头控制 Tongue => Of<伸舌头控制>(7, "Dragon");

    private static int ShownPlaces(int feature)
    {
        var places = Part(feature, "Display/Places");
        var shown = 0;
        for (var i = 0; i < places.ChildCount; i++)
            if (places.GetChild(i).ActiveSelf) shown++;
        return shown;
    }

    private static bool DoorOpen(string door) =>
        World(door + "/Closed").Get<SpriteView>()!.Sprite is { } s && s.ToString()!.Contains("door_open");

    private static bool Saved(string key) => SaveHandler.GetTempData(key, false, 0);

    private static void Press(GameHost host, SceneObject o)
    {
        Assert.True(host.Engine.TapObject(o), o.Path);
        host.StepSeconds(0.5);
    }

    private static void Open(GameHost host, int feature)
    {
        using (Overlay.OpenFeature(feature).Subscribe())
            Assert.True(host.Engine.StepUntil(() => Overlay.currentFeatureIndex == feature, 120), $"close-up {feature} did not open");
        host.StepSeconds(0.5);
    }

    private static void Close(GameHost host)
    {
        Overlay.CloseCurrentFeature();
        Assert.True(host.Engine.StepUntil(() => Overlay.currentFeatureIndex < 0, 120), "the close-up did not close");
        host.StepSeconds(0.5);
    }

    private static void Play(GameHost host, (string Mark, string Text) part) => RouteSave.PlayPart(host, part, "level04.play");

    /// <summary>Home and back into the level, as a player who leaves and comes again later does.</summary>
    private static void LeaveAndReturn(GameHost host)
    {
        RouteSave.LeaveAndReturn(host);
        Assert.Empty(host.Errors);
    }

    private static List<(string Mark, string Text)> Parts(string script) => RouteSave.ScriptParts(script);
}
