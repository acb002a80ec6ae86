using System.Numerics;
using static Engine.NavGeometry;

namespace Engine;

/// <summary>One ring of a navigation map, in the area's local space: walkable ground, or a hole in the ring around it.</summary>
public sealed class NavPolygon
{
    public List<Vector2> Points { get; set; } = new();
    public bool Hole { get; set; }
}

/// <summary>
/// Walkable ground for agents: outer rings minus their holes, minus the active obstacles. The rings live in this
/// object's local space, so the map follows the object when it is moved or scaled. Obstacles are read when the
/// map is rebuilt; change them, then call <see cref="Rebuild"/>. The map builds itself on first use.
/// </summary>
public sealed class NavArea : Component
{
    public List<NavPolygon> Polygons { get; set; } = new();

    /// <summary>Obstacles anywhere in the scene that cut this map (inactive ones are skipped).</summary>
    public List<NavObstacle> Obstacles { get; set; } = new();

    /// <summary>Also use every active obstacle shape in this object's subtree.</summary>
    public bool UseSubtreeObstacles { get; set; } = true;

    private NavMap? _map;
    private Vector2[] _worldNodes = [];
    private Matrix3x2 _worldMatrix;
    private bool _worldValid;

    // Planning scratch, reused between plans.
    private readonly List<int> _startSeen = new();
    private readonly List<int> _goalSeen = new();
    private float[] _cost = [];
    private int[] _from = [];
    private bool[] _closed = [];
    private bool[] _touchesGoal = [];
    private bool[] _reach = [];
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _route = new();

    /// <summary>Counts rebuilds; agents compare it to notice a new map.</summary>
    internal int BuildCount { get; private set; }

    /// <summary>The placement the map was last seen at; agents compare it to notice a moved map.</summary>
    internal Matrix3x2 Placement => Transform.WorldMatrix;

    /// <summary>Reads the rings and the active obstacles again and rebuilds the graph.</summary>
    public void Rebuild()
    {
        var path = Owner.Path;
        var (outers, placedHoles) = ReadPolygons(path);
        var obstacles = new List<Vector2[]>();
        var toLocal = Transform.WorldToLocalMatrix;
        var outline = new List<Vector2>();
        foreach (var shape in CollectObstacles())
        {
            var c = shape as Component;
            outline.Clear();
            if (!shape.GetWorldOutline(outline)) continue;
            for (var k = 0; k < outline.Count; k++) outline[k] = Vector2.Transform(outline[k], toLocal);
            var ring = CheckedRing(outline, c?.Owner.Path ?? path, shape.OutlineField);
            if (ring != null) obstacles.Add(ring);
        }

        _map = new NavMap(outers, placedHoles, obstacles);
        _worldValid = false;
        BuildCount++;
    }

    // Authoring mistakes show when the map comes up, not at its first use.
    protected internal override void OnCreated() => ReadPolygons(Owner.Path);

    /// <summary>The usable outer rings, and the holes with the outer ring each one cuts; problems are logged.</summary>
    private (List<Vector2[]> Outers, List<(Vector2[] Ring, int Outer)> Holes) ReadPolygons(string path)
    {
        var outers = new List<Vector2[]>();
        var holes = new List<(Vector2[] Ring, int Index)>();
        var polys = Polygons ?? new List<NavPolygon>();
        for (var i = 0; i < polys.Count; i++)
        {
            var field = $"{nameof(Polygons)}[{i}]";
            var poly = polys[i];
            if (poly == null) { Report(path, field, "empty entry"); continue; }
            var ring = CheckedRing(poly.Points, path, field + "." + nameof(NavPolygon.Points));
            if (ring == null) continue;
            if (poly.Hole) holes.Add((ring, i));
            else outers.Add(ring);
        }

        var placed = new List<(Vector2[] Ring, int Outer)>();
        foreach (var (ring, index) in holes)
        {
            var outer = SmallestRingAround(outers, ring);
            if (outer < 0) Report(path, $"{nameof(Polygons)}[{index}]", "the hole lies outside every walkable ring; it is left out of the map");
            else placed.Add((ring, outer));
        }
        return (outers, placed);
    }

    /// <summary>Whether a world point is on walkable ground (edges included).</summary>
    public bool IsWalkable(Vector2 world)
    {
        var map = EnsureMap();
        return !map.IsEmpty && map.Walkable(ToLocal(world));
    }

    /// <summary>The walkable point nearest to a world point: the point itself when it is walkable.</summary>
    public Vector2 ClosestPoint(Vector2 world)
    {
        var map = EnsureMap();
        if (map.IsEmpty)
        {
            WarnEmpty();
            return world;
        }
        if (map.Walkable(ToLocal(world))) return world;
        SyncWorld();
        return ClosestOnBoundary(world, null);
    }

    /// <summary>
    /// Fills the corners of the shortest walk from one world point to another, the start itself left out. A start
    /// off the map first steps onto its nearest walkable point; a goal that is off the map, or cannot be reached,
    /// becomes the reachable point nearest to it. The last corner is where the walk ends.
    /// </summary>
    internal void FindPath(Vector2 from, Vector2 to, List<Vector2> corners)
    {
        corners.Clear();
        var map = EnsureMap();
        if (map.IsEmpty)
        {
            WarnEmpty();
            corners.Add(to);
            return;
        }
        SyncWorld();

        var startW = from;
        var startL = ToLocal(from);
        if (!map.Walkable(startL))
        {
            startW = ClosestOnBoundary(from, null);
            startL = ToLocal(startW);
            corners.Add(startW);
        }

        var goalL = ToLocal(to);
        var goalWalkable = map.Walkable(goalL);
        if (goalWalkable && map.Visible(startL, goalL))
        {
            corners.Add(to);
            return;
        }

        Seen(map, startL, null, _startSeen);
        if (_startSeen.Count == 0) return; // nowhere to go from here: stay

        Grow(ref _reach, map.ComponentCount);
        Array.Clear(_reach, 0, map.ComponentCount);
        foreach (var n in _startSeen) _reach[map.ComponentOf(n)] = true;

        var goalW = to;
        if (goalWalkable && Search(map, startW, goalW, goalL)) { AppendRoute(corners, goalW); return; }

        goalW = ClosestOnBoundary(to, _reach);
        goalL = ToLocal(goalW);
        if (map.Visible(startL, goalL) || !Search(map, startW, goalW, goalL)) corners.Add(goalW);
        else AppendRoute(corners, goalW);
    }

    /// <summary>
    /// The nodes a point sees, among those of the given components: the reflex corners, or, where it sees none
    /// (a convex region), every node. Walks bend at reflex corners only.
    /// </summary>
    private static void Seen(NavMap map, Vector2 local, bool[]? reach, List<int> seen)
    {
        seen.Clear();
        var nodes = map.Nodes;
        for (var pass = 0; pass < 2 && seen.Count == 0; pass++)
            for (var i = 0; i < nodes.Count; i++)
            {
                if (pass == 0 && !map.IsReflex(i)) continue;
                if (reach != null && !reach[map.ComponentOf(i)]) continue;
                if (map.Visible(local, nodes[i])) seen.Add(i);
            }
    }

    private void AppendRoute(List<Vector2> corners, Vector2 goal)
    {
        foreach (var n in _route) corners.Add(_worldNodes[n]);
        corners.Add(goal);
    }

    /// <summary>A* over the graph, the start and goal joined to the nodes they see; costs in world space.</summary>
    private bool Search(NavMap map, Vector2 startW, Vector2 goalW, Vector2 goalL)
    {
        var n = map.Nodes.Count;
        Seen(map, goalL, _reach, _goalSeen);
        if (_goalSeen.Count == 0) return false;

        int start = n, goal = n + 1;
        Grow(ref _cost, n + 2);
        Grow(ref _from, n + 2);
        Grow(ref _closed, n + 2);
        Grow(ref _touchesGoal, n);
        Array.Fill(_cost, float.PositiveInfinity, 0, n + 2);
        Array.Fill(_from, -1, 0, n + 2);
        Array.Clear(_closed, 0, n + 2);
        Array.Clear(_touchesGoal, 0, n);
        foreach (var g in _goalSeen) _touchesGoal[g] = true;

        Vector2 At(int i) => i < n ? _worldNodes[i] : i == start ? startW : goalW;
        void Relax(int u, int v)
        {
            if (_closed[v]) return;
            var c = _cost[u] + Vector2.Distance(At(u), At(v));
            if (c >= _cost[v]) return;
            _cost[v] = c;
            _from[v] = u;
            _open.Enqueue(v, c + Vector2.Distance(At(v), goalW));
        }

        _open.Clear();
        _cost[start] = 0;
        _open.Enqueue(start, Vector2.Distance(startW, goalW));
        while (_open.TryDequeue(out var u, out _))
        {
            if (_closed[u]) continue;
            _closed[u] = true;
            if (u == goal) break;
            if (u == start)
            {
                foreach (var v in _startSeen) Relax(u, v);
                continue;
            }
            foreach (var v in map.LinksOf(u)) Relax(u, v);
            if (_touchesGoal[u]) Relax(u, goal);
        }
        _open.Clear();
        if (!_closed[goal]) return false;

        _route.Clear();
        for (var v = _from[goal]; v != start && v >= 0; v = _from[v]) _route.Add(v);
        _route.Reverse();
        return true;
    }

    private Vector2 ClosestOnBoundary(Vector2 world, bool[]? reach)
    {
        var map = _map!;
        var best = world;
        var bestD = float.PositiveInfinity;
        foreach (var (a, b) in map.Boundary)
        {
            if (reach != null && !reach[map.ComponentOf(a)]) continue;
            var q = ClosestOnSegment(world, _worldNodes[a], _worldNodes[b]);
            var d = Vector2.DistanceSquared(world, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    private NavMap EnsureMap()
    {
        if (_map == null) Rebuild();
        return _map!;
    }

    private void SyncWorld()
    {
        var m = Transform.WorldMatrix;
        if (_worldValid && m == _worldMatrix) return;
        var nodes = _map!.Nodes;
        if (_worldNodes.Length != nodes.Count) _worldNodes = new Vector2[nodes.Count];
        for (var i = 0; i < nodes.Count; i++) _worldNodes[i] = Vector2.Transform(nodes[i], m);
        _worldMatrix = m;
        _worldValid = true;
    }

    private Vector2 ToLocal(Vector2 world) => Transform.InverseTransformPoint(world);

    private List<INavObstacleShape> CollectObstacles()
    {
        var list = new List<INavObstacleShape>();
        if (Obstacles != null)
            foreach (var o in Obstacles)
                if (o != null && o.IsActiveAndEnabled && !list.Contains(o)) list.Add(o);
        if (UseSubtreeObstacles)
            foreach (var s in Owner.FindAllInTree<INavObstacleShape>())
                if ((s is not Component c || c.IsActiveAndEnabled) && !list.Contains(s)) list.Add(s);
        return list;
    }

    /// <summary>The ring as an array, or null (with the error logged) when it cannot be used.</summary>
    private static Vector2[]? CheckedRing(List<Vector2>? points, string path, string field)
    {
        if (points == null || points.Count < 3)
        {
            Report(path, field, $"a ring needs at least 3 points, it has {points?.Count ?? 0}; it is left out of the map");
            return null;
        }
        var extent = 1f;
        foreach (var p in points) extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        var eps = 1e-5f * extent;
        if (SelfIntersects(points, eps))
        {
            Report(path, field, "the ring crosses itself; it is left out of the map");
            return null;
        }
        if (MathF.Abs(SignedArea(points)) <= eps * extent)
        {
            Report(path, field, "the ring has no area; it is left out of the map");
            return null;
        }
        return points.ToArray();
    }

    /// <summary>The outer ring of least area that holds every point of the hole (its edges count as inside).</summary>
    private static int SmallestRingAround(List<Vector2[]> outers, Vector2[] hole)
    {
        var best = -1;
        var bestArea = float.PositiveInfinity;
        for (var i = 0; i < outers.Count; i++)
        {
            var outer = outers[i];
            var extent = 1f;
            foreach (var p in outer) extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            var e2 = 1e-10f * extent * extent;
            var all = true;
            foreach (var p in hole)
            {
                if (InRing(outer, p)) continue;
                var onEdge = false;
                for (var k = 0; k < outer.Length && !onEdge; k++)
                    onEdge = DistanceToSegmentSquared(p, outer[k], outer[(k + 1) % outer.Length]) <= e2;
                if (!onEdge) { all = false; break; }
            }
            if (!all) continue;
            var area = MathF.Abs(SignedArea(outer));
            if (area < bestArea) { bestArea = area; best = i; }
        }
        return best;
    }

    private static void Report(string path, string field, string message) =>
        Log.ErrorOnce($"nav|{path}|{field}|{message}", $"{path}: {field}: {message}");

    private void WarnEmpty() =>
        Log.WarnOnce($"nav-empty|{Owner.Path}", $"{Owner.Path}: {nameof(Polygons)}: the navigation map has no walkable ground; agents walk straight");

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }
}
