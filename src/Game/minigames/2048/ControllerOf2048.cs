/*
 * Connects the 2048 game model to sixteen cell components, three overlays and the save value for
 * the best tile. A swipe changes the model at once; the cards then travel, the new tile fades in,
 * and the texts are refreshed last, so the screen trails the model during a turn. The running
 * tweens and the pending count carry that sequence, and ClearRunning cuts it short before the
 * model changes again. Initialize must come first, since it builds the board and the callbacks;
 * preparePanel then starts each showing with a new game. Videos, refusals and the conclusion lead
 * back to play or on to payment and closing.
 */
using System.Globalization;
using System.Numerics;

/// <summary>
/// The 2048 panel: a fresh game each time it is shown, played by swipes on the board, with a budget of moves that
/// videos extend, a rescue for a locked board, and a conclusion that pays for the tiles on the board. Only the
/// best tile outlives a game.
/// </summary>
public class ControllerOf2048 : CommonPanelScript
{
    public const string MovesVideoPlace = "2048_step";
    public const string RescueVideoPlace = "2048_recover";
    /// <summary>A shorter swipe (world units) is no swipe.</summary>
    public const float MinSwipe = 1.0f;

    public string saveKey = "Minigame2048_Best";
    public Image? pointEventReceiver;
    public Text? counterText;
    public Text? scoreText;
    public Text? heightScoreText;
    public Text? goldRewardCountText;
    public Text? tipRewardCountText;
    public ActivationAnimationControllerBase? addMovementPanel;
    public ActivationAnimationControllerBase? recoverPanel;
    public ActivationAnimationControllerBase? conclusionPanel;
    public Button? addMovementButton_OK;
    public Button? addMovementButton_Reject;
    public Button? recoverButton_OK;
    public Button? recoverButton_Reject;
    public Button? conclusitionPanel_OK;
    public Button? conclusionPanel_Back;
    public Button? backButton;

    /// <summary>
    /// The same cells as the flat array, keyed by column and row; BuildBoard fills both together.
    /// </summary>
    public readonly Dictionary<(int x, int y), Grid2048Script> gridDic = new();
    public SaveObject<int>? heighestScore;

    private readonly Game2048 _game = new();
    private readonly Grid2048Script?[] _cells = new Grid2048Script?[Board2048.Count];
    private readonly List<Tween> _running = new(Board2048.Count + 1);
    /// <summary>
    /// Set only when all sixteen positions are filled without a fault. Code that dereferences cells
    /// with "!" relies on it.
    /// </summary>
    private bool _boardReady;
    /// <summary>
    /// Tweens of the current step still to finish; the callback that brings it to zero moves the
    /// turn on.
    /// </summary>
    private int _pending;
    private bool _paying;
    /// <summary>
    /// Both callbacks are created once in Initialize, so a turn does not allocate a new delegate
    /// for each card.
    /// </summary>
    private Action? _onCardArrived;
    private Action? _onSpawnShown;

    public Game2048 Game => _game;
    public int recoverCounter => _game.OffersShown;
    public int movementCounter => _game.MovesLeft;
    public int heighScore => _game.Highest;
    /// <summary>True from the conclusion's first OK until the panel is shown again.</summary>
    public bool Paying => _paying;
    /// <summary>Whether a turn's cards are still travelling.</summary>
    public bool Animating => _running.Count > 0;

    /// <summary>
    /// The coordinates are not checked against the board: (4, 0) gives index 4, which is the cell
    /// (0, 1). Null where BuildBoard placed no cell.
    /// </summary>
    public Grid2048Script? Cell(int x, int y) => _cells[Board2048.Index(x, y)];

    public override void Initialize()
    {
        base.Initialize();
        heighestScore = new SaveObject<int>(saveKey, 0);
        _onCardArrived = CardTripEnded;
        _onSpawnShown = SpawnShown;
        BuildBoard();
        if (pointEventReceiver != null)
        {
            // Registered for clicks too, so the receiver is what a press on the board finds.
            Taps.Clicks(pointEventReceiver.Owner).Subscribe(static _ => { }).AddTo(this);
            Taps.Releases(pointEventReceiver.Owner).Subscribe(this, static (e, panel) => panel.OnSwipe(e)).AddTo(this);
        }
        else Log.Error($"{Owner.Path}: the 2048 panel has no swipe area (pointEventReceiver); the board cannot be played");
        Wire(addMovementButton_OK, static p => p.AskForMoves());
        Wire(addMovementButton_Reject, static p => p.Refuse());
        Wire(recoverButton_OK, static p => p.AskForRescue());
        Wire(recoverButton_Reject, static p => p.Refuse());
        Wire(conclusitionPanel_OK, static p => p.Collect());
        Wire(conclusionPanel_Back, static p => p.BackToBoard());
        Wire(backButton, static p => p.OpenConclusion(true));
        if (addMovementPanel == null || recoverPanel == null || conclusionPanel == null)
            Log.Error($"{Owner.Path}: the 2048 panel misses an offer or its conclusion; what it misses never opens");
        // A panel disabled in the middle of a turn settles at once, so no tween runs on behind it.
        WhenDisabled.Subscribe(this, static (_, panel) => panel.ClearRunning()).AddTo(this);
    }

    private void Wire(Button? button, Action<ControllerOf2048> onClick)
    {
        // The panel and handler travel as subscription state, which lets the handlers be static. A
        // missing button skips the whole chain.
        button?.Clicks.Subscribe((panel: this, onClick), static (_, s) => s.onClick(s.panel)).AddTo(this);
    }

    private void BuildBoard()
    {
        gridDic.Clear();
        Array.Clear(_cells);
        var all = Owner.FindAllInTree<Grid2048Script>(true);
        var fault = false;
        foreach (var cell in all)
        {
            var p = cell.pos;
            // The cast turns a negative coordinate into a huge number, so one comparison rejects
            // both -1 and 4.
            if ((uint)p.x >= Board2048.Side || (uint)p.y >= Board2048.Side)
            {
                Log.Error($"{Owner.Path}: the 2048 cell {cell.Owner.Path} stands at {p}, off the 4×4 board");
                fault = true;
                continue;
            }
            // The first cell at a position keeps it; a second one is reported and marks the board
            // unusable, even if sixteen positions are filled.
            if (!gridDic.TryAdd((p.x, p.y), cell))
            {
                Log.Error($"{Owner.Path}: the 2048 cells {gridDic[(p.x, p.y)].Owner.Path} and {cell.Owner.Path} both stand at {p}");
                fault = true;
                continue;
            }
            _cells[Board2048.Index(p.x, p.y)] = cell;
            cell.Prepare();
        }
        // The count is reported only when no specific fault was, so one bad cell does not produce
        // two messages.
        if (gridDic.Count != Board2048.Count && !fault)
            Log.Error($"{Owner.Path}: the 2048 board has {gridDic.Count} cells, not 16; it cannot be played");
        _boardReady = gridDic.Count == Board2048.Count && !fault;
    }

    public override void preparePanel(PanelMessage data)
    {
        // Reopens payment for this showing; a payout leaves the flag set until here.
        _paying = false;
        // The overlays are switched off directly, without their closing animation, so none is left
        // over from the last showing.
        HideAt(addMovementPanel);
        HideAt(recoverPanel);
        HideAt(conclusionPanel);
        NewGame();
    }

    private static void HideAt(ActivationAnimationControllerBase? overlay)
    {
        if (overlay != null && overlay.IsAlive) overlay.Owner.SetActive(false);
    }

    /// <summary>A fresh board: the full budget, no offer shown, two "2"s fading in.</summary>
    public void NewGame()
    {
        ClearRunning();
        // The model's best is first raised to the saved one, so the new game compares against the
        // higher of the two.
        if (heighestScore != null) _game.Best = Math.Max(_game.Best, heighestScore.value);
        if (_game.NewGame(Rng.Shared)) heighestScore?.SetValue(_game.Best, true);
        // The model has been reset by now even when the cells cannot show it.
        if (!_boardReady) return;
        for (var i = 0; i < Board2048.Count; i++)
        {
            var cell = _cells[i]!;
            // Each cell is emptied and settled on its new value before its fade is requested;
            // cells that return no tween add nothing to wait for.
            cell.RecoverCard(0);
            cell.CurrentValue = _game.Board.At(i);
            cell.OnTurnComplete();
            if (cell.PlayCreateCardAnimation() is { } fade) _running.Add(fade.OnComplete(_onSpawnShown!));
        }
        _pending = _running.Count;
        refreshText();
    }

    /// <summary>Shows the board as the model holds it, with no turn running.</summary>
    internal void ShowBoard()
    {
        ClearRunning();
        if (!_boardReady) return;
        for (var i = 0; i < Board2048.Count; i++)
        {
            _cells[i]!.CurrentValue = _game.Board.At(i);
            _cells[i]!.OnTurnComplete();
        }
        refreshText();
    }

    private void OnSwipe(PointerEvent e)
    {
        var from = e.PressHit.WorldPosition;
        var to = e.Current.WorldPosition;
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        // This also keeps a plain press, with zero distance, away from SlideOf, where normalizing
        // would give NaN and count as Bottom. A drag of (0.6, 0.7) is about 0.92 long and is
        // ignored.
        if (d.Length() <= MinSwipe) return;
        Swipe(SlideOf(d));
    }

    /// <summary>The slide a swipe of this world difference makes; an exact diagonal counts as vertical.</summary>
    public static Slide2048 SlideOf(Vector2 difference)
    {
        var n = Vector2.Normalize(difference);
        // World Y grows upward, so (0.8, 0.9) is Top and (-2, 0.5) is Left.
        if (MathF.Abs(n.X) > MathF.Abs(n.Y)) return n.X > 0 ? Slide2048.Right : Slide2048.Left;
        return n.Y > 0 ? Slide2048.Top : Slide2048.Bottom;
    }

    /// <summary>One move toward a side, as a swipe makes it.</summary>
    public void Swipe(Slide2048 slide)
    {
        if (!_boardReady || !IsAlive) return;
        // The game decides first whether the swipe plays. The three refusals return before
        // ClearRunning, so cards still travelling finish their trip.
        var spent = _game.Spend(slide);
        switch (spent)
        {
            case Turn2048.Unchanged:
                return;
            case Turn2048.OutOfMoves:
                Show(addMovementPanel);
                return;
            case Turn2048.Exhausted:
                OpenConclusion(false);
                return;
        }
        // The last turn has to be settled before Play: its remaining callbacks would otherwise
        // count down the new turn's pending number and start the spawn step early.
        ClearRunning();
        // The saved best may be ahead of the board's (another run wrote it): a lower tile must never overwrite it.
        if (heighestScore != null) _game.Best = Math.Max(_game.Best, heighestScore.value);
        var turn = _game.Play(slide, Rng.Shared);
        var board = _game.Board;
        for (var i = 0; i < Board2048.Count; i++)
        {
            // Cards that stayed have target -1. For a top row of exponents 1, 0, 1, 0 slid left,
            // cell 2 has target 0 and merges, while cell 0 stays and becomes 2.
            var target = board.MoveTarget(i);
            if (target >= 0) _cells[i]!.mergeTo(_cells[target]!, board.MoveMerges(i));
        }
        for (var i = 0; i < Board2048.Count; i++) _cells[i]!.CurrentValue = board.At(i);
        if (_game.BestRose) heighestScore?.SetValue(_game.Best, true);
        // The rescue offer opens as the cards set off, without waiting for them to arrive.
        if (turn == Turn2048.Locked) Show(recoverPanel);
        for (var i = 0; i < Board2048.Count; i++)
            if (_cells[i]!.PlayMergeAnimation() is { } trip) _running.Add(trip.OnComplete(_onCardArrived!));
        _pending = _running.Count;
        // With no trip to wait for, no callback would come, so the arrival step is run directly.
        if (_pending == 0) CardsArrived();
    }

    private void CardTripEnded()
    {
        if (--_pending == 0) CardsArrived();
    }

    private void CardsArrived()
    {
        // The trips are finished, so the list is emptied to hold only the fade that may follow;
        // Animating stays true through that fade.
        _running.Clear();
        for (var i = 0; i < Board2048.Count; i++) _cells[i]!.OnTurnComplete();
        var spawned = _game.Spawned;
        if (spawned >= 0 && _cells[spawned]!.PlayCreateCardAnimation() is { } fade)
        {
            _running.Add(fade.OnComplete(_onSpawnShown!));
            _pending = 1;
            return;
        }
        // Without a new tile to fade in the turn ends here; otherwise SpawnShown refreshes the
        // texts.
        refreshText();
    }

    private void SpawnShown()
    {
        // A new game waits here for both of its tiles, going from 2 to 1 to 0; an ordinary turn
        // waits for one.
        if (--_pending > 0) return;
        _running.Clear();
        for (var i = 0; i < Board2048.Count; i++) _cells[i]?.OnTurnComplete();
        refreshText();
    }

    /// <summary>Cuts the running turn short: every card snaps to its end and the texts catch up.</summary>
    public void ClearRunning()
    {
        // With nothing running the texts are not refreshed either, so callers that change the
        // numbers call refreshText themselves.
        if (_running.Count == 0) return;
        // Zeroed before the kills, so a card callback arriving late counts to -1 and does not
        // start the spawn step.
        _pending = 0;
        for (var i = 0; i < _running.Count; i++) _running[i].Kill();
        _running.Clear();
        for (var i = 0; i < Board2048.Count; i++) _cells[i]?.OnTurnComplete();
        refreshText();
    }

    public void refreshText()
    {
        if (counterText != null) counterText.Value = _game.MovesLeft.ToString(CultureInfo.InvariantCulture);
        // An exponent of 0, an empty board, is shown as 1, the tile "2".
        if (scoreText != null) scoreText.Value = Grid2048Script.FaceText(Math.Max(1, _game.Highest));
        if (heightScoreText != null) heightScoreText.Value = Grid2048Script.FaceText(Math.Max(1, _game.Best));
    }

    private void Show(ActivationAnimationControllerBase? overlay)
    {
        if (overlay == null || !overlay.IsAlive) return;
        overlay.SetActive(true).Subscribe().AddTo(this);
    }

    private void Hide(ActivationAnimationControllerBase? overlay, Action? then = null)
    {
        if (overlay == null || !overlay.IsAlive || !overlay.Owner.ActiveSelf)
        {
            // An overlay that is missing or already closed has no animation to wait for, so the
            // follow-up runs at once.
            then?.Invoke();
            return;
        }
        overlay.SetActive(false).Subscribe(static _ => { }, r =>
        {
            // A failed hide is logged and the follow-up still runs, because the closing of the
            // whole panel depends on it.
            if (r.IsFailure) Log.Error("a 2048 overlay's hide failed", r.Exception);
            then?.Invoke();
        }).AddTo(this);
    }

    private void AskForMoves() => AdvertismentManager.ShowRV(MovesWatched, MovesVideoPlace);

    private void MovesWatched()
    {
        // The callback arrives after the video, by which time the panel may have been destroyed.
        if (!IsAlive) return;
        Hide(addMovementPanel);
        _game.AddMoves();
        refreshText();
    }

    private void AskForRescue() => AdvertismentManager.ShowRV(RescueWatched, RescueVideoPlace);

    private void RescueWatched()
    {
        if (!IsAlive) return;
        Hide(recoverPanel);
        // The turn is settled before the rescue changes the board; the cells are then rewritten
        // from the rescued model.
        ClearRunning();
        _game.Rescue();
        if (_boardReady)
            for (var i = 0; i < Board2048.Count; i++) _cells[i]!.RecoverCard(_game.Board.At(i));
        refreshText();
    }

    private void Refuse()
    {
        // Serves both offers' reject buttons: Hide passes over the one that is not open. The
        // conclusion then comes without Back, so refusing ends the game.
        Hide(addMovementPanel);
        Hide(recoverPanel);
        OpenConclusion(false);
    }

    /// <summary>The conclusion, showing what the board pays now; with Back the player may go on playing.</summary>
    public void OpenConclusion(bool withBack)
    {
        if (_paying) return;
        conclusionPanel_Back?.Owner.SetActive(withBack);
        // Computed anew at each opening, since play may go on after Back and change the board.
        carculateRewardCount(out var gold, out var tips);
        if (goldRewardCountText != null) goldRewardCountText.Value = gold.ToString(CultureInfo.InvariantCulture);
        if (tipRewardCountText != null) tipRewardCountText.Value = tips.ToString(CultureInfo.InvariantCulture);
        Show(conclusionPanel);
    }

    /// <summary>
    /// Tiles add up one by one: exponents 6, 6 and 9 on the board give 50 + 50 = 100 gold and 1
    /// tip.
    /// </summary>
    public void carculateRewardCount(out int goldCount, out int tipCount) => _game.Board.Reward(out goldCount, out tipCount);

    private void BackToBoard()
    {
        // Once payment has begun, going back would allow play on a board that is already being
        // paid for.
        if (_paying) return;
        Hide(conclusionPanel);
    }

    private void Collect()
    {
        // The fly-ins take a while before the panel closes; until it has, every later tap pays nothing.
        if (_paying) return;
        // Set before Pay starts, as the payment is not awaited here and a second tap could arrive
        // while it runs.
        _paying = true;
        _ = Pay();
    }

    private async Task Pay()
    {
        try
        {
            // The amounts are read from the board again, not from the conclusion's texts.
            carculateRewardCount(out var gold, out var tips);
            // Tips earned on the board, not bought with a video.
            await Task.WhenAll(StatsManager.ChangeGoldCount(gold), StatsManager.ChangeTipCount(tips, 0));
        }
        catch (Exception e)
        {
            // A failed payment is logged and the panel closes all the same; the player is not left
            // on a conclusion whose buttons no longer respond.
            Log.Error($"{Owner.Path}: paying the 2048 board failed", e);
        }
        // The panel may have been destroyed during the await.
        if (!IsAlive) return;
        // The close message goes out only after the conclusion has finished hiding, or at once if
        // it is not open.
        Hide(conclusionPanel, () => MessageBus.Publish(new PanelMessage(targetType, close: true)));
    }

    protected override void OnDestroyed()
    {
        // The tweens are only killed here; unlike ClearRunning, this leaves the cells and texts
        // alone while the panel is being torn down.
        for (var i = 0; i < _running.Count; i++) _running[i].Kill();
        _running.Clear();
        base.OnDestroyed();
    }
}
