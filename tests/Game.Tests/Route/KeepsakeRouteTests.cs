/*
 * Plays tap-and-wait scripts against a host made from the first route's save, then reads the live
 * catalogue, shelf and panel objects and compares them with what the route should have left. Play
 * runs the script lines and Shelf finds a keepsake's place, whose child 0 is the item and child 1
 * its reveal effect. The managers and panels are reached through static instances of the running
 * game, so a test reads them only after a script has brought the game that far. The last test
 * carries the save's files into a second host to stand for a restart.
 */
namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The keepsakes as a player meets them: found on the first route, shown on the shelf at home and in the
/// collection panel, and kept by the save the route wrote.
/// </summary>
public sealed class KeepsakeRouteTests
{
    /// <summary>
    /// Ends as soon as the bottom bar is up, with no wait after it, so that a caller can still look
    /// at the shelf's first frames.
    /// </summary>
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\n";
    /// <summary>
    /// In catalogue order: the sequence comparisons below fail on a wrong order as well as on a
    /// missing or extra ID.
    /// </summary>
    private static readonly string[] Found = ["Keepsake_thimble", "Keepsake_button", "Keepsake_shell"];

    private static SceneObject Shelf(string name) => PlayScript.FindActive("ShelfCanvas/Shelf/" + name)!;

    /// <summary>
    /// The script runs before the message is joined, so a failure shows the errors logged during
    /// that run.
    /// </summary>
    private static void Play(GameHost host, string script) =>
        Assert.True(host.Engine.Play(PlayScript.Parse(script, "keepsakes")), string.Join("\n", host.Errors));

    [Fact]
    public void TheRouteFindsThreeKeepsakesThatHomeShowsAtOnceAndThePanelListsFirst()
    {
        using var host = RouteSave.HostBefore(3);
        Play(host, Home);
        var catalogue = CollectionManager.Instance!;
        Assert.Equal(Found, catalogue.AllCollections.Where(c => c.Unlocked).Select(c => c.ID));
        // The three are one from Level01 and two from Level02, as the next checks confirm level by
        // level.
        Assert.Equal(3, catalogue.CollectionObtainedCount);
        // What a level's cell reads for its star: the first level's keepsake is found, the third level's is not.
        var levels = LevelTitleInfoController.Instance!.SubLevels;
        Assert.True(levels.Single(l => l.Key == "Level01").CollectionDataList.Single().Unlocked);
        Assert.Equal([true, true], levels.Single(l => l.Key == "Level02").CollectionDataList.Select(c => c.Unlocked));
        Assert.False(levels.Single(l => l.Key == "Level03").CollectionDataList.Single().Unlocked);

        // Revealed on the route already: the found ones stand on the shelf from the first frames, without the effect.
        host.Step(5);
        foreach (var name in new[] { "Thimble", "Button", "Shell" })
            Assert.Equal((true, false), (Shelf(name).GetChild(0).ActiveSelf, Shelf(name).GetChild(1).ActiveSelf));
        Assert.False(Shelf("Flower").GetChild(0).ActiveSelf);
        // A new find's effect comes up between 0.5 and 1.2 s after home (see the last test), so
        // the effect is looked for again after that time.
        host.StepSeconds(2);
        Assert.False(Shelf("Thimble").GetChild(1).ActiveSelf);

        Play(host, "tap HomeHud/BottomBar/Row/Keepsakes\nuntil CollectionPanel 10\n");
        var panel = CollectionPanelScript.Instance!;
        // Found first, in catalogue order; the rest as shapes and question marks.
        var shown = panel.coleCells.OrderBy(c => c.Owner.SiblingIndex).Select(c => c.texDetail!.Value).ToArray();
        Assert.Equal(["Thimble", "Brass Button", "Seashell", "???", "???", "???"], shown);
        // Assert.All passes on an empty sequence; the six titles above already prove that there
        // are locked and unlocked cells to check.
        Assert.All(panel.coleCells.Where(c => !c.data!.Unlocked), c => Assert.NotNull(c.IconImage!.Material));
        Assert.All(panel.coleCells.Where(c => c.data!.Unlocked), c => Assert.Null(c.IconImage!.Material));
        // The close button waits a second after the panel opens.
        Assert.False(panel.btnClose!.Interactable);
        host.StepSeconds(1.2);
        Assert.True(panel.btnClose.Interactable);

        var locked = panel.coleCells.First(c => !c.data!.Unlocked);
        Assert.True(host.Engine.TapObject(locked.CellButton!.Owner));
        Play(host, "until NoticeWindow 5\nwait 0.5\n");
        // With a single allowed text, Contains amounts to an exact match of the notice.
        Assert.Contains(PlayScript.FindActive("NoticeWindow")!.FindInTree<Text>(true)!.Value, new[] { "You haven't found this item yet." });
        Assert.False(panel.detailPanelAnim!.Owner.ActiveSelf);
        Play(host, "tap NoticeWindow/Close\ngone NoticeWindow 5\n");

        var thimble = panel.coleCells.Single(c => c.data!.ID == "Keepsake_thimble");
        // Checked before the tap, so that Seen turning true below can only come from opening the
        // details.
        Assert.False(thimble.data!.Seen);
        Assert.True(host.Engine.TapObject(thimble.CellButton!.Owner));
        host.StepSeconds(0.5);
        Assert.True(panel.detailPanelAnim.Owner.ActiveSelf);
        Assert.Equal("Thimble", panel.titleText!.Value);
        Assert.Same(thimble.data.CollectionIcon, panel.iconImage!.OverrideSprite);
        Assert.True(thimble.data.Seen);
        // The default is false, so true proves that the look was stored under the keepsake's own
        // key.
        Assert.True(SaveHandler.GetSystemData("Keepsake_thimble_se", false));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheHomeScriptLooksAtAFoundKeepsakeWhoseDotThenGoes()
    {
        using var host = RouteSave.HostBefore(3);
        RouteSave.Play(host, RouteSave.Script("keepsakes-home.play"));
        // A lazy query: it is evaluated by the assertion below, after the script has opened the
        // thimble.
        var seen = CollectionManager.Instance!.AllCollections.Where(c => c.Seen).Select(c => c.ID);
        Assert.Equal(["Keepsake_thimble"], seen);
        var dots = NotificationPointManager.Instance!;
        Assert.NotNull(dots);
        // The cells' dots: only the two found keepsakes not yet looked at.
        var cells = CollectionPanelScript.Instance!.coleCells;
        Assert.Equal(["Keepsake_button", "Keepsake_shell"], cells.Where(c => c.Owner.FindInTree<RedDotCollectionCell>(true)!.IsShow()).Select(c => c.data!.ID));
    }

    [Fact]
    public void AKeepsakeFoundSinceTheLastVisitIsRevealedOnceAndARestartKeepsIt()
    {
        // Lies outside the game's data folder under a unique name, so it outlives the first host
        // and does not clash with another run.
        var kept = Path.Combine(Path.GetTempPath(), "roomlight-keepsakes-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = RouteSave.HostBefore(3))
            {
                // Found since the last visit (as in the third level), before the player comes home.
                Play(host, "wait 6.5\ntap StartPanel\n");
                // Stops at the first step where the catalogue exists; home must not be up yet, or
                // the shelf would have been set up before the flower was unlocked.
                Assert.True(host.Engine.StepUntil(() => CollectionManager.Instance != null, 600));
                Assert.Null(PlayScript.FindActive("HomeHud"));
                CollectionManager.Instance!.AllCollections.Single(c => c.ID == "Keepsake_flower").unlocked!.SetValue(true, true);
                Play(host, "until HomeHud/BottomBar 30\n");
                var item = Shelf("Flower").GetChild(0);
                var effect = Shelf("Flower").GetChild(1);
                host.StepSeconds(0.5);
                Assert.Equal((false, false), (item.ActiveSelf, effect.ActiveSelf));
                // The default is true, so a key not yet stored counts as a reveal still to come;
                // the false read later can only be a stored value.
                Assert.True(SaveHandler.GetSystemData("Shelf_Keepsake_flower", true));
                // Times from home: nothing at 0.5 s, the effect alone at 1.2 s, the item too at
                // 1.7 s, and the item at full size by 2.7 s.
                host.StepSeconds(0.7);
                Assert.Equal((false, true), (item.ActiveSelf, effect.ActiveSelf));
                Assert.False(SaveHandler.GetSystemData("Shelf_Keepsake_flower", true));
                host.StepSeconds(0.5);
                Assert.True(item.ActiveSelf);
                host.StepSeconds(1);
                Assert.Equal(1f, item.Transform.LocalScale.X, 3);
                // Written out first, so the copied files hold the unlock and the finished reveal.
                SaveHandler.WriteNow();
                Directory.CreateDirectory(kept);
                foreach (var f in Directory.GetFiles(AppInfo.PersistentDataPath)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)), true);
                Assert.Empty(host.Errors);
            }

            using (var host = new GameHost())
            {
                Directory.CreateDirectory(AppInfo.PersistentDataPath);
                // The files must be in place before ContentBoot.Start, so that the game starts
                // from the kept save.
                foreach (var f in Directory.GetFiles(kept)) File.Copy(f, Path.Combine(AppInfo.PersistentDataPath, Path.GetFileName(f)), true);
                Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly));
                Assert.True(host.Engine.StepUntil(() => ContentBoot.Root != null, 10));
                Play(host, Home);
                Assert.Equal([.. Found, "Keepsake_flower"], CollectionManager.Instance!.AllCollections.Where(c => c.Unlocked).Select(c => c.ID));
                // Once revealed, the flower stands there at once on every later visit.
                host.Step(5);
                Assert.Equal((true, false), (Shelf("Flower").GetChild(0).ActiveSelf, Shelf("Flower").GetChild(1).ActiveSelf));
                Assert.False(Shelf("Soldier").GetChild(0).ActiveSelf);
                host.StepSeconds(2);
                Assert.False(Shelf("Flower").GetChild(1).ActiveSelf);
                Assert.Empty(host.Errors);
            }
        }
        finally
        {
            // A folder that cannot be deleted for an I/O reason must not fail the test or hide its
            // real result.
            try { if (Directory.Exists(kept)) Directory.Delete(kept, true); } catch (IOException) { }
        }
    }
}
