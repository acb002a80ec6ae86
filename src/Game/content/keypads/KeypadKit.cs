/// <summary>What the keypad and sequence puzzles share beyond the fault report.</summary>
internal static class KeypadKit
{
    /// <summary>Play a puzzle's effect clip; a puzzle without one is silent.</summary>
    public static void Play(SoundClip? clip)
    {
        if (clip != null) SoundManager.PlayerEffectSound(clip, false);
    }

    /// <summary>A saved value the puzzle cannot stand on: named by its key, kept in the store until the player acts.</summary>
    public static void OutOfRange(Component owner, string key, string what) =>
        Engine.Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): saved \"{key}\" {what}; starting from the default, the stored value kept until the next move");
}
