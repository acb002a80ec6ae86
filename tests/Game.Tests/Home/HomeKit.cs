using System.Numerics;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Home;

/// <summary>
/// The shipped house (game/home/HomeRoot) under the main camera, on a level kit whose catalogue holds two early
/// levels, a third normal level and a large level (which goes through the mission gate) with an intro. <see cref="Start"/> builds it once the save is as a test wants.
/// </summary>
public sealed class HomeKit : IDisposable
{
    public LevelKit Kit { get; }
    public LevelTitleInfo First { get; } = LevelKit.Level("L1");
    public LevelTitleInfo Second { get; } = LevelKit.Level("L2");
    public LevelTitleInfo Third { get; } = LevelKit.Level("L3");
    public LevelTitleInfo Large { get; } = LevelKit.Level("G1", LevelTitleInfo.LevelType.LargeLevel, LevelTitleInfo.TAG_NEEDPLAYANIM);
    public LevelTitleInfoController Catalogue { get; }
    public HomeScene_MainScript Root { get; private set; } = null!;

    public HomeKit(bool earlyLevelsDone = true)
    {
        Kit = new LevelKit(First, Second, Third, Large);
        Kit.Settings.PlayerMoveSpeed = 4.5f;
        Catalogue = Kit.Build(LevelKit.Catalogue(First, Second, Third, Large));
        if (earlyLevelsDone)
        {
            Complete(First);
            Complete(Second);
            Third.UnlockLevel();
        }
        Foundation.ContentKit.Instantiate(Kit.Host, "game/MainCamera");
    }

    public static void Complete(LevelTitleInfo level) =>
        level.levelState!.SetValue(new LevelTitleInfo.LevelState(LevelTitleInfo.STATE_LEVELUNLOCK | LevelTitleInfo.STATE_LEVELCOMPLETE), true);

    /// <summary>The panel types that answer in the kit's scene: every spot's but the shop's.</summary>
    public static readonly PanelMessage.PanelType[] Answered =
    [
        PanelMessage.PanelType.LevelSelectionPanel, PanelMessage.PanelType.AchievementPanel, PanelMessage.PanelType.CollectionPanel,
        PanelMessage.PanelType.HomeScene_EnergyPanel, PanelMessage.PanelType.HomeScene_Funitrue,
    ];

    private bool _panels;

    /// <summary>Saves the entry mode the home will find, builds the house and runs its first frame.</summary>
    public HomeScene_MainScript Start(int enterType = 0)
    {
        if (!_panels)
        {
            _panels = true;
            // The house's red dots look for the scene's manager, which the bars carry in the game.
            SceneObject.Create("RedDots", null).Add<NotificationPointManager>();
            foreach (var type in Answered)
                SceneObject.Create("Panel" + type, null).Add<CommonPanelScript>().targetType = type;
        }
        SaveHandler.SetSystemData(Kit.Settings.SaveTitle.HomePageEnterTypeTitle, enterType, true);
        Foundation.ContentKit.Instantiate(Kit.Host, "game/home/HomeRoot");
        Root = HomeScene_MainScript.Instance!;
        Assert.NotNull(Root);
        Kit.Step();
        return Root;
    }

    public GameHost Host => Kit.Host;
    public PlayerMovementController Player => Root._playerMovementController!;
    public NavAgent Agent => Player._agent!;
    public Vector2 PlayerAt => new(Player.Transform.Position.X, Player.Transform.Position.Y);
    public SceneObject Find(string path) => Root.Owner.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path);
    public Vector2 At(string path) { var p = Find(path).Transform.Position; return new Vector2(p.X, p.Y); }

    public static IReadOnlyList<R3.Observable<R3.Unit>> Queue0 =>
        CommandHandler.ActionQueueDic.TryGetValue(0, out var q) ? q.ActionQueue : Array.Empty<R3.Observable<R3.Unit>>();

    public void TapWorld(Vector2 world) => Host.Engine.TapWorld(world);
    public void Tap(string path) => Assert.True(Host.Engine.TapObject(Find(path)), "could not tap " + path);

    /// <summary>Steps until the player stands still (and no primary walk holds it), within a time limit.</summary>
    public void UntilStill(int frames = 900) =>
        Assert.True(Host.Engine.StepUntil(() => !Agent.IsWalking && !Player.hasPrimaryTarget && !Root.PlayerActing, frames), "the player did not come to rest");

    public void Dispose() => Kit.Dispose();
}
