/*
 * Checks how local position, rotation and scale combine with a parent's, and how a UI rect gets
 * its size and corners from anchors, pivot and parent. Each test builds a tiny hierarchy, writes
 * one side of the relation (local, world or offset values) and reads back the other. xUnit creates
 * a new instance of the class for each test case, so the host is set up before the test body and
 * disposed after it.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPositionFollowsParentRotationAndScaleAndSurvivesReparenting()
    {
        var parent = SceneObject.Create("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotationZ = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = SceneObject.Create("C", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var p = child.Transform.Position;
        // The child's (1, 0) is scaled by 2 to (2, 0), turned 90 degrees to (0, 2), then moved by
        // the parent's (10, 0) to (10, 2).
        Near(new Vector2(10, 2), new Vector2(p.X, p.Y));
        Assert.Equal(90f, child.Transform.RotationZ, 3);

        // Without a parent, local and world values coincide, so keeping the world pose must move
        // the old parent's 90 degrees and scale of 2 into the child's own local values.
        child.SetParent(null, keepWorld: true);
        p = child.Transform.Position;
        Near(new Vector2(10, 2), new Vector2(p.X, p.Y));
        Assert.Equal(90f, child.Transform.LocalRotationZ, 3);
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);

        // Moving the old parent no longer moves the child.
        parent.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector2(10, 2), new Vector2(child.Transform.Position.X, child.Transform.Position.Y));
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-720f, 0f)]
    public void RotationReadsBackInZeroTo360(float set, float expected)
    {
        // Whole turns are removed and negatives wrapped: 725 - 2 * 360 = 5 and -90 + 360 = 270. A
        // full 360 reads as 0, so the upper end is excluded.
        var o = SceneObject.Create("O");
        o.Transform.LocalRotationZ = set;
        Assert.Equal(expected, o.Transform.LocalRotationZ, 3);
    }

    [Fact]
    public void SettingWorldPositionUnderATransformedParentRoundTrips()
    {
        var parent = SceneObject.Create("P");
        parent.Transform.LocalPosition = new Vector3(3, 4, 0);
        parent.Transform.LocalRotationZ = 30;
        // A mirrored, uneven scale together with a rotation makes the order of the inverse steps
        // matter; a uniform scale would hide a wrong order.
        parent.Transform.LocalScale = new Vector3(-1.5f, 0.5f, 1);
        var child = SceneObject.Create("C", parent);
        child.Transform.Position = new Vector3(-2, 7, 0);
        Near(new Vector2(-2, 7), new Vector2(child.Transform.Position.X, child.Transform.Position.Y));
        var local = parent.Transform.InverseTransformPoint(new Vector2(-2, 7));
        Near(local, new Vector2(child.Transform.LocalPosition.X, child.Transform.LocalPosition.Y));
    }

    [Fact]
    public void RectFollowsAnchorsPivotAndParentSize()
    {
        var root = SceneObject.CreateUi("Root");
        root.Rect!.SizeDelta = new Vector2(1080, 1920);
        var bar = SceneObject.CreateUi("Bar", root);
        var r = bar.Rect!;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = new Vector2(-40, 200);
        r.AnchoredPosition = new Vector2(0, -10);
        // The anchors span the parent's width, so the width is 1080 - 40 = 1040; vertically they
        // coincide, so the height is the 200 of SizeDelta alone.
        Assert.Equal(new Vector2(1040, 200), r.Size);
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        // The root is centred on the origin, so its top is at 960. The bar's top pivot sits 10
        // below that, at 950, and its bottom at 750. Corner 0 is bottom left, corner 2 top right.
        Near(new Vector2(-520, 750), c[0]);
        Near(new Vector2(520, 950), c[2]);

        root.Rect.SizeDelta = new Vector2(1000, 1000);
        r.GetWorldCorners(c);
        // With a 1000 by 1000 root the width is 960, so the right edge is at 480 and the top at
        // 500 - 10 = 490.
        Near(new Vector2(480, 490), c[2]);

        // Both side insets were 20; moving the left edge must leave the right one at -20.
        r.OffsetMin = new Vector2(10, r.OffsetMin.Y);
        Assert.Equal(10f, r.OffsetMin.X, 3);
        Assert.Equal(-20f, r.OffsetMax.X, 3);
    }
}
