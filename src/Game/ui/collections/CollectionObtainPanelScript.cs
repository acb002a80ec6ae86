/// <summary>Opens over a level as a keepsake is found, showing its picture until the player closes it.</summary>
public sealed class CollectionObtainPanelScript : CommonPanelScript
{
    public Image? CollectionIconImage;
    public Button? closeButton;

    public override void Initialize()
    {
        base.Initialize();
        closeButton?.Clicks.Subscribe(static _ => MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.CollectionObtainPanel, close: true))).AddTo(this);
    }

    /// <param name="data"><c>passingObject</c>: the <see cref="CollectionData"/> found; anything else leaves the picture as it was.</param>
    public override void preparePanel(PanelMessage data)
    {
        if (data.passingObject is not CollectionData found)
        {
            Log.Warn($"{Owner.Path}: the obtained panel opened without a keepsake ({data.passingObject?.GetType().Name ?? "nothing"}); its picture stays");
            return;
        }
        if (CollectionIconImage != null) CollectionIconImage.OverrideSprite = found.CollectionIcon;
    }
}
