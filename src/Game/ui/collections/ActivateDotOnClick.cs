/// <summary>
/// Tells a button's red dot that its place was visited each time the button is clicked, so a dot with a cool-down
/// hides for that long.
/// </summary>
public sealed class ActivateDotOnClick : Component
{
    public NotificationPoint? dot;

    protected override void OnFirstRun()
    {
        var button = Get<Button>();
        if (button == null || dot == null)
        {
            Log.Error($"{Owner.Path}: ActivateDotOnClick needs a Button on its object and a red dot; it does nothing");
            return;
        }
        button.Clicks.Subscribe(this, static (_, self) => self.dot?.ActivateDot()).AddTo(this);
    }
}
