/// <summary>
/// A button that opens (or closes) a panel: each click of the button on its object publishes the message set on
/// it in content, so a scene reaches any panel without naming it.
/// </summary>
public sealed class PanelButtonScript : Component
{
    public PanelMessage message;

    protected override void OnFirstRun()
    {
        var button = Get<Button>();
        if (button == null)
        {
            Log.Error($"{Owner.Path}: PanelButtonScript needs a Button on its object; it opens nothing");
            return;
        }
        // The field is a value record: each click publishes a copy, so a receiver that changes its own can
        // never alter what the next click sends.
        button.Clicks.Subscribe(this, static (_, self) => MessageBus.Publish(self.message)).AddTo(this);
    }
}
