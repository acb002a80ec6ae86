/*
 * Drives DragBoxNumButtonController with four boxes on a cross whose middle cell is empty at the
 * start. Boxes builds cells and boxes from the controller's own tables and places it live; Drag
 * then plays a whole pointer drag on one box and waits for it to settle. The tests read back
 * StayIndex, emptyPoint and each sender's minPos and maxPos, which change with every completed
 * move, so the order of drags matters. At and Cell convert between cells and world positions by
 * the factor 2.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>Four boxes sliding on a cross of five cells 2 world units apart: their drag ranges, the moves, the goal.</summary>
public sealed class SlidingBoxTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private DragBoxNumButtonController Boxes()
    {
        var cross = SceneObject.Create("Cross", _k.View);
        var points = DragBoxNumButtonController.Cells.Select(c =>
        {
            var p = SceneObject.Create($"Cell{c.X}{c.Y}", cross).Transform;
            p.Position = new Vector3(c * 2f, 0f);
            return new DragBoxNumButtonController.PointInfo { PointPos = c, Point = p };
        }).ToList();
        var boxes = DragBoxNumButtonController.StartCells.Select((c, i) =>
        {
            var o = SceneObject.Create("Box" + i, cross);
            o.Transform.Position = new Vector3(c * 2f, 0f);
            // Hidden on purpose: the theory below finds all four active after Boxes, so showing
            // them is the controller's work.
            o.SetActive(false);
            return new DragBoxNumButtonController.DragObjectInfo { DragSender = o.Add<CommonDragSender>() };
        }).ToList();
        // Both lists are filled before the controller goes live, and the steps that follow let it
        // start and set the first drag ranges.
        var b = _k.Place<DragBoxNumButtonController>("Boxes", x =>
        {
            x.DragPoints = points.Select(p => (DragBoxNumButtonController.PointInfo?)p).ToList();
            x.DragObjects = boxes.Select(p => (DragBoxNumButtonController.DragObjectInfo?)p).ToList();
            x.finishNode = _k.Node("Solved");
        });
        _k.Step(2);
        return b;
    }

    private static Vector3 At(Vector2 cell) => new(cell * 2f, 0f);

    /// <summary>Drags box <paramref name="i"/> towards a cell (the drag component keeps it in its range), stopping at <paramref name="share"/> of the way, and lets go.</summary>
    private void Drag(DragBoxNumButtonController b, int i, Vector2 toward, float share = 1f)
    {
        var sender = b.DragObjects[i]!.DragSender!;
        sender.OnBeginDrag(new PointerEvent());
        var from = sender.Transform.Position;
        var to = Vector3.Lerp(from, At(toward), share);
        // The pointer's world hit carries the box: a share of 0.4 from x -2 towards x 0 puts the
        // hit at x -1.2.
        sender.OnDrag(new PointerEvent { Current = new PointerHit(null, null, to, default) });
        sender.OnEndDrag(new PointerEvent());
        // The controller is told of the release by hand, after the sender's own end of drag, and
        // decides here which cell the box takes. The 0.35 s that follow let it slide there.
        b.EndDrag(sender);
        _k.StepSeconds(0.35);
    }

    /// <summary>The cells at the two ends of box <paramref name="i"/>'s drag range.</summary>
    private static (Vector2 Min, Vector2 Max) Range(DragBoxNumButtonController b, int i) =>
        (Cell(b.DragObjects[i]!.DragSender!.minPos), Cell(b.DragObjects[i]!.DragSender!.maxPos));

    /// <summary>
    /// Rounding absorbs float error, so ranges can be compared exactly: x -2.0001 still gives cell
    /// -1.
    /// </summary>
    private static Vector2 Cell(Vector3 world) => new(MathF.Round(world.X / 2f), MathF.Round(world.Y / 2f));

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.8f, true)]
    public void ABoxLetGoNearerItsStartGoesBackAndOneMidwayOrNearerTheCentreMovesIn(float share, bool movesIn)
    {
        var b = Boxes();
        Assert.True(b.DragObjects.All(d => d!.DragSender!.Owner.ActiveSelf));
        Assert.Equal((new Vector2(-1, 0), Vector2.Zero), Range(b, 0));
        Assert.Equal((Vector2.Zero, new Vector2(0, 1)), Range(b, 1));
        // Box 0 travels from x -2 to x 0. At 0.4 it is 0.8 from its start and 1.2 from the centre,
        // so it returns; at 0.5 both distances are 1 and the tie goes to the centre.
        Drag(b, 0, Vector2.Zero, share);
        var cell = movesIn ? Vector2.Zero : new Vector2(-1, 0);
        Assert.Equal(cell, b.DragObjects[0]!.StayIndex);
        Assert.True(Vector3.Distance(At(cell), b.DragObjects[0]!.DragSender!.Transform.Position) < 1e-4f);
        Assert.Equal(movesIn ? new Vector2(-1, 0) : Vector2.Zero, b.emptyPoint);
    }

    [Fact]
    public void AfterTheUpperBoxMovesInTheBoxesOfTheCrossArmAlsoRangeTowardsTheUpperCell()
    {
        var b = Boxes();
        Drag(b, 1, Vector2.Zero);
        Assert.Equal(new Vector2(0, 1), b.emptyPoint);
        // Only the vertical axis is compared: both side boxes stand one below the empty cell.
        Assert.Equal((new Vector2(-1, 0), new Vector2(0, 1)), Range(b, 0));
        // The ends are not sorted per axis: here the minimum has the larger x, 1 against 0.
        Assert.Equal((new Vector2(1, 0), new Vector2(0, 1)), Range(b, 3));
        Assert.Equal((Vector2.Zero, new Vector2(0, 1)), Range(b, 1));
        // Box 2 stands two below the empty cell, so both ends are its own cell and it cannot move.
        Assert.Equal((new Vector2(0, -1), new Vector2(0, -1)), Range(b, 2));

        Drag(b, 0, new Vector2(0, 1));
        Assert.Equal(new Vector2(0, 1), b.DragObjects[0]!.StayIndex);
    }

    [Fact]
    public void TheBoxesOnTheirGoalCellsReportOnceOnTheLastMove()
    {
        var b = Boxes();
        // Each drag goes to the cell the previous one emptied. With the closing drag of box 1,
        // boxes 0 to 3 end on (1, 0), (0, -1), (-1, 0) and (0, 1), leaving the centre empty again.
        // Runs is checked after three steps each time, so an early report would show.
        foreach (var box in new[] { 0, 1, 3, 0, 1, 2 })
        {
            Drag(b, box, b.emptyPoint);
            _k.Step(3);
            Assert.Empty(_k.Runs);
        }
        Drag(b, 1, b.emptyPoint);
        Assert.Equal(DragBoxNumButtonController.correctList, b.DragObjects.Select(d => d!.StayIndex));
        _k.Step(3);
        Assert.Equal(["+Solved"], _k.Runs);
    }

    [Fact]
    public void MissingBoxesOrCellsAreNamedOnceAndTheOthersStillSlide()
    {
        var b = _k.Place<DragBoxNumButtonController>("Broken", x =>
        {
            x.DragObjects.Add(new DragBoxNumButtonController.DragObjectInfo());
        });
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("DragObjects has 1 boxes, needs 4", error);
        Assert.Contains("DragObjects[0].DragSender is empty", error);
        Assert.Contains("no point for cell (0, 0)", error);
        // A sender that belongs to no box must be tolerated; the test passes if this call does not
        // throw.
        b.EndDrag(new CommonDragSender());
    }
}
