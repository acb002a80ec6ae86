using R3;

namespace Roomlight.Engine;

/// <summary>
/// Typed synchronous message bus, keyed by the exact type argument. A publish delivers on the publisher's thread,
/// in subscription order, to the subscribers present when it started; one disposed meanwhile and not yet reached
/// is skipped, one added meanwhile waits for the next publish. Nested publishes are delivered at once, depth
/// first. A subscriber that throws is logged and the rest still receive. Nothing is replayed.
/// </summary>
public static class MessageBus
{
    private static readonly object RegistryGate = new();
    private static readonly List<Action> ChannelResets = new();

    public static void Publish<T>(T message) => Channel<T>.Publish(message);

    public static Observable<T> Receive<T>() => Channel<T>.Stream;

    /// <summary>Current subscribers of one message type.</summary>
    internal static int SubscriberCount<T>() => Channel<T>.Count;

    internal static void Reset()
    {
        Action[] resets;
        lock (RegistryGate) resets = ChannelResets.ToArray();
        foreach (var r in resets) r();
    }

    private static class Channel<T>
    {
        private static readonly object Gate = new();
        // Copy-on-write: a publish walks the array it read, so changes during it never disturb it.
        private static Subscription[] _subscribers = [];

        internal static readonly Observable<T> Stream = new Receiver();

        static Channel()
        {
            lock (RegistryGate) ChannelResets.Add(static () => { lock (Gate) _subscribers = []; });
        }

        internal static int Count => Volatile.Read(ref _subscribers).Length;

        internal static void Publish(T message)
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

        private static void Add(Subscription s)
        {
            lock (Gate)
            {
                var old = _subscribers;
                var next = new Subscription[old.Length + 1];
                Array.Copy(old, next, old.Length);
                next[old.Length] = s;
                Volatile.Write(ref _subscribers, next);
            }
        }

        private static void Remove(Subscription s)
        {
            lock (Gate)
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

        private sealed class Receiver : Observable<T>
        {
            protected override IDisposable SubscribeCore(Observer<T> observer)
            {
                var s = new Subscription(observer);
                Add(s);
                return s;
            }
        }

        private sealed class Subscription(Observer<T> observer) : IDisposable
        {
            public readonly Observer<T> Observer = observer;
            public volatile bool Removed;
            public void Dispose() => Remove(this);
        }
    }
}
