using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over a navigation map at <see cref="MaxSpeed"/>, in the component phase. Every walk ends with
/// exactly one call of its end callback: true on arrival (at the target, or at the reachable point nearest to it),
/// false when a new walk, <see cref="Stop"/>, the loss of the map or the agent's destruction cuts it short. <see cref="Teleport"/> drops the
/// walk without a call. Each step starts from where the object is, so code may move the object meanwhile; a map that
/// is rebuilt or moved during a walk is planned over again from the current position.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>How close to the end of a walk counts as arrived.</summary>
    public const float ArrivalDistance = 0.01f;

    private NavArea? _area;
    private readonly List<Vector2> _corners = new();
    private int _next;
    private bool _walking;
    private Vector2 _target;
    private Action<bool>? _onEnd;
    private int _plannedBuild;
    private Matrix3x2 _plannedPlacement;
    private bool _replan;

    /// <summary>The map to walk on. Changing it during a walk plans the walk again on the new map.</summary>
    public NavArea? Area
    {
        get => _area;
        set
        {
            if (ReferenceEquals(_area, value)) return;
            _area = value;
            _replan = true;
        }
    }

    /// <summary>World units per second of game time.</summary>
    public float MaxSpeed { get; set; } = 2f;

    /// <summary>A walk is under way and has not yet reported its end.</summary>
    public bool IsWalking => _walking;

    /// <summary>The walk has corners left to reach.</summary>
    public bool HasPath => _walking && _next < _corners.Count;

    /// <summary>The corner being walked to; the object's own position when there is none.</summary>
    public Vector2 NextCorner => HasPath ? _corners[_next] : Position;

    /// <summary>The corners left, the next one first.</summary>
    public IReadOnlyList<Vector2> Path => _walking ? _corners.GetRange(_next, _corners.Count - _next) : Array.Empty<Vector2>();

    /// <summary>The length of what is left of the walk; 0 when not walking.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var d = Vector2.Distance(Position, _corners[_next]);
            for (var i = _next + 1; i < _corners.Count; i++) d += Vector2.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    /// <summary>
    /// Starts a walk to a world point. A walk in progress ends first with <c>onEnd(false)</c>. Without a map the
    /// walk cannot start and <c>onEnd(false)</c> is called at once.
    /// </summary>
    public void WalkTo(Vector2 target, Action<bool>? onEnd = null)
    {
        EndWalk(false);
        if (_area == null || !_area.IsAlive)
        {
            Log.ErrorOnce($"nav-agent-area|{Owner.Path}", $"{Owner.Path}: {nameof(Area)}: the agent has no navigation map to walk on");
            Report(onEnd, false);
            return;
        }
        _walking = true;
        _target = target;
        _onEnd = onEnd;
        Plan();
    }

    /// <summary>Stops where the object stands; a walk in progress ends with <c>onEnd(false)</c>.</summary>
    public void Stop() => EndWalk(false);

    /// <summary>Puts the object at a world point (its depth kept) and drops any walk without calling back.</summary>
    public void Teleport(Vector2 position)
    {
        ClearWalk();
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(position, z);
    }

    protected internal override void OnUpdate()
    {
        if (!_walking) return;
        var area = _area;
        if (area == null || !area.IsAlive)
        {
            Log.WarnOnce($"nav-agent-lost|{Owner.Path}", $"{Owner.Path}: the navigation map went away during a walk; the walk ends");
            EndWalk(false);
            return;
        }
        if (_replan || area.BuildCount != _plannedBuild || area.Placement != _plannedPlacement) Plan();

        var here = Transform.Position;
        var p = new Vector2(here.X, here.Y);
        var step = MaxSpeed * Time.Delta;
        while (_next < _corners.Count)
        {
            var c = _corners[_next];
            var d = Vector2.Distance(p, c);
            if (d <= step)
            {
                p = c;
                step -= d;
                _next++;
                continue;
            }
            if (step > 0) p += (c - p) * (step / d);
            if (_next == _corners.Count - 1 && Vector2.Distance(p, c) <= ArrivalDistance)
            {
                p = c;
                _next++;
            }
            break;
        }
        if (p.X != here.X || p.Y != here.Y) Transform.Position = new Vector3(p, here.Z);
        if (_next >= _corners.Count) EndWalk(true);
    }

    protected internal override void OnDestroyed() => EndWalk(false);

    private Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
    }

    private void Plan()
    {
        var area = _area!;
        area.FindPath(Position, _target, _corners);
        _next = 0;
        _replan = false;
        _plannedBuild = area.BuildCount;
        _plannedPlacement = area.Placement;
    }

    private void ClearWalk()
    {
        _walking = false;
        _onEnd = null;
        _corners.Clear();
        _next = 0;
    }

    private void EndWalk(bool arrived)
    {
        if (!_walking) return;
        var cb = _onEnd;
        ClearWalk();
        Report(cb, arrived);
    }

    private void Report(Action<bool>? cb, bool arrived)
    {
        if (cb == null) return;
        try { cb(arrived); }
        catch (Exception e) { Log.Error($"{Owner.Path}: walk end callback failed", e); }
    }
}
