using R3;

/// <summary>
/// The home's bottom bar: the panel buttons (reported by name, the home root opens the spot of that name), the
/// mini-game button behind its 100-point lock, and the reward-chest timer icon. While a full-screen panel is open
/// the bar slides away and the map is blurred.
/// </summary>
public sealed class MainSceneBottonPanelScript : Component
{
    public const int MiniGamePoints = 100;
    public const string TutorialSignal = "TutorialEvent04";
    private const float SlideSeconds = 0.5f;
    private const float HiddenY = -200f;

    /// <summary>The panel types that send the bars away while open.</summary>
    public static bool HidesBars(PanelMessage.PanelType type) => type is PanelMessage.PanelType.StorePanel
        or PanelMessage.PanelType.CollectionPanel or PanelMessage.PanelType.AchievementPanel
        or PanelMessage.PanelType.LevelSelectionPanel or PanelMessage.PanelType.SignUpPanel
        or PanelMessage.PanelType.GamePlaySelectionPanel or PanelMessage.PanelType.MiniGameSelectionPanel;

    private sealed class State
    {
        public MainSceneBottonPanelScript? Instance;
    }

    /// <summary>The bottom bar created last.</summary>
    public static MainSceneBottonPanelScript? Instance => GameSession.Of<State>().Instance;

    public Button? btnAchievement;
    public Button? btnCollection;
    public Button? btnLevelSelection;
    public Button? btnShop;
    public Button? btnSelectionGame;
    public UiRect? rTransRoot;
    public Image? imgOperationMask;
    public SceneObject? imgColeTimeCounterIcon;
    public SceneObject? minigameLock;
    /// <summary>The notice for a locked mini-game button; its one placeholder takes the points needed.</summary>
    public string lockNoticeMlsId = "";

    public readonly List<PanelMessage.PanelType> openPanels = new();
    public Tween? bottomTwnr;
    public int tmpCounter;

    private float _shownY;

    public bool isShowing => openPanels.Count == 0;

    protected override void OnCreated()
    {
        GameSession.Of<State>().Instance = this;
        _shownY = rTransRoot?.AnchoredPosition.Y ?? 0f;
        MessageBus.Receive<PanelMessage>().Where(static m => HidesBars(m.type))
            .Subscribe(this, static (m, bar) => bar.OnPanel(m)).AddTo(this);
        Report(btnAchievement);
        Report(btnCollection);
        Report(btnLevelSelection);
        Report(btnShop);
        btnSelectionGame?.Clicks.Subscribe(this, static (_, bar) => bar.PressMiniGames()).AddTo(this);
        WatchMiniGameLock();
    }

    protected override void OnFirstRun() =>
        // The panels answer once they have set themselves up, a frame after the scene.
        Observable.TimerFrame(2).Subscribe(this, static (_, bar) => bar.HideUnansweredButtons()).AddTo(this);

    protected override void OnDestroyed()
    {
        bottomTwnr?.Kill();
        if (ReferenceEquals(Instance, this)) GameSession.Of<State>().Instance = null;
    }

    private void Report(Button? button) =>
        button?.Clicks.Subscribe(button, static (_, b) =>
            MessageBus.Publish(new EventMessage(EventMessage.EventType.PointerClick, b.Owner.Name, b.Owner))).AddTo(this);

    // A button whose panel is not in the scene would send the bars away with nothing to bring them back.
    private void HideUnansweredButtons()
    {
        if (HomeScene_MainScript.Instance is { IsAlive: true } home)
            foreach (var (button, field) in new[] { (btnAchievement, nameof(btnAchievement)), (btnCollection, nameof(btnCollection)),
                         (btnLevelSelection, nameof(btnLevelSelection)), (btnShop, nameof(btnShop)) })
                if (button != null && !home.HasSpot(button.Owner.Name))
                    Log.Error($"{Owner.Path} (MainSceneBottonPanelScript): {field}: \"{button.Owner.Name}\" is the button-receiver name of no spot of {home.Owner.Path}; the button opens nothing");
        if (btnShop != null && !CommonPanelScript.Answers(PanelMessage.PanelType.StorePanel)) btnShop.Owner.SetActive(false);
        if (btnSelectionGame != null && !CommonPanelScript.Answers(PanelMessage.PanelType.MiniGameSelectionPanel))
            btnSelectionGame.Owner.SetActive(false);
    }

    // ---- the slide ----

    private void OnPanel(PanelMessage m)
    {
        if (m.close)
        {
            openPanels.Remove(m.type);
            if (openPanels.Count == 0) Slide(false);
            return;
        }
        if (openPanels.Count == 0) Slide(true);
        if (!openPanels.Contains(m.type)) openPanels.Add(m.type);
    }

    /// <summary>
    /// Slides the bar away or back. A second open during the slide keeps it going away: the bar ends hidden
    /// whenever a bar-hiding panel is open, and only the last close brings it back.
    /// </summary>
    private void Slide(bool hide)
    {
        SetBlocking(true);
        bottomTwnr?.Kill();
        if (rTransRoot != null)
            bottomTwnr = Tweens.UiMoveY(rTransRoot, hide ? _shownY + HiddenY : _shownY, SlideSeconds).Ease(Ease.OutQuad)
                .OnComplete(() => SetBlocking(false));
        HomeScene_MainScript.Instance?.BlurMap(hide);
    }

    private void SetBlocking(bool block)
    {
        if (imgOperationMask != null) imgOperationMask.RaycastTarget = block;
    }

    // ---- the mini-games ----

    private void WatchMiniGameLock()
    {
        if (StatsManager.PointCount >= MiniGamePoints)
        {
            UnlockMiniGames();
            return;
        }
        minigameLock?.SetActive(true);
        Action<int> changed = _ => { if (StatsManager.PointCount >= MiniGamePoints) UnlockMiniGames(); };
        StatsManager.OnPointCountChange += changed;
        Disposable.Create(changed, static c => StatsManager.OnPointCountChange -= c).AddTo(this);
    }

    private void UnlockMiniGames()
    {
        minigameLock?.SetActive(false);
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, TutorialSignal));
    }

    private void PressMiniGames()
    {
        if (StatsManager.PointCount >= MiniGamePoints)
        {
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.MiniGameSelectionPanel));
            return;
        }
        var text = MyHelperMethods.GetMlsString(lockNoticeMlsId);
        PopUpPanelScript.ShowNoticeWindow(string.Format(System.Globalization.CultureInfo.InvariantCulture, text, MiniGamePoints), null);
    }

    // ---- the chest timer ----

    protected override void OnUpdate()
    {
        if (tmpCounter > 29)
        {
            tmpCounter = 0;
            imgColeTimeCounterIcon?.SetActive(GameSession.Contract<IHomeServices>().CountingChest != null);
        }
        else tmpCounter++;
    }
}
