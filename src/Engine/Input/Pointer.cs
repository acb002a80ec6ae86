using System.Numerics;

namespace Engine;

/// <summary>The one pointer, sampled at the start of each frame. Polling works even while input is switched off.</summary>
public static class Pointer
{
    private sealed class State
    {
        public Vector2 Position, LastPosition;
        public bool Held, PressedThisFrame, ReleasedThisFrame;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Screen pixels, y down.</summary>
    public static Vector2 Position => S.Position;
    public static Vector2 LastPosition => S.LastPosition;
    public static bool Held => S.Held;
    public static bool PressedThisFrame => S.PressedThisFrame;
    public static bool ReleasedThisFrame => S.ReleasedThisFrame;
    public static int TouchCount => Held ? 1 : 0;

    internal static void Sample(IPointerSource source)
    {
        var s = S;
        var held = source.Held;
        s.LastPosition = s.Position;
        s.Position = source.Position;
        s.PressedThisFrame = held && !s.Held;
        s.ReleasedThisFrame = !held && s.Held;
        s.Held = held;
    }
}

/// <summary>
/// Global switch for pointer events. While off, nothing is delivered; a press under way when it goes off
/// gets its release (and drag end) once, at the next input phase.
/// </summary>
public static class InputRouter
{
    private sealed class State
    {
        public bool Enabled = true;
    }

    public static bool Enabled { get => EngineContext.Of<State>().Enabled; set => EngineContext.Of<State>().Enabled = value; }

    /// <summary>Movement from the press, in pixels of the 1920-high reference resolution, that starts a drag.</summary>
    public const float DragThreshold = 10f;
}

public static class Input
{
    /// <summary>
    /// Everything under the pointer, top first: UI graphics in draw order, then colliders by their sort key.
    /// The list is reused; it stays valid until the next frame.
    /// </summary>
    public static IReadOnlyList<PointerHit> RaycastAll() => InputRuntime.HitsNow();
}
