using System.Numerics;
using R3;

/// <summary>
/// The screen layer above a level's world for as long as the level scene stands: the close-up views, the scripted
/// dialogs with their talk marks, the restriction dialog, the item bar and the hint button. It sets itself up as
/// soon as it is created, before the level's nodes initialise, so actions and checks can reach it through
/// <see cref="Instance"/>.
/// </summary>
public sealed partial class LevelSubRootScript : Component
{
    public const string DialogEndEvent = LevelEvents.DialogEnd;
    private const string TalkMarkAnchorName = "@char_{0}_pos";

    private sealed class State
    {
        public LevelSubRootScript? Instance;
    }

    /// <summary>The overlay of the level scene standing now.</summary>
    public static LevelSubRootScript? Instance
    {
        get => GameSession.Of<State>().Instance;
        set => GameSession.Of<State>().Instance = value;
    }

    // ---- wired in the scene ----
    /// <summary>Transition picture; kept drawn above the close-up views.</summary>
    public Image? mask;
    /// <summary>Parent of the close-up instances.</summary>
    public Transform? root;
    public UiRect? leftDialogRoot, rightDialogRoot;
    public SceneObject? leftDialogCell, rightDialogCell;
    public SceneObject? dialogRoot;
    public Transform? talkMarkRoot;
    public Template? talkMarkTemplate;
    public UiGroup? itemRootCG;
    public LayoutHint? itemRootLe;
    public HorizontalLayout? itemRootHlg;
    /// <summary>The hint button's area, the button, the pointer copied for each hint run, and the gold-cost mark.</summary>
    public SceneObject? tipRoot, tipButton, tipEffectGO, moneyIcon;
    public Image? btnNextDialog;

    // ---- run time ----
    public readonly List<SceneObject> featureList = new();
    /// <summary>Index of the open close-up view; −1 while none is.</summary>
    public int currentFeatureIndex = -1;
    public bool ShowingFeature { get; set; }
    public bool ShowingDialog { get; set; }
    public PuzzleLevelInfo? levelInfo;
    /// <summary>One talk mark per character bit, 1, 2, 4, … up to the largest character tag of the level's dialogs.</summary>
    public readonly Dictionary<ulong, TalkMarkExpressionControlScript> talkMarkDic = new();
    /// <summary>One value per accepted tap on the next button.</summary>
    public readonly Subject<Unit> clickSubject = new();
    public bool canNext = true;
    /// <summary>Walk-away watchers and the end-of-dialog wait; every reset drops them.</summary>
    public readonly CompositeDisposable closeCd = new();
    public Tween? maskTween;
    public readonly SerialDisposable itemFadeDisposable = new();
    /// <summary>The next button's guard timer.</summary>
    public readonly SerialDisposable disposable2 = new();

    // Fires at the end of every reset, so a dialog or an opening that the reset took off screen ends its stream.
    private readonly Subject<Unit> _resetDone = new();
    // The stream that holds the movement lock now: all locks share the overlay's id, so a stream taken off screen
    // must not release the lock of the one that replaced it.
    private object? _lockHolder;

    // Each subsystem of the overlay sets itself up in its own part; set-up calls them in this order.
    partial void SetUpItemBar();
    partial void SetUpTips();

    /// <summary>The level's opening restriction: only the opening close-up and dialog may show while it holds.</summary>
    private static bool RestrictionInForce => LevelRootScript.Instance?.NeedEnterLevelDialog is { value: true };

    protected override void OnCreated()
    {
        Instance = this;
        FitToScreen();
        levelInfo = PuzzleLevelInfo.currentLevel;
        if (levelInfo == null) return;

        BuildFeatures(levelInfo);
        BuildDialogCells(levelInfo);
        BuildTalkMarks(levelInfo);

        SetUpItemBar();
        SetUpTips();

        if (btnNextDialog != null)
            Taps.Clicks(btnNextDialog.Owner).Subscribe(this, static (_, s) => s.OnNextDialogTap()).AddTo(this);
        else Log.Error($"{Owner.Path}: LevelSubRootScript.btnNextDialog is not set; dialogs cannot be advanced");
    }

    private void FitToScreen()
    {
        var r = Screen.Width <= 0 ? 2f : Screen.Height / (float)Screen.Width;
        var a = (MathF.Max(r, 2f) - 2f) / 0.22222222f;
        var s = 0.94f + 0.06f * a;
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.LocalPosition = new Vector3(0f, 40f - 35f * a, 0f);
    }

    private void BuildFeatures(PuzzleLevelInfo info)
    {
        if (root == null)
        {
            if (info.featureTemplates.Length > 0) Log.Error($"{Owner.Path}: LevelSubRootScript.root is not set; the level's close-up views are not built");
        }
        else
        {
            for (var i = 0; i < info.featureTemplates.Length; i++)
            {
                SceneObject feature;
                if (info.featureTemplates[i] is { } t) feature = TemplateAssetTag.InstantiateAndCheck(t, root);
                else
                {
                    // An empty stand-in keeps the later close-ups at the indices the level's nodes use.
                    Log.Error($"{Owner.Path}: close-up view {i} of level \"{info.ID}\" has no template; it stays empty");
                    feature = SceneObject.Create("MissingFeature" + i, root.Owner);
                }
                feature.SetActive(false);
                featureList.Add(feature);
            }
        }
        mask?.Transform.SetLastSibling();
        currentFeatureIndex = -1;
    }

    private void BuildDialogCells(PuzzleLevelInfo info)
    {
        // Rows for the longest dialog that can show here, the restriction dialog included, so no dialog runs past
        // the cells and nothing is made while the level plays.
        var rows = 0;
        foreach (var d in info.dialogInfos) rows = Math.Max(rows, d?.dialogSentences.Count ?? 0);
        if (GameSetting.Main?.LevelRestrictionDialog is { } restriction) rows = Math.Max(rows, restriction.dialogSentences.Count);
        if (rows <= 1) return;
        if (leftDialogRoot == null || rightDialogRoot == null || leftDialogCell == null || rightDialogCell == null)
        {
            Log.Error($"{Owner.Path}: LevelSubRootScript dialog columns or cells are not set; dialogs cannot show");
            return;
        }
        for (var i = 1; i < rows; i++)
        {
            AddCell(leftDialogCell, leftDialogRoot);
            AddCell(rightDialogCell, rightDialogRoot);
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
        if (talkMarkTemplate == null || talkMarkRoot == null)
        {
            Log.Error($"{Owner.Path}: LevelSubRootScript.talkMarkTemplate or talkMarkRoot is not set; dialogs show no talk marks");
            return;
        }
        var n = 1;
        for (ulong k = 1; k != 0 && k <= top; k <<= 1, n++)
        {
            var mark = TemplateAssetTag.InstantiateAndCheck<TalkMarkExpressionControlScript>(talkMarkTemplate, talkMarkRoot);
            if (mark == null)
            {
                Log.Error($"{Owner.Path}: talk mark template \"{talkMarkTemplate.Key}\" has no TalkMarkExpressionControlScript; dialogs show no talk marks");
                return;
            }
            talkMarkDic[k] = mark;
            TransformWorldPositionLinker.AddLinkTarget(mark.Transform, string.Format(TalkMarkAnchorName, n));
        }
    }

    private void OnNextDialogTap()
    {
        if (!canNext) return;
        canNext = false;
        clickSubject.OnNext(Unit.Default);
        disposable2.Disposable = Scheduler.AfterGameTime(1.0, () => canNext = true);
    }

    // Cells change size while they pop in, so the columns are laid out again every frame a dialog shows.
    protected override void OnUpdate()
    {
        if (!ShowingDialog) return;
        if (leftDialogRoot != null) Layout.RebuildNow(leftDialogRoot);
        if (rightDialogRoot != null) Layout.RebuildNow(rightDialogRoot);
    }

    // ---- movement lock ----

    private void LockMovement(object holder)
    {
        _lockHolder = holder;
        LevelRootScript.Instance?.LockPlayerMovement(true, Owner.Id);
    }

    private void UnlockMovement(object holder)
    {
        if (!ReferenceEquals(_lockHolder, holder)) return;
        _lockHolder = null;
        LevelRootScript.Instance?.LockPlayerMovement(false, Owner.Id);
    }

    // ---- close-up views ----

    /// <summary>Opens a close-up view; completes 0.3 s after it shows, or at once when there is nothing to open.</summary>
    public Observable<Unit> OpenFeature(int index)
    {
        if (RestrictionInForce && index != (levelInfo?.enterLevelFeatureIndex ?? -1)) return ShowRestrictionDialog();
        var fade = !ShowingFeature;
        if (index < 0 || index >= featureList.Count || index == currentFeatureIndex) return Observable.Return(Unit.Default);
        return Observable.Create<Unit, (LevelSubRootScript Self, int Index, bool Fade)>((this, index, fade), static (observer, s) =>
        {
            var self = s.Self;
            var holder = new object();
            self.LockMovement(holder);
            self.ResetStatus();
            self.ShowingFeature = true;
            self.MoveTipButton(5f);
            var feature = self.featureList[s.Index];
            feature.SetActive(true);
            self.currentFeatureIndex = s.Index;
            var template = self.levelInfo?.featureTemplates[s.Index];
            MessageBus.Publish(new EventMessage(EventMessage.EventType.LevelFeatureOpen, template?.Name ?? feature.Name, feature));
            if (self.mask != null)
            {
                if (s.Fade)
                {
                    var m = self.mask;
                    self.maskTween = Tweens.Fade(m, 0f, 0.3f).Ease(Ease.Linear).OnComplete(() => m.Owner.SetActive(false));
                }
                else self.mask.Owner.SetActive(false);
            }
            // A reset in these 0.3 s took this view off screen: the opening ends without a watcher.
            var wait = Observable.Timer(TimeSpan.FromSeconds(0.3)).TakeUntil(self._resetDone).Subscribe(
                _ => self.StartWalkAwayWatcher(self.WalkAwayFromFeature),
                _ =>
                {
                    self.UnlockMovement(holder);
                    observer.OnNext(Unit.Default);
                    observer.OnCompleted();
                });
            return Disposable.Create(() =>
            {
                wait.Dispose();
                self.UnlockMovement(holder);
            });
        });
    }

    /// <summary>Closes the open close-up view with a 0.5 s fade; nothing when none is open.</summary>
    public void CloseCurrentFeature()
    {
        if (currentFeatureIndex < 0) return;
        ShowingFeature = false;
        MoveTipButton(-50f);
        var feature = featureList[currentFeatureIndex];
        maskTween?.Kill();
        var m = mask;
        if (m == null)
        {
            HideClosedFeature(feature);
            return;
        }
        maskTween = Tweens.Fade(m, 0f, 0.5f).Ease(Ease.Linear).OnComplete(() =>
        {
            m.Owner.SetActive(false);
            HideClosedFeature(feature);
        });
    }

    private void HideClosedFeature(SceneObject feature)
    {
        feature.SetActive(false);
        currentFeatureIndex = -1;
    }

    private void StartWalkAwayWatcher(Action onWalk)
    {
        if (LevelRootScript.Instance is not { } world) return;
        closeCd.Add(world.PlayerDestinationChanged.DebounceFrame(2).Where(static reached => !reached).Take(1)
            .Subscribe(_ => onWalk()));
    }

    private void WalkAwayFromFeature()
    {
        ShowingFeature = false;
        if (mask == null)
        {
            ResetStatus();
            return;
        }
        var m = mask;
        m.Owner.SetActive(true);
        maskTween = Tweens.Fade(m, 1f, 0.3f).OnComplete(() =>
        {
            ResetStatus();
            // The mask covered the view while it went; with the view hidden it clears, so the world shows again.
            maskTween = Tweens.Fade(m, 0f, 0.3f).Ease(Ease.Linear).OnComplete(() => m.Owner.SetActive(false));
        });
    }

    private void MoveTipButton(float y)
    {
        if (tipButton != null) Tweens.LocalMoveY(tipButton.Transform, y, 0.2f);
    }

    /// <summary>
    /// Back to idle: drops the close watchers, hides an open close-up or dialog and leaves the mask shown at full
    /// alpha as the cover for whatever shows next.
    /// </summary>
    public void ResetStatus()
    {
        closeCd.Clear();
        maskTween?.Kill();
        maskTween = null;
        if (mask != null)
        {
            mask.Owner.SetActive(true);
            mask.Color = mask.Color with { A = 1f };
        }
        if (currentFeatureIndex >= 0)
        {
            ShowingFeature = false;
            MoveTipButton(-50f);
            if (currentFeatureIndex < featureList.Count) featureList[currentFeatureIndex].SetActive(false);
        }
        if (ShowingDialog)
        {
            if (itemRootCG != null)
            {
                itemRootCG.Owner.SetActive(true);
                FadeItemBar(1f);
            }
            btnNextDialog?.Owner.SetActive(false);
            dialogRoot?.SetActive(false);
        }
        talkMarkRoot?.Owner.SetActive(false);
        ShowingDialog = false;
        currentFeatureIndex = -1;
        _resetDone.OnNext(Unit.Default);
    }

    // A reset that ends in idle: nothing shows next, so the mask that covered the change must not stay over the world.
    private void ResetToIdle()
    {
        ResetStatus();
        mask?.Owner.SetActive(false);
    }

    private void FadeItemBar(float alpha)
    {
        if (itemRootCG == null) return;
        var t = Tweens.Fade(itemRootCG, alpha, 0.3f);
        itemFadeDisposable.Disposable = Disposable.Create(t, static tw => tw.Kill());
    }

    // ---- dialogs ----

    /// <summary>Dialog <paramref name="index"/> of the level; the restriction dialog in its place while the level's opening restriction holds.</summary>
    public Observable<Unit> ShowDialog(int index, bool waitForLastSentence)
    {
        if (RestrictionInForce && index != (levelInfo?.enterLevelDialogIndex ?? -1)) return ShowRestrictionDialog();
        if (levelInfo != null && index >= 0 && index < levelInfo.dialogInfos.Count && !ShowingDialog && levelInfo.dialogInfos[index] is { } info)
            return ShowDialog(info, waitForLastSentence);
        return Observable.Return(Unit.Default);
    }

    /// <summary>The dialog that says the player may not go yet; completes at once while a dialog shows.</summary>
    public Observable<Unit> ShowRestrictionDialog()
    {
        if (ShowingDialog) return Observable.Return(Unit.Default);
        if (GameSetting.Main?.LevelRestrictionDialog is not { } info)
        {
            Log.Error($"{Owner.Path}: GameSetting.LevelRestrictionDialog is not set; the restriction dialog cannot show");
            return Observable.Return(Unit.Default);
        }
        return ShowDialog(info, false);
    }

    /// <summary>
    /// Plays a dialog sentence by sentence. Waiting for the last sentence, it completes after one more tap and
    /// closes; otherwise it completes once the last sentence is up and the next tap closes it with "LevelDialogEnd".
    /// A reset that takes the dialog off screen ends the stream.
    /// </summary>
    public Observable<Unit> ShowDialog(PuzzleLevelInfo.DialogInfo info, bool waitForLastSentence)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (levelInfo == null) return Observable.Return(Unit.Default);
        return Observable.Defer(() =>
        {
            var holder = new object();
            BeginDialog(holder);
            return DialogBody(info, waitForLastSentence, holder)
                .TakeUntil(_resetDone)
                .Do(onDispose: () => UnlockMovement(holder));
        });
    }

    private void BeginDialog(object holder)
    {
        LockMovement(holder);
        ResetStatus();
        dialogRoot?.SetActive(true);
        btnNextDialog?.Owner.SetActive(true);
        ShowingDialog = true;
        foreach (var mark in talkMarkDic.Values) mark.Owner.SetActive(false);
        talkMarkRoot?.Owner.SetActive(true);
        if (itemRootCG != null)
        {
            itemRootCG.Owner.SetActive(false);
            FadeItemBar(0f);
        }
    }

    private Observable<Unit> DialogBody(PuzzleLevelInfo.DialogInfo info, bool wait, object holder)
    {
        var steps = new List<Observable<Unit>>();
        var m = mask;
        if (m != null) maskTween = Tweens.Fade(m, 0f, 0.2f);
        steps.Add(Observable.Timer(TimeSpan.FromSeconds(0.2)).Do(_ =>
        {
            mask?.Owner.SetActive(false);
            StartWalkAwayWatcher(ResetToIdle);
        }));
        var sentences = info.dialogSentences;
        for (var i = 0; i < sentences.Count; i++)
        {
            var row = i;
            steps.Add(Observable.Defer(() => ShowSentence(info, row)));
            if (row < sentences.Count - 1)
            {
                steps.Add(Observable.Defer(() => ShowWaitingRow(info, row + 1)));
                steps.Add(clickSubject.Take(1));
            }
        }
        if (wait)
        {
            steps.Add(clickSubject.Take(1).Do(_ =>
            {
                UnlockMovement(holder);
                ResetToIdle();
            }));
        }
        else
        {
            steps.Add(Observable.Defer(() =>
            {
                UnlockMovement(holder);
                closeCd.Add(clickSubject.Take(1).Subscribe(_ =>
                {
                    ResetToIdle();
                    MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, DialogEndEvent));
                }));
                return Observable.Return(Unit.Default);
            }));
        }
        return Observable.Concat(steps.ToArray()).IgnoreElements().Concat(Observable.Return(Unit.Default));
    }

    private Observable<Unit> ShowSentence(PuzzleLevelInfo.DialogInfo info, int row)
    {
        var sentence = info.dialogSentences[row];
        var text = MyHelperMethods.GetMlsString(sentence?.sentenceMlsId ?? "");
        var left = sentence?.leftDialog ?? false;
        var right = Cell(rightDialogRoot, row);
        var leftCell = Cell(leftDialogRoot, row);
        var pops = new List<Observable<Unit>>();
        if (right != null) pops.Add(right.SetDialog(text, !left, 1));
        if (leftCell != null) pops.Add(leftCell.SetDialog(text, left, info.dialogCharacterTag - 1));
        return Streams.WhenAll(pops.ToArray()).Do(onCompleted: _ => SetTalkMarks(info, sentence));
    }

    private Observable<Unit> ShowWaitingRow(PuzzleLevelInfo.DialogInfo info, int row)
    {
        var left = info.dialogSentences[row]?.leftDialog ?? false;
        var right = Cell(rightDialogRoot, row);
        var leftCell = Cell(leftDialogRoot, row);
        var pops = new List<Observable<Unit>>();
        if (right != null) pops.Add(right.SetDialogNextClick(!left, 1));
        if (leftCell != null) pops.Add(leftCell.SetDialogNextClick(left, info.dialogCharacterTag - 1));
        return Streams.WhenAll(pops.ToArray());
    }

    private DialogCellScript? Cell(UiRect? column, int row)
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

    private void SetTalkMarks(PuzzleLevelInfo.DialogInfo info, PuzzleLevelInfo.DialogSentenceInfo? sentence)
    {
        var expression = sentence?.expressionIndex ?? -1;
        var count = levelInfo?.ExpressionTemplates.Count ?? 0;
        var speakers = sentence is { leftDialog: true } ? ~1UL : 1UL;
        foreach (var (bit, mark) in talkMarkDic)
        {
            if (expression < 0 || expression >= count)
            {
                mark.Owner.SetActive(false);
                continue;
            }
            mark.SetExpression((bit & info.dialogCharacterTag & speakers) != 0, expression);
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        closeCd.Dispose();
        maskTween?.Kill();
        itemFadeDisposable.Dispose();
        disposable2.Dispose();
        _resetDone.Dispose();
        clickSubject.Dispose();
        DestroyItemBar();
    }

    partial void DestroyItemBar();
}
