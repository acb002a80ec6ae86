/// <summary>
/// The home screen until the walkable home exists: one button that takes the player into the next level to play
/// (or to the list, when only a locked level is left), and a line that says so when every level is done.
/// </summary>
public sealed class HomeStandInScript : Component
{
    public Button? playButton;
    public Text? titleText;
    /// <summary>Shown in place of the button once no level is left to play.</summary>
    public SceneObject? allDoneRoot;
    /// <summary>String ids: the button's line (one placeholder: the level title) and the title above it.</summary>
    public string playMlsId = "";
    public string titleMlsId = "";
    public string doneMlsId = "";

    protected override void OnFirstRun()
    {
        if (playButton != null) playButton.OnClick.Add(PlayNext);
        Refresh();
    }

    private bool _reviewAsked;

    protected override void OnUpdate()
    {
        // Once per arrival, as soon as the scene's rating panel has set itself up (a frame after the scene).
        if (_reviewAsked || ReviewPanelScript.Instance is not { IsInitialized: true } review) return;
        _reviewAsked = true;
        review.ShowPanel();
    }

    /// <summary>The first normal level in catalogue order that can be entered and is not complete yet.</summary>
    public static LevelTitleInfo? NextLevel()
    {
        var catalogue = LevelTitleInfoController.Instance;
        if (catalogue == null) return null;
        foreach (var level in catalogue.SubLevels)
            if (level.Available && !level.Completed) return level;
        return null;
    }

    /// <summary>
    /// The first normal level that progress has opened but a lock still holds (points or videos): while one waits
    /// and nothing else is left to play, the button opens the level list, where the lock says what it needs.
    /// </summary>
    public static LevelTitleInfo? WaitingLevel()
    {
        var catalogue = LevelTitleInfoController.Instance;
        if (catalogue == null) return null;
        foreach (var level in catalogue.SubLevels)
            if (level.Unlocked && !level.Completed && !level.Available) return level;
        return null;
    }

    private void Refresh()
    {
        var next = NextLevel() ?? WaitingLevel();
        if (titleText != null) titleText.Value = MyHelperMethods.GetMlsString(titleMlsId);
        playButton?.Owner.SetActive(next != null);
        allDoneRoot?.SetActive(next == null);
        if (next == null && allDoneRoot?.Get<Text>() is { } done) done.Value = MyHelperMethods.GetMlsString(doneMlsId);
        if (next == null || playButton == null) return;
        var label = playButton.Owner.FindInTree<Text>(true);
        if (label == null) return;
        var format = MyHelperMethods.GetMlsString(playMlsId);
        var title = MyHelperMethods.GetMlsString(next.TitleMlsID);
        label.Value = format.Contains("{0}", StringComparison.Ordinal) ? string.Format(format, title) : format;
    }

    private void PlayNext()
    {
        var next = NextLevel();
        if (next != null)
        {
            LevelManager.EnterLevel(next);
            return;
        }
        if (WaitingLevel() != null) MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel) { passingInt = 0 });
        else Refresh();
    }
}
