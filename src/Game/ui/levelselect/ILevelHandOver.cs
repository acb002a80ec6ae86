/// <summary>
/// Where a level picked in a list goes: the home walks the player to it. The lists sit below the home, so the
/// composition says which home answers.
/// </summary>
[GameContract]
public interface ILevelHandOver
{
    /// <summary>A normal or time-unlock level, through the home's level door.</summary>
    void EnterSubLevel(LevelTitleInfo level);

    /// <summary>A mission or large level, through the home's mission gate.</summary>
    void EnterMissionLevel(LevelTitleInfo level);
}
