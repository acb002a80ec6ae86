using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// Level 7's play script from home, played headless on the save the earlier routes left; its shots are the
/// moments the hints are checked at.
/// </summary>
public sealed class Level07ScriptTests
{
    private const int Parcel = 3, Turntable = 6;

    private static SceneObject Part(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException(path);

    [Fact]
    public void TheScriptPlaysFromHomeToTheFinishAndEachHintDoesItsPart()
    {
        using var host = RouteSave.HostBefore(7);
        var seen = new List<string>();
        var checks = new Dictionary<string, Action>();
        checks["7_71_parcel_closeup"] = () =>
        {
            var w = Part(Parcel, "Wings").Get<WingController>()!;
            Assert.Equal((0, 0), (w.indexL, w.indexR));
        };
        checks["7_72_parcel_open"] = () =>
        {
            // One hint: both wings jump to the label's poses, the bird opens and the button is back.
            var w = Part(Parcel, "Wings").Get<WingController>()!;
            Assert.Equal((2, 1), (w.indexL, w.indexR));
            Assert.True(Part(Parcel, "LeftWing/L2").ActiveSelf && Part(Parcel, "RightWing/R1").ActiveSelf);
            Assert.True(Part(Parcel, "Open").ActiveSelf);
            Assert.True(LevelSubRootScript.Instance!.canClick);
        };
        checks["7_81_turntable_set"] = () =>
        {
            Assert.True(LevelPlay.Saved("l7_turntable"));
            Assert.True(Part(Turntable, "Done").ActiveSelf);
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
        Assert.NotNull(PlayScript.FindActive("HomeStandIn/Card"));
    }
}
