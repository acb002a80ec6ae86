/*
 * Checks that puzzles authored as JSON in a template arrive as working components: it writes the
 * template and a catalog to a temporary folder, instantiates the template once and inspects the
 * result. The single test first reads authored values back, among them nested records, enum kinds
 * given by name and references between components. It then shows the board, stone and block tips
 * in turn, stepping game time until each puzzle has made its move, and last asks whether the row's
 * tip counts as passed. The files and the content root must be in place before the template is
 * instantiated.
 */
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>The arrangement and swap puzzles authored in a template: nested records, kinds by name, and tip hooks bound to hint points.</summary>
public sealed class ArrangementContentTests : IDisposable
{
    private readonly NodeKit _kit = new();
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so leftovers from another run cannot
    /// mix with its files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-arrangement-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// File.WriteAllText does not create missing folders, so the directory has to exist before the
    /// test writes into it.
    /// </summary>
    public ArrangementContentTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The kit is disposed before the folder is deleted. A delete that fails with an IOException,
    /// for instance because a file is still open, is swallowed so that cleanup does not fail the
    /// test; other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        _kit.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A "$ref" is a path below the template's root, and "$comp" picks one component on the object
    /// found there. The layout leaves each hint something to do. On the board, C0 is empty and
    /// needs 横, while the only 横 block stands in C1, which needs 竖. In draglist the first seven
    /// entries all point at Aside as filler, so the stones that matter sit at indexes 7 and 8: S7
    /// starts in P0 and S8 in P1.
    /// </summary>
    private const string Feature = """
        { "$kind": "template", "key": "t/arrange", "root": { "name": "Feature", "rect": { "size": [960, 960] }, "children": [
          { "name": "Board", "rect": { "size": [600, 200] }, "components": [
            { "$type": "绊脚石_拼图", "MaxDistance": 120, "finisnode": { "$ref": "BoardDone", "$comp": "NodeController" }, "Mask": { "$ref": "BoardMask" },
              "itemlist": [ { "cell": { "$ref": "Board/C0" }, "childtype": "横" }, { "cell": { "$ref": "Board/C1" }, "childtype": "竖" }, { "cell": { "$ref": "Board/C2" } } ] } ],
            "children": [
              { "name": "C0", "rect": { "pos": [-200, 0], "size": [100, 100] } },
              { "name": "C1", "rect": { "pos": [0, 0], "size": [100, 100] }, "children": [
                { "name": "Bar", "rect": { "size": [90, 30] }, "components": [ { "$type": "方块种类", "_celltype": "横", "index": 1 } ] } ] },
              { "name": "C2", "rect": { "pos": [200, 0], "size": [100, 100] }, "children": [
                { "name": "Post", "rect": { "size": [30, 90] }, "components": [ { "$type": "方块种类", "_celltype": "竖" } ] } ] } ] },
          { "name": "BoardMask", "rect": {}, "active": false },
          { "name": "BoardDone", "components": [ { "$type": "NodeController" } ] },
          { "name": "Blocks", "rect": {}, "components": [
            { "$type": "Lv18BlockConteoller", "password": [1, 0, 2, 3],
              "m_sprlist": [ { "$ref": "Blocks/B0", "$comp": "Image" }, { "$ref": "Blocks/B1", "$comp": "Image" }, { "$ref": "Blocks/B2", "$comp": "Image" }, { "$ref": "Blocks/B3", "$comp": "Image" } ],
              "trlist": [ { "$ref": "Blocks/B0" }, { "$ref": "Blocks/B1" }, { "$ref": "Blocks/B2" }, { "$ref": "Blocks/B3" } ] } ],
            "children": [
              { "name": "B0", "rect": {}, "components": [ { "$type": "Image" } ], "children": [ { "name": "Shadow", "rect": {}, "active": false } ] },
              { "name": "B1", "rect": {}, "components": [ { "$type": "Image" } ], "children": [ { "name": "Shadow", "rect": {}, "active": false } ] },
              { "name": "B2", "rect": {}, "components": [ { "$type": "Image" } ], "children": [ { "name": "Shadow", "rect": {}, "active": false } ] },
              { "name": "B3", "rect": {}, "components": [ { "$type": "Image" } ], "children": [ { "name": "Shadow", "rect": {}, "active": false } ] } ] },
          { "name": "Stones", "rect": {}, "components": [
            { "$type": "MonkeyStoneController", "temppassword": [1, 0],
              "draglist": [ { "$ref": "Stones/Aside", "$comp": "Image" }, { "$ref": "Stones/Aside", "$comp": "Image" }, { "$ref": "Stones/Aside", "$comp": "Image" },
                { "$ref": "Stones/Aside", "$comp": "Image" }, { "$ref": "Stones/Aside", "$comp": "Image" }, { "$ref": "Stones/Aside", "$comp": "Image" },
                { "$ref": "Stones/Aside", "$comp": "Image" }, { "$ref": "Stones/P0/S7", "$comp": "Image" }, { "$ref": "Stones/P1/S8", "$comp": "Image" } ],
              "poslist": [ { "$ref": "Stones/P0" }, { "$ref": "Stones/P1" } ],
              "selecttf": { "$ref": "Stones/Marker" }, "Mask": { "$ref": "Stones/Mask" } } ],
            "children": [
              { "name": "P0", "rect": { "pos": [-100, -300] }, "children": [ { "name": "S7", "rect": {}, "components": [ { "$type": "Image" } ] } ] },
              { "name": "P1", "rect": { "pos": [100, -300] }, "children": [ { "name": "S8", "rect": {}, "components": [ { "$type": "Image" } ] } ] },
              { "name": "Aside", "rect": {}, "components": [ { "$type": "Image" } ] },
              { "name": "Marker", "rect": {}, "active": false },
              { "name": "Mask", "rect": {}, "active": false } ] },
          { "name": "Boxes", "rect": {}, "components": [
            { "$type": "DragBoxNumButtonController", "DragPoints": [ { "PointPos": [-1, 0], "Point": { "$ref": "Boxes" } } ] } ] },
          { "name": "Row", "rect": {}, "components": [ { "$type": "companinladercontroller" } ] },
          { "name": "Answer", "components": [ { "$type": "ActivationCheck" } ] },
          { "name": "RowHintCheck", "components": [
            { "$type": "NodeController" },
            { "$type": "StoneDeskTipCheck", "alc": { "$ref": "Row", "$comp": "companinladercontroller" }, "atc": { "$ref": "Answer", "$comp": "ActivationCheck" } } ] },
          { "name": "Shelf", "rect": {}, "components": [ { "$type": "DrageBookController", "bookMoveTime": 0.25 } ] },
          { "name": "BookDrop", "components": [
            { "$type": "NodeController" },
            { "$type": "EventMessageSetupByReference", "targetType": "ItemUsed", "target": { "$ref": "Shelf" } },
            { "$type": "UseBookItemAction", "shelf": { "$ref": "Shelf", "$comp": "DrageBookController" } } ] },
          { "name": "BoardTip", "components": [ { "$type": "TipControl_SubScene", "id": "board",
            "showTipAction": [ { "target": { "$ref": "Board", "$comp": "绊脚石_拼图" }, "method": "tipaction" } ] } ] },
          { "name": "StoneTip", "components": [ { "$type": "TipControl_SubScene", "id": "stones",
            "showTipAction": [ { "target": { "$ref": "Stones", "$comp": "MonkeyStoneController" }, "method": "tipaction" } ] } ] },
          { "name": "BlockTip", "components": [ { "$type": "TipControl_SubScene", "id": "blocks",
            "showTipAction": [ { "target": { "$ref": "Blocks", "$comp": "Lv18BlockConteoller" }, "method": "TipsAction" } ] } ] },
          { "name": "RowTip", "components": [ { "$type": "TipControl_SubScene", "id": "row", "checkNode": { "$ref": "RowHintCheck", "$comp": "NodeController" } } ] } ] } }
        """;

    [Fact]
    public void RecordsKindsAndTipHooksReadFromATemplateAndTheHooksReachThePuzzles()
    {
        File.WriteAllText(Path.Combine(_dir, "t_arrange.json"), Feature);
        // The key here must match the one passed to Instantiate, and the file name must match the
        // one just written, because the template is found through this entry.
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), """{ "t/arrange": { "kind": "template", "file": "t_arrange.json" } }""");
        ContentPaths.Root = _dir;
        var view = ContentKit.Instantiate(_kit.Game, "t/arrange");
        _kit.Step(3);

        var board = view.Find("Board")!.Get<绊脚石_拼图>()!;
        Assert.Equal(120f, board.MaxDistance);
        // The third cell is authored without a childtype and must read as 无, so this also covers a
        // field left out of the JSON.
        Assert.Equal([方块种类.celltype.横, 方块种类.celltype.竖, 方块种类.celltype.无], board.itemlist.Select(c => c!.childtype));
        Assert.Equal(方块种类.celltype.横, view.Find("Board/C1/Bar")!.Get<方块种类>()!._celltype);
        // Reads a two-number array as a vector inside a record that is itself an element of a
        // list.
        Assert.Equal(new System.Numerics.Vector2(-1, 0), view.Find("Boxes")!.Get<DragBoxNumButtonController>()!.DragPoints[0]!.PointPos);
        Assert.Equal(0.25f, view.Find("Shelf")!.Get<DrageBookController>()!.bookMoveTime);
        // Assert.Same compares instances, so the reference has to resolve to the very component on
        // Shelf and not to an equal copy.
        Assert.Same(view.Find("Shelf")!.Get<DrageBookController>(), view.Find("BookDrop")!.Get<UseBookItemAction>()!.shelf);
        // ToDictionary throws on a repeated key, so the tip ids in the template must stay
        // distinct.
        var tips = view.FindAllInTree<TipControl_SubScene>(true).ToDictionary(t => t.id);

        // The mask is checked before any time passes, since it must be up as soon as the tip is
        // shown; the block itself needs the 0.3 seconds to travel from C1 to C0.
        tips["board"].ShowTip();
        Assert.True(view.Find("BoardMask")!.ActiveSelf);
        _kit.Game.StepSeconds(0.3);
        Assert.Same(view.Find("Board/C0"), view.Find("Board/C0/Bar")?.Parent);

        tips["stones"].ShowTip();
        var stones = view.Find("Stones")!.Get<MonkeyStoneController>()!;
        // The order flips from the authored [1, 0] to [0, 1] at once, while S8 is looked for under
        // P0 only after the 0.4 seconds of movement.
        Assert.Equal([0, 1], stones.temppassword);
        _kit.Game.StepSeconds(0.4);
        Assert.NotNull(view.Find("Stones/P0/S8"));

        tips["blocks"].ShowTip();
        var blocks = view.Find("Blocks")!.Get<Lv18BlockConteoller>()!;
        // The block puzzle solves itself over time: Solving is true right after the tip, and after
        // 1.8 seconds its order must equal the authored password [1, 0, 2, 3].
        Assert.True(blocks.Solving);
        _kit.Game.StepSeconds(1.8);
        Assert.Equal([1, 0, 2, 3], blocks.temppassword);

        // Nothing placed in the row: its hint check holds, so its point is passed.
        Assert.True(tips["row"].Passed);
    }
}
