using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// Level 7's play script from home, played headless on the save the earlier routes left; its shots are the
/// moments the hints are checked at.
/// </summary>
public sealed class Level07ScriptTests
{
    private const int Chest = 1, Heron = 3, Winch = 4, Gauge = 5, Boardwalk = 6, Buoys = 7, Sluice = 8;

    private static SceneObject Part(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException(path);

    [Fact]
    public void TheScriptPlaysFromHomeToTheFinishAndEachHintDoesItsPart()
    {
        using var host = RouteSave.HostBefore(7);
        var seen = new List<string>();
        var checks = new Dictionary<string, Action>();
        checks["7_71_heron_closeup"] = () =>
        {
            var w = Part(Heron, "Wings").Get<WingController>()!;
            Assert.Equal((0, 0), (w.indexL, w.indexR));
        };
        checks["7_72_heron_open"] = () =>
        {
            // One hint: both wings jump to the notice's poses, the bird opens and the button is back.
            var w = Part(Heron, "Wings").Get<WingController>()!;
            Assert.Equal((2, 1), (w.indexL, w.indexR));
            Assert.True(Part(Heron, "LeftWing/L2").ActiveSelf && Part(Heron, "RightWing/R1").ActiveSelf);
            Assert.True(Part(Heron, "Open").ActiveSelf);
            Assert.True(LevelSubRootScript.Instance!.canClick);
        };
        checks["7_81_boardwalk_set"] = () =>
        {
            Assert.True(LevelPlay.Saved("l7_boardwalk"));
            Assert.True(Part(Boardwalk, "Done").ActiveSelf);
        };
        checks["7_67_chest_open"] = () =>
        {
            // Three pointers, one a window: fish, anchor, shell; the rows show them and the chest stands open.
            Assert.Equal(new[] { 2, 0, 3 }, Enumerable.Range(0, 3).Select(r => Patterns.FirstShown(Part(Chest, $"Frame/Row{r}").Transform)));
            Assert.True(Part(Chest, "Open").ActiveSelf);
        };
        checks["7_75_winch_running"] = () =>
        {
            var faces = Part(Winch, "Flip").Get<DoorBoardController23>()!.borads.Select(b => b!.faceDir);
            Assert.Equal(new[] { false, true, true, true, true, true, false }, faces);
            Assert.True(LevelPlay.Saved("l7_winch"));
        };
        checks["7_77_gauge_open"] = () =>
        {
            Assert.True(Part(Gauge, "Done").ActiveSelf);
            Assert.InRange(Part(Gauge, "Needle").Transform.Position.X - Part(Gauge, "Mark").Transform.Position.X, -0.15f, 0.15f);
        };
        checks["7_83_buoys_aligned"] = () =>
        {
            // The three right lines drawn: the plain colour check lights the buoys, and a recorder keeps them lit.
            Assert.True(Part(Buoys, "LightCheck").Get<Check3ColorActive>()!.isOK);
            Assert.True(Part(Buoys, "Lights").ActiveSelf);
            Assert.True(LevelPlay.Saved("l7_buoys"));
        };
        checks["7_85_sluice_open"] = () =>
        {
            Assert.All(new[] { "Yellow", "Red", "Green" }, n => Assert.Equal(0.5f, Part(Sluice, n).Get<Slider>()!.Value));
            Assert.True(Part(Sluice, "EyeLit").ActiveSelf);
            Assert.True(Part(Sluice, "Open").ActiveSelf);
        };
        var script = PlayScript.Load(RouteSave.LevelScript(7));
        script.Shot = name =>
        {
            seen.Add(name);
            if (checks.TryGetValue(name, out var check)) check();
        };
        Assert.True(host.Engine.Play(script), "level07.play stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
        Assert.Superset(checks.Keys.ToHashSet(), seen.ToHashSet());
        Assert.True(LevelTitleInfoController.Instance!.GetLevelById("Level07")!.Completed);
        Assert.NotNull(PlayScript.FindActive("HomeHud/BottomBar"));
    }
}
