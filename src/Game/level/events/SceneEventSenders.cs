/*
 * Turns what happens to scene objects (life cycle, trigger contacts, pointer input, widget values,
 * drags) into messages on the MessageBus. The components hook a callback or a trigger stream and
 * hand over to SceneEvents.Send, except the custom event, which is published directly. The two
 * player-trigger senders share TriggerSenders.Wire and differ in the collider type they look up.
 * CommonDragSender also moves its object, within limits that SetPos reads on the first run.
 */
using System.Numerics;
using R3;

/// <summary>The common form of what the scene senders publish: named after and sent by their own object.</summary>
internal static class SceneEvents
{
    /// <summary>
    /// Senders that pass no position or value publish zeros, so a zero position need not mean that
    /// the event took place at the origin.
    /// </summary>
    public static void Send(Component from, EventMessage.EventType type, Vector3 position = default, float value = 0f)
    {
        var m = new EventMessage(type, from.Owner.Name, from.Owner) { passingPosition = position, passingFloat = value };
        MessageBus.Publish(m);
    }
}

/// <summary>Publishes its object's start, enables, disables and destruction.</summary>
public sealed class ActivationSender : Component
{
    protected override void OnFirstRun() => SceneEvents.Send(this, EventMessage.EventType.SceneObjectStart);
    protected override void OnEnabled() => SceneEvents.Send(this, EventMessage.EventType.SceneObjectEnable);
    protected override void OnDisabled() => SceneEvents.Send(this, EventMessage.EventType.SceneObjectDisable);
    protected override void OnDestroyed() => SceneEvents.Send(this, EventMessage.EventType.SceneObjectDestroy);
}

/// <summary>Publishes the player entering, leaving and (optionally) staying in its box trigger.</summary>
public sealed class Enter2DSender : Component
{
    public BoxCollider? b2d;
    public bool SendStayMessage;

    protected override void OnCreated()
    {
        b2d = Owner.Get<BoxCollider>();
        TriggerSenders.Wire(this, b2d, SendStayMessage);
    }
}

/// <summary>As <see cref="Enter2DSender"/>, for any collider shape.</summary>
public sealed class Enter2DSender_New : Component
{
    public Collider2D? b2d;
    public bool SendStayMessage;

    protected override void OnCreated()
    {
        b2d = Owner.Get<Collider2D>();
        TriggerSenders.Wire(this, b2d, SendStayMessage);
    }
}

internal static class TriggerSenders
{
    public const string PlayerTag = "Player";

    /// <summary>
    /// Call it once per sender, since a second call would subscribe again and publish each contact
    /// twice. The stay flag is read only here, so changing SendStayMessage after creation has no
    /// effect.
    /// </summary>
    public static void Wire(Component sender, Collider2D? collider, bool stay)
    {
        if (collider == null)
        {
            Log.Error($"{sender.Owner.Path}: {sender.GetType().Name} has no collider on its object; it sends nothing");
            return;
        }
        Triggers.Entered(collider, PlayerTag).Subscribe(sender, static (_, s) => SceneEvents.Send(s, EventMessage.EventType.Enter2D)).AddTo(sender);
        Triggers.Exited(collider, PlayerTag).Subscribe(sender, static (_, s) => SceneEvents.Send(s, EventMessage.EventType.Exit2D)).AddTo(sender);
        if (stay) Triggers.Stayed(collider, PlayerTag).Subscribe(sender, static (_, s) => SceneEvents.Send(s, EventMessage.EventType.Stay2D)).AddTo(sender);
    }
}

/// <summary>Publishes taps, presses and releases on its object, unless its button is switched off.</summary>
public sealed class PointerEventSender : Component, IPressHandler, IReleaseHandler, IClickHandler
{
    public Button? button;

    protected override void OnCreated() => button = Owner.Get<Button>();

    public void OnPress(PointerEvent e) => Send(EventMessage.EventType.PointerDown, e);
    public void OnRelease(PointerEvent e) => Send(EventMessage.EventType.PointerUp, e);
    public void OnClick(PointerEvent e) => Send(EventMessage.EventType.PointerClick, e);

    private void Send(EventMessage.EventType type, PointerEvent e)
    {
        // An object without a button sends freely. The state is read at each event, so a button
        // switched off between press and release gives a PointerDown with no PointerUp.
        if (button != null && !button.Interactable) return;
        SceneEvents.Send(this, type, e.Current.WorldPosition);
    }
}

/// <summary>Publishes a pointer coming over its object.</summary>
public sealed class PointerEnterSender : Component, IEnterHandler
{
    public void OnEnter(PointerEvent e)
    {
        Log.Info("OnPointerEnter");
        SceneEvents.Send(this, EventMessage.EventType.PointerEnter);
    }
}

/// <summary>Turns a widget's value-changed callback into an event carrying the value.</summary>
public sealed class ValueChangeEventSender : Component
{
    public Button? button;

    protected override void OnCreated() => button = Owner.Get<Button>();

    public void ValueChange(float value) => SceneEvents.Send(this, EventMessage.EventType.ValueChange, value: value);
}

/// <summary>Fires a named custom event from a callback list.</summary>
public sealed class FireCustomEventScript : Component
{
    /// <summary>
    /// No sender object is passed here, so the name is what tells one custom event from another.
    /// </summary>
    public void FireCustomEvent(string name) => MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, name));
}

/// <summary>Publishes when an object of its own name arrives on the target area.</summary>
public sealed class ImgDragCheck : Component
{
    public Transform? targettf;
    public bool Isin;

    protected override void OnCreated()
    {
        Isin = false;
        if (targettf == null)
        {
            Log.Error($"{Owner.Path}: ImgDragCheck: targettf is not set; it sends nothing");
            return;
        }
        var box = targettf.Owner.Get<BoxCollider>();
        // A box already on the target is used as it stands; only a missing one is created, sized
        // to the target's rectangle if there is one.
        if (box == null)
        {
            box = targettf.Owner.Add<BoxCollider>();
            if (targettf.Owner.Rect is { } r) box.Size = r.Rect.Size;
            box.IsTrigger = true;
        }
        Triggers.Entered(box).Subscribe(this, static (other, s) =>
        {
            Log.Info(other.Owner.Name);
            // Pairing is by exact name: a component on "key" fires when an object called "key"
            // enters the target. The position sent is that of this component's object.
            if (string.Equals(other.Owner.Name, s.Owner.Name, StringComparison.Ordinal))
                SceneEvents.Send(s, EventMessage.EventType.OnEnterTarget, s.Transform.Position);
        }).AddTo(this);
    }
}

/// <summary>
/// A draggable object that publishes its drag and follows the finger inside two limit marks, along the line
/// between them, or freely.
/// </summary>
public class CommonDragSender : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public Transform? minPosTransform;
    public Transform? maxPosTransform;
    public float scale = 1.1f;
    public bool dragOnLine;
    public Vector3 minPos;
    public Vector3 maxPos;
    public Vector3 saveScale;
    public bool SinglePoint;
    public bool IsReturn;
    public bool Notlimimit;
    public bool SetForward;
    public Vector3 starpos;

    protected override void OnFirstRun()
    {
        saveScale = Transform.LocalScale;
        SetPos();
    }

    /// <summary>
    /// Stores the resting place in local space, for the return, and the limits in world space, for
    /// clamping. The marks are read only here, so moving them later has no effect until the next
    /// call. A missing mark leaves its limit at the value already held. The resting place is taken
    /// even without limits, since IsReturn uses it.
    /// </summary>
    public void SetPos()
    {
        starpos = Transform.LocalPosition;
        if (Notlimimit) return;
        if (minPosTransform != null) minPos = minPosTransform.Position;
        if (maxPosTransform != null) maxPos = maxPosTransform.Position;
    }

    void IDragBeginHandler.OnDragBegin(PointerEvent e) => OnBeginDrag(e);
    void IDragHandler.OnDrag(PointerEvent e) => OnDrag(e);
    void IDragEndHandler.OnDragEnd(PointerEvent e) => OnEndDrag(e);

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (SinglePoint && Pointer.TouchCount > 1) return;
        Tweens.Scale(Transform, new Vector3(scale, scale, scale), 0.2f);
        if (SetForward) Transform.SetLastSibling();
        SceneEvents.Send(this, EventMessage.EventType.StartDrag, Transform.Position);
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (SinglePoint && Pointer.TouchCount > 1) return;
        var hit = e.Current.WorldPosition;
        // Free movement returns before the Dragging event, so such a drag publishes only its start
        // and end.
        if (Notlimimit)
        {
            Transform.Position = new Vector3(hit.X, hit.Y, 0f);
            return;
        }
        float x, y;
        // The line form needs the marks to differ on both axes: equal x values would make the
        // slope divide by zero. Otherwise the other branch pins the equal axis.
        if (dragOnLine && minPos.X != maxPos.X && minPos.Y != maxPos.Y)
        {
            x = Math.Clamp(hit.X, MathF.Min(minPos.X, maxPos.X), MathF.Max(minPos.X, maxPos.X));
            // With marks at (0, 0) and (4, 2) and the pointer at x 6, x clamps to 4 and y = 0 + 2
            // / 4 * 4 = 2; the pointer's y plays no part.
            y = minPos.Y + (maxPos.Y - minPos.Y) / (maxPos.X - minPos.X) * (x - minPos.X);
        }
        else
        {
            // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted
            // first and the marks may lie either way round. Marks at (1, 0) and (1, 5) with the
            // pointer at (3, 7) give (1, 5).
            x = minPos.X != maxPos.X ? Math.Clamp(hit.X, MathF.Min(minPos.X, maxPos.X), MathF.Max(minPos.X, maxPos.X)) : minPos.X;
            y = minPos.Y != maxPos.Y ? Math.Clamp(hit.Y, MathF.Min(minPos.Y, maxPos.Y), MathF.Max(minPos.Y, maxPos.Y)) : minPos.Y;
        }
        Transform.Position = new Vector3(x, y, 0f);
        SceneEvents.Send(this, EventMessage.EventType.Dragging, Transform.Position);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        // There is no touch-count test here, so the scale is restored even when a second finger is
        // down. DragEnd carries no position and is published before the return tween starts.
        Tweens.Scale(Transform, saveScale, 0.2f);
        SceneEvents.Send(this, EventMessage.EventType.DragEnd);
        if (IsReturn) Tweens.LocalMove(Transform, starpos, 0.2f);
    }
}
