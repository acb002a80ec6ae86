// Placeholders for modules still being written; each moves to its own folder when it lands.
namespace Roomlight.Engine;

internal static partial class TweenRuntime
{
    internal static void Advance() { }
    internal static void OnObjectDestroyed(SceneObject o) { }
    internal static void Reset() { }
}

internal static partial class InputRuntime
{
    internal static void Snapshot() { }
    internal static void Process() { }
    internal static void OnObjectDestroyed(SceneObject o) { }
    internal static void Reset() { }
}

internal static partial class PhysicsRuntime
{
    internal static void Step() { }
    internal static void OnObjectDestroyed(SceneObject o) { }
    internal static void OnComponentDestroyed(Component c) { }
    internal static void Reset() { }
}

internal static partial class EcsRuntime
{
    internal static void RunInitialisation() { }
    internal static void RunSimulation() { }
    internal static void Reset() { }
}

internal static partial class AudioRuntime
{
    internal static void Pump() { }
    internal static void Reset() { }
}

internal static partial class ReactiveRuntime
{
    internal static void RunGameTimers() { }
    internal static void RunRealTimers() { }
    internal static void RunUpdateFrame() { }
    internal static void RunLateFrame() { }
    internal static void Reset() { }
}

internal static partial class RenderRuntime
{
    internal static void Build(RenderList list) { list.Clear(); }
    internal static void Reset() { }
}

public static partial class Scheduler
{
    /// <summary>Runs an action after a delay in game time; never in the frame it was scheduled.</summary>
    public static IDisposable AfterGameTime(double seconds, Action action) => throw new NotImplementedException();
}
