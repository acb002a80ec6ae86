/// <summary>What the services read of the level being played; the level flow answers it.</summary>
[GameContract]
public interface IPlayingLevel
{
    /// <summary>The index of the level being played; null while none is.</summary>
    int? CurrentLevelIndex { get; }
}
