/// <summary>
/// Shows and hides its object through an animation. <see cref="SetActive"/> gives a cold completion stream:
/// the animation plays when the stream is subscribed and the stream completes when it has ended.
/// </summary>
public abstract class ActivationAnimationControllerBase : ComponentInit
{
    private int _request;

    /// <summary>True shows (activates first), false hides (deactivates when the hide has ended).</summary>
    public abstract Observable<Unit> SetActive(bool active);

    /// <summary>
    /// Marks the start of a show or hide. Only the latest request may deactivate the object, so a show that starts
    /// while a hide is still running keeps the object up.
    /// </summary>
    protected int BeginRequest() => ++_request;

    protected bool IsLatest(int request) => request == _request;

    /// <summary>Deactivates the object unless a later show or hide has started since.</summary>
    protected void DeactivateIfLatest(int request)
    {
        if (IsLatest(request) && Owner.IsAlive) Owner.SetActive(false);
    }

    /// <summary>Completes the observer after a wait in game time; the wait ends with the subscription.</summary>
    protected static IDisposable CompleteAfter(Observer<Unit> observer, float seconds, Action? before = null) =>
        Observable.Timer(TimeSpan.FromSeconds(Math.Max(0f, seconds))).Subscribe(_ =>
        {
            before?.Invoke();
            observer.OnCompleted();
        });
}
