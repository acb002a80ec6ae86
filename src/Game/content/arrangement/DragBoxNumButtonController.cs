using System.Numerics;

/// <summary>
/// Four boxes sliding on a cross of five cells, one of them empty: a box dragged towards the empty cell and let go
/// nearer to it (or exactly midway) moves in. Solved when every box stands on its goal cell. Nothing is saved: the
/// boxes start again with each build of the level.
/// </summary>
public sealed class DragBoxNumButtonController : Component
{
    public const int BoxCount = 4;
    public const float MoveSeconds = 0.3f;

    public sealed class DragObjectInfo
    {
        public CommonDragSender? DragSender;
        /// <summary>The cell the box stands in; set by the puzzle.</summary>
        public Vector2 StayIndex;
    }

    public sealed class PointInfo
    {
        public Vector2 PointPos;
        /// <summary>Where a box in that cell stands.</summary>
        public Transform? Point;
    }

    public List<DragObjectInfo?> DragObjects = new();
    public List<PointInfo?> DragPoints = new();
    public NodeController? finishNode;
    public Vector2 startPoint;
    public Vector2 emptyPoint;

    /// <summary>The goal cell of boxes 0 to 3.</summary>
    public static Vector2[] correctList => [new(1, 0), new(0, -1), new(-1, 0), new(0, 1)];

    /// <summary>The cells boxes 0 to 3 are authored standing in; the centre starts empty.</summary>
    public static Vector2[] StartCells => [new(-1, 0), new(0, 1), new(0, -1), new(1, 0)];

    public static Vector2[] Cells => [new(0, 0), new(-1, 0), new(1, 0), new(0, 1), new(0, -1)];

    private readonly PieceTweens _tweens = new();
    private bool _setUp;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        if (DragObjects.Count != BoxCount) faults.Add($"{nameof(DragObjects)} has {DragObjects.Count} boxes, needs {BoxCount}");
        for (var i = 0; i < DragObjects.Count; i++)
            if (DragObjects[i]?.DragSender == null) faults.Add($"{nameof(DragObjects)}[{i}].{nameof(DragObjectInfo.DragSender)} is empty");
        foreach (var cell in Cells)
            if (Point(cell) == null) faults.Add($"{nameof(DragPoints)} has no point for cell ({cell.X}, {cell.Y})");
        faults.Report("those boxes and cells take no part");

        emptyPoint = Vector2.Zero;
        for (var i = 0; i < DragObjects.Count && i < BoxCount; i++)
        {
            if (DragObjects[i] is not { DragSender: { } sender } box) continue;
            box.StayIndex = StartCells[i];
            StartRange(box);
            sender.SetPos();
            sender.Owner.SetActive(true);
        }
        MessageBus.Receive<EventMessage>()
            .Where(static m => m.type == EventMessage.EventType.StartDrag)
            .Subscribe(this, static (m, s) => s.OnBoxDragStart(m.sender))
            .AddTo(this);
        _setUp = true;
    }

    private void OnBoxDragStart(object? sender)
    {
        if (Box(sender) is { } box) startPoint = box.StayIndex;
    }

    private DragObjectInfo? Box(object? senderObject)
    {
        for (var i = 0; i < DragObjects.Count && i < BoxCount; i++)
            if (DragObjects[i] is { DragSender: { } s } box && (ReferenceEquals(s.Owner, senderObject) || ReferenceEquals(s, senderObject)))
                return box;
        return null;
    }

    private Transform? Point(Vector2 cell)
    {
        foreach (var p in DragPoints)
            if (p is { Point: { } t } && p.PointPos == cell) return t;
        return null;
    }

    // At the start the empty cell is the centre: a box on its left or lower arm ranges from itself to the centre,
    // one on the right or upper arm from the centre to itself.
    private void StartRange(DragObjectInfo box)
    {
        var c = box.StayIndex;
        if (c.X == emptyPoint.X - 1 || c.Y == emptyPoint.Y - 1) SetRange(box, Point(c), Point(emptyPoint));
        else if (c.X == emptyPoint.X + 1 || c.Y == emptyPoint.Y + 1) SetRange(box, Point(emptyPoint), Point(c));
        else SetRange(box, Point(c), Point(c));
    }

    // Only one axis is compared, so while the empty cell ends an arm the boxes of the other arm get a range
    // towards it too.
    private void MoveRange(DragObjectInfo box)
    {
        var c = box.StayIndex;
        var vertical = c.Y != 0 || startPoint.Y != 0;
        var own = vertical ? c.Y : c.X;
        var empty = vertical ? emptyPoint.Y : emptyPoint.X;
        if (own == empty - 1) SetRange(box, Point(c), Point(emptyPoint));
        else if (own == empty + 1) SetRange(box, Point(emptyPoint), Point(c));
        else SetRange(box, Point(c), Point(c));
    }

    private static void SetRange(DragObjectInfo box, Transform? min, Transform? max)
    {
        if (box.DragSender is not { } s) return;
        s.minPosTransform = min;
        s.maxPosTransform = max;
    }

    /// <summary>Bound to the end of a box's drag: the box goes to the nearer of the empty cell and its start cell.</summary>
    public void EndDrag(CommonDragSender dragObject)
    {
        if (!_setUp || Box(dragObject) is not { } box || Point(emptyPoint) is not { } empty || Point(startPoint) is not { } start) return;
        var at = dragObject.Transform.Position;
        var toEmpty = Vector3.Distance(at, empty.Position);
        var toStart = Vector3.Distance(at, start.Position);
        var intoEmpty = toEmpty <= toStart;
        _tweens.Add(Tweens.Move(dragObject.Transform, (intoEmpty ? empty : start).Position, MoveSeconds));
        if (!intoEmpty) return;
        box.StayIndex = emptyPoint;
        emptyPoint = startPoint;
        for (var i = 0; i < DragObjects.Count && i < BoxCount; i++)
        {
            if (DragObjects[i] is not { DragSender: { } sender } b) continue;
            MoveRange(b);
            sender.SetPos();
        }
        if (Solved()) finishNode?.CheckCompletion();
    }

    private bool Solved()
    {
        if (DragObjects.Count < BoxCount) return false;
        for (var i = 0; i < BoxCount; i++)
            if (DragObjects[i] is not { DragSender: not null } b || b.StayIndex != correctList[i]) return false;
        return true;
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
