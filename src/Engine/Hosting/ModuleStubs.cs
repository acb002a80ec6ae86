// Placeholders for modules still being written; each moves to its own folder when it lands.
namespace Roomlight.Engine;

internal static partial class TweenRuntime
{
    /// <summary>
    /// Does nothing, like the other methods here except RenderRuntime.Build, so calling it at any
    /// time and in any order has no effect.
    /// </summary>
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

internal static partial class RenderRuntime
{
    /// <summary>
    /// Empties the list it is given, so a list reused between frames carries nothing over from the
    /// last one.
    /// </summary>
    internal static void Build(RenderList list) { list.Clear(); }
    internal static void Reset() { }
}
