/// <summary>The tweens and timers a prop has running, ended with it so nothing reaches a destroyed prop.</summary>
internal sealed class PropRuns
{
    private readonly List<Tween> _tweens = new();
    private readonly List<IDisposable> _timers = new();

    public T Add<T>(T t) where T : Tween
    {
        _tweens.RemoveAll(static x => !x.IsActive);
        _tweens.Add(t);
        return t;
    }

    /// <summary>A game-time timer that ends with the others.</summary>
    public IDisposable After(double seconds, Action action)
    {
        IDisposable? d = null;
        d = Scheduler.AfterGameTime(seconds, () =>
        {
            _timers.Remove(d!);
            action();
        });
        _timers.Add(d);
        return d;
    }

    public void KillTweens()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    public void CancelTimers()
    {
        foreach (var d in _timers) d.Dispose();
        _timers.Clear();
    }

    public void EndAll()
    {
        KillTweens();
        CancelTimers();
    }
}

internal static class PropRoutines
{
    /// <summary>A routine that ends when its prop is disabled or destroyed, whichever comes first.</summary>
    public static void WhileEnabled(Component owner, Func<CancellationToken, Task> body)
    {
        var disabled = owner.DisableToken;
        Routine.Run(owner, async ct =>
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ct, disabled);
            await body(both.Token);
        });
    }

    /// <summary>Waits for a tween to end (completed or killed).</summary>
    public static async Task Ended(Tween t, CancellationToken ct)
    {
        while (t.IsActive) await Frames.NextFrameAsync(ct);
    }
}
