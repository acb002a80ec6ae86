using System.Numerics;

namespace Engine;

/// <summary>Pointer scripting: each helper steps frames as a real pointer would, pressing on one frame and releasing on a later one.</summary>
public sealed partial class HeadlessHost
{
    /// <summary>Moves the pointer to a screen point and holds it down for one frame.</summary>
    public void Press(Vector2 screen)
    {
        Pointer.Position = screen;
        Pointer.Held = true;
        Step();
    }

    /// <summary>Moves the pointer (held or not) and steps one frame.</summary>
    public void Move(Vector2 screen)
    {
        Pointer.Position = screen;
        Step();
    }

    /// <summary>Lets go where the pointer is and steps one frame.</summary>
    public void Release()
    {
        Pointer.Held = false;
        Step();
    }

    public void Release(Vector2 screen)
    {
        Pointer.Position = screen;
        Release();
    }

    /// <summary>Press on one frame, release on the next, at a screen point.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>Taps where the main camera shows a world point.</summary>
    public void TapWorld(Vector2 world) => Tap(View.Of(Camera.Main).WorldToScreenPoint(world));

    /// <summary>Presses at one point, moves in equal steps over the given frames, then releases at the end point.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Press(from);
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++) Move(Vector2.Lerp(from, to, i / (float)frames));
        Release();
    }

    /// <summary>Taps the centre of an object's UI rect, else of its collider. False (and a warning) when it has neither.</summary>
    public bool TapObject(SceneObject obj)
    {
        if (!ScreenPointOf(obj, out var screen))
        {
            Log.Warn($"TapObject: {obj.Path} has no rect or collider to tap");
            return false;
        }
        Tap(screen);
        return true;
    }

    /// <summary>Where an object's rect centre (or collider centre) appears on screen.</summary>
    public static bool ScreenPointOf(SceneObject obj, out Vector2 screen)
    {
        screen = default;
        if (obj == null || !obj.IsAlive) return false;
        if (obj.Transform is UiRect rect)
        {
            Canvas.SyncAll();
            Camera? cam = null;
            for (var o = obj; o != null; o = o.Parent)
                if (o.Get<Canvas>() is { Enabled: true } cv) cam = cv.RootCanvas.ViewCamera;
            cam ??= Camera.Main;
            screen = View.Of(cam).WorldToScreenPoint(rect.TransformPoint(rect.Rect.Center));
            return true;
        }
        var col = obj.Get<Collider2D>();
        if (col == null) return false;
        screen = View.Of(Camera.Main).WorldToScreenPoint(col.WorldCenter);
        return true;
    }
}
