namespace Roomlight.Engine;

/// <summary>The drawable area in pixels, set by the backend or the headless host.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;
    public static int Height { get; private set; } = 960;

    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    internal static void Reset() { Width = 540; Height = 960; Resized = null; }
}
