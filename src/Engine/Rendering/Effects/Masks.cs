using System.Numerics;

namespace Roomlight.Engine;

/// <summary>How a sprite responds to the masks whose range holds its sort key.</summary>
public enum SpriteMaskMode : byte
{
    /// <summary>Masks do not touch it.</summary>
    None,
    /// <summary>Only the parts under a mask show; with no mask in range, nothing shows.</summary>
    VisibleInside,
    /// <summary>The masks' shapes are cut out of it.</summary>
    VisibleOutside,
}

public sealed partial class SpriteView
{
    public SpriteMaskMode MaskMode { get; set; }
}

/// <summary>
/// A shape (the sprite's alpha, at this object's transform) that masks the sprites whose (layer, order) lies in
/// its range on <see cref="LayerName"/>: above <see cref="BackOrder"/> and up to <see cref="FrontOrder"/>.
/// Each masked sprite's <see cref="SpriteView.MaskMode"/> says whether it shows inside or outside. The mask
/// itself is not drawn.
/// </summary>
public sealed class MaskSprite : Component
{
    private LayerRef _layer = new(SortingLayers.Default);

    public Sprite? Sprite { get; set; }
    public string LayerName { get => _layer.Name; set => _layer.Name = value; }
    /// <summary>Exclusive lower end of the range.</summary>
    public int BackOrder { get; set; }
    /// <summary>Inclusive upper end of the range.</summary>
    public int FrontOrder { get; set; }

    internal int LayerIndex => _layer.Index;

    internal bool Covers(int layerIndex, int order) => layerIndex == LayerIndex && order > BackOrder && order <= FrontOrder;

    internal void EmitShape(RenderList list, in Matrix3x2 worldToScreen)
    {
        var s = Sprite;
        if (s == null) return;
        var size = s.WorldSize;
        var r = new RectF(-s.Pivot.X * size.X, -s.Pivot.Y * size.Y, size.X, size.Y);
        if (r.Width <= 0 || r.Height <= 0) return;
        Geometry.SpriteUv(s, out var uvTl, out var uvBr);
        Geometry.Quad(list, s.Texture, null, Transform.WorldMatrix * worldToScreen, r, uvTl, uvBr, new Color32(255, 255, 255, 255));
    }

    protected internal override void OnCreated() => MaskRuntime.Masks.Add(this);
    protected internal override void OnDestroyed() => MaskRuntime.Masks.Remove(this);
}

/// <summary>
/// Wraps runs of masked sprites in mask commands while a view is emitted. Consecutive sprites with the same mode
/// under the same set of masks share one run; the run's mask shapes follow its content.
/// </summary>
internal static class MaskRuntime
{
    internal static readonly List<MaskSprite> Masks = new();
    private const int MaxMasks = 64;

    private static bool _open;
    private static SpriteMaskMode _openMode;
    private static ulong _openSet;

    /// <summary>Called before each drawable of a view; false when the drawable must not be drawn at all.</summary>
    internal static bool Before(Component c, RenderList list, in Matrix3x2 worldToScreen)
    {
        if (c is not SpriteView { MaskMode: not SpriteMaskMode.None } sv)
        {
            if (_open) Close(list, worldToScreen);
            return true;
        }
        var set = MasksOver(sv.LayerIndex, sv.Order);
        if (set == 0)
        {
            if (_open) Close(list, worldToScreen);
            return sv.MaskMode == SpriteMaskMode.VisibleOutside;
        }
        if (_open && (_openMode != sv.MaskMode || _openSet != set)) Close(list, worldToScreen);
        if (!_open)
        {
            list.BeginMask(sv.MaskMode);
            _open = true;
            _openMode = sv.MaskMode;
            _openSet = set;
        }
        return true;
    }

    /// <summary>Closes the last run at the end of a view.</summary>
    internal static void Finish(RenderList list, in Matrix3x2 worldToScreen)
    {
        if (_open) Close(list, worldToScreen);
    }

    private static ulong MasksOver(int layer, int order)
    {
        ulong set = 0;
        var n = Math.Min(Masks.Count, MaxMasks);
        for (var i = 0; i < n; i++)
        {
            var m = Masks[i];
            if (m.Sprite != null && m.IsActiveAndEnabled && m.Covers(layer, order)) set |= 1UL << i;
        }
        if (Masks.Count > MaxMasks) Log.WarnOnce("masks-many", $"More than {MaxMasks} sprite masks: the rest are ignored");
        return set;
    }

    private static void Close(RenderList list, in Matrix3x2 worldToScreen)
    {
        list.BeginMaskShapes();
        var set = _openSet;
        for (var i = 0; i < MaxMasks && set != 0; i++, set >>= 1)
        {
            if ((set & 1) == 0) continue;
            try { Masks[i].EmitShape(list, worldToScreen); }
            catch (Exception e) { Log.ErrorOnce("mask:" + Masks[i].Owner.Id, $"{Masks[i].Owner.Path}: mask failed to draw: {e}"); }
        }
        list.EndMask();
        _open = false;
        _openSet = 0;
    }

    internal static void Reset()
    {
        Masks.Clear();
        _open = false;
        _openSet = 0;
    }
}
