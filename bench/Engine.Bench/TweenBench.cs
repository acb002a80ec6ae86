/*
 * Times TweenRuntime.Advance alone, without the rest of the frame, on 100 tweens that Setup starts
 * on separate objects and runs for three host steps first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Engine.Bench;

/// <summary>One tween phase with 100 endless tweens of mixed kinds running.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < 100; i++)
        {
            var o = SceneObject.Create("T" + i);
            var t = (i % 3) switch
            {
                0 => Tweens.Move(o.Transform, new Vector2(i, 5), 0.8f),
                1 => Tweens.Scale(o.Transform, 1.5f, 0.6f),
                _ => Tweens.Rotate(o.Transform, 180f, 1f, RotateMode.Full),
            };
            // Endless loops hold the load at 100 tweens; finite ones would finish during the run
            // and leave later iterations less to do.
            t.Loops(-1, LoopType.Yoyo);
        }
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void AdvanceHundredTweens() => TweenRuntime.Advance();
}
