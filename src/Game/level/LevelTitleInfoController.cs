/// <summary>
/// The level catalogue: every level record, sorted into lists by type and into groups, numbered and linked.
/// Once built it announces itself ready and routes the run's first screen.
/// </summary>
[ContentType]
public partial class LevelTitleInfoController : InfoControllerBase<LevelTitleInfo>
{
    public List<LevelGroupInfo?> LevelGroups = new();
    public LevelTitleInfo? FirstLevel;
    public LevelTitleInfo? SecondLevel;

    public List<LevelTitleInfo> SubLevels { get; private set; } = new();
    public List<LevelTitleInfo> MissionLevels { get; private set; } = new();
    public List<LevelTitleInfo> LargeLevels { get; private set; } = new();
    public List<LevelTitleInfo> TimeUnlockLevels { get; private set; } = new();
    public List<LevelGroupInfo> MissionLevelGroups { get; private set; } = new();
    public List<LevelGroupInfo> LargeLevelGroups { get; private set; } = new();

    private sealed class State : IDisposable
    {
        public LevelTitleInfoController? Instance;
        public readonly ReactiveProperty<bool> OnInitFinish = new(false);
        public bool FirstScreenAsked;
        public bool FirstScreenRouted;
        public IDisposable? SoundWait;

        // A wait begun in this run must never act in a later one.
        public void Dispose()
        {
            SoundWait?.Dispose();
            SoundWait = null;
        }
    }

    private static State S => GameSession.Of<State>();

    public static LevelTitleInfoController? Instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>False until the catalogue is built, then true; a new subscriber hears the current value first.</summary>
    public static Observable<bool> OnInitFinish => S.OnInitFinish;

    public int SubLevelCompleteCount => CountCompleted(SubLevels);
    public int MissionLevelCompleteCount => CountCompleted(MissionLevels);
    public int LargeLevelCompleteCount => CountCompleted(LargeLevels);
    public bool FirstLevelComplete => FirstLevel?.Completed ?? false;
    public bool SecondLevelComplete => SecondLevel?.Completed ?? false;

    public override void Init()
    {
        Instance = this;
        var sorted = Present(infoList, "the level catalogue");
        // OrderBy is stable: equal priorities keep their authored order.
        sorted = sorted.OrderBy(static l => l.OrderPriority).ToList();
        SubLevels = sorted.Where(static l => l.Type == LevelTitleInfo.LevelType.NormalLevel).ToList();
        MissionLevels = sorted.Where(static l => l.Type == LevelTitleInfo.LevelType.MissionLevel).ToList();
        LargeLevels = sorted.Where(static l => l.Type == LevelTitleInfo.LevelType.LargeLevel).ToList();
        TimeUnlockLevels = sorted.Where(static l => l.Type == LevelTitleInfo.LevelType.TimeUnlockLevel).ToList();

        var groups = new List<LevelGroupInfo>();
        foreach (var g in LevelGroups)
        {
            if (g == null) { Log.Error("The level catalogue lists an empty level group; skipped"); continue; }
            if (FirstPresent(g.Levels) != null) groups.Add(g);
        }
        groups = groups.OrderBy(static g => FirstPresent(g.Levels)!.OrderPriority).ToList();
        MissionLevelGroups = groups.Where(static g => g.Type == LevelGroupInfo.GroupType.Mission).ToList();
        LargeLevelGroups = groups.Where(static g => g.Type == LevelGroupInfo.GroupType.Large).ToList();

        NumberInOrder(SubLevels);
        NumberInOrder(TimeUnlockLevels);
        for (var i = 0; i < LargeLevels.Count; i++) LargeLevels[i].Init(i + 1, null);
        // Mission levels are numbered and linked only through their groups.
        foreach (var g in MissionLevelGroups) g.Init();

        S.OnInitFinish.Value = true;
        TryRouteFirstScreen();
    }

    /// <summary>
    /// The first-screen route of the run. The settings ask for it as soon as they are initialised, before the
    /// catalogue has loaded; the route is taken once both have happened and the sound service is up.
    /// </summary>
    public static void RouteFirstScreen(GameSetting settings)
    {
        S.FirstScreenAsked = true;
        TryRouteFirstScreen();
    }

    private static void TryRouteFirstScreen()
    {
        var s = S;
        if (!s.FirstScreenAsked || s.FirstScreenRouted || s.Instance is not { } catalogue || !s.OnInitFinish.Value) return;
        s.FirstScreenRouted = true;
        s.SoundWait = SoundManager.OnInitFinish.Where(static on => on).Take(1).Subscribe(catalogue, static (_, c) => c.EnterFirstScreen());
    }

    private void EnterFirstScreen()
    {
        var settings = GameSetting.Main;
        if (FirstLevel == null)
        {
            Log.Error("The level catalogue names no first level; going to the home scene");
            SceneManagementSystem.EnterScene(settings?.HomeScene_Old, true);
        }
        else if (!FirstLevel.Played) SceneManagementSystem.EnterScene(settings?.MangaScene, true);
        else if (!FirstLevel.Completed) LevelManager.EnterLevel(FirstLevel);
        else if (SecondLevelComplete || SecondLevel == null) SceneManagementSystem.EnterScene(settings?.HomeScene_Old, true);
        else LevelManager.EnterLevel(SecondLevel);
    }

    /// <summary>The first record whose key is exactly the id, or null.</summary>
    public LevelTitleInfo? GetLevelById(string id)
    {
        foreach (var level in infoList)
            if (level != null && string.Equals(level.Key, id, StringComparison.Ordinal)) return level;
        return null;
    }

    private static void NumberInOrder(List<LevelTitleInfo> levels)
    {
        for (var i = 0; i < levels.Count; i++) levels[i].Init(i + 1, i + 1 < levels.Count ? levels[i + 1] : null);
    }

    private static int CountCompleted(List<LevelTitleInfo> levels)
    {
        var n = 0;
        foreach (var l in levels) if (l.Completed) n++;
        return n;
    }

    private static LevelTitleInfo? FirstPresent(IReadOnlyList<LevelTitleInfo?> levels)
    {
        foreach (var l in levels) if (l != null) return l;
        return null;
    }

    /// <summary>The list without its empty entries; each one is logged with where it stood.</summary>
    internal static List<LevelTitleInfo> Present(IReadOnlyList<LevelTitleInfo?> levels, string where)
    {
        var result = new List<LevelTitleInfo>(levels.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] is { } l) result.Add(l);
            else Log.Error($"Entry {i} of {where} is empty; skipped");
        }
        return result;
    }
}
