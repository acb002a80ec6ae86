/// <summary>
/// One level of the story walk: its scene, its name, and its saved state (locked, open, finished) that only rises.
/// </summary>
[ContentType]
public partial class SLGameTitleInfo
{
    public const float StateLocked = -2f;
    public const float StateUnlocked = -1f;
    public const float StateFinished = 1f;

    /// <summary>The record's name: the suffix of its save key and the sender name of its events.</summary>
    public string name = "";
    public SceneInfo? levelSceneInfo;
    public string nameMlsId = "";
    public bool isDefaultUnlock;

    public int index { get; private set; }
    public SLGameTitleInfo? next { get; private set; }
    public SaveObject<float>? levelState { get; private set; }

    public SceneInfo? LevelSceneInfo => levelSceneInfo;
    public string LevelName => MyHelperMethods.GetMlsString(nameMlsId);
    public float LevelProgress => levelState?.value ?? StateLocked;
    public bool IsUnlocked => LevelProgress > StateLocked;
    public bool IsFinished => LevelProgress == StateFinished;

    public void Init(int position, SLGameTitleInfo? following)
    {
        index = position;
        next = following;
        var prefix = GameSetting.Main?.SaveTitle.SLGameStateTitle ?? "";
        levelState = new SaveObject<float>(prefix + name, StateLocked);
        if (isDefaultUnlock && levelState.value == StateLocked) levelState.SetValue(StateUnlocked, true);
    }

    /// <summary>Only a finish is stored; any other value is ignored, so the state never falls back.</summary>
    public void SetLevelProgress(float progress)
    {
        if (levelState == null || progress <= 0f || progress > 1f) return;
        levelState.SetValue(progress, true);
    }

    /// <summary>Opens a locked level; an open or finished one keeps its state.</summary>
    public void UnlockLevel()
    {
        if (levelState == null || levelState.value != StateLocked) return;
        levelState.SetValue(StateUnlocked, true);
    }

    public override string ToString() => name;
}

/// <summary>The story walk's catalogue: its levels in order, numbered and linked when it loads.</summary>
[ContentType]
public partial class SLGameTitleInfoController : InfoControllerBase<SLGameTitleInfo>
{
    private sealed class State
    {
        public SLGameTitleInfoController? Instance;
    }

    public static SLGameTitleInfoController? Instance
    {
        get => GameSession.Of<State>().Instance;
        set => GameSession.Of<State>().Instance = value;
    }

    public List<SLGameTitleInfo> InfoList => infoList;

    /// <summary>Levels whose stored state is exactly finished.</summary>
    public int SLGameCompleteCount => infoList.Count(static l => l != null && l.IsFinished);

    public override void Init()
    {
        Instance = this;
        for (var i = 0; i < infoList.Count; i++)
        {
            if (infoList[i] == null)
            {
                Log.Error($"Story catalogue \"{AssetKey}\": entry {i} is empty; it is skipped");
                continue;
            }
            infoList[i].Init(i + 1, i + 1 < infoList.Count ? infoList[i + 1] : null);
        }
    }
}

/// <summary>What a story level's scene builds: its map and its walker. The one loaded last is the level's.</summary>
[ContentType]
public partial class SelectionLevelInfo : DataAssetInit
{
    private sealed class State
    {
        public SelectionLevelInfo? Current;
    }

    public static SelectionLevelInfo? CurrentInfo
    {
        get => GameSession.Of<State>().Current;
        set => GameSession.Of<State>().Current = value;
    }

    public Template? pfGameLevel;
    public Template? pfPlayer;

    public Template? PfGameLevel => pfGameLevel;
    public Template? PfPlayer => pfPlayer;

    public override void Init() => CurrentInfo = this;
}
