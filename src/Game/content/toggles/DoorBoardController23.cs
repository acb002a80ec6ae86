/*
 * Turns a tap on a board into a timed flip and tests the answer once the flip lands. Initialize
 * subscribes each usable click area to Flip, which swaps the board for its animation and schedules
 * the landing; the landing turns faceDir over, sets the symbols and calls Check. All boards share
 * canClick, so a tap on any board during a flip is dropped, not queued.
 */
using R3;

/// <summary>
/// Boards that flip between two symbols on a tap (0.3 s, one flip at a time). Boards 0, 2 and 6 facing false,
/// true and false complete the node, again after every later flip that keeps them so.
/// </summary>
public sealed class DoorBoardController23 : ComponentInit
{
    public const float FlipSeconds = 0.3f;
    public const int BoardsNeeded = 7;

    public sealed class Board
    {
        public SceneObject? boardObject;
        public SceneObject? animObject;
        public SceneObject? symbolObject1;
        public SceneObject? symbolObject2;
        public Image? clickArea;
        /// <summary>True while symbol 1 faces the player.</summary>
        public bool faceDir = true;
    }

    public Board?[] borads = [];
    public NodeController? successNode;
    public bool canClick = true;

    private readonly SerialDisposable _flip = new();

    public override void Initialize()
    {
        _flip.AddTo(this);
        var faults = new PuzzleFaults(this);
        if (borads.Length < BoardsNeeded) faults.Add($"borads has {borads.Length} boards, needs at least {BoardsNeeded}");
        for (var i = 0; i < borads.Length; i++)
        {
            if (borads[i] is not { } b) { faults.Add($"borads[{i}] is empty"); continue; }
            if (b.clickArea == null) { faults.Add($"borads[{i}].clickArea is empty"); continue; }
            // A fresh copy per pass: the lambda would otherwise capture the loop variable, which
            // equals borads.Length once the loop ends.
            var at = i;
            Taps.Clicks(b.clickArea.Owner).Subscribe(_ => Flip(at)).AddTo(this);
        }
        faults.Report();
    }

    private void Flip(int i)
    {
        if (!canClick) return;
        canClick = false;
        var b = borads[i]!;
        b.boardObject?.SetActive(false);
        b.animObject?.SetActive(true);
        _flip.Disposable = Scheduler.AfterGameTime(FlipSeconds, () =>
        {
            if (!IsAlive) return;
            b.animObject?.SetActive(false);
            // Turned before the symbols are set, as both read the new value: true becomes false,
            // hiding symbol 1 and showing symbol 2.
            b.faceDir = !b.faceDir;
            b.symbolObject1?.SetActive(b.faceDir);
            b.symbolObject2?.SetActive(!b.faceDir);
            b.boardObject?.SetActive(true);
            canClick = true;
            Check();
        });
    }

    private void Check()
    {
        // Index 6 is the highest read, hence the minimum of 7 boards.
        if (borads.Length < BoardsNeeded || borads[0] is not { } b0 || borads[2] is not { } b2 || borads[6] is not { } b6) return;
        if (!b0.faceDir && b2.faceDir && !b6.faceDir) successNode?.CheckCompletion();
    }
}
