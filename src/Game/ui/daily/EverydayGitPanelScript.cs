using System.Globalization;

/// <summary>
/// The daily gift: the open slot's rewards for a rewarded video, or a closed face counting down to the next slot.
/// The faces follow the clock each second while the panel is open.
/// </summary>
public class EverydayGitPanelScript : CommonPanelScript
{
    public const string VideoPlace = "DailyGift";

    /// <summary>String ids of the slot names shown on the closed face, by slot type.</summary>
    public static string SlotNameId(EverydayGiftType type) => type switch
    {
        EverydayGiftType.GiftMorning => "daily_slot_morning",
        EverydayGiftType.GiftNoon => "daily_slot_noon",
        _ => "daily_slot_evening",
    };

    public Button? btnGet;
    public Button? btnCancel;
    public SceneObject? texBtnCancel;
    public SceneObject? texBtnClose;
    public Text? texRemainTime;
    public Text? texStartRemainTime;
    public SceneObject? texClosed;
    public SceneObject? nullRootRectTrans;
    public SceneObject? itemRootRectTrans;
    public List<Image> imgItemIcons = new();
    public List<Text> texItemCounts = new();

    public List<GetItemInfo>? itemInfos;
    public EverydayGiftInfo? currentGiftInfo;
    public EverydayGiftInfo? nextGiftInfo;
    public DateTime startTime;
    public DateTime endTime;

    private IDisposable? _countdown;

    private static EverydayGiftSetting? Table => GameSetting.Main?.EverydayGiftInfo;

    public override void Initialize()
    {
        base.Initialize();
        btnGet?.Clicks.Subscribe(this, static (_, panel) => panel.AskForVideo()).AddTo(this);
        btnCancel?.Clicks.Subscribe(this, static (_, panel) => panel.Close()).AddTo(this);
        WhenDisabled.Subscribe(this, static (_, panel) => panel.StopCountdown()).AddTo(this);
        if (Table == null) Log.Error($"{Owner.Path}: the settings have no daily gift table; the panel always shows its closed face");
    }

    public override void preparePanel(PanelMessage data)
    {
        RefreshPanel();
        StopCountdown();
        // The first pass runs at once, then one a second while the panel is open.
        UpdateStatus();
        _countdown = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, panel) => panel.UpdateStatus());
    }

    public void RefreshPanel()
    {
        var table = Table;
        var now = Clock.LocalNow;
        currentGiftInfo = table?.GetCurrentGiftInfo();
        nextGiftInfo = table?.GetNextGiftInfo();
        var offered = currentGiftInfo != null && !currentGiftInfo.IsCollected();
        btnGet?.Owner.SetActive(offered);
        texBtnCancel?.SetActive(offered);
        itemRootRectTrans?.SetActive(offered);
        texBtnClose?.SetActive(!offered);
        nullRootRectTrans?.SetActive(!offered);
        texStartRemainTime?.Owner.SetActive(!offered);
        texClosed?.SetActive(!offered);
        if (!offered)
        {
            itemInfos = null;
            if (nextGiftInfo != null)
            {
                startTime = nextGiftInfo.StartToday(now);
                texClosed?.SetActive(false);
            }
            else texStartRemainTime?.Owner.SetActive(false);
            return;
        }
        var slot = currentGiftInfo!;
        endTime = slot.EndToday(now);
        var lines = slot.itemInfos;
        for (var i = 0; i < imgItemIcons.Count; i++)
        {
            var icon = imgItemIcons[i];
            var line = i < lines.Count ? lines[i] : null;
            // Each icon sits in a cell of its own with its count; the cells beyond the slot's rewards hide, so a
            // slot of two shows two.
            var cell = icon.Owner.Parent is { } parent && parent != itemRootRectTrans ? parent : icon.Owner;
            cell.SetActive(line != null);
            if (line == null) continue;
            icon.Sprite = GameSetting.Main?.GetItemSprite(line.itemType);
            if (i < texItemCounts.Count)
                texItemCounts[i].Value = string.Format(CultureInfo.InvariantCulture, "x{0}", line.itemCount);
        }
        itemInfos = lines;
    }

    /// <summary>One pass of the countdown.</summary>
    public void UpdateStatus()
    {
        if (!IsAlive) return;
        RefreshPanel();
        var now = Clock.LocalNow;
        if (currentGiftInfo != null && texRemainTime != null) texRemainTime.Value = Remaining(endTime - now);
        if (nextGiftInfo != null && texStartRemainTime != null)
            texStartRemainTime.Value = string.Format(CultureInfo.InvariantCulture, "{0}: {1}",
                MyHelperMethods.GetMlsString(SlotNameId(nextGiftInfo.type)), Remaining(startTime - now));
    }

    // Rounded up, so the count reads 00:00:00 only once the moment has come; the slack of a hundredth keeps a tick
    // that lands a hair late on its second from showing the second before.
    private static string Remaining(TimeSpan left) =>
        TimeSpan.FromSeconds(Math.Ceiling(Math.Max(0, left.TotalSeconds - 0.01))).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);

    private void AskForVideo()
    {
        // What is on offer at the tap is what the video pays, even if its slot closes while the video plays.
        var slot = currentGiftInfo;
        var lines = itemInfos;
        if (slot == null || lines == null) return;
        AdvertismentManager.ShowRV(() => GetGift(slot, lines), VideoPlace);
    }

    /// <summary>Pays the slot offered when the video was asked for, once, and closes the panel.</summary>
    public void GetGift(EverydayGiftInfo slot, IReadOnlyList<GetItemInfo> lines)
    {
        if (slot.IsCollected()) return;
        // Marked before the rewards fly in, so a quit during the effects cannot pay twice.
        slot.Collect();
        foreach (var line in lines)
        {
            switch (line.itemType)
            {
                case ItemType.Tip: _ = StatsManager.ChangeTipCount(line.itemCount, line.itemCount); break;
                case ItemType.Money: _ = StatsManager.ChangeGoldCount(line.itemCount); break;
                case ItemType.Point: _ = StatsManager.ChangePointCount(line.itemCount); break;
            }
        }
        if (IsAlive) Close();
    }

    private void Close()
    {
        MessageBus.Publish(new PanelMessage(targetType, close: true));
        if (anim == null || !anim.IsAlive) StopCountdown();
    }

    private void StopCountdown()
    {
        _countdown?.Dispose();
        _countdown = null;
    }

    protected override void OnDestroyed()
    {
        StopCountdown();
        base.OnDestroyed();
    }
}
