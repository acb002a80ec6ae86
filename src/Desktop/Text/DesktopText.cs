namespace Roomlight.Desktop;

/// <summary>Draws glyph runs of the render list with the shipped fonts.</summary>
internal static class DesktopText
{
    internal static void DrawGlyphs(RenderList list, in DrawCommand command) { }
    internal static void Unload() { }
}
