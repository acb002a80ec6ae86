using System.Numerics;

/// <summary>
/// What the arrangement and swap puzzles share: their set-up fault report, the hint button's decline and hold, and
/// the tweens they have running, which end with the puzzle.
/// </summary>
internal static class ArrangementKit
{
    /// <summary>Collects a puzzle's authoring faults at set-up and logs them as one error naming the object and fields.</summary>
    public sealed class Faults(Component owner)
    {
        private readonly List<string> _items = new();

        public bool Any => _items.Count > 0;

        public void Add(string fault) => _items.Add(fault);

        /// <summary>A list that must hold <paramref name="needed"/> entries, none of them empty.</summary>
        public void Exactly<T>(string field, IReadOnlyList<T?>? list, int needed) where T : class
        {
            var count = list?.Count ?? 0;
            if (count != needed) _items.Add($"{field} has {count} entries, needs {needed}");
            Entries(field, list);
        }

        public void Entries<T>(string field, IReadOnlyList<T?>? list) where T : class
        {
            if (list == null) return;
            for (var i = 0; i < list.Count; i++)
                if (list[i] == null) _items.Add($"{field}[{i}] is empty");
        }

        public void Count(string field, int count, int needed)
        {
            if (count != needed) _items.Add($"{field} has {count} entries, needs {needed}");
        }

        public void Required(string field, object? value)
        {
            if (value == null) _items.Add($"{field} is empty");
        }

        public void Report(string consequence = "the puzzle goes on without them")
        {
            if (_items.Count == 0) return;
            Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): {string.Join("; ", _items)}; {consequence}");
        }
    }

    /// <summary>A saved value the puzzle cannot stand on: logged by key; the caller starts from its default and leaves the store alone.</summary>
    public static void BadSave(Component owner, string key, string value, string expected) =>
        Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): the saved \"{key}\" is {value}, not {expected}; "
            + "the puzzle starts from its default and the stored value is kept until the player acts");

    public static bool InRange<T>(IReadOnlyList<T>? list, int index) => list != null && index >= 0 && index < list.Count;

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
