using System.Threading.Tasks.Sources;
using R3;

namespace Engine;

/// <summary>
/// A reusable wait for the next frame, for a routine that counts time frame by frame. Unlike
/// <see cref="Frames.NextFrameAsync"/>, which makes a new task each call, one ticker serves every wait of its
/// routine, so a loop awaiting it frame after frame allocates nothing. It completes in the scheduler phase of the
/// frame after the call, resuming the routine inline; cancellation ends the wait at once. One wait at a time: a
/// ticker belongs to one routine.
/// </summary>
public sealed class FrameTicker : IValueTaskSource, IFrameRunnerWorkItem
{
    private Action<object?>? _continuation;
    private object? _state;
    private CancellationTokenRegistration _cancel;
    private CancellationToken _token;
    private long _askedIn;
    private short _version;
    private bool _waiting;
    private bool _done;
    private bool _cancelled;
    private LoopFrameProvider? _registered;

    /// <summary>Completes in the scheduler phase of the next frame, or cancelled with <paramref name="ct"/>.</summary>
    public ValueTask NextFrameAsync(CancellationToken ct = default)
    {
        if (_waiting) throw new InvalidOperationException("This frame ticker is already waiting: a ticker serves one routine");
        if (ct.IsCancellationRequested) return ValueTask.FromCanceled(ct);
        _version++;
        _waiting = true;
        _done = false;
        _cancelled = false;
        _continuation = null;
        _state = null;
        _token = ct;
        _askedIn = Time.FrameCount;
        if (ct.CanBeCanceled)
            _cancel = ct.UnsafeRegister(static s => ((FrameTicker)s!).Complete(cancelled: true), this);
        // A registration left from a cancelled wait is still in the provider and serves this wait too.
        var provider = Frames.Update;
        if (!ReferenceEquals(_registered, provider))
        {
            _registered = provider;
            provider.Register(this);
        }
        return new ValueTask(this, _version);
    }

    bool IFrameRunnerWorkItem.MoveNext(long frameCount)
    {
        if (!_waiting || _done)
        {
            _registered = null;
            return false;
        }
        // A registration kept from an earlier wait may come round in the frame this wait was asked in.
        if (frameCount <= _askedIn) return true;
        _registered = null;
        _cancel.Dispose();
        _cancel = default;
        Complete(cancelled: false);
        return false;
    }

    private void Complete(bool cancelled)
    {
        if (!_waiting || _done) return;
        _done = true;
        _cancelled = cancelled;
        var next = _continuation;
        if (next == null) return;
        _continuation = null;
        next(_state);
    }

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token)
    {
        Check(token);
        if (!_done) return ValueTaskSourceStatus.Pending;
        return _cancelled ? ValueTaskSourceStatus.Canceled : ValueTaskSourceStatus.Succeeded;
    }

    // Frames run on the main thread with its context current, so the routine resumes inline whatever it captured.
    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        Check(token);
        if (_done)
        {
            continuation(state);
            return;
        }
        _continuation = continuation;
        _state = state;
    }

    void IValueTaskSource.GetResult(short token)
    {
        Check(token);
        if (!_done) throw new InvalidOperationException("A frame ticker's wait was read before it completed");
        _waiting = false;
        var cancelled = _cancelled;
        var ct = _token;
        _token = default;
        if (cancelled)
        {
            // The registration fired: nothing to undo.
            _cancel = default;
            throw new OperationCanceledException(ct);
        }
    }

    private void Check(short token)
    {
        if (token != _version || !_waiting) throw new InvalidOperationException("A frame ticker's wait was used after it ended");
    }
}
