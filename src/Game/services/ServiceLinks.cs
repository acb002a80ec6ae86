/// <summary>
/// Links from the ads and analytics services to parts of the game that are not written yet. The owner of each
/// sets its link when it lands; until then a call that needs one does without it.
/// </summary>
public static class ServiceLinks
{
    /// <summary><c>PopUpPanelScript.ShowNoticeWindow</c>: shows the notice window with a text and a close action.</summary>
    public static Action<string, Action?>? ShowNoticeWindow;

    /// <summary><c>LevelManager.CurrentLevelData.LevelIndex</c>; null while no level is being played.</summary>
    public static Func<int?>? CurrentLevelIndex;

    /// <summary><c>SoundManager.StopBG</c>: pauses the background music.</summary>
    public static Action? StopBG;

    /// <summary><c>SoundManager.StartBG</c>: plays the background music when it is not playing.</summary>
    public static Action? StartBG;

    internal static void Reset()
    {
        ShowNoticeWindow = null;
        CurrentLevelIndex = null;
        StopBG = null;
        StartBG = null;
    }
}
