namespace Engine;

/// <summary>An invisible graphic over its rect that takes presses and taps so nothing beneath (or above it in the tree) gets them.</summary>
public sealed class InputBlocker : Graphic, IPressHandler, IClickHandler
{
    public override void Emit(in UiEmitContext ctx, RenderList list) { }

    void IPressHandler.OnPress(PointerEvent e) { }
    void IClickHandler.OnClick(PointerEvent e) { }
}
