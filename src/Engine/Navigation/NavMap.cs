using System.Numerics;
using static Engine.NavGeometry;

namespace Engine;

/// <summary>
/// A built navigation map in its area's local space: the walkable region is the union of the outer rings, each
/// minus its own holes, minus every obstacle. Rings may overlap one another freely: every edge is cut where it
/// meets another ring, and only the pieces with walkable ground on exactly one side are kept as the boundary. The
/// ends of those pieces are the graph's nodes; two nodes, one of them a reflex corner, are linked when the straight
/// line between them stays on walkable ground. Visibility is unchanged by any affine map, so the graph stays valid when the area is moved,
/// turned or scaled; only the costs, taken in world space at planning time, change.
/// </summary>
internal sealed class NavMap
{
    private readonly BoxedRing[] _outers;
    private readonly List<BoxedRing>[] _holesOf;
    private readonly BoxedRing[] _obstacles;
    private readonly float _eps;
    private readonly float _sideProbe;

    private readonly List<Vector2> _nodes = new();
    private readonly List<(int A, int B)> _boundary = new();
    private readonly Vector2[] _pieceMin;
    private readonly Vector2[] _pieceMax;
    private readonly bool[] _reflex;
    private readonly List<int>[] _links;
    private readonly int[] _component;
    private readonly List<float> _cuts = new();

    public IReadOnlyList<Vector2> Nodes => _nodes;
    /// <summary>Boundary pieces of the walkable region, as node index pairs.</summary>
    public IReadOnlyList<(int A, int B)> Boundary => _boundary;
    public IReadOnlyList<int> LinksOf(int node) => _links[node];
    /// <summary>Corners where walks may bend: walkable ground wraps more than half way around them.</summary>
    public bool IsReflex(int node) => _reflex[node];
    public int ComponentOf(int node) => _component[node];
    public int ComponentCount { get; }
    public bool IsEmpty => _boundary.Count == 0;

    /// <param name="outers">walkable outer rings</param>
    /// <param name="holes">holes, each with the index of the outer ring it cuts</param>
    /// <param name="obstacles">rings cut from every outer ring</param>
    public NavMap(List<Vector2[]> outers, List<(Vector2[] Ring, int Outer)> holes, List<Vector2[]> obstacles)
    {
        _outers = outers.ConvertAll(r => new BoxedRing(r)).ToArray();
        _holesOf = new List<BoxedRing>[_outers.Length];
        for (var i = 0; i < _holesOf.Length; i++) _holesOf[i] = new List<BoxedRing>();
        foreach (var (ring, outer) in holes) _holesOf[outer].Add(new BoxedRing(ring));
        _obstacles = obstacles.ConvertAll(r => new BoxedRing(r)).ToArray();

        var extent = 1f;
        foreach (var r in outers)
            foreach (var p in r) extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        _eps = 1e-5f * extent;
        _sideProbe = 20f * _eps;

        var rings = new List<Vector2[]>(outers);
        foreach (var h in holes) rings.Add(h.Ring);
        rings.AddRange(obstacles);
        BuildBoundary(rings);
        _pieceMin = new Vector2[_boundary.Count];
        _pieceMax = new Vector2[_boundary.Count];
        for (var k = 0; k < _boundary.Count; k++)
        {
            Vector2 c = _nodes[_boundary[k].A], d = _nodes[_boundary[k].B];
            _pieceMin[k] = Vector2.Min(c, d) - new Vector2(_eps);
            _pieceMax[k] = Vector2.Max(c, d) + new Vector2(_eps);
        }
        _reflex = MarkReflex();

        // Shortest walks bend only at reflex corners, so the graph links reflex corners only. A boundary loop
        // borders one region; a loop without reflex corners is joined to its region through one of its nodes.
        _links = new List<int>[_nodes.Count];
        for (var i = 0; i < _links.Length; i++) _links[i] = new List<int>();
        for (var i = 0; i < _nodes.Count; i++)
            for (var j = i + 1; j < _nodes.Count; j++)
                if (_reflex[i] && _reflex[j]) Link(i, j);

        var parent = new int[_nodes.Count];
        for (var i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int x)
        {
            while (parent[x] != x) x = parent[x] = parent[parent[x]];
            return x;
        }
        foreach (var (a, b) in _boundary) parent[Find(a)] = Find(b);
        var loopHasReflex = new bool[_nodes.Count];
        for (var i = 0; i < _nodes.Count; i++)
            if (_reflex[i]) loopHasReflex[Find(i)] = true;
        for (var i = 0; i < _nodes.Count; i++)
        {
            if (Find(i) != i || loopHasReflex[i]) continue;
            for (var j = 0; j < _nodes.Count; j++)
                if (_reflex[j] && Link(i, j)) break;
        }
        for (var i = 0; i < _links.Length; i++)
            foreach (var j in _links[i]) parent[Find(i)] = Find(j);

        _component = new int[_nodes.Count];
        var label = new Dictionary<int, int>();
        for (var i = 0; i < _nodes.Count; i++)
        {
            var root = Find(i);
            if (!label.TryGetValue(root, out var c)) label[root] = c = label.Count;
            _component[i] = c;
        }
        ComponentCount = label.Count;
    }

    private bool Link(int i, int j)
    {
        if (!Visible(_nodes[i], _nodes[j])) return false;
        _links[i].Add(j);
        _links[j].Add(i);
        return true;
    }

    /// <summary>
    /// A node is reflex when walkable ground wraps more than half way around it. Nodes where more than two
    /// boundary pieces meet are counted as reflex, which is always safe.
    /// </summary>
    private bool[] MarkReflex()
    {
        var reflex = new bool[_nodes.Count];
        var degree = new int[_nodes.Count];
        var first = new int[_nodes.Count];
        var second = new int[_nodes.Count];
        foreach (var (a, b) in _boundary)
        {
            Note(a, b);
            Note(b, a);
        }
        for (var i = 0; i < _nodes.Count; i++)
        {
            if (degree[i] != 2) { reflex[i] = true; continue; }
            var p = _nodes[i];
            var u = Vector2.Normalize(_nodes[first[i]] - p);
            var v = Vector2.Normalize(_nodes[second[i]] - p);
            var mid = u + v;
            if (mid.LengthSquared() < 1e-8f) continue; // a straight run: never a bend
            reflex[i] = !WalkableStrict(p + Vector2.Normalize(mid) * _sideProbe);
        }
        return reflex;

        void Note(int n, int other)
        {
            if (degree[n] == 0) first[n] = other; else if (degree[n] == 1) second[n] = other;
            degree[n]++;
        }
    }

    // ---- building ----

    private void BuildBoundary(List<Vector2[]> rings)
    {
        var cuts = new List<float>();
        for (var r = 0; r < rings.Count; r++)
        {
            var ring = rings[r];
            for (var i = 0; i < ring.Length; i++)
            {
                Vector2 a = ring[i], b = ring[(i + 1) % ring.Length];
                cuts.Clear();
                cuts.Add(0f);
                cuts.Add(1f);
                for (var s = 0; s < rings.Count; s++)
                {
                    if (s == r) continue;
                    var other = rings[s];
                    for (var k = 0; k < other.Length; k++) AddContacts(a, b, other[k], other[(k + 1) % other.Length], cuts);
                }
                cuts.Sort();
                var prev = 0f;
                for (var k = 1; k < cuts.Count; k++)
                {
                    var t = cuts[k];
                    if ((t - prev) * Vector2.Distance(a, b) <= _eps) continue;
                    AddPieceIfBoundary(Vector2.Lerp(a, b, prev), Vector2.Lerp(a, b, t));
                    prev = t;
                }
            }
        }
    }

    private void AddPieceIfBoundary(Vector2 p, Vector2 q)
    {
        var d = q - p;
        var len = d.Length();
        var mid = (p + q) * 0.5f;
        var normal = new Vector2(-d.Y, d.X) / len * _sideProbe;
        if (WalkableStrict(mid + normal) == WalkableStrict(mid - normal)) return;
        var a = NodeAt(p);
        var b = NodeAt(q);
        if (a == b) return;
        foreach (var (x, y) in _boundary)
            if ((x == a && y == b) || (x == b && y == a)) return;
        _boundary.Add((a, b));
    }

    private int NodeAt(Vector2 p)
    {
        var e2 = _eps * _eps * 4;
        for (var i = 0; i < _nodes.Count; i++)
            if (Vector2.DistanceSquared(_nodes[i], p) <= e2) return i;
        _nodes.Add(p);
        return _nodes.Count - 1;
    }

    /// <summary>Adds the parameters along a→b where the segment c→d touches or crosses it.</summary>
    private void AddContacts(Vector2 a, Vector2 b, Vector2 c, Vector2 d, List<float> cuts)
    {
        var r = b - a;
        var len2 = r.LengthSquared();
        if (len2 <= 0) return;
        var len = MathF.Sqrt(len2);
        var dc = Cross(r, c - a) / len;
        var dd = Cross(r, d - a) / len;
        if ((dc > _eps && dd > _eps) || (dc < -_eps && dd < -_eps)) return;
        var s = d - c;
        var slen = s.Length();
        if (slen <= 0) return;
        var da = Cross(s, a - c) / slen;
        var db = Cross(s, b - c) / slen;
        if ((da > _eps && db > _eps) || (da < -_eps && db < -_eps)) return;
        if (MathF.Abs(dc) <= _eps) AddCut(Vector2.Dot(c - a, r) / len2, len, cuts);
        if (MathF.Abs(dd) <= _eps) AddCut(Vector2.Dot(d - a, r) / len2, len, cuts);
        var denom = Cross(r, s);
        if (MathF.Abs(denom) > 1e-12f) AddCut(Cross(c - a, s) / denom, len, cuts);
    }

    private void AddCut(float t, float len, List<float> cuts)
    {
        var tol = _eps / len;
        if (t < -tol || t > 1 + tol) return;
        cuts.Add(Math.Clamp(t, 0f, 1f));
    }

    // ---- queries (local space) ----

    /// <summary>Inside walkable ground, ignoring what happens exactly on an edge.</summary>
    public bool WalkableStrict(Vector2 p)
    {
        foreach (var o in _obstacles)
            if (o.Contains(p)) return false;
        for (var i = 0; i < _outers.Length; i++)
        {
            if (!_outers[i].Contains(p)) continue;
            var inHole = false;
            foreach (var h in _holesOf[i])
                if (h.Contains(p)) { inHole = true; break; }
            if (!inHole) return true;
        }
        return false;
    }

    /// <summary>Walkable ground including its boundary, within the map's tolerance.</summary>
    public bool Walkable(Vector2 p)
    {
        if (WalkableStrict(p)) return true;
        var e2 = _eps * _eps * 4;
        for (var k = 0; k < _boundary.Count; k++)
        {
            Vector2 pmin = _pieceMin[k], pmax = _pieceMax[k];
            if (p.X < pmin.X - _eps || p.X > pmax.X + _eps || p.Y < pmin.Y - _eps || p.Y > pmax.Y + _eps) continue;
            var (a, b) = _boundary[k];
            if (DistanceToSegmentSquared(p, _nodes[a], _nodes[b]) <= e2) return true;
        }
        return false;
    }

    /// <summary>Whether the straight line a→b stays on walkable ground (its boundary included).</summary>
    public bool Visible(Vector2 a, Vector2 b)
    {
        var r = b - a;
        var len = r.Length();
        if (len <= _eps) return Walkable(a);
        var cuts = _cuts;
        cuts.Clear();
        cuts.Add(0f);
        cuts.Add(1f);
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        for (var k = 0; k < _boundary.Count; k++)
        {
            Vector2 pmin = _pieceMin[k], pmax = _pieceMax[k];
            if (pmax.X < lo.X || pmin.X > hi.X || pmax.Y < lo.Y || pmin.Y > hi.Y) continue;
            var (i, j) = _boundary[k];
            Vector2 c = _nodes[i], d = _nodes[j];
            var dc = Cross(r, c - a) / len;
            var dd = Cross(r, d - a) / len;
            if ((dc > _eps && dd > _eps) || (dc < -_eps && dd < -_eps)) continue;
            var s = d - c;
            var slen = s.Length();
            var da = Cross(s, a - c) / slen;
            var db = Cross(s, b - c) / slen;
            if ((da > _eps && db > _eps) || (da < -_eps && db < -_eps)) continue;
            // A clean crossing of the boundary always leaves walkable ground.
            if (((dc > _eps && dd < -_eps) || (dc < -_eps && dd > _eps)) && ((da > _eps && db < -_eps) || (da < -_eps && db > _eps)))
                return false;
            AddContacts(a, b, c, d, cuts);
        }
        cuts.Sort();
        var prev = 0f;
        for (var k = 1; k < cuts.Count; k++)
        {
            var t = cuts[k];
            if ((t - prev) * len <= _eps) continue;
            if (!Walkable(a + r * ((prev + t) * 0.5f))) return false;
            prev = t;
        }
        return true;
    }

    private readonly struct BoxedRing
    {
        private readonly Vector2[] _points;
        private readonly Vector2 _min, _max;

        public BoxedRing(Vector2[] points)
        {
            _points = points;
            _min = new Vector2(float.MaxValue);
            _max = new Vector2(float.MinValue);
            foreach (var p in points) { _min = Vector2.Min(_min, p); _max = Vector2.Max(_max, p); }
        }

        public bool Contains(Vector2 p) =>
            p.X >= _min.X && p.X <= _max.X && p.Y >= _min.Y && p.Y <= _max.Y && InRing(_points, p);
    }
}
