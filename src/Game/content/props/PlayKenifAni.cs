using System.Numerics;

/// <summary>
/// The knife show: the knife chops three times at each of three cut positions, moving on between them, chops once
/// more, then hides and completes <see cref="node"/>. It plays once, when the component starts, for 4.1 s.
/// </summary>
public sealed class PlayKenifAni : Component
{
    public const float TurnSeconds = 0.2f;
    public const float MoveSeconds = 0.3f;
    public const float RaisedAngle = 100f;
    public const float CutAngle = 133f;
    public const int Cuts = 3;

    /// <summary>The knife.</summary>
    public Transform? tf;
    /// <summary>The three cut positions.</summary>
    public List<Transform?> pos = new();
    public NodeController? node;

    private Sequence? _show;

    /// <summary>The whole show in seconds.</summary>
    public static float ShowSeconds => (Cuts + 1) * 4 * TurnSeconds + Cuts * MoveSeconds;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        if (tf == null) faults.Add($"{nameof(tf)} (the knife) is empty");
        if (pos.Count < Cuts) faults.Add($"{nameof(pos)} has {pos.Count} cut positions for {Cuts}");
        for (var i = 0; i < Math.Min(Cuts, pos.Count); i++)
            if (pos[i] == null) faults.Add($"{nameof(pos)}[{i}] is empty");
        if (faults.Report("it stays still")) return;

        var knife = tf!;
        knife.Owner.SetActive(true);
        var show = _show = Tweens.Sequence();
        var start = knife.LocalRotationZ;
        for (var k = 0; k <= Cuts; k++)
        {
            // Chop: up, back to where the chop began, up again; then the cut.
            show.Append(Turn(knife, RaisedAngle)).Append(Turn(knife, start)).Append(Turn(knife, RaisedAngle)).Append(Turn(knife, CutAngle));
            if (k == Cuts) break;
            show.Append(Tweens.Move(knife, pos[k]!.Position, MoveSeconds));
            start = CutAngle;
        }
        show.AppendCallback(() =>
        {
            if (knife.Owner.IsAlive) knife.Owner.SetActive(false);
            node?.CheckCompletion();
        });
    }

    // A local turn the short way, read from where the knife stands when the turn begins.
    private static Tween Turn(Transform t, float to) =>
        Tweens.Float(() => to + Delta(to, t.LocalRotationZ), v => t.LocalRotationZ = v, to, TurnSeconds, t.Owner);

    private static float Delta(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    protected override void OnDestroyed() => _show?.Kill();
}
