using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// Level 8's play script from home, played headless on the save the earlier routes left; its shots are the
/// moments the hints are checked at.
/// </summary>
public sealed class Level08ScriptTests
{
    private const int Duck = 3, Sandwich = 4;

    private static SceneObject Part(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException(path);

    private static Color ColourOf(int feature, string path) => Part(feature, path).Get<Image>()!.Color;

    [Fact]
    public void TheScriptPlaysFromHomeToTheFinishAndEachHintDoesItsPart()
    {
        using var host = RouteSave.HostBefore(8);
        // The level plays through faster than the stand-in ads load in real time; the finish's interstitial
        // needs its ad loaded, as it is in the window by then.
        var loading = System.Diagnostics.Stopwatch.StartNew();
        while (!AdvertismentManager.FVReady && loading.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(10);
            host.Step(1);
        }
        Assert.True(AdvertismentManager.FVReady, "the interstitial did not load");
        var seen = new List<string>();
        var checks = new Dictionary<string, Action>();
        var tipsBefore = -1;
        var white = Color.Parse("#FFFFFFFF");
        checks["102_duck_body"] = () =>
        {
            Assert.Equal(Color.Parse("#F7D44AFF"), ColourOf(Duck, "Body"));
            Assert.Equal(white, ColourOf(Duck, "Wing"));
        };
        checks["103_duck_hint"] = () =>
        {
            // The body is right already, so the hint paints the wing, the first part still wrong.
            Assert.Equal(Color.Parse("#4A8FE0FF"), ColourOf(Duck, "Wing"));
            Assert.Equal(white, ColourOf(Duck, "Beak"));
            Assert.False(LevelPlay.Saved("l8_duck"));
            Assert.True(LevelSubRootScript.Instance!.canClick);
        };
        checks["104_duck_done"] = () => Assert.True(LevelPlay.Saved("l8_duck"));
        checks["106_sandwich_closeup"] = () => tipsBefore = StatsManager.TipCount;
        checks["107_sandwich_declined"] = () =>
        {
            // The bread was flying when the hint was asked: not charged, the button back at once, the bread placed.
            Assert.Equal(tipsBefore, StatsManager.TipCount);
            Assert.True(LevelSubRootScript.Instance!.canClick);
            Assert.True(Part(Sandwich, "Plate/Sandwich/Bread").ActiveSelf);
        };
        checks["108_sandwich_lettuce"] = () =>
        {
            // The lettuce's hint carried it onto the sandwich and placed it, and was paid for.
            Assert.Equal(tipsBefore - 1, StatsManager.TipCount);
            Assert.True(Part(Sandwich, "Plate/Sandwich/Lettuce").ActiveSelf);
            Assert.False(Part(Sandwich, "Lettuce").ActiveSelf);
            Assert.False(Part(Sandwich, "Plate/Sandwich/Tomato").ActiveSelf);
            Assert.True(LevelSubRootScript.Instance!.canClick);
        };
        checks["109_sandwich_cheese"] = () =>
        {
            Assert.True(Part(Sandwich, "Plate/Sandwich/Cheese").ActiveSelf);
            // The counter's copies go as their ingredients are placed; the ham's is still there.
            Assert.Null(PlayScript.FindActive("Kitchen/Counter/Copies/Cheese"));
            Assert.Null(PlayScript.FindActive("Kitchen/Counter/Copies/Bread"));
            Assert.NotNull(PlayScript.FindActive("Kitchen/Counter/Copies/Ham"));
            // Both eyes look toward the ham.
            var ham = Part(Sandwich, "Ham").Transform.Position;
            foreach (var side in new[] { "L", "R" })
            {
                var eye = Part(Sandwich, "Face/Eye" + side).Transform.Position;
                var pupil = Part(Sandwich, "Face/Pupil" + side).Transform.Position;
                Assert.True(System.Numerics.Vector3.Dot(pupil - eye, ham - eye) > 0, side + " eye looks away from the ham");
            }
        };
        checks["110_sandwich_done"] = () => Assert.True(LevelPlay.Saved("l8_lunch"));
        var script = PlayScript.Load(RouteSave.LevelScript(8));
        script.Shot = name =>
        {
            seen.Add(name);
            if (checks.TryGetValue(name, out var check)) check();
        };
        Assert.True(host.Engine.Play(script), "level08.play stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
        Assert.Superset(checks.Keys.ToHashSet(), seen.ToHashSet());
        Assert.True(LevelTitleInfoController.Instance!.GetLevelById("Level08")!.Completed);
        Assert.NotNull(PlayScript.FindActive("HomeHud/BottomBar"));
    }
}
