using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// One frame of the home, render list included, while the player walks across the hall, with the bars, the
/// characters and the point events live. The first level's walking frame is measured beside it as the baseline.
/// </summary>
[MemoryDiagnoser]
public class HomeFrameBench
{
    private HomeEntry _home = null!;
    private FirstLevelWalk _walk = null!;
    private int _frame;

    [GlobalSetup(Target = nameof(HomeFrame))]
    public void SetupHome()
    {
        _home = new HomeEntry();
        _home.Host.BuildRenderList = true;
        _home.Host.TapWorld(HomeEntry.Floor(true));
        _home.Host.Step(5);
        if (HomeScene_MainScript.Instance!._playerMovementController?._agent is not { IsWalking: true })
            throw new InvalidOperationException("a tap on the hall's floor did not walk the player");
    }

    [GlobalSetup(Target = nameof(FrameWhileThePlayerWalks))]
    public void SetupWalk() => _walk = new FirstLevelWalk();

    [GlobalCleanup(Target = nameof(HomeFrame))]
    public void CleanupHome() => _home.Dispose();

    [GlobalCleanup(Target = nameof(FrameWhileThePlayerWalks))]
    public void CleanupWalk() => _walk.Dispose();

    [Benchmark]
    public void HomeFrame()
    {
        // Across the hall and back every two seconds.
        if (_frame++ % 120 == 0) _home.Host.TapWorld(HomeEntry.Floor(_frame % 240 == 1));
        else _home.Host.Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameWhileThePlayerWalks() => _walk.Frame();
}

/// <summary>Boots the shipped game headless with the first two levels complete and goes home.</summary>
public sealed class HomeEntry : IDisposable
{
    public HeadlessHost Host { get; }

    public HomeEntry()
    {
        Host = new HeadlessHost();
        GameStartup.Begin();
        ExternalServices.Ads = new StandInAdsService { LoadDelayMs = 0 };
        if (!ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly))
            throw new InvalidOperationException("the shipped content did not boot");
        Require(Host.StepUntil(() => ContentBoot.Root != null, 10), "the first scene");
        var boot = ContentBoot.Root!;
        Host.StepSeconds(6.05 - Time.Now);
        Require(Host.TapObject(boot.Find("Canvas/StartPanel")!), "the start panel");
        Require(Host.StepUntil(() => SceneManagementSystem.CurrentScene?.name == "MangaScene", 120), "the first screen");
        Host.Step(5);
        var catalogue = LevelTitleInfoController.Instance!;
        foreach (var level in new[] { catalogue.FirstLevel!, catalogue.SecondLevel! })
            level.levelState!.SetValue(new LevelTitleInfo.LevelState(LevelTitleInfo.STATE_LEVELUNLOCK | LevelTitleInfo.STATE_LEVELCOMPLETE), true);
        Require(SceneManagementSystem.EnterScene(GameSetting.Main!.HomeScene_Old, true), "the home scene");
        Require(Host.StepUntil(() => HomeScene_MainScript.Instance is { animating: false } home && home.IsAlive
            && PlayScript.FindActive("HomeHud/BottomBar") != null, 900), "home");
        Host.StepSeconds(2);
    }

    /// <summary>A point on the hall's floor, left or right of the rug.</summary>
    public static Vector2 Floor(bool right)
    {
        var root = HomeScene_MainScript.Instance!.Transform;
        return root.TransformPoint(right ? new Vector2(2.6f, -4.3f) : new Vector2(-2.6f, -5.8f));
    }

    private static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException("the home bench did not reach " + what);
    }

    public void Dispose()
    {
        GameSession.Begin();
        Host.Dispose();
    }
}
