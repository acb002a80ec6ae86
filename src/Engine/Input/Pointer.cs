using System.Numerics;

namespace Roomlight.Engine;

/// <summary>The one pointer, sampled at the start of each frame. Polling works even while input is switched off.</summary>
public static class Pointer
{
    /// <summary>Screen pixels, y down.</summary>
    public static Vector2 Position { get; private set; }
    public static Vector2 LastPosition { get; private set; }
    public static bool Held { get; private set; }
    public static bool PressedThisFrame { get; private set; }
    public static bool ReleasedThisFrame { get; private set; }
    public static int TouchCount => Held ? 1 : 0;

    internal static void Sample(IPointerSource source)
    {
        var held = source.Held;
        LastPosition = Position;
        Position = source.Position;
        PressedThisFrame = held && !Held;
        ReleasedThisFrame = !held && Held;
        Held = held;
    }

    internal static void Reset()
    {
        Position = LastPosition = Vector2.Zero;
        Held = PressedThisFrame = ReleasedThisFrame = false;
    }
}

/// <summary>
/// Global switch for pointer events. While off, nothing is delivered; a press under way when it goes off
/// gets its release (and drag end) once, at the next input phase.
/// </summary>
public static class InputRouter
{
    public static bool Enabled { get; set; } = true;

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
