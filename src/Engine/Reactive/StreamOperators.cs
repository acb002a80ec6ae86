/*
 * Adds stream sources and operators to R3 as private Observable classes whose per-subscription
 * state lives in a separate object created in SubscribeCore. WhenAll counts down completions that
 * may arrive on different threads. WatchFromNextFrame registers a work item that polls a selector
 * once per frame. RepeatForever drives resubscription from a loop, and ObserveOnMainThread posts
 * every signal to the main-thread queue. The public methods only check arguments and build the
 * observable; work starts on subscription, separately for each subscriber.
 */
using R3;

namespace Engine;

/// <summary>Stream sources the engine adds to R3.</summary>
public static class Streams
{
    /// <summary>
    /// One value once every source has completed, then completion; at once when there are none. Values of the
    /// sources are ignored. A failed source counts as completed; the first failure is passed on as the result.
    /// </summary>
    public static Observable<Unit> WhenAll(params Observable<Unit>[] sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        // The empty case needs its own source: WhenAllRun finishes only from a source's
        // completion, so with none it would stay silent.
        return sources.Length == 0 ? Observable.ReturnUnit() : new WhenAllObservable(sources);
    }

    /// <summary>
    /// Emits the selected value in the next frame's update phase, then each change seen once per frame, until the
    /// token is cancelled.
    /// </summary>
    public static Observable<TValue> WatchFromNextFrame<TSource, TValue>(TSource source, Func<TSource, TValue> selector,
        CancellationToken ct = default) where TSource : class
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        return new WatchObservable<TSource, TValue>(source, selector, ct);
    }

    private sealed class WhenAllObservable(Observable<Unit>[] sources) : Observable<Unit>
    {
        protected override IDisposable SubscribeCore(Observer<Unit> observer)
        {
            var run = new WhenAllRun(observer, sources.Length);
            for (var i = 0; i < sources.Length; i++)
            {
                if (run.IsDisposed) break;
                // A source may complete inside this Subscribe call, before its subscription has
                // been stored.
                run.Set(i, sources[i].Subscribe(new WhenAllInner(run)));
            }
            return run;
        }
    }

    private sealed class WhenAllRun(Observer<Unit> downstream, int count) : IDisposable
    {
        private readonly IDisposable?[] _subscriptions = new IDisposable?[count];
        /// <summary>
        /// Starts at the full source count, not at the number subscribed so far, so sources that
        /// complete at once cannot bring it to zero while later ones are still waiting to be
        /// subscribed.
        /// </summary>
        private int _remaining = count;
        private Exception? _firstFailure;
        private int _disposed;

        public bool IsDisposed => Volatile.Read(ref _disposed) != 0;

        public void Set(int index, IDisposable subscription)
        {
            lock (_subscriptions) _subscriptions[index] = subscription;
            // Dispose sets the flag before it copies the array, and this method stores before it
            // reads the flag. A subscription stored too late for the copy is therefore seen and
            // disposed here.
            if (IsDisposed) subscription.Dispose();
        }

        /// <summary>
        /// Resumable errors pass straight through and leave the countdown alone.
        /// </summary>
        public void ErrorResume(Exception e) => downstream.OnErrorResume(e);

        public void InnerCompleted(Result result)
        {
            // The exchange succeeds only while the field is null, which keeps the first failure.
            // It must come before the decrement so that whichever source finishes last can see it.
            if (result.IsFailure) Interlocked.CompareExchange(ref _firstFailure, result.Exception, null);
            // With three sources the count goes 2, 1, 0, and only the call that reaches 0 goes on,
            // so the result is sent once even when sources finish together on several threads. The
            // value is emitted before a failure result too.
            if (Interlocked.Decrement(ref _remaining) != 0) return;
            downstream.OnNext(Unit.Default);
            var failure = Volatile.Read(ref _firstFailure);
            downstream.OnCompleted(failure == null ? Result.Success : Result.Failure(failure));
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            IDisposable?[] subs;
            // Copied under the lock but disposed outside it, so disposal code of the sources never
            // runs while the lock is held.
            lock (_subscriptions) subs = (IDisposable?[])_subscriptions.Clone();
            foreach (var s in subs) s?.Dispose();
        }
    }

    private sealed class WhenAllInner(WhenAllRun run) : Observer<Unit>
    {
        protected override void OnNextCore(Unit value) { }
        protected override void OnErrorResumeCore(Exception error) => run.ErrorResume(error);
        protected override void OnCompletedCore(Result result) => run.InnerCompleted(result);
    }

    private sealed class WatchObservable<TSource, TValue>(TSource source, Func<TSource, TValue> selector, CancellationToken ct)
        : Observable<TValue> where TSource : class
    {
        /// <summary>
        /// The item reads the live source object each frame, which is why the source must be a
        /// class: a struct would be copied here and its later changes missed.
        /// </summary>
        protected override IDisposable SubscribeCore(Observer<TValue> observer)
        {
            var item = new WatchItem(source, selector, observer, ct);
            Frames.Update.Register(item);
            return item;
        }

        private sealed class WatchItem(TSource source, Func<TSource, TValue> selector, Observer<TValue> observer,
            CancellationToken ct) : IFrameRunnerWorkItem, IDisposable
        {
            private readonly EqualityComparer<TValue> _comparer = EqualityComparer<TValue>.Default;
            /// <summary>
            /// Separates "nothing emitted yet" from a last value equal to the default. For an int
            /// read as 0, 0, 5, 5 over four frames, it lets the first 0 through, and the stream
            /// emits 0 and 5.
            /// </summary>
            private bool _started;
            private TValue _last = default!;
            private volatile bool _disposed;

            /// <summary>
            /// Returning false takes the item off the frame provider. Disposal ends it silently,
            /// while cancellation is noticed only at the next call and completes the stream.
            /// </summary>
            public bool MoveNext(long frameCount)
            {
                if (_disposed) return false;
                if (ct.IsCancellationRequested)
                {
                    observer.OnCompleted();
                    return false;
                }
                TValue value;
                try { value = selector(source); }
                catch (Exception e)
                {
                    // A throwing selector ends the watch with a failure; it is not retried next
                    // frame.
                    observer.OnCompleted(Result.Failure(e));
                    return false;
                }
                // Default equality decides what counts as a change, so a selector returning the
                // same mutated object, without its own Equals, emits nothing new.
                if (_started && _comparer.Equals(value, _last)) return true;
                _started = true;
                _last = value;
                observer.OnNext(value);
                // The observer may have disposed this item during OnNext; it then leaves in this
                // frame.
                return !_disposed;
            }

            public void Dispose() => _disposed = true;
        }
    }
}

/// <summary>Stream operators the engine adds to R3.</summary>
public static class StreamExtensions
{
    /// <summary>
    /// Subscribes again each time the source completes successfully; a failure ends the stream. A source that
    /// completes during its own subscription without a value ends it too, since repeating it would spin forever.
    /// </summary>
    public static Observable<T> RepeatForever<T>(this Observable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new RepeatForeverObservable<T>(source);
    }

    /// <summary>Hands each value, and the completion, to the main-thread queue.</summary>
    public static Observable<T> ObserveOnMainThread<T>(this Observable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new MainThreadObservable<T>(source);
    }

    private sealed class RepeatForeverObservable<T>(Observable<T> source) : Observable<T>
    {
        protected override IDisposable SubscribeCore(Observer<T> observer)
        {
            var run = new Repeater(source, observer);
            run.Loop();
            return run;
        }

        private sealed class Repeater(Observable<T> source, Observer<T> downstream) : IDisposable
        {
            private readonly SerialDisposable _current = new();
            private volatile bool _disposed;
            /// <summary>
            /// Tells OnDone whether Loop is still inside Subscribe. If so, OnDone only sets a flag
            /// and the loop goes round; otherwise OnDone calls Loop itself.
            /// </summary>
            private bool _subscribing;
            private bool _completedWhileSubscribing;
            private bool _gotValue;

            public void Loop()
            {
                // Iterative, so sources that complete at once do not grow the stack.
                while (!_disposed)
                {
                    _gotValue = false;
                    _completedWhileSubscribing = false;
                    _subscribing = true;
                    IDisposable sub;
                    try { sub = source.Subscribe(new Inner(this)); }
                    finally { _subscribing = false; }
                    // Disposal during Subscribe could not reach this new subscription, as it was
                    // not yet in _current.
                    if (_disposed)
                    {
                        sub.Dispose();
                        return;
                    }
                    _current.Disposable = sub;
                    // Still running, or failed while subscribing, which OnDone has already passed
                    // on. A later successful completion re-enters Loop from OnDone.
                    if (!_completedWhileSubscribing) return;
                    // Applies only to completion inside Subscribe. A source that completes later
                    // without a value, such as a plain delay, is subscribed again.
                    if (!_gotValue)
                    {
                        downstream.OnCompleted();
                        return;
                    }
                }
            }

            private void OnValue(T value)
            {
                _gotValue = true;
                downstream.OnNext(value);
            }

            private void ErrorResume(Exception error) => downstream.OnErrorResume(error);

            private void OnDone(Result result)
            {
                if (_disposed) return;
                if (result.IsFailure)
                {
                    downstream.OnCompleted(result);
                    return;
                }
                if (_subscribing) _completedWhileSubscribing = true;
                else Loop();
            }

            public void Dispose()
            {
                _disposed = true;
                _current.Dispose();
            }

            private sealed class Inner(Repeater owner) : Observer<T>
            {
                protected override void OnNextCore(T value) => owner.OnValue(value);
                protected override void OnErrorResumeCore(Exception error) => owner.ErrorResume(error);
                protected override void OnCompletedCore(Result result) => owner.OnDone(result);
            }
        }
    }

    private sealed class MainThreadObservable<T>(Observable<T> source) : Observable<T>
    {
        protected override IDisposable SubscribeCore(Observer<T> observer) => source.Subscribe(new Hop(observer));

        // A disposed downstream observer ignores whatever arrives after it, so queued values need no other check.
        private sealed class Hop(Observer<T> downstream) : Observer<T>
        {
            protected override void OnNextCore(T value) => MainThreadQueue.Post(() => downstream.OnNext(value));
            protected override void OnErrorResumeCore(Exception error) => MainThreadQueue.Post(() => downstream.OnErrorResume(error));
            /// <summary>
            /// Posted like the values; sent directly, the completion could overtake values still
            /// waiting in the queue.
            /// </summary>
            protected override void OnCompletedCore(Result result) => MainThreadQueue.Post(() => downstream.OnCompleted(result));
        }
    }
}
