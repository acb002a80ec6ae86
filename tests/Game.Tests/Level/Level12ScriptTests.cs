using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// Level 12's play script from home, played headless on the save the earlier routes left; its shots are the
/// moments the hints and props are checked at.
/// </summary>
public sealed class Level12ScriptTests
{
    private const int Floor = 0, Stones = 1;

    private static SceneObject Part(int feature, string path) =>
        LevelSubRootScript.Instance!.featureList[feature].Find(path) ?? throw new InvalidOperationException(path);

    private static SceneObject World(string path) =>
        LevelRootScript.Instance!.roomDic[2].Owner.Parent!.Find(path) ?? throw new InvalidOperationException(path);

    [Fact]
    public void TheScriptPlaysFromHomeToTheFinishAndEachHintDoesItsPart()
    {
        using var host = RouteSave.HostBefore(12);
        // The stand-in interstitial loads on the wall clock; headless the level can finish before it has, and the
        // script closes the ad that follows the reward.
        var loading = System.Diagnostics.Stopwatch.StartNew();
        while (!AdvertismentManager.FVReady && loading.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step(1);
            Thread.Sleep(5);
        }
        Assert.True(AdvertismentManager.FVReady, "the interstitial never loaded");
        var seen = new List<string>();
        var checks = new Dictionary<string, Action>();
        var tipsBefore = -1;
        checks["123_floor_closeup"] = () => tipsBefore = StatsManager.TipCount;
        checks["124_way_walking"] = () =>
        {
            // Mid-walk: the marker is out on the squares and the button is held.
            var way = Part(Floor, "Way").Get<FindWayOnJiuGongFloor>()!;
            Assert.True(way.Walking);
            Assert.True(Part(Floor, "Marker").ActiveSelf);
            Assert.InRange(way.PointIndex, 3, 5);
            Assert.False(LevelSubRootScript.Instance!.canClick);
            Assert.Equal(tipsBefore - 1, StatsManager.TipCount);
        };
        checks["125_way_home"] = () =>
        {
            var way = Part(Floor, "Way").Get<FindWayOnJiuGongFloor>()!;
            Assert.False(way.Walking);
            Assert.False(Part(Floor, "Marker").ActiveSelf);
            Assert.Equal(0, way.PointIndex);
            Assert.True(LevelSubRootScript.Instance!.canClick);
        };
        checks["126_floor_done"] = () => Assert.True(LevelPlay.Saved("l12_floor"), "steps " + string.Join(",", Part(Floor, "Floor").Get<FruitSudokuController>()!.Steps) + " covers " + string.Join(",", Enumerable.Range(0, 9).Select(i => Part(Floor, $"Tile{i}/Cover").ActiveSelf)) + "\n" + string.Join("\n", host.Logged.TakeLast(40).Select(e => e.Level + " " + e.Message)));
        checks["129_stones_tip"] = () =>
        {
            Assert.True(Part(Stones, "TipCard").ActiveSelf);
            Assert.Equal(1f, Part(Stones, "TipCard").Get<UiGroup>()!.Alpha, 2);
            Assert.True(LevelSubRootScript.Instance!.canClick);
        };
        checks["129b_stones_tip_held"] = () =>
        {
            // 4.7 s after the first hint, 2.7 s after the second: still fully up; the way, the hall and both stone hints were charged.
            Assert.Equal(1f, Part(Stones, "TipCard").Get<UiGroup>()!.Alpha, 2);
            Assert.Equal(tipsBefore - 4, StatsManager.TipCount);
        };
        checks["129c_stones_tip_gone"] = () => Assert.Equal(0f, Part(Stones, "TipCard").Get<UiGroup>()!.Alpha, 2);
        checks["130_stones_done"] = () =>
        {
            Assert.Equal(4, SaveHandler.GetTempData("l12_stones", -1));
            Assert.All(Enumerable.Range(0, 4), i => Assert.True(Part(Stones, $"Stone{i}/Mark").ActiveSelf));
        };
        checks["132_hall_wall_lit"] = () =>
            Assert.All(Enumerable.Range(1, 4), k => Assert.Equal(1f, World($"Hall/Wall/Sym{k}").Get<SpriteView>()!.Color.A, 2));
        checks["134_cats_home"] = () =>
        {
            Assert.All(new[] { "orange", "white", "black" }, c => Assert.True(LevelPlay.Saved("l12_cat_" + c), c + " fish " + LevelPlay.Saved("l12_fish_taken") + "\n" + string.Join("\n", host.Logged.TakeLast(40).Select(e => e.Level + " " + e.Message))));
            Assert.True(LevelPlay.Saved("l12_shrine_open"));
        };
        checks["134b_mural_mended"] = () =>
        {
            // Each scrap near where it was cut (100 pixels a unit, from the centre): the first spot within the
            // tolerance wins, and on flat art that can be a few pixels before the cut.
            var cut = new[] { (-1.1f, 0.5f), (0f, 0.5f), (1.2f, 0.4f) };
            for (var i = 0; i < 3; i++)
            {
                var p = World($"Yard/Mural/Scrap{i}").Transform.LocalPosition;
                Assert.True(MathF.Abs(p.X - cut[i].Item1) < 0.08f && MathF.Abs(p.Y - cut[i].Item2) < 0.08f, $"scrap {i} at {p}");
            }
            // The sparkle of the mended mural is up half a second, and is gone a second after it came.
            Assert.True(World("Yard/Mural/Sparkle").ActiveSelf);
        };
        checks["136_shrine"] = () =>
        {
            // The pilgrim's bubble holds one of its objects, lent at 0.4 of its size; the others wait hidden.
            var bubble = World("Shrine/Pilgrim/Figure/Bubble");
            var lent = Assert.Single(bubble.Children, c => c.ActiveSelf && c.Name is "Mask" or "Arrow" or "Gem");
            Assert.Equal(0.4f, lent.Transform.LocalScale.X, 2);
        };
        checks["137_archer_up"] = () =>
        {
            Assert.Equal(2, SaveHandler.GetTempData("l12_monkey", -1));
            Assert.Null(LevelRootScript.Instance!.roomDic[2].Owner.Parent!.Find("Yard/Mural/Sparkle"));
        };
        checks["139_mask_broken"] = () =>
        {
            Assert.False(World("Shrine/Mask").ActiveSelf);
            Assert.True(World("Shrine/LittleMonkey").ActiveSelf);
        };
        checks["140b_dust_dissolving"] = () =>
        {
            var veil = World("Shrine/Dust").Get<SpriteView>()!.Material!;
            Assert.InRange(veil.Floats["_progress"], 0.2f, 0.9f);
        };
        checks["140_gem_red"] = () => Assert.True(World("Shrine/RedGem").ActiveSelf);
        var script = PlayScript.Load(RouteSave.LevelScript(12));
        script.Shot = name =>
        {
            seen.Add(name);
            if (checks.TryGetValue(name, out var check)) check();
        };
        Assert.True(host.Engine.Play(script), "level12.play stopped:\n" + string.Join("\n", host.Errors));
        Assert.Empty(host.Errors);
        Assert.Superset(checks.Keys.ToHashSet(), seen.ToHashSet());
        Assert.True(LevelTitleInfoController.Instance!.GetLevelById("Level12")!.Completed);
        Assert.NotNull(PlayScript.FindActive("HomeHud/BottomBar"));
    }
}
