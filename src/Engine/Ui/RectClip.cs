using System.Numerics;

namespace Engine;

/// <summary>
/// Clips its object's subtree to its rect: drawing by a scissor box, and pointer hits, which must fall inside.
/// Nested clips intersect. The scissor is screen-aligned, so a rotated clip cuts to its bounding box.
/// </summary>
public sealed class RectClip : Component, IHitClip
{
    public bool ContainsWorldPoint(Vector2 worldPoint) => Rect is not { } r || r.ContainsWorldPoint(worldPoint);

    /// <summary>The scissor box in screen pixels.</summary>
    internal RectF ScreenRect(in Matrix3x2 worldToScreen) =>
        Rect is { } r ? UiSpace.ScreenBounds(r, worldToScreen) : new RectF(0, 0, Screen.Width, Screen.Height);
}
