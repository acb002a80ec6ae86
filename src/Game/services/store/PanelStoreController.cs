using static GameAnalysisInUI;

/// <summary>
/// The store panel: a free tip for a rewarded video, and an interstitial asked for when the panel closes after
/// repeated visits. How often the panel was shown since its last interstitial or video reward, and when that
/// interstitial was, count for the whole run and for every copy of the panel.
/// </summary>
public class PanelStoreController : CommonPanelScript
{
    public const string FreeTipPlace = "FreeTip";
    public const string FreeEnergyPlace = "Energy_Store";
    public const string ClosePlace = "StoreClose";
    /// <summary>Real seconds between two of the store's interstitials.</summary>
    public const float AdGapSeconds = 40f;
    public const int FreeEnergy = 20;

    public Button? btnGetFreeTips;
    public Button? btnGetFreeEnergy;
    public Button? btnClose;

    private sealed class State
    {
        public int adCounter;
        public float lastAdTime = float.MinValue;
    }

    private static State S => GameSession.Of<State>();

    /// <summary>Showings since the store's last interstitial or its last reward by video.</summary>
    public static int adCounter { get => S.adCounter; set => S.adCounter = value; }

    /// <summary>Real seconds since start at the store's last interstitial; the lowest value before the first.</summary>
    public static float lastAdTime { get => S.lastAdTime; set => S.lastAdTime = value; }

    public override void Initialize()
    {
        base.Initialize();
        WhenEnabled.Subscribe(static _ => adCounter++).AddTo(this);
        WhenDisabled.Subscribe(static _ => OnClosed()).AddTo(this);
        btnGetFreeEnergy?.Owner.SetActive(false);
        btnGetFreeTips?.Clicks.Subscribe(static _ => AdFreeGetTips()).AddTo(this);
        btnGetFreeEnergy?.Clicks.Subscribe(static _ => AdFreeGetEnergy()).AddTo(this);
        btnClose?.Clicks.Subscribe(this, static (_, panel) => MessageBus.Publish(new PanelMessage(panel.targetType, close: true))).AddTo(this);
    }

    private static void OnClosed()
    {
        var now = Time.RealSinceStart;
        if (adCounter < 2 || now - lastAdTime <= AdGapSeconds || !AdvertismentManager.FVReady) return;
        AdvertismentManager.ShowFV(ClosePlace);
        lastAdTime = now;
        adCounter = 0;
    }

    public static void AdFreeGetTips()
    {
        SendUIEvent(UIAnalysisEvent.gt_ad_button_click, UIAdType.激励视频, UIAnalysisPanelType.商店界面,
            UIAnalysisPosition.商店看视频领取提示按钮, UIAdResult.success);
        if (!AdvertismentManager.RVReady)
        {
            PopUpPanelScript.ShowNoticeWindow(GameSetting.Main?.GetMultiLanguageString(AdvertismentManager.NoVideoStringIndex) ?? "", null);
            return;
        }
        AdvertismentManager.ShowRV(static () =>
        {
            adCounter = 0;
            _ = StatsManager.ChangeTipCount(1, 1);
            GameSession.Contract<IStoreTipReport>().TipCountAdded();
            SendUIEvent(UIAnalysisEvent.gt_ad_show_end, UIAdType.激励视频, UIAnalysisPanelType.商店界面,
                UIAnalysisPosition.商店看视频领取提示按钮, UIAdResult.success);
        }, FreeTipPlace);
    }

    public static void AdFreeGetEnergy()
    {
        if (!AdvertismentManager.RVReady)
        {
            PopUpPanelScript.ShowNoticeWindow(GameSetting.Main?.GetMultiLanguageString(AdvertismentManager.NoVideoStringIndex) ?? "", null);
            return;
        }
        AdvertismentManager.ShowRV(static () =>
        {
            adCounter = 0;
            StatsManager.ChangeEnergyCount(FreeEnergy);
        }, FreeEnergyPlace);
    }
}
