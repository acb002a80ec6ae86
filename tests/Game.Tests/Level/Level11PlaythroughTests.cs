using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Lantern Chase" played from home by its script, on the save the earlier routes wrote, in parts cut at its
/// "# @name" lines: into the chase, where the level is left and entered again; the wreck and its continue; the
/// three bumps to the finish. And a chase left in the middle of it.
/// </summary>
public sealed class Level11PlaythroughTests
{
    private static readonly string[] HintsInOrder = ["l11_tip_1", "l11_tip_2", "l11_tip_3", "l11_tip_4", "l11_tip_4"];

    private static SceneObject World(string path) =>
        LevelRootScript.Instance!.roomDic[2].Owner.Parent!.Find(path) ?? throw new InvalidOperationException(path);

    private static PlayerCarController Player => World("Road/Lanes").FindInTree<PlayerCarController>(includeInactive: true)!;
    private static BossCarController Boss => World("Road/Lanes").FindInTree<BossCarController>(includeInactive: true)!;

    /// <summary>The copies of the traffic car crossing now.</summary>
    private static List<SceneObject> Crossing() =>
        World("Road/Traffic").Children.Where(c => c.ActiveSelf && c.Name != "Car" && c.Name != "West" && c.Name != "East").ToList();

    /// <summary>The pool's cars all belong to the scene being played: none is left over from a scene that went.</summary>
    private static void PoolHoldsOnlyThisScenesCars()
    {
        if (!SimplePoolMgr.Instance.poolDic.TryGetValue(CarMove.PoolName, out var pool)) return;
        var root = World("Road").Root;
        Assert.All(pool, c => Assert.True(c.IsAlive && c.Root == root, $"pooled car {c.Name} is from a scene that went"));
    }

    /// <summary>The chase as it starts: both cars whole, traffic crossing, the hero out of sight in the roadster.</summary>
    private static void ChaseRunsAfresh(GameHost host)
    {
        Assert.Equal(4u, LevelRootScript.Instance!.CurrentRoom);
        Assert.False(LevelRootScript.Instance._playerMovementController!.Owner.ActiveSelf, "the hero is still shown on the road");
        Assert.Equal(3, Player.crrurhp);
        Assert.Equal(3, Boss.crrurhp);
        Assert.False(Player.die || Boss.die);
        Assert.Equal(1f, World("Road/Gauges/You/Fill").Get<Image>()!.FillAmount);
        host.StepSeconds(4);
        Assert.NotEmpty(Crossing());
        Assert.True(World("Road/Passing").ActiveSelf, "the lorry never started passing");
        PoolHoldsOnlyThisScenesCars();
    }

    [Fact]
    public void TheChaseIsPlayedFromHomeWithAHintAtEveryStepAWreckAndAContinue()
    {
        using var host = RouteSave.HostBefore(11);
        var hints = new List<string>();
        GameAnalysisManager.OnEventSend += (_, n, p) =>
        {
            if (n == "Level_ShowTip" && p != null && p.TryGetValue("TipID", out var id)) hints.Add((string)id);
        };
        var fails = 0;
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.LevelFail).Subscribe(_ => fails++);
        var parts = Parts(File.ReadAllText(RouteSave.LevelScript(11)));
        Assert.Equal(["", "chase", "continue"], parts.Select(p => p.Mark));

        Play(host, parts[0]);
        var level = LevelManager.CurrentLevelData!;
        Assert.Equal("Level11", level.Key);
        Assert.True(LevelPlay.Saved("l11_driven"));
        Assert.All(LevelSubRootScript.Instance!.itemCellList, c => Assert.Equal(-1, c.itemIndex));
        ChaseRunsAfresh(host);
        var (tips, bought) = (StatsManager.TipCount, hints.Count);

        // Home and back: nothing of the chase is kept, it starts again on the road with fresh traffic.
        RouteSave.LeaveAndReturn(host);
        Assert.Empty(host.Errors);
        ChaseRunsAfresh(host);

        // Wrecked in the bottom lane; the continue, bought with a video, puts the roadster back on the road whole.
        Play(host, parts[1]);
        Assert.Equal(1, fails);
        Assert.True(LevelPlay.Saved("l11_driven") && LevelPlay.Saved("l11_key_taken"));
        ChaseRunsAfresh(host);

        Play(host, parts[2]);
        Assert.Equal("HomeScene_Old", SceneManagementSystem.CurrentScene?.name);
        Assert.True(level.Completed);
        Assert.Equal(1, fails);
        Assert.Equal(HintsInOrder, hints);
        // Each hint was paid with a tip of the level's purse.
        Assert.Equal(tips - (hints.Count - bought), StatsManager.TipCount);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ARestartedChaseStartsAfreshAndOneLeftJustAfterABumpRunsNothingLaterAndLogsNoError()
    {
        using var host = RouteSave.HostBefore(11);
        var parts = Parts(File.ReadAllText(RouteSave.LevelScript(11)));
        Play(host, parts[0]);
        // Built again where it stands, as a restart keeping the data does: the chase and its traffic start afresh.
        var before = LevelRootScript.Instance;
        var ad = AdvertismentManager.FVReady;
        LevelManager.LevelReset(false);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance is { } r && !ReferenceEquals(r, before)
            && Stage.FindActive("LevelEnterPanel") == null && LevelPlay.Idle, 900), "the level was not built again");
        if (ad) Assert.True(host.Engine.Play(PlayScript.Parse("until StandInInterstitialAd/Close 10\ntap StandInInterstitialAd/Close\ngone StandInInterstitialAd 10", "restart ad")));
        host.StepSeconds(1);
        ChaseRunsAfresh(host);
        // Into the lorry's lane, and out of the level in the middle of the hurt flash.
        Assert.True(HeadlessHost.ScreenPointOf(World("Road/Pad/Down"), out var down));
        host.Engine.Tap(down);
        Assert.True(host.Engine.StepUntil(() => Player.crrurhp < 3, 1800), "the roadster was never bumped");
        host.StepSeconds(0.3);
        Assert.True(Player.hurnting);
        var later = new List<string>();
        using var watch = MessageBus.Receive<EventMessage>()
            .Where(m => m.type is EventMessage.EventType.NodeControllerStart or EventMessage.EventType.Enter2D or EventMessage.EventType.LevelFail)
            .Subscribe(m => later.Add(m.type + " " + m.senderName));
        using var obstacles = MessageBus.Receive<ScenceMoveController.obstacle>().Subscribe(_ => later.Add("obstacle"));
        LevelManager.ExitLevel(false);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance == null, 900), "the level was not left");
        host.StepSeconds(10);
        Assert.Empty(later);
        Assert.Null(UICarPanelController.Instance);
        if (SimplePoolMgr.Instance.poolDic.TryGetValue(CarMove.PoolName, out var pool)) Assert.Empty(pool);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ABumpOnTheVanCountsOnceWhetherOrNotItLandsWhileTheVanChangesLane()
    {
        using var host = RouteSave.HostBefore(11);
        Play(host, Parts(File.ReadAllText(RouteSave.LevelScript(11)))[0]);
        var van = World("Road/Lanes").FindInTree<BossCarController>(includeInactive: true)!.Owner;
        void Bump() => MessageBus.Publish(new EventMessage(EventMessage.EventType.Enter2D, van.Name, van));
        // Each case waits out the flee and return first, so the van sits still in a middle lane with no flash.
        foreach (var (midChange, hpAfter) in new[] { (false, 2), (true, 1) })
        {
            Assert.True(host.Engine.StepUntil(() => !Boss.ChangeIng && !Boss.hurnting
                && MathF.Abs(Boss.car!.Position.X - Boss.starpos.X) < 0.01f, 600), "the van never settled");
            if (midChange)
            {
                Boss.ChangeStateByEnum((int)(Boss.crrurRoad < 2 ? CarController.CarState.向上移动 : CarController.CarState.向下移动));
                Assert.True(host.Engine.StepUntil(() => Boss.ChangeIng, 10), "the van did not start changing lane");
            }
            Bump();
            host.StepSeconds(1.5);
            Assert.Equal(hpAfter, Boss.crrurhp);
            host.StepSeconds(5);
        }
        Assert.Empty(host.Errors);
    }

    private static void Play(GameHost host, (string Mark, string Text) part) => RouteSave.PlayPart(host, part, "level11.play");

    private static List<(string Mark, string Text)> Parts(string script) => RouteSave.ScriptParts(script);
}
