using System.Numerics;
using R3;

/// <summary>
/// The top bar of a level scene: the mission button with its panel (level icon, mission text), the
/// attention animation that reveals that button once the level's opening is over, and the skip-level button
/// that, on a late unsolved level, slides in for a while every minute and skips the level after a video.
/// </summary>
public sealed class LevelTitleScript : Component
{
    public const float SkipShowSeconds = 2f;
    public const float SkipWaitSeconds = 60f;
    public const float SkipOfferSeconds = 7f;

    private sealed class State
    {
        public LevelTitleScript? Instance;
    }

    public static LevelTitleScript? Instance
    {
        get => GameSession.Of<State>().Instance;
        private set => GameSession.Of<State>().Instance = value;
    }

    // ---- wired in the scene ----
    public Button? btnTargetTip;
    public Button? btnClose;
    public Button? subTipButton;
    public Button? btnSkip;
    public UiRect? rTransTargetPanel;
    public UiRect? rTransPanelFront;
    public UiRect? tTransSettingRoot;
    public Image? imgLevelIcon, imgChest, imgSettingIcon;
    public Text? texLevelTargetDetail;
    /// <summary>Draws the chest of a level before it is found; a dark silhouette unless authored.</summary>
    public Material? matUnCollectedMask;
    public ClipPlayer? tipAnim;

    // ---- run time ----
    public UiGroup? canvasPanelFront, canvasBtnSkip;
    public Vector3 originPanelFront;
    public bool isShowingTargetPanel, isShowingAnim;
    public Sequence? targetPanelShowSeq, targetPanelHideSeq, skipBtnSeq;

    private bool _tipAnimRunning;

    /// <summary>Where rewards fly to when they go to the mission button.</summary>
    public Vector3 coleTargetPosi => btnTargetTip != null ? btnTargetTip.Transform.Position : Transform.Position;

    protected override void OnCreated()
    {
        Instance = this;
        if (rTransPanelFront != null)
        {
            canvasPanelFront = rTransPanelFront.Owner.GetOrAdd<UiGroup>();
            originPanelFront = rTransPanelFront.LocalPosition;
        }
        if (btnSkip != null)
        {
            canvasBtnSkip = btnSkip.Owner.GetOrAdd<UiGroup>();
            // The button only comes in through its sequence.
            canvasBtnSkip.Alpha = 0f;
            SetSkipTappable(false);
        }
        BuildSequences();

        btnTargetTip?.Clicks.Subscribe(this, static (_, s) => s.TogglePanel()).AddTo(this);
        btnClose?.Clicks.Subscribe(this, static (_, s) => s.TogglePanel()).AddTo(this);
        btnSkip?.Clicks.Subscribe(static _ => SkipLevel()).AddTo(this);
        SetBtnStatus(false);
        if (rTransTargetPanel != null) rTransTargetPanel.Owner.SetActive(false);
    }

    protected override void OnFirstRun()
    {
        var level = LevelManager.CurrentLevelData;
        var catalogue = LevelTitleInfoController.Instance;
        if (btnSkip != null && level != null && level.CanSkip() && catalogue is { SecondLevelComplete: true })
            Routine.Run(this, SkipLoop);
    }

    protected override void OnDestroyed()
    {
        targetPanelShowSeq?.Kill();
        targetPanelHideSeq?.Kill();
        skipBtnSeq?.Kill();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void BuildSequences()
    {
        if (rTransPanelFront is { } front && canvasPanelFront is { } group)
        {
            var rest = new Vector2(originPanelFront.X, originPanelFront.Y);
            var low = new Vector2(originPanelFront.X, originPanelFront.Y - 25f);
            var restAngle = front.LocalRotationZ;

            var hide = Tweens.Sequence().KeepAlive();
            hide.Join(Tweens.Fade(group, 0f, 0.75f).Ease(Ease.InCubic));
            hide.Join(Tweens.UiMove(front, low, 0.75f).Ease(Ease.InCubic));
            hide.Join(LocalAngle(front, 10f, 0.75f).Ease(Ease.InCubic));
            hide.OnComplete(() =>
            {
                rTransTargetPanel?.Owner.SetActive(false);
                isShowingAnim = false;
            });
            hide.Rewind();
            targetPanelHideSeq = hide;

            var show = Tweens.Sequence().KeepAlive();
            // The card starts from the hidden pose whatever state the last hide left it in.
            show.InsertCallback(0f, () =>
            {
                group.Alpha = 0f;
                front.AnchoredPosition = low;
                front.LocalRotationZ = 10f;
            });
            show.Insert(0.3f, Tweens.Fade(group, 1f, 0.75f).Ease(Ease.OutCubic));
            show.Insert(0.3f, Tweens.UiMove(front, rest, 0.75f).Ease(Ease.OutCubic));
            show.Insert(0.3f, LocalAngle(front, restAngle, 0.75f).Ease(Ease.OutCubic));
            show.OnComplete(() => isShowingAnim = false);
            show.Rewind();
            targetPanelShowSeq = show;
        }

        if (btnSkip != null && canvasBtnSkip is { } skipGroup)
        {
            var seq = Tweens.Sequence().KeepAlive();
            if (tTransSettingRoot != null) seq.Join(Tweens.UiMoveX(tTransSettingRoot, 155f, SkipShowSeconds).Ease(Ease.OutBack));
            if (imgSettingIcon != null)
            {
                var icon = imgSettingIcon.Transform;
                seq.Insert(0f, Tweens.Float(() => icon.LocalRotationZ, v => icon.LocalRotationZ = v, icon.LocalRotationZ - 360f, SkipShowSeconds, icon.Owner)
                    .Ease(Ease.OutBack));
            }
            seq.Insert(0f, Tweens.Fade(skipGroup, 1f, SkipShowSeconds).Ease(Ease.OutQuad));
            seq.OnComplete(() => SetSkipTappable(true));
            seq.Rewind();
            skipBtnSeq = seq;
        }
    }

    // While it is out of play the unseen button must not take the taps meant for the corner group below it.
    private void SetSkipTappable(bool on)
    {
        if (btnSkip != null) btnSkip.Interactable = on;
        if (canvasBtnSkip != null) canvasBtnSkip.BlocksInput = on;
    }

    private static Tween LocalAngle(Transform t, float end, float duration) =>
        Tweens.Float(() => t.LocalRotationZ, v => t.LocalRotationZ = v, end, duration, t.Owner);

    private async Task SkipLoop(CancellationToken ct)
    {
        while (true)
        {
            SetSkipTappable(false);
            await GameTime.DelayAsync(SkipWaitSeconds, ct);
            skipBtnSeq?.Restart();
            await GameTime.DelayAsync(SkipOfferSeconds, ct);
            SetSkipTappable(false);
            skipBtnSeq?.PlayBackwards();
            await Frames.NextFrameAsync(ct);
        }
    }

    private static void SkipLevel()
    {
        var level = LevelManager.CurrentLevelData;
        if (level == null)
        {
            Log.Warn("LevelTitleScript: skip tapped with no level being played");
            return;
        }
        level.SkipLevel(static () => LevelManager.ExitLevel(true));
    }

    /// <summary>Opens or closes the mission panel; taps while the panel is moving are ignored.</summary>
    public void TogglePanel()
    {
        if (isShowingAnim) return;
        isShowingAnim = true;
        if (isShowingTargetPanel) targetPanelHideSeq?.Restart();
        else ShowTargetPanel();
        isShowingTargetPanel = !isShowingTargetPanel;
        // Without a card to move there is no animation to wait for.
        if (targetPanelShowSeq == null) isShowingAnim = false;
    }

    public void ShowTargetPanel()
    {
        SetTargetPanel();
        rTransTargetPanel?.Owner.SetActive(true);
        targetPanelShowSeq?.Restart();
    }

    public void HideTargetPanel() => targetPanelHideSeq?.Restart();

    public void SetTargetPanel()
    {
        var level = LevelManager.CurrentLevelData;
        if (imgLevelIcon != null) imgLevelIcon.Sprite = level?.LevelIcon;
        if (texLevelTargetDetail != null)
            texLevelTargetDetail.Value = PuzzleLevelInfo.currentLevel is { } content ? MyHelperMethods.GetMlsString(content.missionMlsId) : "";
        SetChest();
    }

    /// <summary>The reward chest hidden in the level being played, or null when it has none.</summary>
    public static AdCollectionData? LevelChest =>
        LevelManager.CurrentLevelData is { AdCollectionDataList.Count: > 0 } level ? level.AdCollectionDataList[0] : null;

    /// <summary>The level's reward chest: dark while it is still hidden in the level, plain once picked up.</summary>
    private void SetChest()
    {
        if (imgChest == null) return;
        var chest = LevelChest;
        var box = chest != null ? AdCollectionManager.Instance?.GetRewardItemInfo(chest.itemRareType)?.boxSprite : null;
        imgChest.Owner.SetActive(box != null);
        if (chest == null || box == null) return;
        imgChest.Sprite = box;
        imgChest.Material = chest.Collected ? null : matUnCollectedMask ??= Silhouette();
    }

    private static Material Silhouette()
    {
        var m = new Material { Shader = ShaderKeys.Grey };
        m.SetFloat("_Single", 1f);
        m.SetColor("_Color", new Color(0.2f, 0.16f, 0.24f, 0.9f));
        return m;
    }

    /// <summary>Plays the attention animation, then shows the mission button; ignored while it plays.</summary>
    public void ShowTipBtnAnim()
    {
        if (_tipAnimRunning) return;
        if (tipAnim == null)
        {
            SetBtnStatus(true);
            return;
        }
        _tipAnimRunning = true;
        tipAnim.Owner.SetActive(true);
        tipAnim.Play();
        Routine.Run(this, async ct =>
        {
            try
            {
                while (tipAnim.IsAlive && tipAnim.IsPlaying()) await Frames.NextFrameAsync(ct);
                if (tipAnim.IsAlive) tipAnim.Owner.SetActive(false);
                SetBtnStatus(true);
            }
            finally { _tipAnimRunning = false; }
        });
    }

    public void SetBtnStatus(bool flag) => btnTargetTip?.Owner.SetActive(flag);
}
