namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The rewarded bubble as a player out of tips meets it after the first route: never in the first level, once in
/// the third, paying two tips per video however often its reward is reported, and deaf to taps once it sinks.
/// </summary>
public sealed class AdBubbleRouteTests
{
    private static AdBubbleEffect? Bubble()
    {
        static AdBubbleEffect? In(SceneObject o)
        {
            if (o.Get<AdBubbleEffect>() is { } b) return b;
            foreach (var c in o.Children)
                if (In(c) is { } f) return f;
            return null;
        }
        foreach (var r in Stage.Roots)
            if (In(r) is { } f) return f;
        return null;
    }

    private static void Enter(GameHost host, string key)
    {
        var level = LevelTitleInfoController.Instance!.GetLevelById(key)!;
        LevelManager.EnterLevel(level);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance != null && Bubble() is { IsInitialized: true }
            && Stage.FindActive("LevelEnterPanel") == null, 1800), "the level did not start");
    }

    [Fact]
    public void InTheThirdLevelTheBubbleRisesOnceAndPaysTwoTipsPerVideo()
    {
        using var host = RouteSave.HostBefore(3);
        var reports = new List<string>();
        AdvertismentManager.ShowRVAction += p => reports.Add(p);
        // Out of tips, as the script's player is: the caretaker's two spent before the save was kept.
        StatsManager.OnInitFinish.Where(static b => b).Take(1).Subscribe(static _ =>
            FlyIn.Without(static () => StatsManager.ChangeTipCount(-StatsManager.TipCount, 0)));
        var script = PlayScript.Load(RouteSave.Script("level-bubble.play"));
        var tips = new List<int>();
        script.Shot = name => tips.Add(StatsManager.TipCount);
        var bubble = (AdBubbleEffect?)null;
        // The reward is reported again once the video is over; the bubble has paid and gone by then.
        Assert.True(host.Engine.Play(script), string.Join("\n", host.Errors));
        AdvertismentManager.OnRVReward(AdBubbleEffect.VideoPlace);
        host.Step(5);
        bubble = Bubble()!;
        Assert.Equal([AdBubbleEffect.VideoPlace], reports);
        // Two tips, both counted as a video's; the level's own bag of tips came before the bubble rose.
        Assert.Equal([tips[0], tips[0], tips[0] + 2], tips);
        Assert.Equal(tips[0] + 2, StatsManager.TipCount);
        Assert.False(bubble.isShowing);
        Assert.False(bubble.Owner.ActiveSelf);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ASinkingBubbleTakesNoTapAndTheFirstLevelNeverShowsOne()
    {
        using var host = RouteSave.HostBefore(3);
        // Out of tips: the caretaker's two spent before the save was kept.
        StatsManager.OnInitFinish.Where(static b => b).Take(1).Subscribe(static _ =>
            FlyIn.Without(static () => StatsManager.ChangeTipCount(-StatsManager.TipCount, 0)));
        Assert.True(host.Engine.Play(PlayScript.Parse("wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar/Row/LevelList 30\nwait 1\n", "home")), string.Join("\n", host.Errors));
        var reports = new List<string>();
        AdvertismentManager.ShowRVAction += p => reports.Add(p);

        Enter(host, "Level01");
        host.StepSeconds(45);
        Assert.False(Bubble()!.rTransBubbleRoot!.Owner.ActiveSelf);
        Assert.False(Bubble()!.isShowing);

        LevelManager.ExitLevel(false);
        Assert.True(host.Engine.StepUntil(() => LevelRootScript.Instance == null, 900), "the level was not left");
        Enter(host, "Level03");
        var bubble = Bubble()!;
        Assert.True(host.Engine.StepUntil(() => bubble.isShowing, 60 * 40), "the bubble did not rise");
        Assert.True(host.Engine.StepUntil(() => bubble.isHidding, 60 * 70), "the bubble did not sink");
        host.Engine.Play(PlayScript.Parse("tap AdBubble/Bubble\nwait 0.3\n", "late tap"));
        Assert.Empty(reports);
        Assert.True(host.Engine.StepUntil(() => !bubble.isShowing, 120), "the bubble did not end");
    }
}
