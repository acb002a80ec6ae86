/// <summary>
/// The stand-in home has no door to walk to: it closes the level list and starts the level at once.
/// </summary>
public sealed class StandInLevelHandOver : ILevelHandOver
{
    public void EnterSubLevel(LevelTitleInfo level) => Enter(level);

    public void EnterMissionLevel(LevelTitleInfo level) => Enter(level);

    private static void Enter(LevelTitleInfo level)
    {
        if (level == null || !level.Available) return;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel, close: true));
        LevelManager.EnterLevel(level);
    }
}
