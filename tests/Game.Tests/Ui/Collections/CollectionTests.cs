/*
 * Checks keepsakes from the catalogue to the screen: loading and ordering, saved flags, the count
 * trigger, the level action that finds one, the obtained panel and the shelf. Catalogue builds and
 * initialises a CollectionManager from hand-made records, and a record's Unlock saves its flag and
 * publishes the PanelMessage that the panel and the waiting level node react to. The constructor
 * collects those messages in _panels, while NodeKit supplies the game, the save, the node log and
 * the errors. Initialising a manager also makes it the static Instance, so each test builds its
 * catalogue before using anything that counts finds.
 */
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Ui.Collections;

/// <summary>The keepsake catalogue, its saved flags, the level node that finds one, the panels and the shelf.</summary>
public sealed class CollectionTests : IDisposable
{
    private readonly NodeKit _kit = new();
    private readonly List<PanelMessage> _panels = new();

    public CollectionTests()
    {
        MessageBus.Receive<PanelMessage>().Subscribe(_panels.Add);
        GameSetting.Main!.MlsCollection = new MLSCollection
        {
            dataList =
            {
                new() { ID = "n_a", MLS = new MultiLanguageString("") { English = "Thimble" } },
                new() { ID = "d_a", MLS = new MultiLanguageString("") { English = "Worn smooth." } },
                new() { ID = "n_b", MLS = new MultiLanguageString("") { English = "Button" } },
                new() { ID = "121", MLS = new MultiLanguageString("") { English = "Not found yet." } },
            },
        };
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// One sprite shared by all records, so a panel's picture can be checked by reference.
    /// </summary>
    private readonly Sprite Picture = new();

    /// <summary>
    /// The text IDs are built from the record's ID: "a" gives "n_a" and "d_a", which the
    /// constructor's table holds.
    /// </summary>
    private CollectionData Record(string id, int order) =>
        new() { ID = id, OrderPriority = order, CollectionIcon = Picture, nameMlsId = "n_" + id, descriptionMlsId = "d_" + id };

    /// <summary>
    /// Accepts null records on purpose, for the test of bad entries. AssetKey is set because error
    /// messages begin with it.
    /// </summary>
    private static CollectionManager Catalogue(params CollectionData?[] records)
    {
        var m = new CollectionManager { AssetKey = "test/Keepsakes" };
        m.infoList.AddRange(records!);
        m.Init();
        return m;
    }

    [Fact]
    public void TheCatalogueOrdersByPriorityKeepingTiesAndCountsOnlyFoundOnes()
    {
        var seen = new List<bool>();
        CollectionManager.OnInitFinish.Subscribe(seen.Add);
        // Priorities 2, 1, 2, 1 sort to a, b, c, d: within a tie the record listed first stays
        // first, so a precedes b and c precedes d.
        var m = Catalogue(Record("c", 2), Record("a", 1), Record("d", 2), Record("b", 1));
        Assert.Equal(["a", "b", "c", "d"], m.AllCollections.Select(c => c.ID));
        // Subscribing delivers false at once, before the catalogue exists, and Init then sends
        // true.
        Assert.Equal([false, true], seen);
        Assert.Same(m, CollectionManager.Instance);
        Assert.Equal(0, m.CollectionObtainedCount);

        m.AllCollections[2].Unlock(null);
        m.AllCollections[3].Unlock(null);
        Assert.Equal(2, m.CollectionObtainedCount);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void BadRecordsAreNamedAndLeftOutWhileTheRestLoad()
    {
        // Errors give the position in infoList, counted before sorting. The second "a" is dropped
        // in favour of the first, while "bare" is reported for its missing picture but stays in
        // the catalogue.
        var m = Catalogue(Record("a", 1), null, Record("", 2), Record("a", 3), new CollectionData { ID = "bare", OrderPriority = 4 });
        Assert.Equal(["a", "bare"], m.AllCollections.Select(c => c.ID));
        Assert.Contains(_kit.Errors, e => e.Contains("test/Keepsakes: infoList[1]") && e.Contains("empty"));
        Assert.Contains(_kit.Errors, e => e.Contains("infoList[2]") && e.Contains("no ID"));
        Assert.Contains(_kit.Errors, e => e.Contains("infoList[3]") && e.Contains("\"a\" is listed twice"));
        Assert.Contains(_kit.Errors, e => e.Contains("infoList[4]") && e.Contains("\"bare\"") && e.Contains("no picture"));
    }

    [Fact]
    public void FlagsAreSavedUnderTheIdAndSurviveARestart()
    {
        var m = Catalogue(Record("a", 1), Record("b", 2));
        var a = m.AllCollections[0];
        var src = _kit.Object("Shelf");
        a.Unlock(src);
        a.Unlock(src);
        // Every find opens the obtained panel, a repeated one too, carrying the keepsake and where it was found.
        Assert.Equal(2, _panels.Count(p => p.type == PanelMessage.PanelType.CollectionObtainPanel && !p.close && ReferenceEquals(p.passingObject, a) && ReferenceEquals(p.passingSceneObject, src)));
        // Finding a keepsake does not mark it as seen; that is a flag of its own, set by SetSeen.
        Assert.False(a.Seen);
        a.SetSeen();
        _kit.Step();

        _kit.Save.Restart();
        // The default is false, so true can only come from the saved value under the ID plus
        // suffix.
        Assert.True(SaveHandler.GetSystemData("a_ul", false));
        Assert.True(SaveHandler.GetSystemData("a_se", false));
        Assert.False(SaveHandler.GetSystemData("b_ul", false));
        // New records are built here, so their flags can come only from the save and not from the
        // objects unlocked above.
        var again = Catalogue(Record("a", 1), Record("b", 2));
        Assert.Equal((true, true, false, false), (again.AllCollections[0].Unlocked, again.AllCollections[0].Seen, again.AllCollections[1].Unlocked, again.AllCollections[1].Seen));
        Assert.Equal(1, again.CollectionObtainedCount);
    }

    [Fact]
    public void TheKeepsakeTriggerCountsFinds()
    {
        var triggers = new DataTriggerCollection
        {
            dataList = { new() { ID = "two", TargetDataType = DataTriggerCollection.Data.DataType.CollectionCount, CompareValue = 2 } },
        };
        var m = Catalogue(Record("a", 1), Record("b", 2), Record("c", 3));
        var fired = 0;
        // Subscribing alone must not fire the trigger: the count is 0 and the threshold 2. The
        // first find brings it to 1 and stays silent; the second reaches 2 and fires once.
        triggers.GetTrigger("two").Subscribe(_ => fired++);
        m.AllCollections[0].Unlock(null);
        Assert.Equal(0, fired);
        Assert.False(triggers.CheckPassed("two"));
        m.AllCollections[1].Unlock(null);
        Assert.Equal(1, fired);
        Assert.True(triggers.CheckPassed("two"));
    }

    /// <summary>
    /// Builds a level node whose action finds the given keepsake; wait decides whether the node
    /// holds until the obtained panel closes. The step lets node and action get set up before the
    /// test calls CheckCompletion.
    /// </summary>
    private (NodeController Node, GetCollectionAction Action) FindNode(string name, CollectionData? record, bool wait)
    {
        var n = _kit.Node(name, n => n.ExecuteType = CommandHandler.ExecuteType.FreeAction);
        var a = n.Owner.Add<GetCollectionAction>();
        a.collection = record;
        a.targetSceneObject = n.Owner;
        a.waitingForConfirm = wait;
        _kit.Step();
        return (n, a);
    }

    [Fact]
    public void TheLevelNodeWaitsForTheObtainedPanelToCloseOnlyWhenAsked()
    {
        var m = Catalogue(Record("a", 1), Record("b", 2));
        var (waiting, _) = FindNode("Wait", m.AllCollections[0], true);
        var (atOnce, _) = FindNode("AtOnce", m.AllCollections[1], false);
        waiting.CheckCompletion();
        atOnce.CheckCompletion();
        _kit.Step(3);
        Assert.True(m.AllCollections[0].Unlocked && m.AllCollections[1].Unlocked);
        // The kit logs a name with "+" once a node has run through, so both keepsakes are unlocked
        // here but only the node that does not wait has finished.
        Assert.Contains("AtOnce+", _kit.Runs);
        Assert.DoesNotContain("Wait+", _kit.Runs);

        // Another panel closing, or the obtained panel opening again, does not end the wait.
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.SettingPanel, close: true));
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.CollectionObtainPanel));
        _kit.Step(3);
        Assert.DoesNotContain("Wait+", _kit.Runs);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.CollectionObtainPanel, close: true));
        _kit.Step(3);
        Assert.Contains("Wait+", _kit.Runs);
    }

    [Fact]
    public void ALevelNodeWithoutAKeepsakeIsNamedAndGoesOn()
    {
        // Waiting is switched on although there is no keepsake. No panel opens, so no closing
        // message would ever come, and the node has to go on without one.
        var (n, _) = FindNode("Empty", null, true);
        n.CheckCompletion();
        _kit.Step(3);
        Assert.Contains("Empty+", _kit.Runs);
        Assert.Contains(_kit.Errors, e => e.Contains("Empty") && e.Contains("no keepsake"));
        Assert.DoesNotContain(_panels, p => p.type == PanelMessage.PanelType.CollectionObtainPanel);
    }

    private SceneObject Ui() => SceneObject.CreateUi("UiRoot");

    [Fact]
    public void TheObtainedPanelShowsTheFoundPictureAndKeepsItForAnyOtherMessage()
    {
        var panel = Ui().Add<CollectionObtainPanelScript>();
        // The type is set before the step, so the panel knows which messages are its own when the
        // keepsake is found.
        panel.targetType = PanelMessage.PanelType.CollectionObtainPanel;
        panel.CollectionIconImage = SceneObject.CreateUi("Icon", panel.Owner).Add<Image>();
        _kit.Step();
        var m = Catalogue(Record("a", 1));
        m.AllCollections[0].Unlock(null);
        // No frame runs after Unlock, so the panel must open and take its picture while the
        // message is being published.
        Assert.True(panel.Owner.ActiveSelf);
        Assert.Same(Picture, panel.CollectionIconImage.OverrideSprite);

        // The message has the right type but carries no keepsake, so the panel keeps the last
        // picture and logs nothing.
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.CollectionObtainPanel) { passingObject = "not a keepsake" });
        Assert.Same(Picture, panel.CollectionIconImage.OverrideSprite);
        Assert.Empty(_kit.Errors);
    }
    [Fact]
    public void TheShelfSkipsBrokenEntriesByNameAndStillRevealsTheRest()
    {
        var m = Catalogue(Record("a", 1), Record("b", 2));
        m.AllCollections[0].Unlock(null);
        m.AllCollections[1].Unlock(null);
        // The children start inactive, so finding them active later shows that the shelf revealed
        // them.
        SceneObject Slot(string name, int children)
        {
            var o = _kit.Object(name);
            for (var i = 0; i < children; i++) _kit.Object(name + i, o).SetActive(false);
            return o;
        }
        var good = Slot("Good", 2);
        var shelf = _kit.Object("Shelf").Add<CollectionInSceneController>();
        // Each of the first four entries is broken in its own way: no record, an empty flag key,
        // one child instead of two, and null. The sound entry comes last, so it is reached only if
        // none of them stops the loop.
        shelf.collectionInfos.AddRange(
        [
            new() { collectionID = "shelf_none", collectionObject = Slot("NoRecord", 2) },
            new() { collectionID = "", collectionData = m.AllCollections[0], collectionObject = Slot("NoKey", 2) },
            new() { collectionID = "shelf_short", collectionData = m.AllCollections[0], collectionObject = Slot("Short", 1) },
            null!,
            new() { collectionID = "shelf_b", collectionData = m.AllCollections[1], collectionObject = good },
        ]);
        _kit.Step();
        // The reveal takes time, so both children are checked after 1.5 s.
        _kit.Game.StepSeconds(1.5);
        Assert.Equal((true, true), (good.GetChild(0).ActiveSelf, good.GetChild(1).ActiveSelf));
        // The default passed is true, so false proves that the shelf stored a value under this
        // key.
        Assert.False(SaveHandler.GetSystemData("shelf_b", true));
        Assert.Contains(_kit.Errors, e => e.Contains("collectionInfos[0]") && e.Contains("names no keepsake"));
        Assert.Contains(_kit.Errors, e => e.Contains("collectionInfos[1]") && e.Contains("\"a\"") && e.Contains("no flag key"));
        Assert.Contains(_kit.Errors, e => e.Contains("collectionInfos[2]") && e.Contains("first two children"));
        Assert.Contains(_kit.Errors, e => e.Contains("collectionInfos[3]") && e.Contains("empty"));
        // Exactly one error for each broken entry, and none for the good one.
        Assert.Equal(4, _kit.Errors.Count());
    }
}
