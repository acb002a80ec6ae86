/*
 * Drives companinladercontroller, which fills its slots strictly in order and shows a placed image
 * by activating the slot's child of the same index. Row builds slots, homes, images, masks and the
 * reset button before the controller goes live. Drop puts an image near a slot and calls
 * CheckEnterArea directly, without a pointer drag, then waits for the move to end. Slots and
 * AtHome turn the scene into values to compare, while temppassword and nowputon expose the
 * controller's own record of placed images and the next slot. The hint test adds a
 * StoneDeskTipCheck that reads the same row.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The slot row: images dropped into the next slot, the reset, and the hint check that judges the images placed.</summary>
public sealed class SlotRowTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>Three slots at x 0, 2, 4 (each with one hidden child per image) and four images at home below them.</summary>
    private companinladercontroller Row(int images = 4, int childrenOfSlot1 = 4)
    {
        var row = _k.Place<companinladercontroller>("Row", r =>
        {
            for (var s = 0; s < 3; s++)
            {
                var slot = SceneObject.Create("Slot" + s, _k.View);
                slot.Transform.Position = new Vector3(s * 2f, 2f, 0f);
                slot.Add<NodeController>();
                // Child n stands for image n, so a slot needs a child for every image;
                // childrenOfSlot1 lets a test leave slot 1 short.
                for (var n = 0; n < (s == 1 ? childrenOfSlot1 : images); n++) _k.Image("Shows" + n, slot, shown: false);
                r.endpos.Add(slot.Transform);
            }
            for (var n = 0; n < images; n++)
            {
                var home = SceneObject.Create("Home" + n, _k.View).Transform;
                home.Position = new Vector3(n * 2f, -2f, 0f);
                r.starpos.Add(home);
                var img = SceneObject.Create("Image" + n, _k.View);
                img.Transform.Position = home.Position;
                img.Add<CommonDragSender>();
                r.dragimg.Add(img.Transform);
            }
            r.mask = SceneObject.Create("Mask", _k.View).Transform;
            r.mask.Owner.SetActive(false);
            r.CDMask = SceneObject.Create("CD", _k.View);
            r.CDMask.SetActive(false);
            // The node makes the cool-down visible in Runs: "+CD" appears once a placement has
            // shown it.
            r.CDMask.Add<NodeController>();
            r.resetnode = _k.Node("Reset");
            r.resetbtn = _k.K.Button("ResetButton");
        });
        _k.Step(2);
        return row;
    }

    /// <summary>Lets image <paramref name="n"/> go <paramref name="off"/> world units right of slot <paramref name="slot"/>.</summary>
    private void Drop(companinladercontroller r, int n, int slot, float off = 0.2f)
    {
        // The distance is measured from the slot, so off alone decides acceptance: 0.45 is taken
        // and 0.6 is refused.
        r.dragimg[n]!.Position = r.endpos[slot]!.Position + new Vector3(off, 0f, 0f);
        r.CheckEnterArea(n);
        _k.StepSeconds(0.35);
    }

    /// <summary>
    /// Lists the active child indexes of each slot, separated by commas: "2,,1" would mean image 2
    /// in slot 0, none in slot 1 and image 1 in slot 2. An empty row reads ",,".
    /// </summary>
    private static string Slots(companinladercontroller r) =>
        string.Join(",", r.endpos.Select(s => string.Concat(Enumerable.Range(0, s!.ChildCount).Where(i => s.GetChild(i).Owner.ActiveSelf))));

    /// <summary>
    /// Being active is part of the test, because a placed image also lies at its home position,
    /// only hidden.
    /// </summary>
    private static bool AtHome(companinladercontroller r, int n) =>
        r.dragimg[n]!.Owner.ActiveSelf && Vector3.Distance(r.dragimg[n]!.Position, r.starpos[n]!.Position) < 1e-3f;

    [Fact]
    public void AnImageLetGoOnTheNextSlotFillsItAndOneTooFarOrPastAFullRowGoesHome()
    {
        var r = Row();
        Drop(r, 2, 0, off: 0.6f);
        Assert.True(AtHome(r, 2));
        Assert.Equal(",,", Slots(r));

        Drop(r, 2, 0, off: 0.45f);
        Assert.Equal("2,,", Slots(r));
        Assert.False(r.dragimg[2]!.Owner.ActiveSelf);
        Assert.True(Vector3.Distance(r.starpos[2]!.Position, r.dragimg[2]!.Position) < 1e-3f);
        Assert.True(r.CDMask!.ActiveSelf);
        _k.Step(3);
        Assert.Equal(["+Slot0", "+CD"], _k.Runs);

        // The next image must go on the next slot, not on the filled one.
        Drop(r, 0, 0);
        Assert.True(AtHome(r, 0));
        Drop(r, 0, 1);
        Drop(r, 3, 2);
        Assert.Equal("2,0,3", Slots(r));
        Assert.Equal([2, 0, 3], r.temppassword);
        Assert.Equal(3, r.nowputon);
        // All three slots are taken, so even a drop right on the last one must go home and leave
        // the row as it was.
        Drop(r, 1, 2);
        Assert.True(AtHome(r, 1));
        Assert.Equal("2,0,3", Slots(r));
    }

    [Fact]
    public void TheResetAsksItsNodeAndSendsThePlacedImagesHomeShowingTheCoolDownOnlyWhenSomethingWasPlaced()
    {
        var r = Row();
        // With nothing placed the reset node still runs, but the cool-down stays hidden.
        CodeLockKit.Click(r.resetbtn!);
        _k.Step(3);
        Assert.Equal(["+Reset"], _k.Runs);
        Assert.False(r.CDMask!.ActiveSelf);

        Drop(r, 1, 0);
        Drop(r, 3, 1);
        // The two drops have shown the cool-down, so it is hidden by hand; otherwise the next
        // assertion could not tell whether the reset showed it.
        r.CDMask.SetActive(false);
        CodeLockKit.Click(r.resetbtn!);
        Assert.True(r.CDMask.ActiveSelf);
        // The record is cleared at the click itself, before any step; only the images' way home
        // takes time.
        Assert.Empty(r.temppassword);
        Assert.Equal(0, r.nowputon);
        _k.StepSeconds(0.35);
        Assert.Equal(",,", Slots(r));
        Assert.True(AtHome(r, 1));
        Assert.True(AtHome(r, 3));
        Assert.Empty(r.needmovedic);
        // Slot 0's child for image 1 must sit at the slot's origin after the reset, or a later
        // placement of image 1 would show it out of place.
        Assert.Equal(Vector3.Zero, r.endpos[0]!.GetChild(1).LocalPosition);
        Drop(r, 3, 0);
        Assert.Equal("3,,", Slots(r));
    }

    [Fact]
    public void ClosingAndReopeningTheCloseUpKeepsThePlacementsItShows()
    {
        var r = Row();
        Drop(r, 1, 0);
        Drop(r, 3, 1);
        _k.Reopen();
        Assert.Equal([1, 3], r.temppassword);
        Assert.Equal(2, r.nowputon);
        // Landing in slot 2 shows that the count of filled slots survived as well as the pictures.
        Drop(r, 0, 2);
        Assert.Equal("1,3,0", Slots(r));
    }

    [Fact]
    public void TheImagesCanBeDraggedExactlyWhileTheMaskIsHidden()
    {
        var r = Row();
        bool Draggable() => r.dragimg.All(i => i!.Owner.Get<CommonDragSender>()!.Enabled);
        Assert.True(Draggable());
        r.mask!.Owner.SetActive(true);
        // Changing the mask does not by itself reach the drag senders here; this call applies it,
        // and further down reopening the close-up does.
        r.ActivateDrag();
        // Each sender is checked for being off, since a negated Draggable would already hold with
        // a single one disabled.
        Assert.True(r.dragimg.All(i => !i!.Owner.Get<CommonDragSender>()!.Enabled));
        r.mask.Owner.SetActive(false);
        _k.Reopen();
        Assert.True(Draggable());
    }

    public static TheoryData<int[], string, bool> Judged => new()
    {
        // The answer shows image 1 in slot 0, then 3, then 0.
        { [], "nothing placed", true },
        { [1], "the right first image", true },
        { [1, 3, 0], "the whole answer", true },
        { [2], "a wrong first image", false },
        { [1, 0], "a wrong second image", false },
    };

    [Theory]
    [MemberData(nameof(Judged))]
    public void TheHintCheckHoldsWhileEveryPlacedImageIsTheAnswersSoItsHintPointIsPassed(int[] placed, string what, bool holds)
    {
        var r = Row();
        var answer = SceneObject.Create("Answer", _k.View);
        var looks = answer.Add<ActivationCheck>();
        // The answer is given as the slot children that should be active: child 1 of slot 0, child
        // 3 of slot 1, child 0 of slot 2. A partial row such as [1] leaves two of them inactive
        // and must still hold.
        looks.ActiveGo.AddRange([r.endpos[0]!.GetChild(1).Owner, r.endpos[1]!.GetChild(3).Owner, r.endpos[2]!.GetChild(0).Owner]);
        var checkNode = SceneObject.Create("ResetHintCheck", _k.View).Add<NodeController>();
        var check = checkNode.Owner.Add<StoneDeskTipCheck>();
        check.alc = r;
        check.atc = looks;
        var point = _k.K.Hint(() => { });
        point.checkNode = checkNode;
        _k.Step(2);

        // Slots fill in order, so the position in the array is also the slot: [1, 0] puts image 1
        // in slot 0 and the wrong image 0 in slot 1.
        for (var i = 0; i < placed.Length; i++) Drop(r, placed[i], i);
        Assert.True(holds == check.Check(), what);
        Assert.Equal(holds, point.Passed);
    }

    [Fact]
    public void ASlotWithTooFewChildrenIsNamedOnceAndTheImagesItCannotShowAreNotPlaced()
    {
        var r = Row(childrenOfSlot1: 2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("endpos[1] has 2 children for 4 images", error);
        // Slot 0 does have a child 3, yet the image is refused, because slot 1 has only children 0
        // and 1. Image 1, which every slot can show, is accepted below.
        Drop(r, 3, 0);
        Assert.True(AtHome(r, 3));
        Assert.Equal(",,", Slots(r));
        Drop(r, 1, 0);
        Assert.Equal("1,,", Slots(r));
    }
}
