/// <summary>One reward icon of the reward panel.</summary>
public sealed class AchievementItemInfo : Component
{
    public Image? imgItemIcon;
    public Text? texItemCount;

    public void SetCell(Sprite? sprite, int count)
    {
        if (imgItemIcon != null) imgItemIcon.Sprite = sprite;
        if (texItemCount != null) texItemCount.Value = AchievementCellScript.Count(count);
    }
}

/// <summary>
/// Takes one achievement's reward. The first reward a player ever takes can only be doubled, for free; every later
/// one is single for free or doubled by a video.
/// </summary>
public sealed class AchievementGetItemPanelScript : CommonPanelScript
{
    public const string TutorialEvent = "TutorialEvent05";

    public Button? btnSingleGet;
    public Button? btnDoubleGet;
    /// <summary>Template of one reward icon; its root carries an <see cref="AchievementItemInfo"/>.</summary>
    public Template? pfItem;
    public Transform? rTransItemRoot;
    /// <summary>The video mark on the double button.</summary>
    public SceneObject? adIcon;
    /// <summary>Save key of the flag that the free double was used.</summary>
    public string firstCollectID = "";

    public readonly List<AchievementItemInfo> items = new();
    public AchievementData? achiData;
    public SaveObject<bool>? firstCollect;
    public bool buttonClicked;

    public static ItemType TransAchievementItemTypeToItemType(AchievementData.AchievementRewardType type) => type switch
    {
        AchievementData.AchievementRewardType.Gold => ItemType.Money,
        AchievementData.AchievementRewardType.Tip => ItemType.Tip,
        AchievementData.AchievementRewardType.Point => ItemType.Point,
        AchievementData.AchievementRewardType.NULL => ItemType.Null,
        _ => ItemType.Tip,
    };

    public override void Initialize()
    {
        base.Initialize();
        if (pfItem != null)
        {
            for (var i = 0; i < 2; i++)
            {
                var made = TemplateAssetTag.InstantiateAndCheck(pfItem, rTransItemRoot);
                if (made.Get<AchievementItemInfo>() is not { } info)
                {
                    Log.Error($"{Owner.Path}: the reward icon template \"{pfItem.Key}\" has no AchievementItemInfo; the panel shows no icons");
                    made.Destroy();
                    break;
                }
                made.Name = pfItem.Name + i;
                made.SetActive(false);
                items.Add(info);
            }
        }
        else Log.Error($"{Owner.Path}: the reward panel has no reward icon template; it shows no icons");
        if (string.IsNullOrEmpty(firstCollectID)) Log.Error($"{Owner.Path}: the reward panel has no key for its first-collect flag");
        firstCollect = new SaveObject<bool>(firstCollectID, false);
        WhenDisabled.Subscribe(this, static (_, panel) => panel.Unbind()).AddTo(this);
    }

    public override void preparePanel(PanelMessage data)
    {
        if (data.passingObject is not AchievementData record)
        {
            // Nothing to take: a panel without a reward could not be left.
            Log.Error($"{Owner.Path}: opened without an achievement; closed again");
            MessageBus.Publish(new PanelMessage(targetType, close: true));
            return;
        }
        Unbind();
        achiData = record;
        record.OnStateChange += Close;
        buttonClicked = false;
        Show(0, record.Reward1Type, record.Reward1Count);
        Show(1, record.Reward2Type, record.Reward2Count);
        var used = firstCollect?.value ?? false;
        btnSingleGet?.Owner.SetActive(used);
        adIcon?.SetActive(used);
        if (btnSingleGet != null)
        {
            btnSingleGet.OnClick.Clear();
            btnSingleGet.OnClick.Add(TakeSingle);
        }
        if (btnDoubleGet != null)
        {
            btnDoubleGet.OnClick.Clear();
            btnDoubleGet.OnClick.Add(TakeDouble);
        }
    }

    private void Show(int index, AchievementData.AchievementRewardType type, int count)
    {
        // Fewer icons than rewards (a template short of one): the icons there are fill, in order.
        if (index >= items.Count) return;
        var kind = TransAchievementItemTypeToItemType(type);
        var item = items[index];
        item.Owner.SetActive(kind != ItemType.Null);
        if (kind != ItemType.Null) item.SetCell(GameSetting.Main?.GetItemSprite(kind), count);
    }

    private async void TakeSingle()
    {
        if (buttonClicked || achiData is not { } record) return;
        buttonClicked = true;
        try { await record.GetAllReward(false, true); }
        catch (Exception e) { Log.Error($"{Owner.Path}: taking {record} failed", e); }
        finally { buttonClicked = false; }
    }

    private async void TakeDouble()
    {
        if (buttonClicked || achiData is not { } record || firstCollect == null) return;
        buttonClicked = true;
        try
        {
            if (firstCollect.value) await record.GetAllReward(true, true);
            else
            {
                // Saved before the grant: quitting during the fly-ins cannot make a second free double.
                firstCollect.SetValue(true, true);
                await record.GetAllReward(true, false);
            }
        }
        catch (Exception e) { Log.Error($"{Owner.Path}: taking {record} doubled failed", e); }
        finally { buttonClicked = false; }
    }

    /// <summary>Hides the panel; once it is down, the tutorial hears that the reward was taken.</summary>
    public void Close()
    {
        Unbind();
        if (!IsAlive) return;
        if (anim != null && anim.IsAlive)
        {
            anim.SetActive(false).Subscribe(static _ => { }, static r =>
            {
                if (r.IsFailure) Log.Error("The reward panel's hide animation failed", r.Exception);
                PublishClosed();
            }).AddTo(this);
            return;
        }
        Owner.SetActive(false);
        PublishClosed();
    }

    private static void PublishClosed() => MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, TutorialEvent));

    private void Unbind()
    {
        if (achiData != null) achiData.OnStateChange -= Close;
    }
}
