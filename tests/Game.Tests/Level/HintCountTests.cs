/*
 * Checks the texts that count tips, gold and points, and the node action that opens a hint text. A
 * counter follows the stock by itself; with useForOldSystem it also enters its root and icon in
 * GetItemEffect.stackDic under its item type, as a target for flying items. Counter builds one
 * such text and steps once so that it is set up. The last test runs ShowTipTextAction through a
 * node and closes its panel by the button.
 */
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Level;

/// <summary>The tip count texts, the hint text node action and the hint text panel.</summary>
public sealed class HintCountTests : IDisposable
{
    private readonly HintKit _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Looks the static list up anew at each use, and throws if there is no entry for tips.
    /// </summary>
    private static List<GetItemEffect.StatsValuePanelData> TipCounters => GetItemEffect.stackDic[(int)ItemType.Tip];

    private TipCountTextScript Counter(string name, bool oldSystem, bool persistent)
    {
        var o = SceneObject.Create(name, _h.Overlay.Owner);
        var text = o.Add<Text>();
        var c = o.Add<TipCountTextScript>();
        c.useForOldSystem = oldSystem;
        c.persistent = persistent;
        // Root and icon are set before the step, because the counter registers them while it is
        // set up.
        c.root = o.Transform;
        c.icon = SceneObject.Create("Icon", o).Transform;
        _h.Step();
        Assert.NotNull(text);
        return c;
    }

    [Fact]
    public void ACountTextShowsTheStockAndFollowsIt()
    {
        _h.SetStock(3, 0);
        var c = Counter("Count", false, false);
        var text = c.Owner.Get<Text>()!;
        Assert.Equal("3", text.Value);
        _ = StatsManager.ChangeTipCount(-1, 0);
        Assert.Equal("2", text.Value);
        Assert.Empty(TipCounters);
        c.Owner.Destroy();
        _h.Step();
        // The text is gone by now, so a counter that still listened to the stock would show up as
        // an error.
        _ = StatsManager.ChangeTipCount(4, 0);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void OldSystemCountersReceiveTheFlyingTipsForGoodOrWhileEnabled()
    {
        var kept = Counter("Kept", true, true);
        var shown = Counter("Shown", true, false);
        Assert.Equal(2, TipCounters.Count);
        // A persistent counter enters with activePanel false and stays for good; the other kind
        // enters with true and is listed while it is enabled.
        Assert.False(TipCounters[0].activePanel);
        Assert.Same(kept.root, TipCounters[0].root);
        Assert.Same(kept.root!.Parent, TipCounters[0].rootParent);
        Assert.True(TipCounters[1].activePanel);
        Assert.Same(shown.icon, TipCounters[1].icon);

        shown.Owner.SetActive(false);
        Assert.Same(kept.root, Assert.Single(TipCounters).root);
        shown.Owner.SetActive(true);
        // Enabling puts the counter back at the end of the list, so the one shown latest is the
        // last entry.
        Assert.Same(shown.root, TipCounters.Last().root);
        kept.Owner.SetActive(false);
        // Disabling the persistent counter removes nothing, unlike the one above.
        Assert.Equal(2, TipCounters.Count);

        TipCounters.Last().statsChangeAction!(7);
        // The callback writes the number it is given straight to the text; the stock has not
        // changed to 7.
        Assert.Equal("7", shown.Owner.Get<Text>()!.Value);
    }

    [Fact]
    public void GoldAndPointCountersShortenLargeValuesAndTakeTheirOwnFlyingIcons()
    {
        var gold = SceneObject.Create("Gold", _h.Overlay.Owner);
        gold.Add<Text>();
        var g = gold.Add<GoldCountText>();
        g.useForOldSystem = true;
        g.root = gold.Transform;
        var points = SceneObject.Create("Points", _h.Overlay.Owner);
        points.Add<Text>();
        var p = points.Add<PointCountText>();
        p.useForOldSystem = true;
        p.root = points.Transform;
        _h.Step();

        _ = StatsManager.ChangeGoldCount(12_345 - StatsManager.GoldCount);
        _ = StatsManager.ChangePointCount(30 - StatsManager.PointCount);
        _h.Step(200);
        // 12345 appears in the short form of ToKMB, while a small value such as 30 is shown as it
        // is.
        Assert.Equal(MyHelperMethods.ToKMB(12_345), gold.Get<Text>()!.Value);
        Assert.Equal("30", points.Get<Text>()!.Value);
        Assert.Same(gold.Transform, Assert.Single(GetItemEffect.stackDic[(int)ItemType.Money]).root);
        Assert.Same(points.Transform, Assert.Single(GetItemEffect.stackDic[(int)ItemType.Point]).root);
        Assert.Empty(TipCounters);

        gold.SetActive(false);
        // This counter is not persistent, so disabling it empties the list for gold; the list
        // itself remains.
        Assert.Empty(GetItemEffect.stackDic[(int)ItemType.Money]);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void TheNodeActionShowsALevelHintTextInThePanelTemplate()
    {
        var table = new MLSCollection();
        table.dataList.Add(new MLSCollection.Data { ID = "9002", MLS = new MultiLanguageString { English = "Try the drawer." } });
        _h.Kit.Settings.MlsCollection = table;
        // Index 1 picks "9002", which has a text in the table; "9001" has none, so a wrong index
        // could not give the expected text.
        _h.Kit.Content.tipMlsIdList.AddRange(["9001", "9002"]);
        var panel = Roomlight.Game.Tests.Foundation.ContentKit.Instantiate(_h.Host, "game/ui/TextTipPanel");
        var node = SceneObject.Create("Hint", _h.World.Owner).Add<NodeController>();
        node.Add<ShowTipTextAction>().tipTextIndex = 1;
        _h.Step(2);
        // The panel hides itself during setup, so its showing later must come from the action.
        Assert.False(panel.ActiveSelf);

        node.CheckCompletion();
        // The action ends while the panel is still open; the node does not wait for the player to
        // close it.
        Assert.True(_h.Host.Engine.StepUntil(() => NodeKit.Waiting() == 0, 10), "the action did not finish");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Try the drawer.", panel.Find("Window/Text")!.Get<Text>()!.Value);
        Assert.Single(_h.Kit.Panels, p => p.type == TextTipPanel);

        ((IClickHandler)panel.Find("Window/Close")!.Get<Button>()!).OnClick(new PointerEvent());
        Assert.False(panel.ActiveSelf);
    }
}
