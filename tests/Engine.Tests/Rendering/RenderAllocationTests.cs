/*
 * Measures that rebuilding a render list for an unchanged set of objects allocates no managed
 * memory, even while sprites move and change order. The scene mixes 300 sprites in three sort
 * groups with a canvas of 30 images, and one RenderList is reused for all builds.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Rendering;

public sealed class RenderAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SteadyBuildAllocatesNothingEvenWhileThingsMoveAndResort()
    {
        Camera();
        var shared = SpriteOf("atlas", 64, 64);
        var sprites = new List<SpriteView>();
        for (var g = 0; g < 3; g++)
        {
            var group = SceneObject.Create("Group" + g);
            group.Add<SortGroup>().Order = g;
            for (var i = 0; i < 100; i++)
            {
                var sv = SpriteAt($"S{g}_{i}", group, i % 2 == 0 ? "Default" : "Foreground", i % 7, i * 0.03f - 1.5f, g - 1);
                if (i % 3 == 0) sv.Sprite = shared;
                sprites.Add(sv);
            }
        }
        var canvas = CanvasAt("Canvas");
        canvas.Owner.Add<UiGroup>().Alpha = 0.9f;
        for (var i = 0; i < 30; i++)
        {
            var img = ImageAt("I" + i, canvas.Owner, new(20 + i * 15, 300), new(40, 40));
            // The cast cycles the images through the enum values 0, 1 and 2, so several ways of
            // building an image are measured.
            img.Type = (ImageType)(i % 3);
            img.FillAmount = 0.6f;
        }

        var list = new RenderList();
        // Warm-up builds keep one-time costs, such as growing the list's buffers, out of the
        // measurement.
        for (var i = 0; i < 3; i++) RenderRuntime.Build(list);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 20; frame++)
        {
            sprites[frame].Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            sprites[frame * 3].Order = 10 + frame; // depth sorting rewrites orders every frame
            RenderRuntime.Build(list);
        }
        // Read before the assertions, which may allocate on this same thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a zero that comes from drawing nothing: 300 sprites at 6 vertices each
        // make at least 1800.
        Assert.True(list.VertexCount >= 300 * 6);
    }
}
