/// <summary>
/// Root of the first scene: holds the start panel until the player taps it, no sooner than 6 seconds after the
/// scene came up, then shows the loading mask and starts the game.
/// </summary>
public sealed class SceneRootScript : Component
{
    public const float StartWaitSeconds = 6f;

    /// <summary>Parent of instantiated sprite templates.</summary>
    public Transform? GameRoot;
    /// <summary>Parent of instantiated UI templates.</summary>
    public Transform? UiRoot;
    /// <summary>The start screen; its taps start the game.</summary>
    public Image? startPanel;
    /// <summary>Hidden when the game starts.</summary>
    public SceneObject? text;
    /// <summary>Shown when the game starts.</summary>
    public SceneObject? loadingMask;
    /// <summary>A progress bar and its text, kept for a progress display; nothing drives them.</summary>
    public Slider? slider;
    public Text? texInfo;
    /// <summary>Templates placed at the top level beside this root: the scene's other root objects.</summary>
    public List<Template> otherRoots = new();
    /// <summary>Shows why the game cannot go on when the settings fail to load.</summary>
    public Text? failureText;

    private sealed class ProgressState
    {
        public Slider? Progress;
        public Text? Info;
    }

    /// <summary>Kept for a progress display; nothing drives it.</summary>
    public static Slider? sldProgress { get => GameSession.Of<ProgressState>().Progress; set => GameSession.Of<ProgressState>().Progress = value; }
    /// <summary>Kept for a progress display; nothing drives it.</summary>
    public static Text? texProgressInfo { get => GameSession.Of<ProgressState>().Info; set => GameSession.Of<ProgressState>().Info = value; }

    private Action<string>? _onLoadFailed;

    protected override void OnCreated()
    {
        if (!GameSession.Current.Composed)
            Log.Error($"{Owner.Path}: the first scene came up in a session the game's start-up did not compose; nothing answers its subsystems");
        else GameSession.Contract<IGameStartupHooks>().Register();
        TemplateAssetTag.GameRoot = GameRoot;
        TemplateAssetTag.UiRoot = UiRoot;
        foreach (var t in otherRoots)
        {
            if (t == null) continue;
            var o = Templates.Instantiate(t, null);
            o.Name = t.Name;
        }
        startPanel?.Owner.SetActive(true);
        sldProgress = slider;
        texProgressInfo = texInfo;

        MessageBus.Receive<EventMessage>()
            .Where(static m => m.type == EventMessage.EventType.SceneLoaded)
            .Subscribe(this, static (_, root) => root.startPanel?.Owner.SetActive(false))
            .AddTo(this);

        if (startPanel == null) Log.Error($"{Owner.Path}: SceneRootScript has no start panel; the game cannot be started");
        else
        {
            var panel = startPanel.Owner;
            // Taps are only listened to once the wait is over, so earlier ones go nowhere.
            Observable.Timer(TimeSpan.FromSeconds(StartWaitSeconds))
                .SelectMany(_ => Taps.Clicks(panel))
                .Take(1)
                .TakeUntilDestroyed(this)
                .Subscribe(this, static (_, root) =>
                {
                    root.loadingMask?.SetActive(true);
                    root.startGame();
                });
        }

        GameSetting.LoadFailed += _onLoadFailed = ShowFailure;
    }

    protected override void OnDestroyed()
    {
        GameSetting.LoadFailed -= _onLoadFailed;
        if (ReferenceEquals(sldProgress, slider)) sldProgress = null;
        if (ReferenceEquals(texProgressInfo, texInfo)) texProgressInfo = null;
    }

    public void startGame()
    {
        text?.SetActive(false);
        GameSetting.OnGameStart();
    }

    private void ShowFailure(string reason)
    {
        // The reason sits on the loading mask, which also keeps the dead start panel from taking taps.
        loadingMask?.SetActive(true);
        if (failureText == null) return;
        failureText.Value = reason;
        failureText.Owner.SetActive(true);
    }
}
