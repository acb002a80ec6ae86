using System.Numerics;

namespace Engine;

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
    internal sealed class State
    {
        public readonly List<MaskSprite> Masks = new();
        public bool Open;
        public SpriteMaskMode OpenMode;
        public ulong OpenSet;
    }

    private const int MaxMasks = 64;

    /// <summary>The run's masks and the mask run being emitted; read once per view.</summary>
    internal static State Current => EngineContext.Of<State>();

    internal static List<MaskSprite> Masks => Current.Masks;

    /// <summary>Called before each drawable of a view; false when the drawable must not be drawn at all.</summary>
    internal static bool Before(State s, Component c, RenderList list, in Matrix3x2 worldToScreen)
    {
        if (c is not SpriteView { MaskMode: not SpriteMaskMode.None } sv)
        {
            if (s.Open) Close(s, list, worldToScreen);
            return true;
        }
        var set = MasksOver(s.Masks, sv.LayerIndex, sv.Order);
        if (set == 0)
        {
            if (s.Open) Close(s, list, worldToScreen);
            return sv.MaskMode == SpriteMaskMode.VisibleOutside;
        }
        if (s.Open && (s.OpenMode != sv.MaskMode || s.OpenSet != set)) Close(s, list, worldToScreen);
        if (!s.Open)
        {
            list.BeginMask(sv.MaskMode);
            s.Open = true;
            s.OpenMode = sv.MaskMode;
            s.OpenSet = set;
        }
        return true;
    }

    /// <summary>Closes the last run at the end of a view.</summary>
    internal static void Finish(State s, RenderList list, in Matrix3x2 worldToScreen)
    {
        if (s.Open) Close(s, list, worldToScreen);
    }

    private static ulong MasksOver(List<MaskSprite> masks, int layer, int order)
    {
        ulong set = 0;
        var n = Math.Min(masks.Count, MaxMasks);
        for (var i = 0; i < n; i++)
        {
            var m = masks[i];
            if (m.Sprite != null && m.IsActiveAndEnabled && m.Covers(layer, order)) set |= 1UL << i;
        }
        if (masks.Count > MaxMasks) Log.WarnOnce("masks-many", $"More than {MaxMasks} sprite masks: the rest are ignored");
        return set;
    }

    private static void Close(State s, RenderList list, in Matrix3x2 worldToScreen)
    {
        list.BeginMaskShapes();
        var masks = s.Masks;
        var set = s.OpenSet;
        for (var i = 0; i < MaxMasks && set != 0; i++, set >>= 1)
        {
            if ((set & 1) == 0) continue;
            try { masks[i].EmitShape(list, worldToScreen); }
            catch (Exception e) { Log.ErrorOnce("mask:" + masks[i].Owner.Id, $"{masks[i].Owner.Path}: mask failed to draw: {e}"); }
        }
        list.EndMask();
        s.Open = false;
        s.OpenSet = 0;
    }
}
