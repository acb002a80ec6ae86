using static GameAnalysisInUI;

/// <summary>
/// The sign-up calendar: the day cells under <see cref="root"/>, claimed in order, one per sign-up day, single or,
/// for tips and gold, doubled after a rewarded video. The statistics decide when a new sign-up day opens.
/// </summary>
public class SignupPanelScript : CommonPanelScript
{
    public const string VideoPlace = "SignUp";
    /// <summary>Real seconds between two looks at the clock for a new sign-up day.</summary>
    public const double RefreshSeconds = 60;

    public SceneObject? root;
    public Button? button_double;
    public Button? button_single;
    public Button? button_single_Point;
    public Button? button_double_Money;
    public Button? button_single_Money;
    public Button? button_close;
    public SceneObject? getTipObject;
    public SceneObject? getPointObject;
    public SceneObject? getMoneyObject;
    public SignupCellScript? targetCell;

    /// <summary>Today's sign-up is done; the negation of the statistics' open flag, written at once.</summary>
    public static bool isSigned
    {
        get => !StatsManager.CanSignUp;
        set => StatsManager.CanSignUp = !value;
    }

    private IDisposable? _closeDelay;

    public override void Initialize()
    {
        base.Initialize();
        Bind(button_single, static cell => cell.GetReward(false));
        Bind(button_single_Point, static cell => cell.GetReward_Point());
        Bind(button_single_Money, static cell => cell.GetRewardMoney(false));
        BindVideo(button_double, static cell => cell.GetReward(true));
        BindVideo(button_double_Money, static cell => cell.GetRewardMoney(true));
        button_close?.Clicks.Subscribe(this, static (_, panel) => MessageBus.Publish(new PanelMessage(panel.targetType, close: true))).AddTo(this);

        StatsManager.RefreshTime();
        Observable.Interval(TimeSpan.FromSeconds(RefreshSeconds), RealTime.Provider)
            .Subscribe(static _ => StatsManager.RefreshTime()).AddTo(this);
    }

    public override void preparePanel(PanelMessage data)
    {
        updatePanel();
        _closeDelay?.Dispose();
        if (button_close == null) return;
        // A tap meant for the button that opened the panel must not close it again.
        button_close.Interactable = false;
        _closeDelay = Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, panel) =>
        {
            if (panel.button_close != null) panel.button_close.Interactable = true;
        });
        _closeDelay.AddTo(this);
    }

    public void updatePanel()
    {
        var cells = Cells();
        targetCell = cells.Find(static c => !c.Obtained);
        if (targetCell == null) return;
        var type = targetCell.RewardType;
        getTipObject?.SetActive(type == SignupCellScript.REWARD_TIP);
        getPointObject?.SetActive(type == SignupCellScript.REWARD_POINT);
        getMoneyObject?.SetActive(type == SignupCellScript.REWARD_GOLD);
        var signed = isSigned;
        // After a claim the following day shows itself as the next one, to be claimed on the next sign-up day.
        if (signed || targetCell == cells[0]) targetCell.Unlock();
        if (type == SignupCellScript.REWARD_TIP)
        {
            SetInteractable(button_double, !signed);
            SetInteractable(button_single, !signed);
        }
        else if (type == SignupCellScript.REWARD_POINT) SetInteractable(button_single_Point, !signed);
        foreach (var b in new[] { button_double, button_single, button_single_Point, button_double_Money, button_single_Money })
            b?.Owner.SetActive(!signed);
    }

    /// <summary>The day cells in child order; a child without one is named and left out.</summary>
    public List<SignupCellScript> Cells()
    {
        var cells = new List<SignupCellScript>();
        if (root == null)
        {
            Log.ErrorOnce("signup-root:" + Owner.Path, $"{Owner.Path}: the sign-up panel has no root of day cells");
            return cells;
        }
        foreach (var child in root.Children)
        {
            var cell = child.Get<SignupCellScript>();
            if (cell != null) cells.Add(cell);
            else Log.ErrorOnce("signup-cell:" + child.Path, $"{child.Path}: a child of the sign-up days has no SignupCellScript; it is skipped");
        }
        return cells;
    }

    protected override void OnUpdate()
    {
        // A tutorial step takes the screen at once; the hide animation would leave the panel over it.
        if (TutorialManager.TutorialShowing) Owner.SetActive(false);
    }

    private bool CanClaim => targetCell is { Unlocked: true, Obtained: false } && !isSigned;

    private void Bind(Button? button, Action<SignupCellScript> claim)
    {
        button?.Clicks.Subscribe((this, claim), static (_, s) =>
        {
            var (panel, claim) = s;
            if (!panel.CanClaim) return;
            isSigned = true;
            claim(panel.targetCell!);
            panel.updatePanel();
        }).AddTo(this);
    }

    private void BindVideo(Button? button, Action<SignupCellScript> claim)
    {
        button?.Clicks.Subscribe((this, claim), static (_, s) =>
        {
            var (panel, claim) = s;
            if (!panel.CanClaim) return;
            SendUIEvent(UIAnalysisEvent.gt_ad_button_click, UIAdType.激励视频, UIAnalysisPanelType.签到界面, UIAnalysisPosition.签到双倍领取按钮, UIAdResult.success);
            var cell = panel.targetCell!;
            AdvertismentManager.ShowRV(() =>
            {
                isSigned = true;
                claim(cell);
                if (panel.IsAlive) panel.updatePanel();
                SendUIEvent(UIAnalysisEvent.gt_ad_show_end, UIAdType.激励视频, UIAnalysisPanelType.签到界面, UIAnalysisPosition.签到双倍领取按钮, UIAdResult.success);
            }, VideoPlace);
        }).AddTo(this);
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button != null) button.Interactable = on;
    }
}
