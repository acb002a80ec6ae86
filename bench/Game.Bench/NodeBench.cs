using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// A level of 500 nodes, 50 of them triggered by event setups on the bus and 100 with an action waiting to be
/// told it is done. Each frame 20 events arrive that no setup takes; in the matching case one of them
/// triggers a node whose run plays through queue 0.
/// </summary>
[MemoryDiagnoser]
public class NodeBench
{
    private sealed class Waits : NodeCompleteAction
    {
        public override void OnComplete() { }
    }

    private HeadlessHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameStartup.Begin();
        SaveHandler.Initialize();
        SaveHandler.LoadTempData(1);
        SceneObject.Create("Camera");
        var root = SceneObject.Create("Level");
        var nodes = new List<NodeController>();
        for (var i = 0; i < 500; i++)
        {
            var o = SceneObject.Create($"Node{i:D3}", root);
            var n = o.Add<NodeController>();
            n.ExecuteType = CommandHandler.ExecuteType.FreeAction;
            if (i < 50)
            {
                var s = o.Add<EventMessageSetupByName>();
                s.targetName = $"Prop{i:D3}";
            }
            else if (i < 150) o.Add<Waits>();
            nodes.Add(n);
        }
        _host.Step(2);
        for (var i = 50; i < 150; i++) nodes[i].CheckCompletion();
        _host.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithUnmatchedEvents()
    {
        for (var i = 0; i < 20; i++) MessageBus.Publish(new EventMessage(EventMessage.EventType.PointerClick, "Elsewhere"));
        _host.Step();
    }

    [Benchmark]
    public void FrameWithOneMatch()
    {
        for (var i = 0; i < 19; i++) MessageBus.Publish(new EventMessage(EventMessage.EventType.PointerClick, "Elsewhere"));
        MessageBus.Publish(new EventMessage(EventMessage.EventType.PointerClick, $"Prop{_frame++ % 50:D3}"));
        _host.Step();
    }
}
