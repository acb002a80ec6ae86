using System.Globalization;
using System.Numerics;

/// <summary>
/// One cell of a mini-game list, a Sudoku board or a story level: its number, its name, and one of three marks
/// (locked, current, passed). A tap enters what the cell shows unless it is locked.
/// </summary>
public sealed class MiniGameCellScript : Component
{
    public const float EntranceFromY = -300f;
    public const float EntranceSeconds = 0.75f;
    public const string StoryEnterEvent = "MiniGameEnter_1";
    public const string SudokuEnterEvent = "MiniGameEnter_2";

    /// <summary>Moved by the entrance; a child of the cell, so a layout placing the cell does not fight it.</summary>
    public UiRect? rTransRoot;
    public UiGroup? canvasGroup;
    public Text? texLevelName;
    public Text? texIndex;
    public Button? btnEnterLevel;
    public SceneObject? imgLockMask;
    public SceneObject? imgIcon;
    public SceneObject? imgPassedMask;
    /// <summary>The story level shown; empty in a Sudoku cell.</summary>
    public SLGameTitleInfo? info;
    /// <summary>The entrance, built once and kept, waiting at its start between showings.</summary>
    public Sequence? animSeq;

    /// <summary>The Sudoku board shown (0-based); -1 in a story cell.</summary>
    public int boardIndex { get; private set; } = -1;

    /// <summary>Whether the cell shows its lock: a locked cell enters nothing.</summary>
    public bool Locked => imgLockMask != null ? imgLockMask.ActiveSelf : _locked;

    private bool _locked;
    private int _fill;

    /// <summary>Fills the cell for a story level, at once.</summary>
    public void SetCell(SLGameTitleInfo level)
    {
        BuildEntrance();
        _fill++;
        info = level;
        boardIndex = -1;
        if (texLevelName != null) texLevelName.Value = level.LevelName;
        if (texIndex != null) texIndex.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}", level.index);
        Bind(static c => c.EnterStory());
        ShowMarks(!level.IsUnlocked, !level.IsFinished, level.IsFinished);
    }

    /// <summary>Fills the cell for a Sudoku board (0-based) a frame from now; until then it keeps what it showed.</summary>
    public void SetCell(int index)
    {
        BuildEntrance();
        var fill = ++_fill;
        Routine.Run(this, async ct =>
        {
            await Frames.NextFrameAsync(ct);
            // A later fill (a story level, or the board list filling again) wins.
            if (fill == _fill) FillBoard(index);
        });
    }

    private void FillBoard(int index)
    {
        info = null;
        boardIndex = index;
        if (texIndex != null) texIndex.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}", index + 1);
        Bind(static c => c.EnterBoard());
        if (texLevelName != null) texLevelName.Value = string.Format(CultureInfo.InvariantCulture, "     Lv.{0: 00}", index + 1);
        var done = SudokuGameController.CompleteLevelCount;
        ShowMarks(done < index, done == index, index < done);
    }

    private void Bind(Action<MiniGameCellScript> enter)
    {
        if (btnEnterLevel == null) return;
        btnEnterLevel.ClearListeners();
        btnEnterLevel.OnClick.Add(() => { if (IsAlive) enter(this); });
    }

    private void ShowMarks(bool locked, bool current, bool passed)
    {
        _locked = locked;
        imgLockMask?.SetActive(locked);
        imgIcon?.SetActive(current);
        imgPassedMask?.SetActive(passed);
    }

    private void EnterStory()
    {
        if (info == null || Locked) return;
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, StoryEnterEvent, new Dictionary<string, object> { ["Level"] = info.index });
        SLGameManager.EnterLevel(info);
    }

    private void EnterBoard()
    {
        if (boardIndex < 0 || Locked) return;
        GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, SudokuEnterEvent, new Dictionary<string, object> { ["Level"] = boardIndex });
        SudokuGameController.TargetLevelIndex = boardIndex;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.Minigame_Sudoku));
    }

    /// <summary>Plays the entrance from its start.</summary>
    public void ShowCell()
    {
        BuildEntrance();
        if (animSeq == null) return;
        if (animSeq.IsActive && animSeq.IsPlaying) animSeq.Rewind();
        // The tweens read their start on their first play, so the first showing starts where every later one does.
        if (rTransRoot != null) rTransRoot.AnchoredPosition = new Vector2(rTransRoot.AnchoredPosition.X, EntranceFromY);
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        animSeq.Restart();
    }

    private void BuildEntrance()
    {
        if (animSeq != null) return;
        var seq = Tweens.Sequence().KeepAlive();
        if (rTransRoot != null) seq.Insert(0f, Tweens.UiMoveY(rTransRoot, rTransRoot.AnchoredPosition.Y, EntranceSeconds).Ease(Ease.OutQuart));
        if (canvasGroup != null) seq.Insert(0f, Tweens.Fade(canvasGroup, canvasGroup.Alpha, EntranceSeconds).Ease(Ease.OutQuart));
        seq.Rewind();
        animSeq = seq;
    }

    protected override void OnDestroyed()
    {
        animSeq?.Kill();
        animSeq = null;
    }
}
