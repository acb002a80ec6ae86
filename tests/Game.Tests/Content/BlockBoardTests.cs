using System.Numerics;
using Kind = 方块种类.celltype;

namespace Roomlight.Game.Tests.Content;

/// <summary>The block board: drops that snap into the nearest empty cell in reach, the answer test, and the hint that moves one block.</summary>
public sealed class BlockBoardTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Cells in a row 200 board units apart under a board scaled 0.01 (the reach of 150 is 1.5 world units);
    /// <paramref name="blocks"/>[i] is the kind of the block in cell i, or null for none.
    /// </summary>
    private 绊脚石_拼图 Board(Kind[] needs, Kind?[] blocks, bool hint = true)
    {
        var board = SceneObject.Create("Board", _k.View);
        board.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var cells = new List<绊脚石_拼图.itemcell?>();
        for (var i = 0; i < needs.Length; i++)
        {
            var cell = SceneObject.Create("Cell" + i, board);
            cell.Transform.LocalPosition = new Vector3(i * 200f, 0f, 0f);
            cells.Add(new 绊脚石_拼图.itemcell { cell = cell, childtype = needs[i] });
            if (blocks[i] is not { } kind) continue;
            var block = SceneObject.Create($"Block{i}{kind}", cell).Add<方块种类>();
            block._celltype = kind;
            block.index = i;
        }
        var b = _k.Place<绊脚石_拼图>("Puzzle", p =>
        {
            p.itemlist = cells;
            p.Mask = SceneObject.Create("Mask", _k.View);
            p.Mask.SetActive(false);
            p.finisnode = _k.Node("Solved");
        });
        if (hint) _k.K.Hint(b.tipaction);
        _k.Step(2);
        return b;
    }

    private static string Cells(绊脚石_拼图 b) =>
        string.Join(",", b.itemlist.Select(c => string.Concat(c!.cell!.Children.Select(o => o.Get<方块种类>()!._celltype.ToString()))));

    private static 方块种类 BlockIn(绊脚石_拼图 b, int cell) => b.itemlist[cell]!.cell!.GetChild(0).Get<方块种类>()!;

    /// <summary>Lifts the block out of its cell, lets it go <paramref name="boardX"/> board units along the row, and plays the move out.</summary>
    private void Drop(绊脚石_拼图 b, 方块种类 block, float boardX)
    {
        b.SetandRecordParent(block.Transform);
        block.Transform.Position = b.itemlist[0]!.cell!.Parent!.Transform.TransformPoint(new Vector3(boardX, 0f, 0f));
        b.setpos(block);
        _k.StepSeconds(0.3);
    }

    [Theory]
    // Let go between cells 1 and 2, nearer 1: the nearer empty cell takes it.
    [InlineData(280f, ",横,横,")]
    // Nearest to cell 2, which is taken: the next in reach, cell 1.
    [InlineData(330f, ",横,横,")]
    [InlineData(560f, ",,横,横")]
    // Only the taken cell 2 within 150, or none at all: back to its own cell.
    [InlineData(390f, "横,,横,")]
    [InlineData(1000f, "横,,横,")]
    public void ADroppedBlockGoesIntoTheNearestEmptyCellInReachElseBackHome(float boardX, string after)
    {
        var b = Board([Kind.横, Kind.横, Kind.无, Kind.无], [Kind.横, null, Kind.横, null], hint: false);
        Drop(b, BlockIn(b, 0), boardX);
        Assert.Equal(after, Cells(b));
        Assert.All(b.itemlist.SelectMany(c => c!.cell!.Children), o => Assert.Equal(Vector3.Zero, o.Transform.LocalPosition));
        Assert.False(b.sucssce);
    }

    [Fact]
    public void TheBoardIsSolvedWhenEveryCellHoldsTheKindItNeedsAndThenTakesNoDrops()
    {
        var b = Board([Kind.横, Kind.竖, Kind.无], [null, Kind.竖, Kind.横], hint: false);
        var block = BlockIn(b, 2);
        Drop(b, block, 0f);
        Assert.Equal("横,竖,", Cells(b));
        Assert.True(b.sucssce);
        _k.Step(3);
        Assert.Equal(["+Solved"], _k.Runs);

        b.SetandRecordParent(block.Transform);
        var away = block.Transform.Position + new Vector3(4f, 0f, 0f);
        block.Transform.Position = away;
        b.setpos(block);
        _k.StepSeconds(0.3);
        Assert.True(Vector3.Distance(away, block.Transform.Position) < 1e-4f);
        _k.Step(3);
        Assert.Equal(["+Solved"], _k.Runs);
    }

    [Fact]
    public void EachHintMovesOneMisplacedBlockIntoAnEmptyCellThatNeedsItsKindHoldingTheButtonUntilItArrives()
    {
        var b = Board([Kind.横, Kind.竖, Kind.无], [null, Kind.横, Kind.竖]);
        _k.K.H.Tap();
        Assert.Equal(19, StatsManager.TipCount);
        Assert.True(b.Mask!.ActiveSelf);
        Assert.False(_k.K.H.Overlay.canClick);
        _k.StepSeconds(0.1);
        Assert.Equal(",横,竖", Cells(b));
        _k.StepSeconds(0.2);
        Assert.Equal("横,,竖", Cells(b));
        Assert.False(b.Mask.ActiveSelf);
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.False(b.sucssce);

        _k.K.H.Tap();
        _k.StepSeconds(0.3);
        Assert.Equal("横,竖,", Cells(b));
        Assert.True(b.sucssce);
        _k.Step(3);
        Assert.Equal(["+Solved"], _k.Runs);
        Assert.Equal(18, StatsManager.TipCount);

        _k.K.H.Tap();
        Assert.Equal(18, StatsManager.TipCount);
        Assert.True(_k.K.H.Overlay.canClick);
    }

    [Fact]
    public void ABoardDestroyedWhileAHintMovesABlockGivesTheButtonBackAndHidesItsMask()
    {
        var b = Board([Kind.横, Kind.竖, Kind.无], [null, Kind.横, Kind.竖]);
        _k.K.H.Tap();
        _k.StepSeconds(0.1);
        Assert.False(_k.K.H.Overlay.canClick);
        b.Destroy();
        _k.Step(2);
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.False(b.Mask!.ActiveSelf);
    }

    [Fact]
    public void AHintPassesOverAnEmptyCellNoBlockCanFillToOneThatABlockCan()
    {
        var b = Board([Kind.横, Kind.无, Kind.竖], [null, Kind.竖, null]);
        _k.K.H.Tap();
        _k.StepSeconds(0.3);
        Assert.Equal(",,竖", Cells(b));
        Assert.Equal(19, StatsManager.TipCount);
    }

    public static TheoryData<Kind[], Kind?[], string> NothingToMove => new()
    {
        // No empty cell needs a block; the block in the free cell belongs nowhere: cell 0 keeps its one block.
        { [Kind.横, Kind.无], [Kind.横, Kind.竖], "横,竖" },
        // Cell 0 needs a horizontal block and none stands anywhere.
        { [Kind.横, Kind.无], [null, Kind.竖], ",竖" },
    };

    [Theory]
    [MemberData(nameof(NothingToMove))]
    public void AHintWithNoBlockThatCanGoIntoACellNeedingItMovesNothingIsDeclinedAndLeavesNoMask(Kind[] needs, Kind?[] blocks, string cells)
    {
        var b = Board(needs, blocks);
        _k.K.H.Tap();
        _k.StepSeconds(0.5);
        Assert.Equal(cells, Cells(b));
        Assert.False(b.Mask!.ActiveSelf);
        Assert.Equal(20, StatsManager.TipCount);
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.Equal(0, _k.K.H.LevelTipCounter);
    }

    [Fact]
    public void ACellChildWithoutAKindIsNamedOnceAndDoesNotFillItsCell()
    {
        var b = Board([Kind.横, Kind.无], [null, Kind.横], hint: false);
        var stray = SceneObject.Create("Decor", b.itemlist[1]!.cell!);
        var late = _k.Place<绊脚石_拼图>("Late", p => p.itemlist = b.itemlist);
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Late", error);
        Assert.Contains("itemlist[1]", error);
        Assert.Contains(stray.Path, error);
        Drop(late, BlockIn(late, 1), 0f);
        Assert.True(late.sucssce);
    }
}
