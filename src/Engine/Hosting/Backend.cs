namespace Engine;

/// <summary>The platform window as the frame loop sees it. The engine itself never opens one.</summary>
public interface IWindow
{
    /// <summary>The game view inside the window, in pixels; it becomes <see cref="Screen"/>'s size.</summary>
    int ViewWidth { get; }
    int ViewHeight { get; }
    bool CloseRequested { get; }
    bool Focused { get; }
    /// <summary>Minimised or otherwise hidden: the app counts as paused.</summary>
    bool Minimized { get; }
    /// <summary>Reads the platform's state once per frame (size, focus, close button).</summary>
    void Poll();
}

/// <summary>Draws a finished render list. Only the backend implements it.</summary>
public interface IRenderer
{
    void Draw(RenderList list);
}
