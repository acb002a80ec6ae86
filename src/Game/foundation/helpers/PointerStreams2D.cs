/// <summary>Pointer click, press and release streams of an object that carries a 2D collider.</summary>
public sealed class OnPointerClickAsObservable_2DCollider : Component
{
    private Observable<PointerEvent>? _click, _down, _up;

    // Each made on first request, so an object only becomes a press target when someone listens for presses.
    public Observable<PointerEvent> onPointerClick => _click ??= Taps.Clicks(Owner);
    public Observable<PointerEvent> onPointerDown => _down ??= Taps.Presses(Owner);
    public Observable<PointerEvent> onPointerUp => _up ??= Taps.Releases(Owner);
}

public static class Static_OnPointerClickAsObservable_2DCollider
{
    public static Observable<PointerEvent> OnPointerClickAsObservable(this Collider2D? collider) =>
        Of(collider) is { } c ? c.onPointerClick : Observable.Empty<PointerEvent>();

    public static Observable<PointerEvent> OnPointerDownAsObservable(this Collider2D? collider) =>
        Of(collider) is { } c ? c.onPointerDown : Observable.Empty<PointerEvent>();

    public static Observable<PointerEvent> OnPointerUpAsObservable(this Collider2D? collider) =>
        Of(collider) is { } c ? c.onPointerUp : Observable.Empty<PointerEvent>();

    private static OnPointerClickAsObservable_2DCollider? Of(Collider2D? collider) =>
        collider == null || !collider.IsAlive ? null : collider.Owner.GetOrAdd<OnPointerClickAsObservable_2DCollider>();
}
