using System.Numerics;
using R3;

/// <summary>
/// The screen layer above a level's world for as long as the level scene stands: the close-up views, the scripted
/// dialogs with their talk marks, the restriction dialog, the item bar and the hint button. It sets itself up as
/// soon as it is created, before the level's nodes initialise, so actions and checks can reach it through
/// <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// The front of the overlay: content wires its fields by name, and actions, checks and hints call it. Each part
/// keeps its own state in a collaborator: <see cref="OverlayFeatures"/> (close-up views), <see cref="OverlayDialogs"/>
/// (dialogs, talk marks, the next button), <see cref="OverlayItemBar"/>, <see cref="OverlayTips"/> (the hint button
/// and hint presentations), <see cref="OverlayMask"/> (the transition picture) and <see cref="OverlayMovementLock"/>.
/// </remarks>
public sealed class LevelSubRootScript : Component
{
    public const string DialogEndEvent = LevelEvents.DialogEnd;
    public const int ItemCellCount = 5;

    private sealed class State
    {
        public LevelSubRootScript? Instance;
    }

    /// <summary>The overlay of the level scene standing now.</summary>
    public static LevelSubRootScript? Instance
    {
        get => GameSession.Of<State>().Instance;
        set => GameSession.Of<State>().Instance = value;
    }

    /// <summary>One entry of the item bar.</summary>
    public sealed class ItemInfo
    {
        /// <summary>Index into the level's item pictures.</summary>
        public int itemIndex;
        public int itemCount;
    }

    // ---- wired in the scene ----
    /// <summary>Transition picture; kept drawn above the close-up views.</summary>
    public Image? mask;
    /// <summary>Parent of the close-up instances.</summary>
    public Transform? root;
    public UiRect? leftDialogRoot, rightDialogRoot;
    public SceneObject? leftDialogCell, rightDialogCell;
    public SceneObject? dialogRoot;
    public Transform? talkMarkRoot;
    public Template? talkMarkTemplate;
    public UiGroup? itemRootCG;
    public LayoutHint? itemRootLe;
    public HorizontalLayout? itemRootHlg;
    /// <summary>The hint button's area, the button, the pointer copied for each hint run, and the gold-cost mark.</summary>
    public SceneObject? tipRoot, tipButton, tipEffectGO, moneyIcon;
    public Image? btnNextDialog;

    // ---- the parts ----
    internal OverlayMask Mask { get; }
    internal OverlayMovementLock MovementLock { get; }
    internal OverlayFeatures Features { get; }
    internal OverlayDialogs Dialogs { get; }
    internal OverlayItemBar Items { get; }
    internal OverlayTips Tips { get; }

    // Fires at the end of every reset, so a dialog or an opening that the reset took off screen ends its stream.
    private readonly Subject<Unit> _resetDone = new();

    public LevelSubRootScript()
    {
        Mask = new OverlayMask(this);
        MovementLock = new OverlayMovementLock(this);
        Features = new OverlayFeatures(this);
        Dialogs = new OverlayDialogs(this);
        Items = new OverlayItemBar(this);
        Tips = new OverlayTips(this);
    }

    // ---- run time ----
    public PuzzleLevelInfo? levelInfo;
    public List<SceneObject> featureList => Features.List;
    /// <summary>Index of the open close-up view; −1 while none is.</summary>
    public int currentFeatureIndex { get => Features.CurrentIndex; set => Features.CurrentIndex = value; }
    public bool ShowingFeature { get => Features.Showing; set => Features.Showing = value; }
    public bool ShowingDialog { get => Dialogs.Showing; set => Dialogs.Showing = value; }
    /// <summary>One talk mark per character bit, 1, 2, 4, … up to the largest character tag of the level's dialogs.</summary>
    public Dictionary<ulong, TalkMarkExpressionControlScript> talkMarkDic => Dialogs.TalkMarks;
    /// <summary>One value per accepted tap on the next button.</summary>
    public Subject<Unit> clickSubject => Dialogs.Clicks;
    public bool canNext { get => Dialogs.CanNext; set => Dialogs.CanNext = value; }
    /// <summary>The next button's guard timer.</summary>
    public SerialDisposable disposable2 => Dialogs.NextGuard;
    /// <summary>Walk-away watchers and the end-of-dialog wait; every reset drops them.</summary>
    public readonly CompositeDisposable closeCd = new();
    public Tween? maskTween { get => Mask.Tween; set => Mask.Tween = value; }
    public SerialDisposable itemFadeDisposable => Items.Fade;
    /// <summary>The item bar, in the order the items were first picked up; kept with the level's slot.</summary>
    public SaveObject<List<ItemInfo>>? itemList { get => Items.ItemList; set => Items.ItemList = value; }
    public List<ItemCellScript> itemCellList => Items.Cells;
    /// <summary>The hint button takes taps; cleared from an accepted tap until the hint has been shown.</summary>
    public bool canClick { get => Tips.CanClick; set => Tips.CanClick = value; }

    internal Observable<Unit> ResetDone => _resetDone;

    /// <summary>The level's opening restriction: only the opening close-up and dialog may show while it holds.</summary>
    internal static bool RestrictionInForce => LevelRootScript.Instance?.NeedEnterLevelDialog is { value: true };

    protected override void OnCreated()
    {
        Instance = this;
        FitToScreen();
        levelInfo = PuzzleLevelInfo.currentLevel;
        if (levelInfo == null) return;

        Features.Build(levelInfo);
        Dialogs.Build(levelInfo);
        Items.SetUp();
        SetUpTips();
        Dialogs.ListenToNextButton();
    }

    private void SetUpTips() => Tips.SetUp();

    private void FitToScreen()
    {
        var r = Screen.Width <= 0 ? 2f : Screen.Height / (float)Screen.Width;
        var a = (MathF.Max(r, 2f) - 2f) / 0.22222222f;
        var s = 0.94f + 0.06f * a;
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.LocalPosition = new Vector3(0f, 40f - 35f * a, 0f);
    }

    protected override void OnUpdate() => Dialogs.LayOut();

    /// <summary>
    /// Back to idle: drops the close watchers, hides an open close-up or dialog and leaves the mask shown at full
    /// alpha as the cover for whatever shows next.
    /// </summary>
    public void ResetStatus()
    {
        closeCd.Clear();
        Mask.Reset();
        Features.Reset();
        Items.Reset(afterDialog: Dialogs.Showing);
        Dialogs.Reset();
        // Cleared last: what reacts to the view and the dialog going still sees which view was open.
        Features.ForgetOpen();
        _resetDone.OnNext(Unit.Default);
    }

    // A reset that ends in idle: nothing shows next, so the mask that covered the change must not stay over the world.
    internal void ResetToIdle()
    {
        ResetStatus();
        Mask.Hide();
    }

    /// <summary>Watches for the player walking away; the first walk runs <paramref name="onWalk"/>. Every reset drops the watch.</summary>
    internal void StartWalkAwayWatcher(Action onWalk)
    {
        if (LevelRootScript.Instance is not { } world) return;
        closeCd.Add(world.PlayerDestinationChanged.DebounceFrame(2).Where(static reached => !reached).Take(1)
            .Subscribe(_ => onWalk()));
    }

    // ---- close-up views ----

    /// <summary>Opens a close-up view; completes 0.3 s after it shows, or at once when there is nothing to open.</summary>
    public Observable<Unit> OpenFeature(int index) => Features.Open(index);

    /// <summary>Closes the open close-up view with a 0.5 s fade; nothing when none is open.</summary>
    public void CloseCurrentFeature() => Features.CloseCurrent();

    // ---- dialogs ----

    /// <summary>Dialog <paramref name="index"/> of the level; the restriction dialog in its place while the level's opening restriction holds.</summary>
    public Observable<Unit> ShowDialog(int index, bool waitForLastSentence) => Dialogs.Show(index, waitForLastSentence);

    /// <summary>The dialog that says the player may not go yet; completes at once while a dialog shows.</summary>
    public Observable<Unit> ShowRestrictionDialog() => Dialogs.ShowRestriction();

    /// <summary>
    /// Plays a dialog sentence by sentence. Waiting for the last sentence, it completes after one more tap and
    /// closes; otherwise it completes once the last sentence is up and the next tap closes it with "LevelDialogEnd".
    /// A reset that takes the dialog off screen ends the stream.
    /// </summary>
    public Observable<Unit> ShowDialog(DialogInfo info, bool waitForLastSentence) => Dialogs.Show(info, waitForLastSentence);

    // ---- item bar ----

    /// <summary>Cells 0..4 show entries 0..4; the rest are empty.</summary>
    public void updateItems() => Items.Update();

    /// <summary>
    /// Puts an item in the bar now (saved at once, or at the level's next save point without <paramref name="autoSave"/>);
    /// the returned stream plays the 1.5 s flight of <paramref name="itemImage"/> into its cell. A full bar, or an
    /// item already held that may not stack, changes nothing.
    /// </summary>
    public Observable<Unit> GetItem(int index, Image? itemImage, bool canSuperPosed, bool autoSave) =>
        Items.Get(index, itemImage, canSuperPosed, autoSave);

    /// <summary>Takes one of the item from the bar; an item the bar does not hold is refused with an error.</summary>
    public void UseItem(int index) => Items.Use(index);

    public bool ContainItemCheck(int index) => Items.Contains(index);

    /// <summary>The world position of the bar cell that shows the item; false (and zero) when no cell does.</summary>
    public bool GetItemCellPosition(int index, out Vector3 pos) => Items.CellPosition(index, out pos);

    /// <summary>The bar as stored now, read afresh (deferred writes included).</summary>
    internal static List<ItemInfo> ReadSavedItems() => OverlayItemBar.ReadSaved();

    // ---- hints ----

    /// <summary>
    /// Shows a hint and names it: the first open hint of the open close-up, else the world's hint. False when
    /// there is none to show.
    /// </summary>
    public bool showTip(out string TipID) => Tips.Show(out TipID);

    /// <summary>The ids of the sub-scene hints of one close-up, in scene order; empty for an index out of range.</summary>
    public List<string> GetFeatureTipIdList(int index) => Tips.FeatureTipIds(index);

    /// <summary>
    /// Keeps the hint button from counting the current hint as shown until the returned handle is disposed: for a
    /// hint whose pointer starts later, or an automatic routine that puts a puzzle right by itself.
    /// </summary>
    internal IDisposable HoldTipButton() => Tips.HoldButton();

    /// <summary>A hint hook with nothing to do says so: the hint costs nothing and the button is back at once.</summary>
    public void DeclineTip() => Tips.Decline();

    /// <summary>A pointer from the last touch to a point; on arrival the mark, the callback, and 2 s later the button again.</summary>
    public void ShowSingleMovementTipEffect(Vector3 pos, float speed, Action? callback = null) =>
        Tips.ShowSinglePointer(pos, speed, callback);

    /// <summary>A pointer from the last touch to one point, then, 0.8 s after its mark, on to a second.</summary>
    public void ShowTowPointsTipEffect(Vector3 firstPos, Vector3 secondPos, float speed1, float speed2, Action? callback = null) =>
        Tips.ShowTwoPointPointer(firstPos, secondPos, speed1, speed2, callback);

    /// <summary>Opens the hint text panel with one of the level's hint texts; the button is ready again at once.</summary>
    public void ShowTipTextMessage(int tipIndex) => Tips.ShowText(tipIndex);

    /// <summary>Shows the hint button's area (a room without the hide mark was shown).</summary>
    public void ShowTipPanel() => Tips.ShowPanel();

    public void HideTipPanel() => Tips.HidePanel();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        closeCd.Dispose();
        Mask.Kill();
        Items.Dispose();
        _resetDone.Dispose();
        Dialogs.Dispose();
    }
}
