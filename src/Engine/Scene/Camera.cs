using System.Numerics;

namespace Engine;

/// <summary>Orthographic camera. The main camera maps world units to the screen: y up in the world, y down on screen.</summary>
public sealed class Camera : Component
{
    private sealed class State
    {
        public readonly List<Camera> All = new();
    }

    private static List<Camera> All => EngineContext.Of<State>().All;

    /// <summary>Half the view height in world units.</summary>
    public float OrthoSize { get; set; } = 9.6f;
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);
    public int Depth { get; set; }

    public float Aspect => Screen.Height == 0 ? 1f : Screen.Width / (float)Screen.Height;

    /// <summary>The enabled camera with the lowest depth, or null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in All)
                if (c.IsActiveAndEnabled && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => OrthoSize * 2f / Math.Max(1, Screen.Height);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var p = Transform.Position;
        var upp = UnitsPerPixel;
        return new Vector2(p.X + (screen.X - Screen.Width * 0.5f) * upp, p.Y - (screen.Y - Screen.Height * 0.5f) * upp);
    }

    public Vector3 ScreenToWorld(Vector2 screen, float z) { var w = ScreenToWorld(screen); return new Vector3(w.X, w.Y, z); }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var p = Transform.Position;
        var ppu = 1f / UnitsPerPixel;
        return new Vector2(Screen.Width * 0.5f + (world.X - p.X) * ppu, Screen.Height * 0.5f - (world.Y - p.Y) * ppu);
    }

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(new Vector2(world.X, world.Y));

    /// <summary>The world rectangle the camera sees.</summary>
    public RectF ViewRect
    {
        get
        {
            var h = OrthoSize * 2f;
            var w = h * Aspect;
            var p = Transform.Position;
            return new RectF(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    protected internal override void OnCreated() => All.Add(this);
    protected internal override void OnDestroyed() => All.Remove(this);
}
