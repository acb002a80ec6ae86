using System.Numerics;
using Raylib_cs;

namespace Roomlight.Desktop;

/// <summary>The mouse as the game's one touch: position in view pixels, the left button as the finger.</summary>
internal sealed class MousePointer : IPointerSource
{
    public Vector2 Position { get; private set; }
    public bool Held { get; private set; }

    public void Update(DesktopWindow window)
    {
        var p = Raylib.GetMousePosition();
        Position = new Vector2(p.X - window.ViewX, p.Y - window.ViewY);
        Held = Raylib.IsMouseButtonDown(MouseButton.Left);
    }
}
