using Roomlight.Game.Tests.Persistence;

namespace Roomlight.Game.Tests.Level;

/// <summary>A level scene for node tests: a save store, two root objects (so components set themselves up) and a record of node runs.</summary>
public sealed class NodeKit : IDisposable
{
    public SaveHost Save { get; } = new();
    public GameHost Game => Save.Game;
    public SceneObject Root { get; }
    /// <summary>"+name" / "-name" for run starts (complete / incomplete), "name+" / "name-" for their finishes.</summary>
    public List<string> Runs { get; } = new();
    private readonly IDisposable _listen;

    public NodeKit()
    {
        SaveHandler.LoadTempData(1);
        SceneObject.Create("Camera");
        Root = SceneObject.Create("Level");
        _listen = MessageBus.Receive<EventMessage>().Subscribe(this, static (e, k) =>
        {
            if (e.type == EventMessage.EventType.NodeControllerStart) k.Runs.Add((e.passingBool ? "+" : "-") + e.senderName);
            if (e.type == EventMessage.EventType.NodeControllerFinish) k.Runs.Add(e.senderName + (e.passingBool ? "+" : "-"));
        });
    }

    public void Step(int frames = 1) => Game.Step(frames);
    public IEnumerable<string> Errors => Game.Errors;

    public SceneObject Object(string name, SceneObject? parent = null) => SceneObject.Create(name, parent ?? Root);

    /// <summary>A node on a new object; not set up until the next frame.</summary>
    public T Node<T>(string name, Action<T>? configure = null) where T : NodeController, new()
    {
        var n = Object(name).Add<T>();
        configure?.Invoke(n);
        return n;
    }

    public NodeController Node(string name, Action<NodeController>? configure = null) => Node<NodeController>(name, configure);

    public static int Waiting(int queue = 0) =>
        CommandHandler.ActionQueueDic.TryGetValue(queue, out var q) ? q.ActionQueue.Count : 0;

    public void Dispose()
    {
        _listen.Dispose();
        Save.Dispose();
    }
}

/// <summary>A check whose answer a test sets; counts its calls.</summary>
public sealed class FlagCheck : Component, INodeCompletionCheck
{
    public bool Pass;
    public int Calls;
    public bool Check() { Calls++; return Pass; }
}

/// <summary>An action that records its work and finishes after <see cref="Frames"/> frames (0: in its work), or throws.</summary>
public sealed class ProbeAction : NodeCompleteAction
{
    public static readonly List<string> Worked = new();
    public int Frames;
    public bool Throw;
    public Action? Work;
    public int Runs;

    public override void OnComplete()
    {
        Runs++;
        Worked.Add(Name);
        Work?.Invoke();
        if (Throw) throw new InvalidOperationException("action broke");
        if (Frames == 0) { FinishActing = true; return; }
        var finish = RunFinisher();
        Scheduler.AfterGameTime(Frames / 60.0 - 0.001, finish);
    }
}
