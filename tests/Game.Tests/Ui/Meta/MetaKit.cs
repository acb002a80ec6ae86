using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Ui.Meta;

/// <summary>
/// The level kit with gains that fly in at once, a catalogue of three normal levels and a mission level, and
/// mini-games and collections whose counts and readiness a test sets.
/// </summary>
public sealed class MetaKit : IDisposable
{
    public LevelTitleInfo First { get; } = LevelKit.Level("first");
    public LevelTitleInfo Second { get; } = LevelKit.Level("second");
    public LevelTitleInfo Third { get; } = LevelKit.Level("third");
    public LevelTitleInfo Mission { get; } = LevelKit.Level("mission", LevelTitleInfo.LevelType.MissionLevel);
    public LevelKit Level { get; }
    public LevelTitleInfoController Catalogue { get; private set; } = null!;
    public FakeMiniGames MiniGames { get; } = new();
    public FakeCollections Collections { get; } = new();

    public MetaKit(bool build = true)
    {
        Level = new LevelKit(First, Second, Third, Mission);
        FlyIn.None();
        GameSession.Current.Answer<IMiniGameProgress>(MiniGames);
        DataTriggerCollection.UseCollections(Collections);
        if (build) Build();
    }

    public GameHost Host => Level.Host;

    public void Build()
    {
        var catalogue = LevelKit.Catalogue(First, Second, Third, Mission);
        catalogue.LevelGroups.Add(new LevelGroupInfo { Type = LevelGroupInfo.GroupType.Mission, Levels = { Mission } });
        Catalogue = Level.Build(catalogue);
    }

    /// <summary>Plays a level from its entry to the claimed reward, through the level flow.</summary>
    public void Clear(LevelTitleInfo level, Action? betweenClearAndClaim = null)
    {
        Enter(level);
        LevelManager.LevelClear();
        betweenClearAndClaim?.Invoke();
        ClaimAndLeave(level);
    }

    /// <summary>Enters the level and plays until it has started; a mission level is let in as its enter panel's tap would.</summary>
    public void Enter(LevelTitleInfo level)
    {
        if (level.Type != LevelTitleInfo.LevelType.MissionLevel)
        {
            Level.EnterAndStart(level);
            return;
        }
        LevelManager.EnterLevel(level);
        Level.StepSeconds(1.5);
        LevelManager.EnterLevelScene();
        Assert.True(Host.Engine.StepUntil(() => Level.Events.Any(e => e.type == EventMessage.EventType.LevelStart && e.sender == level), 300));
    }

    /// <summary>As the finish panel claims a cleared level: the record's completion, then home.</summary>
    public void ClaimAndLeave(LevelTitleInfo level)
    {
        LevelManager.LevelComplete(false, () => _ = level.LevelComplete(false));
        LevelManager.ExitLevel(true);
        Assert.True(Host.Engine.StepUntil(() => SceneManagementSystem.CurrentScene == Level.Home && !SceneManagementSystem.SceneInstantiateLock, 300));
        Level.Step(2);
    }

    public void Dispose() => Level.Dispose();

    public sealed class FakeMiniGames : IMiniGameProgress
    {
        public readonly ReactiveProperty<bool> Ready = new(true);
        public int Boards, StoryLevels;
        public Observable<bool> SudokuInitFinish => Ready;
        public int SudokuCompleteCount => Boards;
        public int SLGameCompleteCount => StoryLevels;
    }

    public sealed class FakeCollections : ICollectionProgress
    {
        public readonly ReactiveProperty<bool> Ready = new(true);
        public int Obtained;
        public Observable<bool> OnInitFinish => Ready;
        public int CollectionObtainedCount => Obtained;
    }
}
