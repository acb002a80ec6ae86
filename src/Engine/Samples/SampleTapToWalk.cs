using System.Numerics;

namespace Engine;

// Sample code for the showcase scene, not an engine feature.
/// <summary>
/// Walks a character to the tapped point of this object's collider: the walk animation while it moves (mirrored
/// when heading left), idle once it stops. Its sort order follows its height, so it passes behind furniture whose
/// order is set for the height of its base the same way.
/// </summary>
public sealed class SampleTapToWalk : Component, IClickHandler
{
    public NavAgent? Agent { get; set; }
    public SkeletonPlayer? Character { get; set; }
    public string WalkAnimation { get; set; } = "walk";
    public string IdleAnimation { get; set; } = "idle";
    /// <summary>Sort order at height 0; each world unit higher draws 100 orders further back.</summary>
    public int DepthOrigin { get; set; } = 1000;

    private Action<bool>? _onEnd;

    public void OnClick(PointerEvent e)
    {
        if (Agent == null) return;
        var p = e.Current.WorldPosition;
        Agent.WalkTo(new Vector2(p.X, p.Y), _onEnd ??= Ended);
        if (Agent.IsWalking) Character?.Play(WalkAnimation, true);
    }

    private void Ended(bool arrived)
    {
        // A walk cut short by the next tap ends here too; the tap then starts walking again.
        if (Character == null) return;
        Character.Play(IdleAnimation, true);
        Character.ScaleX = 1;
    }

    protected internal override void OnLateUpdate()
    {
        if (Agent == null || Character == null) return;
        var p = Agent.Transform.Position;
        if (Agent.HasPath)
        {
            var dx = Agent.NextCorner.X - p.X;
            if (MathF.Abs(dx) > 1e-3f) Character.ScaleX = dx < 0 ? -1 : 1;
        }
        Character.Order = DepthOrigin - (int)MathF.Round(p.Y * 100);
    }
}
