using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The elevator trigger across leaving and returning, the portal squash and the room's decorative fish.</summary>
public sealed class ElevatorAndPortalTests : IDisposable
{
    private readonly SyncedKit _k = new();
    private readonly NodeController _lift;
    private string _saveId = "t_lift";

    public ElevatorAndPortalTests() => _lift = _k.Node("Lift");

    public void Dispose() => _k.Dispose();

    private void Elevator(SyncedKit k)
    {
        var e = k.WorldObject("Elevator").Add<ElevatorController>();
        e.saveID = _saveId;
        e.elevatorNode = _lift;
    }

    private int Lifts => _k.Runs.Count(r => r == "+Lift");

    [Fact]
    public void TheElevatorFiresOnceAfterItsDelayAndALeaveWithinTheDelayLetsItFireNextTime()
    {
        _k.Build(Elevator);
        _k.Seconds(1);
        // Gone before the delay is up: nothing fires later and nothing is saved.
        _k.Rebuild();
        _k.Seconds(2.8);
        Assert.Equal(0, Lifts);
        Assert.False(SaveHandler.GetTempData(_saveId, false));
        _k.Seconds(0.3);
        Assert.Equal(1, Lifts);
        Assert.True(SaveHandler.GetTempData(_saveId, false));

        _k.Rebuild();
        _k.Seconds(10);
        Assert.Equal(1, Lifts);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void AnElevatorWithoutAKeyFiresAtEveryVisit()
    {
        _saveId = "";
        _k.Build(Elevator);
        _k.Seconds(3.1);
        _k.Rebuild();
        _k.Seconds(3.1);
        Assert.Equal(2, Lifts);
    }

    [Fact]
    public void ThePortalSquashesTheCharacterAtTheJumpAndRestoresItAfter()
    {
        传送门人物动画控制 portal = null!;
        _k.Build(k =>
        {
            var c = k.WorldObject("Traveller");
            c.Transform.LocalScale = new Vector3(0.7f, 0.7f, 2f);
            portal = c.Add<传送门人物动画控制>();
        });
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "传送门开始传送"));
        _k.Seconds(0.35);
        Assert.Equal(new Vector3(0f, 3f, 2f), portal.Transform.LocalScale);
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "别的事件"));
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "传送门结束传送"));
        _k.Seconds(0.35);
        Assert.Equal(new Vector3(0.7f, 0.7f, 2f), portal.Transform.LocalScale);

        // Gone with its scene, it hears nothing more.
        _k.Rebuild();
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "传送门开始传送"));
        _k.Seconds(0.35);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void DecorativeFishSwimWithinTheirRangeFacingTheWayTheyGo()
    {
        Rng.Seed(3);
        FishInSceneAnim pond = null!;
        _k.Build(k =>
        {
            pond = k.WorldObject("Pond").Add<FishInSceneAnim>();
            pond.leftDown = k.WorldObject("L").Transform;
            pond.leftDown.Position = new Vector3(-2f, 0f, 0f);
            pond.rightUp = k.WorldObject("R").Transform;
            pond.rightUp.Position = new Vector3(2f, 1f, 0f);
            for (var i = 0; i < 2; i++)
            {
                var f = k.WorldObject("Fish" + i);
                f.Transform.Position = new Vector3(0f, 0.3f * i, 0f);
                pond.fishList.Add(f.Transform);
            }
        });
        var fish = pond.fishList[0]!;
        for (var leg = 0; leg < 6; leg++)
        {
            var from = fish.Position.X;
            _k.Seconds(2.5);
            var mid = fish.Position.X;
            // x scale 1 faces left.
            if (mid < from - 0.01f) Assert.Equal(1f, fish.LocalScale.X);
            if (mid > from + 0.01f) Assert.Equal(-1f, fish.LocalScale.X);
            _k.Seconds(2.5);
            Assert.InRange(fish.Position.X, -2f, 2f);
            Assert.Equal(0f, fish.Position.Y, 3);
        }
        Assert.Equal(0.3f, pond.fishList[1]!.Position.Y, 3);
        Assert.Empty(_k.Errors);
    }
}
