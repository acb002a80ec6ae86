/// <summary>What a level cell shows, for the dot on it.</summary>
public interface ILevelCell
{
    LevelTitleInfo? levelData { get; }
}

/// <summary>What an achievement cell shows, for the dot on it.</summary>
public interface IAchievementCell
{
    AchievementData? data { get; }
}

/// <summary>A cell's achievement is unlocked and its reward waits.</summary>
public sealed class RedDotAchievementCell : NotificationPoint
{
    public IAchievementCell? cells;

    public override bool IsShow() => cells?.data is { Unlocked: true, RewardObtained: false };
}

public sealed class RedDotAchievement : NotificationPoint
{
    public override bool IsShow() => GetDependenceIsReady<RedDotAchievementCell>(NoteCheckType.Any);
}

/// <summary>A mission level that is open and not yet complete.</summary>
public sealed class RedDotMainUnplayedLevel : NotificationPoint
{
    public ILevelCell? missionCtrl;

    public override bool IsShow() =>
        missionCtrl?.levelData is { Type: LevelTitleInfo.LevelType.MissionLevel, Available: true, Completed: false };
}

/// <summary>A level of any kind but normal that is open and not yet complete.</summary>
public sealed class RedDotSubUnplayedLevel : NotificationPoint
{
    public ILevelCell? missionCtrl;

    public override bool IsShow() =>
        missionCtrl?.levelData is { Available: true, Completed: false } level && level.Type != LevelTitleInfo.LevelType.NormalLevel;
}

public sealed class RedDotMainMission : NotificationPoint
{
    public override float ReshowCoolDown => 180;
    public override bool IsShow() => GetDependenceIsReady<RedDotMainUnplayedLevel>(NoteCheckType.Any);
}

public sealed class RedDotSubMission : NotificationPoint
{
    public override float ReshowCoolDown => 180;
    public override bool IsShow() => GetDependenceIsReady<RedDotSubUnplayedLevel>(NoteCheckType.Any);
}

public sealed class RedDotMission : NotificationPoint
{
    public override float ReshowCoolDown => 180;

    public override bool IsShow() =>
        GetDependenceIsReady<RedDotMainMission>(NoteCheckType.Any) || GetDependenceIsReady<RedDotSubMission>(NoteCheckType.Any);
}

/// <summary>The store still has free rewards today.</summary>
public sealed class RedDotShopEveryDayFree : NotificationPoint
{
    public override bool IsShow() => StatsManager.RemainStoreFreeCount > 0;
}

public sealed class RedDotShop : NotificationPoint
{
    public override float ReshowCoolDown => 180;
    public override bool IsShow() => GetDependenceIsReady<RedDotShopEveryDayFree>(NoteCheckType.Any);
}

/// <summary>Today's sign-up is not done yet.</summary>
public sealed class RedDotSignUp : NotificationPoint
{
    public override bool IsShow() => StatsManager.CanSignUp;
}

/// <summary>Hands a level cell to the level dots in its tree, which are authored on the cell's template.</summary>
public static class LevelDots
{
    // Always taken over: a cell copied from another brings that cell's dots still pointing at it.
    public static void Bind(SceneObject root, ILevelCell cell)
    {
        foreach (var dot in root.FindAllInTree<RedDotMainUnplayedLevel>(true)) dot.missionCtrl = cell;
        foreach (var dot in root.FindAllInTree<RedDotSubUnplayedLevel>(true)) dot.missionCtrl = cell;
    }
}
