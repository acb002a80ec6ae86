using System.Numerics;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// A shipped level's preview scene under the level flow, played by taps: the level is entered and started, its
/// preview template built, and every tap waits until the node queue is idle and the player stands still.
/// </summary>
public sealed class LevelPlay : IDisposable
{
    public LevelKit Kit { get; }
    public LevelTitleInfo Level { get; }
    public LevelRootScript Root { get; private set; } = null!;
    private readonly string _preview;

    public LevelPlay(string levelId, string previewKey)
    {
        _preview = previewKey;
        // The preview scene loads the slot of its own level id, so the entered level must own that slot.
        Level = new LevelTitleInfo
        {
            name = levelId, ID = levelId, Key = levelId, Type = LevelTitleInfo.LevelType.NormalLevel,
            LevelScene = new SceneInfo { name = "Scene_" + levelId },
        };
        Kit = new LevelKit(Level);
        Kit.Settings.PlayerMoveSpeed = 4.5f;
        Kit.Build(LevelKit.Catalogue(Level));
        Kit.EnterAndStart(Level);
    }

    public void Dispose() => Kit.Dispose();

    public HeadlessHost Engine => Kit.Host.Engine;

    public void Boot()
    {
        ContentKit.Instantiate(Kit.Host, _preview);
        Root = LevelRootScript.Instance!;
        Kit.Step(2);
        Assert.True(Engine.StepUntil(() => Root.NeedEnterLevelDialog is { value: false } && Idle, 900), "the level did not settle");
    }

    /// <summary>Tears the scene down and builds it again, as a reset, a continue or a re-entry does.</summary>
    public void Rebuild()
    {
        if (Root.IsAlive) Root.Owner.Root.Destroy();
        Kit.Step();
        Boot();
    }

    public SceneObject Find(string path) => Root.roomDic[2].Owner.Parent!.Find(path)
        ?? throw new InvalidOperationException("no " + path);

    public bool Active(string path) => Find(path).ActiveSelf;

    public static bool Idle => !CommandHandler.ActionQueueDic.TryGetValue(0, out var q) || q.ActionQueue.Count == 0;

    public uint Room => Root.playerCurrentRoom!.value;

    public void Settle(string what) =>
        Assert.True(Engine.StepUntil(() => Idle && !Root._playerMovementController!._agent!.IsWalking, 1200), what);

    /// <summary>Taps an object and returns before its node has run to the end.</summary>
    public void Press(string path)
    {
        Assert.True(Engine.TapObject(Find(path)), path);
        Kit.Step(2);
    }

    public void Tap(string path)
    {
        Press(path);
        Settle("after tapping " + path);
    }

    /// <summary>Taps a door and checks which room the player ends up in.</summary>
    public void Walk(string door, uint room)
    {
        Tap(door);
        Assert.Equal(room, Room);
    }

    public bool Shows(string path, string sprite) =>
        Find(path).Get<SpriteView>()!.Sprite is { } s && s.ToString()!.Contains(sprite);

    public static bool Saved(string key) => SaveHandler.GetTempData(key, false, 0);
}
