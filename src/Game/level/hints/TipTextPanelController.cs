/// <summary>The panel that shows a hint text until the player closes it.</summary>
public sealed class TipTextPanelController : CommonPanelScript
{
    public Text? tipText;
    public Button? closeButton;

    public override void Initialize()
    {
        base.Initialize();
        // Closing goes through the message bus, addressed by this panel's own targetType; the
        // click handler hides nothing itself.
        closeButton?.Clicks.Subscribe(this, static (_, p) =>
            MessageBus.Publish(new PanelMessage(p.targetType, close: true))).AddTo(this);
    }

    public override void preparePanel(PanelMessage data)
    {
        if (tipText == null)
        {
            Log.Error($"{Owner.Path}: {nameof(TipTextPanelController)} has no text to show the hint in");
            return;
        }
        // A payload that is null or not a string empties the text, so an earlier hint does not
        // stay.
        tipText.Value = data.passingObject as string ?? "";
    }
}
