/*
 * Compares a home frame with an open conversation against the first level's walking frame. The
 * HomeTalk constructor plays the game forward to the wanted state: boot, start panel, comic, house
 * and panel, six lines, then a walking player. Each stage relies on the one before, and Require
 * throws where one is not reached, so a run never measures a half-built scene. Afterwards Frame
 * only steps the host and turns the player round at intervals.
 */
using System.Numerics;
using R3;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// One frame of the home, render list included, while the player walks across the hall and the talking panel
/// stands open on a six-line conversation, laying out both of its columns every frame. The first level's walking
/// frame is measured beside it as the baseline.
/// </summary>
[MemoryDiagnoser]
public class HomeTalkFrameBench
{
    /// <summary>
    /// The setups and cleanups are tied to their benchmark by Target, so only the field of the
    /// benchmark being run is filled and disposed.
    /// </summary>
    private HomeTalk _home = null!;
    private FirstLevelWalk _walk = null!;

    [GlobalSetup(Target = nameof(HomeFrameWhileTalking))]
    public void SetupHome() => _home = new HomeTalk();

    [GlobalSetup(Target = nameof(FrameWhileThePlayerWalks))]
    public void SetupWalk() => _walk = new FirstLevelWalk();

    [GlobalCleanup(Target = nameof(HomeFrameWhileTalking))]
    public void CleanupHome() => _home.Dispose();

    [GlobalCleanup(Target = nameof(FrameWhileThePlayerWalks))]
    public void CleanupWalk() => _walk.Dispose();

    [Benchmark]
    public void HomeFrameWhileTalking() => _home.Frame();

    [Benchmark(Baseline = true)]
    public void FrameWhileThePlayerWalks() => _walk.Frame();
}

/// <summary>The shipped game booted headless, the shipped house and talking panel placed, a conversation shown whole.</summary>
public sealed class HomeTalk : IDisposable
{
    private static readonly Vector2 Left = new(-3.0f, -5.6f), Right = new(0.2f, -4.7f);
    public HeadlessHost Host { get; }
    private int _frame;

    public HomeTalk()
    {
        Host = new HeadlessHost();
        GameStartup.Begin();
        if (!ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly))
            throw new InvalidOperationException("the shipped content did not boot");
        Require(Host.StepUntil(() => ContentBoot.Root != null, 10), "the first scene");
        // Steps only the time still missing up to 6.05 seconds: with the clock at 0.5 that is 5.55
        // seconds.
        Host.StepSeconds(6.05 - Time.Now);
        Require(Host.TapObject(ContentBoot.Root!.Find("Canvas/StartPanel")!), "the start panel");
        Require(Host.StepUntil(() => ContentBoot.Root.FindInTree<ManHuaController>() != null, 240), "the intro comic");
        // The comic steps aside; the house stands in its place.
        ContentBoot.Root.FindInTree<ManHuaController>()!.Owner.SetActive(false);
        var house = Templates.Instantiate(Load("game/home/HomeRoot"), TemplateAssetTag.GameRoot?.Owner);
        var panelObject = Templates.Instantiate(Load("game/home/talk/MainSceneTalkingPanel"), TemplateAssetTag.UiRoot?.Owner);
        Host.Step(3);
        var panel = panelObject.Get<MainSceneTalkingPanelScript>()!;
        Require(HomeScene_MainScript.Instance != null && panel.IsInitialized, "the house and the panel");
        var lines = new List<MissionCollection.ConversationData>();
        for (var i = 0; i < 6; i++)
            lines.Add(new MissionCollection.ConversationData { Conversation = "A line of the conversation, number " + i, IsRight = i % 2 == 1 });
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.MainSceneTalkingPanel) { passingObject = lines });
        Host.StepSeconds(2);
        // Five taps suffice for six lines, as the first is shown without a tap. The pause after
        // each gives the new line time to appear before the next tap.
        for (var i = 0; i < 5; i++)
        {
            Require(Host.TapObject(panel.btnNextDialog!.Owner), "the Next button");
            Host.StepSeconds(1.2);
        }
        // Counts six active cells in the left column although three lines are right-hand ones: the
        // column keeps a row for every line.
        Require(panel.LeftCells.Count(c => c.Owner.ActiveSelf) == 6, "six rows shown");
        // Turned on only here, so the long way through boot and dialogue builds no render lists.
        Host.BuildRenderList = true;
        Walk(Right);
        Host.Step(5);
        Require(HomeScene_MainScript.PlayerMovementCtrl?._agent is { IsWalking: true }, "the player walking");
        _ = house;
    }

    /// <summary>
    /// Subscribes without a handler, so nothing here waits for the player to arrive; the next walk
    /// is started by the frame count.
    /// </summary>
    private static void Walk(Vector2 to) => HomeScene_MainScript.CurrentWalker!.movePlayerNormalEvent(to, null).Subscribe();

    public void Frame()
    {
        // The counter is already raised when the side is chosen: the first call sees 1 and walks
        // left, the 121st sees 121 and walks right, and so on every 120 frames.
        if (_frame++ % 120 == 0) Walk(_frame % 240 == 1 ? Left : Right);
        Host.Step();
    }

    /// <summary>
    /// Turns the callback load into a blocking one by stepping the host until the callback has set
    /// the local. Require throws if it never does, so the result is not null.
    /// </summary>
    private Template Load(string key)
    {
        Template? loaded = null;
        Assets.Load<Template>(key, t => loaded = t);
        Require(Host.StepUntil(() => loaded != null, 60), key);
        return loaded!;
    }

    private static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException("the home bench could not reach " + what);
    }

    public void Dispose() => Host.Dispose();
}
