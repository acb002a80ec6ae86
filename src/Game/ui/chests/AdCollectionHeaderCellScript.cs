/// <summary>
/// One chest saving slot at the head of the collection panel: empty, a waiting chest, or the chest whose timer
/// runs with its countdown, then its ready mark. A tap opens the chest panel on the slot's chest.
/// </summary>
public sealed class AdCollectionHeaderCellScript : Component, IAdCollectionHeaderCell
{
    public Image? imgChest;
    public Image? imgGetIcon;
    public Text? texTimer;
    /// <summary>Shown while no stored chest counts.</summary>
    public Text? texOpen;
    public Button? btnClickCell;
    public SceneObject? animatorTitle;

    /// <summary>
    /// The slot's chest, null when empty. It is compared by reference with the manager's counting
    /// chest, so both must be the same object.
    /// </summary>
    public AdCollectionData? coleData;
    private bool _counting;
    private ChestCountdown _countdown = new(parentheses: false);

    protected override void OnFirstRun() =>
        btnClickCell?.Clicks.Subscribe(this, static (_, c) => c.Clicked()).AddTo(this);

    public void SetCell(IAdCollectionItem? data) => SetCell((data as AdCollectionItemView)?.Data);

    /// <summary>
    /// Hides the slot's parts first, so nothing of an earlier chest remains, then shows what
    /// applies. With no timer running, a chest gets its picture and title; with another chest's
    /// timer running, only its picture; with its own, picture, title and countdown.
    /// </summary>
    public void SetCell(AdCollectionData? data)
    {
        coleData = data;
        _counting = false;
        imgGetIcon?.Owner.SetActive(false);
        imgChest?.Owner.SetActive(false);
        texTimer?.Owner.SetActive(false);
        animatorTitle?.SetActive(false);
        var manager = AdCollectionManager.Instance;
        var counting = manager?.GetTimeCountingData();
        // Depends on the whole row, not this slot, and is set before the early return, so an empty
        // slot shows it too while no chest counts.
        texOpen?.Owner.SetActive(counting == null);
        if (data == null || manager == null) return;
        if (imgChest != null)
        {
            imgChest.Sprite = manager.GetRewardItemInfo(data.itemRareType)?.boxSpriteSmall;
            imgChest.SetNativeSize();
            imgChest.Owner.SetActive(true);
        }
        if (counting == null)
        {
            animatorTitle?.SetActive(true);
            return;
        }
        if (!ReferenceEquals(counting, data)) return;
        animatorTitle?.SetActive(true);
        texTimer?.Owner.SetActive(true);
        _countdown.Reset();
        _counting = true;
        // Runs at once rather than on the next frame, so a chest already past its time goes
        // straight to its ready mark.
        UpdateCountdown();
    }

    protected override void OnUpdate()
    {
        if (_counting) UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        var now = Clock.LocalNow;
        if (coleData == null) { _counting = false; return; }
        // The comparison is strict: at exactly UnlockTime the countdown still runs. Once past it,
        // clearing _counting ends the per-frame work.
        if (coleData.UnlockTime < now)
        {
            _counting = false;
            texTimer?.Owner.SetActive(false);
            imgGetIcon?.Owner.SetActive(true);
            return;
        }
        _countdown.Update(texTimer, coleData.UnlockTime, now);
    }

    private void Clicked()
    {
        var counting = AdCollectionManager.Instance?.GetTimeCountingData();
        // While one chest counts, a tap on any other slot, even an empty one, only brings the
        // notice.
        if (counting != null && !ReferenceEquals(counting, coleData))
        {
            PopUpPanelScript.ShowNoticeWindow(GameSetting.Main?.GetMultiLanguageString(AdCollectionPanelScript.AnotherCountingString) ?? "", null);
            return;
        }
        if (coleData == null) return;
        // Read before publishing, so the message and the title below both use the state at the
        // moment of the tap.
        var started = coleData.TimerStarted;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AdCollectionPanel) { passingObject = coleData, passingBool = started });
        // The title goes off only for a chest whose timer had started and is due; a chest not
        // started, or still counting, keeps it.
        animatorTitle?.SetActive(!started || !coleData.IsDue);
    }
}
