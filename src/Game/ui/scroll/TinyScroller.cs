using System.Numerics;

/// <summary>
/// A pooled list over a <see cref="ScrollView"/>: it keeps only as many cells as cover the view and, as the
/// player scrolls, moves the cell that left one end to the other and fills it with the item that came in.
/// Concrete lists derive from it with their item type; their cells derive from <see cref="TinyCell{T}"/>.
/// </summary>
public class TinyScroller<T> : Component
{
    public ScrollView? scroller;
    /// <summary>The cell template; its root carries a <see cref="TinyCell{T}"/>.</summary>
    public Template? cell;
    /// <summary>Distance between the centres of neighbouring cells.</summary>
    public float cellDistance = 100f;
    public float paddingStart;
    public float paddingEnd;
    /// <summary>True: a horizontal list; false: a vertical one.</summary>
    public bool HorizontalOrVertical;

    public readonly List<TinyCell<T>> cells = new();
    public readonly LinkedList<TinyCell<T>> linkedShowCells = new();
    public readonly List<T> datas = new();

    public UiRect? rTransScroller;
    public Vector2 viewPortAnchorMin, viewPortAnchorMax, viewPortOffsetMin, viewPortOffsetMax;
    public bool lastFrameMode;
    public float lastFrameDistance;
    public Vector2 cellSize;
    public Vector2 viewPortSize;
    public float currentFramePosi;
    public int canShowCount;
    public int startShowIndex;
    public int lastFrameShowIndex;
    public bool isInited;

    private const float ChangeEpsilon = 1e-10f;

    /// <summary>Gives the items, once; later calls are ignored. An item given twice is listed once, where it first came.</summary>
    public void InitData(T[] initDatas)
    {
        if (isInited) return;
        Init();
        var seen = new HashSet<T>();
        foreach (var d in datas) seen.Add(d);
        foreach (var d in initDatas)
            if (seen.Add(d)) datas.Add(d);
        isInited = true;
    }

    /// <summary>Sorts the items and lays the list out again from its start.</summary>
    public void OrderdList(Comparison<T> comparison)
    {
        if (!isInited || datas.Count == 0) return;
        datas.Sort(comparison);
        UpdateScrollerView(true);
    }

    public void Init()
    {
        rTransScroller = scroller?.Rect;
        if (cell == null) Log.Error($"{Owner.Path}: {GetType().Name} has no cell template; the list stays empty");
        cellSize = cell == null ? Vector2.Zero : MeasureTemplate(cell);
        currentFramePosi = 0f;
    }

    // A template is measured on a throw-away instance: its size can depend on nothing but itself here.
    private static Vector2 MeasureTemplate(Template template)
    {
        var probe = Templates.Instantiate(template, null);
        try { return probe.Transform is UiRect r ? GetRectTransformSize(r) : Vector2.Zero; }
        finally { probe.Destroy(); }
    }

    private UiRect? Viewport => scroller == null ? null : scroller.Viewport ?? scroller.Rect;

    /// <summary>Lays the list out when the viewport, the orientation or the distance changed, or when forced.</summary>
    public void UpdateScrollerView(bool isForce)
    {
        var content = scroller?.Content;
        var viewport = Viewport;
        if (scroller == null || content == null || viewport == null) return;
        if (!isForce && !LayoutChanged(viewport)) return;

        viewPortSize = GetRectTransformSize(viewport);
        var count = datas.Count;
        var length = paddingStart + paddingEnd + cellDistance * (count - 1);
        var offset = content.AnchoredPosition;
        if (HorizontalOrVertical)
        {
            scroller.Horizontal = true;
            scroller.Vertical = false;
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.AnchoredPosition = new Vector2(-offset.Y, 0f);
            content.SizeDelta = new Vector2(length, 0f);
        }
        else
        {
            scroller.Horizontal = false;
            scroller.Vertical = true;
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.AnchoredPosition = new Vector2(0f, -offset.X);
            content.SizeDelta = new Vector2(0f, length);
        }
        lastFrameMode = HorizontalOrVertical;
        // The content was placed on purpose: speed left from before would carry it off at once.
        scroller.StopMovement();

        var along = HorizontalOrVertical ? viewPortSize.X : viewPortSize.Y;
        canShowCount = cellDistance > 0f ? (int)MathF.Ceiling((along + CellSpan) / cellDistance) : 0;
        FillPool(content);

        linkedShowCells.Clear();
        var start = Math.Clamp(startShowIndex, 0, Math.Max(0, count - canShowCount));
        var k = 0;
        foreach (var c in cells)
        {
            if (!c.Owner.ActiveSelf) break;
            linkedShowCells.AddLast(c);
            PlaceAndFill(c, start + k);
            k++;
        }
        lastFrameShowIndex = start;
    }

    private float CellSpan => Math.Max(HorizontalOrVertical ? cellSize.X : cellSize.Y, cellDistance);

    private bool LayoutChanged(UiRect viewport)
    {
        var changed = false;
        Track(ref viewPortAnchorMin, viewport.AnchorMin, ref changed);
        Track(ref viewPortAnchorMax, viewport.AnchorMax, ref changed);
        Track(ref viewPortOffsetMin, viewport.OffsetMin, ref changed);
        Track(ref viewPortOffsetMax, viewport.OffsetMax, ref changed);
        if (HorizontalOrVertical != lastFrameMode) changed = true;
        if (cellDistance != lastFrameDistance)
        {
            lastFrameDistance = cellDistance;
            changed = true;
        }
        return changed;
    }

    private static void Track(ref Vector2 stored, Vector2 now, ref bool changed)
    {
        if ((now - stored).LengthSquared() < ChangeEpsilon) return;
        stored = now;
        changed = true;
    }

    private void FillPool(UiRect content)
    {
        if (canShowCount > cells.Count && cell != null)
        {
            for (var i = cells.Count; i < canShowCount; i++)
            {
                var made = TemplateAssetTag.InstantiateAndCheck(cell, content);
                var c = made.Get<TinyCell<T>>();
                if (c == null)
                {
                    Log.Error($"{Owner.Path}: the cell template \"{cell.Key}\" has no TinyCell<{typeof(T).Name}>; the list shows no cells");
                    made.Destroy();
                    break;
                }
                if (c.RectTrans is { } r) r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
                cells.Add(c);
            }
        }
        for (var i = 0; i < cells.Count; i++) cells[i].Owner.SetActive(i < canShowCount);
    }

    /// <summary>The per-frame step: moves and refills the cells only when the first shown item changes.</summary>
    protected override void OnUpdate()
    {
        if (!isInited || datas.Count == 0 || scroller?.Content is not { } content) return;
        UpdateScrollerView(false);
        var s = currentFramePosi = HorizontalOrVertical ? -content.AnchoredPosition.X : -content.AnchoredPosition.Y;
        var m = CellSpan;
        int index;
        if (cellDistance <= 0f) index = 0;
        else if (HorizontalOrVertical) index = (int)((s - 0.5f * m - paddingStart) / cellDistance + 1f);
        else index = -(int)((s + 0.5f * m + paddingStart) / cellDistance - 1f);
        startShowIndex = Math.Clamp(index, 0, Math.Max(0, datas.Count - canShowCount));
        if (startShowIndex == lastFrameShowIndex) return;

        var steps = Math.Clamp(startShowIndex - lastFrameShowIndex, -canShowCount, canShowCount);
        for (; steps > 0 && linkedShowCells.First is { } first; steps--)
        {
            linkedShowCells.RemoveFirst();
            linkedShowCells.AddLast(first);
        }
        for (; steps < 0 && linkedShowCells.Last is { } last; steps++)
        {
            linkedShowCells.RemoveLast();
            linkedShowCells.AddFirst(last);
        }
        var k = 0;
        foreach (var c in linkedShowCells) PlaceAndFill(c, startShowIndex + k++);
        lastFrameShowIndex = startShowIndex;
    }

    private void PlaceAndFill(TinyCell<T> c, int i)
    {
        // A cell past the last item (fewer items than cells) shows nothing rather than a stale item.
        if (i >= datas.Count)
        {
            c.Owner.SetActive(false);
            return;
        }
        if (!c.Owner.ActiveSelf) c.Owner.SetActive(true);
        if (c.RectTrans is { } r)
            r.AnchoredPosition = HorizontalOrVertical
                ? new Vector2(paddingStart + cellDistance * i, -0.5f * viewPortSize.Y)
                : new Vector2(0.5f * viewPortSize.X, -paddingStart - cellDistance * i);
        try { c.UpdateCell(datas[i]); }
        catch (Exception e) { Log.Error($"Can't Update cell.\n{e}"); }
    }

    /// <summary>
    /// The size a rect takes on screen, walked up from it: anchor spans multiply, offsets add, and the first rect
    /// with a fixed width or height (no span on that axis) gives it; the walk stops at a rect with no span at all,
    /// where a canvas gives its reference height (and the width the screen's shape makes of it).
    /// </summary>
    public static Vector2 GetRectTransformSize(UiRect r)
    {
        float fx = 1f, fy = 1f, ox = 0f, oy = 0f;
        float? fixedW = null, fixedH = null;
        var at = r;
        while (true)
        {
            var dx = at.AnchorMax.X - at.AnchorMin.X;
            var dy = at.AnchorMax.Y - at.AnchorMin.Y;
            if (dx != 0f)
            {
                ox += at.OffsetMin.X - at.OffsetMax.X;
                fx *= dx;
            }
            else if (dy == 0f) break;
            else fixedW ??= at.SizeDelta.X;
            if (dy != 0f)
            {
                oy += at.OffsetMin.Y - at.OffsetMax.Y;
                fy *= dy;
            }
            else fixedH ??= at.SizeDelta.Y;
            if (at.Parent is not UiRect parent) return Vector2.Zero;
            at = parent;
        }
        float baseW, baseH;
        if (at.Owner.Get<Canvas>() is { } canvas)
        {
            baseH = canvas.ReferenceResolution.Y;
            baseW = Screen.Height > 0 ? baseH * Screen.Width / Screen.Height : canvas.ReferenceResolution.X;
        }
        else
        {
            baseW = at.SizeDelta.X;
            baseH = at.SizeDelta.Y;
        }
        return new Vector2(fx * (fixedW ?? baseW) - ox, fy * (fixedH ?? baseH) - oy);
    }
}

/// <summary>A cell of a <see cref="TinyScroller{T}"/>; a concrete cell shows its item in <see cref="UpdateCell"/>.</summary>
public class TinyCell<T> : Component
{
    public UiRect? rectTrans;

    public UiRect? RectTrans => rectTrans ??= Rect;

    public virtual void UpdateCell(T data) { }
}
