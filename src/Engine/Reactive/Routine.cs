namespace Engine;

/// <summary>
/// Async routines owned by a component. A routine runs on the main thread and is cancelled by the owner's
/// destruction. It resumes inline when what it awaits completes on the main thread during a frame, and at the
/// next queue drain when it completes on another thread.
/// </summary>
public static class Routine
{
    /// <summary>
    /// Starts the routine with the owner's destroy token. Exceptions are logged with the owner's path;
    /// cancellation ends it quietly. The returned task never faults. Called off the main thread, it starts at the
    /// next drain.
    /// </summary>
    public static Task Run(Component owner, Func<CancellationToken, Task> body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        if (MainThread.IsCurrent) return Start(owner, body);
        var started = new TaskCompletionSource();
        MainThreadQueue.Post(() => Start(owner, body).ContinueWith(static (_, s) => ((TaskCompletionSource)s!).SetResult(),
            started, TaskContinuationOptions.ExecuteSynchronously));
        return started.Task;
    }

    private static Task Start(Component owner, Func<CancellationToken, Task> body)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        try { return Guarded(owner, body); }
        finally { SynchronizationContext.SetSynchronizationContext(outer); }
    }

    private static async Task Guarded(Component owner, Func<CancellationToken, Task> body)
    {
        try { await body(owner.DestroyToken); }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Error($"{owner.Owner?.Path ?? owner.GetType().Name}: routine failed", e); }
    }
}

/// <summary>
/// The main thread's synchronization context: posted work goes to the main-thread queue. The engine loop makes it
/// current for the whole frame, so continuations completed on the main thread run inline.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    public static MainThreadContext Instance { get; } = new();

    private MainThreadContext() { }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        MainThreadQueue.Post(() => Invoke(d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (MainThread.IsCurrent)
        {
            Invoke(d, state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        MainThreadQueue.Post(() =>
        {
            try { Invoke(d, state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (failure != null) throw new InvalidOperationException("Work sent to the main thread failed", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    private static void Invoke(SendOrPostCallback d, object? state)
    {
        var outer = Current;
        SetSynchronizationContext(Instance);
        try { d(state); }
        finally { SetSynchronizationContext(outer); }
    }

    /// <summary>Makes this context current until the returned scope ends.</summary>
    internal static Scope Enter()
    {
        var outer = Current;
        SetSynchronizationContext(Instance);
        return new Scope(outer);
    }

    internal readonly struct Scope(SynchronizationContext? outer) : IDisposable
    {
        public void Dispose() => SetSynchronizationContext(outer);
    }
}
