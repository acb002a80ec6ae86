using R3;

namespace Engine;

/// <summary>
/// Pointer events of one object (through its graphics or colliders) as streams. Subscribing makes the object a
/// receiver of that event; each stream completes when the object is destroyed.
/// </summary>
public static class Taps
{
    public static Observable<PointerEvent> Clicks(SceneObject obj) => Relay<ClickRelay>(obj);
    public static Observable<PointerEvent> Presses(SceneObject obj) => Relay<PressRelay>(obj);
    public static Observable<PointerEvent> Releases(SceneObject obj) => Relay<ReleaseRelay>(obj);

    private static Observable<PointerEvent> Relay<T>(SceneObject obj) where T : TapRelay, new()
    {
        if (obj == null || !obj.IsAlive) return Observable.Empty<PointerEvent>();
        return obj.GetOrAdd<T>().Events;
    }

    /// <summary>One kind of pointer event forwarded to a subject. Separate kinds so that a click stream does not
    /// also make the object a press target.</summary>
    internal abstract class TapRelay : Component
    {
        private readonly Subject<PointerEvent> _events = new();

        public Observable<PointerEvent> Events => _events;

        protected void Forward(PointerEvent e)
        {
            try { _events.OnNext(e); }
            catch (Exception ex) { Log.Error($"{Owner.Path}: tap subscriber failed", ex); }
        }

        protected internal override void OnDestroyed()
        {
            _events.OnCompleted();
            _events.Dispose();
        }
    }

    internal sealed class ClickRelay : TapRelay, IClickHandler { public void OnClick(PointerEvent e) => Forward(e); }
    internal sealed class PressRelay : TapRelay, IPressHandler { public void OnPress(PointerEvent e) => Forward(e); }
    /// <summary>Releases go to the press target, so listening for them makes the object one.</summary>
    internal sealed class ReleaseRelay : TapRelay, IReleaseHandler, IPressHandler
    {
        public void OnRelease(PointerEvent e) => Forward(e);
        public void OnPress(PointerEvent e) { }
    }
}
