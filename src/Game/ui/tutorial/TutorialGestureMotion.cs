using System.Numerics;

/// <summary>
/// Moves a gesture's figure over and over: a tap presses in and lifts, a drag slides from its start along
/// <see cref="travel"/> and starts again, so the player sees which way to move the finger.
/// </summary>
public sealed class TutorialGestureMotion : Component
{
    public Transform? figure;
    /// <summary>Local offset of a drag's end; zero for a tap.</summary>
    public Vector2 travel;
    public float period = 1.2f;
    /// <summary>How far a tap presses in, in local units.</summary>
    public float press = 0.15f;

    private float _t;

    protected override void OnUpdate()
    {
        if (figure == null || period <= 0f) return;
        _t = (_t + Time.Delta / period) % 1f;
        Vector2 at;
        float scale;
        if (travel == Vector2.Zero)
        {
            var dip = MathF.Max(0f, MathF.Sin(_t * MathF.Tau));
            at = new Vector2(press * dip, -press * dip);
            scale = 1f - 0.12f * dip;
        }
        else
        {
            // Held still a moment at each end, so the start and the goal read clearly.
            var move = Math.Clamp((_t - 0.15f) / 0.6f, 0f, 1f);
            move = move * move * (3f - 2f * move);
            at = travel * move;
            scale = _t < 0.1f || _t > 0.85f ? 1f : 0.9f;
        }
        figure.LocalPosition = new Vector3(at, 0f);
        figure.LocalScale = new Vector3(scale, scale, 1f);
    }
}
