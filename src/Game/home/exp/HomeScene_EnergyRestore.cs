/// <summary>The energy panel: a rewarded video refills 20 energy and closes it; the other button just closes it.</summary>
public sealed class HomeScene_EnergyRestore : CommonPanelScript
{
    public const string VideoPlace = "Energy_Level";
    public const int RefillEnergy = 20;

    public Button? ok;
    public Button? no;

    private IDisposable? _opening;

    public override void Initialize()
    {
        // Heard before the panel base opens on the message, so an opening's buttons are watched until the next
        // message of the panel's type, its closing included.
        MessageBus.Receive<PanelMessage>().Where(this, static (m, p) => m.type == p.targetType)
            .Subscribe(this, static (_, p) => p.EndOpening()).AddTo(this);
        base.Initialize();
    }

    public override void preparePanel(PanelMessage data)
    {
        EndOpening();
        var watch = new CompositeDisposable();
        ok?.Clicks.Subscribe(this, static (_, p) => p.AskForVideo()).AddTo(watch);
        no?.Clicks.Subscribe(this, static (_, p) => p.Close()).AddTo(watch);
        _opening = watch;
    }

    private void EndOpening()
    {
        _opening?.Dispose();
        _opening = null;
    }

    protected override void OnDestroyed()
    {
        EndOpening();
        base.OnDestroyed();
    }

    private void AskForVideo() => AdvertismentManager.ShowRV(Refill, VideoPlace);

    private void Refill()
    {
        StatsManager.ChangeEnergyCount(RefillEnergy);
        Close();
    }

    private void Close() => MessageBus.Publish(new PanelMessage(targetType, close: true));
}
