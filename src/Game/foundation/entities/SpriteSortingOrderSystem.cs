/// <summary>
/// Depth sorting, once per frame after the component updates: every sorted object is drawn in front of those
/// standing higher on screen. Order = 10 + the number of sorted objects strictly higher, so objects at one height
/// share an order and the lowest is drawn last. Only the order is written; layers stay as authored.
/// </summary>
public sealed class SpriteSortingOrderSystem : EcsSystem
{
    public const int BaseOrder = 10;

    private EntityQuery _follow = null!, _sorted = null!, _groups = null!, _sprites = null!, _meshes = null!;
    // Reused between frames so a steady frame allocates nothing.
    private float[] _heights = new float[64];

    protected override void OnCreate()
    {
        _follow = Store.Query().With<UpdatePositionTag>().With<Transform>().With<Position>();
        _sorted = Store.Query().With<YAxisSortingOrderCpn>().With<Position>();
        _groups = Store.Query().With<SortingGroupYAxisSortingTag>().With<SortGroup>().With<YAxisSortingOrderCpn>();
        _sprites = Store.Query().With<SpriteRendererYAxisSortingTag>().With<SpriteView>().With<YAxisSortingOrderCpn>();
        _meshes = Store.Query().With<MeshRendererYAxisSortingTag>().With<SceneObject>().With<YAxisSortingOrderCpn>();
    }

    protected override void OnUpdate()
    {
        foreach (var e in _follow)
        {
            var t = Store.GetObject<Transform>(e)!;
            if (t.Owner.IsAlive) Store.Get<Position>(e).Value = t.Position;
        }
        Rank();
        foreach (var e in _groups)
        {
            var g = Store.GetObject<SortGroup>(e)!;
            if (g.IsAlive) g.Order = Store.Get<YAxisSortingOrderCpn>(e).order;
        }
        foreach (var e in _sprites)
        {
            var s = Store.GetObject<SpriteView>(e)!;
            if (s.IsAlive) s.Order = Store.Get<YAxisSortingOrderCpn>(e).order;
        }
        // Skeletal characters are the mesh renderers: their player carries the order.
        foreach (var e in _meshes)
        {
            var o = Store.GetObject<SceneObject>(e)!;
            if (o.IsAlive && o.Get<SkeletonPlayer>() is { } skeleton) skeleton.Order = Store.Get<YAxisSortingOrderCpn>(e).order;
        }
    }

    private void Rank()
    {
        var n = 0;
        foreach (var e in _sorted)
        {
            if (n == _heights.Length) Array.Resize(ref _heights, n * 2);
            _heights[n++] = Store.Get<Position>(e).Value.Y;
        }
        if (n == 0) return;
        // Sorted heights give each object's count of strictly higher ones by one search, not a pass over all.
        Array.Sort(_heights, 0, n);
        foreach (var e in _sorted)
        {
            var y = Store.Get<Position>(e).Value.Y;
            Store.Get<YAxisSortingOrderCpn>(e).order = BaseOrder + (float.IsNaN(y) ? 0 : n - UpperBound(_heights, n, y));
        }
    }

    /// <summary>The number of the first n sorted heights that are not above y.</summary>
    private static int UpperBound(float[] sorted, int n, float y)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (sorted[mid] <= y || float.IsNaN(sorted[mid])) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
