using R3;

namespace Engine;

/// <summary>
/// Typed synchronous message bus, keyed by the exact type argument. A publish delivers on the publisher's thread,
/// in subscription order, to the subscribers present when it started; one disposed meanwhile and not yet reached
/// is skipped, one added meanwhile waits for the next publish. Nested publishes are delivered at once, depth
/// first. A subscriber that throws is logged and the rest still receive. Nothing is replayed. Each run has its
/// own channels, so subscribers of one run never hear the next.
/// </summary>
public static class MessageBus
{
    public static void Publish<T>(T message) => EngineContext.Of<Channel<T>>().Publish(message);

    public static Observable<T> Receive<T>() => EngineContext.Of<Channel<T>>().Stream;

    /// <summary>Current subscribers of one message type.</summary>
    internal static int SubscriberCount<T>() => EngineContext.Of<Channel<T>>().Count;

    /// <summary>The subscribers of one message type in one run.</summary>
    private sealed class Channel<T>
    {
        private readonly object _gate = new();
        // Copy-on-write: a publish walks the array it read, so changes during it never disturb it.
        private Subscription[] _subscribers = [];

        internal readonly Observable<T> Stream;

        public Channel() => Stream = new Receiver(this);

        internal int Count => Volatile.Read(ref _subscribers).Length;

        internal void Publish(T message)
        {
            var snapshot = Volatile.Read(ref _subscribers);
            for (var i = 0; i < snapshot.Length; i++)
            {
                var s = snapshot[i];
                if (s.Removed) continue;
                try { s.Observer.OnNext(message); }
                catch (Exception e) { Log.Error($"Message {typeof(T).Name}: subscriber failed", e); }
            }
        }

        private void Add(Subscription s)
        {
            lock (_gate)
            {
                var old = _subscribers;
                var next = new Subscription[old.Length + 1];
                Array.Copy(old, next, old.Length);
                next[old.Length] = s;
                Volatile.Write(ref _subscribers, next);
            }
        }

        private void Remove(Subscription s)
        {
            lock (_gate)
            {
                s.Removed = true;
                var old = _subscribers;
                var index = Array.IndexOf(old, s);
                if (index < 0) return;
                if (old.Length == 1)
                {
                    Volatile.Write(ref _subscribers, []);
                    return;
                }
                var next = new Subscription[old.Length - 1];
                Array.Copy(old, 0, next, 0, index);
                Array.Copy(old, index + 1, next, index, old.Length - index - 1);
                Volatile.Write(ref _subscribers, next);
            }
        }

        private sealed class Receiver(Channel<T> channel) : Observable<T>
        {
            protected override IDisposable SubscribeCore(Observer<T> observer)
            {
                var s = new Subscription(channel, observer);
                channel.Add(s);
                return s;
            }
        }

        private sealed class Subscription(Channel<T> channel, Observer<T> observer) : IDisposable
        {
            public readonly Observer<T> Observer = observer;
            public volatile bool Removed;
            public void Dispose() => channel.Remove(this);
        }
    }
}
