using System.Numerics;

namespace Roomlight.Engine.Tests.Rendering;

/// <summary>
/// Small scene builders. The host is 540×960 and the camera's ortho size is 4.8, so one world unit is 100 screen
/// pixels; a camera-mode canvas is 1080×1920 units, so one canvas unit is half a pixel.
/// </summary>
internal static class SceneKit
{
    public static Camera Camera(float x = 0, float y = 0)
    {
        var o = SceneObject.Create("Camera");
        var c = o.Add<Camera>();
        c.OrthoSize = 4.8f;
        o.Transform.Position = new Vector3(x, y, -10);
        return c;
    }

    public static Sprite SpriteOf(string key, int w = 100, int h = 100) => Sprite.FromTexture(new Texture(key, null, w, h));

    public static SpriteView SpriteAt(string name, SceneObject? parent, string layer = "Default", int order = 0, float x = 0, float y = 0)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var sv = o.Add<SpriteView>();
        sv.Sprite = SpriteOf(name);
        sv.LayerName = layer;
        sv.Order = order;
        return sv;
    }

    public static Canvas CanvasAt(string name, SceneObject? parent = null, string layer = "UI", int order = 0)
    {
        var o = SceneObject.CreateUi(name, parent);
        var c = o.Add<Canvas>();
        c.LayerName = layer;
        c.Order = order;
        return c;
    }

    /// <summary>A UI object centred on a screen point with a size in screen pixels (inside a camera-mode canvas).</summary>
    public static SceneObject UiAt(string name, SceneObject parent, Vector2 screenCentre, Vector2 screenSize)
    {
        var o = SceneObject.CreateUi(name, parent);
        var r = o.Rect!;
        var parentCentre = parent.Rect != null && parent.Get<Canvas>() == null ? HeadlessHostCentre(parent) : new Vector2(270, 480);
        r.AnchoredPosition = new Vector2(screenCentre.X - parentCentre.X, parentCentre.Y - screenCentre.Y) * 2f;
        r.SizeDelta = screenSize * 2f;
        return o;
    }

    private static Vector2 HeadlessHostCentre(SceneObject o) => HeadlessHost.ScreenPointOf(o, out var p) ? p : new Vector2(270, 480);

    public static Image ImageAt(string name, SceneObject parent, Vector2 screenCentre, Vector2 screenSize, bool withSprite = true)
    {
        var img = UiAt(name, parent, screenCentre, screenSize).Add<Image>();
        if (withSprite) img.Sprite = SpriteOf(name);
        return img;
    }

    /// <summary>Texture keys of the draw commands, in draw order.</summary>
    public static string[] DrawnKeys(RenderList list)
    {
        var r = new string[list.CommandCount];
        for (var i = 0; i < list.CommandCount; i++) r[i] = list.Commands[i].Texture?.Key ?? "-";
        return r;
    }

    public static RenderList Build()
    {
        var list = new RenderList();
        RenderRuntime.Build(list);
        return list;
    }
}
