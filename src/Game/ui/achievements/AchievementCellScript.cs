/*
 * Draws one achievement record in a list row and keeps it current while the row shows it.
 * UpdateCell moves the row's listener to the given record, and UpdateCellData redraws everything
 * from that record, both then and on each of its state changes. A click on the reward button only
 * passes the record to the reward panel; the row changes again when the record reports a new
 * state.
 */
using System.Globalization;

/// <summary>One achievement in the list: its title (hidden while locked), description, rewards and reward button.</summary>
public sealed class AchievementCellScript : TinyCell<AchievementData>, IAchievementCell
{
    public Text? TitleText;
    public Text? DescriptionText;
    public Text? texItemCount1;
    public Text? texItemCount2;
    public Text? texGet;
    public Image? imgItem1;
    public Image? imgItem2;
    public Image? imgLock;
    public Button? RewardButton;
    public SceneObject? RewardCollectedMark;
    public SceneObject? reward2Root;
    public Material? GrayMat;
    public List<Image> maskImgList = new();

    /// <summary>
    /// The record this row listens to; null before the first UpdateCell and after destruction.
    /// </summary>
    public AchievementData? data { get; private set; }

    protected override void OnCreated()
    {
        // The cell's dot reads the record shown here.
        foreach (var dot in Owner.FindAllInTree<RedDotAchievementCell>(true)) dot.cells ??= this;
    }

    public override void UpdateCell(AchievementData record)
    {
        // Given the same record again, the listener is not added twice, but the row is still
        // redrawn below.
        if (!ReferenceEquals(data, record))
        {
            // Without this, a row given another record would still be redrawn by changes of the
            // old one.
            if (data != null) data.OnStateChange -= UpdateCellData;
            data = record;
            record.OnStateChange += UpdateCellData;
        }
        // Tutorial steps point at the button by this name.
        if (RewardButton != null) RewardButton.Owner.Name = string.Format(CultureInfo.InvariantCulture, "AchievementCellButton{0:00}", Owner.SiblingIndex);
        UpdateCellData();
    }

    /// <summary>
    /// Locked shows "???", the lock and a disabled button; unlocked enables the button and drops
    /// the grey; once the reward is taken, the collected mark stands in the button's place.
    /// </summary>
    public void UpdateCellData()
    {
        if (data is not { } d || !IsAlive) return;
        var unlocked = d.Unlocked;
        if (RewardButton != null) RewardButton.Interactable = unlocked;
        if (TitleText != null) TitleText.Value = unlocked ? d.AchievementName : "???";
        if (DescriptionText != null) DescriptionText.Value = d.AchievementDescription;
        if (texItemCount1 != null) texItemCount1.Value = Count(d.Reward1Count);
        if (texItemCount2 != null) texItemCount2.Value = Count(d.Reward2Count);
        if (imgItem1 != null) imgItem1.Sprite = Sprite(d.Reward1Type);
        // An achievement with a single reward has NULL as its second type, which hides the whole
        // second slot.
        var second = d.Reward2Type != AchievementData.AchievementRewardType.NULL;
        reward2Root?.SetActive(second);
        if (second && imgItem2 != null) imgItem2.Sprite = Sprite(d.Reward2Type);
        RewardCollectedMark?.SetActive(d.RewardObtained);
        RewardButton?.Owner.SetActive(!d.RewardObtained);
        imgLock?.Owner.SetActive(!unlocked);
        texGet?.Owner.SetActive(unlocked);
        foreach (var image in maskImgList)
            if (image != null) image.Material = unlocked ? null : GrayMat;
        if (RewardButton == null) return;
        // This method runs on every state change, so the handler is replaced; added again each
        // time, one click would publish several panel messages.
        RewardButton.OnClick.Clear();
        RewardButton.OnClick.Add(OpenReward);
    }

    private void OpenReward()
    {
        // Checked again at the click, so a locked or already rewarded record opens nothing.
        if (data is not { Unlocked: true, RewardObtained: false } d) return;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AchievementGetItemPanel) { passingObject = d });
    }

    internal static string Count(int count) => string.Format(CultureInfo.InvariantCulture, "x{0}", count);

    internal static Sprite? Sprite(AchievementData.AchievementRewardType type) =>
        GameSetting.Main?.GetItemSprite(AchievementGetItemPanelScript.TransAchievementItemTypeToItemType(type));

    protected override void OnDestroyed()
    {
        if (data != null) data.OnStateChange -= UpdateCellData;
        data = null;
    }
}
