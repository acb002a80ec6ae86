/*
 * Drags three kinds of BoxedFreeDrag and checks where each piece lies during and after the drag,
 * and what it reports when let go. Piece and Make set one up inside a box, and Drop or single
 * calls feed it pointer events made by hand; only the last test sends a drag through the engine.
 * Drag-end messages from the bus collect in _ends for the assertions.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The hand, the barbecue piece and the rabbit piece: boxed drags that report their drops.</summary>
public sealed class FreeDragTests : IDisposable
{
    private readonly SequenceKit _k = new();
    private readonly List<EventMessage> _ends = new();
    private readonly IDisposable _sub;
    // A room of the world, unscaled, so local places read as world ones.
    private readonly SceneObject _room = SceneObject.Create("Room");

    public FreeDragTests()
    {
        _sub = MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.DragEnd).Subscribe(_ends.Add);
    }

    public void Dispose()
    {
        // The message bus is static and does not end with the kit, so the subscription has to be
        // ended here or it would keep filling this list during later tests.
        _sub.Dispose();
        _k.Dispose();
    }

    /// <summary>
    /// Carries nothing but a world position; the rest of the hit is null or default. The drag
    /// handlers are therefore tested on the position alone.
    /// </summary>
    private static PointerEvent At(float x, float y, float z = 0f) =>
        new() { Current = new PointerHit(null, null, new Vector3(x, y, z), default) };

    private Transform Mark(string name, float x, float y)
    {
        var o = SceneObject.Create(name, _room);
        o.Transform.Position = new Vector3(x, y, 0f);
        return o.Transform;
    }

    /// <summary>A piece at (1, 1, 0.5) boxed by corners (2, 3) and (-2, -1), given in that order.</summary>
    private T Piece<T>(string name) where T : BoxedFreeDrag, new()
    {
        // The corner called Min is the greater one here, so the limits only come out right if the
        // piece sorts the two: x from -2 to 2 and y from -1 to 3.
        var min = Mark(name + "Min", 2f, 3f);
        var max = Mark(name + "Max", -2f, -1f);
        var o = SceneObject.Create(name, _room);
        o.Transform.LocalPosition = new Vector3(1f, 1f, 0.5f);
        var p = o.Add<T>();
        p.minPosTransform = min;
        p.maxPosTransform = max;
        // The corners are set after Add, and this frame lets the piece start with them in place.
        _k.Step();
        return p;
    }

    /// <summary>
    /// Runs a whole drag without a frame in between, so the piece is still at the drop point when
    /// the call returns.
    /// </summary>
    private static void Drop(BoxedFreeDrag p, float x, float y, float z = 0f)
    {
        p.OnBeginDrag(At(x, y, z));
        p.OnDrag(At(x, y, z));
        p.OnEndDrag(At(x, y, z));
    }

    /// <summary>
    /// The flag tells whether the piece goes back to its first place after a drop.
    /// </summary>
    public static TheoryData<string, bool> Pieces => new()
    {
        { nameof(DragHand), true },
        { nameof(DragToBarbecue), false },
        { nameof(DragToCreateRabbit), false },
    };

    private BoxedFreeDrag Make(string kind) => kind switch
    {
        nameof(DragHand) => Piece<DragHand>("Hand"),
        nameof(DragToBarbecue) => Piece<DragToBarbecue>("Meat"),
        _ => Piece<DragToCreateRabbit>("Ear"),
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void APieceGrowsWhileHeldKeepsToItsBoxOnTheFlatAndReportsItsDropOnlyTheHandGoingHome(string kind, bool returns)
    {
        var p = Make(kind);
        p.OnBeginDrag(At(0f, 0f));
        _k.StepSeconds(0.25);
        Assert.Equal(BoxedFreeDrag.HeldScale, p.Transform.LocalScale.X, 3);

        // Past a corner in both axes, and raised: held on the box's edge, flat.
        p.OnDrag(At(9f, -7f, 4f));
        Assert.Equal(new Vector3(2f, -1f, 0f), p.Transform.Position);
        // Only y lies outside the box this time. It is held at 3, while x passes unchanged, so
        // each axis is limited by itself.
        p.OnDrag(At(-0.5f, 8f, 4f));
        Assert.Equal(new Vector3(-0.5f, 3f, 0f), p.Transform.Position);
        p.OnEndDrag(At(-0.5f, 8f));

        var end = Assert.Single(_ends);
        Assert.Equal(p.Owner.Name, end.senderName);
        Assert.Same(p.Owner, end.sender);
        // The message names the piece and nothing more. A node that listens has to work out the
        // place from the piece itself.
        Assert.Equal((null, false, 0, 0f, Vector3.Zero), (end.passingObject, end.passingBool, end.passingInt, end.passingFloat, end.passingPosition));

        _k.StepSeconds(0.4);
        Assert.Equal(1f, p.Transform.LocalScale.X, 3);
        // Going home restores the depth of 0.5 as well, although the drag had flattened the piece
        // to 0.
        Assert.Equal(returns ? new Vector3(1f, 1f, 0.5f) : new Vector3(-0.5f, 3f, 0f), p.Transform.LocalPosition);
    }

    [Fact]
    public void AHandStaysAtItsDropForAFrameThenGoesHomeAndIsCaughtOnTheWayIfGrabbed()
    {
        var hand = Piece<DragHand>("Hand");
        Drop(hand, 0f, 2f);
        Assert.Equal(new Vector3(0f, 2f, 0f), hand.Transform.Position);
        _k.Step();
        _k.StepSeconds(0.1);
        var halfway = hand.Transform.LocalPosition;
        Assert.NotEqual(new Vector3(0f, 2f, 0f), halfway);
        Assert.NotEqual(hand.startPos, halfway);

        // Grabbed on its way home: the finger keeps it.
        hand.OnBeginDrag(At(-1f, 0f));
        hand.OnDrag(At(-1f, 0f));
        _k.StepSeconds(0.5);
        Assert.Equal(new Vector3(-1f, 0f, 0f), hand.Transform.Position);
        hand.OnEndDrag(At(-1f, 0f));
        _k.StepSeconds(0.5);
        // Home is still the first place. Had the grab in mid-flight recorded a new start, the hand
        // would have ended at the point where it was caught.
        Assert.Equal(new Vector3(1f, 1f, 0.5f), hand.Transform.LocalPosition);
    }

    [Fact]
    public void ABarbecuePieceComesToTheFrontAndIsBackAtItsFirstPlaceWheneverItIsShownAgainAfterADrag()
    {
        var meat = Piece<DragToBarbecue>("Meat");
        meat.Owner.SetActive(false);
        meat.Owner.SetActive(true);
        Assert.Equal(new Vector3(1f, 1f, 0.5f), meat.Transform.LocalPosition);   // never dragged: left alone

        // The piece was created after its corners and is already the last sibling. Moving it to
        // the front of the list makes the check below prove that the drag reorders it.
        meat.Transform.SetFirstSibling();
        Drop(meat, 0f, 0f);
        Assert.Equal(meat.Owner.Parent!.ChildCount - 1, meat.Owner.SiblingIndex);
        Drop(meat, -1f, 2f);                                                      // the first place is kept
        _k.StepSeconds(0.3);
        meat.Owner.SetActive(false);
        // Hiding leaves the piece where it was dropped; the return happens when it is shown.
        Assert.Equal(new Vector3(-1f, 2f, 0f), meat.Transform.LocalPosition);
        meat.Owner.SetActive(true);
        Assert.Equal(new Vector3(1f, 1f, 0.5f), meat.Transform.LocalPosition);
    }

    [Fact]
    public void APieceWithoutItsCornersIsNamedOnceAndFollowsTheFingerFreely()
    {
        var o = SceneObject.Create("Loose", _room);
        var p = o.Add<DragToCreateRabbit>();
        p.maxPosTransform = Mark("Max", 1f, 1f);
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Loose", error);
        Assert.Contains("minPosTransform", error);
        // A single corner gives no box, so the piece goes far beyond (1, 1), but its depth is
        // still set to 0.
        p.OnDrag(At(7f, -8f, 3f));
        Assert.Equal(new Vector3(7f, -8f, 0f), o.Transform.Position);
    }

    /// <summary>
    /// A drop judged as a level judges one: a node triggered by the piece's drag-end whose distance check asks
    /// whether it lies on the target. The hand is judged where it was let go, not where it goes back to.
    /// </summary>
    [Theory]
    [InlineData(nameof(DragHand), 1.5f, 2.5f, "+Touched")]
    [InlineData(nameof(DragHand), -1.5f, 0f, "-Touched")]
    [InlineData(nameof(DragToCreateRabbit), 1.5f, 2.5f, "+Touched")]
    [InlineData(nameof(DragToCreateRabbit), -1.5f, 0f, "-Touched")]
    public void ADropDraggedByTheFingerIsJudgedByTheLevelsDragEndNodeWhereItWasLetGo(string kind, float x, float y, string run)
    {
        var p = Make(kind);
        var box = p.Owner.Add<BoxCollider>();
        box.Size = new Vector2(0.5f, 0.5f);
        var target = Mark("Plate", 1.5f, 2.5f);
        var node = SceneObject.Create("Touched", _room);
        var setup = node.Add<EventMessageSetupByReference>();
        setup.targetType = EventMessage.EventType.DragEnd;
        setup.target = p.Owner;
        var near = node.Add<DistinceCheck>();
        near.TransformA = p.Transform;
        near.TransformB = target;
        // A drop at (1.5, 2.5) is at distance 0 and passes, while one at (-1.5, 0) is about 3.9
        // away and fails. The hand's home at (1, 1) is about 1.58 from the target, so judging it
        // there would turn its passing case into a failure.
        near.DistanceRange = new Vector2(0f, 0.3f);
        node.Add<NodeController>();
        _k.Step(2);

        var cam = _k.K.H.Camera;
        // The drag starts at (1, 1), where the piece lies, so the press lands on the collider
        // added above.
        _k.K.H.Host.Engine.Drag(cam.WorldToScreen(new Vector2(1f, 1f)), cam.WorldToScreen(new Vector2(x, y)), 6);
        _k.Step(3);
        Assert.Single(_ends);
        Assert.Equal([run], _k.Runs);
    }
}
