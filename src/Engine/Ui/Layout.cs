using System.Numerics;

namespace Engine;

/// <summary>Where children sit inside a layout's free space.</summary>
public enum LayoutAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Inner margins of a layout, in canvas units.</summary>
public struct Padding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public static Padding All(float v) => new(v, v, v, v);

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;

    /// <summary>Margin before the content on an axis: left for x, top for y.</summary>
    internal readonly float Leading(int axis) => axis == 0 ? Left : Top;
    internal readonly float Sum(int axis) => axis == 0 ? Horizontal : Vertical;
}

/// <summary>
/// Overrides the sizes a layout reads from an object. Negative values leave the measured size alone.
/// An ignored object is neither placed nor counted by its parent's layout.
/// </summary>
public sealed class LayoutHint : Component
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1;
    private float _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignore;

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    /// <summary>Share of the free space this object takes, relative to its siblings.</summary>
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public bool Ignore { get => _ignore; set { if (_ignore == value) return; _ignore = value; Layout.MarkDirty(Owner); } }

    internal float Min(int axis) => axis == 0 ? _minWidth : _minHeight;
    internal float Preferred(int axis) => axis == 0 ? _preferredWidth : _preferredHeight;
    internal float Flexible(int axis) => axis == 0 ? _flexibleWidth : _flexibleHeight;

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Layout.MarkDirty(Owner);
    }

    protected internal override void OnEnabled() => Layout.MarkDirty(Owner);
    protected internal override void OnDisabled() => Layout.MarkDirty(Owner);
}

/// <summary>Something that sizes or places rects during a layout pass (a layout group or a size fitter).</summary>
public abstract class LayoutController : Component
{
    internal bool Dirty = true;
    internal Vector2 LastSize = new(float.NaN);
    internal long RebuiltFrame = -1;

    /// <summary>Asks for a rebuild in this frame's late phase.</summary>
    public void SetDirty() => Layout.MarkDirty(Owner);

    protected void Changed() => Layout.MarkDirty(Owner);

    protected internal override void OnEnabled()
    {
        LayoutRuntime.Add(this);
        Dirty = true;
    }

    protected internal override void OnDisabled() => LayoutRuntime.Remove(this);
}

/// <summary>Places the active children of its object; see the horizontal, vertical and grid layouts.</summary>
public abstract class LayoutGroup : LayoutController
{
    private Padding _padding;
    private LayoutAlignment _alignment;

    public Padding Padding { get => _padding; set { _padding = value; Changed(); } }
    public LayoutAlignment ChildAlignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Changed(); } }

    /// <summary>Sizes this group asks for along an axis, from its children.</summary>
    internal abstract void Measure(int axis, out float min, out float preferred, out float flexible);

    /// <summary>Places (and where it controls them, sizes) the children along an axis.</summary>
    internal abstract void Arrange(int axis);

    /// <summary>Fraction of the free space before the children on an axis: 0, 0.5 or 1.</summary>
    internal float AlignmentFraction(int axis) => axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;
}

/// <summary>Lines children up in a row (horizontal) or a column (vertical, top down).</summary>
public abstract class LinearLayout : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight;
    private bool _expandWidth, _expandHeight;

    private protected abstract int MainAxis { get; }

    public float Spacing { get => _spacing; set { if (_spacing == value) return; _spacing = value; Changed(); } }
    /// <summary>Whether the layout sets its children's widths; otherwise they keep their own.</summary>
    public bool ControlChildWidth { get => _controlWidth; set { if (_controlWidth == value) return; _controlWidth = value; Changed(); } }
    public bool ControlChildHeight { get => _controlHeight; set { if (_controlHeight == value) return; _controlHeight = value; Changed(); } }
    /// <summary>Children take free width as if each were flexible (when widths are controlled).</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { if (_expandWidth == value) return; _expandWidth = value; Changed(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { if (_expandHeight == value) return; _expandHeight = value; Changed(); } }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    private void ChildSizes(UiRect child, int axis, out float min, out float pref, out float flex)
    {
        Layout.Measure(child.Owner, axis, out min, out pref, out flex);
        if (!Controls(axis)) min = pref = Layout.SizeOf(child, axis);
        if (Expands(axis)) flex = Math.Max(flex, 1f);
    }

    internal override void Measure(int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        var along = axis == MainAxis;
        var n = 0;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Layout.Takes(children[i], out var r)) continue;
            ChildSizes(r, axis, out var cm, out var cp, out var cf);
            if (along) { min += cm; preferred += cp; flexible += cf; }
            else { min = Math.Max(min, cm); preferred = Math.Max(preferred, cp); flexible = Math.Max(flexible, cf); }
            n++;
        }
        if (along && n > 1) { min += _spacing * (n - 1); preferred += _spacing * (n - 1); }
        var pad = Padding.Sum(axis);
        min += pad;
        preferred += pad;
    }

    internal override void Arrange(int axis)
    {
        if (Rect is not { } self) return;
        var inner = Layout.SizeOf(self, axis) - Padding.Sum(axis);
        var lead = Padding.Leading(axis);
        var align = AlignmentFraction(axis);
        var children = Owner.ChildList;
        var controls = Controls(axis);

        if (axis != MainAxis)
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (!Layout.Takes(children[i], out var r)) continue;
                ChildSizes(r, axis, out var cm, out var cp, out var cf);
                var size = controls ? (cf > 0 ? Math.Max(cm, inner) : Math.Max(cm, Math.Min(cp, inner))) : Layout.SizeOf(r, axis);
                Layout.Place(r, axis, lead + (inner - size) * align, controls ? size : float.NaN);
            }
            return;
        }

        Measure(axis, out var totalMin, out var totalPref, out var totalFlex);
        totalMin -= Padding.Sum(axis);
        totalPref -= Padding.Sum(axis);
        // Below the preferred total children shrink from preferred towards min; above it the flexible ones share the rest.
        var shrink = totalPref > totalMin ? Math.Clamp((inner - totalMin) / (totalPref - totalMin), 0f, 1f) : 1f;
        var extra = inner > totalPref && totalFlex > 0 ? inner - totalPref : 0f;
        var used = 0f;
        var n = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Layout.Takes(children[i], out var r)) continue;
            ChildSizes(r, axis, out var cm, out var cp, out var cf);
            used += SizeOnMain(cm, cp, cf) + (n > 0 ? _spacing : 0);
            n++;
        }
        var pos = lead + Math.Max(0, inner - used) * align;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Layout.Takes(children[i], out var r)) continue;
            ChildSizes(r, axis, out var cm, out var cp, out var cf);
            var size = SizeOnMain(cm, cp, cf);
            Layout.Place(r, axis, pos, controls ? size : float.NaN);
            pos += size + _spacing;
        }

        float SizeOnMain(float m, float p, float f)
        {
            var s = m + (p - m) * shrink;
            if (extra > 0) s += extra * f / totalFlex;
            return s;
        }
    }
}

/// <summary>Lines its active children up left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    private protected override int MainAxis => 0;
}

/// <summary>Stacks its active children top down.</summary>
public sealed class VerticalLayout : LinearLayout
{
    private protected override int MainAxis => 1;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridConstraint { Flexible, FixedColumns, FixedRows }

/// <summary>
/// Places its active children in cells of one size, filling rows from the start corner. Flexible grids take as
/// many columns as fit their width.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { if (_cellSize == value) return; _cellSize = value; Changed(); } }
    public Vector2 Spacing { get => _spacing; set { if (_spacing == value) return; _spacing = value; Changed(); } }
    public GridCorner StartCorner { get => _startCorner; set { if (_startCorner == value) return; _startCorner = value; Changed(); } }
    public GridConstraint Constraint { get => _constraint; set { if (_constraint == value) return; _constraint = value; Changed(); } }
    /// <summary>Columns or rows for the fixed constraints (at least 1).</summary>
    public int ConstraintCount { get => _constraintCount; set { if (_constraintCount == value) return; _constraintCount = value; Changed(); } }

    private int Count()
    {
        var n = 0;
        var children = Owner.ChildList;
        for (var i = 0; i < children.Count; i++) if (Layout.Takes(children[i], out _)) n++;
        return n;
    }

    private static int CeilDiv(int a, int b) => (a + b - 1) / b;

    /// <summary>Columns and rows of the grid for n cells at the group's current width.</summary>
    private void Shape(int n, out int columns, out int rows)
    {
        var k = Math.Max(1, _constraintCount);
        switch (_constraint)
        {
            case GridConstraint.FixedColumns:
                columns = k;
                rows = Math.Max(1, CeilDiv(n, k));
                break;
            case GridConstraint.FixedRows:
                rows = k;
                columns = Math.Max(1, CeilDiv(n, k));
                break;
            default:
                var inner = (Rect is { } r ? r.Size.X : 0) - Padding.Horizontal;
                columns = Math.Max(1, (int)MathF.Floor((inner + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                rows = Math.Max(1, CeilDiv(n, columns));
                break;
        }
    }

    private float Span(int axis, int cells) =>
        cells <= 0 ? 0 : cells * (axis == 0 ? _cellSize.X : _cellSize.Y) + (cells - 1) * (axis == 0 ? _spacing.X : _spacing.Y);

    internal override void Measure(int axis, out float min, out float preferred, out float flexible)
    {
        flexible = 0;
        var n = Count();
        var k = Math.Max(1, _constraintCount);
        var pad = Padding.Sum(axis);
        if (axis == 0)
        {
            switch (_constraint)
            {
                case GridConstraint.FixedColumns:
                    min = preferred = pad + Span(0, k);
                    break;
                case GridConstraint.FixedRows:
                    min = preferred = pad + Span(0, CeilDiv(n, k));
                    break;
                default:
                    min = pad + _cellSize.X;
                    preferred = pad + Span(0, (int)MathF.Ceiling(MathF.Sqrt(n)));
                    break;
            }
            return;
        }
        Shape(n, out _, out var rows);
        min = preferred = pad + Span(1, rows);
    }

    internal override void Arrange(int axis)
    {
        if (Rect is not { } self) return;
        var n = Count();
        if (n == 0) return;
        Shape(n, out var columns, out var rows);
        // Flexible and fixed-column grids fill rows; a fixed-row grid spreads its cells over as many columns as needed.
        var usedColumns = Math.Min(columns, n);
        var usedRows = Math.Min(rows, CeilDiv(n, columns));
        var inner = Layout.SizeOf(self, axis) - Padding.Sum(axis);
        var block = Span(axis, axis == 0 ? usedColumns : usedRows);
        var start = Padding.Leading(axis) + (inner - block) * AlignmentFraction(axis);
        var cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        var step = cell + (axis == 0 ? _spacing.X : _spacing.Y);
        var flipX = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var flipY = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        var children = Owner.ChildList;
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Layout.Takes(children[i], out var r)) continue;
            int slot;
            if (axis == 0)
            {
                slot = index % columns;
                if (flipX) slot = usedColumns - 1 - slot;
            }
            else
            {
                slot = index / columns;
                if (flipY) slot = usedRows - 1 - slot;
            }
            Layout.Place(r, axis, start + slot * step, cell);
            index++;
        }
    }
}

public enum FitMode { Unconstrained, Min, Preferred }

/// <summary>Sizes its own rect to the minimum or preferred size of what it holds (a layout group, a text, an image).</summary>
public sealed class ContentSizeFit : LayoutController
{
    private FitMode _horizontal, _vertical;

    public FitMode Horizontal { get => _horizontal; set { if (_horizontal == value) return; _horizontal = value; Changed(); } }
    public FitMode Vertical { get => _vertical; set { if (_vertical == value) return; _vertical = value; Changed(); } }

    internal void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == FitMode.Unconstrained || Rect is not { } r) return;
        Layout.Measure(Owner, axis, out var min, out var pref, out _);
        Layout.SetSize(r, axis, mode == FitMode.Min ? min : pref);
    }
}

/// <summary>
/// Layout passes. Widths are settled for a whole subtree first, then heights, so wrapped text measures its height
/// at its final width. Within an axis, size fitters run children first, then groups place top down.
/// </summary>
public static class Layout
{
    /// <summary>Lays out the subtree of a rect at once instead of waiting for the late phase.</summary>
    public static void RebuildNow(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!rect.Owner.IsAlive) return;
        for (var axis = 0; axis < 2; axis++)
        {
            FitTree(rect.Owner, axis);
            ArrangeTree(rect.Owner, axis);
        }
        Settle(rect.Owner);
    }

    /// <summary>Marks the layouts on an object and above it for a rebuild in the late phase.</summary>
    public static void MarkDirty(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.ComponentList;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is LayoutController c) c.Dirty = true;
        }
    }

    /// <summary>The min, preferred and flexible size an object asks for on an axis (0 x, 1 y).</summary>
    public static void Measure(SceneObject o, int axis, out float min, out float preferred, out float flexible)
    {
        min = preferred = flexible = 0;
        LayoutHint? hint = null;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.Destroyed) continue;
            switch (c)
            {
                case LayoutGroup g:
                    g.Measure(axis, out var gm, out var gp, out var gf);
                    min = Math.Max(min, gm);
                    preferred = Math.Max(preferred, gp);
                    flexible = Math.Max(flexible, gf);
                    break;
                case Text t:
                    preferred = Math.Max(preferred, axis == 0 ? t.PreferredWidth : t.PreferredHeight);
                    break;
                case Image { ActiveSprite: { } s, Type: not ImageType.Sliced }:
                    var native = s.NativeSize * (Sprite.DefaultPixelsPerUnit / s.PixelsPerUnit);
                    preferred = Math.Max(preferred, axis == 0 ? native.X : native.Y);
                    break;
                case LayoutHint h:
                    hint = h;
                    break;
            }
        }
        if (hint != null)
        {
            if (hint.Min(axis) >= 0) min = hint.Min(axis);
            if (hint.Preferred(axis) >= 0) preferred = hint.Preferred(axis);
            if (hint.Flexible(axis) >= 0) flexible = hint.Flexible(axis);
        }
        preferred = Math.Max(preferred, min);
    }

    /// <summary>Whether a parent layout places this child: active, a rect, and not ignored.</summary>
    internal static bool Takes(SceneObject child, out UiRect rect)
    {
        rect = null!;
        if (!child.ActiveSelf || !child.IsAlive || child.Transform is not UiRect r) return false;
        var comps = child.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutHint { Enabled: true, Ignore: true, Destroyed: false }) return false;
        rect = r;
        return true;
    }

    internal static float SizeOf(UiRect r, int axis) => axis == 0 ? r.Size.X : r.Size.Y;

    internal static void SetSize(UiRect r, int axis, float size)
    {
        var s = r.Size;
        if (axis == 0) s.X = size; else s.Y = size;
        r.SetSize(s);
    }

    /// <summary>
    /// Puts a child at a distance from its parent's leading edge (left, or top), anchored to that edge;
    /// a NaN size keeps the child's own.
    /// </summary>
    internal static void Place(UiRect r, int axis, float fromLeading, float size)
    {
        if (float.IsNaN(size)) size = SizeOf(r, axis);
        var min = r.AnchorMin;
        var max = r.AnchorMax;
        var pos = r.AnchoredPosition;
        var delta = r.SizeDelta;
        if (axis == 0)
        {
            min.X = max.X = 0;
            pos.X = fromLeading + size * r.Pivot.X;
            delta.X = size;
        }
        else
        {
            min.Y = max.Y = 1;
            pos.Y = -(fromLeading + size * (1 - r.Pivot.Y));
            delta.Y = size;
        }
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.SizeDelta = delta;
        r.AnchoredPosition = pos;
    }

    private static void FitTree(SceneObject o, int axis)
    {
        if (!o.ActiveInTree) return;
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) FitTree(children[i], axis);
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFit { Enabled: true, Destroyed: false } f) f.Fit(axis);
    }

    private static void ArrangeTree(SceneObject o, int axis)
    {
        if (!o.ActiveInTree) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { Enabled: true, Destroyed: false } g) g.Arrange(axis);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) ArrangeTree(children[i], axis);
    }

    private static void Settle(SceneObject o)
    {
        if (!o.ActiveInTree) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not LayoutController c) continue;
            c.Dirty = false;
            c.LastSize = c.Rect?.Size ?? default;
            c.RebuiltFrame = Time.FrameCount;
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) Settle(children[i]);
    }
}

/// <summary>Late-phase rebuild of layouts that changed: their settings, their rect's size, or the stage's structure.</summary>
internal static class LayoutRuntime
{
    private sealed class State
    {
        public readonly List<LayoutController> Live = new();
        public int StructureSeen = -1;
    }

    private static State S => EngineContext.Of<State>();

    internal static void Add(LayoutController c)
    {
        var live = S.Live;
        if (!live.Contains(c)) live.Add(c);
    }

    internal static void Remove(LayoutController c) => S.Live.Remove(c);

    internal static void Run()
    {
        var s = S;
        var live = s.Live;
        if (live.Count == 0) return;
        var structureChanged = Stage.StructureVersion != s.StructureSeen;
        s.StructureSeen = Stage.StructureVersion;
        var frame = Time.FrameCount;
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.RebuiltFrame == frame || !c.IsActiveAndEnabled || c.Rect is not { } rect) continue;
            if (!structureChanged && !c.Dirty && rect.Size == c.LastSize) continue;
            var root = RootOf(c.Owner);
            try { Layout.RebuildNow(root); }
            catch (Exception e) { Log.Error($"{root.Owner.Path}: layout failed", e); }
        }
    }

    /// <summary>The outermost rect whose placement a chain of enabled layout groups decides.</summary>
    private static UiRect RootOf(SceneObject o)
    {
        var top = o;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.Transform is not UiRect || !HasGroup(p)) break;
            top = p;
        }
        return (UiRect)top.Transform;
    }

    private static bool HasGroup(SceneObject o)
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { Enabled: true, Destroyed: false }) return true;
        return false;
    }
}
