using System.Numerics;

/// <summary>
/// The hint button and the hint presentations: a pointer from the last touch to the place to tap (or through
/// two places), a circling mark where it arrives, and the hint text panel. The button pulses when tapped, shakes
/// after a while without input, and shows a gold mark while the next hint is paid with gold.
/// </summary>
internal sealed class OverlayTips(LevelSubRootScript overlay)
{
    private const float TipArrivalDistance = 0.01f;
    private const float TipRearmSeconds = 2f;
    private const float TipSecondLegDelay = 0.8f;
    private const float TipIdleSeconds = 5f;
    /// <summary>
    /// Above the level's screen (overlay, close-ups, item bar and HUD draw at order 0 of the UI layer) and below
    /// every panel, whose sorting groups start at order 2: a panel that opens meanwhile covers the hand.
    /// </summary>
    internal const int PointerCanvasOrder = 1;

    /// <summary>The hint button takes taps; cleared from an accepted tap until the hint has been shown.</summary>
    public bool CanClick = true;

    private bool _tipsSetUp;
    // Pointer runs, and hints announced to start a frame later, that will give the button back when they end.
    private int _tipShowsInFlight;
    // Set by a hook of the hint being shown that found nothing to do: that hint is neither charged nor awaited.
    private bool _declined;
    private Vector3 _tipButtonScale = Vector3.One, _moneyMarkScale = Vector3.One;
    private Tween? _tipButtonTween, _moneyMarkTween;

    public void SetUp()
    {
        if (_tipsSetUp) return;
        _tipsSetUp = true;
        if (overlay.tipButton != null) _tipButtonScale = overlay.tipButton.Transform.LocalScale;
        if (overlay.moneyIcon is { ChildCount: > 0 }) _moneyMarkScale = overlay.moneyIcon.GetChild(0).Transform.LocalScale;

        var button = overlay.tipButton?.Get<Button>();
        if (button == null) Log.Error($"{overlay.Owner.Path}: the hint button has no Button; hints cannot be asked for");
        else button.Clicks.Subscribe(this, static (_, o) => o.OnTipButtonClicked()).AddTo(overlay);

        RefreshMoneyIcon();
        Action<int> onCount = _ => RefreshMoneyIcon();
        StatsManager.OnGoldCountChange += onCount;
        StatsManager.OnTipCountChange += onCount;
        overlay.WhenDestroyed.Subscribe(onCount, static (_, h) =>
        {
            StatsManager.OnGoldCountChange -= h;
            StatsManager.OnTipCountChange -= h;
        });

        MyHelperMethods.NoInteractiveObservable(TipIdleSeconds).Subscribe(this, static (_, o) => o.ShakeTipButton()).AddTo(overlay);
    }

    // The next hint is paid with gold: the cost mark says so.
    private void RefreshMoneyIcon()
    {
        if (overlay.moneyIcon is not { IsAlive: true } icon) return;
        var byGold = StatsManager.IsInitialized && StatsManager.TipCount == 0 && StatsManager.GoldCount >= LevelManager.TipGoldPrice;
        icon.SetActive(byGold);
    }

    private void OnTipButtonClicked()
    {
        if (!CanClick || !overlay.IsAlive) return;
        if (!LevelManager.CanShowTip()) return;
        CanClick = false;
        SoundManager.PlayerEffectSound(5, false);
        SoundManager.PlayerEffectSound(0, false);
        PulseTipButton();

        _declined = false;
        if (!Show(out var id) || _declined)
        {
            _declined = false;
            CanClick = true;
            return;
        }
        // A hint that started no pointer (a puzzle's own hint, a hook that shows nothing) would otherwise leave
        // the button dead for the rest of the scene; a pointer still running gives it back when it ends.
        if (_tipShowsInFlight == 0) CanClick = true;
        _ = Charge(id);
    }

    private static async Task Charge(string id)
    {
        try { await LevelManager.LevelTipShown(id); }
        catch (Exception e) { Log.Error($"LevelSubRootScript: charging hint \"{id}\" failed", e); }
    }

    private void PulseTipButton()
    {
        if (overlay.tipButton is not { IsAlive: true } button) return;
        ResetTipButtonTweens();
        _tipButtonTween = Tweens.Scale(button.Transform, _tipButtonScale * 1.3f, 0.1f).Ease(Ease.InSine).Loops(2, LoopType.Yoyo);
        if (overlay.moneyIcon is { IsAlive: true, ActiveInTree: true, ChildCount: > 0 } icon)
            _moneyMarkTween = Tweens.Scale(icon.GetChild(0).Transform, _moneyMarkScale * 1.1f, 0.3f).Ease(Ease.OutBack).Loops(2, LoopType.Yoyo);
    }

    private void ShakeTipButton()
    {
        if (overlay.tipButton is not { IsAlive: true } button) return;
        ResetTipButtonTweens();
        _tipButtonTween = Tweens.ShakeScale(button.Transform, 1f, 0.5f, 7, 90f, true);
    }

    // A shake over a pulse (or the other way round) would leave the button at the wrong size.
    private void ResetTipButtonTweens()
    {
        _tipButtonTween?.Kill();
        _moneyMarkTween?.Kill();
        _tipButtonTween = _moneyMarkTween = null;
        if (overlay.tipButton is { IsAlive: true }) overlay.tipButton.Transform.LocalScale = _tipButtonScale;
        if (overlay.moneyIcon is { IsAlive: true, ChildCount: > 0 }) overlay.moneyIcon.GetChild(0).Transform.LocalScale = _moneyMarkScale;
    }

    /// <summary>
    /// Shows a hint and names it: the first open hint of the open close-up, else the world's hint. False when
    /// there is none to show.
    /// </summary>
    public bool Show(out string TipID)
    {
        var features = overlay.Features;
        var open = features.CurrentIndex;
        if (open >= 0 && open < features.List.Count && features.List[open] is { IsAlive: true } feature)
        {
            foreach (var t in feature.FindAllInTree<TipControl_SubScene>(true))
            {
                if (!t.IsAlive || !t.Unlock || t.Passed) continue;
                TipID = t.ID;
                t.ShowTip();
                return true;
            }
        }
        var world = LevelRootScript.Instance;
        if (world == null || !world.IsAlive)
        {
            TipID = "";
            return false;
        }
        return world.ShowTip(out TipID);
    }

    /// <summary>The ids of the sub-scene hints of one close-up, in scene order; empty for an index out of range.</summary>
    public List<string> FeatureTipIds(int index)
    {
        var ids = new List<string>();
        var list = overlay.Features.List;
        if (index < 0 || index >= list.Count || list[index] is not { IsAlive: true } feature) return ids;
        foreach (var t in feature.FindAllInTree<TipControl_SubScene>(true)) ids.Add(t.ID);
        return ids;
    }

    /// <summary>Called by a hint's hook that has nothing to show: the hint is not charged and the button is back at once.</summary>
    public void Decline() => _declined = true;

    /// <summary>
    /// Keeps the hint button from counting the current hint as shown until the returned handle is disposed: for a
    /// hint whose pointer starts later, or an automatic routine that shows the hint by itself. When the last hold
    /// ends with no pointer running, the button takes taps again.
    /// </summary>
    public IDisposable HoldButton()
    {
        _tipShowsInFlight++;
        return new TipHold(this);
    }

    private sealed class TipHold(OverlayTips tips) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            tips._tipShowsInFlight--;
            if (tips._tipShowsInFlight == 0) tips.CanClick = true;
        }
    }

    /// <summary>A pointer from the last touch to a point; on arrival the mark, the callback, and 2 s later the button again.</summary>
    public void ShowSinglePointer(Vector3 pos, float speed, Action? callback) =>
        RunPointer([(pos, speed)], callback);

    /// <summary>A pointer from the last touch to one point, then, 0.8 s after its mark, on to a second.</summary>
    public void ShowTwoPointPointer(Vector3 firstPos, Vector3 secondPos, float speed1, float speed2, Action? callback) =>
        RunPointer([(firstPos, speed1), (secondPos, speed2)], callback);

    private void RunPointer((Vector3 At, float Speed)[] legs, Action? callback)
    {
        var pointer = MakePointer();
        _tipShowsInFlight++;
        Routine.Run(overlay, async ct =>
        {
            var ended = false;
            try
            {
                for (var i = 0; i < legs.Length; i++)
                {
                    if (i > 0) await GameTime.DelayAsync(TipSecondLegDelay, ct);
                    var at = await MovePointer(pointer, legs[i].At, legs[i].Speed, ct);
                    MarkTipPoint(at);
                }
                if (callback != null)
                {
                    try { callback(); }
                    catch (Exception e) { Log.Error($"{overlay.Owner.Path}: a hint pointer's arrival action failed", e); }
                }
                await GameTime.DelayAsync(TipRearmSeconds, ct);
                ended = true;
            }
            finally
            {
                _tipShowsInFlight--;
                if (pointer is { IsAlive: true }) pointer.Destroy();
                // A hold of the same hint (a routine still placing what the pointer showed) keeps it.
                if (ended && _tipShowsInFlight == 0) CanClick = true;
            }
        });
    }

    /// <summary>A copy of the pointer under the world root, at the world point under the last touch.</summary>
    private SceneObject? MakePointer()
    {
        if (overlay.tipEffectGO is not { IsAlive: true } template)
        {
            Log.Error($"{overlay.Owner.Path}: no hint pointer (overlay.tipEffectGO) to copy; the hint runs without one");
            return null;
        }
        var drawnScale = template.Transform.LossyScale;
        var pointer = Templates.InstantiateSibling(template);
        var world = LevelRootScript.Instance;
        if (world is { IsAlive: true }) pointer.SetParent(world.Owner, keepWorld: true);
        // Out of the overlay's canvas a screen picture draws nowhere: a canvas of its own, at the size the overlay
        // drew it, keeps it on top of the world, and its order keeps it over the level's screen too.
        if (pointer.Rect != null && !UnderCanvas(pointer))
        {
            var canvas = pointer.Add<Canvas>();
            canvas.Mode = CanvasMode.World;
            canvas.LayerName = SortingLayers.Ui;
            canvas.Order = PointerCanvasOrder;
            canvas.HitTesting = false;
            var parentScale = pointer.Parent?.Transform.LossyScale ?? Vector3.One;
            pointer.Transform.LocalScale = Vector3.Divide(drawnScale, parentScale);
        }
        pointer.SetActive(true);
        var cam = Camera.Main;
        var start = cam == null ? Vector2.Zero : cam.ScreenToWorld(Pointer.Position);
        pointer.Transform.Position = new Vector3(start, 0f);
        return pointer;
    }

    private static bool UnderCanvas(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Get<Canvas>() != null) return true;
        return false;
    }

    // Moves by speed × frame time each frame until within reach of the target; returns where it arrived.
    private static async Task<Vector3> MovePointer(SceneObject? pointer, Vector3 target, float speed, CancellationToken ct)
    {
        var goal = new Vector2(target.X, target.Y);
        if (pointer == null) return new Vector3(goal, 0f);
        if (speed <= 0f)
        {
            Log.Error($"{pointer.Path}: hint pointer speed {speed} would never arrive; it jumps to its target");
            pointer.Transform.Position = new Vector3(goal, 0f);
        }
        while (pointer.IsAlive)
        {
            var p = pointer.Transform.Position;
            var here = new Vector2(p.X, p.Y);
            var d = goal - here;
            var dist = d.Length();
            if (dist < TipArrivalDistance) return new Vector3(here, 0f);
            await Frames.NextFrameAsync(ct);
            var step = speed * Time.Delta;
            var next = step >= dist ? goal : here + d / dist * step;
            if (pointer.IsAlive) pointer.Transform.Position = new Vector3(next, 0f);
        }
        return new Vector3(goal, 0f);
    }

    private static void MarkTipPoint(Vector3 at) =>
        EffecterManager.ShowEffect<TipsPointEffect>(at).Subscribe(
            static _ => { },
            static r => { if (r.IsFailure) Log.Error("LevelSubRootScript: the hint mark could not be shown", r.Exception); });

    /// <summary>Opens the hint text panel with one of the level's hint texts; the button is ready again at once.</summary>
    public void ShowText(int tipIndex)
    {
        var ids = (overlay.levelInfo ?? PuzzleLevelInfo.currentLevel)?.tipMlsIdList;
        if (ids == null || tipIndex < 0 || tipIndex >= ids.Count)
        {
            Log.Error($"{overlay.Owner.Path}: the level has no hint text {tipIndex} ({ids?.Count ?? 0} authored); none is shown");
            CanClick = true;
            return;
        }
        var text = MyHelperMethods.GetMlsString(ids[tipIndex]);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.TextTipPanel) { passingObject = text });
        CanClick = true;
    }

    /// <summary>Shows the hint button's area (a room without the hide mark was shown).</summary>
    public void ShowPanel() => overlay.tipRoot?.SetActive(true);

    public void HidePanel() => overlay.tipRoot?.SetActive(false);

    /// <summary>Moves the hint button to a height: up over an open close-up, down beside the item bar.</summary>
    public void MoveButton(float y)
    {
        if (overlay.tipButton != null) Tweens.LocalMoveY(overlay.tipButton.Transform, y, 0.2f);
    }
}
