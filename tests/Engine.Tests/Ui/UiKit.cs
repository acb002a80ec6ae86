using System.Numerics;

namespace Roomlight.Engine.Tests.Ui;

/// <summary>
/// UI scenes on a 540×960 host: the camera-mode canvas is 1080×1920 units, so one canvas unit is half a pixel and
/// canvas point (x, y) from the centre is screen point (270 + x/2, 480 − y/2).
/// </summary>
internal static class UiKit
{
    public static SceneObject Canvas()
    {
        var cam = SceneObject.Create("Camera").Add<Camera>();
        cam.OrthoSize = 4.8f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var o = SceneObject.CreateUi("Canvas");
        o.Add<Canvas>();
        return o;
    }

    /// <summary>A rect centred at a point of its parent's local space (canvas units).</summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.AnchoredPosition = new Vector2(x, y);
        o.Rect.SizeDelta = new Vector2(w, h);
        return o;
    }

    public static Vector2 Screen(float canvasX, float canvasY) => new(270 + canvasX / 2, 480 - canvasY / 2);

    /// <summary>A child's box in its parent measured from the parent's top-left corner, y down: "x,y,w,h".</summary>
    public static string Placement(SceneObject child)
    {
        var c = child.Rect!;
        var p = ((UiRect)child.Parent!.Transform).Rect;
        var lp = c.LocalPosition;
        var r = c.Rect;
        var x = lp.X + r.X - p.X;
        var y = p.YMax - (lp.Y + r.YMax);
        return $"{F(x)},{F(y)},{F(r.Width)},{F(r.Height)}";
        static string F(float v) => MathF.Round(v, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
