/*
 * Loads a scene template from JSON and checks that its colliders pair through a trigger stream in
 * one host step and then answer a ray.
 */
using Roomlight.Engine.Tests.Content;

namespace Roomlight.Engine.Tests.Physics;

public sealed class AuthoredColliderTests : IDisposable
{
    private readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void CollidersAuthoredInContentPairAndMeetRays()
    {
        // Layers 6 and 2 share bit 1, so the two pair. The ball's lowest point, y 0.2, reaches the
        // fence only because the edge is 0.25 thick.
        _f.Template("t", """
            { "name": "Room", "children": [
                { "name": "Fence", "components": [
                  { "$type": "EdgeCollider", "Points": [[-2, 0], [2, 0]], "EdgeRadius": 0.25, "IsTrigger": true, "Layers": 6 } ] },
                { "name": "Ball", "transform": { "pos": [1, 0.6] }, "components": [
                  { "$type": "CircleCollider", "Radius": 0.4, "Layers": 2 } ] } ] }
            """);
        var room = Templates.Instantiate(_f.Load<Template>("t"), null);
        var fence = room.FindChild("Fence")!.Get<EdgeCollider>()!;
        var entered = new List<string>();
        Triggers.Entered(fence).Subscribe(c => entered.Add(c.Name));
        _f.Host.Step();
        Assert.Equal(new[] { "Ball" }, entered);
        Assert.Empty(_f.LoggedErrors);
        // Mask 4 is bit 2, which only the fence has; its lower side lies at y -0.25, hence 2.75.
        var hit = Physics2D.Ray(new System.Numerics.Vector2(0, -3), System.Numerics.Vector2.UnitY, 100, 4);
        Assert.Equal(2.75f, hit!.Value.Distance, 4);
    }
}
