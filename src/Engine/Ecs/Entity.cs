namespace Engine;

/// <summary>
/// A handle to an entity of an <see cref="EntityStore"/>. Index 0 is never handed out, so the default value is
/// <see cref="Null"/>; a destroyed index comes back with a higher version, which makes stale handles fail.
/// </summary>
public readonly record struct Entity(int Index, int Version)
{
    public static readonly Entity Null = default;

    public bool IsNull => Index == 0 && Version == 0;

    /// <summary>A stand-in handed out by a command buffer; it becomes a real entity at playback.</summary>
    public bool IsPlaceholder => Index < 0;

    public override string ToString() => IsPlaceholder ? $"Entity(pending {-Index})" : $"Entity({Index}:{Version})";
}
