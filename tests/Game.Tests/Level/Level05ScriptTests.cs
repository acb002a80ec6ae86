using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// Level 5's play script from home, played headless on the save the earlier routes left; its shots are the
/// moments the hints are checked at.
/// </summary>
public sealed class Level05ScriptTests
{
    private static SceneObject Part(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException(path);

    [Fact]
    public void TheScriptPlaysFromHomeToTheFinishAndEachHintDoesItsPart()
    {
        using var host = RouteSave.HostBefore(5);
        var seen = new List<string>();
        var checks = new Dictionary<string, Action>();
        List<int> scramble = [];
        var tipsAfterPaid = -1;
        checks["66_safe_wheel_rolling"] = () =>
        {
            // The wheel's hint runs under its mask and holds the hint button while it rolls.
            Assert.True(Part(1, "Mask").ActiveSelf);
            Assert.False(LevelSubRootScript.Instance!.canClick);
            Assert.Equal(1, Part(1, "Lock").Get<OpenKeyWordBox>()!.CodeList[0]!.currentIndex);
        };
        checks["67_safe_open"] = () =>
        {
            Assert.False(Part(1, "Mask").ActiveSelf);
            Assert.True(LevelSubRootScript.Instance!.canClick);
            Assert.True(Part(1, "Open").ActiveSelf);
        };
        checks["73_machine_closeup"] = () => scramble = Part(4, "Lock").Get<RoteRobotController>()!.temppassword.ToList();
        checks["74_machine_hint"] = () =>
        {
            // The first part off (all are, from the scramble) turns one quarter.
            var now = Part(4, "Lock").Get<RoteRobotController>()!.temppassword;
            Assert.Equal(new[] { (scramble[0] + 1) % 4, scramble[1], scramble[2] }, now);
            tipsAfterPaid = StatsManager.TipCount;
        };
        checks["74b_machine_declined"] = () =>
        {
            Assert.Equal(tipsAfterPaid, StatsManager.TipCount);
            Assert.True(LevelSubRootScript.Instance!.canClick);
        };
        checks["80_turntable_disc"] = () =>
            Assert.Equal(new[] { 0f, 0f, 90f }, Enumerable.Range(0, 3).Select(i => Part(6, $"Disc/Ring{i}").Transform.LocalRotationZ));
        checks["81_turntable_set"] = () =>
        {
            // Three hints, each turning one disc straight to its answer, exactly.
            Assert.Equal(new[] { 270f, 180f, 180f }, Enumerable.Range(0, 3).Select(i => Part(6, $"Disc/Ring{i}").Transform.LocalRotationZ));
            Assert.True(LevelPlay.Saved("l5_turntable"));
        };
        var script = PlayScript.Load(RouteSave.LevelScript(5));
        script.Shot = name =>
        {
            seen.Add(name);
            if (checks.TryGetValue(name, out var check)) check();
        };
        Assert.True(host.Engine.Play(script), "level05.play stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
        Assert.Superset(checks.Keys.ToHashSet(), seen.ToHashSet());
        Assert.True(LevelTitleInfoController.Instance!.GetLevelById("Level05")!.Completed);
        Assert.NotNull(PlayScript.FindActive("HomeHud/BottomBar"));
    }
}
