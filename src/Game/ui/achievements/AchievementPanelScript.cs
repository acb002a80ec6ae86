/*
 * Runs the achievement panel's point bar and the gifts along it. Initialize must come first: it
 * loads one saved state per gift, which the other methods look up by the gift's index. Each
 * opening goes through preparePanel to updateGiftProgress, which draws the saved states and starts
 * a tween from the bar's last value to the player's points. The tween calls Step, which unlocks
 * each gift as the bar passes its threshold, and the gift's button then leads to Take.
 */
using System.Globalization;

/// <summary>
/// The achievement panel: the list, and a point bar whose gifts open at every 250 points. The bar fills from where
/// it last stood to the player's points each time the panel opens.
/// </summary>
public sealed class AchievementPanelScript : CommonPanelScript
{
    public const int PointsPerGift = 250;
    /// <summary>The gifts that pay: two tips each.</summary>
    public const int PayingGifts = 4;
    public const int GiftTips = 2;

    public Button? btnClose;
    public Text? texPoint;
    public Slider? slider;
    public List<PointGiftInfoScript> gifts = new();
    public Material? grayMat;
    public AchievementScrollView? list;

    /// <summary>
    /// Saved state per gift, at the same index as in gifts: 0 not reached, 1 reached and waiting, 2
    /// taken.
    /// </summary>
    public readonly List<SaveObject<int>> giftState = new();
    /// <summary>
    /// Gifts whose reached clip has played on this panel; a gift left waiting in state 1 does not
    /// replay it at each opening.
    /// </summary>
    public readonly HashSet<PointGiftInfoScript> animated = new();

    private Tween? _fill;
    private IDisposable? _closeDelay;

    public override void Initialize()
    {
        base.Initialize();
        var prefix = GameSetting.Main?.SaveTitle.AchievementGiftTitle ?? "";
        for (var i = 0; i < gifts.Count; i++)
        {
            // Added before the null check below, so an empty gift slot still has its state and the
            // indices stay aligned.
            giftState.Add(new SaveObject<int>(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", prefix, i), 0));
            if (i >= PayingGifts) Log.Error($"{Owner.Path}: point gift {i} is past the {PayingGifts} that pay; it is never offered");
            var gift = gifts[i];
            if (gift?.btnGet == null) continue;
            // A copy for the lambda: the loop variable is shared by all iterations, so every
            // button would otherwise pass its final value.
            var index = i;
            gift.btnGet.OnClick.Add(() => Take(index));
        }
        slider?.SetValueWithoutNotify(0);
        btnClose?.OnClick.Add(() => MessageBus.Publish(new PanelMessage(targetType, close: true)));
        WhenDisabled.Subscribe(this, static (_, panel) => panel.StopFill()).AddTo(this);
        list?.Prepare();
    }

    public override void preparePanel(PanelMessage data)
    {
        if (btnClose != null)
        {
            // The panel cannot be closed by this button for the first second. The earlier timer is
            // disposed so that, on a quick reopening, it does not enable the button too soon.
            btnClose.Interactable = false;
            _closeDelay?.Dispose();
            _closeDelay = Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, panel) =>
            {
                if (panel.btnClose is { IsAlive: true } b) b.Interactable = true;
            });
            _closeDelay.AddTo(this);
        }
        list?.ScrollToTop();
        updateGiftProgress();
    }

    private void Take(int index)
    {
        var gift = gifts[index];
        // Switched off before paying, so a second click does not pay again; state 2 below keeps
        // Step from offering the gift later.
        if (gift.btnGet != null) gift.btnGet.Interactable = false;
        GetReward(index);
        giftState[index].SetValue(2, true);
        gift.collectionEffect?.SetActive(false);
        ShowState(gift, 2);
        gift.PlayAnim(PointGiftInfoScript.ClipTaken);
    }

    /// <summary>Two tips for each of the first four gifts; any other pays nothing.</summary>
    public void GetReward(int index)
    {
        if (index is >= 0 and < PayingGifts) _ = StatsManager.ChangeTipCount(GiftTips, 0);
    }

    public void updateGiftProgress()
    {
        for (var i = 0; i < gifts.Count; i++)
        {
            var gift = gifts[i];
            if (gift == null) continue;
            var v = giftState[i].value;
            if (gift.btnGet != null) gift.btnGet.Interactable = v == 1 && i < PayingGifts;
            gift.collectionEffect?.SetActive(v != 2);
            ShowState(gift, v);
        }
        if (slider == null) return;
        // Points beyond the slider's range stop at its end, so the number beside the bar, which
        // follows the slider, stops there too.
        var target = Math.Clamp(StatsManager.PointCount, slider.Min, slider.Max);
        ShowPoints(slider.Value);
        StopFill();
        // A full bar takes 1.5 seconds and a part takes its share: with a Max of 1000, going from
        // 250 to 750 takes 0.75. A target at or below the current value gives zero.
        var span = slider.Max > 0 ? Math.Max(0f, target - slider.Value) / slider.Max * 1.5f : 0f;
        var bar = slider;
        _fill = Tweens.Float(() => bar.Value, v => bar.Value = v, target, span, Owner).Delay(1f).Ease(Ease.Linear).OnUpdate(Step);
    }

    private void ShowState(PointGiftInfoScript gift, int v)
    {
        gift.imgOpen?.Owner.SetActive(v == 2);
        gift.imgClose?.Owner.SetActive(v != 2);
        // Grey only in state 0; in state 2 the closed picture is hidden, so its material does not
        // matter.
        if (v != 2) gift.SetClosedGrey(v == 0 ? grayMat : null);
    }

    private void Step()
    {
        if (slider == null || !IsAlive) return;
        var value = slider.Value;
        for (var i = 0; i < gifts.Count && i < PayingGifts; i++)
        {
            var gift = gifts[i];
            // Gift 0 opens at 250 and gift 3 at 1000; a bar at 600 has passed gifts 0 and 1 only.
            if (gift == null || value < (i + 1) * PointsPerGift) continue;
            var state = giftState[i];
            // Step runs on every tween update, so this lets each gift through once; a taken one is
            // skipped for good.
            if (state.value is not (0 or 1) || animated.Contains(gift)) continue;
            gift.PlayAnim(PointGiftInfoScript.ClipReached);
            animated.Add(gift);
            if (gift.btnGet != null) gift.btnGet.Interactable = true;
            state.SetValue(1, true);
            ShowState(gift, 1);
        }
        ShowPoints(value);
    }

    private void ShowPoints(float value)
    {
        if (texPoint != null) texPoint.Value = ((int)MathF.Floor(value)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Called before a new fill and when the panel is disabled; the slider keeps its value, from
    /// which the next opening goes on.
    /// </summary>
    private void StopFill()
    {
        if (_fill is { IsActive: true } t) t.Kill();
        _fill = null;
    }
}
