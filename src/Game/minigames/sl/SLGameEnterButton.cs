/// <summary>A button that enters one open story level, for a home that has no story level list yet.</summary>
public sealed class SLGameEnterButton : Component
{
    public Button? button;
    /// <summary>The level's record name in the story catalogue.</summary>
    public string levelName = "";

    protected override void OnFirstRun()
    {
        (button ?? Owner.Get<Button>())?.Clicks.Subscribe(this, static (_, b) => b.Enter()).AddTo(this);
    }

    private void Enter()
    {
        var level = SLGameTitleInfoController.Instance?.InfoList.FirstOrDefault(l => l?.name == levelName);
        if (level == null)
        {
            Log.Error($"{Owner.Path}: the story catalogue has no level \"{levelName}\"; nothing is entered");
            return;
        }
        if (!level.IsUnlocked)
        {
            Log.Warn($"{Owner.Path}: story level \"{levelName}\" is locked; it is not entered");
            return;
        }
        SLGameManager.EnterLevel(level);
    }
}
