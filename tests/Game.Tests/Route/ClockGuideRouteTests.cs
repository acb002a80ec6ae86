namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The second level's clock guide as the new player meets it on the first route: the hand at the battery hatch
/// when the close-up first opens, at the face once the battery is in, gone when the clock chimes; and not again
/// in that level scene.
/// </summary>
public sealed class ClockGuideRouteTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string[] RouteLines => File.ReadAllLines(RouteSave.Script("first-route.play"));

    /// <summary>The first route's lines after the one <paramref name="from"/> (or from the start) up to and with <paramref name="to"/>.</summary>
    private static PlayScript Cut(string? from, string to)
    {
        var lines = RouteLines;
        var start = from == null ? 0 : Array.FindIndex(lines, l => l.Trim() == from) + 1;
        var end = Array.FindIndex(lines, start, l => l.Trim() == to);
        Assert.True(start >= 0 && end >= start, $"the first route has no line \"{to}\" after \"{from}\"");
        return PlayScript.Parse(string.Join("\n", lines[start..(end + 1)]) + "\n", $"first-route to {to}");
    }

    private void Play(PlayScript script) => Assert.True(_host.Engine.Play(script), string.Join("\n", _host.Errors));

    private static SceneObject Clock => LevelSubRootScript.Instance!.featureList.Single(f => f.Name == "Feature_Clock(Clone)");

    private static SceneObject Guide => Clock.Find("ClockGuide")!;

    private static TutorialScript Script => Guide.Get<TutorialScript>()!;

    private static SceneObject Step(string name) => Guide.Find(name)!;

    private static bool Marked(string name) => Step(name).Get<Image>()!.Enabled && Step(name).Get<Button>()!.Enabled;

    private static SceneObject? Hand => Guide.FindInTree<TutoralNode>(true)?.handAnimator?.Owner;

    [Fact]
    public void TheHandShowsTheHatchThenTheFaceAndGoesWhenTheClockChimes()
    {
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        Play(Cut(null, "shot 34_clock_closeup"));

        Assert.True(Guide.ActiveInTree);
        Assert.True(Script.isGuide);
        Assert.Equal(0, Script.currentStep);
        var node = Script.node!;
        Assert.Same(Step("Hatch"), node.Owner.Parent);
        Assert.True(Hand!.ActiveInTree);
        Assert.Equal("Scale", Hand.Get<AnimStateMachine>()!.CurrentState());
        Assert.True(Marked("Hatch"));
        // The marks never take a tap or a drop from the controls under them.
        Assert.All(Guide.FindAllInTree<Graphic>(true), g => Assert.False(g.RaycastTarget));

        Play(Cut("shot 34_clock_closeup", "drag Cell0 Feature_Clock(Clone)/Hatch 40"));
        _host.StepSeconds(1.2);
        Assert.Equal(1, Script.currentStep);
        Assert.Same(Step("Face"), node.Owner.Parent);
        Assert.False(Marked("Hatch"));
        Assert.True(Marked("Face"));
        Assert.Equal("Click", Hand.Get<AnimStateMachine>()!.CurrentState());

        Play(Cut("drag Cell0 Feature_Clock(Clone)/Hatch 40", "shot 36_chime_dialog"));
        Assert.False(Script.isGuide);
        Assert.False(Guide.ActiveSelf);
        Assert.False(Marked("Hatch") || Marked("Face"));

        // The close-up opened again in the same level scene: the guide was started once and stays done.
        Play(Cut("shot 36_chime_dialog", "tap ClockRoom/DoorToWorkshop"));
        Play(PlayScript.Parse("wait 4\ntap Workshop/DoorToClock\nwait 4\ntap Clock\nwait 2.5\n", "the clock again"));
        Assert.True(PlayScript.FindActive("Feature_Clock(Clone)") != null);
        Assert.False(Guide.ActiveSelf);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TheGuideScriptReplaysTheSecondLevelWhereTheGuideStartsOverAndEndsAtTheChime()
    {
        _host.Dispose();
        using var host = RouteSave.HostBefore(3);
        var started = 0;
        MessageBus.Receive<TutorialCheckMes>().Subscribe(_ => started++);
        RouteSave.Play(host, RouteSave.Script("clock-guide.play"));
        // Not saved: the level played again starts its guide again, once.
        Assert.Equal(1, started);
        Assert.False(Script.isGuide);
        Assert.Equal(2, Script.nextIndex - 1);
        Assert.False(Guide.ActiveSelf);
    }
}
