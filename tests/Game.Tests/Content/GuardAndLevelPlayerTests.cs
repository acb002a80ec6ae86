using System.Numerics;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>The guards meet the shipped level player: they find it by its tag and see it by its own collider.</summary>
public sealed class GuardAndLevelPlayerTests : IDisposable
{
    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    [Fact]
    public void AGuardLookingAtTheLevelPlayerSeesItAndTheTwoFacedGuardFindsIt()
    {
        _play.Enter("Level01");
        var player = _play.Root._playerMovementController!.Owner;
        var at = player.Transform.Position;

        // A cone facing the player from two units to its left.
        var guard = SceneObject.Create("Guard", _play.Root.Owner);
        guard.Transform.Position = at - new Vector3(2, 0, 0);
        var view = SceneObject.Create(EnemyPatrolController.ViewAreaName, guard);
        view.Transform.LocalPosition = Vector3.Zero;
        var cone = view.Add<PolygonCollider>();
        cone.Points = [Vector2.Zero, new Vector2(4, -2), new Vector2(4, 2)];
        cone.IsTrigger = true;
        var c = guard.Add<EnemyPatrolController>();
        c.recorderID = "t_guard";
        c.discoverArea = cone;
        var twoFaced = SceneObject.Create("TwoFaced", _play.Root.Owner).Add<EnemyPatrolInLevel26>();
        _play.Host.Step(3);

        // The guard stands on the world's walk area (and here inside the caretaker's tap box): neither hides the player.
        Assert.True(c.Warning);
        Assert.Same(player.Transform, c.playerTransform);
        Assert.Same(player.Transform, twoFaced.playerTransform);
    }
}
