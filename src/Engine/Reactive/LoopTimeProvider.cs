namespace Engine;

/// <summary>
/// A time provider on one of the frame clocks. Its timers fire only in its scheduler sub-phase, never in the
/// frame they were started (or changed) in, so a zero delay fires in the next frame. Due timers fire in order of
/// due time, then of creation. A periodic timer fires at most once per frame and skips ticks it fell behind on.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly object _gate = new();
    private readonly PriorityQueue<Entry, DueKey> _queue = new();
    private readonly List<(Entry Entry, DueKey Key)> _heldBack = new();
    private readonly bool _real;
    private readonly string _name;
    private long _nextSeq;

    internal LoopTimeProvider(bool real, string name)
    {
        _real = real;
        _name = name;
    }

    /// <summary>Seconds on this provider's clock.</summary>
    public double Now => _real ? Time.RealSinceStartPrecise : Time.NowPrecise;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);
    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(GetTimestamp());
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new LoopTimer(this, callback, state);
        lock (_gate) t.Seq = _nextSeq++;
        Change(t, dueTime, period);
        return t;
    }

    /// <summary>Timers waiting to fire, stale queue entries excluded.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                var n = 0;
                foreach (var (e, _) in _queue.UnorderedItems) if (e.IsCurrent) n++;
                return n;
            }
        }
    }

    internal bool Change(LoopTimer t, TimeSpan dueTime, TimeSpan period)
    {
        lock (_gate)
        {
            if (t.Disposed) return false;
            t.Version++; // older queue entries of this timer go stale
            t.Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            var due = Now + Math.Max(0, dueTime.TotalSeconds);
            t.ArmedFrame = Time.FrameCount;
            _queue.Enqueue(new Entry(t, t.Version), new DueKey(due, t.Seq));
            return true;
        }
    }

    internal void Dispose(LoopTimer t)
    {
        lock (_gate)
        {
            t.Disposed = true;
            t.Version++;
        }
    }

    internal void Fire()
    {
        var now = Now;
        var frame = Time.FrameCount;
        while (true)
        {
            TimerCallback callback;
            object? state;
            lock (_gate)
            {
                if (!_queue.TryPeek(out var entry, out var key) || key.Due > now) break;
                _queue.Dequeue();
                if (!entry.IsCurrent) continue;
                var t = entry.Timer;
                if (t.ArmedFrame >= frame)
                {
                    _heldBack.Add((entry, key));
                    continue;
                }
                if (t.Period > 0)
                {
                    var next = key.Due + t.Period;
                    if (next <= now) next = now + t.Period;
                    t.ArmedFrame = frame;
                    _queue.Enqueue(entry, new DueKey(next, t.Seq));
                }
                else t.Version++;
                callback = t.Callback;
                state = t.State;
            }
            try { callback(state); }
            catch (Exception e) { Log.Error($"Frame {frame}: {_name} timer callback failed", e); }
        }
        lock (_gate)
        {
            if (_heldBack.Count == 0) return;
            foreach (var (e, k) in _heldBack) _queue.Enqueue(e, k);
            _heldBack.Clear();
        }
    }

    public override string ToString() => _name;

    private readonly record struct Entry(LoopTimer Timer, int Version)
    {
        public bool IsCurrent => !Timer.Disposed && Timer.Version == Version;
    }

    private readonly record struct DueKey(double Due, long Seq) : IComparable<DueKey>
    {
        public int CompareTo(DueKey other)
        {
            var c = Due.CompareTo(other.Due);
            return c != 0 ? c : Seq.CompareTo(other.Seq);
        }
    }
}

internal sealed class LoopTimer(LoopTimeProvider provider, TimerCallback callback, object? state) : ITimer
{
    internal readonly TimerCallback Callback = callback;
    internal readonly object? State = state;
    // Guarded by the provider's lock.
    internal long Seq;
    internal int Version;
    internal double Period;
    internal long ArmedFrame;
    internal bool Disposed;

    public bool Change(TimeSpan dueTime, TimeSpan period) => provider.Change(this, dueTime, period);
    public void Dispose() => provider.Dispose(this);
    public ValueTask DisposeAsync()
    {
        Dispose();
        return default;
    }
}

/// <summary>Game time: scaled, capped per frame, stops while the time scale is 0. Timers fire in phase 5a.</summary>
public static class GameTime
{
    /// <summary>The run's game-time provider; timers started in one run never fire in the next.</summary>
    public static LoopTimeProvider Provider => ReactiveRuntime.Providers.GameTime;

    /// <summary>Completes after the game-time delay, in the scheduler phase of a later frame.</summary>
    public static Task DelayAsync(double seconds, CancellationToken ct = default) => TimerWait.Start(Provider, seconds, ct);
}

/// <summary>Real time: unscaled. Timers fire in phase 5b.</summary>
public static class RealTime
{
    /// <summary>The run's real-time provider; timers started in one run never fire in the next.</summary>
    public static LoopTimeProvider Provider => ReactiveRuntime.Providers.RealTime;

    /// <summary>Completes after the real-time delay in milliseconds, in the scheduler phase of a later frame.</summary>
    public static Task DelayAsync(int milliseconds, CancellationToken ct) => TimerWait.Start(Provider, milliseconds / 1000.0, ct);

    /// <summary>A real-time wait that nothing cancels: it always runs to its end.</summary>
    public static Task DelayAsync(int milliseconds) => TimerWait.Start(Provider, milliseconds / 1000.0, CancellationToken.None);
}

// Continuations run synchronously, so an awaiting routine resumes inside the timer phase.
internal sealed class TimerWait : TaskCompletionSource
{
    private ITimer? _timer;
    private CancellationTokenRegistration _cancel;

    internal static Task Start(LoopTimeProvider provider, double seconds, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = new TimerWait();
        w._timer = provider.CreateTimer(static s => ((TimerWait)s!).Elapsed(), w,
            TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);
        if (ct.CanBeCanceled)
            w._cancel = ct.UnsafeRegister(static (s, token) => ((TimerWait)s!).Cancel(token), w);
        return w.Task;
    }

    private void Elapsed()
    {
        _cancel.Dispose();
        TrySetResult();
    }

    private void Cancel(CancellationToken token)
    {
        _timer?.Dispose();
        TrySetCanceled(token);
    }
}
