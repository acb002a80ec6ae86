using R3;

namespace Engine;

/// <summary>Ties subscriptions and streams to a component's life.</summary>
public static class Lifetimes
{
    /// <summary>Disposes the subscription when the component is destroyed (at once if it already is).</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(owner);
        var token = owner.DestroyToken;
        if (token.IsCancellationRequested) DisposeFor(owner, disposable);
        else token.UnsafeRegister(static s =>
        {
            var (o, d) = ((Component, IDisposable))s!;
            DisposeFor(o, d);
        }, (owner, (IDisposable)disposable));
        return disposable;
    }

    /// <summary>Completes the stream when the component is destroyed.</summary>
    public static Observable<T> TakeUntilDestroyed<T>(this Observable<T> source, Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return source.TakeUntil(owner.DestroyToken);
    }

    /// <summary>
    /// Completes the stream at the component's next disable (or destroy). Subscribed while the component is not
    /// enabled on an active object, it completes at once.
    /// </summary>
    public static Observable<T> TakeUntilDisabled<T>(this Observable<T> source, Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Observable.Defer(() => source.TakeUntil(owner.DisableToken));
    }

    private static void DisposeFor(Component owner, IDisposable d)
    {
        try { d.Dispose(); }
        catch (Exception e) { Log.Error($"{owner.Owner?.Path}: disposing a subscription failed", e); }
    }
}
