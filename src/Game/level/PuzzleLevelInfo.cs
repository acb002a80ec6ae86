/// <summary>
/// A level's content: its world, player, close-up views, dialogs, item pictures, hint texts and failures. It
/// loads with the level scene's assets, and the one loaded last is the content every in-level part reads.
/// </summary>
[ContentType]
public partial class PuzzleLevelInfo : DataAssetInit
{
    private sealed class State
    {
        public PuzzleLevelInfo? Current;
    }

    /// <summary>The content of the level being played; kept after the level ends, replaced by the next load.</summary>
    public static PuzzleLevelInfo? currentLevel
    {
        get => GameSession.Of<State>().Current;
        set => GameSession.Of<State>().Current = value;
    }

    public Template? levelTemplate;
    public Template? playerTemplate;
    public Template?[] featureTemplates = [];
    public List<DialogInfo> dialogInfos = new();
    public List<Sprite?> levelItems = new();
    public string missionMlsId = "";
    public List<string> tipMlsIdList = new();
    public List<LevelFailureData?> LevelFailures = new();
    public List<Sprite?> LevelAvatorIcons = new();
    public List<Template?> ExpressionTemplates = new();
    /// <summary>-1: no dialog at the start.</summary>
    public int enterLevelDialogIndex = -1;
    /// <summary>The opening restriction is lifted by a node of the level, not at the start.</summary>
    public bool NeedTaskClear;
    /// <summary>-1: the opening dialog has no close-up view.</summary>
    public int enterLevelFeatureIndex = -1;
    /// <summary>Identifies the content asset; the runtime does not read it.</summary>
    public string ID = "";

    public override void Init() => currentLevel = this;

    /// <summary>A copy whose lists are the same lists as this content's.</summary>
    internal PuzzleLevelInfo Copy() => (PuzzleLevelInfo)MemberwiseClone();
}
