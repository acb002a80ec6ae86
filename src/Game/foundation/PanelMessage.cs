/// <summary>
/// A request, on the message bus, for the panel of one type to open or close. A value record copied on publish;
/// the payload fields mean what the receiving panel makes of them.
/// </summary>
public struct PanelMessage
{
    public enum PanelType
    {
        UNKNOWN = 0,
        StorePanel = 1,
        SettingPanel = 2,
        LevelEnterPanel = 3,
        LevelFinishPanel = 4,
        LevelFailedPanel = 5,
        TextTipPanel = 6,
        CollectionPanel = 7,
        AchievementPanel = 8,
        LevelSelectionPanel = 9,
        SignUpPanel = 10,
        CollectionObtainPanel = 11,
        ReviewPanel = 12,
        IdeaCollectionPanel = 13,
        MainSceneTalkingPanel = 14,
        WorldRankingPanel = 15,
        GamePlaySelectionPanel = 16,
        AchievementGetItemPanel = 50,
        EverydayGiftPanel = 51,
        AdCollectionPanel = 52,
        /// <summary>Never published and never listened for.</summary>
        ShowGetAdColePanel = 53,
        MiniGameSelectionPanel = 99,
        Minigame_Sudoku = 100,
        SLGameFailedPanel = 101,
        SLGameFinishedPanel = 102,
        SLGameLevelListPanel = 103,
        Minigame_SudokuLevelListPanel = 104,
        Minigame_2048 = 105,
        HomeScene_Funitrue = 201,
        HomeScene_EnergyPanel = 202,
        HomeScene_LevelupPanel = 203,
        HomeScene_MissionSelectionPanel = 204,
    }

    public PanelType type;
    /// <summary>False: open the panel; true: close it.</summary>
    public bool close;
    public int passingInt;
    public bool passingBool;
    public object? passingObject;
    /// <summary>The scene object that caused the request.</summary>
    public SceneObject? passingSceneObject;
    public Action? callbackAction;

    public PanelMessage(PanelType type, bool close = false)
    {
        this = default;
        this.type = type;
        this.close = close;
    }

    public readonly override string ToString() => close ? $"{type} (close)" : type.ToString();
}
