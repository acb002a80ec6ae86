/*
 * Offers a shuffled set of story choices as cards and carries the tapped one through to its node.
 * ShowSelections binds each choice to a cell, starts the slide-ins and remembers where the first
 * right card landed, which the tip reads later. A tap goes from the cell to OnCardTapped, which
 * locks the panel and, if the choice has a target, sends the icon flying; the landing plays the
 * effect, and the end of the flight checks the node and slides the cards out. Cells are reused
 * between showings, so each showing resets what the last one left behind.
 */
using System.Numerics;

/// <summary>
/// The choice cards of a story level: a selection point's choices, shuffled, slide in one after another; a tapped
/// card flies its icon to its target and runs its node. The tip marks the first right card once per showing.
/// </summary>
public sealed class SLSelectionPanelScript : Component
{
    public const string TipLocation = "XiaoJieJie";
    private const float EntranceSeconds = 0.95f;
    private const float FlySeconds = 1.5f;

    private sealed class State
    {
        public SLSelectionPanelScript? Instance;
    }

    public static SLSelectionPanelScript? Instance
    {
        get => GameSession.Of<State>().Instance;
        private set => GameSession.Of<State>().Instance = value;
    }

    public SLSelectionCell[] cells = [];
    public Button? btnTips;
    public Template? useItemEffectTemplate;
    public Template? tipEffectTemplate;
    public SceneObject? prEffect;
    public SceneObject? pfTipEffect;
    /// <summary>
    /// Index into cells after the shuffle, not into the caller's list. It keeps its old value when
    /// a showing has no right choice, so ShowTip checks _rightShown before it is used.
    /// </summary>
    public int currentTureIndex;
    /// <summary>
    /// Set when a tip is bought and cleared only by the timer of the next showing, which is what
    /// limits the tip to one per showing.
    /// </summary>
    public bool isShowingTip;

    /// <summary>Whether the choices shown now hold a right one; a tip without one would point at nothing.</summary>
    private bool _rightShown;
    private IDisposable? _tipReady;
    private IDisposable? _effectOff;
    private const float EffectSeconds = 1f;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstRun()
    {
        Instance = this;
        if (useItemEffectTemplate != null)
        {
            var under = SLGameRootScript.Instance?.levelDataInfo?.Transform ?? SLGameRootScript.Instance?.Transform;
            if (under != null)
            {
                // Made once and kept inactive for reuse. It hangs under the level rather than this
                // panel, so it can be destroyed separately; with neither parent present there is
                // no effect.
                prEffect = TemplateAssetTag.InstantiateAndCheck(useItemEffectTemplate, under);
                prEffect.SetActive(false);
            }
        }
        if (tipEffectTemplate != null)
        {
            pfTipEffect = TemplateAssetTag.InstantiateAndCheck(tipEffectTemplate, Transform);
            pfTipEffect.SetActive(false);
        }
        btnTips?.Clicks.Subscribe(this, static (_, p) => p.TipTapped()).AddTo(this);
    }

    public void ShowSelections(List<SelectionInfo> choices)
    {
        // An empty list, or more choices than cells, leaves the current showing exactly as it is.
        if (choices.Count == 0 || choices.Count > cells.Length) return;
        if (btnTips != null) btnTips.Interactable = false;
        // Each choice draws one random key and the sort runs on those keys; ToList fixes the order
        // before the indexes below rely on it.
        var keyed = choices.Select(c => (Key: Rng.NextValue, Choice: c)).OrderBy(static k => k.Key).Select(static k => k.Choice).ToList();
        _rightShown = false;
        for (var i = 0; i < keyed.Count; i++)
        {
            // Only the first match counts: an order of failure, right, right gives index 1.
            if (!_rightShown && !keyed[i].isFailureNode)
            {
                currentTureIndex = i;
                _rightShown = true;
            }
            cells[i].SetBtn(keyed[i], this);
            cells[i].ShowBtnAnim(i);
        }
        // A timer left from an earlier showing would enable the tip button too early in this one.
        _tipReady?.Dispose();
        _tipReady = Scheduler.AfterGameTime(EntranceSeconds, () =>
        {
            if (!IsAlive) return;
            if (btnTips != null) btnTips.Interactable = true;
            isShowingTip = false;
        });
    }

    public void HideSelections()
    {
        for (var i = 0; i < cells.Length; i++) cells[i]?.HideBtnAnim(i);
    }

    public void MaskOperation()
    {
        // Blocks a second choice while the icon flies; SetBtn turns the raycasts on again for the
        // next showing.
        foreach (var cell in cells)
            if (cell?.imgPanel != null) cell.imgPanel.RaycastTarget = false;
    }

    public void HideTipEffect()
    {
        if (btnTips != null) btnTips.Interactable = false;
        pfTipEffect?.SetActive(false);
    }

    private void TipTapped() => _ = ShowTip();

    public async Task ShowTip()
    {
        if (isShowingTip) return;
        // Nothing right is on show: a tip would charge for a mark on a card of an earlier choice.
        if (!_rightShown) return;
        if (!LevelManager.CanShowTip()) return;
        // Set before the await, so a second tap during the payment returns early instead of
        // charging again.
        isShowingTip = true;
        await LevelManager.LevelTipShown(TipLocation);
        // The panel may have been destroyed while the payment was awaited.
        if (!IsAlive) return;
        ShowTipStep();
    }

    /// <summary>Marks the first right card of the showing.</summary>
    public void ShowTipStep()
    {
        if (pfTipEffect == null || currentTureIndex < 0 || currentTureIndex >= cells.Length) return;
        pfTipEffect.Transform.Position = cells[currentTureIndex].Transform.Position;
        // Switched off first so that an effect still active from before is enabled anew.
        pfTipEffect.SetActive(false);
        pfTipEffect.SetActive(true);
        foreach (var burst in pfTipEffect.FindAllInTree<ParticleBurst>(true)) burst.Restart();
    }

    internal void OnCardTapped(SLSelectionCell cell, SelectionInfo choice)
    {
        MaskOperation();
        HideTipEffect();
        // With no target there is nothing to fly to: the node is checked at once and the cards are
        // not hidden from here.
        if (choice.transUseItemTargetPosi == null)
        {
            choice.node?.CheckCompletion();
            return;
        }
        cell.FlyIcon(choice.transUseItemTargetPosi, FlySeconds, () =>
        {
            if (prEffect == null) return;
            // Takes the target's X and Y but keeps the effect's own Z, so its depth stays as
            // authored.
            prEffect.Transform.Position = choice.transUseItemTargetPosi.Position with { Z = prEffect.Transform.Position.Z };
            prEffect.SetActive(false);
            prEffect.SetActive(true);
            foreach (var burst in prEffect.FindAllInTree<ParticleBurst>(true)) burst.Restart();
            // A still effect would stand at the spot for the rest of the walk.
            _effectOff?.Dispose();
            _effectOff = Scheduler.AfterGameTime(EffectSeconds, () => { if (prEffect is { IsAlive: true }) prEffect.SetActive(false); });
        }, () =>
        {
            choice.node?.CheckCompletion();
            HideSelections();
        });
    }

    protected override void OnDestroyed()
    {
        _tipReady?.Dispose();
        _effectOff?.Dispose();
        // A newer panel may already have registered itself; only the current holder clears the
        // entry.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>One choice card: it slides in and out, and when tapped hands its choice to the panel.</summary>
public sealed class SLSelectionCell : Component
{
    private const float Drop = -150f;
    private const float SlideSeconds = 0.75f;
    private const float StaggerSeconds = 0.2f;
    /// <summary>
    /// Equals 0.2 + 0.75, the moment the second card comes to rest. The card's index plays no part,
    /// so cards shown together unlock together.
    /// </summary>
    private const float UsableAfterSeconds = 0.95f;

    public UiRect? transRoot;
    public UiGroup? canvasGroup;
    public Image? imgItemIcon;
    public Image? imgPanel;
    public Button? btn;
    public Sequence? itemSeq;
    public Sequence? useItemSeq;

    private IDisposable? _usable;

    public void SetBtn(SelectionInfo choice, SLSelectionPanelScript panel)
    {
        if (imgPanel != null) imgPanel.RaycastTarget = true;
        if (imgItemIcon != null) imgItemIcon.Sprite = choice.sprite;
        if (btn == null) return;
        // The cell is reused, so without this a tap would also run the handler of an earlier
        // choice.
        btn.ClearListeners();
        btn.OnClick.Add(() => panel.OnCardTapped(this, choice));
    }

    public void ShowBtnAnim(int index)
    {
        if (btn != null) btn.Interactable = false;
        // FlyIcon switches the icon off when it ends, so a card used before needs it back.
        imgItemIcon?.Owner.SetActive(true);
        var root = transRoot ?? Rect;
        if (root == null) return;
        root.LocalPosition = root.LocalPosition with { Y = Drop };
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        Owner.SetActive(true);
        root.Owner.SetActive(true);
        // A hide still running would end by switching this card off, right after it was shown.
        itemSeq?.Kill();
        useItemSeq?.Kill();
        var seq = Tweens.Sequence();
        // Index 2 starts at 0.4 s and rests at 1.15 s.
        seq.Insert(StaggerSeconds * index, Tweens.UiMoveY(root, 0f, SlideSeconds));
        if (canvasGroup != null) seq.Insert(StaggerSeconds * index, Tweens.Fade(canvasGroup, 1f, SlideSeconds).Ease(Ease.Linear));
        itemSeq = seq;
        _usable?.Dispose();
        _usable = Scheduler.AfterGameTime(UsableAfterSeconds, () => { if (btn != null && btn.IsAlive) btn.Interactable = true; });
    }

    public void HideBtnAnim(int index)
    {
        itemSeq?.Kill();
        useItemSeq?.Kill();
        var root = transRoot ?? Rect;
        // Cards that are already off have nothing to slide out.
        if (root == null || !Owner.ActiveSelf) return;
        var seq = Tweens.Sequence();
        seq.Insert(StaggerSeconds * index, Tweens.UiMoveY(root, Drop, SlideSeconds));
        if (canvasGroup != null) seq.Insert(StaggerSeconds * index, Tweens.Fade(canvasGroup, 0f, SlideSeconds).Ease(Ease.Linear));
        // Appended after the slide and fade, so the card goes inactive only once it is out of
        // view: at 1.15 s for index 2.
        seq.AppendCallback(() => { if (IsAlive) Owner.SetActive(false); });
        itemSeq = seq;
    }

    /// <summary>The icon flies to a spot in the world, swelling on the way; <paramref name="landed"/> at the end, then <paramref name="done"/>.</summary>
    internal void FlyIcon(Transform target, float seconds, Action landed, Action done)
    {
        var icon = imgItemIcon?.Owner.Transform;
        var parent = icon?.Parent;
        var camera = Camera.Main;
        // Without an icon, parent or camera the flight is skipped, but both callbacks still run so
        // the story goes on.
        if (icon == null || parent == null || camera == null)
        {
            landed();
            done();
            return;
        }
        var screen = camera.WorldToScreen(target.Position);
        // The target is projected to the screen, then into the icon parent's space and back to
        // world coordinates for the move. This happens once, so a target that moves later is not
        // followed.
        var end = parent.TransformPoint(UiSpace.ScreenToLocal(parent, screen));
        useItemSeq?.Kill();
        var seq = Tweens.Sequence();
        seq.Insert(0f, Tweens.Move(icon, end, seconds).Ease(Ease.InOutQuad));
        // Grows to 1.5 by half time and returns to 1 at landing; a 1.5 s flight peaks at 0.75 s.
        seq.Insert(0f, Tweens.Scale(icon, 1.5f, seconds / 2f));
        seq.Insert(seconds / 2f, Tweens.Scale(icon, 1f, seconds / 2f));
        seq.InsertCallback(seconds, landed);
        seq.AppendCallback(() =>
        {
            if (!IsAlive) return;
            icon.Owner.SetActive(false);
            // Reset after the icon is hidden, so the jump back is not seen and the next showing
            // finds it in place.
            icon.LocalPosition = Vector3.Zero;
            done();
        });
        useItemSeq = seq;
    }

    protected override void OnDestroyed()
    {
        _usable?.Dispose();
        itemSeq?.Kill();
        useItemSeq?.Kill();
    }
}
