using System.Numerics;

namespace Engine;

/// <summary>Conversions between screen pixels and the local space of UI rects.</summary>
public static class UiSpace
{
    /// <summary>The camera a UI object is seen through: that of its outermost canvas, else the main camera.</summary>
    public static Camera? CameraOf(SceneObject o)
    {
        Canvas? outer = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: true, Destroyed: false } cv) { outer = cv; break; }
        }
        return outer != null ? outer.ViewCamera : Camera.Main;
    }

    /// <summary>A screen point (pixels, y down) in the local space of a transform.</summary>
    public static Vector2 ScreenToLocal(Transform t, Vector2 screen) =>
        t.InverseTransformPoint(View.Of(CameraOf(t.Owner)).ScreenToWorld(screen));

    /// <summary>The screen-aligned box around a rect, in pixels.</summary>
    internal static RectF ScreenBounds(UiRect rect, in Matrix3x2 worldToScreen)
    {
        var r = rect.Rect;
        var m = rect.WorldMatrix * worldToScreen;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min, max);
    }
}
