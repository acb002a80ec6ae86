using R3;

namespace Engine;

/// <summary>
/// A frame provider driven by one phase of the engine loop. Its frame count is <see cref="Time.FrameCount"/>.
/// Work items registered in frame N first run in frame N + 1, wherever in frame N they were registered, so
/// frame-counted waits mean the same thing from every phase.
/// </summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly object _gate = new();
    private readonly List<Incoming> _incoming = new();
    private readonly List<IFrameRunnerWorkItem> _active = new();
    private readonly string _name;
    private bool _running;

    internal LoopFrameProvider(string name) => _name = name;

    public override long GetFrameCount() => Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate) _incoming.Add(new Incoming(callback, Time.FrameCount));
    }

    /// <summary>Items currently registered, waiting or running.</summary>
    public int ItemCount
    {
        get { lock (_gate) return _incoming.Count + _active.Count; }
    }

    internal void Run()
    {
        if (_running) return; // a nested run would step items twice in one frame
        _running = true;
        try
        {
            var frame = Time.FrameCount;
            AdmitReady(frame);
            var items = _active;
            var count = items.Count;
            var write = 0;
            for (var i = 0; i < count; i++)
            {
                var item = items[i];
                bool keep;
                try { keep = item.MoveNext(frame); }
                catch (Exception e)
                {
                    Log.Error($"Frame {frame}: {_name} frame item failed and was removed", e);
                    keep = false;
                }
                if (keep) items[write++] = item;
            }
            if (write < count) items.RemoveRange(write, count - write);
        }
        finally { _running = false; }
    }

    private void AdmitReady(long frame)
    {
        lock (_gate)
        {
            var waiting = _incoming;
            if (waiting.Count == 0) return;
            var keep = 0;
            for (var i = 0; i < waiting.Count; i++)
            {
                var w = waiting[i];
                if (w.Frame < frame) _active.Add(w.Item);
                else waiting[keep++] = w;
            }
            waiting.RemoveRange(keep, waiting.Count - keep);
        }
    }

    public override string ToString() => _name;

    private readonly record struct Incoming(IFrameRunnerWorkItem Item, long Frame);
}

/// <summary>
/// The engine's frame providers and frame-counted waits. Each run has providers of its own, so items registered
/// in one run never step in the next.
/// </summary>
public static class Frames
{
    /// <summary>Items run in the scheduler phase, after the timers.</summary>
    public static LoopFrameProvider Update => ReactiveRuntime.Providers.Update;

    /// <summary>Items run in the late phase, after the late hooks.</summary>
    public static LoopFrameProvider Late => ReactiveRuntime.Providers.Late;

    /// <summary>Completes in the scheduler phase of the next frame.</summary>
    public static Task NextFrameAsync(CancellationToken ct = default) => DelayAsync(1, ct);

    /// <summary>Completes in the scheduler phase of the frame <paramref name="frames"/> after this one (at least the next).</summary>
    public static Task DelayAsync(int frames, CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var wait = new FrameWait(Math.Max(1, frames), null);
        wait.Start(ct);
        return wait.Task;
    }

    /// <summary>
    /// Completes once the condition holds: checked at once, then in the scheduler phase of every later frame.
    /// An exception from the condition faults the task.
    /// </summary>
    public static Task WaitUntilAsync(Func<bool> condition, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        try
        {
            if (condition()) return Task.CompletedTask;
        }
        catch (Exception e) { return Task.FromException(e); }
        var wait = new FrameWait(0, condition);
        wait.Start(ct);
        return wait.Task;
    }

    // Continuations run synchronously, so a routine awaiting this resumes inside the scheduler phase.
    private sealed class FrameWait(int frames, Func<bool>? condition) : TaskCompletionSource, IFrameRunnerWorkItem
    {
        private int _left = frames;
        private CancellationTokenRegistration _cancel;

        public void Start(CancellationToken ct)
        {
            if (ct.CanBeCanceled)
                _cancel = ct.UnsafeRegister(static (s, token) => ((FrameWait)s!).TrySetCanceled(token), this);
            Update.Register(this);
        }

        public bool MoveNext(long frameCount)
        {
            if (Task.IsCompleted) return false;
            if (condition != null)
            {
                bool met;
                try { met = condition(); }
                catch (Exception e)
                {
                    _cancel.Dispose();
                    TrySetException(e);
                    return false;
                }
                if (!met) return true;
            }
            else if (--_left > 0) return true;
            _cancel.Dispose();
            TrySetResult();
            return false;
        }
    }
}
