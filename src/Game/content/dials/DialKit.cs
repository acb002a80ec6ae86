using System.Numerics;

/// <summary>What the wheels and dials share: exact turns, tweens that end with their lock, and the wheels' hint roll.</summary>
internal static class DialKit
{
    /// <summary>Seconds between the steps of a wheel's hint roll; longer than a roll, so each step finds the gate open.</summary>
    public const float RollStepSeconds = 0.4f;

    /// <summary>The signed turn from one angle to another the short way, in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// Turns a local z angle to <paramref name="end"/>, the short way or by the literal difference. The end angle
    /// is set outright when the turn completes, so a lock comparing angles finds exactly what it asked for.
    /// </summary>
    public static Tween TurnLocal(Transform t, float end, float seconds, bool shortest, Action done)
    {
        var from = t.LocalRotationZ;
        var to = shortest ? from + DeltaAngle(from, end) : end;
        return Tweens.Float(() => from, v => t.LocalRotationZ = v, to, seconds, t.Owner).OnComplete(() =>
        {
            t.LocalRotationZ = end;
            done();
        });
    }

    /// <summary>The image's own height, in its parent's units; 0 without a rect.</summary>
    public static float Height(Image image) => image.Rect?.Rect.Height ?? 0f;

    public static Vector3 WithY(Vector3 v, float y) => new(v.X, y, v.Z);

    /// <summary>
    /// The wheels' hint: shows the mask, then rolls the wheel and waits 0.4 s until it shows its answer (at most
    /// twice round the wheel), holding the hint button meanwhile. The mask hides and the button comes back when the
    /// roll ends, also when the lock is destroyed first.
    /// </summary>
    public static void Roll(Component owner, Image? mask, int symbols, Func<bool> done, Action roll, Action ended)
    {
        var overlay = LevelSubRootScript.Instance;
        var hold = overlay is { IsAlive: true } ? overlay.HoldTipButton() : null;
        mask?.Owner.SetActive(true);
        Routine.Run(owner, async ct =>
        {
            try
            {
                // A wheel needs fewer rolls than it has symbols; the bound only ends a roll whose wheel no longer
                // turns (its images gone), which would otherwise keep the mask and the button for good.
                for (var step = 0; step <= 2 * symbols && !done(); step++)
                {
                    roll();
                    await GameTime.DelayAsync(RollStepSeconds, ct);
                }
            }
            finally
            {
                if (mask is { IsAlive: true }) mask.Owner.SetActive(false);
                hold?.Dispose();
                ended();
            }
        });
    }
}

/// <summary>The tweens a lock has running, killed with it so no completion reaches a destroyed lock.</summary>
internal sealed class LockTweens
{
    private readonly List<Tween> _running = new();

    public Tween Add(Tween t)
    {
        _running.RemoveAll(static x => !x.IsActive);
        _running.Add(t);
        return t;
    }

    public void KillAll()
    {
        foreach (var t in _running) t.Kill();
        _running.Clear();
    }
}
