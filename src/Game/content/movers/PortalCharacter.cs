/*
 * Turns two custom message-bus events into scale tweens on this object, sharing one slot so that a
 * new tween replaces the one before.
 */
using System.Numerics;
using R3;

/// <summary>Squashes a character into the portal when the level's jump starts and brings it back when it ends.</summary>
public sealed class 传送门人物动画控制 : Component
{
    public const string StartEvent = "传送门开始传送";
    public const string EndEvent = "传送门结束传送";
    public const float Seconds = 0.32f;

    private readonly SerialDisposable _tween = new();

    protected override void OnCreated()
    {
        _tween.AddTo(this);
        MessageBus.Receive<EventMessage>()
            .Where(static e => e.type == EventMessage.EventType.Custom && e.senderName is StartEvent or EndEvent)
            .Subscribe(this, static (e, c) => c.ScaleTo(e.senderName == StartEvent ? new Vector3(0f, 3f, 1f) : new Vector3(0.7f, 0.7f, 1f)))
            .AddTo(this);
    }

    private void ScaleTo(Vector3 scale)
    {
        if (!IsAlive) return;
        // The current z replaces the target's 1, so the tween changes just x and y.
        var z = Transform.LocalScale.Z;
        var t = Tweens.Scale(Transform, scale with { Z = z }, Seconds);
        // Assigning disposes the slot's previous content, which kills a tween still running;
        // otherwise an end event within 0.32 s would leave two tweens competing for the scale.
        _tween.Disposable = Disposable.Create(t, static tw => tw.Kill());
    }
}
