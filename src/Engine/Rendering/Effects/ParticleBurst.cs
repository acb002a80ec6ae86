using System.Numerics;

namespace Engine;

/// <summary>A drawable that takes its own place in the sort order, like a sprite.</summary>
internal interface ISortedDrawable
{
    int LayerIndex { get; }
    int Order { get; }
    void Emit(RenderList list, in Matrix3x2 worldToScreen);
}

/// <summary>
/// Simple particles in world space, simulated in game time. A burst sends <see cref="Count"/> particles out of the
/// object's position at once, in random directions; with <see cref="Loop"/> it instead emits that many per longest
/// lifetime, evenly, for as long as it plays, so a moving emitter leaves a trail. Each particle falls by
/// <see cref="Gravity"/> and fades out over its lifetime. Drawn as one unit at (<see cref="LayerName"/>, <see cref="Order"/>).
/// </summary>
public sealed class ParticleBurst : Component, ISortedDrawable
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    private LayerRef _layer = new(SortingLayers.Default);
    private Particle[] _particles = new Particle[16];
    private int _alive;
    private bool _playing;
    private float _emitDebt;
    private Rng? _rng;

    public int Count = 20;
    /// <summary>Seconds a particle lives, drawn from [x, y].</summary>
    public Vector2 LifetimeRange = new(0.6f, 1f);
    /// <summary>Starting speed in world units per second, drawn from [x, y].</summary>
    public Vector2 SpeedRange = new(1f, 3f);
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity;
    public Color StartColor = Color.White;
    /// <summary>Width and height of a particle in world units.</summary>
    public float StartSize = 0.15f;
    /// <summary>The particle's picture; a plain square when unset.</summary>
    public Sprite? Sprite;
    public bool Loop;
    /// <summary>Restarts whenever the component becomes enabled on an active object (an object shown shows its burst).</summary>
    public bool PlayOnEnable;
    /// <summary>Non-zero makes every play draw the same random numbers.</summary>
    public int Seed;

    public string LayerName { get => _layer.Name; set => _layer.Name = value; }
    public int Order { get; set; }

    int ISortedDrawable.LayerIndex => _layer.Index;

    /// <summary>The longest lifetime; setting it makes every particle live exactly that long.</summary>
    public float StartLifetime
    {
        get => LifetimeRange.Y;
        set => LifetimeRange = new Vector2(value, value);
    }

    /// <summary>Emitting, or a burst's particles still alive.</summary>
    public bool IsPlaying => _playing && (Loop || _alive > 0);

    public int AliveCount => _alive;

    /// <summary>Starts emitting; a one-shot burst sends all its particles now. Particles already out go on.</summary>
    public void Play()
    {
        if (Seed != 0) (_rng ??= new Rng(Seed)).Reseed(Seed);
        _playing = true;
        _emitDebt = 0f;
        if (!Loop) Emit(Count);
    }

    /// <summary>Stops emitting; particles already out live out their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _alive = 0;

    public void Restart()
    {
        Clear();
        Play();
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Restart();
    }

    protected internal override void OnDisabled()
    {
        _playing = false;
        _alive = 0;
    }

    protected internal override void OnUpdate()
    {
        var dt = Time.Delta;
        if (dt <= 0f) return;
        var g = new Vector2(0f, -Gravity * dt);
        for (var i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_playing && Loop && Count > 0)
        {
            var period = Math.Max(LifetimeRange.Y, 1e-3f);
            _emitDebt += dt * Count / period;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Emit(n);
        }
        else if (_playing && !Loop && _alive == 0)
        {
            _playing = false;
        }
    }

    private void Emit(int n)
    {
        if (n <= 0) return;
        var rng = _rng != null && Seed != 0 ? _rng : Rng.Shared;
        var origin = Transform.Position;
        float lo = Math.Min(LifetimeRange.X, LifetimeRange.Y), hi = Math.Max(LifetimeRange.X, LifetimeRange.Y);
        float slo = Math.Min(SpeedRange.X, SpeedRange.Y), shi = Math.Max(SpeedRange.X, SpeedRange.Y);
        for (var k = 0; k < n; k++)
        {
            if (_alive == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            var angle = rng.Range(0f, MathF.Tau);
            var speed = rng.Range(slo, shi);
            var life = rng.Range(lo, hi);
            if (life <= 0f) continue;
            _particles[_alive++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = life,
            };
        }
    }

    void ISortedDrawable.Emit(RenderList list, in Matrix3x2 worldToScreen)
    {
        if (_alive == 0 || StartColor.A <= 0f || StartSize <= 0f) return;
        var s = Sprite;
        var tex = s?.Texture ?? Texture.White;
        Vector2 uvTl = Vector2.Zero, uvBr = Vector2.One;
        if (s != null) Geometry.SpriteUv(s, out uvTl, out uvBr);
        var uvTr = new Vector2(uvBr.X, uvTl.Y);
        var uvBl = new Vector2(uvTl.X, uvBr.Y);
        var half = StartSize * 0.5f;
        var verts = list.ReserveTriangles(tex, null, _alive * 6);
        for (var i = 0; i < _alive; i++)
        {
            ref readonly var p = ref _particles[i];
            var c = (StartColor with { A = StartColor.A * (1f - p.Age / p.Life) }).To32();
            var tl = Vector2.Transform(p.Position + new Vector2(-half, half), worldToScreen);
            var tr = Vector2.Transform(p.Position + new Vector2(half, half), worldToScreen);
            var br = Vector2.Transform(p.Position + new Vector2(half, -half), worldToScreen);
            var bl = Vector2.Transform(p.Position + new Vector2(-half, -half), worldToScreen);
            var v = i * 6;
            verts[v] = new RenderVertex(tl, uvTl, c);
            verts[v + 1] = new RenderVertex(bl, uvBl, c);
            verts[v + 2] = new RenderVertex(br, uvBr, c);
            verts[v + 3] = new RenderVertex(tl, uvTl, c);
            verts[v + 4] = new RenderVertex(br, uvBr, c);
            verts[v + 5] = new RenderVertex(tr, uvTr, c);
        }
    }
}
