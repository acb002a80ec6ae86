using System.Numerics;

namespace Engine;

/// <summary>The one pointer as the platform reports it: position in screen pixels (y down) and whether it is held.</summary>
public interface IPointerSource
{
    Vector2 Position { get; }
    bool Held { get; }
}

/// <summary>A pointer moved by code: the headless host and tests drive it.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    public Vector2 Position { get; set; }
    public bool Held { get; set; }
}

public static class PointerDevice
{
    private sealed class State
    {
        public IPointerSource Source = new ScriptedPointer();
    }

    public static IPointerSource Source { get => EngineContext.Of<State>().Source; set => EngineContext.Of<State>().Source = value; }
}
