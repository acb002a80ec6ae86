/*
 * Offers the player tips for a rewarded video. Initialize wires the button, tests the level and
 * the stats, and starts a wait that ends in Show, which plays the whole offer as one timed
 * sequence. Tapped pays the tips, and HideAdBubble replaces the running sequence with an exit of
 * its own. These paths share isShowing and isHidding, which decide what calls are ignored, while
 * seq holds the latest sequence.
 */
using R3;

/// <summary>
/// A bubble that may rise once in a level for a player out of tips: two tips for a rewarded video, its ring
/// draining over a minute before it sinks away. Never in the first normal level.
/// </summary>
public sealed class AdBubbleEffect : ComponentInit
{
    public const string VideoPlace = "2xTipButton";
    public const int RewardTips = 2;
    public const float FirstWaitSeconds = 30f;
    public const float QuietSeconds = 2f;
    public const float MoveSeconds = 0.75f;
    public const float OfferSeconds = 60f;
    public const float StartDelay = 0.1f;
    public const float Rise = 125f;

    public UiGroup? canvasGroup;
    public UiRect? rTransBubbleRoot;
    public Button? btnGetReward;
    public Image? imgProgress;

    public bool isShowing, isHidding;
    public Sequence? seq;

    public override void Initialize()
    {
        btnGetReward?.Clicks.Subscribe(this, static (_, b) => b.Tapped()).AddTo(this);
        var level = LevelManager.CurrentLevelData;
        if (level == null || level is { LevelIndex: <= 1, Type: LevelTitleInfo.LevelType.NormalLevel }) return;
        if (!StatsManager.CanShowDoubleTipAdButton()) return;
        Routine.Run(this, async ct =>
        {
            await GameTime.DelayAsync(FirstWaitSeconds, ct);
            await MyHelperMethods.NoInteractiveObservable(QuietSeconds).FirstAsync(ct);
            Show();
        });
    }

    public void Show()
    {
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        if (imgProgress != null) imgProgress.FillAmount = 1f;
        rTransBubbleRoot?.Owner.SetActive(true);
        if (isShowing || isHidding) return;
        isShowing = true;
        Owner.SiblingIndex = int.MaxValue;
        var s = Tweens.Sequence();
        if (rTransBubbleRoot is { } root)
        {
            root.AnchoredPosition = new System.Numerics.Vector2(root.AnchoredPosition.X, Rise);
            s.Insert(StartDelay, Tweens.UiMoveY(root, 0f, MoveSeconds).Ease(Ease.OutBack));
        }
        if (canvasGroup != null) s.Insert(StartDelay, Tweens.Fade(canvasGroup, 1f, MoveSeconds).Ease(Ease.Linear));
        if (imgProgress != null) s.Insert(StartDelay + MoveSeconds, Tweens.Fill(imgProgress, 0f, OfferSeconds).Ease(Ease.Linear));
        // Times count from the start of the sequence: the entry runs from 0.1 to 0.85 s, the ring
        // drains until 0.1 + 0.75 + 60 = 60.85 s, and the exit ends at 61.6 s, when both flags
        // clear.
        var sink = StartDelay + MoveSeconds + OfferSeconds;
        // From here Tapped refuses the offer, though the bubble is still fading.
        s.InsertCallback(sink, () => isHidding = true);
        if (rTransBubbleRoot is { } r) s.Insert(sink, Tweens.UiMoveY(r, -Rise, MoveSeconds).Ease(Ease.InBack));
        if (canvasGroup != null) s.Insert(sink, Tweens.Fade(canvasGroup, 0f, MoveSeconds).Ease(Ease.Linear));
        s.InsertCallback(sink + MoveSeconds, () => { isShowing = false; isHidding = false; });
        seq = s;
    }

    public void Stop() => HideAdBubble();

    private void Tapped()
    {
        if (!isShowing || isHidding) return;
        var paid = false;
        AdvertismentManager.ShowRV(() =>
        {
            // Two tips per video, however often its reward is reported.
            if (paid) return;
            paid = true;
            _ = StatsManager.ChangeTipCount(RewardTips, RewardTips);
            // The tips are paid even if the bubble has gone; only the exit needs a live object. If
            // the offer ran out in the meantime, isShowing is false and the call does nothing.
            if (IsAlive) HideAdBubble();
        }, VideoPlace);
    }

    public void HideAdBubble()
    {
        if (!isShowing) return;
        isHidding = true;
        // Left running, the offer's later tweens would compete with this exit, and its callbacks
        // would change the flags at their own times.
        seq?.Kill();
        var s = Tweens.Sequence();
        if (rTransBubbleRoot is { } root) s.Insert(0f, Tweens.UiMoveY(root, -Rise, MoveSeconds).Ease(Ease.InBack));
        if (canvasGroup != null) s.Insert(0f, Tweens.Fade(canvasGroup, 0f, MoveSeconds).Ease(Ease.Linear));
        s.InsertCallback(MoveSeconds, () =>
        {
            isShowing = false;
            isHidding = false;
            if (IsAlive) Owner.SetActive(false);
        });
        seq = s;
    }

    protected override void OnDestroyed()
    {
        // The sequence drives this component's widgets and flags, so it must not outlive them.
        seq?.Kill();
        base.OnDestroyed();
    }
}
