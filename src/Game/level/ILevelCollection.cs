/// <summary>
/// A keepsake hidden in a level, as the level's record lists it. The keepsakes themselves are a menu feature; the
/// level list only needs to know whether one was found.
/// </summary>
public interface ILevelCollection
{
    string ID { get; }
    bool Unlocked { get; }
}
