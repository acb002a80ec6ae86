/*
 * Tests three puzzles in which two taps exchange two pieces: a balance, a set of triangle pieces
 * and a jigsaw. Each builder places its puzzle through the kit, fills the fields in a callback and
 * then steps the game, so set-up has run before a test taps. The tests tap, advance simulated time
 * past fades and moves, and read the puzzle's public state together with the kit's Runs list,
 * where a completed node appears as "+" and its name. xUnit makes a new instance of the class for
 * each test, so no kit is shared between them.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The balance, the triangle pieces and the jigsaw: select a piece, select another, the two change places.</summary>
public sealed class SwapPuzzleTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private 天平谜题 Balance()
    {
        var b = _k.Place<天平谜题>("Balance", x =>
        {
            for (var i = 0; i < 4; i++)
            {
                var w = _k.Image("Weight" + i);
                w.Transform.Position = new Vector3(i * 2f, 0f, 0f);
                x.imglist.Add(w);
            }
            // Marker and mask both start inactive, so a test that finds one active knows that a
            // tap or a swap turned it on.
            x.Secletimg = _k.Image("Marker", shown: false);
            x.Mask = SceneObject.Create("Mask", _k.View);
            x.Mask.SetActive(false);
            x.finishnode = _k.Node("Balanced");
            // Whatever is authored, the weights start in order.
            x.temppasswords = [3, 3, 3, 3];
        });
        _k.Step(2);
        return b;
    }

    [Fact]
    public void SwappingWeightsOneAndThreeBalancesTheScaleAndTapsWhileASwapPlaysAreIgnored()
    {
        var b = Balance();
        Assert.Equal([0, 1, 2, 3], b.temppasswords);
        // Vector3 is a struct, so these are copies of the starting positions and do not follow the
        // weights as they move.
        var (at1, at3) = (b.imglist[1]!.Transform.Position, b.imglist[3]!.Transform.Position);
        b.changeimage(1);
        Assert.True(b.Secletimg!.Owner.ActiveSelf);
        b.changeimage(3);
        Assert.True(b.changing);
        Assert.True(b.Mask!.ActiveSelf);
        Assert.False(b.Secletimg.Owner.ActiveSelf);
        // Balanced means the first two places weigh as much as the last two: 0 + 3 = 2 + 1. The
        // new order is already there while the swap is still playing.
        Assert.Equal([0, 3, 2, 1], b.temppasswords);
        // Had this tap counted as a first selection, the marker would be showing again.
        b.changeimage(0);
        Assert.False(b.Secletimg.Owner.ActiveSelf);
        _k.StepSeconds(0.55);
        Assert.False(b.changing);
        Assert.False(b.Mask.ActiveSelf);
        // The image list keeps its order: entry 1 is still the same image, now standing where
        // entry 3 stood. Only temppasswords records who is where.
        Assert.True(Vector3.Distance(at3, b.imglist[1]!.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(at1, b.imglist[3]!.Transform.Position) < 1e-3f);
        _k.Step(3);
        Assert.Equal(["+Balanced"], _k.Runs);

        // Weights 0 and 2 change places: 2 + 3 against 0 + 1 no longer balances.
        b.changeimage(0);
        b.changeimage(2);
        _k.StepSeconds(0.55);
        Assert.Equal([2, 3, 0, 1], b.temppasswords);
        _k.Step(3);
        Assert.Equal(["+Balanced"], _k.Runs);
        b.changeimage(3);
        b.changeimage(1);
        _k.StepSeconds(0.55);
        Assert.Equal([2, 1, 0, 3], b.temppasswords);
        _k.Step(3);
        // 2 + 1 = 0 + 3 is a different arrangement from the first solution, so equal sums decide,
        // not one fixed order, and the node runs a second time.
        Assert.Equal(["+Balanced", "+Balanced"], _k.Runs);
    }

    /// <summary>
    /// Piece i starts in place current[i] and belongs in target[i], so target must be at least as
    /// long as current. The glow is the image's first child, where Glow looks for it, and starts
    /// fully clear.
    /// </summary>
    private SanJiaoPinTuController Triangles(int[] current, int[] target)
    {
        var t = _k.Place<SanJiaoPinTuController>("Triangles", x =>
        {
            for (var i = 0; i < current.Length; i++)
            {
                var img = _k.Image("Piece" + i);
                img.Transform.Position = new Vector3(i * 2f, 0f, 0f);
                var glow = _k.Image("Glow", img.Owner);
                glow.Color = new Color(1f, 1f, 1f, 0f);
                x.PicItems.Add(new SanJiaoPinTuController.PicItem { clickImage = img, currentPos = current[i], targetPos = target[i] });
            }
            x.finishNode = _k.Node("Fitted");
        });
        _k.Step(2);
        return t;
    }

    private static void Tap(SanJiaoPinTuController t, int piece) => SequenceKit.Click(t.PicItems[piece]!.clickImage!);

    private static float Glow(SanJiaoPinTuController t, int piece) => t.PicItems[piece]!.clickImage!.Owner.GetChild(0).Get<Image>()!.Color.A;

    [Fact]
    public void ASecondTapWithinTheSelectionsFadeIsIgnoredThenTheTwoPiecesSwapAndTheFittedPuzzleTakesNoMoreTaps()
    {
        var t = Triangles([1, 0, 2], [0, 1, 2]);
        Tap(t, 0);
        Tap(t, 1);
        _k.StepSeconds(0.2);
        Assert.Same(t.PicItems[0], t.selectedItem);
        Assert.False(t.canClick);
        // 0.2 s falls inside the selection's fade; 0.35 s in total is past it.
        _k.StepSeconds(0.15);
        Assert.True(t.canClick);
        Assert.Equal(1f, Glow(t, 0), 2);

        Tap(t, 2);
        Assert.Null(t.selectedItem);
        Assert.True(t.canClick);
        // Pieces 0 and 2 trade places 1 and 2, so [1, 0, 2] becomes [2, 0, 1]. A swap leaves
        // canClick true, unlike a selection, so the next tap need not wait.
        Assert.Equal([2, 0, 1], t.PicItems.Select(p => p!.currentPos));
        _k.StepSeconds(0.35);
        Assert.Equal(0f, Glow(t, 0), 2);
        // The two started 4 units apart, at x 0 and 4. Still being over 3 apart rules out one
        // having moved onto the other.
        Assert.True(Vector3.Distance(t.PicItems[2]!.clickImage!.Transform.Position, t.PicItems[0]!.clickImage!.Transform.Position) > 3f);

        Tap(t, 0);
        _k.StepSeconds(0.35);
        Tap(t, 1);
        // Piece 0 is home, but 1 and 2 sit in each other's places, so the node must not run yet.
        Assert.Equal([0, 2, 1], t.PicItems.Select(p => p!.currentPos));
        _k.Step(3);
        Assert.Empty(_k.Runs);
        Tap(t, 1);
        _k.StepSeconds(0.35);
        Tap(t, 2);
        Assert.Equal([0, 1, 2], t.PicItems.Select(p => p!.currentPos));
        _k.Step(3);
        Assert.Equal(["+Fitted"], _k.Runs);
        _k.StepSeconds(1);
        Tap(t, 2);
        Tap(t, 0);
        _k.StepSeconds(0.35);
        Assert.Equal([0, 1, 2], t.PicItems.Select(p => p!.currentPos));
        // No fade accounts for this one: a fitted puzzle keeps canClick false.
        Assert.False(t.canClick);
        _k.Step(3);
        Assert.Equal(["+Fitted"], _k.Runs);
    }

    /// <summary>
    /// pieceX and targetX pair up by index: piece i belongs at target i. Both are local positions,
    /// as PieceX reads them.
    /// </summary>
    private JigsawController Jigsaw(float[] pieceX, float[] targetX)
    {
        var j = _k.Place<JigsawController>("Jigsaw", x =>
        {
            for (var i = 0; i < pieceX.Length; i++)
            {
                var piece = _k.Image("Piece" + i);
                piece.Transform.LocalPosition = new Vector3(pieceX[i], 0f, 0f);
                x.PicItems.Add(piece);
                var target = SceneObject.Create("Target" + i, _k.View).Transform;
                target.LocalPosition = new Vector3(targetX[i], 0f, 0f);
                x.PosTrans.Add(target);
            }
            x.SelectedColor = new Color(1f, 0.8f, 0.2f, 1f);
            x.successNode = _k.Node("Pictured");
        });
        _k.Step(2);
        return j;
    }

    /// <summary>
    /// Rounding to whole units lets the float arrays be compared exactly.
    /// </summary>
    private static float[] PieceX(JigsawController j) => j.PicItems.Select(p => MathF.Round(p!.Transform.LocalPosition.X)).ToArray();

    [Fact]
    public void SwappingTwoPiecesIntoPlaceSavesAndReportsTheSolvedPictureWhichThenIgnoresTaps()
    {
        // Piece 2 stands at 440 against a target of 400 and is never moved, yet the picture counts
        // as solved, so an offset of 40 is within tolerance.
        var j = Jigsaw([200f, 0f, 440f], [0f, 200f, 400f]);
        SequenceKit.Click(j.PicItems[0]!);
        Assert.Same(j.PicItems[0]!.Owner, j.selectedItem);
        _k.StepSeconds(0.35);
        Assert.Equal(0.2f, j.PicItems[0]!.Color.B, 2);
        SequenceKit.Click(j.PicItems[1]!);
        Assert.Equal([0f, 200f, 440f], PieceX(j));
        _k.StepSeconds(0.35);
        Assert.Equal(Color.White, j.PicItems[0]!.Color);
        Assert.True(j.Solved);
        // The fallback is false, so true can only come from a stored value.
        Assert.True(SaveHandler.GetTempData(JigsawController.saveID, false));
        _k.Step(3);
        Assert.Equal(["+Pictured"], _k.Runs);

        SequenceKit.Click(j.PicItems[2]!);
        SequenceKit.Click(j.PicItems[0]!);
        _k.StepSeconds(0.35);
        Assert.Equal([0f, 200f, 440f], PieceX(j));
        Assert.Null(j.selectedItem);
        _k.Step(3);
        Assert.Equal(["+Pictured"], _k.Runs);
    }

    [Fact]
    public void ASolvedPictureBuiltAgainStandsAtItsTargetsAndTakesNoTaps()
    {
        var j = Jigsaw([200f, 0f], [0f, 200f]);
        SequenceKit.Click(j.PicItems[0]!);
        // No wait is needed between these taps: the jigsaw takes the second one while the first
        // piece is still being tinted.
        SequenceKit.Click(j.PicItems[1]!);
        _k.ReloadSlot();
        // ToArray copies the list first, so destroying children cannot disturb the enumeration.
        foreach (var o in _k.View.Children.ToArray()) o.Destroy();
        _k.Step();
        _k.Runs.Clear();

        // The pieces are authored unsolved again, so finding them at 0 and 200 shows that the
        // saved state placed them.
        j = Jigsaw([200f, 0f], [0f, 200f]);
        Assert.True(j.Solved);
        Assert.Equal([0f, 200f], PieceX(j));
        SequenceKit.Click(j.PicItems[0]!);
        Assert.Null(j.selectedItem);
        _k.Step(3);
        Assert.Empty(_k.Runs);
    }
}
