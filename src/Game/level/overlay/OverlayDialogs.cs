using R3;

/// <summary>
/// The level's scripted dialogs: the two columns of sentence cells, the talk marks over the speaking characters,
/// the next button and the restriction dialog. A dialog plays sentence by sentence, one tap of the next button
/// per sentence; while it shows, the item bar is away and the player is held.
/// </summary>
internal sealed class OverlayDialogs(LevelSubRootScript overlay)
{
    private const string TalkMarkAnchorName = "@char_{0}_pos";

    /// <summary>One talk mark per character bit, 1, 2, 4, … up to the largest character tag of the level's dialogs.</summary>
    public readonly Dictionary<ulong, TalkMarkExpressionControlScript> TalkMarks = new();
    /// <summary>One value per accepted tap on the next button.</summary>
    public readonly Subject<Unit> Clicks = new();
    /// <summary>The next button's guard timer.</summary>
    public readonly SerialDisposable NextGuard = new();
    public bool CanNext = true;
    public bool Showing;

    public void Build(PuzzleLevelInfo info)
    {
        BuildCells(info);
        BuildTalkMarks(info);
    }

    private void BuildCells(PuzzleLevelInfo info)
    {
        // Rows for the longest dialog that can show here, the restriction dialog included, so no dialog runs past
        // the cells and nothing is made while the level plays.
        var rows = 0;
        foreach (var d in info.dialogInfos) rows = Math.Max(rows, d?.dialogSentences.Count ?? 0);
        if (GameSetting.Main?.LevelRestrictionDialog is { } restriction) rows = Math.Max(rows, restriction.dialogSentences.Count);
        if (rows <= 1) return;
        var o = overlay;
        if (o.leftDialogRoot == null || o.rightDialogRoot == null || o.leftDialogCell == null || o.rightDialogCell == null)
        {
            Log.Error($"{o.Owner.Path}: LevelSubRootScript dialog columns or cells are not set; dialogs cannot show");
            return;
        }
        for (var i = 1; i < rows; i++)
        {
            AddCell(o.leftDialogCell, o.leftDialogRoot);
            AddCell(o.rightDialogCell, o.rightDialogRoot);
        }
    }

    private static void AddCell(SceneObject cell, UiRect column)
    {
        var copy = Templates.InstantiateSibling(cell);
        if (!ReferenceEquals(copy.Parent, column.Owner)) copy.SetParent(column.Owner, false);
        copy.Transform.SetLastSibling();
    }

    private void BuildTalkMarks(PuzzleLevelInfo info)
    {
        if (info.dialogInfos.Count == 0) return;
        ulong top = 0;
        foreach (var d in info.dialogInfos)
            if (d != null) top = Math.Max(top, d.dialogCharacterTag);
        if (top == 0) return;
        var template = overlay.talkMarkTemplate;
        var markRoot = overlay.talkMarkRoot;
        if (template == null || markRoot == null)
        {
            Log.Error($"{overlay.Owner.Path}: LevelSubRootScript.talkMarkTemplate or talkMarkRoot is not set; dialogs show no talk marks");
            return;
        }
        var n = 1;
        for (ulong k = 1; k != 0 && k <= top; k <<= 1, n++)
        {
            var mark = TemplateAssetTag.InstantiateAndCheck<TalkMarkExpressionControlScript>(template, markRoot);
            if (mark == null)
            {
                Log.Error($"{overlay.Owner.Path}: talk mark template \"{template.Key}\" has no TalkMarkExpressionControlScript; dialogs show no talk marks");
                return;
            }
            TalkMarks[k] = mark;
            TransformWorldPositionLinker.AddLinkTarget(mark.Transform, string.Format(TalkMarkAnchorName, n));
        }
    }

    /// <summary>Takes taps on the next button; a tap is accepted at most once a second.</summary>
    public void ListenToNextButton()
    {
        if (overlay.btnNextDialog != null)
            Taps.Clicks(overlay.btnNextDialog.Owner).Subscribe(this, static (_, d) => d.OnNextTap()).AddTo(overlay);
        else Log.Error($"{overlay.Owner.Path}: LevelSubRootScript.btnNextDialog is not set; dialogs cannot be advanced");
    }

    private void OnNextTap()
    {
        if (!CanNext) return;
        CanNext = false;
        Clicks.OnNext(Unit.Default);
        NextGuard.Disposable = Scheduler.AfterGameTime(1.0, () => CanNext = true);
    }

    // Cells change size while they pop in, so the columns are laid out again every frame a dialog shows.
    public void LayOut()
    {
        if (!Showing) return;
        if (overlay.leftDialogRoot != null) Layout.RebuildNow(overlay.leftDialogRoot);
        if (overlay.rightDialogRoot != null) Layout.RebuildNow(overlay.rightDialogRoot);
    }

    /// <summary>Dialog <paramref name="index"/> of the level; the restriction dialog in its place while the level's opening restriction holds.</summary>
    public Observable<Unit> Show(int index, bool waitForLastSentence)
    {
        var level = overlay.levelInfo;
        if (LevelSubRootScript.RestrictionInForce && index != (level?.enterLevelDialogIndex ?? -1)) return ShowRestriction();
        if (level != null && index >= 0 && index < level.dialogInfos.Count && !Showing && level.dialogInfos[index] is { } info)
            return Show(info, waitForLastSentence);
        return Observable.Return(Unit.Default);
    }

    /// <summary>The dialog that says the player may not go yet; completes at once while a dialog shows.</summary>
    public Observable<Unit> ShowRestriction()
    {
        if (Showing) return Observable.Return(Unit.Default);
        if (GameSetting.Main?.LevelRestrictionDialog is not { } info)
        {
            Log.Error($"{overlay.Owner.Path}: GameSetting.LevelRestrictionDialog is not set; the restriction dialog cannot show");
            return Observable.Return(Unit.Default);
        }
        return Show(info, false);
    }

    /// <summary>
    /// Plays a dialog sentence by sentence. Waiting for the last sentence, it completes after one more tap and
    /// closes; otherwise it completes once the last sentence is up and the next tap closes it with "LevelDialogEnd".
    /// A reset that takes the dialog off screen ends the stream.
    /// </summary>
    public Observable<Unit> Show(DialogInfo info, bool waitForLastSentence)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (overlay.levelInfo == null) return Observable.Return(Unit.Default);
        return Observable.Defer(() =>
        {
            var holder = new object();
            Begin(holder);
            return Body(info, waitForLastSentence, holder)
                .TakeUntil(overlay.ResetDone)
                .Do(onDispose: () => overlay.MovementLock.Unlock(holder));
        });
    }

    private void Begin(object holder)
    {
        overlay.MovementLock.Lock(holder);
        overlay.ResetStatus();
        overlay.dialogRoot?.SetActive(true);
        overlay.btnNextDialog?.Owner.SetActive(true);
        Showing = true;
        foreach (var mark in TalkMarks.Values) mark.Owner.SetActive(false);
        overlay.talkMarkRoot?.Owner.SetActive(true);
        overlay.Items.HideForDialog();
    }

    private Observable<Unit> Body(DialogInfo info, bool wait, object holder)
    {
        var steps = new List<Observable<Unit>>();
        overlay.Mask.FadeForDialog();
        steps.Add(Observable.Timer(TimeSpan.FromSeconds(0.2)).Do(_ =>
        {
            overlay.Mask.Hide();
            overlay.StartWalkAwayWatcher(overlay.ResetToIdle);
        }));
        var sentences = info.dialogSentences;
        for (var i = 0; i < sentences.Count; i++)
        {
            var row = i;
            steps.Add(Observable.Defer(() => ShowSentence(info, row)));
            if (row < sentences.Count - 1)
            {
                steps.Add(Observable.Defer(() => ShowWaitingRow(info, row + 1)));
                steps.Add(Clicks.Take(1));
            }
        }
        if (wait)
        {
            steps.Add(Clicks.Take(1).Do(_ =>
            {
                overlay.MovementLock.Unlock(holder);
                overlay.ResetToIdle();
            }));
        }
        else
        {
            steps.Add(Observable.Defer(() =>
            {
                overlay.MovementLock.Unlock(holder);
                overlay.closeCd.Add(Clicks.Take(1).Subscribe(_ =>
                {
                    overlay.ResetToIdle();
                    MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, LevelEvents.DialogEnd));
                }));
                return Observable.Return(Unit.Default);
            }));
        }
        return Observable.Concat(steps.ToArray()).IgnoreElements().Concat(Observable.Return(Unit.Default));
    }

    private Observable<Unit> ShowSentence(DialogInfo info, int row)
    {
        var sentence = info.dialogSentences[row];
        var text = MyHelperMethods.GetMlsString(sentence?.sentenceMlsId ?? "");
        var left = sentence?.leftDialog ?? false;
        var right = Cell(overlay.rightDialogRoot, row);
        var leftCell = Cell(overlay.leftDialogRoot, row);
        var pops = new List<Observable<Unit>>();
        if (right != null) pops.Add(right.SetDialog(text, !left, 1));
        if (leftCell != null) pops.Add(leftCell.SetDialog(text, left, info.dialogCharacterTag - 1));
        return Streams.WhenAll(pops.ToArray()).Do(onCompleted: _ => SetTalkMarks(info, sentence));
    }

    private Observable<Unit> ShowWaitingRow(DialogInfo info, int row)
    {
        var left = info.dialogSentences[row]?.leftDialog ?? false;
        var right = Cell(overlay.rightDialogRoot, row);
        var leftCell = Cell(overlay.leftDialogRoot, row);
        var pops = new List<Observable<Unit>>();
        if (right != null) pops.Add(right.SetDialogNextClick(!left, 1));
        if (leftCell != null) pops.Add(leftCell.SetDialogNextClick(left, info.dialogCharacterTag - 1));
        return Streams.WhenAll(pops.ToArray());
    }

    private static DialogCellScript? Cell(UiRect? column, int row)
    {
        if (column == null) return null;
        if (row >= column.ChildCount)
        {
            Log.Error($"{column.Owner.Path}: no dialog cell for sentence {row}; the column holds {column.ChildCount}");
            return null;
        }
        var cell = column.GetChild(row).Owner.Get<DialogCellScript>();
        if (cell == null) Log.Error($"{column.Owner.Path}: child {row} carries no DialogCellScript");
        return cell;
    }

    private void SetTalkMarks(DialogInfo info, DialogSentenceInfo? sentence)
    {
        var expression = sentence?.expressionIndex ?? -1;
        var count = overlay.levelInfo?.ExpressionTemplates.Count ?? 0;
        var speakers = sentence is { leftDialog: true } ? ~1UL : 1UL;
        foreach (var (bit, mark) in TalkMarks)
        {
            if (expression < 0 || expression >= count)
            {
                mark.Owner.SetActive(false);
                continue;
            }
            mark.SetExpression((bit & info.dialogCharacterTag & speakers) != 0, expression);
        }
    }

    /// <summary>The dialog part of the overlay's reset: a dialog showing is taken off screen with its talk marks.</summary>
    public void Reset()
    {
        if (Showing)
        {
            overlay.btnNextDialog?.Owner.SetActive(false);
            overlay.dialogRoot?.SetActive(false);
        }
        overlay.talkMarkRoot?.Owner.SetActive(false);
        Showing = false;
    }

    public void Dispose()
    {
        NextGuard.Dispose();
        Clicks.Dispose();
    }
}
