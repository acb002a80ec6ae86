using System.Numerics;
using R3;

/// <summary>
/// Walks the player character on the level's navigation map and picks its animation from the direction of
/// travel. A primary walk cannot be overridden until its end has been acknowledged.
/// </summary>
public sealed class PlayerMovementController : Component
{
    public enum MoveType { Down = 0, Side_Down = 1, Side = 2, Side_Up = 3, Up = 4 }

    // tan 67.5° and tan 22.5°: eight sectors of travel mapped onto five animations and a mirror.
    private const float Steep = 2.414f;
    private const float Shallow = 0.414f;
    private const int FootstepSound = 2;

    public NavAgent? _agent;
    public SkeletonPlayer? _skeletonPlayerAnimation;
    public float playerDefaultSpeed;

    public readonly ReactiveProperty<bool> hasPath = new(false);
    public readonly ReactiveProperty<int> moveType = new(0);
    public readonly ReactiveProperty<bool> facingRight = new(false);
    public readonly ReactiveProperty<string> animMoveName = new("01");
    public readonly ReactiveProperty<string> animFullMoveName = new("01_idle");
    public readonly ObservableList<int> speedLocker = new();

    private bool _hasPrimaryTarget;
    private int _walk;
    private bool _started;

    public bool hasPrimaryTarget => _hasPrimaryTarget;

    protected override void OnCreated() => Begin();

    /// <summary>Takes the agent and skeleton and starts following speed and direction; safe to call again.</summary>
    public void Begin()
    {
        if (_started || !IsAlive) return;
        _started = true;
        _agent ??= Owner.Get<NavAgent>();
        _skeletonPlayerAnimation ??= Owner.Get<SkeletonPlayer>() ?? Owner.FindInChildren<SkeletonPlayer>();
        setSpeed(StatsManager.FastMovement);
        StatsManager.OnFastMovementChange += setSpeed;

        moveType.Subscribe(this, static (t, c) => c.animMoveName.Value = (t + 1).ToString("00")).AddTo(this);
        animMoveName.CombineLatest(hasPath, static (name, walking) => walking ? name : name + "_idle")
            .Subscribe(this, static (n, c) => c.animFullMoveName.Value = n).AddTo(this);
        animFullMoveName.Subscribe(this, static (n, c) =>
        {
            var s = c._skeletonPlayerAnimation;
            if (s == null) return;
            s.ClearTracks();
            s.Play(n, true);
        }).AddTo(this);
        facingRight.Subscribe(this, static (right, c) =>
        {
            if (c._skeletonPlayerAnimation != null) c._skeletonPlayerAnimation.ScaleX = right ? -1f : 1f;
        }).AddTo(this);
        speedLocker.Added.Subscribe(this, static (_, c) => c.ApplySpeed()).AddTo(this);
        speedLocker.Removed.Subscribe(this, static (_, c) => c.ApplySpeed()).AddTo(this);
        hasPath.Subscribe(static walking =>
        {
            if (walking) SoundManager.PlayerEffectSound(FootstepSound, false);
            else SoundManager.StopEffectSound(FootstepSound);
        }).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        StatsManager.OnFastMovementChange -= setSpeed;
        hasPath.Dispose();
        moveType.Dispose();
        facingRight.Dispose();
        animMoveName.Dispose();
        animFullMoveName.Dispose();
    }

    public void setSpeed(bool fast)
    {
        playerDefaultSpeed = (GameSetting.Main?.PlayerMoveSpeed ?? 0f) * (fast ? 1.5f : 1f);
        if (_agent != null) _agent.MaxSpeed = playerDefaultSpeed;
    }

    private void ApplySpeed()
    {
        if (_agent != null) _agent.MaxSpeed = speedLocker.Count == 0 ? playerDefaultSpeed : playerDefaultSpeed * 0.5f;
    }

    /// <summary>Walks to a point unless a primary walk runs; returns whether the walk was accepted.</summary>
    /// <param name="callback">Called once when the walk ends, with whether it arrived; never for a refused walk.</param>
    public bool SetDestination(Vector2 pos, Action<bool, Action?>? callback)
    {
        if (_hasPrimaryTarget || _agent == null) return false;
        ++_walk;
        _agent.WalkTo(pos, reached => callback?.Invoke(reached, null));
        return true;
    }

    /// <summary>
    /// A walk that nothing else may override until the release given to <paramref name="callback"/> has run.
    /// Without a callback the walk releases itself when it ends.
    /// </summary>
    public bool SetPrimaryDestination(Vector2 pos, Action<bool, Action?>? callback)
    {
        if (_hasPrimaryTarget || _agent == null) return false;
        _hasPrimaryTarget = true;
        var walk = ++_walk;
        Action release = () => { if (_walk == walk) _hasPrimaryTarget = false; };
        _agent.WalkTo(pos, reached =>
        {
            if (callback == null) release();
            else callback(reached, release);
        });
        return true;
    }

    public void SetPlayerDirection(MoveType dir, bool right)
    {
        moveType.Value = (int)dir;
        if (dir != MoveType.Down && dir != MoveType.Up) facingRight.Value = right;
    }

    public void Stop() => _agent?.Stop();

    public void AddSpeedLocker(int id, bool isLock)
    {
        if (isLock)
        {
            if (speedLocker.IndexOf(id) < 0) speedLocker.Add(id);
        }
        else speedLocker.Remove(id);
    }

    protected override void OnUpdate()
    {
        var agent = _agent;
        if (agent == null) return;
        var walking = agent.HasPath;
        hasPath.Value = walking;
        if (!walking) return;
        var p = Transform.Position;
        var next = agent.NextCorner;
        var d = new Vector2(p.X - next.X, p.Y - next.Y);
        var a = d.X == 0 ? float.PositiveInfinity : MathF.Abs(d.Y / d.X);
        var right = d.X < 0;
        if (d.Y > 0 && a > Shallow)
        {
            if (a > Steep) Face(MoveType.Down, false);
            else Face(MoveType.Side_Down, right);
        }
        else if (a > Steep) Face(MoveType.Up, false);
        else if (a > Shallow) Face(MoveType.Side_Up, right);
        else Face(MoveType.Side, right);
    }

    // Walking straight up or down also unmirrors, unlike a scripted turn.
    private void Face(MoveType dir, bool right)
    {
        moveType.Value = (int)dir;
        facingRight.Value = right;
    }
}
