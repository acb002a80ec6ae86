/*
 * Checks how position link targets find a named source and take over its world position. Each test
 * builds a small scene on its own GameHost through the Source and Target helpers, then steps
 * frames by hand before reading positions. The pending list and the link map are static on the
 * linker, so the tests read them there to see whether a target is waiting or linked.
 */
using System.Numerics;

namespace Roomlight.Game.Tests;

public sealed class PositionLinkerTests : IDisposable
{
    private readonly GameHost _host = new();

    public PositionLinkerTests()
    {
        SceneObject.Create("Camera");
        TransformWorldPositionLinker.init();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Moves its object in the component phase, before the late phase of the same frame.</summary>
    public sealed class Mover : Component
    {
        public Vector3 to;
        protected override void OnUpdate() => Transform.Position = to;
    }

    private static TransformWorldPositionLinker Source(string name, Vector3 at, SceneObject? parent = null)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.Position = at;
        o.Add<TransformWorldPositionLinker>().isSource = true;
        return o.Get<TransformWorldPositionLinker>()!;
    }

    private static SceneObject Target(string name, string source)
    {
        var o = SceneObject.Create(name);
        // A tilt the link must leave alone: the first test reads 30 back after the position has
        // been copied.
        o.Transform.LocalRotationZ = 30;
        TransformWorldPositionLinker.AddLinkTarget(o.Transform, source);
        return o;
    }

    [Fact]
    public void ATargetWaitingForItsSourceLinksAtTheFirstPassAfterTheSourceRegistersAndFollowsItInTheLatePhase()
    {
        var mark = Target("TalkMark", "@char_1_pos");
        _host.Step(3);
        Assert.Single(TransformWorldPositionLinker.pendingList);
        Assert.Equal(Vector3.Zero, mark.Transform.Position);

        var holder = SceneObject.Create("Room");
        // With the parent at x = 10, the source's local x is 2 while its world x is 12, so copying
        // local values would fail the check below.
        holder.Transform.Position = new Vector3(10, 0, 0);
        var source = Source("@char_1_pos", new Vector3(12, 3, 0), holder);
        var mover = source.Owner.Add<Mover>();
        // Set before the step, because Mover writes its position at each update and a default of
        // zero would drag the source to the origin.
        mover.to = new Vector3(12, 3, 0);
        _host.Step();
        Assert.True(mark.Get<TransformWorldPositionLinker>()!.linked);
        Assert.Empty(TransformWorldPositionLinker.pendingList);
        Assert.Contains(_host.Logged, l => l.Message == "@char_1_pos Position Linked");
        Assert.Equal(new Vector3(12, 3, 0), mark.Transform.Position);

        mover.to = new Vector3(-4, 8, 0);
        // One step only: the source moves in this frame's update, so the target matches only if it
        // is placed later in the same frame.
        _host.Step();
        Assert.Equal(new Vector3(-4, 8, 0), mark.Transform.Position);
        Assert.Equal(30f, mark.Transform.LocalRotationZ);
    }

    [Fact]
    public void TargetsOfADestroyedSourceWaitForTheNextRegistrationAndThenFindASourceOfTheSameName()
    {
        var first = Source("@LevelRootPos", new Vector3(1, 1, 0));
        var mask = Target("Mask", "@LevelRootPos");
        _host.Step(2);
        Assert.Equal(new Vector3(1, 1, 0), mask.Transform.Position);

        first.Owner.Destroy();
        _host.Step(2);
        Assert.False(mask.Get<TransformWorldPositionLinker>()!.linked);
        Assert.Single(TransformWorldPositionLinker.pendingList);
        Assert.Empty(TransformWorldPositionLinker.linkMap);

        Source("@LevelRootPos", new Vector3(5, 6, 0));
        _host.Step();
        Assert.Equal(new Vector3(5, 6, 0), mask.Transform.Position);

        mask.Destroy();
        _host.Step();
        Assert.Empty(TransformWorldPositionLinker.pendingList);
        // A name may keep its entry in the map; only its set of targets has to be empty.
        Assert.All(TransformWorldPositionLinker.linkMap.Values, set => Assert.Empty(set));
    }

    [Fact]
    public void TwoSourcesOfOneNameLinkTargetsToTheFirstRegistered()
    {
        Source("@spot", new Vector3(1, 0, 0));
        // Lets the first source register before the second exists, which fixes their order.
        _host.Step();
        Source("@spot", new Vector3(2, 0, 0));
        var t = Target("T", "@spot");
        _host.Step(2);
        Assert.Equal(new Vector3(1, 0, 0), t.Transform.Position);
    }
}
