using R3;

namespace Roomlight.Engine.Tests.Reactive;

/// <summary>Runs test actions in a chosen phase of the next frame, and stamps when things happen.</summary>
public static class ReactiveTestKit
{
    public enum Site { BetweenFrames, TaskQueue, GameTimer, FrameItem, ComponentUpdate, LateHook }

    /// <summary>"frame:phase" of the current moment.</summary>
    public static string Now => $"{Time.FrameCount}:{EngineLoop.Current}";

    /// <summary>Schedules the action in the given place; BetweenFrames runs it at once.</summary>
    public static void RunAt(Site site, Action action)
    {
        switch (site)
        {
            case Site.BetweenFrames: action(); break;
            case Site.TaskQueue: MainThreadQueue.Post(action); break;
            case Site.GameTimer: Scheduler.AfterGameTime(0, action); break;
            case Site.FrameItem: Frames.Update.Register(new Once(action)); break;
            case Site.ComponentUpdate: SceneObject.Create("UpdateProbe").Add(new Hook { Update = action }); break;
            case Site.LateHook: SceneObject.Create("LateProbe").Add(new Hook { Late = action }); break;
        }
    }

    public static EngineLoop.Phase PhaseOf(Site site) => site switch
    {
        Site.TaskQueue => EngineLoop.Phase.TaskQueue,
        Site.GameTimer or Site.FrameItem => EngineLoop.Phase.Scheduler,
        Site.ComponentUpdate => EngineLoop.Phase.Components,
        Site.LateHook => EngineLoop.Phase.Late,
        _ => EngineLoop.Phase.Render, // between frames the loop still names the last phase it ran
    };

    /// <summary>A component that runs callbacks from its hooks once each.</summary>
    public sealed class Hook : Component
    {
        public Action? Update, Late, WhenGone, WhenOff;
        protected internal override void OnUpdate()
        {
            var a = Update;
            Update = null;
            a?.Invoke();
        }
        protected internal override void OnLateUpdate()
        {
            var a = Late;
            Late = null;
            a?.Invoke();
        }
        protected internal override void OnDisabled() => WhenOff?.Invoke();
        protected internal override void OnDestroyed() => WhenGone?.Invoke();
    }

    public sealed class Holder : Component
    {
        public int Value;
    }

    private sealed class Once(Action action) : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            action();
            return false;
        }
    }

    /// <summary>Collects error lines logged while it lives.</summary>
    public sealed class ErrorLog : IDisposable
    {
        private readonly IDisposable _sink;
        public readonly List<string> Lines = new();
        public ErrorLog() => _sink = Log.AddSink(e => { if (e.Level == LogLevel.Error) lock (Lines) Lines.Add(e.Message); });
        public void Dispose() => _sink.Dispose();
    }
}
