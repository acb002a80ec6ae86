namespace Engine;

/// <summary>Keeps the top-level tweens and advances them in the tween phase. Children are driven by their sequence.</summary>
internal static partial class TweenRuntime
{
    private sealed class State
    {
        public readonly List<Tween> Active = new(256);
    }

    private static List<Tween> Active => EngineContext.Of<State>().Active;

    internal static int Count => Active.Count;

    internal static void Register(Tween t) => Active.Add(t);

    internal static void Advance()
    {
        var list = Active;
        // Tweens created by callbacks during this pass wait for the next frame.
        var n = list.Count;
        var gameDelta = Time.Delta;
        var realDelta = Time.RealDelta;
        for (var i = 0; i < n; i++)
        {
            var t = list[i];
            if (t.Killed || t.Parent != null) continue;
            try { t.Tick(t.UsesRealTime ? realDelta : gameDelta); }
            catch (Exception e)
            {
                Log.Error($"{t.Describe()}: tween failed and was killed", e);
                t.KillNow();
            }
        }
        Compact(list);
    }

    private static void Compact(List<Tween> list)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Killed || t.Parent != null) continue;
            list[w++] = t;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Kills, without completing, every tween that writes to the object, also inside sequences.</summary>
    internal static void OnObjectDestroyed(SceneObject o)
    {
        var list = Active;
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (t.Killed || t.Parent != null) continue;
            if (t.Target == o) t.KillNow();
            else if (t is Sequence s) s.KillChildren(o);
        }
    }

    /// <summary>Applies an operation to the top-level tweens that match a target or an id; returns how many.</summary>
    internal static int ForEach(SceneObject? target, string? id, TweenOp op, bool complete = false)
    {
        if (target == null && string.IsNullOrEmpty(id)) return 0;
        var list = Active;
        var n = list.Count;
        var count = 0;
        for (var i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (t.Killed || t.Parent != null) continue;
            var match = target != null ? t.Target == target : t.IdText == id;
            if (!match)
            {
                if (op == TweenOp.Kill && target != null && t is Sequence s) count += s.KillChildren(target);
                continue;
            }
            count++;
            switch (op)
            {
                case TweenOp.Kill: t.Kill(complete); break;
                case TweenOp.Pause: t.Pause(); break;
                case TweenOp.Resume: t.Play(); break;
                case TweenOp.Complete: t.Complete(); break;
            }
        }
        return count;
    }

    internal enum TweenOp { Kill, Pause, Resume, Complete }
}
