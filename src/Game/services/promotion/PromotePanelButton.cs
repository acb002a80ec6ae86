/// <summary>A button that shows the cross-promotion carousel (nothing while it has no app to show).</summary>
public sealed class PromotePanelButton : Component
{
    protected override void OnFirstRun()
    {
        var button = Get<Button>();
        if (button == null)
        {
            Log.Error($"{Owner.Path}: PromotePanelButton has no button to bind");
            return;
        }
        button.Clicks.Subscribe(static _ => PromotePanel.ShowInstance()).AddTo(this);
    }
}
