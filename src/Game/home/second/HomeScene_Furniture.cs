/*
 * Shows a furniture record as one of three views. Initialize hides the object and waits for the
 * tables; Bind then finds the record and listens for its changes. UpdateState is the one place
 * that picks the view: state 1 shows the countdown or, once the time is reached, the gift, state 2
 * the furniture with its pickups, and other states hide the object. Button taps act on the record,
 * and the view follows through its change event.
 */
using System.Globalization;
using System.Numerics;

/// <summary>
/// A piece of furniture on the map: its preparation countdown with a fast-prepare by video, its gift once ready,
/// and, while it produces, one pickup per stored energy point; any pickup collects them all.
/// </summary>
public sealed class HomeScene_Furniture : ComponentInit
{
    public string targetFurnitureID = "";
    public SceneObject? prepareRoot;
    public Text? prepareTimeCounter;
    public Button? fastPrepareButton;
    public SceneObject? giftRoot;
    public Button? openGiftButton;
    public SceneObject? furnitureRoot;
    /// <summary>An inactive pickup with a button, copied for each stored point.</summary>
    public SceneObject? energyTemplate;
    /// <summary>The rect the pickups are scattered in, a sibling of <see cref="energyRoot"/> with the same anchors.</summary>
    public SceneObject? energyProduceArea;
    public SceneObject? energyRoot;
    public readonly List<SceneObject> energyTemplateList = new();

    public NewGameSystemDataCollection.FurnitureData? _furniture;
    /// <summary>
    /// These also tell whether a view is already set up: null means not bound, and UpdateState
    /// relies on that to avoid binding a button twice.
    /// </summary>
    private IDisposable? _prepareBinding, _giftBinding;
    private float _tick;

    public override void Initialize()
    {
        Owner.SetActive(false);
        NewGameSystemDataCollection.OnInitFinish.Where(static b => b).Take(1).Subscribe(this, static (_, f) => f.Bind()).AddTo(this);
    }

    private void Bind()
    {
        _furniture = NewGameSystemDataCollection.GetFurnitureDataByID(targetFurnitureID);
        if (_furniture == null)
        {
            // Shown, it would update a record that is not there.
            Log.Error($"{Owner.Path}: the furniture \"{targetFurnitureID}\" is not in the furniture table; it stays hidden");
            return;
        }
        // A local copy, so the handler is removed from the very record it was added to.
        var furniture = _furniture;
        Action changed = UpdateState;
        furniture.OnFurnitureStateChange += changed;
        WhenDestroyed.Subscribe(_ => furniture.OnFurnitureStateChange -= changed);
        Owner.SetActive(true);
        // Enabling the object may already have run this through OnEnabled; a second run changes
        // nothing, as bindings and pickups are matched to the state rather than added.
        UpdateState();
    }

    protected override void OnEnabled()
    {
        if (_furniture != null) UpdateState();
    }

    /// <summary>
    /// A hidden piece keeps no button bindings; OnEnabled sets them up again through UpdateState,
    /// which also restarts the countdown display.
    /// </summary>
    protected override void OnDisabled()
    {
        UnbindPrepare();
        UnbindGift();
    }

    /// <summary>Shows the view of the furniture's state; a view already showing keeps its bindings and countdown.</summary>
    public void UpdateState()
    {
        var f = _furniture;
        if (f == null) return;
        switch (f.FurnitureState)
        {
            case 1:
                Owner.SetActive(true);
                furnitureRoot?.SetActive(false);
                ClearPickups();
                // The same state covers both views, so reaching the prepare time swaps the
                // countdown for the gift without a change of FurnitureState.
                if (f.DurationTimer >= f.prepareCost)
                {
                    ShowPrepare(false);
                    giftRoot?.SetActive(true);
                    if (_giftBinding == null && openGiftButton != null)
                        _giftBinding = openGiftButton.Clicks.Subscribe(f, static (_, f) => f.StartProduce());
                }
                else
                {
                    UnbindGift();
                    giftRoot?.SetActive(false);
                    ShowPrepare(true);
                }
                break;
            case 2:
                Owner.SetActive(true);
                furnitureRoot?.SetActive(true);
                ShowPrepare(false);
                UnbindGift();
                giftRoot?.SetActive(false);
                MatchPickups(f.GetStoredEnergyCount());
                break;
            default:
                Owner.SetActive(false);
                break;
        }
    }

    private void ShowPrepare(bool show)
    {
        if (!show)
        {
            UnbindPrepare();
            prepareRoot?.SetActive(false);
            return;
        }
        prepareRoot?.SetActive(true);
        // Once per showing: a second binding would ask for a second video with the same tap.
        if (_prepareBinding != null) return;
        if (fastPrepareButton != null) _prepareBinding = fastPrepareButton.Clicks.Subscribe(_furniture!, static (_, f) => f.SkipPrepareStep());
        else _prepareBinding = Disposable.Empty;
        _tick = 0f;
        ShowCountdown();
    }

    private void UnbindPrepare()
    {
        _prepareBinding?.Dispose();
        _prepareBinding = null;
    }

    private void UnbindGift()
    {
        _giftBinding?.Dispose();
        _giftBinding = null;
    }

    protected override void OnUpdate()
    {
        if (_prepareBinding == null || prepareRoot is not { ActiveInTree: true }) return;
        _tick += Time.Delta;
        if (_tick < 1f) return;
        // Subtracting keeps the remainder: at 1.02 s, 0.02 s carries over, so the display does not
        // drift.
        _tick -= 1f;
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        var f = _furniture;
        if (f == null) return;
        var r = f.prepareCost - f.DurationTimer;
        // This is the condition under which UpdateState chooses the gift over the countdown, so
        // the two do not call each other endlessly.
        if (r <= 0)
        {
            UpdateState();
            return;
        }
        if (prepareTimeCounter != null) prepareTimeCounter.Value = Countdown(r);
    }

    /// <summary>The time left as hours, minutes and seconds, e.g. 01:02:05.</summary>
    public static string Countdown(float seconds)
    {
        // Rounds to whole seconds first: 3725 gives 3725 / 3600 = 1, 125 / 60 = 2 and 3725 % 60 =
        // 5. Less than half a second left already reads 00:00:00.
        var s = (int)MathF.Round(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600, s % 3600 / 60, s % 60);
    }

    /// <summary>
    /// Brings the number of pickups to n by adding or removing at the end of the list, so those
    /// that remain keep their places. Without a template or root none are added.
    /// </summary>
    private void MatchPickups(int n)
    {
        while (energyTemplateList.Count < n && energyTemplate != null && energyRoot != null)
        {
            var pickup = Templates.InstantiateSibling(energyTemplate);
            pickup.SetParent(energyRoot, false);
            pickup.Name = "Energy" + (energyTemplateList.Count + 1).ToString(CultureInfo.InvariantCulture);
            pickup.Get<Button>()?.Clicks.Subscribe(this, static (_, f) => f._furniture?.GetStoredEnergy()).AddTo(pickup.Get<Button>()!);
            energyTemplateList.Add(pickup);
            // Placed after SetParent, since the anchored position is relative to the parent.
            if (pickup.Rect is { } r) r.AnchoredPosition = RandomPoint();
            pickup.SetActive(true);
        }
        while (energyTemplateList.Count > n)
        {
            var last = energyTemplateList[^1];
            energyTemplateList.RemoveAt(energyTemplateList.Count - 1);
            if (last.IsAlive) last.Destroy();
        }
    }

    private void ClearPickups() => MatchPickups(0);

    private Vector2 RandomPoint()
    {
        if (energyProduceArea?.Rect is not { } area) return Vector2.Zero;
        // With a size of 200 by 100 at (10, 0), x falls between -90 and 110 and y between -50 and
        // 50. Without an area the pickups lie at zero.
        var half = area.SizeDelta * 0.5f;
        return area.AnchoredPosition + new Vector2(Rng.RangeFloat(-half.X, half.X), Rng.RangeFloat(-half.Y, half.Y));
    }
}
