using R3;

namespace Engine;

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

    internal static void Step()
    {
        var s = S;
        if (s.Stepping) return;
        s.Stepping = true;
        try
        {
            s.Stamp++;
            GatherActive(s);
            SortSweep(s);
            FindPairs(s);
            EndStalePairs(s);
            Dispatch(s);
        }
        finally
        {
            s.Events.Clear();
            s.Exits.Clear();
            s.Stepping = false;
        }
    }

    private static void GatherActive(State s)
    {
        var all = Colliders;
        var stamp = s.Stamp;
        var sweep = s.Sweep;
        var count = s.SweepCount;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            c.SyncWorld();
            if (c.WorldCount == 0) continue;
            c.SweepStamp = stamp;
            if (c.InSweep) continue;
            c.InSweep = true;
            if (count == sweep.Length)
            {
                Array.Resize(ref s.Sweep, count * 2);
                sweep = s.Sweep;
            }
            sweep[count++] = c;
        }
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = sweep[i];
            if (c.SweepStamp == stamp) sweep[kept++] = c;
            else c.InSweep = false;
        }
        Array.Clear(sweep, kept, count - kept);
        s.SweepCount = kept;
    }

    private static void SortSweep(State s)
    {
        var sweep = s.Sweep;
        var count = s.SweepCount;
        for (var i = 1; i < count; i++)
        {
            var c = sweep[i];
            var j = i - 1;
            while (j >= 0 && sweep[j].MinX > c.MinX)
            {
                sweep[j + 1] = sweep[j];
                j--;
            }
            sweep[j + 1] = c;
        }
    }

    private static void FindPairs(State s)
    {
        var sweep = s.Sweep;
        var count = s.SweepCount;
        for (var i = 0; i < count; i++)
        {
            var a = sweep[i];
            for (var j = i + 1; j < count; j++)
            {
                var b = sweep[j];
                if (b.MinX > a.MaxX) break;
                if (b.MinY > a.MaxY || b.MaxY < a.MinY) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if ((a.Layers & b.Layers) == 0 || ReferenceEquals(a.Owner, b.Owner)) continue;
                if (ShapeMath.Overlaps(a, b)) Touch(s, a, b);
            }
        }
    }

    private static ulong Key(Collider2D a, Collider2D b) => ((ulong)(uint)a.PhysicsId << 32) | (uint)b.PhysicsId;

    private static void Touch(State s, Collider2D a, Collider2D b)
    {
        if (a.PhysicsId > b.PhysicsId) (a, b) = (b, a);
        var key = Key(a, b);
        if (s.PairIndex.TryGetValue(key, out var idx))
        {
            s.Pairs[idx].Stamp = s.Stamp;
            s.Events.Add(new TriggerEvent(TriggerKind.Stay, a, b));
            return;
        }
        if (s.PairCount == s.Pairs.Length) Array.Resize(ref s.Pairs, s.PairCount * 2);
        s.Pairs[s.PairCount] = new Pair { A = a, B = b, Stamp = s.Stamp };
        s.PairIndex[key] = s.PairCount++;
        s.Events.Add(new TriggerEvent(TriggerKind.Enter, a, b));
    }

    /// <summary>Pairs not touched this step have ended.</summary>
    private static void EndStalePairs(State s)
    {
        var pairs = s.Pairs;
        var i = 0;
        while (i < s.PairCount)
        {
            ref var p = ref pairs[i];
            if (p.Stamp == s.Stamp) { i++; continue; }
            s.Exits.Add(new TriggerEvent(TriggerKind.Exit, p.A, p.B));
            s.PairIndex.Remove(Key(p.A, p.B));
            var last = --s.PairCount;
            if (i != last)
            {
                pairs[i] = pairs[last];
                s.PairIndex[Key(pairs[i].A, pairs[i].B)] = i;
            }
            pairs[last] = default;
        }
    }

    private static void Dispatch(State s)
    {
        var exits = s.Exits;
        for (var i = 0; i < exits.Count; i++)
        {
            var e = exits[i];
            Deliver(e.Kind, e.A, e.B);
            Deliver(e.Kind, e.B, e.A);
        }
        var events = s.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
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
}
