/// <summary>
/// A text that shows the tip stock. A counter of the old system also receives the flying tips of the reward
/// effect: for good when persistent, or while it is enabled.
/// </summary>
public sealed class TipCountTextScript : ComponentInit
{
    public bool persistent;
    public bool useForOldSystem;
    public Transform? root;
    public Transform? icon;

    private Text? _text;
    private Action<int>? _follow;
    private bool _registered;

    public override void Initialize()
    {
        _text = Get<Text>();
        if (_text == null) Log.Error($"{Owner.Path}: {nameof(TipCountTextScript)} has no Text to show the tips in");
        if (StatsManager.IsInitialized) setText(StatsManager.TipCount);
        _follow = setText;
        StatsManager.OnTipCountChange += _follow;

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
        GetItemEffect.AddStatsValuePanel((int)ItemType.Tip, new GetItemEffect.StatsValuePanelData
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
        GetItemEffect.RemoveStatsValuePanel((int)ItemType.Tip, root);
    }

    public void setText(int count)
    {
        if (_text is { IsAlive: true } t) t.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        if (_follow != null) StatsManager.OnTipCountChange -= _follow;
        _follow = null;
        // A destroyed counter must not stay the one the tips fly into.
        Unregister();
    }
}
