using System.Numerics;

/// <summary>The kind of a block on the board, and of the block a cell needs.</summary>
public sealed class 方块种类 : Component
{
    // Scenes name the kinds by this all-lower-case type name.
#pragma warning disable CS8981
    public enum celltype
#pragma warning restore CS8981
    {
        /// <summary>Horizontal.</summary>
        横 = 0,
        /// <summary>Vertical.</summary>
        竖 = 1,
        无 = 2,
    }

    public int index;
    public celltype _celltype = celltype.无;
}

/// <summary>
/// A board of cells into which blocks of three kinds snap: a block let go near enough to an empty cell goes into
/// the nearest such cell, else back where it came from. Solved when every cell that needs a kind holds one and the
/// others are empty; then it takes no more drops. Nothing is saved: the board starts again with each build.
/// </summary>
public sealed class 绊脚石_拼图 : Component
{
    public const float MoveSeconds = 0.2f;

#pragma warning disable CS8981
    public sealed class itemcell
#pragma warning restore CS8981
    {
        /// <summary>The cell; a block in it is its child.</summary>
        public SceneObject? cell;
        /// <summary>The cell is empty.</summary>
        public bool state = true;
        /// <summary>The kind of block this cell needs.</summary>
        public 方块种类.celltype childtype = 方块种类.celltype.无;
    }

    public List<itemcell?> itemlist = new();
    /// <summary>Takes the taps while a hint moves a block.</summary>
    public SceneObject? Mask;
    /// <summary>How far from a cell, in the board's own units, a dropped block may be and still snap into it.</summary>
    public float MaxDistance = 150f;
    public NodeController? finisnode;
    public List<float> dislist = new();
    public List<int> indexlist = new();
    public int parentindx = -1;
    public Transform? parenttf;
    public bool sucssce;

    private readonly PieceTweens _tweens = new();
    private int _moving;
    private bool _checked;

    protected override void OnFirstRun() => CheckAuthoring();

    private void CheckAuthoring()
    {
        if (_checked) return;
        _checked = true;
        var faults = new PuzzleFaults(this);
        for (var i = 0; i < itemlist.Count; i++)
        {
            if (itemlist[i]?.cell is not { } cell)
            {
                faults.Add($"{nameof(itemlist)}[{i}].{nameof(itemcell.cell)} is empty");
                continue;
            }
            if (!Enum.IsDefined(itemlist[i]!.childtype)) faults.Add($"{nameof(itemlist)}[{i}].{nameof(itemcell.childtype)} {(int)itemlist[i]!.childtype} is no kind");
            foreach (var child in cell.Children)
                if (child.Get<方块种类>() == null)
                    faults.Add($"{nameof(itemlist)}[{i}]: {child.Path} has no {nameof(方块种类)}");
        }
        faults.Report("those cells and children take no part; a child without a kind does not fill its cell");
        // A cell authored holding a block is not free for the first drop.
        foreach (var c in itemlist)
            if (c?.cell is { } cell) c.state = Block(cell) == null;
    }

    private static Transform? Block(SceneObject cell)
    {
        foreach (var child in cell.Children)
            if (child.Get<方块种类>() != null) return child.Transform;
        return null;
    }

    private int CellOf(Transform? parent)
    {
        var found = -1;
        for (var i = 0; i < itemlist.Count; i++)
            if (itemlist[i]?.cell is { } c && parent != null && ReferenceEquals(c, parent.Owner)) found = i;
        return found;
    }

    /// <summary>Bound to the start of a block's drag: its cell is left empty and drawn above the others.</summary>
    public void SetandRecordParent(Transform tf)
    {
        if (tf == null) return;
        parentindx = CellOf(tf.Parent);
        parenttf = tf.Parent;
        if (parentindx < 0) return;
        itemlist[parentindx]!.state = true;
        itemlist[parentindx]!.cell!.Transform.SetLastSibling();
    }

    /// <summary>Bound to the end of a block's drag: it snaps into the nearest empty cell within reach, else goes back.</summary>
    public void setpos(方块种类 go)
    {
        if (sucssce || go == null || !go.IsAlive) return;
        var block = go.Transform;
        dislist.Clear();
        indexlist.Clear();
        var space = Space();
        for (var i = 0; i < itemlist.Count; i++)
        {
            if (itemlist[i]?.cell is not { } cell) continue;
            dislist.Add(Distance(space, block.Position, cell.Transform.Position));
            indexlist.Add(i);
        }
        // Nearest first; cells at equal distances keep their list order.
        for (var a = 0; a < dislist.Count - 1; a++)
            for (var b = 0; b < dislist.Count - 1 - a; b++)
                if (dislist[b] > dislist[b + 1])
                {
                    (dislist[b], dislist[b + 1]) = (dislist[b + 1], dislist[b]);
                    (indexlist[b], indexlist[b + 1]) = (indexlist[b + 1], indexlist[b]);
                }
        for (var k = 0; k < dislist.Count && dislist[k] <= MaxDistance; k++)
        {
            var target = itemlist[indexlist[k]]!;
            if (!target.state) continue;
            target.state = false;
            MoveTo(block, target.cell!.Transform, null);
            return;
        }
        var back = parenttf ?? block.Parent;
        if (back == null) return;
        var from = CellOf(back);
        if (from >= 0) itemlist[from]!.state = false;
        MoveTo(block, back, null);
    }

    // Distances are measured in the space the cells are laid out in, where the reach is authored.
    private Transform? Space()
    {
        foreach (var c in itemlist)
            if (c?.cell?.Parent is { } p) return p.Transform;
        return null;
    }

    private static float Distance(Transform? space, Vector3 a, Vector3 b)
    {
        if (space == null) return ArrangementKit.PlaneDistance(a, b);
        return Vector2.Distance(space.InverseTransformPoint(new Vector2(a.X, a.Y)), space.InverseTransformPoint(new Vector2(b.X, b.Y)));
    }

    private void MoveTo(Transform block, Transform cell, Action? done)
    {
        _moving++;
        _tweens.Add(Tweens.Move(block, cell.Position, MoveSeconds).OnComplete(() =>
        {
            _moving--;
            ArrangementKit.Settle(block, cell);
            checkanwer();
            done?.Invoke();
        }));
    }

    /// <summary>Every cell holds the kind it needs, or nothing when it needs none; reports the solved board.</summary>
    public bool checkanwer()
    {
        if (!IsRight()) return false;
        sucssce = true;
        finisnode?.CheckCompletion();
        return true;
    }

    private bool IsRight()
    {
        foreach (var c in itemlist)
            if (c?.cell is { } cell) c.state = Block(cell) == null;
        foreach (var c in itemlist)
        {
            if (c?.cell is not { } cell) continue;
            if (c.childtype == 方块种类.celltype.无)
            {
                if (!c.state) return false;
                continue;
            }
            var marker = cell.Get<方块种类>() is { } own && cell.ActiveSelf ? own : FirstShownMarker(cell);
            if (marker == null || marker._celltype != c.childtype) return false;
        }
        return true;
    }

    private static 方块种类? FirstShownMarker(SceneObject cell)
    {
        foreach (var m in cell.FindAllInTree<方块种类>())
            if (m.Owner != cell && m.Owner.ActiveSelf) return m;
        return null;
    }

    /// <summary>
    /// Hint: moves one block into an empty cell that needs its kind, taken from a cell where it does not belong.
    /// With no such move (or the board solved, or a block still moving) nothing moves and the hint is declined.
    /// </summary>
    public void tipaction()
    {
        CheckAuthoring();
        if (sucssce || _moving > 0 || IsRight())
        {
            ArrangementKit.Decline();
            return;
        }
        foreach (var target in itemlist)
        {
            if (target is not { cell: { } cell, state: true } || target.childtype == 方块种类.celltype.无) continue;
            if (Misplaced(target.childtype) is not { } block) continue;
            var hold = ArrangementKit.HoldButton(this);
            ArrangementKit.SetActive(Mask, true);
            SetandRecordParent(block);
            target.state = false;
            MoveTo(block, cell.Transform, () =>
            {
                ArrangementKit.SetActive(Mask, false);
                hold.Dispose();
            });
            return;
        }
        ArrangementKit.Decline();
    }

    // The first block, in list order of the cells, standing in a cell that needs another kind, and of the kind wanted.
    private Transform? Misplaced(方块种类.celltype wanted)
    {
        foreach (var c in itemlist)
        {
            if (c?.cell is not { } cell || Block(cell) is not { } block) continue;
            var kind = block.Owner.Get<方块种类>()!._celltype;
            if (kind != c.childtype && kind == wanted) return block;
        }
        return null;
    }

    protected override void OnDestroyed()
    {
        _tweens.KillAll();
        if (_moving > 0) ArrangementKit.SetActive(Mask, false);
    }
}
