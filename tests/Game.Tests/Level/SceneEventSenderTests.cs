/*
 * Checks which EventMessage each sender component publishes, in what order and with what values.
 * The constructor subscribes to the message bus before a test builds its scene, so _sent collects
 * the messages from the first component on. A test then creates an object, drives it by host
 * steps, a tap or direct calls, and compares Types, the message kinds in order of arrival. xUnit
 * builds a new instance for each case, so the host and the list start fresh.
 */
using System.Numerics;
using R3;

namespace Roomlight.Game.Tests.Level;

public sealed class SceneEventSenderTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly List<EventMessage> _sent = new();

    public SceneEventSenderTests()
    {
        MessageBus.Receive<EventMessage>().Subscribe(m => _sent.Add(m));
        var cam = SceneObject.Create("Camera");
        // Ten units back on z, so that objects at z = 0 lie in front of the camera for the world
        // taps.
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Add<Camera>();
    }

    public void Dispose() => _host.Dispose();

    private List<EventMessage.EventType> Types => _sent.Select(m => m.type).ToList();

    [Fact]
    public void ActivationSenderPublishesLifeInEngineOrder()
    {
        var o = SceneObject.Create("Box");
        // Inactive before the sender is added, so the enable moment falls on SetActive(true) below
        // and not on Add.
        o.SetActive(false);
        o.Add<ActivationSender>();
        o.SetActive(true);
        _host.Step(2);
        o.Destroy();
        _host.Step();
        Assert.Equal(new[] { EventMessage.EventType.SceneObjectEnable, EventMessage.EventType.SceneObjectStart,
            EventMessage.EventType.SceneObjectDisable, EventMessage.EventType.SceneObjectDestroy }, Types);
        Assert.All(_sent, m => { Assert.Equal("Box", m.senderName); Assert.Same(o, m.sender); });
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void APointerSenderPublishesDownUpClickUnlessItsButtonIsOff(bool withDisabledButton, bool expectEvents)
    {
        var o = SceneObject.Create("Lamp");
        o.Add<BoxCollider>().Size = new Vector2(2, 2);
        if (withDisabledButton) o.Add<Button>().Interactable = false;
        o.Add<PointerEventSender>();
        _host.Step();
        // Inside the 2 by 2 box, which reaches 1 unit from its centre, but off that centre: the X
        // check below can then tell the tapped point from the object's own position, 0.
        _host.Engine.TapWorld(new Vector2(0.5f, 0.5f));
        _host.Step();
        if (!expectEvents) { Assert.Empty(_sent); return; }
        Assert.Equal(new[] { EventMessage.EventType.PointerDown, EventMessage.EventType.PointerUp, EventMessage.EventType.PointerClick }, Types);
        Assert.Equal(0.5f, _sent[2].passingPosition.X, 2);
    }

    [Fact]
    public void TriggerSendersHearOnlyThePlayer()
    {
        var area = SceneObject.Create("Welcome");
        area.Add<BoxCollider>().IsTrigger = true;
        area.Add<Enter2DSender>();
        var stranger = SceneObject.Create("Cat");
        stranger.Transform.Position = new Vector3(5, 0, 0);
        stranger.Add<CircleCollider>().Radius = 0.2f;
        var player = SceneObject.Create("Hero");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(5, 0, 0);
        player.Add<CircleCollider>().Radius = 0.2f;
        _host.Step(2);
        // Both enter in the same step and differ only in name and tag, so a sender that heard the
        // cat would put a second Enter2D in the list.
        stranger.Transform.Position = Vector3.Zero;
        player.Transform.Position = Vector3.Zero;
        _host.Step(2);
        player.Transform.Position = new Vector3(5, 0, 0);
        _host.Step(2);
        Assert.Equal(new[] { EventMessage.EventType.Enter2D, EventMessage.EventType.Exit2D }, Types);
    }

    [Fact]
    public void ValueAndCustomSendersCarryTheirValues()
    {
        var o = SceneObject.Create("Dial");
        // Both calls publish at once: the messages are read below with no host step between.
        o.Add<ValueChangeEventSender>().ValueChange(0.25f);
        o.Add<FireCustomEventScript>().FireCustomEvent("OpenSesame");
        Assert.Equal(EventMessage.EventType.ValueChange, _sent[0].type);
        Assert.Equal(0.25f, _sent[0].passingFloat);
        Assert.Equal(EventMessage.EventType.Custom, _sent[1].type);
        Assert.Equal("OpenSesame", _sent[1].senderName);
        // A custom event carries its name in senderName, where other messages carry the object's
        // name, and leaves sender null.
        Assert.Null(_sent[1].sender);
    }

    [Theory]
    // marks on a slanted line: x clamped, y on the line
    [InlineData(true, 0f, 0f, 2f, 2f, 5f, 0f, 2f, 2f)]
    [InlineData(true, 0f, 0f, 2f, 2f, 1f, -3f, 1f, 1f)]
    // a vertical line falls back to clamping each axis; x stays at the marks' x
    [InlineData(true, 1f, 0f, 1f, 2f, 5f, 1.5f, 1f, 1.5f)]
    [InlineData(false, 0f, 0f, 2f, 2f, 5f, -1f, 2f, 0f)]
    public void DraggingKeepsToTheLimits(bool onLine, float x0, float y0, float x1, float y1, float px, float py, float ex, float ey)
    {
        var min = SceneObject.Create("Min"); min.Transform.Position = new Vector3(x0, y0, 0);
        var max = SceneObject.Create("Max"); max.Transform.Position = new Vector3(x1, y1, 0);
        var o = SceneObject.Create("Lever");
        var drag = o.Add<CommonDragSender>();
        drag.minPosTransform = min.Transform;
        drag.maxPosTransform = max.Transform;
        drag.dragOnLine = onLine;
        _host.Step();
        // Called without OnBeginDrag, so Dragging is the one message expected. In the second row
        // the pointer at (1, -3) keeps x = 1, and the line from (0, 0) to (2, 2) gives y = 1; the
        // pointer's own y is ignored.
        drag.OnDrag(new PointerEvent { Current = new PointerHit(null, null, new Vector3(px, py, 0), default) });
        Assert.Equal(ex, o.Transform.Position.X, 3);
        Assert.Equal(ey, o.Transform.Position.Y, 3);
        Assert.Equal(EventMessage.EventType.Dragging, Assert.Single(_sent).type);
    }

    [Fact]
    public void AFreeDragFollowsTheFingerAndPublishesOnlyItsStartAndEnd()
    {
        var o = SceneObject.Create("Gem");
        var drag = o.Add<CommonDragSender>();
        // With this set no limit marks are needed, and OnDrag moves the object without publishing
        // Dragging, unlike the limited drag above.
        drag.Notlimimit = true;
        _host.Step();
        var e = new PointerEvent { Current = new PointerHit(null, null, new Vector3(3, 4, 0), default) };
        drag.OnBeginDrag(e);
        drag.OnDrag(e);
        drag.OnEndDrag(e);
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.Position);
        Assert.Equal(new[] { EventMessage.EventType.StartDrag, EventMessage.EventType.DragEnd }, Types);
    }
}
