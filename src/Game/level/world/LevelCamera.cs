using System.Numerics;
using R3;

/// <summary>
/// A large level's camera: it starts on the player, follows the player's walks with a tween, jumps with the
/// player through a door, and goes back where the run's first world root found it when the world is disabled or
/// goes. A level that is not large leaves the camera alone.
/// </summary>
internal sealed class LevelCamera(LevelRootScript world)
{
    /// <summary>The follow tween running now, if any.</summary>
    public Tween? Tween;

    private long _ignoreUntilFrame = -1;
    private bool _following;

    /// <summary>The camera's place when the first world root of the run was made; the camera goes back there.</summary>
    public static void RememberStart() => LevelRootScript.camPos ??= Camera.Main?.Transform.Position;

    /// <summary>Following begins a frame after the world is built, once the player stands.</summary>
    public void FollowFromNextFrame() =>
        Observable.TimerFrame(1).Subscribe(this, static (_, c) => c._following = true).AddTo(world);

    public void MoveOntoPlayer()
    {
        var cam = Camera.Main;
        if (cam == null || world.mask == null) return;
        var d = world.PlayerPosition - world.mask.Position;
        cam.Transform.Position += new Vector3(d.X, d.Y, 0f);
    }

    public void Stop()
    {
        Tween?.Kill();
        Tween = null;
    }

    /// <summary>Once a frame: a walking player more than a unit from the focus gets the camera tweened onto them.</summary>
    public void Follow()
    {
        if (!_following || Time.FrameCount <= _ignoreUntilFrame) return;
        var cam = Camera.Main;
        var mask = world.mask;
        if (cam == null || mask == null || world._playerMovementController is not { IsAlive: true } pmc) return;
        if (pmc._agent is not { HasPath: true }) return;
        var d = world.PlayerPosition - mask.Position;
        var dist = new Vector2(d.X, d.Y).Length();
        if (dist <= 1f) return;
        Stop();
        var speed = StatsManager.FastMovement ? 1.5f : 1f;
        var target = cam.Transform.Position + new Vector3(d.X, d.Y, 0f);
        Tween = Tweens.Move(cam.Transform, target, dist / speed);
        _ignoreUntilFrame = Time.FrameCount + 1;
    }

    public void EndFollowing() => _following = false;

    public void PutBack()
    {
        if (!world.IsLarge) return;
        Stop();
        if (LevelRootScript.camPos is { } p && Camera.Main is { } cam) cam.Transform.Position = p;
    }
}
