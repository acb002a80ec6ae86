using System.Numerics;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// The shipped test level played as a player would: taps on the floor, the props and the doors, a drag of the
/// lever, the code plate, the rug's trigger, the caretaker's talk and dialog, two close-ups, items dragged from the
/// bar onto what they open, and hints paid for, from the hall through the study to the vault, until the level clears.
/// </summary>
public sealed class TestLevelPlaythroughTests : IDisposable
{
    private readonly LevelKit _kit;
    private readonly LevelTitleInfo _level = new()
    {
        // The preview scene loads the slot of its own level id, so the entered level must own that slot.
        name = "TestLevel", ID = "TestLevel", Key = "TestLevel", Type = LevelTitleInfo.LevelType.NormalLevel,
        LevelScene = new SceneInfo { name = "Scene_TestLevel" },
    };
    private LevelRootScript _root = null!;

    public TestLevelPlaythroughTests()
    {
        _kit = new LevelKit(_level);
        _kit.Settings.PlayerMoveSpeed = 4.5f;
        // The shipped strings and effects, so the level's texts and the hint marks are the ones a player sees.
        _kit.Settings.MlsCollection = ContentKit.Load<MLSCollection>(_kit.Host, "game/strings");
        _kit.Settings.effectData = new EffecterData();
        foreach (var key in new[] { "GetItemEffect", "TipsPointEffect" })
            _kit.Settings.effectData.effects.Add(ContentKit.Load<Template>(_kit.Host, "game/effects/" + key));
        _kit.Build(LevelKit.Catalogue(_level));
        _kit.EnterAndStart(_level);
        // One tip in stock and gold for one more hint, bought outside the level: no counter shows the gain.
        FlyIn.Without(() =>
        {
            _ = StatsManager.ChangeTipCount(1 - StatsManager.TipCount, 0);
            _ = StatsManager.ChangeGoldCount(600 - StatsManager.GoldCount);
        });
        _kit.Step();
    }

    public void Dispose() => _kit.Dispose();

    private HeadlessHost Engine => _kit.Host.Engine;

    private void Boot()
    {
        Build();
        SettleIn();
    }

    private void Build()
    {
        ContentKit.Instantiate(_kit.Host, "game/levels/TestLevel");
        _root = LevelRootScript.Instance!;
    }

    private void SettleIn()
    {
        // A rebuilt world may already stand still; its deferred set-ups still need their frame.
        _kit.Step(2);
        Assert.True(Engine.StepUntil(() => _root.NeedEnterLevelDialog is { value: false } && Idle, 900), "the level did not settle");
    }

    /// <summary>Tears the scene down and builds it again, as a reset or a re-entry does.</summary>
    private void Rebuild()
    {
        _root.Owner.Root.Destroy();
        _kit.Step();
        Boot();
    }

    private SceneObject Find(string path) => _root.roomDic[2].Owner.Parent!.Find(path)
        ?? throw new InvalidOperationException("no " + path);

    private static Vector2 At(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    private static bool Idle =>
        !CommandHandler.ActionQueueDic.TryGetValue(0, out var q) || q.ActionQueue.Count == 0;

    private uint Room => _root.playerCurrentRoom!.value;
    private Vector2 PlayerAt => At(_root._playerMovementController!.Owner);

    private void Settle(string what) => Assert.True(Engine.StepUntil(() => Idle && !_root._playerMovementController!._agent!.IsWalking, 1200), what);

    private void Press(string path)
    {
        Assert.True(Engine.TapObject(Find(path)), path);
        _kit.Step(2);
    }

    private void Tap(string path)
    {
        Press(path);
        Settle("after tapping " + path);
    }

    private void WalkTo(Vector2 world)
    {
        Engine.TapWorld(world);
        _kit.Step(2);
        Settle($"walking to {world}");
        Assert.True(Vector2.Distance(world, PlayerAt) < 0.1f, $"the player stopped at {PlayerAt}, not {world}");
    }

    private void DragLever(string toMark)
    {
        Assert.True(HeadlessHost.ScreenPointOf(Find("Study/Lever"), out var from));
        var to = Camera.Main!.WorldToScreen(At(Find(toMark)));
        Engine.Drag(from, to, 12);
        _kit.Step(3);
        Settle("after the lever drag");
    }

    private static LevelSubRootScript Overlay => LevelSubRootScript.Instance!;

    private void TapUi(SceneObject o)
    {
        Assert.True(Engine.TapObject(o), o.Path);
        _kit.Step(2);
    }

    /// <summary>The bar's item index per cell (−1: empty).</summary>
    private static int[] Bar => Overlay.itemCellList.Select(c => c.itemIndex).ToArray();

    private void WaitFeature(int index) =>
        Assert.True(Engine.StepUntil(() => Overlay.currentFeatureIndex == index && Overlay.ShowingFeature == index >= 0 && Idle, 300),
            $"close-up {index} is not the one shown; {Overlay.currentFeatureIndex} is");

    private SceneObject InFeature(int index, string path) => Overlay.featureList[index].Find(path)
        ?? throw new InvalidOperationException($"no {path} in close-up {index}");

    /// <summary>Drags an item from its bar cell onto a target, world object or close-up part.</summary>
    private void DragItem(int item, SceneObject target)
    {
        var cell = Overlay.itemCellList.Single(c => c.itemIndex == item);
        Assert.True(HeadlessHost.ScreenPointOf(cell.Owner, out var from));
        Assert.True(HeadlessHost.ScreenPointOf(target, out var to), target.Path);
        Engine.Press(from);
        _kit.Step();
        Engine.Move(Vector2.Lerp(from, to, 0.5f));
        _kit.Step(3);
        Assert.True(cell.isDragging, "the item did not leave its cell");
        Engine.Move(to);
        _kit.Step(20);
        Engine.Release(to);
        _kit.Step(3);
        Settle("after dropping item " + item);
    }

    /// <summary>A string of the level's table, which must be there.</summary>
    private static string English(string id)
    {
        var text = MyHelperMethods.GetMlsString(id);
        Assert.False(string.IsNullOrEmpty(text) || text == id, $"no text for {id}");
        return text;
    }

    /// <summary>Asks for a hint with the button and lets the pointer run to its end.</summary>
    private void AskHint()
    {
        var pointers = PointersNow();
        TapUi(Overlay.tipButton!);
        Assert.True(Engine.StepUntil(() => PointersNow() > pointers, 30), "no hint pointer came up");
        Assert.True(Engine.StepUntil(() => PointersNow() == pointers && Overlay.canClick, 900), "the hint pointer never ended");
    }

    private int PointersNow() => _root.Owner.Children.Count(c => c.Name.StartsWith(Overlay.tipEffectGO!.Name, StringComparison.Ordinal) && c.ActiveSelf);

    private string Digit => Find("Study/CodePlate/Digit").Get<Text>()!.Value;

    private static bool Shows(SceneObject door, string sprite) =>
        door.Get<SpriteView>()!.Sprite is { } s && s.ToString()!.Contains(sprite);

    [Fact]
    public void TheLevelPlaysToItsClearAndAResetMidwayKeepsWhatWasDone()
    {
        // The caretaker's first round of talk holds the level's opening; only then may the player leave the hall.
        Build();
        _kit.StepSeconds(1.5);
        Assert.True(_root.NeedEnterLevelDialog!.value);
        Assert.True(Find("Hall/Caretaker/BubbleCanvas/Bubble/Say0").ActiveSelf, "the caretaker is not talking");
        Assert.Equal(English("79001"), Find("Hall/Caretaker/BubbleCanvas/Bubble/Say0").Get<Text>()!.Value);
        SettleIn();
        Assert.True(Find("Hall/Caretaker").Get<DialogFeature>()!.Unlocked);
        Assert.Equal(2u, Room);
        Assert.Equal(new[] { -1, -1, -1, -1, -1 }, Bar);
        // The mission button comes in once the opening is over; it tells what the level is about.
        var mission = LevelTitleScript.Instance!.btnTargetTip!.Owner;
        Assert.True(Engine.StepUntil(() => mission.ActiveInTree, 300), "the mission button did not come in");
        TapUi(mission);
        _kit.StepSeconds(1);
        Assert.Equal(English("TL_mission"), LevelTitleScript.Instance.texLevelTargetDetail!.Value);
        TapUi(LevelTitleScript.Instance.btnClose!.Owner);
        _kit.StepSeconds(1);

        var lampLight = Find("Hall/Lamp/Light");
        var hint = Find("Hall/Lamp/Hint");
        Assert.False(hint.ActiveSelf);

        // The first hint is paid with a tip from the stock; it points at the rug.
        AskHint();
        Assert.Equal(0, StatsManager.TipCount);
        Assert.Equal(600, StatsManager.GoldCount);
        Assert.Contains(_kit.Analytics, a => a.Name == "Level_ShowTip" && (string)a.Param!["TipID"] == "tl_tip_rug");

        // The lamp is dead until the rug has pointed it out.
        Tap("Hall/Lamp");
        Assert.False(lampLight.ActiveSelf);
        Tap("Hall/DoorToStudy");
        Assert.Equal(2u, Room);

        // Behind the table first, then round it to the rug by the outer door.
        var table = Find("Hall/Table").Get<BoxCollider>()!;
        WalkTo(At(table.Owner) + new Vector2(0f, 1.6f));
        var rug = At(Find("Hall/Welcome"));
        var crossed = false;
        Engine.TapWorld(rug);
        Assert.True(Engine.StepUntil(() =>
        {
            crossed |= table.OverlapPoint(PlayerAt);
            return !_root._playerMovementController!._agent!.IsWalking;
        }, 1200));
        Assert.False(crossed, "the player walked through the table");
        Settle("on the rug");
        Assert.True(hint.ActiveSelf, "the rug did not point at the lamp");

        Tap("Hall/Lamp");
        Assert.True(lampLight.ActiveSelf);
        Assert.False(hint.ActiveSelf);
        Assert.True(Shows(Find("Hall/DoorToStudy/Closed"), "door_closed"));

        // The caretaker, seeing the lamp lit, tells where things are; each sentence waits for the next button.
        Press("Hall/Caretaker");
        Assert.True(Engine.StepUntil(() => Overlay.ShowingDialog && Overlay.talkMarkDic[2].Owner.ActiveSelf, 120), "the dialog did not start");
        Assert.True(_root.PlayerActing, "the player may walk away from the opening of a dialog");
        var left = Overlay.leftDialogRoot!;
        var right = Overlay.rightDialogRoot!;
        string Said(UiRect column, int row) => column.GetChild(row).Owner.Get<DialogCellScript>()!.dialogText!.Value;
        Assert.Equal(English("TL_dlg_0_0"), Said(left, 0));
        Assert.False(Overlay.talkMarkDic[1].Owner.ActiveSelf);
        for (var row = 1; row < 4; row++)
        {
            _kit.StepSeconds(1.1);
            TapUi(Overlay.btnNextDialog!.Owner);
            _kit.StepSeconds(1);
            var speaker = row % 2 == 1 ? 1UL : 2UL;
            Assert.True(Overlay.talkMarkDic[speaker].Owner.ActiveSelf, $"sentence {row}: no mark over its speaker");
            Assert.False(Overlay.talkMarkDic[3 - speaker].Owner.ActiveSelf, $"sentence {row}: a mark over the listener");
        }
        Assert.Equal(English("TL_dlg_0_1"), Said(right, 1));
        Assert.Equal(English("TL_dlg_0_3"), Said(right, 3));
        Assert.True(Shows(Find("Hall/DoorToStudy/Closed"), "door_closed"), "the study opened before the dialog ended");
        _kit.StepSeconds(1.1);
        TapUi(Overlay.btnNextDialog!.Owner);
        Settle("after the dialog");
        Assert.False(Overlay.ShowingDialog);
        Assert.True(Shows(Find("Hall/DoorToStudy/Closed"), "door_open"));

        Tap("Hall/DoorToStudy");
        Assert.Equal(4u, Room);

        // The key on the floor goes into the bar.
        Tap("Study/Key");
        Assert.False(Find("Study/Key").ActiveSelf);
        Assert.Equal(new[] { 0, -1, -1, -1, -1 }, Bar);

        // The desk opens onto its drawer; the note in it goes into the bar too, and walking off closes the view.
        Tap("Study/Desk");
        WaitFeature(0);
        var note = InFeature(0, "Note");
        TapUi(note);
        Settle("after taking the note");
        _kit.StepSeconds(1.5);
        Assert.False(note.ActiveSelf);
        Assert.Equal(new[] { 0, 1, -1, -1, -1 }, Bar);
        // A tap on the floor beside the view walks the player off, and the view closes.
        // The view covers the floor; a tap on a bare stretch of wall beside it walks the player off, and it closes.
        Engine.TapWorld(new Vector2(1.44f, 6.6f));
        _kit.Step(2);
        Settle("walking off the drawer");
        WaitFeature(-1);
        Assert.False(Overlay.featureList[0].ActiveSelf);

        // Out of tips, the next hint costs gold: it points at the lever and then says what to do with it.
        AskHint();
        Assert.Equal(100, StatsManager.GoldCount);
        Assert.Equal(0, StatsManager.TipCount);
        var panel = Engine.Find("PreviewUi/TextTipPanel")!;
        Assert.True(panel.ActiveSelf, "the hint text did not show");
        Assert.Equal(English("TL_tip_0"), panel.Get<TipTextPanelController>()!.tipText!.Value);
        TapUi(panel.Get<TipTextPanelController>()!.closeButton!.Owner);
        _kit.StepSeconds(0.5);
        Assert.False(panel.ActiveSelf);

        // Pulled with the plate on the wrong digit, the lever springs back and the vault door stays shut.
        var lever = Find("Study/Lever");
        var start = At(lever);
        DragLever("Study/LeverMax");
        Assert.True(Vector2.Distance(start, At(lever)) < 0.05f, "the lever stayed pulled");
        Assert.True(Shows(Find("Study/DoorToVault/Closed"), "door_closed"));
        Tap("Study/CodePlate");
        Tap("Study/CodePlate");
        Assert.Equal("3", Digit);
        DragLever("Study/LeverMax");
        var end = At(Find("Study/LeverMax"));
        Assert.True(Vector2.Distance(end, At(lever)) < 0.3f, $"the lever is at {At(lever)}");
        Assert.True(Shows(Find("Study/DoorToVault/Closed"), "door_open"));

        // A reset midway: the scene is built anew from its template and what was done comes back, the bar with it.
        LevelManager.LevelReset(false);
        Rebuild();
        Assert.Equal(4u, Room);
        Assert.True(_root.roomDic[4].Owner.ActiveSelf);
        Assert.False(Find("Study/Key").ActiveSelf);
        Assert.True(Vector2.Distance(end, At(Find("Study/Lever"))) < 0.3f, "the lever came back unpulled");
        Assert.True(Shows(Find("Study/DoorToVault/Closed"), "door_open"));
        Assert.True(Shows(Find("Hall/DoorToStudy/Closed"), "door_open"));
        Assert.True(Find("Hall/Lamp/Light").ActiveSelf);
        Assert.Equal("3", Digit);
        Assert.Equal(new[] { 0, 1, -1, -1, -1 }, Bar);
        Assert.False(InFeature(0, "Note").ActiveSelf, "the note lies in the drawer again");
        Assert.Same(Overlay.Owner.Root, Engine.Find("PreviewUi"));

        Tap("Study/DoorToVault");
        Assert.Equal(8u, Room);
        var gem = Find("Vault/Gem");

        // The safe stays locked until the key is dragged onto it, and shut until the dial stands upside down.
        Tap("Vault/Chest");
        Assert.Equal(-1, Overlay.currentFeatureIndex);
        DragItem(0, Find("Vault/Chest"));
        Assert.Equal(new[] { 1, -1, -1, -1, -1 }, Bar);
        Tap("Vault/Chest");
        Assert.Equal(-1, Overlay.currentFeatureIndex);
        Tap("Vault/Dial");
        _kit.StepSeconds(0.4);
        Tap("Vault/Dial");
        _kit.StepSeconds(0.4);
        Tap("Vault/Chest");
        WaitFeature(1);

        // The note's code on the keypad swings the lid open; the view closes on the gem, now in the world.
        var lid = InFeature(1, "Lid");
        DragItem(1, InFeature(1, "Lid/Keypad"));
        Assert.Equal(new[] { -1, -1, -1, -1, -1 }, Bar);
        Assert.True(Engine.StepUntil(() => !lid.ActiveSelf, 120), "the lid did not open");
        Assert.True(lid.Transform.LocalScale.X < 0.1f, "the lid closed again before it went");
        Assert.True(Engine.StepUntil(() => gem.ActiveSelf, 60), "the gem did not come out");
        WaitFeature(-1);

        Assert.Equal(0, _kit.Count(EventMessage.EventType.LevelClear));
        Tap("Vault/Gem");
        _kit.StepSeconds(1);
        Assert.False(gem.ActiveSelf);
        Assert.True(Find("Vault/Cleared").ActiveSelf);
        Assert.Equal(1, _kit.Count(EventMessage.EventType.LevelClear));
        Assert.Equal(1, _kit.Count(PanelMessage.PanelType.LevelFinishPanel));
        Assert.Empty(_kit.Host.Errors);
    }
}
