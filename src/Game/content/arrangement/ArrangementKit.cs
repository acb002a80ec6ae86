using System.Numerics;

/// <summary>
/// What the arrangement and swap puzzles share: the hint button's decline and hold, and the tweens they have
/// running, which end with the puzzle.
/// </summary>
internal static class ArrangementKit
{
    /// <summary>The hint has nothing to put right: it is not charged and the button is back at once.</summary>
    public static void Decline()
    {
        if (LevelSubRootScript.Instance is { IsAlive: true } overlay) overlay.DeclineTip();
    }

    /// <summary>
    /// Keeps the hint button until a hint's step has played out; the hold ends at the first dispose, or when the
    /// puzzle is destroyed first, so a step cut off never leaves the button dead.
    /// </summary>
    public static IDisposable HoldButton(Component owner)
    {
        var hold = LevelSubRootScript.Instance is { IsAlive: true } overlay ? overlay.HoldTipButton() : null;
        var once = new Once(hold);
        once.Watch = owner.WhenDestroyed.Subscribe(once, static (_, o) => o.Dispose());
        return once;
    }

    private sealed class Once(IDisposable? inner) : IDisposable
    {
        private bool _done;
        public IDisposable? Watch;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            inner?.Dispose();
            Watch?.Dispose();
        }
    }

    public static void SetActive(SceneObject? o, bool on)
    {
        if (o is { IsAlive: true }) o.SetActive(on);
    }

    public static bool Shown(SceneObject? o) => o is { IsAlive: true, ActiveSelf: true };

    /// <summary>Makes a piece a child of its place, standing exactly on it.</summary>
    public static void Settle(Transform piece, Transform place)
    {
        if (!piece.Owner.IsAlive || !place.Owner.IsAlive) return;
        piece.SetParent(place, keepWorld: true);
        var local = piece.LocalPosition;
        piece.LocalPosition = new Vector3(0f, 0f, local.Z);
    }

    /// <summary>Distance in the plane between two world points.</summary>
    public static float PlaneDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
}

/// <summary>The tweens and timers a puzzle has running, ended with it so no completion reaches a destroyed puzzle.</summary>
internal sealed class PieceTweens
{
    private readonly List<Tween> _running = new();
    private readonly List<IDisposable> _timers = new();

    public Tween Add(Tween t)
    {
        _running.RemoveAll(static x => !x.IsActive);
        _running.Add(t);
        return t;
    }

    public void After(double seconds, Action action) => _timers.Add(Scheduler.AfterGameTime(seconds, action));

    public void KillAll()
    {
        foreach (var t in _running) t.Kill();
        _running.Clear();
        foreach (var d in _timers) d.Dispose();
        _timers.Clear();
    }
}
