/*
 * Plays the first route up to the end of level one, takes the doubled reward, then samples the
 * tutorial's state while three taps lead towards the second level. The samples are handed over
 * through Assert.Fail, so they are read as the failure message.
 */
namespace Roomlight.Game.Tests.Route;

public sealed class ScratchTests : IDisposable
{
    private GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Dump()
    {
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
        Assert.True(_host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
        var lines = File.ReadAllLines(RouteSave.Script("first-route.play"));
        // The shot's own line is included by end + 1, and the reward tap is appended after it.
        var end = Array.FindIndex(lines, l => l.Trim() == "shot 13_level1_finish");
        var script = PlayScript.Parse(string.Join("\n", lines[..(end + 1)]) + "\ntap DoubleGet\n", "x");
        Assert.True(_host.Engine.Play(script), string.Join("\n", _host.Errors));
        var log = new List<string>();
        // 720 passes, with a sample at every thirtieth, give 24 lines.
        for (var i = 0; i < 60 * 12; i++)
        {
            // The result of these taps is not checked, so a tap that misses still leaves the
            // sampling running.
            if (i == 330) _host.Engine.Play(PlayScript.Parse("tap Menu/Modes\n", "t"));
            if (i == 480) _host.Engine.Play(PlayScript.Parse("tap GamePlaySelectionPanel/Window/Normal\n", "t"));
            if (i == 650) _host.Engine.Play(PlayScript.Parse("tap Level02_Cell\n", "t"));
            _host.Engine.Step();
            // The null-conditional reads leave a blank where no tutorial manager or step exists.
            if (i % 30 == 0) log.Add($"{i}: cur={TutorialManager.instance?.currentTutorial?.ID} show={TutorialManager.TutorialShowing} recv={TutorialManager.instance?.startReceiveMouseEvent} q={TutorialManager.instance?.tutorialQueue.Count} modes={PlayScript.FindActive("Menu/Modes") != null} panel={PlayScript.FindActive("GamePlaySelectionPanel/Window") != null} list={PlayScript.FindActive("LevelSelectionPanel/TitleBar") != null} cell={PlayScript.FindActive("Level02_Cell")?.Path} pos={TutorialManager.instance?.currentOriginPos}");
        }
        Assert.Fail(string.Join("\n", log) + "\n" + string.Join("\n", _host.Logged.TakeLast(20).Select(l => l.Level + " " + l.Message)));
    }
}
