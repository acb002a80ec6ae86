/// <summary>Tweens as completion streams, so animations chain with other streams.</summary>
public static class TweenAsObserverble
{
    /// <summary>
    /// Pauses the tween now. Subscribing signals once and plays it; after its delay and full length (loops
    /// included) the stream signals again and completes. Completing or cancelling kills the tween where it stands.
    /// </summary>
    public static Observable<Unit> AsObservable(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Pause();
        return Observable.Create<Unit, Tween>(tween, static (observer, t) =>
        {
            observer.OnNext(Unit.Default);
            t.Play();
            var total = t.DelayTime + t.Duration();
            IDisposable timer = float.IsFinite(total)
                ? Observable.Timer(TimeSpan.FromSeconds(total)).Subscribe(observer, static (_, o) =>
                {
                    o.OnNext(Unit.Default);
                    o.OnCompleted();
                })
                : Disposable.Empty;
            return Disposable.Create(() =>
            {
                timer.Dispose();
                t.Kill();
            });
        });
    }
}
