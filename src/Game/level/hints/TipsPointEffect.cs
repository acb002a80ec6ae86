using System.Numerics;

/// <summary>
/// The mark where a hint pointer arrives: particles that circle the point once, clockwise from the top. One
/// instance serves every hint; a new show ends the one before.
/// </summary>
public sealed class TipsPointEffect : EffecterBase
{
    private const float Radius = 0.6f;
    private const float CircleSeconds = 1f;

    public ParticleBurst? particle;
    public float effectProgress;
    public Tween? twner;
    public CompositeDisposable? cd;

    /// <summary>Starts at once; the stream completes when the particles of this show are gone.</summary>
    public override Observable<Unit> Show(Vector3 spawnPosi, object[] customData)
    {
        cd?.Dispose();
        cd = new CompositeDisposable();
        twner?.Kill();
        twner = null;
        effectProgress = 0f;
        var p = particle;
        if (p == null || !p.IsAlive)
        {
            Log.Error($"{Owner.Path}: {nameof(TipsPointEffect)} has no particles to show");
            return Observable.Return(Unit.Default);
        }
        p.Stop();
        Place(p, spawnPosi, 0f);
        p.Owner.SetActive(true);
        p.Play();
        var run = cd;
        twner = Tweens.Float(() => effectProgress, v => effectProgress = v, 1f, CircleSeconds, Owner)
            .Ease(Ease.InOutCubic)
            .OnUpdate(() => { if (p.IsAlive) Place(p, spawnPosi, effectProgress); })
            .OnComplete(() =>
            {
                if (!p.IsAlive) return;
                p.Stop();
                Scheduler.AfterGameTime(p.StartLifetime, () => { if (p.IsAlive) p.Owner.SetActive(false); }).AddTo(run);
            });
        return Observable.Timer(TimeSpan.FromSeconds(CircleSeconds + p.StartLifetime)).Select(static _ => Unit.Default);
    }

    // On the circle at a fraction of the turn: the top at 0, clockwise; the particles keep their own depth.
    private static void Place(ParticleBurst p, Vector3 centre, float progress)
    {
        var a = progress * MathF.Tau;
        var z = p.Transform.Position.Z;
        p.Transform.Position = new Vector3(centre.X + Radius * MathF.Sin(a), centre.Y + Radius * MathF.Cos(a), z);
    }

    public override void Stop()
    {
        cd?.Dispose();
        cd = null;
        twner?.Kill();
        twner = null;
        particle?.Stop();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        cd?.Dispose();
        twner?.Kill();
    }
}
