/// <summary>A button that shows a notice with a localised text.</summary>
public sealed class NoticeWindowButtonScript : Component
{
    public string mlsID = "";

    protected override void OnFirstRun()
    {
        var button = Get<Button>();
        if (button == null) { Log.Error($"{Owner.Path}: NoticeWindowButtonScript needs a Button on its object"); return; }
        // The text is looked up from mlsID on each click, so later changes to it count; the call
        // only publishes a message, which an already created PopUpPanelScript turns into a window.
        button.Clicks.Subscribe(this, static (_, self) => PopUpPanelScript.ShowNoticeWindow(MyHelperMethods.GetMlsString(self.mlsID), static () => { }))
            .AddTo(this);
    }
}
