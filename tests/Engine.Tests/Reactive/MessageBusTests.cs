/*
 * Checks the delivery rules of the static MessageBus: order, nesting, type keys, threads, and what
 * happens when subscribers come, go or throw. Tests subscribe through Receive, publish, then
 * compare a list written by the handlers with the expected sequence. The bus is shared static
 * state, and building a HeadlessHost empties it, so the host field has to exist before a test
 * subscribes. That is also why most subscriptions here are left undisposed.
 */
using R3;
using static Roomlight.Engine.Tests.Reactive.ReactiveTestKit;

namespace Roomlight.Engine.Tests.Reactive;

public sealed class MessageBusTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets a new host
    /// and starts with no subscribers left by the one before.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed record Note(int N);
    private record Animal(string Name);
    private sealed record Dog(string Name) : Animal(Name);

    /// <summary>Three subscribers A, B, C; a case may make one of them act on the first publish.</summary>
    public static TheoryData<string, string> DeliveryRules => new()
    {
        // case, deliveries over two publishes (N = 1, then N = 2)
        { "plain", "A1 B1 C1 A2 B2 C2" },
        { "A disposes C, not yet reached", "A1 B1 A2 B2" },
        { "C disposes A, already reached", "A1 B1 C1 B2 C2" },
        { "B disposes itself", "A1 B1 C1 A2 C2" },
        { "A adds D", "A1 B1 C1 A2 B2 C2 D2" },
        { "B throws", "A1 C1 A2 C2" },
    };

    /// <summary>
    /// Subscribers added during a publish wait for the next one, while a disposal takes effect at
    /// once, even for a subscriber the running publish has yet to reach. For "A adds D", D misses N
    /// = 1 and is called last for N = 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeliveryRules))]
    public void DeliveryFollowsTheSnapshotTakenAtPublishStart(string rule, string expected)
    {
        var got = new List<string>();
        IDisposable? a = null, b = null, c = null;
        var acted = false;
        void Act(string who, Note n)
        {
            // Act does its work during the first publish and at most once, so the second publish
            // shows the lasting effect of that single change.
            if (n.N != 1 || acted) return;
            switch (rule, who)
            {
                // The variables c, a and b are captured, and the first publish comes after all
                // three assignments, so they are not null when a handler runs.
                case ("A disposes C, not yet reached", "A"): acted = true; c!.Dispose(); break;
                case ("C disposes A, already reached", "C"): acted = true; a!.Dispose(); break;
                case ("B disposes itself", "B"): acted = true; b!.Dispose(); break;
                case ("A adds D", "A"): acted = true; MessageBus.Receive<Note>().Subscribe(x => got.Add($"D{x.N}")); break;
            }
        }
        a = MessageBus.Receive<Note>().Subscribe(n => { got.Add($"A{n.N}"); Act("A", n); });
        b = MessageBus.Receive<Note>().Subscribe(n =>
        {
            // Throws before anything is recorded, so B is absent from the expected text and shows
            // up as logged errors instead.
            if (rule == "B throws") throw new InvalidOperationException("subscriber fault");
            got.Add($"B{n.N}");
            Act("B", n);
        });
        c = MessageBus.Receive<Note>().Subscribe(n => { got.Add($"C{n.N}"); Act("C", n); });
        using var errors = new ErrorLog();

        MessageBus.Publish(new Note(1));
        MessageBus.Publish(new Note(2));

        Assert.Equal(expected, string.Join(' ', got));
        // Two errors for two publishes show that the throwing subscriber stays subscribed, and
        // that its exception reaches the log and not the publisher.
        Assert.Equal(rule == "B throws" ? 2 : 0, errors.Lines.Count);
    }

    /// <summary>
    /// A publish made inside a handler finishes before the outer one moves on. A gets 1 and
    /// publishes 2, A gets 2 and publishes "inner", then B gets 2, and at last the outer publish
    /// reaches B with 1.
    /// </summary>
    [Fact]
    public void NestedPublishesAreDeliveredAtOnceDepthFirst()
    {
        var got = new List<string>();
        MessageBus.Receive<Note>().Subscribe(n =>
        {
            got.Add($"A{n.N}");
            if (n.N == 1) MessageBus.Publish(new Note(2));
            if (n.N == 2) MessageBus.Publish("inner");
        });
        MessageBus.Receive<Note>().Subscribe(n => got.Add($"B{n.N}"));
        MessageBus.Receive<string>().Subscribe(s => got.Add(s));
        MessageBus.Publish(new Note(1));
        Assert.Equal(new[] { "A1", "A2", "inner", "B2", "B1" }, got);
    }

    [Fact]
    public void MessagesAreKeyedByTheExactTypeArgumentAndNeverReplayed()
    {
        var got = new List<string>();
        MessageBus.Publish(new Animal("early"));
        MessageBus.Receive<Animal>().Subscribe(a => got.Add($"animal:{a.Name}"));
        MessageBus.Receive<Dog>().Subscribe(d => got.Add($"dog:{d.Name}"));
        MessageBus.Receive<object>().Subscribe(o => got.Add("object"));
        // The type argument picks the channel, not the runtime type, so this Dog reaches the
        // Animal subscriber and not the Dog one. The next line infers Dog, and neither the Animal
        // nor the object subscriber sees it.
        MessageBus.Publish<Animal>(new Dog("rex"));
        MessageBus.Publish(new Dog("fido"));
        MessageBus.Publish(DayOfWeek.Friday);
        Assert.Equal(new[] { "animal:rex", "dog:fido" }, got);
    }

    [Fact]
    public void PublishDeliversSynchronouslyOnThePublishersThread()
    {
        var threads = new List<int>();
        MessageBus.Receive<Note>().Subscribe(_ => threads.Add(Environment.CurrentManagedThreadId));
        var workerId = 0;
        var t = new Thread(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            MessageBus.Publish(new Note(1));
            threads.Add(-1); // after Publish returned
        });
        t.Start();
        t.Join();
        // The handler's entry comes before -1, so it ran inside Publish, and on the worker's id.
        // Join makes it safe to read the plain list here.
        Assert.Equal(new[] { workerId, -1 }, threads);
    }

    [Fact]
    public void ConcurrentPublishersAndSubscriberChurnLoseNothingForStableSubscribers()
    {
        const int threads = 4, perThread = 2000;
        var stable = 0;
        using var errors = new ErrorLog();
        // Four threads may run this handler at the same moment, hence the interlocked increment.
        using var sub = MessageBus.Receive<int>().Subscribe(_ => Interlocked.Increment(ref stable));
        var start = new ManualResetEventSlim();
        var publishers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < perThread; i++) MessageBus.Publish(i);
        })).ToList();
        var churn = new Thread(() =>
        {
            start.Wait();
            // Adds and removes subscribers under the same int key the publishers use, so the
            // subscriber set changes while publishes walk it.
            for (var i = 0; i < 2000; i++) MessageBus.Receive<int>().Subscribe(static _ => { }).Dispose();
        });
        publishers.ForEach(p => p.Start());
        churn.Start();
        start.Set();
        publishers.ForEach(p => p.Join());
        churn.Join();
        // 4 threads times 2000 messages must give exactly 8000 calls; the count of 1 below shows
        // that the churned subscriptions left nothing behind.
        Assert.Equal(threads * perThread, stable);
        Assert.Empty(errors.Lines);
        Assert.Equal(1, MessageBus.SubscriberCount<int>());
    }

    [Fact]
    public void OperatorsThatCompleteUnsubscribeAndResetForgetsEverySubscriber()
    {
        var got = new List<int>();
        MessageBus.Receive<Note>().Take(1).Subscribe(n => got.Add(n.N));
        MessageBus.Receive<Note>().Where(n => n.N > 1).Subscribe(n => got.Add(n.N * 10));
        MessageBus.Publish(new Note(1));
        MessageBus.Publish(new Note(2));
        Assert.Equal(new[] { 1, 20 }, got);
        // Take(1) completed on the first note and removed itself from the bus, which leaves the
        // Where subscription.
        Assert.Equal(1, MessageBus.SubscriberCount<Note>());

        // Building another host resets the bus. Without that, the Where subscriber would add 30
        // for the next note.
        using var fresh = new HeadlessHost();
        MessageBus.Publish(new Note(3));
        Assert.Equal(new[] { 1, 20 }, got);
        Assert.Equal(0, MessageBus.SubscriberCount<Note>());
    }
}
