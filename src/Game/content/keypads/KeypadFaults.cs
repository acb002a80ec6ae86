/// <summary>
/// Authoring faults of a keypad or sequence puzzle, gathered while it sets itself up and logged as one error that
/// names the object and the fields; the puzzle goes on without the faulty inputs.
/// </summary>
internal sealed class KeypadFaults(Component owner)
{
    private readonly List<string> _faults = new();

    public void Add(string fault) => _faults.Add(fault);

    public void Log(string consequence)
    {
        if (_faults.Count == 0) return;
        Engine.Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): {string.Join("; ", _faults)}; {consequence}");
    }

    /// <summary>Play a puzzle's effect clip; a puzzle without one is silent.</summary>
    public static void Play(SoundClip? clip)
    {
        if (clip != null) SoundManager.PlayerEffectSound(clip, false);
    }

    /// <summary>A saved value the puzzle cannot stand on: named by its key, kept in the store until the player acts.</summary>
    public static void OutOfRange(Component owner, string key, string what) =>
        Engine.Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): saved \"{key}\" {what}; starting from the default, the stored value kept until the next move");
}
