/*
 * Orders the listed rects once at creation, then recomputes their places and its own size from
 * scratch on each late update or direct call. UpdateLayout works in two passes: the first measures
 * the children and stores provisional positions, the second centres those if asked and writes
 * them. The size has to be known in between, because the room left for centring depends on it. The
 * arrays filled in OnCreated share one index, so that method must run before any layout.
 */
using System.Numerics;

/// <summary>
/// Lays the listed child rects one after another from the top-left corner, in sibling order, and sizes its own
/// rect around them. An inactive child takes no room: the next one takes its place. Runs after every frame's work.
/// </summary>
public sealed class LayoutCtrlByChild : Component
{
    public sealed class Padding
    {
        public float Top, Bottom, Left, Right;
    }

    public bool isHorizontal;
    /// <summary>Centre the children within the room <see cref="minWidth"/> and <see cref="minHeight"/> add.</summary>
    public bool isSortCenter;
    /// <summary>
    /// Read only while isSortCenter is on, as is VerticalCenter.
    /// </summary>
    public bool HorizontalCenter = true;
    public bool VerticalCenter = true;
    public UiRect?[] rTransChilds = [];
    public Padding padding = new();
    public float spacing;
    public float minWidth;
    public float minHeight;

    public UiRect? rectTrans;
    /// <summary>
    /// Fixed in OnCreated; later changes to rTransChilds or to sibling indices are not picked up.
    /// activeIndex and _at have its length, so putting a longer array here alone would make
    /// UpdateLayout index past their ends.
    /// </summary>
    public UiRect[] rTransOrderdChilds = [];
    public bool[] activeIndex = [];

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private Vector2[] _at = [];

    protected override void OnCreated()
    {
        rectTrans = Rect;
        var kept = new List<UiRect>(rTransChilds.Length);
        for (var i = 0; i < rTransChilds.Length; i++)
        {
            if (rTransChilds[i] is { } r) kept.Add(r);
            else Log.Warn($"{Owner.Path}: layout child {i} is missing; it is left out");
        }
        var sorted = kept.ToArray();
        // Pairwise exchange: equal sibling indices (children of different parents) keep their listed order.
        for (var i = 0; i < sorted.Length; i++)
            for (var j = 0; j < sorted.Length - 1 - i; j++)
                if (sorted[j].SiblingIndex > sorted[j + 1].SiblingIndex) (sorted[j], sorted[j + 1]) = (sorted[j + 1], sorted[j]);
        rTransOrderdChilds = sorted;
        activeIndex = new bool[sorted.Length];
        _at = new Vector2[sorted.Length];
    }

    protected override void OnLateUpdate() => UpdateLayout();

    public void ForceUpdateLayout() => UpdateLayout();

    public void UpdateLayout()
    {
        // Content or code may leave padding null. The clamped values are written back to the
        // public fields, so a negative setting reads as 0 afterwards.
        padding ??= new Padding();
        padding.Top = MathF.Max(0f, padding.Top);
        padding.Bottom = MathF.Max(0f, padding.Bottom);
        padding.Left = MathF.Max(0f, padding.Left);
        padding.Right = MathF.Max(0f, padding.Right);
        spacing = MathF.Max(0f, spacing);
        minWidth = MathF.Max(0f, minWidth);
        minHeight = MathF.Max(0f, minHeight);

        var children = rTransOrderdChilds;
        var n = children.Length;
        var steps = 0f;
        var largestW = 0f;
        var largestH = 0f;
        // Y falls as the layout goes down, hence the negated top padding.
        var at = new Vector2(padding.Left, -padding.Top);
        var lastExtent = 0f;
        for (var i = 0; i < n; i++)
        {
            var c = children[i];
            var alive = c.Owner is { IsAlive: true };
            var active = alive && c.Owner.ActiveSelf;
            activeIndex[i] = active;
            if (!alive) continue;
            // With anchors and pivot all in the top-left corner, AnchoredPosition is the offset
            // between the parent's corner and the child's, whatever the child's size.
            c.AnchorMin = TopLeft;
            c.AnchorMax = TopLeft;
            c.Pivot = TopLeft;
            var (w, h) = Scaled(c);
            // Only an active predecessor moves the cursor. With widths 100, 50 (inactive) and 80,
            // spacing 10 and no padding, the children stand at 0, 110 and 110, and steps ends at
            // 110.
            if (i > 0 && activeIndex[i - 1])
            {
                var step = lastExtent + spacing;
                steps += step;
                at = isHorizontal ? at with { X = at.X + step } : at with { Y = at.Y - step };
            }
            _at[i] = at;
            lastExtent = isHorizontal ? w : h;
            if (active)
            {
                largestW = MathF.Max(largestW, w);
                largestH = MathF.Max(largestH, h);
            }
        }
        // A child's extent enters steps only when the next one is reached, so the last one's is
        // added here: 110 + 80 gives a width of 190 in that example.
        var lastActive = n > 0 && activeIndex[n - 1];
        float width, height;
        if (isHorizontal)
        {
            width = padding.Left + steps + (lastActive ? lastExtent : 0f) + padding.Right;
            height = padding.Top + largestH + padding.Bottom;
        }
        else
        {
            width = padding.Left + largestW + padding.Right;
            height = padding.Top + steps + (lastActive ? lastExtent : 0f) + padding.Bottom;
        }
        var finalW = MathF.Max(width, minWidth);
        var finalH = MathF.Max(height, minHeight);
        // Written only on a difference, so an unchanged layout does not set the size again each
        // frame.
        if (rectTrans is { } own && own.Size != new Vector2(finalW, finalH)) own.SetSize(new Vector2(finalW, finalH));

        // Half the room the minimum adds, never negative: width 190 with minWidth 250 gives 30.
        var dx = (finalW - width) * 0.5f;
        var dy = (finalH - height) * 0.5f;
        for (var i = 0; i < n; i++)
        {
            var c = children[i];
            if (c.Owner is not { IsAlive: true }) continue;
            var p = _at[i];
            if (!isSortCenter)
            {
                c.AnchoredPosition = p;
                continue;
            }
            var (w, h) = Scaled(c);
            if (isHorizontal)
            {
                if (HorizontalCenter) p.X += dx;
                // Across the row each child is centred against the tallest active one: with
                // largestH 60, h 40 and dy 5 it moves down 15.
                if (VerticalCenter) p.Y -= (largestH - h) * 0.5f + dy;
            }
            else
            {
                if (HorizontalCenter) p.X += (largestW - w) * 0.5f + dx;
                if (VerticalCenter) p.Y -= dy;
            }
            c.AnchoredPosition = p;
        }
    }

    private static (float W, float H) Scaled(UiRect c)
    {
        var size = c.Size;
        var scale = c.LocalScale;
        return (size.X * scale.X, size.Y * scale.Y);
    }
}
