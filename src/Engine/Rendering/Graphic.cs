using System.Numerics;

namespace Engine;

/// <summary>What a UI graphic needs to emit its geometry: where its rect lands on screen and the inherited alpha.</summary>
public readonly struct UiEmitContext(Matrix3x2 localToScreen, float alpha, float canvasScale)
{
    /// <summary>Maps the graphic's local rect space (y up) to screen pixels (y down).</summary>
    public readonly Matrix3x2 LocalToScreen = localToScreen;
    /// <summary>Product of the enclosing groups' alpha.</summary>
    public readonly float Alpha = alpha;
    /// <summary>Screen pixels per unit of the root canvas, without the scales of the objects below it.</summary>
    public readonly float CanvasScale = canvasScale;

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreen);
}

/// <summary>Base of drawable UI elements (image, text). Drawn in tree order inside their canvas.</summary>
public abstract class Graphic : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Appends this graphic's geometry to the list.</summary>
    public abstract void Emit(in UiEmitContext ctx, RenderList list);

    /// <summary>Hit test in the graphic's local rect space; the rect by default.</summary>
    public virtual bool HitLocal(Vector2 local) => Rect is { } r && r.Rect.Contains(local);
}
