/*
 * Plays a conversation through two parallel columns: line i owns cell i on the left and on the
 * right. preparePanel reads the mode and the lines and makes sure there are enough cells. Anim
 * then slides the masks in and, outside timeline mode, calls ShowDialog, which starts PlayDialog
 * as a cancellable run. The mode flag and the director are session state shared through static
 * properties; set the flag before opening, because preparePanel and Anim each read it for
 * themselves.
 */
using System.Numerics;

/// <summary>
/// The home's talking panel. In conversation mode it plays a mission conversation as chat bubbles, the player's
/// lines on the right and the character's on the left, typing dots before each next line and a Next button to go
/// on, and closes itself after the last line. In timeline mode it only shows its masks and a Skip button while a
/// mission's intro plays behind it.
/// </summary>
public sealed class MainSceneTalkingPanelScript : CommonPanelScript
{
    public const float ShowSeconds = 0.75f;
    public const float HideSeconds = 0.6f;
    public const float UpperTravel = 200f;
    public const float LowerTravel = 700f;
    public const float LowerTimelineOffset = 500f;
    public const float FirstLineDelay = 0.2f;

    private sealed class Shared
    {
        public bool isMissionTimeline;
        public TimelinePlayer? targetDirector;
    }

    /// <summary>
    /// Looked up on each access, not cached, so the static properties follow the session that
    /// GameSession returns.
    /// </summary>
    private static Shared S => GameSession.Of<Shared>();

    /// <summary>Set by the home while a mission's intro plays: the panel opens in timeline mode.</summary>
    public static bool isMissionTimeline { get => S.isMissionTimeline; set => S.isMissionTimeline = value; }

    /// <summary>The intro that the Skip button stops.</summary>
    public static TimelinePlayer? targetDirector { get => S.targetDirector; set => S.targetDirector = value; }

    public Transform? upperMask;
    public Transform? lowerMask;
    public Template? leftDialogCell;
    public Template? rightDialogCell;
    public UiRect? leftDialogRoot;
    public UiRect? rightDialogRoot;
    public Button? btnNextDialog;
    public Button? btnSkip;
    public SceneObject? root;

    /// <summary>
    /// Null when the panel got no usable conversation; PlayDialog then closes at once.
    /// </summary>
    public List<MissionCollection.ConversationData>? _info;
    public string? _currentMissionID;

    /// <summary>
    /// Refilled from the column's children on each conversation opening; the index in the list is
    /// the index of the line.
    /// </summary>
    private readonly List<MainSceneDialogCellScript> _left = new();
    private readonly List<MainSceneDialogCellScript> _right = new();
    /// <summary>
    /// The current run's source. A run that ends by itself leaves it set, and the next StopDialog
    /// disposes it.
    /// </summary>
    private CancellationTokenSource? _dialog;
    private bool _timelineMode;

    /// <summary>True while the panel is open in timeline mode.</summary>
    public bool TimelineMode => _timelineMode;

    public IReadOnlyList<MainSceneDialogCellScript> LeftCells => _left;
    public IReadOnlyList<MainSceneDialogCellScript> RightCells => _right;

    public override void Initialize()
    {
        base.Initialize();
        // A newly added Anim has no panel yet, so its own Initialize binds nothing and Bind must
        // be called here. For an Anim already bound to this panel the call does nothing.
        var a = Get<Anim>() ?? Add<Anim>();
        a.Bind(this);
        anim = a;
        if (leftDialogCell == null || rightDialogCell == null || leftDialogRoot == null || rightDialogRoot == null)
            Log.Error($"{Owner.Path} (MainSceneTalkingPanelScript): leftDialogCell, rightDialogCell, leftDialogRoot, rightDialogRoot: "
                + "one is empty; conversations close at once");
        // Hiding the panel in mid-conversation cancels the pending waits, so the run does not go
        // on behind a disabled panel.
        WhenDisabled.Subscribe(this, static (_, p) => p.StopDialog()).AddTo(this);
    }

    public override void preparePanel(PanelMessage data)
    {
        _timelineMode = isMissionTimeline;
        if (_timelineMode)
        {
            root?.SetActive(false);
            btnSkip?.Owner.SetActive(true);
            // The subscription lasts for one press or until the panel is disabled, so repeated
            // openings do not pile up handlers. The director is read at the press, not here, and
            // may be set after the panel opens.
            btnSkip?.Clicks.TakeUntilDisabled(this).Take(1)
                .Subscribe(static _ => { if (targetDirector is { IsAlive: true } t) t.Stop(); })
                .AddTo(this);
            // The lines and cells of the last conversation stay untouched; Anim starts no dialog
            // in this mode.
            return;
        }
        root?.SetActive(true);
        btnSkip?.Owner.SetActive(false);
        // A payload of another type becomes null, the same as no conversation.
        _info = data.passingObject as List<MissionCollection.ConversationData>;
        if (_info != null && _info.Count == 0)
        {
            Log.Error($"{Owner.Path}: a conversation of no lines; the panel closes");
            _info = null;
        }
        _currentMissionID = _info != null && _info.Count > 0 ? _info[0].MissionID : null;
        EnsureCells(_info?.Count ?? 0);
        // -1 stands for no voice, which is also the result when there is no mission collection.
        var voice = MissionCollection.Instance?.GetPeopleSoundIndex(_currentMissionID) ?? -1;
        if (voice != -1) SoundManager.PlayPeopleSound(voice, false);
    }

    /// <summary>Gives each column a cell for every line; cells stay for later conversations.</summary>
    private void EnsureCells(int lines)
    {
        Collect(leftDialogRoot, _left);
        Collect(rightDialogRoot, _right);
        if (leftDialogCell == null || rightDialogCell == null || leftDialogRoot == null || rightDialogRoot == null) return;
        // Counted from the shorter column, so the longer one needs its own check in the loop. With
        // 5 lines, 3 left and 4 right cells, missing is 2: the first pass adds one to each, the
        // second only a left one. Zero or less adds nothing.
        var missing = lines - Math.Min(_left.Count, _right.Count);
        for (var i = 0; i < missing; i++)
        {
            if (_left.Count < lines) _left.Add(Make(leftDialogCell, leftDialogRoot));
            if (_right.Count < lines) _right.Add(Make(rightDialogCell, rightDialogRoot));
        }
    }

    private static MainSceneDialogCellScript Make(Template template, UiRect column)
    {
        // The new cell becomes a child of the column, which is how the next Collect finds it
        // again.
        var made = Templates.Instantiate(template, column.Owner);
        made.SetActive(false);
        return made.Get<MainSceneDialogCellScript>() ?? made.Add<MainSceneDialogCellScript>();
    }

    // A column's cells in their order; an avatar standing out of its cell is no cell.
    private static void Collect(UiRect? column, List<MainSceneDialogCellScript> into)
    {
        into.Clear();
        if (column == null) return;
        foreach (var child in column.Owner.Children)
            if (child.Get<MainSceneDialogCellScript>() is { } cell) into.Add(cell);
    }

    /// <summary>Plays the conversation; runs when the show animation has ended.</summary>
    public void ShowDialog()
    {
        // Two runs would write to the same cells, so the earlier one is stopped first.
        StopDialog();
        var run = CancellationTokenSource.CreateLinkedTokenSource(DestroyToken);
        _dialog = run;
        Routine.Run(this, _ => PlayDialog(run.Token));
    }

    private async Task PlayDialog(CancellationToken ct)
    {
        // Held locally, so a later preparePanel that replaces _info cannot change the list under
        // this run.
        var info = _info;
        // The loop indexes both columns by line, so a column left short by a missing template or
        // root ends the conversation here.
        if (info == null || info.Count == 0 || _left.Count < info.Count || _right.Count < info.Count)
        {
            Close();
            return;
        }
        await GameTime.DelayAsync(FirstLineDelay, ct);
        for (var i = 0; i < info.Count; i++)
        {
            var line = info[i];
            // Both cells get the line with opposite flags: a right-hand line passes true to the
            // right cell and false to the left.
            await Both(_right[i].SetDialog(line.Conversation, line.IsRight, line.Icon),
                _left[i].SetDialog(line.Conversation, !line.IsRight, line.Icon), ct);
            if (i == 0) btnNextDialog?.Owner.SetActive(true);
            // The last line has no successor to announce; its press is awaited after the loop.
            // Three lines therefore take three presses, the third closing the panel.
            if (i + 1 >= info.Count) continue;
            var next = info[i + 1];
            await Both(_right[i + 1].SetDialogNextClick(next.IsRight, next.Icon),
                _left[i + 1].SetDialogNextClick(!next.IsRight, next.Icon), ct);
            await NextPress(ct);
        }
        await NextPress(ct);
        Close();
    }

    /// <summary>
    /// The merged stream completes only when both columns have, so the slower cell sets the pace.
    /// </summary>
    private static Task Both(Observable<Unit> a, Observable<Unit> b, CancellationToken ct) =>
        Observable.Merge(a, b).WaitAsync(ct);

    /// <summary>
    /// Without a Next button nothing is awaited, and the lines run on to the close by themselves.
    /// </summary>
    private Task NextPress(CancellationToken ct) =>
        btnNextDialog == null ? Task.CompletedTask : btnNextDialog.Clicks.FirstAsync(ct);

    private void Close() => MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.MainSceneTalkingPanel, close: true));

    private void StopDialog()
    {
        var run = _dialog;
        // Cleared before cancelling, so a call re-entered from a cancellation callback finds
        // nothing to dispose twice.
        _dialog = null;
        if (run == null) return;
        run.Cancel();
        run.Dispose();
    }

    protected override void OnLateUpdate()
    {
        // Cells resized in this frame are laid out in this frame.
        if (leftDialogRoot != null) Layout.RebuildNow(leftDialogRoot);
        if (rightDialogRoot != null) Layout.RebuildNow(rightDialogRoot);
    }

    protected override void OnDestroyed()
    {
        StopDialog();
        base.OnDestroyed();
    }

    /// <summary>The panel's show and hide: the two masks slide in and out.</summary>
    public sealed class Anim : ActivationAnimationControllerBase
    {
        public MainSceneTalkingPanelScript? @ref;
        public Transform? upperMask;
        public Transform? lowerMask;
        public Vector3 lowerMaskOrigin;
        private bool _bound;

        public override void Initialize()
        {
            if (@ref != null) Bind(@ref);
        }

        public void Bind(MainSceneTalkingPanelScript panel)
        {
            // Binding the same panel again could read the lower mask in mid-slide and keep that as
            // its origin.
            if (_bound && ReferenceEquals(@ref, panel)) return;
            _bound = true;
            @ref = panel;
            upperMask = panel.upperMask;
            lowerMask = panel.lowerMask;
            if (lowerMask != null) lowerMaskOrigin = lowerMask.LocalPosition;
        }

        /// <summary>
        /// The work starts on subscription, not on the call, and each subscription starts its own
        /// request.
        /// </summary>
        public override Observable<Unit> SetActive(bool active) => Observable.Create<Unit, (Anim Self, bool Active)>((this, active), static (observer, w) =>
        {
            var self = w.Self;
            var request = self.BeginRequest();
            // Read once, so the end position and the decision to start the dialog agree even if
            // the flag changes during the slide.
            var timeline = isMissionTimeline;
            var seconds = w.Active ? ShowSeconds : HideSeconds;
            if (w.Active) self.Owner.SetActive(true);
            var seq = Tweens.Sequence();
            if (self.upperMask is { } up)
            {
                Tweens.Kill(up.Owner);
                // The upper mask has no stored origin: where it stands now counts as its rest.
                // Resting at 300, it shows from 500 down to 300 and hides back up to 500.
                var at = up.LocalPosition;
                if (w.Active)
                {
                    up.LocalPosition = at + new Vector3(0, UpperTravel, 0);
                    seq.Join(Tweens.LocalMove(up, at, seconds));
                }
                else seq.Join(Tweens.LocalMove(up, at + new Vector3(0, UpperTravel, 0), seconds));
            }
            if (self.lowerMask is { } low)
            {
                Tweens.Kill(low.Owner);
                var origin = self.lowerMaskOrigin;
                var hidden = origin - new Vector3(0, LowerTravel, 0);
                if (w.Active)
                {
                    low.LocalPosition = hidden;
                    // With an origin of 100 the mask starts at -600 and rises to 100 for a
                    // conversation, but only to -400 in timeline mode.
                    var end = timeline ? origin - new Vector3(0, LowerTimelineOffset, 0) : origin;
                    seq.Join(Tweens.LocalMove(low, end, seconds));
                }
                else seq.Join(Tweens.LocalMove(low, hidden, seconds));
            }
            // Masks or none, the show and hide take their time.
            seq.InsertCallback(seconds, static () => { });
            seq.OnComplete(() =>
            {
                if (w.Active)
                {
                    // The panel may have been destroyed during the slide, so it is checked before
                    // the dialog starts.
                    if (!timeline && self.@ref is { IsAlive: true } panel) panel.ShowDialog();
                }
                else if (self.IsLatest(request))
                {
                    // A hide overtaken by a newer request must not switch the panel off. The masks
                    // return to rest only after this, ready for the next show to measure from.
                    self.DeactivateIfLatest(request);
                    if (self.upperMask is { } u) u.LocalPosition -= new Vector3(0, UpperTravel, 0);
                    if (self.lowerMask is { } l) l.LocalPosition = self.lowerMaskOrigin;
                }
                // Reached for an overtaken hide too, so whoever waits on it is still released.
                observer.OnCompleted();
            });
            // Unsubscribing does not stop the slide.
            return Disposable.Empty;
        });
    }
}
