using R3;

namespace Engine;

/// <summary>The event streams widgets make on first subscription.</summary>
internal static class WidgetStreams
{
    /// <summary>Ends a destroyed widget's stream: subscribers hear it complete, and the widget lets go of it.</summary>
    internal static void Complete<T>(ref Subject<T>? stream)
    {
        var s = stream;
        stream = null;
        if (s == null) return;
        s.OnCompleted();
        s.Dispose();
    }
}
