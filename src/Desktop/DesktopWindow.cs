using Raylib_cs;

namespace Roomlight.Desktop;

/// <summary>
/// The portrait window. The game view fills it while its height/width ratio lies between 16:9 and 20:9, the range
/// the game's layouts adapt to; beyond that the view keeps the nearest allowed ratio, centred on black bars.
/// </summary>
internal sealed class DesktopWindow : IWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float MinAspect = 16f / 9f;
    public const float MaxAspect = 20f / 9f;
    private const float MonitorShare = 0.9f;

    public int ViewX { get; private set; }
    public int ViewY { get; private set; }
    public int ViewWidth { get; private set; }
    public int ViewHeight { get; private set; }
    public bool CloseRequested { get; private set; }
    public bool Focused { get; private set; } = true;
    public bool Minimized { get; private set; }

    public void Open(int? width, int? height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width ?? DefaultWidth, height ?? DefaultHeight, "Roomlight");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DefaultWidth / 3, DefaultHeight / 3);
        if (width == null) FitToMonitor();
        Raylib.SetTargetFPS(App.TargetFrameRate);
        Poll();
    }

    /// <summary>Keeps the default size where it fits; on a smaller monitor, the largest 9:16 window that does.</summary>
    private static void FitToMonitor()
    {
        var m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var h = (int)MathF.Min(DefaultHeight, MathF.Min(mh * MonitorShare, mw * MonitorShare * 16f / 9f));
        var w = (int)MathF.Round(h * 9f / 16f);
        if (w == DefaultWidth && h == DefaultHeight) return;
        Raylib.SetWindowSize(w, h);
        var pos = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + (mh - h) / 2);
    }

    public void Poll()
    {
        CloseRequested = Raylib.WindowShouldClose();
        Focused = Raylib.IsWindowFocused();
        Minimized = Raylib.IsWindowMinimized();
        var (x, y, w, h) = FitView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (w > 0 && h > 0) (ViewX, ViewY, ViewWidth, ViewHeight) = (x, y, w, h);
    }

    /// <summary>The view rectangle inside a window of this size.</summary>
    public static (int X, int Y, int W, int H) FitView(int windowW, int windowH)
    {
        if (windowW <= 0 || windowH <= 0) return (0, 0, 0, 0);
        int w = windowW, h = windowH;
        var ratio = windowH / (float)windowW;
        if (ratio < MinAspect) w = Math.Min(windowW, (int)MathF.Round(windowH / MinAspect));
        else if (ratio > MaxAspect) h = Math.Min(windowH, (int)MathF.Round(windowW * MaxAspect));
        return ((windowW - w) / 2, (windowH - h) / 2, w, h);
    }

    public void Close() => Raylib.CloseWindow();
}
