/// <summary>
/// A level picked in a list goes to the home root, which walks the player out through its door or gate. Without a
/// home standing (a list opened elsewhere) the list closes and the level starts at once.
/// </summary>
public sealed class HomeLevelHandOver : ILevelHandOver
{
    public void EnterSubLevel(LevelTitleInfo level)
    {
        if (HomeScene_MainScript.Instance is { IsAlive: true } home) home.EnterSubLevel(level);
        else EnterAtOnce(level);
    }

    public void EnterMissionLevel(LevelTitleInfo level)
    {
        if (HomeScene_MainScript.Instance is { IsAlive: true } home) home.EnterMissionLevel(level);
        else EnterAtOnce(level);
    }

    private static void EnterAtOnce(LevelTitleInfo level)
    {
        if (level == null || !level.Available) return;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel, close: true));
        LevelManager.EnterLevel(level);
    }
}
