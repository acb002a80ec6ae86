using System.Numerics;

namespace Engine;

/// <summary>What the pointer is over: the object hit (null over nothing), the graphic or collider hit, and where.</summary>
public readonly record struct PointerHit(SceneObject? Object, Component? Source, Vector3 WorldPosition, Vector2 ScreenPosition);

/// <summary>Data of one pointer event.</summary>
public sealed class PointerEvent
{
    public Vector2 ScreenPos { get; init; }
    public Vector2 PressScreenPos { get; init; }
    /// <summary>Screen movement since the previous frame.</summary>
    public Vector2 Delta { get; init; }
    /// <summary>The top hit now; over nothing its world position is the camera's screen-to-world point at z = 0.</summary>
    public PointerHit Current { get; init; }
    /// <summary>The top hit when the press began.</summary>
    public PointerHit PressHit { get; init; }
    public Camera? Camera { get; init; }
}

// Receivers: the first object up the chain from the top hit with an enabled component implementing the handler;
// every such component on it receives the event, in listed order.

public interface IPressHandler { void OnPress(PointerEvent e); }
/// <summary>Always delivered to the press target, wherever the pointer is released.</summary>
public interface IReleaseHandler { void OnRelease(PointerEvent e); }
/// <summary>Delivered when press and release find the same click target and no drag began.</summary>
public interface IClickHandler { void OnClick(PointerEvent e); }
/// <summary>Enter and exit follow the top hit while the pointer is held.</summary>
public interface IEnterHandler { void OnEnter(PointerEvent e); }
public interface IExitHandler { void OnExit(PointerEvent e); }
/// <summary>Delivered to the drag target at once on press, before any movement.</summary>
public interface IDragPrepareHandler { void OnDragPrepare(PointerEvent e); }
public interface IDragBeginHandler { void OnDragBegin(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IDragEndHandler { void OnDragEnd(PointerEvent e); }

/// <summary>A component that limits pointer hits in its UI subtree (its own graphics included) to a region.</summary>
public interface IHitClip
{
    bool ContainsWorldPoint(Vector2 worldPoint);
}
