/// <summary>The energy panel: a rewarded video refills 20 energy and closes it; the other button just closes it.</summary>
public sealed class HomeScene_EnergyRestore : CommonPanelScript
{
    public const string VideoPlace = "Energy_Level";
    public const int RefillEnergy = 20;

    public Button? ok;
    public Button? no;

    private IDisposable? _opening;

    public override void preparePanel(PanelMessage data)
    {
        _opening?.Dispose();
        // Watched until the next message of the panel's type, its closing included.
        var until = MessageBus.Receive<PanelMessage>().Where(this, static (m, p) => m.type == p.targetType).Take(1);
        var watch = new CompositeDisposable();
        ok?.Clicks.TakeUntil(until).Subscribe(this, static (_, p) => p.AskForVideo()).AddTo(watch);
        no?.Clicks.TakeUntil(until).Subscribe(this, static (_, p) => p.Close()).AddTo(watch);
        _opening = watch.AddTo(this);
    }

    private void AskForVideo() => AdvertismentManager.ShowRV(Refill, VideoPlace);

    private void Refill()
    {
        StatsManager.ChangeEnergyCount(RefillEnergy);
        Close();
    }

    private void Close() => MessageBus.Publish(new PanelMessage(targetType, close: true));
}
