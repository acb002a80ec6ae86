using System.Numerics;
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Toymaker's Attic" played from home on the save the earlier routes left: its script with a hint bought at
/// every step and the puzzles' own hints seen where the script shoots them, the blocks' solver stepping on its own,
/// a leave and return that keeps the shelf and the jigsaw and starts the crates, the balance and the board again, and a board
/// hint with nothing to do.
/// </summary>
public sealed class Level06PlaythroughTests
{
    private const int Boxes = 0, Shelf = 1, Board = 2, Stones = 3, Jigsaw = 4, Blocks = 5, Balance = 6, Train = 7, Triangles = 8;

    private static SceneObject World(string path) =>
        LevelRootScript.Instance!.roomDic[2].Owner.Parent!.Find(path) ?? throw new InvalidOperationException("no " + path);

    private static SceneObject Part(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException($"no {path} in close-up {feature}");

    private static T Puzzle<T>(int feature, string path) where T : Component => Part(feature, path).Get<T>()!;

    private static List<string> ListenToShownTips()
    {
        var shown = new List<string>();
        GameAnalysisManager.OnEventSend += (_, n, p) =>
        {
            if (n == "Level_ShowTip" && p != null && p.TryGetValue("TipID", out var id)) shown.Add((string)id);
        };
        return shown;
    }

    /// <summary>The script's lines from the first starting with <paramref name="from"/> (or the top) up to the first starting with <paramref name="stop"/>.</summary>
    private static PlayScript Lines(string? from, string? stop)
    {
        var lines = File.ReadAllLines(RouteSave.LevelScript(6));
        var start = from == null ? 0 : Array.FindIndex(lines, l => l.StartsWith(from, StringComparison.Ordinal));
        var end = stop == null ? lines.Length : Array.FindIndex(lines, l => l.StartsWith(stop, StringComparison.Ordinal));
        Assert.True(start >= 0 && end > start, $"the script has no lines from {from} to {stop}");
        return PlayScript.Parse(string.Join("\n", lines.Skip(start).Take(end - start)), $"level06.play from {from} to {stop}");
    }

    private static void Play(GameHost host, PlayScript script)
    {
        Assert.True(RouteSave.PlayAsPlayer(host.Engine, script), "the script stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The stand-in ads load on a thread of their own in real time, while the headless clock runs far ahead: wait
    /// for the interstitial the finish shows, so the script meets it as a player would.
    /// </summary>
    private static void AdsLoaded(GameHost host)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!AdvertismentManager.FVReady && DateTime.UtcNow < until)
        {
            host.Step(1);
            Thread.Sleep(10);
        }
        Assert.True(AdvertismentManager.FVReady, "the interstitial never loaded");
    }

    /// <summary>Opens a close-up straight from the overlay, wherever the player stands: its puzzle sets up as it first shows.</summary>
    private static void OpenDirect(GameHost host, int feature)
    {
        var overlay = LevelSubRootScript.Instance!;
        if (overlay.currentFeatureIndex >= 0)
        {
            overlay.CloseCurrentFeature();
            Assert.True(host.Engine.StepUntil(() => overlay.currentFeatureIndex < 0, 300), "the close-up did not close");
        }
        overlay.OpenFeature(feature).Subscribe();
        Assert.True(host.Engine.StepUntil(() => overlay.currentFeatureIndex == feature, 300), "close-up " + feature);
        host.StepSeconds(0.6);
    }

    private static string Standing(MonkeyStoneController m) =>
        string.Join(",", m.poslist.Select(p => p!.ChildCount == 1 ? p.GetChild(0).Owner.Name : "?"));

    private static string BoardCells() =>
        string.Join(",", Enumerable.Range(0, 5).Select(i => Part(Board, $"Board/C{i}").Transform is { ChildCount: 1 } c ? c.GetChild(0).Owner.Name : "-"));

    /// <summary>The slot row as the player sees it: what each slot shows ("-" empty) and which carriages wait in the yard.</summary>
    private static string TrainRow()
    {
        var slots = Enumerable.Range(0, 4).Select(s =>
        {
            var slot = Part(Train, $"Track/Slot{s}");
            for (var k = 0; k < slot.ChildCount; k++)
                if (slot.GetChild(k).ActiveSelf) return k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return "-";
        });
        var yard = Enumerable.Range(0, 4).Where(k => Part(Train, $"Row/Car{k}").ActiveSelf);
        return string.Join(",", slots) + " yard " + string.Join(",", yard);
    }

    private static bool ResetHintPassed() => TipControl_SubScene.IdDic["l6_sub_train_reset"].Passed;

    /// <summary>Each triangle piece's place, whether it stands on it, the step's saved flag and the opened lid.</summary>
    private static string TrianglesState()
    {
        var t = Puzzle<SanJiaoPinTuController>(Triangles, "Pieces");
        var placed = t.PicItems.All(p => Vector3.Distance(p!.clickImage!.Transform.Position, Part(Triangles, $"Places/P{p.currentPos}").Transform.Position) < 1e-3f);
        return $"{string.Join(",", t.PicItems.Select(p => p!.currentPos))} {placed} {LevelPlay.Saved("l6_triangles")} {Part(Triangles, "Done").ActiveSelf}";
    }

    private static string RoomPicture() =>
        string.Join(",", new[] { "RightUp", "RightDown", "LeftUp", "LeftDown" }.Select(q => World("Attic/Picture/" + q).Get<SpriteView>()!.Sprite!.Name));

    private static string BlockPictures() =>
        string.Join(",", Enumerable.Range(0, 4).Select(i => Part(Blocks, $"Blocks/Block{i}").Get<Image>()!.Sprite!.Name));

    [Fact]
    public void TheScriptPlaysFromHomeToTheFinishWithAHintAtEveryStepAndTheHooksDoOneStepEach()
    {
        using var host = RouteSave.HostBefore(6);
        AdsLoaded(host);
        var shown = ListenToShownTips();
        var seen = new Dictionary<string, string>();
        var script = PlayScript.Load(RouteSave.LevelScript(6));
        script.Shot = name =>
        {
            switch (name)
            {
                case "90_hall":
                    seen[name] = StatsManager.TipCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "94_board":
                case "94b_board_hint":
                    seen[name] = BoardCells();
                    break;
                case "99_stones":
                case "99b_stones_hint":
                    var stones = Puzzle<MonkeyStoneController>(Stones, "Stones");
                    seen[name] = Standing(stones) + " " + string.Join(",", stones.temppassword);
                    break;
                case "102b_train":
                case "102c_train_wrong":
                case "102d_train_back":
                    seen[name] = $"{TrainRow()} {ResetHintPassed()}";
                    break;
                case "102e_train_done":
                    seen[name] = $"{TrainRow()} {LevelPlay.Saved("l6_train")} {Part(Train, "Done").ActiveSelf} {Part(Train, "Reset").ActiveSelf} "
                        + string.Join(",", Enumerable.Range(0, 4).Select(k => Part(Train, $"Row/Car{k}").Get<CommonDragSender>()!.Enabled));
                    break;
                case "102f_triangles":
                case "102g_triangles_swapped":
                case "102h_triangles_done":
                    seen[name] = TrianglesState();
                    break;
                case "103b_blocks_solving":
                    seen[name] = $"{Puzzle<Lv18BlockConteoller>(Blocks, "Blocks").Solving} {LevelSubRootScript.Instance!.canClick}";
                    break;
                case "104_blocks_solved":
                    var blocks = Puzzle<Lv18BlockConteoller>(Blocks, "Blocks");
                    seen[name] = $"{blocks.Solving} {LevelSubRootScript.Instance!.canClick} {string.Join(",", blocks.temppassword)}";
                    seen["picture"] = RoomPicture();
                    seen["blocks"] = BlockPictures();
                    break;
            }
        };
        Play(host, script);

        // The board's hint moves the misplaced bar into the first cell that needs a bar, and nothing else.
        Assert.Equal("-,Bar0,-,Post,Bar1", seen["94_board"]);
        Assert.Equal("Bar0,-,-,Post,Bar1", seen["94b_board_hint"]);
        // The stones' hint swaps one pair: number 0 into the first place out of order.
        Assert.Equal("S2,S0,S3,S1 2,0,3,1", seen["99_stones"]);
        Assert.Equal("S0,S2,S3,S1 0,2,3,1", seen["99b_stones_hint"]);
        // The slot row: a wrong carriage first opens the lever's hint, whose pointer the lever then answers by sending
        // it home; carriage by carriage after that, the row is solved, locked and its lever gone.
        Assert.Equal("-,-,-,- yard 0,1,2,3 True", seen["102b_train"]);
        Assert.Equal("1,-,-,- yard 0,2,3 False", seen["102c_train_wrong"]);
        Assert.Equal("-,-,-,- yard 0,1,2,3 True", seen["102d_train_back"]);
        Assert.Equal("0,1,2,3 yard  True True False False,False,False,False", seen["102e_train_done"]);
        // The chest's triangles: each pair of taps swaps two pieces into each other's places; in the order of their
        // dots they open the lid, which stays shown over them.
        Assert.Equal("1,3,0,2 True False False", seen["102f_triangles"]);
        Assert.Equal("0,3,1,2 True False False", seen["102g_triangles_swapped"]);
        Assert.Equal("0,1,2,3 True True True", seen["102h_triangles_done"]);
        // The blocks' solver holds the hint button while it runs and gives it back when the blocks are right; the
        // room's picture followed every swap, so its quarters show what the blocks show.
        Assert.Equal("True False", seen["103b_blocks_solving"]);
        Assert.Equal("False True 3,2,1,0", seen["104_blocks_solved"]);
        Assert.Equal(seen["blocks"], seen["picture"]);
        Assert.Equal("art/level05/pips_2.png,art/level05/pips_4.png,art/level05/pips_1.png,art/level05/pips_3.png", seen["picture"]);

        // A hint bought at every step, each shown once and paid for; the button came back after each one, or a
        // tap would have been lost and the list cut short.
        Assert.Equal(new[]
        {
            "l6_tip_1", "l6_tip_2", "l6_sub_boxes", "l6_tip_3", "l6_sub_balance", "l6_tip_4", "l6_tip_5", "l6_sub_board",
            "l6_sub_board", "l6_tip_6", "l6_tip_7", "l6_sub_book1", "l6_sub_book2", "l6_sub_order", "l6_sub_key", "l6_tip_9",
            "l6_tip_10", "l6_sub_stones", "l6_tip_11", "l6_sub_jigsaw",
            "l6_tip_train", "l6_sub_train_reset", "l6_sub_train_0", "l6_sub_train_1", "l6_sub_train_2", "l6_sub_train_3",
            "l6_tip_triangles", "l6_sub_triangles", "l6_tip_12", "l6_sub_blocks",
        }, shown);
        Assert.Equal(int.Parse(seen["90_hall"], System.Globalization.CultureInfo.InvariantCulture) - shown.Count, StatsManager.TipCount);

        Assert.True(LevelTitleInfoController.Instance!.GetLevelById("Level06")!.Completed);
        Assert.NotNull(PlayScript.FindActive("HomeHud/BottomBar"));
    }

    [Fact]
    public void TheBlocksSolverStepsEveryHalfSecondToThePasswordAndASecondCallIsDeclined()
    {
        using var host = RouteSave.HostBefore(6);
        Play(host, Lines(null, "# The blocks' hint"));
        var blocks = Puzzle<Lv18BlockConteoller>(Blocks, "Blocks");
        var overlay = LevelSubRootScript.Instance!;
        var tips = StatsManager.TipCount;
        Assert.True(host.Engine.StepUntil(() => overlay.canClick, 600));
        Assert.True(host.Engine.TapObject(PlayScript.FindActive("TipButton")!));
        host.Step(1);
        Assert.True(blocks.Solving);
        Assert.Equal(tips - 1, StatsManager.TipCount);

        // A state sampled every quarter second changes only on every other sample: one step each 0.5 s.
        string State() => string.Join(",", blocks.temppassword) + (blocks.nowclick ? "+" + blocks.lastclick : "");
        var states = new List<string> { State() };
        var steps = blocks.SolverSteps;
        for (var i = 0; i < 16 && blocks.Solving; i++)
        {
            host.StepSeconds(0.25);
            if (i % 2 == 0) Assert.Equal(steps, blocks.SolverSteps);
            else Assert.Equal(++steps, blocks.SolverSteps);
            states.Add(State());
            // The hint button is held while the solver runs; a second call starts nothing and costs nothing.
            if (blocks.Solving)
            {
                Assert.False(overlay.canClick);
                blocks.TipsAction();
            }
        }
        Assert.False(blocks.Solving);
        Assert.Equal([3, 2, 1, 0], blocks.temppassword);
        Assert.True(LevelPlay.Saved("l6_blocks"));
        Assert.Equal(tips - 1, StatsManager.TipCount);
        Assert.True(steps >= 3, string.Join(" | ", states));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ABoardHintWithNoBlockForAnEmptyCellThatNeedsOneIsFreeAndGivesTheButtonBackAtOnce()
    {
        using var host = RouteSave.HostBefore(6);
        Play(host, Lines(null, "# The board's hint"));
        // The post into the first bar cell and the loose bar into the last: every cell that needs a block holds one,
        // two of them the wrong one.
        Play(host, PlayScript.Parse("""
            drag Feature_Board(Clone)/Board/C3/Post Feature_Board(Clone)/Board/C0 30
            wait 1
            drag Feature_Board(Clone)/Board/C4/Bar1 Feature_Board(Clone)/Board/C2 30
            wait 1
            """, "board, every needed cell filled"));
        Assert.Equal("Post,Bar0,Bar1,-,-", BoardCells());
        var overlay = LevelSubRootScript.Instance!;
        var tips = StatsManager.TipCount;
        Assert.True(host.Engine.StepUntil(() => overlay.canClick, 600));
        Assert.True(host.Engine.TapObject(PlayScript.FindActive("TipButton")!));
        host.Step(3);
        Assert.Equal(tips, StatsManager.TipCount);
        Assert.True(overlay.canClick, "the hint button did not come back at once");
        Assert.False(Part(Board, "BoardMask").ActiveSelf);
        host.StepSeconds(1);
        Assert.Equal("Post,Bar0,Bar1,-,-", BoardCells());
        Assert.False(LevelPlay.Saved("l6_board"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ALeaveAndReturnKeepsTheShelfAndTheJigsawAndStartsTheCratesAndTheBoardAgain()
    {
        using var host = RouteSave.HostBefore(6);
        Play(host, Lines(null, "shot 103_blocks"));
        var tips = StatsManager.TipCount;

        RouteSave.LeaveAndReturn(host);
        Assert.Equal(8u, LevelRootScript.Instance!.playerCurrentRoom!.value);
        Assert.Equal(tips, StatsManager.TipCount);

        // What the solved puzzles opened stays open: the doors, the desk's book taken, the painting and the box shown.
        foreach (var key in new[] { "l6_boxes", "l6_balance", "l6_board", "l6_shelf", "l6_stones", "l6_jigsaw", "l6_train", "l6_triangles", "l6_attic_open" })
            Assert.True(LevelPlay.Saved(key), key);
        Assert.Contains("door_open", World("Hall/DoorToStudy/Closed").Get<SpriteView>()!.Sprite!.Name);
        Assert.Contains("door_open", World("Study/DoorToAttic/Closed").Get<SpriteView>()!.Sprite!.Name);
        Assert.False(World("Study/Book").ActiveSelf);
        Assert.True(World("Attic/Painting").ActiveSelf);
        Assert.True(World("Attic/BlockBox").ActiveSelf);
        Assert.True(World("Attic/Train").ActiveSelf);
        Assert.True(World("Attic/Chest").ActiveSelf);

        OpenDirect(host, Shelf);
        // The shelf keeps its four books in the solved order, the drop place gone and the key's niche open, empty.
        var shelf = Puzzle<DrageBookController>(Shelf, "Shelf");
        Assert.Equal([1, 0, 2, 3], shelf.bookPoints.Select(b => b!.PointPos));
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Part(Shelf, $"Shelf/Book{i}").ActiveSelf, "book " + i);
            Assert.True(Vector3.Distance(Part(Shelf, $"Places/P{shelf.bookPoints[i]!.PointPos}").Transform.Position, Part(Shelf, $"Shelf/Book{i}").Transform.Position) < 1e-3f, "book " + i);
        }
        Assert.False(Part(Shelf, "Gap").ActiveSelf);
        Assert.True(Part(Shelf, "Secret").ActiveSelf);
        Assert.False(Part(Shelf, "Secret/Key").ActiveSelf);

        // The jigsaw stands solved; the crates and the board start again from where they were authored.
        OpenDirect(host, Jigsaw);
        for (var i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(Part(Jigsaw, $"Targets/T{i}").Transform.LocalPosition, Part(Jigsaw, $"Pieces/Piece{i}").Transform.LocalPosition) < 1f, "piece " + i);
        OpenDirect(host, Boxes);
        var crates = Puzzle<DragBoxNumButtonController>(Boxes, "Boxes");
        Assert.Equal(new[] { new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1), new Vector2(1, 0) }, crates.DragObjects.Select(o => o!.StayIndex));
        Assert.True(Vector3.Distance(Part(Boxes, "Points/PL").Transform.Position, Part(Boxes, "Boxes/Box0").Transform.Position) < 1e-3f);
        OpenDirect(host, Board);
        Assert.Equal("-,Bar0,-,Post,Bar1", BoardCells());
        // So do the balance's weights: the first two on the left pan again.
        OpenDirect(host, Balance);
        Assert.Equal([0, 1, 2, 3], Puzzle<天平谜题>(Balance, "Weights").temppasswords);
        // The picture blocks start again too, and with them the room's picture.
        Assert.Equal("art/level05/pips_3.png,art/level05/pips_1.png,art/level05/pips_4.png,art/level05/pips_2.png", RoomPicture());

        // The solved train stands in order behind its recorders, its row emptied by the rebuild but locked, the lever gone.
        OpenDirect(host, Train);
        Assert.Equal("-,-,-,- yard 0,1,2,3", TrainRow());
        Assert.True(Part(Train, "Done").ActiveSelf && Part(Train, "Mask").ActiveSelf);
        Assert.False(Part(Train, "Reset").ActiveSelf);
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(Part(Train, $"Row/Car{k}").Get<CommonDragSender>()!.Enabled, $"carriage {k} can be dragged"));
        Assert.All(Enumerable.Range(0, 4), k => Assert.True(TipControl_SubScene.IdDic[$"l6_sub_train_{k}"].Passed, $"carriage {k}'s hint is open"));

        // The triangles start again jumbled, as nothing of theirs is saved, but the opened lid stands over them.
        OpenDirect(host, Triangles);
        Assert.Equal("1,3,0,2 True True True", TrianglesState());
        Assert.True(TipControl_SubScene.IdDic["l6_sub_triangles"].Passed);

        // The step left undone keeps its hint: the blocks' own.
        Assert.False(LevelPlay.Saved("l6_blocks"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ATrainLeftWithAWrongCarriageStartsAgainEmptyAndItsHintIsTheFirstCarriage()
    {
        using var host = RouteSave.HostBefore(6);
        var shown = ListenToShownTips();
        Play(host, Lines(null, "# With a wrong carriage on the track"));
        Assert.Equal("1,-,-,- yard 0,2,3", TrainRow());
        Assert.False(ResetHintPassed());

        RouteSave.LeaveAndReturn(host);
        Assert.False(LevelPlay.Saved("l6_train"));
        Assert.True(World("Attic/Train").ActiveSelf);
        OpenDirect(host, Train);
        Assert.Equal("-,-,-,- yard 0,1,2,3", TrainRow());
        Assert.True(ResetHintPassed());
        Assert.True(Part(Train, "Reset").ActiveSelf);

        // Nothing on the track: the hint is no longer the lever but the first carriage's drag onto the first slot.
        var tips = StatsManager.TipCount;
        Assert.True(host.Engine.TapObject(PlayScript.FindActive("TipButton")!), "the hint button");
        host.StepSeconds(1);
        Assert.Equal("l6_sub_train_0", shown[^1]);
        Assert.Equal(tips - 1, StatsManager.TipCount);
        Assert.Empty(host.Errors);
    }
}
