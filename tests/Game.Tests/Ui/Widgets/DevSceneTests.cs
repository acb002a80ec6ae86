/*
 * Guards the development scene from two sides. One test reads the content files as text and checks
 * which of them hold development components. The other boots the scene, plays a tap script, writes
 * the save and copies its files aside while the first host is still alive, then puts them in place
 * for a second host before that one boots. The points can therefore only reach the second run
 * through the saved files.
 */
using System.Text.RegularExpressions;

namespace Roomlight.Game.Tests.Ui.Widgets;

/// <summary>The development aids: only the development scene holds them, and its points button reaches the save.</summary>
public sealed class DevSceneTests
{
    private static readonly string[] DevOnly = ["TweenSequenceTest", "testbutton", "UpDownPlayMusic", "DevSceneStart"];

    private static string ContentRoot()
    {
        // Climbs from the folder of the test binaries until a parent holds the solution file; past
        // the drive's root dir becomes null and the method throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Roomlight.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the repository root is not above the test run");
    }

    [Fact]
    public void NoContentButTheDevelopmentSceneHoldsTheDevelopmentAids()
    {
        var root = ContentRoot();
        // The pattern takes the type name between its quotes, so a longer name that merely begins
        // the same does not match, while spaces around the colon do not matter.
        var holders = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .Where(f => DevOnly.Any(t => Regex.IsMatch(File.ReadAllText(f), $"\"\\$type\"\\s*:\\s*\"{t}\"")))
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .ToList();
        Assert.Equal(["game/dev/DevScene.json"], holders);
    }

    private static void Boot(GameHost host)
    {
        Assert.True(ContentBoot.Start("game/dev/DevScene", typeof(GameSetting).Assembly), string.Join("\n", host.Errors));
        // The play script finds its targets by name, so the scene must have an active AddPoints
        // before it runs.
        Assert.True(host.Engine.StepUntil(() => PlayScript.FindActive("AddPoints") != null, 60));
        host.Step(3);
    }

    [Fact]
    public void ThePointsButtonAddsAHundredPointsThatTheNextRunFinds()
    {
        var kept = Path.Combine(Path.GetTempPath(), "roomlight-dev-" + Guid.NewGuid().ToString("N"));
        int before;
        using (var host = new GameHost())
        {
            Boot(host);
            // Read after the boot, so the checks hold whatever number of points a run starts with.
            before = StatsManager.PointCount;
            Assert.True(host.Engine.Play(PlayScript.Parse("tap AddPoints\nwait 1\ntap AddPoints\nwait 1\npress PressMe\nrelease PressMe\nwait 2.5\n", "dev")),
                string.Join("\n", host.Errors));
            Assert.Equal(before + 200, StatsManager.PointCount);
            Assert.Equal((before + 200).ToString(), Stage.FindFirst<PointCountText>(true)!.Get<Text>()!.Value);
            Assert.Equal(["OnPointerDown", "OnPointerUp"], host.Logged.Select(l => l.Message).Where(m => m.StartsWith("OnPointer")));
            // The sequence has moved the bulb to its second point and turned it green.
            var mover = PlayScript.FindActive("Mover")!;
            Assert.True(System.Numerics.Vector3.Distance(PlayScript.FindActive("Point2")!.Transform.Position, mover.Transform.Position) < 1e-3f);
            Assert.Equal(Color.Green, mover.Get<Image>()!.Color);
            // The save must be on disk before its files are copied below.
            SaveHandler.WriteNow();
            Assert.True(!host.Errors.Any(), string.Join("\n", host.Errors));
            Directory.CreateDirectory(kept);
            foreach (var f in Directory.GetFiles(AppInfo.PersistentDataPath)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)));
        }
        try
        {
            using var again = new GameHost();
            Directory.CreateDirectory(AppInfo.PersistentDataPath);
            // Done before Boot, so that the second run finds the files when it starts; a file
            // already there is overwritten.
            foreach (var f in Directory.GetFiles(kept)) File.Copy(f, Path.Combine(AppInfo.PersistentDataPath, Path.GetFileName(f)), true);
            Boot(again);
            Assert.Equal(before + 200, StatsManager.PointCount);
        }
        finally { Directory.Delete(kept, true); }
    }
}
