/// <summary>
/// The settings asset, loaded once by key at the start of the game. Its lists name every template, data asset and
/// scene that gets an entity; its statics carry the input lock and the remote content level of the run.
/// </summary>
[ContentType]
public partial class GameSetting
{
    public const string AssetKey = "GameSetting";

    /// <summary>The one loaded settings asset; null until its load completes.</summary>
    public static GameSetting? Main { get => Run.Main; set => Run.Main = value; }
    /// <summary>Highest remote content level available; scene entry compares it with a scene's level.</summary>
    public static int RemoteAssetsState { get => Run.RemoteAssetsState; set => Run.RemoteAssetsState = value; }

    public float PlayerMoveSpeed;
    /// <summary>Seconds.</summary>
    public float EnterLevelPanelMinimumShowTime;
    public SceneInfo? HomeScene_Old;
    public SceneInfo? HomeScene_New;
    public SceneInfo? MangaScene;
    public bool UseNewHomeSystem;

    /// <summary>The input lock: one entry per holder key, repeats counted. Input is on exactly while it is empty.</summary>
    public static ObservableMultiset<string> eventSystemLock => Run.EventLock;

    public Curve? DoubleTipButtonCurve;
    public DialogInfo? LevelRestrictionDialog;
    public SaveTitles SaveTitle = new();
    public MultiLanguageHolder? MLSHolder;
    public MLSCollection? MlsCollection;
    public EffecterData? effectData;
    public EverydayGiftSetting? everydayGiftSetting;
    public List<ItemInfo> itemInfoList = new();
    public List<TemplateAssetTag.TemplateAssetData> TemplateAssets = new();
    public List<DataAssetHolder.DataAssetRecord> DataAssets = new();
    public List<SceneInfo> SceneInfos = new();

    public int MLSHolderMaxIndex => MLSHolder?.MaxIndex ?? 0;
    public EffecterData? Effect => effectData;
    public EverydayGiftSetting? EverydayGiftInfo => everydayGiftSetting;

    /// <summary>Names of persisted keys, or key prefixes, authored in the settings asset.</summary>
    public sealed class SaveTitles
    {
        // The daily gift's keys are asked every few frames by its red dot: built once, not per question.
        private string[]? _giftKeys;
        private string? _giftDayKey;

        public string EverydayGiftKey(EverydayGiftType type)
        {
            _giftKeys ??= Array.ConvertAll(Enum.GetValues<EverydayGiftType>(), t => EverydayGiftTitle + "_" + t);
            var index = (int)type;
            return (uint)index < (uint)_giftKeys.Length ? _giftKeys[index] : EverydayGiftTitle + "_" + type;
        }

        public string EverydayGiftDayKey => _giftDayKey ??= EverydayGiftTitle + "_CollectedDay";

        public string PreviousPlayerEnterGame = "";
        public string HomePageEnterTypeTitle = "";
        public string FirstDeathTitle = "";
        public string LastRoomTitle = "";
        public string CurrentRoomTitle = "";
        public string LevelItemTitle = "";
        public string NeedEnterLevelDialogTitle = "";
        public string StoreFreeItemCountTitle = "";
        public string NotificationLastHintTimeTitle = "";
        public string EverydayGiftTitle = "";
        public string AchievementGiftTitle = "";
        public string AdCollectionSavingTitle = "";
        public string CustomerValueTitle = "";
        public string TipCountTitle = "";
        public string TipUseCountTitle = "";
        public string AdObtainedTipCountTitle = "";
        public string GoldCountTitle = "";
        public string FastMovementTitle = "";
        public string LastSignUpTimeTitle = "";
        public string PointCountTitle = "";
        public string LastUnlockedLevelTitle = "";
        public string IsFirstEnterTitle = "";
        public string FirstPlayTimeTitle = "";
        public string ResetCounterTitle = "";
        public string ExitCounterTitle = "";
        public string DeathCounterTitle = "";
        public string DeathContinueCounterTitle = "";
        public string TipCounterTitle = "";
        public string RewardVideoTipCounterTitle = "";
        public string Sudoku_LastGameIndexTitle = "";
        public string Sudoku_LastGameDataTitle = "";
        public string Sudoku_CompleteGameIndexTitle = "";
        public string SLGameStateTitle = "";
        public string SLGameLastStepTitle = "";
        public string SLGameIsFirstFinishedTitle = "";
        public string EnergyCountTitle = "";
    }

    /// <summary>The text of a localised string id in the current language; empty when the id is missing.</summary>
    public string GetMlsString(string id)
    {
        var data = id == null ? null : MlsCollection?.GetData(id);
        return data?.ToString() ?? "";
    }

    public string GetMultiLanguageString(int index) => GetMlsString(index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The icon of the first entry for a reward kind; null when there is none.</summary>
    public Sprite? GetItemSprite(ItemType type)
    {
        foreach (var info in itemInfoList)
            if (info != null && info.itemType == type) return info.sprite;
        return null;
    }

    public static void AddEventLock(string key) => eventSystemLock.Add(key);

    /// <summary>Removes one entry of the key; a key added twice needs two removals.</summary>
    public static void RemoveEventLock(string key) => eventSystemLock.Remove(key);
}

/// <summary>The icon of one reward kind.</summary>
public sealed class ItemInfo
{
    public ItemType itemType;
    public Sprite? sprite;
}
