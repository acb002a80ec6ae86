/*
 * Lets one number, currentIndex, drive everything that moves. OnCreated wires the template, the
 * buttons and the arrow timer, then subscribes to PromoteControl.OnInitFinish, which leads to
 * BuildCards. Each card subscribes to currentIndex in SetContent, so a button or a drag only
 * changes the index and the cards place themselves through MoveFor and Place. Switching a card on
 * runs its OnEnabled, which fills in texts, pictures and video. Show switches the root on and
 * stops the music; RootRelay reports the root going off, and the music starts again.
 */
using System.Numerics;

/// <summary>
/// The promoted apps as a carousel of cards: the current card in the middle, its neighbours smaller and half
/// transparent at the sides, each with its texts, icon, a picture or a looping video, and a download button that
/// opens the app's store page. Next and previous buttons or a sideways drag move one card. The cards are copies of
/// the inactive template card, made once, as soon as the promotion list has been processed.
/// </summary>
public sealed class PromotePanel : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public const float MoveSeconds = 0.3f;
    /// <summary>
    /// Longer than MoveSeconds, so the arrows come back 0.1 s after the cards have settled.
    /// </summary>
    public const float ArrowDelaySeconds = 0.4f;
    public const float SideScale = 0.85f;
    public const float SideAlpha = 0.5f;
    /// <summary>World units the pointer must travel sideways before a drag moves a card.</summary>
    public const float DragDistance = 1f;

    private sealed class State
    {
        public PromotePanel? Instance;
        public bool Shown;
    }

    private static State S => GameSession.Of<State>();

    /// <summary>The panel, once it has set itself up.</summary>
    public static PromotePanel? Instance => S.Instance is { IsAlive: true } p ? p : null;

    /// <summary>The panel has been shown in this run.</summary>
    public static bool Shown => S.Shown;

    public SceneObject? root;
    public UiRect? nowTr;
    public UiRect? nextTr;
    public UiRect? prevTr;
    public Button? nextButton;
    public Button? prevButton;
    public Button? closeButton;
    /// <summary>The template card, inactive; its parts follow.</summary>
    public SceneObject? content;
    public Text? titleText;
    public Text? contentText;
    public Text? downLoadText;
    public Image? iconImage;
    public Image? contentImage;
    public VideoPlayer? player;
    public Button? downloadButton;

    public readonly List<PromoteContent> _list = new();
    public PromoteContent? contentInstance;
    public readonly ReactiveProperty<int> currentIndex = new(0);
    public Vector3 dragStartPos;
    public bool startDrag;

    /// <summary>
    /// True from the moment Show stops the music until the root goes off, so only a stop made by
    /// this panel is undone.
    /// </summary>
    private bool _musicPaused;

    protected override void OnCreated()
    {
        // Without either of them nothing below is wired and this panel does not register as
        // Instance, so ShowInstance cannot reach it.
        if (content == null || root == null)
        {
            Log.Error($"{Owner.Path}: PromotePanel lacks its {(root == null ? "root" : "template card")}; no promotion shows");
            return;
        }
        // Cards are copied in this inactive state; Place would take an active one for a card
        // already on show and slide it instead of putting it in position.
        content.SetActive(false);
        contentInstance = content.GetOrAdd<PromoteContent>();
        // BuildCards asks each copy for its PromoteContent, so the template's parts have to be set
        // before the first copy is made.
        contentInstance.titleText = titleText;
        contentInstance.contentText = contentText;
        contentInstance.downLoadText = downLoadText;
        contentInstance.iconImage = iconImage;
        contentInstance.contentImage = contentImage;
        contentInstance.player = player;
        contentInstance.downloadButton = downloadButton;
        contentInstance._root = this;

        nextButton?.Clicks.Subscribe(this, static (_, p) =>
        {
            if (p.currentIndex.Value >= p._list.Count - 1) return;
            p.currentIndex.Value++;
            p.HideArrows();
        }).AddTo(this);
        prevButton?.Clicks.Subscribe(this, static (_, p) =>
        {
            if (p.currentIndex.Value <= 0) return;
            p.currentIndex.Value--;
            p.HideArrows();
        }).AddTo(this);
        closeButton?.Clicks.Subscribe(this, static (_, p) => p.root?.SetActive(false)).AddTo(this);
        HideArrows();
        // Skip(1) drops the value the property emits on subscribing. Switch drops a running timer
        // when the index changes again: changes at 0 s and 0.3 s bring the arrows back at 0.7 s,
        // not at 0.4 s.
        currentIndex.Skip(1).Select(_ => Observable.Timer(TimeSpan.FromSeconds(ArrowDelaySeconds))).Switch()
            .Subscribe(this, static (_, p) => p.SetArrows()).AddTo(this);
        root.GetOrAdd<RootRelay>().Disabled += OnRootDisabled;
        // This calls BuildCards at once when the list was processed earlier in the run, so the
        // template must be complete by now.
        PromoteControl.OnInitFinish.Subscribe(this, static (_, p) => p.BuildCards()).AddTo(this);
        S.Instance = this;
    }

    protected override void OnDestroyed()
    {
        currentIndex.Dispose();
        // Another panel may have registered since, and its entry must stay.
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    /// <summary>Shows the carousel, pausing the music until it closes; nothing when there is no app to show.</summary>
    public void Show()
    {
        if (_list.Count == 0 || root == null) return;
        root.SetActive(true);
        S.Shown = true;
        // A second call while the panel is open must not stop the music again.
        if (_musicPaused) return;
        _musicPaused = true;
        SoundManager.StopBG();
    }

    /// <summary>Shows the panel of this run, if it stands.</summary>
    public static void ShowInstance() => Instance?.Show();

    private void OnRootDisabled()
    {
        if (!_musicPaused) return;
        _musicPaused = false;
        SoundManager.StartBG();
    }

    private void BuildCards()
    {
        // The count check keeps a repeated call from adding a second set of cards.
        if (content == null || contentInstance == null || _list.Count > 0) return;
        var apps = PromoteControl.CurrentDataList;
        if (apps == null || apps.Count == 0) return;
        // The order is fixed here: following a store link later sets Clicked but does not move the
        // card.
        var ordered = PromoteControl.DisplayOrder(apps);
        for (var i = 0; i < ordered.Count; i++)
        {
            var copy = Templates.InstantiateSibling(content);
            copy.Name = "Card" + i;
            var card = copy.Get<PromoteContent>()!;
            // This already places the card: at index 0, card 0 appears now, card 1 after
            // MoveSeconds, and later ones stay off.
            card.SetContent(this, ordered[i], i);
            _list.Add(card);
        }
        SetArrows();
    }

    public int CardCount => _list.Count;

    /// <summary>
    /// Hidden arrows hold back further clicks during a move; a new drag can still change the index.
    /// </summary>
    private void HideArrows()
    {
        nextButton?.Owner.SetActive(false);
        prevButton?.Owner.SetActive(false);
    }

    /// <summary>
    /// With three cards, index 0 shows only next, 1 shows both and 2 only previous; with one card
    /// or none, both stay hidden.
    /// </summary>
    private void SetArrows()
    {
        nextButton?.Owner.SetActive(currentIndex.Value < _list.Count - 1);
        prevButton?.Owner.SetActive(currentIndex.Value > 0);
    }

    public void OnDragBegin(PointerEvent e)
    {
        dragStartPos = e.Current.WorldPosition;
        startDrag = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!startDrag) return;
        var dx = e.Current.WorldPosition.X - dragStartPos.X;
        if (MathF.Abs(dx) <= DragDistance) return;
        var i = currentIndex.Value;
        // Dragging left brings the next card, dragging right the previous one. At either end the
        // drag stays live, so pulling back past the start point by more than DragDistance still
        // moves a card.
        if (dx < 0 && i < _list.Count - 1) currentIndex.Value = i + 1;
        else if (dx > 0 && i > 0) currentIndex.Value = i - 1;
        else return;
        HideArrows();
        // One drag moves at most one card, however far it goes on.
        startDrag = false;
    }

    public void OnDragEnd(PointerEvent e) => startDrag = false;

    /// <summary>Tells the panel when its root is switched off, however that happens.</summary>
    private sealed class RootRelay : Component
    {
        public event Action? Disabled;
        protected override void OnDisabled() => Disabled?.Invoke();
    }

    /// <summary>One card of the carousel, bound to one promoted app.</summary>
    public sealed class PromoteContent : Component
    {
        public Text? titleText;
        public Text? contentText;
        public Text? downLoadText;
        public Image? iconImage;
        public Image? contentImage;
        public VideoPlayer? player;
        public Button? downloadButton;
        public PromotePanel? _root;

        public PromoteControl.PromoteData? data;
        public int index;
        public UiGroup? cg;

        private bool _prepared;
        private IDisposable? _wait;

        /// <summary>
        /// The fields are set before the subscription because currentIndex emits its value at once,
        /// and MoveFor and OnEnabled then read them.
        /// </summary>
        public void SetContent(PromotePanel root, PromoteControl.PromoteData app, int at)
        {
            _root = root;
            data = app;
            index = at;
            cg = Owner.GetOrAdd<UiGroup>();
            root.currentIndex.Subscribe(this, static (i, card) => card.MoveFor(i)).AddTo(this);
            downloadButton?.Clicks.Subscribe(this, static (_, card) => card.data?.ToShop()).AddTo(this);
            if (downLoadText != null) downLoadText.Value = DownloadLabel(AppInfo.SystemLanguage);
        }

        /// <summary>The download button's text in the device's language.</summary>
        public static string DownloadLabel(SystemLanguage language) => language switch
        {
            SystemLanguage.Japanese => "ダウンロード",
            SystemLanguage.Korean => "다운로드",
            SystemLanguage.ChineseSimplified => "下载",
            SystemLanguage.ChineseTraditional => "下載",
            _ => "Download",
        };

        /// <summary>
        /// Going from index 1 to 2, card 2 slides to the middle, card 1 to the left, card 0 is
        /// switched off and card 3 appears on the right after the delay.
        /// </summary>
        private void MoveFor(int i)
        {
            if (_root == null || cg == null) return;
            // A placement still waiting belongs to the previous index and would put the card in
            // the wrong spot.
            _wait?.Dispose();
            _wait = null;
            var b = index;
            if (b == i) Place(_root.nowTr, 1f, 1f, delayed: false);
            else if (b == i - 1) Place(_root.prevTr, SideScale, SideAlpha, delayed: true);
            else if (b == i + 1) Place(_root.nextTr, SideScale, SideAlpha, delayed: true);
            else Owner.SetActive(false);
            // A neighbour still waiting to appear is inactive and skipped; OnEnabled sets up its
            // video when it is switched on.
            if (player == null || !Owner.ActiveSelf) return;
            if (b == i) { if (data?.VideoReady == true) player.Play(); }
            else player.Pause();
        }

        private void Place(UiRect? at, float scale, float alpha, bool delayed)
        {
            if (at == null || Owner.Rect is not { } rect || cg == null) return;
            // A card on show slides from where it is; a hidden one has no sensible starting point
            // and is put straight into place.
            if (Owner.ActiveSelf)
            {
                Tweens.UiMove(rect, at.AnchoredPosition, MoveSeconds);
                Tweens.Scale(Owner.Transform, scale, MoveSeconds);
                Tweens.Float(() => cg.Alpha, v => cg.Alpha = v, alpha, MoveSeconds, Owner);
                return;
            }
            // Position, scale and alpha come before activation, so the card never shows at its old
            // place.
            void Put()
            {
                rect.AnchoredPosition = at.AnchoredPosition;
                Owner.Transform.LocalScale = new Vector3(scale, scale, 1f);
                cg.Alpha = alpha;
                Owner.SetActive(true);
            }
            // New neighbours wait until the moving cards have arrived.
            if (!delayed) Put();
            else _wait = Observable.Timer(TimeSpan.FromSeconds(MoveSeconds)).Subscribe(_ => { _wait = null; if (IsAlive) Put(); });
        }

        protected override void OnEnabled()
        {
            // The template card has no app and stays empty.
            if (data == null) return;
            if (!_prepared && player != null)
            {
                // Each card gets a render target of its own, once, so that two videos never draw
                // into the same picture. It takes the size of the template player's target, or 512
                // by 288 without one.
                _prepared = true;
                var template = _root?.player?.TargetTexture;
                var target = template != null ? new RenderTarget(template.Width, template.Height) : new RenderTarget(512, 288);
                player.TargetTexture = target;
                if (player.Get<TextureView>() is { } view) view.Texture = target.Texture;
                player.AudioToDirect();
            }
            if (titleText != null && contentText != null) data.ApplyContentToText(titleText, contentText);
            if (iconImage != null) data.ApplyIconToImage(iconImage);
            if (data.VideoReady && player != null)
            {
                contentImage?.Owner.SetActive(false);
                player.Owner.SetActive(true);
                player.Path = data.VideoSavePath;
                player.Loop = true;
                player.EnableTrack(0);
                player.Mute = false;
                player.Volume = 1f;
                // Only the middle card plays; a side card is prepared, ready for MoveFor to start
                // it.
                if (_root != null && _root.currentIndex.Value == index) player.Play();
                else player.Prepare();
                return;
            }
            // Picture apps come here, and video apps whose video is not ready. Readiness is
            // checked at each activation, so a video downloaded meanwhile shows the next time the
            // card is switched on.
            contentImage?.Owner.SetActive(true);
            player?.Owner.SetActive(false);
            if (contentImage != null) data.ApplyContentToImage(contentImage);
        }

        protected override void OnDestroyed() => _wait?.Dispose();
    }
}
