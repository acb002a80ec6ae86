/// <summary>
/// The level-up panel: its button pays the energy of the level reached and confirms the badge's new total. One
/// payout per opening, however often the button is pressed while the panel hides.
/// </summary>
public sealed class HomeScene_LevelUpPanel : CommonPanelScript
{
    public Button? _button;
    public int targetEnergyCount;
    public Action? callback;

    private bool _paid = true;

    public override void Initialize()
    {
        base.Initialize();
        if (_button == null) Log.Error($"{Owner.Path} (HomeScene_LevelUpPanel): _button: is empty; the panel cannot pay its energy");
        _button?.Clicks.Subscribe(this, static (_, panel) => panel.Confirm()).AddTo(this);
    }

    public override void preparePanel(PanelMessage data)
    {
        targetEnergyCount = data.passingInt;
        callback = data.callbackAction;
        _paid = false;
    }

    private void Confirm()
    {
        if (_paid) return;
        _paid = true;
        StatsManager.ChangeEnergyCount(targetEnergyCount);
        MessageBus.Publish(new PanelMessage(targetType, close: true));
        var then = callback;
        callback = null;
        try { then?.Invoke(); }
        catch (Exception e) { Log.Error($"{Owner.Path}: the level-up panel's callback failed", e); }
    }
}
