/// <summary>
/// Base of node actions. Each subscription to <see cref="GetObservable"/> is one run: it waits
/// <see cref="StartDelay"/> seconds of game time (always into a later frame), calls <see cref="OnComplete"/>, and
/// ends in the first check that finds <see cref="FinishActing"/> set: right after the work returns, then once a
/// frame. The run also ends when the action's object is destroyed.
/// </summary>
/// <remarks>
/// Runs of one action may overlap (a node queued twice, or played by two parents), so the finished flag is kept
/// per run. Setting <see cref="FinishActing"/> inside <see cref="OnComplete"/> finishes that run; setting it later,
/// from a callback, finishes the oldest run still working. Work that ends later and may overlap another run takes
/// <see cref="RunFinisher"/> inside <see cref="OnComplete"/> and calls it when done.
/// </remarks>
public abstract class NodeCompleteAction : ComponentInit
{
    /// <summary>Seconds of game time between the start of a run and the action's work.</summary>
    public float StartDelay;

    // Runs whose work has started and that have not ended, oldest first.
    private readonly List<ActionRun> _working = new();
    private ActionRun? _inWork;
    private bool _idleFlag;

    /// <summary>Set by the action when its run is done. Cleared at the start of every run.</summary>
    public bool FinishActing
    {
        get => (_inWork ?? OldestUnfinished())?.Finished ?? _idleFlag;
        set
        {
            var run = _inWork ?? OldestUnfinished();
            if (run != null) run.Finished = value;
            else _idleFlag = value;
        }
    }

    /// <summary>Runs started and not yet ended, delays included.</summary>
    public int RunningCount { get; private set; }

    public override void Initialize() { }

    /// <summary>The action's work. It sets <see cref="FinishActing"/> at once or when what it waits for arrives.</summary>
    public abstract void OnComplete();

    /// <summary>A completion stream of one run of the action; each subscription is a new run.</summary>
    public Observable<Unit> GetObservable() => new RunStream(this);

    /// <summary>
    /// Inside <see cref="OnComplete"/>: a callback that finishes exactly the run doing this work, whenever and from
    /// whatever thread it is called. Outside the work it returns a callback that does nothing.
    /// </summary>
    protected Action RunFinisher()
    {
        var run = _inWork;
        if (run == null)
        {
            Log.Warn($"{Owner?.Path}: {GetType().Name} asked for its run outside its work");
            return static () => { };
        }
        return run.MarkFinished;
    }

    private ActionRun? OldestUnfinished()
    {
        for (var i = 0; i < _working.Count; i++)
            if (!_working[i].Finished) return _working[i];
        return null;
    }

    private sealed class RunStream(NodeCompleteAction action) : Observable<Unit>
    {
        protected override IDisposable SubscribeCore(Observer<Unit> observer)
        {
            var run = new ActionRun(action, observer);
            run.Begin();
            return run;
        }
    }

    private sealed class ActionRun(NodeCompleteAction action, Observer<Unit> observer) : IFrameRunnerWorkItem, IDisposable
    {
        private IDisposable? _delay;
        private CancellationTokenRegistration _destroyed;
        private int _ended;
        // Written by the action (possibly from a message on another thread), read by the run on the main thread.
        private volatile bool _finished;

        public bool Finished { get => _finished; set => _finished = value; }

        public void MarkFinished() => _finished = true;

        public void Begin()
        {
            action.RunningCount++;
            if (!action.IsAlive) { End(Result.Success); return; }
            _destroyed = action.DestroyToken.UnsafeRegister(static s => ((ActionRun)s!).OnDestroyed(), this);
            _delay = Scheduler.AfterGameTime(action.StartDelay, Work);
        }

        private void OnDestroyed()
        {
            if (MainThread.IsCurrent) End(Result.Success);
            else MainThreadQueue.Post(() => End(Result.Success));
        }

        private void Work()
        {
            if (Volatile.Read(ref _ended) != 0) return;
            action._working.Add(this);
            var outer = action._inWork;
            action._inWork = this;
            try { action.OnComplete(); }
            catch (Exception e)
            {
                Log.Error($"{action.Owner?.Path}: {action.GetType().Name} failed in its work; its node's run ends here", e);
                End(Result.Failure(e));
                return;
            }
            finally { action._inWork = outer; }
            if (_finished) End(Result.Success);
            else Frames.Update.Register(this);
        }

        public bool MoveNext(long frameCount)
        {
            if (Volatile.Read(ref _ended) != 0) return false;
            if (!_finished) return true;
            End(Result.Success);
            return false;
        }

        private void End(Result result)
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            _delay?.Dispose();
            _destroyed.Dispose();
            action._working.Remove(this);
            action.RunningCount--;
            if (result.IsSuccess) observer.OnNext(Unit.Default);
            observer.OnCompleted(result);
        }

        // Cancelled by its subscriber (a queue dropped, a parent run disposed): stops without reporting.
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            _delay?.Dispose();
            _destroyed.Dispose();
            action._working.Remove(this);
            action.RunningCount--;
        }
    }
}
