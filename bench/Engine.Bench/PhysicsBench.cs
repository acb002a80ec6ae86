/*
 * Times a physics step while movers sweep across fixed trigger zones, one mover to a zone on a 10
 * by 10 grid. Setup places the zones and makes the movers; Step moves each mover from the shared
 * frame counter and then runs the physics, in the warm-up and in the benchmark alike.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Engine.Bench;

/// <summary>One physics step over 200 colliders: 100 trigger zones and 100 movers going in and out of them.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private HeadlessHost _host = null!;
    private readonly List<SceneObject> _movers = new();
    private int _frame;

    private sealed class Listener : Component, ITriggerHandler
    {
        public int Seen;
        public void OnTriggerEnter(Collider2D other) => Seen++;
        public void OnTriggerStay(Collider2D other) => Seen++;
        public void OnTriggerExit(Collider2D other) => Seen++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < 100; i++)
        {
            var zone = SceneObject.Create("Zone" + i);
            zone.Transform.Position = new Vector3(i % 10 * 3, i / 10 * 3, 0);
            var box = zone.Add<BoxCollider>();
            box.IsTrigger = true;
            zone.Transform.RotationZ = i * 7;
            zone.Add<Listener>();
            var mover = SceneObject.Create("Mover" + i);
            if (i % 2 == 0) mover.Add<CircleCollider>().Radius = 0.3f;
            else mover.Add<PolygonCollider>().Points = new Vector2[] { new(0, 0), new(0.6f, 0), new(0.6f, 0.6f), new(0.3f, 0.2f), new(0, 0.6f) };
            _movers.Add(mover);
        }
        for (var f = 0; f < 10; f++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void StepTwoHundredColliders() => Step();

    private void Step()
    {
        _frame++;
        for (var i = 0; i < _movers.Count; i++)
        {
            // Adding i spreads the movers over the 40-step cycle, so they do not all cross at
            // once. The offset from the zone's x runs from -1 to 0.95 in steps of 0.05, then jumps
            // back: mover 0 in frame 1 has phase 0.025 and offset -0.95.
            var phase = (_frame + i) % 40 / 40f;
            _movers[i].Transform.Position = new Vector3(i % 10 * 3 + phase * 2 - 1, i / 10 * 3, 0);
        }
        PhysicsRuntime.Step();
    }
}
