/// <summary>
/// Numbered queues of long-running operations. A command is a cold completion stream; only the head of a queue
/// is subscribed, and when it completes, fails or is cancelled it leaves, which starts the next. This keeps the
/// player's walk and a level's scripted actions from overlapping unless a command asks to run at once.
/// </summary>
public static class CommandHandler
{
    public enum ExecuteType
    {
        /// <summary>Appended; starts when everything before it has left.</summary>
        AddToQueue = 0,
        /// <summary>Appended only to an empty queue; otherwise dropped without ever running.</summary>
        NotExecuteWhenActionExist = 1,
        /// <summary>Inserted right behind the running head, ahead of every waiting command.</summary>
        CutInQueue = 2,
        /// <summary>Started at once outside any queue, untracked.</summary>
        FreeAction = 3,
    }

    public sealed class CommandQueueProperty
    {
        /// <summary>Index 0 is the running command; the rest wait in order.</summary>
        public readonly ObservableList<Observable<Unit>> ActionQueue = new();
        /// <summary>While true no command is started.</summary>
        public readonly ReactiveProperty<bool> suspend = new(false);
        /// <summary>Subscriptions of the commands started as head and not yet finished.</summary>
        public readonly List<IDisposable> cd = new();

        // Re-entrant: the next head starts from inside the removal of the last one, under the same lock.
        internal readonly object Gate = new();

        internal void StartHead()
        {
            lock (Gate)
            {
                if (ActionQueue.Count == 0 || suspend.Value) return;
                var head = ActionQueue[0];
                var d = head.Subscribe();
                // A head that finished during its own subscription has left already.
                if (ActionQueue.IndexOf(head) >= 0) cd.Add(d);
            }
        }
    }

    // Ending the run drops every queue without running what waits: the running heads are cancelled.
    private sealed class State : IDisposable
    {
        public readonly Dictionary<int, CommandQueueProperty> ActionQueueDic = new();
        public readonly Dictionary<string, Observable<Unit>> ReplaceCommandDic = new(StringComparer.Ordinal);

        public void Dispose()
        {
            foreach (var q in ActionQueueDic.Values)
                lock (q.Gate)
                {
                    q.suspend.Value = true;
                    var running = q.cd.ToArray();
                    q.cd.Clear();
                    foreach (var d in running) d.Dispose();
                }
            ActionQueueDic.Clear();
            ReplaceCommandDic.Clear();
        }
    }

    private static State S => GameSession.Of<State>();

    public static Dictionary<int, CommandQueueProperty> ActionQueueDic => S.ActionQueueDic;
    /// <summary>Commands that stand in for others of the same title. Nothing registers one.</summary>
    public static Dictionary<string, Observable<Unit>> ReplaceCommandDic => S.ReplaceCommandDic;

    /// <summary>Creates queue <paramref name="i"/> with its start rules, unless it exists.</summary>
    public static void CreateQueue(int i) => QueueOf(S, i);

    private static CommandQueueProperty QueueOf(State state, int i)
    {
        if (state.ActionQueueDic.TryGetValue(i, out var existing)) return existing;
        var q = new CommandQueueProperty();
        q.ActionQueue.Added.Subscribe(q, static (_, q) => { if (q.ActionQueue.Count == 1) q.StartHead(); });
        q.ActionQueue.Removed.Subscribe(q, static (_, q) => { if (q.ActionQueue.Count >= 1) q.StartHead(); });
        q.suspend.Skip(1).Where(static s => !s).Subscribe(q, static (_, q) => q.StartHead());
        state.ActionQueueDic[i] = q;
        return q;
    }

    /// <param name="command">A cold completion stream; it does its work when subscribed.</param>
    /// <param name="CommandTitle">Names the command ("MovePlayer", "NA-" and a node's name).</param>
    /// <param name="QueueLine">The queue number.</param>
    public static void ExecuteCommand(Observable<Unit> command, ExecuteType executeType, string CommandTitle, int QueueLine)
    {
        ArgumentNullException.ThrowIfNull(command);
        var s = S;
        if (CommandTitle != null && s.ReplaceCommandDic.TryGetValue(CommandTitle, out var replacement)) command = replacement;
        var q = QueueOf(s, QueueLine);

        if (executeType == ExecuteType.FreeAction)
        {
            command.Subscribe();
            return;
        }

        var wrapped = LeavesWhenDone(command, q);
        lock (q.Gate)
        {
            var list = q.ActionQueue;
            switch (executeType)
            {
                case ExecuteType.AddToQueue:
                    list.Add(wrapped);
                    break;
                case ExecuteType.NotExecuteWhenActionExist:
                    if (list.Count == 0) list.Add(wrapped);
                    break;
                case ExecuteType.CutInQueue:
                    if (list.Count == 0) list.Add(wrapped);
                    else list.Insert(1, wrapped);
                    break;
                default:
                    Log.Error($"Command \"{CommandTitle}\": unknown execute type {(int)executeType}; the command is dropped");
                    break;
            }
        }
    }

    /// <summary>The command, made to take itself out of its queue when it completes, fails or is cancelled.</summary>
    private static Observable<Unit> LeavesWhenDone(Observable<Unit> command, CommandQueueProperty q)
    {
        Observable<Unit>? self = null;
        self = Observable.Create<Unit, (Observable<Unit> Command, CommandQueueProperty Queue)>((command, q), (observer, s) =>
        {
            var left = 0;
            void Leave()
            {
                if (Interlocked.Exchange(ref left, 1) != 0) return;
                lock (s.Queue.Gate)
                {
                    // Only the head ever runs, so its subscription is the one tracked.
                    s.Queue.cd.Clear();
                    s.Queue.ActionQueue.Remove(self!);
                }
            }
            var inner = s.Command.Subscribe(
                observer.OnNext,
                observer.OnErrorResume,
                r =>
                {
                    Leave();
                    observer.OnCompleted(r);
                });
            return Disposable.Create(() =>
            {
                inner.Dispose();
                Leave();
            });
        });
        return self;
    }
}
