using System.Numerics;

/// <summary>An entity timer: announces <see cref="EventMessage.EventType.TimerFinish"/> each time it runs out.</summary>
public struct TimerDataCpn
{
    /// <summary>Seconds; 0 or less switches the timer off.</summary>
    public float durationBase;
    /// <summary>Lowest and highest factor on the base duration, drawn anew for every run.</summary>
    public Vector2 durationRange;
    public bool autoReset;
    public float currentDuration;
    /// <summary>This run's drawn duration; 0 or less until drawn.</summary>
    public float targetDuration;
    /// <summary>The last advance ran the timer out; a one-shot timer stays so.</summary>
    public bool finished;
}

/// <summary>Gives the holder's entity a timer; it runs from the frame after the holder's set-up.</summary>
public sealed class TimerEntity : SceneObjectEntityComponent
{
    /// <summary>Base duration in seconds.</summary>
    public float targetDuration;
    public Vector2 durationRange = new(1, 1);
    /// <summary>Start over after each run-out.</summary>
    public bool autoReset;

    protected override void Init() => Manager!.Add(Entity, new TimerDataCpn
    {
        durationBase = targetDuration,
        durationRange = durationRange,
        autoReset = autoReset,
    });
}

/// <summary>
/// Advances every entity timer once per frame by the frame's game time and announces each run-out. A repeating
/// timer runs out at most once per frame, its overshoot carried into the next run.
/// </summary>
public sealed class TimerSystem : EcsSystem
{
    /// <summary>The per-frame pass over the timers, with the frame's time and its own random draw.</summary>
    public struct TimerJob : IEntityJob<TimerDataCpn>
    {
        public float deltaTime;
        /// <summary>State of the job's own generator, seeded afresh each frame.</summary>
        public uint random;
        public List<Entity> finished;

        public void Execute(Entity entity, int sortKey, ref TimerDataCpn t)
        {
            if (t.durationBase <= 0) return;
            if (t.targetDuration <= 0) t.targetDuration = Draw(ref t);
            if (t.autoReset) t.finished = false;
            else if (t.finished) return;
            t.currentDuration += deltaTime;
            if (t.currentDuration < t.targetDuration) return;
            t.finished = true;
            t.currentDuration = t.autoReset ? t.currentDuration - t.targetDuration : 0;
            t.targetDuration = Draw(ref t);
            finished.Add(entity);
        }

        private float Draw(ref TimerDataCpn t)
        {
            var low = t.durationRange.X;
            var high = t.durationRange.Y;
            return t.durationBase * (low + (high - low) * NextUnit());
        }

        /// <summary>Uniform in [0, 1); a small generator keeps the pass free of allocation.</summary>
        private float NextUnit()
        {
            var x = random;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            random = x;
            return (x >> 8) * (1f / (1 << 24));
        }
    }

    private EntityQuery _timers = null!;
    private readonly List<Entity> _finished = new();

    protected override void OnCreate() => _timers = Store.Query().With<TimerDataCpn>().With<NameCpn>();

    protected override void OnUpdate()
    {
        if (_timers.IsEmpty) return;
        var job = new TimerJob
        {
            deltaTime = World.DeltaTime,
            // Never 0: the generator would stay there.
            random = (uint)Rng.RangeInt(1, int.MaxValue),
            finished = _finished,
        };
        _timers.Run<TimerJob, TimerDataCpn>(ref job);
        if (_finished.Count == 0) return;
        // Announced after the pass, on the main thread: a subscriber may change entities, which a pass forbids.
        for (var i = 0; i < _finished.Count; i++)
        {
            var e = _finished[i];
            if (!Store.Exists(e)) continue;
            MessageBus.Publish(new EventMessage(EventMessage.EventType.TimerFinish, Store.Get<NameCpn>(e).ToString()) { senderEntity = e });
        }
        _finished.Clear();
    }
}
