/// <summary>
/// A counter text bound to one of the player's stocks. It follows the stock's changes and, when it takes part in
/// the reward fly-in, registers as the counter the icons fly to: once for its life when persistent, else while it
/// is enabled. The counter registered last for a kind is the one the icons fly to.
/// </summary>
public abstract class StatsCountText : ComponentInit
{
    public bool persistent;
    public bool useForOldSystem;
    public Transform? root;
    public Transform? icon;

    private Text? _text;
    private bool _following;
    private bool _registered;

    protected abstract ItemType Kind { get; }
    protected abstract int Current { get; }
    protected abstract void Follow(Action<int> handler, bool on);
    protected virtual string Format(int count) => count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void Initialize()
    {
        _text = Get<Text>();
        if (_text == null) Log.Error($"{Owner.Path}: {GetType().Name} has no Text to show the count in");
        if (StatsManager.IsInitialized) setText(Current);
        Follow(setText, true);
        _following = true;

        if (!useForOldSystem) return;
        if (persistent)
        {
            Register(false);
            return;
        }
        // Enabled already when set up: the enable that came before counts too.
        if (IsActiveAndEnabled) Register(true);
        WhenEnabled.Subscribe(this, static (_, t) => t.Register(true)).AddTo(this);
        WhenDisabled.Subscribe(this, static (_, t) => t.Unregister()).AddTo(this);
    }

    private void Register(bool activePanel)
    {
        if (_registered) return;
        _registered = true;
        GetItemEffect.AddStatsValuePanel((int)Kind, new GetItemEffect.StatsValuePanelData
        {
            root = root,
            icon = icon,
            rootParent = root?.Parent,
            activePanel = activePanel,
            statsChangeAction = setText,
        });
    }

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        GetItemEffect.RemoveStatsValuePanel((int)Kind, root);
    }

    public void setText(int count)
    {
        if (_text is { IsAlive: true } t) t.Value = Format(count);
    }

    protected override void OnDestroyed()
    {
        if (_following) Follow(setText, false);
        _following = false;
        // A destroyed counter must not stay the one the icons fly into.
        Unregister();
    }
}

/// <summary>The player's tips.</summary>
public sealed class TipCountTextScript : StatsCountText
{
    protected override ItemType Kind => ItemType.Tip;
    protected override int Current => StatsManager.TipCount;

    protected override void Follow(Action<int> handler, bool on)
    {
        if (on) StatsManager.OnTipCountChange += handler;
        else StatsManager.OnTipCountChange -= handler;
    }
}

/// <summary>The player's gold, shortened with K/M/B.</summary>
public sealed class GoldCountText : StatsCountText
{
    protected override ItemType Kind => ItemType.Money;
    protected override int Current => StatsManager.GoldCount;
    protected override string Format(int count) => MyHelperMethods.ToKMB((ulong)Math.Max(0, count));

    protected override void Follow(Action<int> handler, bool on)
    {
        if (on) StatsManager.OnGoldCountChange += handler;
        else StatsManager.OnGoldCountChange -= handler;
    }
}

/// <summary>The player's points, shortened with K/M/B.</summary>
public sealed class PointCountText : StatsCountText
{
    protected override ItemType Kind => ItemType.Point;
    protected override int Current => StatsManager.PointCount;
    protected override string Format(int count) => MyHelperMethods.ToKMB((ulong)Math.Max(0, count));

    protected override void Follow(Action<int> handler, bool on)
    {
        if (on) StatsManager.OnPointCountChange += handler;
        else StatsManager.OnPointCountChange -= handler;
    }
}
