using System.Numerics;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// A shipped level played through the real flow: the first scene boots with the shipped settings and catalogue,
/// the start panel is tapped, and the level is entered with <see cref="LevelManager.EnterLevel"/>, so its scene
/// brings the world, the overlay, the HUD and the panels. Taps and drags go through the pointer; each one waits
/// until the node queue is idle and the player stands still.
/// </summary>
public sealed class LevelPlay : IDisposable
{
    public GameHost Host { get; } = new();
    public LevelTitleInfo Level { get; private set; } = null!;
    public LevelRootScript Root => LevelRootScript.Instance ?? throw new InvalidOperationException("no level world");
    public LevelSubRootScript Overlay => LevelSubRootScript.Instance ?? throw new InvalidOperationException("no level overlay");
    public List<string> ShownTips { get; } = new();
    public List<PanelMessage> Panels { get; } = new();
    private SceneObject _boot = null!;

    public LevelPlay()
    {
        GameAnalysisManager.OnEventSend += (_, n, p) =>
        {
            if (n == "Level_ShowTip" && p != null && p.TryGetValue("TipID", out var id)) ShownTips.Add((string)id);
        };
        MessageBus.Receive<PanelMessage>().Subscribe(Panels.Add);
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.ItemUsed).Subscribe(Used.Add);
    }

    /// <summary>Every item drop that landed on something.</summary>
    public List<EventMessage> Used { get; } = new();

    public static readonly string[] FirstHomeSteps = { "tutorial_home_list", "tutorial_home_normal", "tutorial_home_level2" };

    public void Dispose() => Host.Dispose();

    public HeadlessHost Engine => Host.Engine;

    /// <summary>
    /// Boots the shipped game as a new player and enters the catalogue's level by its key; a later level is
    /// unlocked first, as finishing the one before it does.
    /// </summary>
    public void Enter(string key)
    {
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(Engine.StepUntil(() => ContentBoot.Root != null, 10));
        _boot = ContentBoot.Root!;
        Engine.StepSeconds(6.05 - Time.Now);
        Assert.True(Engine.TapObject(_boot.Find("Canvas/StartPanel")!));
        Assert.True(Engine.StepUntil(() => SceneManagementSystem.CurrentScene?.name == "MangaScene", 120), "the first screen did not come");
        Assert.True(Engine.StepUntil(() => _boot.FindInTree<ManHuaController>() != null, 120), "the intro comic did not come");
        Host.Step(5);
        var catalogue = LevelTitleInfoController.Instance!;
        Level = catalogue.infoList.Single(l => l.Key == key);
        var index = catalogue.infoList.IndexOf(Level);
        if (index > 0) catalogue.infoList[index - 1].UnlockNextLevel();
        // A player past the first level has been home, where the steps led through the list to the second level.
        if (index > 0)
            foreach (var id in FirstHomeSteps) SaveHandler.SetSystemData(id, true, true);
        // A points lock is met as the levels before would meet it: by the points they pay.
        if (!Level.PointUnlocked)
        {
            FlyIn.Without(() => _ = StatsManager.ChangePointCount(Level.UnlockPoint - StatsManager.PointCount));
            Host.Step(2);
        }
        Assert.True(Level.Available);
        LevelManager.EnterLevel(Level);
        Assert.True(Engine.StepUntil(() => LevelRootScript.Instance != null && LevelSubRootScript.Instance != null, 600), "the level scene did not come");
        Assert.True(Engine.StepUntil(() => !AnyPanel("LevelEnterPanel") && Idle && Root._playerMovementController != null, 900), "the level did not start");
        Settle("the level start");
    }

    /// <summary>Gives the player hints to spend, as a bought stock would.</summary>
    public void GiveTips(int n)
    {
        // Bought outside the level: no counter of the level's screen shows the gain.
        FlyIn.Without(() => _ = StatsManager.ChangeTipCount(n, 0));
        Host.Step(2);
    }

    /// <summary>An active object of that name anywhere, as a panel on screen.</summary>
    public bool AnyPanel(string name) => Stage.FindActive(name) != null;

    public SceneObject Find(string path) => Root.roomDic[2].Owner.Parent!.Find(path)
        ?? throw new InvalidOperationException("no " + path);

    public SceneObject Part(int feature, string path) => Overlay.featureList[feature].Find(path)
        ?? throw new InvalidOperationException($"no {path} in close-up {feature}");

    /// <summary>A path under the first active object named by its first part, anywhere on the stage.</summary>
    public SceneObject Ui(string path)
    {
        var slash = path.IndexOf('/');
        var head = Stage.FindActive(slash < 0 ? path : path[..slash]);
        return (slash < 0 ? head : head?.Find(path[(slash + 1)..])) ?? throw new InvalidOperationException("no " + path);
    }

    public bool Active(string path) => Find(path).ActiveSelf;

    public static bool Idle => !CommandHandler.ActionQueueDic.TryGetValue(0, out var q) || q.ActionQueue.Count == 0;

    public uint Room => Root.playerCurrentRoom!.value;

    /// <summary>Waits until the node queue is idle and the player stands, or until a dialog waits for the player.</summary>
    public void Settle(string what) =>
        Assert.True(Engine.StepUntil(() => (Idle && !Root._playerMovementController!._agent!.IsWalking) || Overlay.ShowingDialog, 1500), what);

    public void Press(SceneObject o, string what)
    {
        Assert.True(Engine.TapObject(o), what);
        Host.Step(2);
    }

    public void Tap(string path)
    {
        Press(Find(path), path);
        Settle("after tapping " + path);
    }

    public void TapPart(int feature, string path)
    {
        Press(Part(feature, path), path);
        Settle("after tapping " + path);
        Host.StepSeconds(0.2);
    }

    /// <summary>Taps a door and checks which room the player ends up in.</summary>
    public void Walk(string door, uint room)
    {
        Tap(door);
        Assert.Equal(room, Room);
    }

    /// <summary>Opens a close-up from the world and waits until it shows.</summary>
    public void Open(string path, int feature)
    {
        Tap(path);
        Assert.True(Engine.StepUntil(() => Overlay.currentFeatureIndex == feature, 120), "close-up " + feature + " after " + path);
        Host.StepSeconds(0.5);
    }

    /// <summary>The bar's cell that shows an item, or null.</summary>
    public ItemCellScript? CellOf(int item) => Overlay.itemCellList.FirstOrDefault(c => c.itemIndex == item);

    /// <summary>Drags an item from its bar cell onto an object, as a finger does: it holds there while the picture catches up.</summary>
    public void DragItem(int item, SceneObject target)
    {
        var cell = CellOf(item) ?? throw new InvalidOperationException($"item {item} is not in the bar");
        Assert.True(HeadlessHost.ScreenPointOf(cell.Owner, out var from));
        Assert.True(HeadlessHost.ScreenPointOf(target, out var to), target.Path);
        Engine.Press(from);
        Engine.Move(Vector2.Lerp(from, to, 0.3f));
        Host.Step(3);
        Engine.Move(to);
        Host.Step(30);
        Engine.Release(to);
        Host.Step(2);
        Settle("after dragging item " + item + " onto " + target.Name);
        Host.StepSeconds(0.4);
    }

    /// <summary>
    /// Taps the hint button, waits for the pointer and the hint text it brings, closes the text and checks the
    /// hint was the expected one and was paid for with a tip. Hints inside close-ups only point.
    /// </summary>
    public void Hint(string expectedId, bool withText = true)
    {
        var tips = StatsManager.TipCount;
        var shown = ShownTips.Count;
        Assert.True(Engine.StepUntil(() => Overlay.canClick, 900), "the hint button stayed busy");
        Press(Ui("TipButton"), "the hint button");
        Assert.True(Engine.StepUntil(() => ShownTips.Count > shown, 60), "no hint was shown for " + expectedId);
        Assert.Equal(expectedId, ShownTips[^1]);
        Assert.True(Engine.StepUntil(() => StatsManager.TipCount == tips - 1, 60), "the hint was not paid for");
        if (!withText)
        {
            Host.StepSeconds(3);
            return;
        }
        Assert.True(Engine.StepUntil(() => AnyPanel("TextTipPanel"), 900), "no hint text for " + expectedId);
        Press(Ui("TextTipPanel/Window/Close"), "the hint text's close button");
        Assert.True(Engine.StepUntil(() => !AnyPanel("TextTipPanel"), 120));
        Host.StepSeconds(0.5);
    }

    /// <summary>Taps through a dialog on screen until it closes.</summary>
    public void ReadDialog()
    {
        Assert.True(Engine.StepUntil(() => Overlay.ShowingDialog, 300), "no dialog came");
        for (var i = 0; i < 10 && Overlay.ShowingDialog; i++)
        {
            Host.StepSeconds(1.2);
            Press(Ui("NextButton"), "the dialog's next button");
        }
        Assert.True(Engine.StepUntil(() => !Overlay.ShowingDialog, 120), "the dialog did not close");
        Settle("after the dialog");
    }

    public bool Shows(string path, string sprite) =>
        Find(path).Get<SpriteView>()!.Sprite is { } s && s.ToString()!.Contains(sprite);

    public static bool Saved(string key) => SaveHandler.GetTempData(key, false, 0);
}
