/*
 * Keeps the current drawable size in per-context state and raises Resized from SetSize after both
 * dimensions are stored, so handlers read the new values.
 */
namespace Engine;

/// <summary>The drawable area in pixels, set by the backend or the headless host.</summary>
public static class Screen
{
    private sealed class State
    {
        public int Width = 540;
        public int Height = 960;
        public Action? Resized;
    }

    private static State S => EngineContext.Of<State>();

    public static int Width => S.Width;
    public static int Height => S.Height;

    public static event Action? Resized
    {
        add => S.Resized += value;
        remove => S.Resized -= value;
    }

    public static void SetSize(int width, int height)
    {
        // Sizes of zero or less are ignored, leaving the last valid size in place without an
        // event.
        if (width <= 0 || height <= 0) return;
        var s = S;
        if (width == s.Width && height == s.Height) return;
        s.Width = width;
        s.Height = height;
        s.Resized?.Invoke();
    }
}
