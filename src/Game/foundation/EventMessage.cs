using System.Numerics;

/// <summary>
/// Something that happened in the game, published on the message bus. A value record: every subscriber gets its
/// own copy, so one subscriber changing its copy never shows up in another's. Fields a publisher does not set
/// stay at their zero value.
/// </summary>
public struct EventMessage
{
    public enum EventType
    {
        AssetsLoaded = 0,
        AssetsReleased = 1,
        StartEnterScene = 2,
        SceneLoaded = 3,
        SceneInstantiated = 4,
        SceneReleased = 5,
        TimerFinish = 6,
        NodeControllerFinish = 7,
        PointerClick = 8,
        PointerDown = 9,
        PointerUp = 10,
        /// <summary>Reserved: never published.</summary>
        SceneObjectInit = 11,
        SceneObjectEnable = 12,
        SceneObjectDisable = 13,
        SceneObjectDestroy = 14,
        DragEnd = 15,
        /// <summary>Reserved: never published.</summary>
        PositionChanged = 16,
        ValueChange = 17,
        Enter2D = 18,
        PointerEnter = 19,
        SceneObjectStart = 20,
        Custom = 21,
        NodeControllerStart = 30,
        Exit2D = 31,
        Dragging = 32,
        StartDrag = 33,
        OnEnterTarget = 40,
        Stay2D = 41,
        ItemUsed = 100,
        LevelReset = 200,
        LevelFail = 201,
        LevelClear = 202,
        LevelStart = 203,
        LevelFeatureOpen = 204,
        SLGameClear = 205,
        SLGameStart = 206,
    }

    public EventType type;
    /// <summary>The sender's name; for <see cref="EventType.Custom"/> the event's own name.</summary>
    public string? senderName;
    public Entity senderEntity;
    public object? sender;
    public object? passingObject;
    public bool passingBool;
    public int passingInt;
    public float passingFloat;
    public Vector3 passingPosition;

    public EventMessage(EventType type, string? senderName = null, object? sender = null)
    {
        this = default;
        this.type = type;
        this.senderName = senderName;
        this.sender = sender;
    }

    /// <summary>
    /// Whether <paramref name="other"/> fits this record used as a pattern. A blank name and an unset sender or
    /// object match anything; the passing flag, number and value must always be equal, so a pattern for an event
    /// without passing values keeps them at zero. The entity and the position are never compared.
    /// </summary>
    public readonly bool CheckMatch(EventMessage other)
    {
        if (type != other.type) return false;
        if (!string.IsNullOrWhiteSpace(senderName) && !string.Equals(senderName, other.senderName, StringComparison.Ordinal)) return false;
        if (sender != null && !ReferenceEquals(sender, other.sender)) return false;
        if (passingObject != null && !ReferenceEquals(passingObject, other.passingObject)) return false;
        if (passingBool != other.passingBool) return false;
        if (passingInt != other.passingInt) return false;
        // Plain == on purpose: a NaN pattern or event never matches.
        return passingFloat == other.passingFloat;
    }

    public readonly override string ToString() => $"<color=yellow>{type}</color> - {senderName}";
}
