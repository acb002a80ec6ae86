using R3;

namespace Roomlight.Engine;

/// <summary>
/// Receives the trigger pairs of any collider on its object; <paramref name="other"/> is the collider on the other
/// object. Enter and stay reach enabled handlers; exit reaches every handler that is not destroyed, so one that was
/// disabled or deactivated while inside still hears that the pair ended.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider2D other) { }
    void OnTriggerStay(Collider2D other) { }
    void OnTriggerExit(Collider2D other) { }
}

/// <summary>
/// Trigger pairs of one collider as streams of the other collider. Each stream completes when the collider (or its
/// object) is destroyed; asking for the streams of a missing or destroyed collider gives an empty stream.
/// </summary>
public static class Triggers
{
    public static Observable<Collider2D> Entered(Collider2D? collider) => Stream(collider, 0);
    public static Observable<Collider2D> Stayed(Collider2D? collider) => Stream(collider, 1);
    public static Observable<Collider2D> Exited(Collider2D? collider) => Stream(collider, 2);

    /// <summary>Only pairs whose other collider's object carries the tag.</summary>
    public static Observable<Collider2D> Entered(Collider2D? collider, string tag) => Entered(collider).Where(tag, static (o, t) => o.Owner.Tag == t);
    public static Observable<Collider2D> Stayed(Collider2D? collider, string tag) => Stayed(collider).Where(tag, static (o, t) => o.Owner.Tag == t);
    public static Observable<Collider2D> Exited(Collider2D? collider, string tag) => Exited(collider).Where(tag, static (o, t) => o.Owner.Tag == t);

    private static Observable<Collider2D> Stream(Collider2D? c, int kind)
    {
        if (c == null || !c.IsAlive) return Observable.Empty<Collider2D>();
        var s = c.Streams ??= new TriggerStreams();
        return kind switch
        {
            0 => s.Entered ??= new Subject<Collider2D>(),
            1 => s.Stayed ??= new Subject<Collider2D>(),
            _ => s.Exited ??= new Subject<Collider2D>(),
        };
    }
}

/// <summary>
/// Phase 9: trigger pairs. The step runs once per frame, after the component updates; the frame loop targets 60 fps,
/// so that is the physics rate, and "stay" means once per frame. A pair is two enabled colliders on different active
/// objects, at least one a trigger, sharing a layer bit, whose shapes overlap.
/// Exits come first in a step, then enters and stays. A collider disabled, deactivated or destroyed during a frame
/// ends its pairs at the next step, not inside the call that removed it. A destroyed object hears nothing (its
/// collider's streams have completed); the other side's exit passes the destroyed collider, whose object's name and
/// tag can still be read.
/// </summary>
internal static partial class PhysicsRuntime
{
    private enum TriggerKind : byte { Enter, Stay, Exit }

    private struct Pair
    {
        public Collider2D A, B;
        public int Stamp;
    }

    private readonly record struct TriggerEvent(TriggerKind Kind, Collider2D A, Collider2D B);

    // Active colliders sorted by the left edge of their bounds, kept from step to step so the sort is nearly free.
    private static Collider2D[] _sweep = new Collider2D[64];
    private static int _sweepCount;

    private static Pair[] _pairs = new Pair[64];
    private static int _pairCount;
    private static readonly Dictionary<ulong, int> PairIndex = new(64);

    private static readonly List<TriggerEvent> Events = new(64);
    private static readonly List<TriggerEvent> Exits = new(16);
    private static int _stamp;
    private static bool _stepping;

    internal static void Step()
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            _stamp++;
            GatherActive();
            SortSweep();
            FindPairs();
            EndStalePairs();
            Dispatch();
        }
        finally
        {
            Events.Clear();
            Exits.Clear();
            _stepping = false;
        }
    }

    private static void GatherActive()
    {
        var all = Colliders;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            c.SyncWorld();
            if (c.WorldCount == 0) continue;
            c.SweepStamp = _stamp;
            if (c.InSweep) continue;
            c.InSweep = true;
            if (_sweepCount == _sweep.Length) Array.Resize(ref _sweep, _sweepCount * 2);
            _sweep[_sweepCount++] = c;
        }
        var kept = 0;
        for (var i = 0; i < _sweepCount; i++)
        {
            var c = _sweep[i];
            if (c.SweepStamp == _stamp) _sweep[kept++] = c;
            else c.InSweep = false;
        }
        Array.Clear(_sweep, kept, _sweepCount - kept);
        _sweepCount = kept;
    }

    private static void SortSweep()
    {
        for (var i = 1; i < _sweepCount; i++)
        {
            var c = _sweep[i];
            var j = i - 1;
            while (j >= 0 && _sweep[j].MinX > c.MinX)
            {
                _sweep[j + 1] = _sweep[j];
                j--;
            }
            _sweep[j + 1] = c;
        }
    }

    private static void FindPairs()
    {
        for (var i = 0; i < _sweepCount; i++)
        {
            var a = _sweep[i];
            for (var j = i + 1; j < _sweepCount; j++)
            {
                var b = _sweep[j];
                if (b.MinX > a.MaxX) break;
                if (b.MinY > a.MaxY || b.MaxY < a.MinY) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if ((a.Layers & b.Layers) == 0 || ReferenceEquals(a.Owner, b.Owner)) continue;
                if (ShapeMath.Overlaps(a, b)) Touch(a, b);
            }
        }
    }

    private static ulong Key(Collider2D a, Collider2D b) => ((ulong)(uint)a.PhysicsId << 32) | (uint)b.PhysicsId;

    private static void Touch(Collider2D a, Collider2D b)
    {
        if (a.PhysicsId > b.PhysicsId) (a, b) = (b, a);
        var key = Key(a, b);
        if (PairIndex.TryGetValue(key, out var idx))
        {
            _pairs[idx].Stamp = _stamp;
            Events.Add(new TriggerEvent(TriggerKind.Stay, a, b));
            return;
        }
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairCount * 2);
        _pairs[_pairCount] = new Pair { A = a, B = b, Stamp = _stamp };
        PairIndex[key] = _pairCount++;
        Events.Add(new TriggerEvent(TriggerKind.Enter, a, b));
    }

    /// <summary>Pairs not touched this step have ended.</summary>
    private static void EndStalePairs()
    {
        var i = 0;
        while (i < _pairCount)
        {
            ref var p = ref _pairs[i];
            if (p.Stamp == _stamp) { i++; continue; }
            Exits.Add(new TriggerEvent(TriggerKind.Exit, p.A, p.B));
            PairIndex.Remove(Key(p.A, p.B));
            var last = --_pairCount;
            if (i != last)
            {
                _pairs[i] = _pairs[last];
                PairIndex[Key(_pairs[i].A, _pairs[i].B)] = i;
            }
            _pairs[last] = default;
        }
    }

    private static void Dispatch()
    {
        for (var i = 0; i < Exits.Count; i++)
        {
            var e = Exits[i];
            Deliver(e.Kind, e.A, e.B);
            Deliver(e.Kind, e.B, e.A);
        }
        for (var i = 0; i < Events.Count; i++)
        {
            var e = Events[i];
            Deliver(e.Kind, e.A, e.B);
            Deliver(e.Kind, e.B, e.A);
        }
    }

    private static void Deliver(TriggerKind kind, Collider2D self, Collider2D other)
    {
        if (self.Owner == null || !self.Owner.IsAlive) return;
        var comps = self.Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ITriggerHandler h || c.Destroyed) continue;
            if (kind != TriggerKind.Exit && !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: h.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Error($"{self.Owner.Path}: {c.GetType().Name} failed handling trigger {kind}", ex); }
        }
        var s = self.Streams;
        if (s == null) return;
        var subject = kind switch { TriggerKind.Enter => s.Entered, TriggerKind.Stay => s.Stayed, _ => s.Exited };
        if (subject == null) return;
        try { subject.OnNext(other); }
        catch (Exception ex) { Log.Error($"{self.Owner.Path}: trigger {kind} subscriber failed", ex); }
    }

    private static void ResetTriggers()
    {
        for (var i = 0; i < _sweepCount; i++) _sweep[i].InSweep = false;
        Array.Clear(_sweep, 0, _sweepCount);
        _sweepCount = 0;
        Array.Clear(_pairs, 0, _pairCount);
        _pairCount = 0;
        PairIndex.Clear();
        Events.Clear();
        Exits.Clear();
        _stamp = 0;
        _stepping = false;
    }
}
