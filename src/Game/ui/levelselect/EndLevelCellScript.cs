/// <summary>The end of the normal list: the idea poll and the feedback mail.</summary>
public class EndLevelCellScript : Component
{
    public Button? urgeButton;
    public Button? feedbackButton;

    protected override void OnFirstRun()
    {
        urgeButton?.OnClick.Add(static () => MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.IdeaCollectionPanel)));
        feedbackButton?.OnClick.Add(static () => MessageBus.Publish(new GMailPanelScript.GMailMessage()));
    }
}
