/*
 * Measures the cost of one host step under three set-ups chosen by Case. Setup builds the session,
 * settings, save and target, adds a TutorialManager unless the mode is None, and runs the host
 * until things settle. Frame then moves the target and steps the host once, so the modes differ
 * only in the manager's work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// A frame of the tutorial overlay, which runs every frame of the game: with no manager (the floor), with the
/// manager idle, and with a shown step whose hole follows its moving target.
/// </summary>
[MemoryDiagnoser]
public class TutorialBench
{
    public enum Mode { None, Idle, Following }

    private HeadlessHost _host = null!;
    private SceneObject _target = null!;
    private float _x;

    [Params(Mode.None, Mode.Idle, Mode.Following)]
    public Mode Case;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameStartup.Begin();
        var settings = new GameSetting();
        // Gives the string titles distinct, non-null values, their own field names, before the
        // save handler starts.
        foreach (var f in typeof(GameSetting.SaveTitles).GetFields())
            if (f.FieldType == typeof(string)) f.SetValue(settings.SaveTitle, f.Name);
        GameSetting.Main = settings;
        SaveHandler.Initialize();
        _target = SceneObject.Create("Target");
        if (Case != Mode.None)
        {
            // Created detached so that the step data is complete before Lifecycle.Place brings the
            // manager onto the stage.
            var o = SceneObject.CreateDetached("Tutorial");
            var m = o.Add<TutorialManager>();
            var dot = new Sprite { Rect = new RectF(0, 0, 100, 100) };
            m.circleSprite = dot;
            m.backgroundSprite = dot;
            m.tutorialData.Add(new TutorialManager.TutorialData
            {
                ID = "bench", systemTag = 1, showTriggerMessage = new EventMessage(EventMessage.EventType.Custom, "bench_go"),
                finishTriggerMessage = new EventMessage(EventMessage.EventType.Custom, "bench_done"),
                posGoName = "Target", showCircle = true, updateCirclePos = true, updateGesturePos = true, updateTextPos = true,
            });
            Lifecycle.Place(o, null);
            // The manager gets one frame on the stage before the trigger message is published.
            _host.Step();
            if (Case == Mode.Following) MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "bench_go"));
        }
        _host.Step(300);
        // Stops the run if the step never appeared; otherwise Following would time an idle
        // manager.
        if (Case == Mode.Following && TutorialManager.instance?.startReceiveMouseEvent != true)
            throw new InvalidOperationException("the step is not shown");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        // Sweeps x from -3 to just past 3 in steps of 0.01, about 600 frames, then jumps back.
        _x = _x > 3f ? -3f : _x + 0.01f;
        _target.Transform.Position = new Vector3(_x, 1f, 0f);
        _host.Step();
    }
}
