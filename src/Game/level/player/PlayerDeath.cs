using System.Numerics;

/// <summary>Kills the player: a death animation where the player stood, the player hidden, a node checked after.</summary>
public sealed class PlayerDieAction : NodeCompleteAction
{
    public Template? PlayerAnimTemplate;
    public NodeController? finishNode;
    public float SoundDelyTime;

    public override void OnComplete()
    {
        var root = LevelRootScript.Instance;
        var finish = finishNode;
        Action after = finish == null ? static () => { } : () => { if (finish.IsAlive) finish.CheckCompletion(); };
        if (PlayerAnimTemplate == null)
        {
            // Without the animation the level would wait for a finish node that is never checked.
            Log.Error($"{Owner.Path}: {nameof(PlayerDieAction)} has no PlayerAnimTemplate; the finish node is checked at once");
            root?.HidePlayer();
            after();
            FinishActing = true;
            return;
        }
        var anim = Templates.Instantiate(PlayerAnimTemplate, Owner);
        anim.Transform.Position = root?.PlayerPosition ?? Transform.Position;
        anim.Transform.LocalScale = Vector3.One;
        anim.Transform.LocalRotationZ = 0f;
        var controller = anim.Get<PlayerDieAnimController>();
        if (controller != null) controller.ShowPlayerAnimAsync(SoundDelyTime, after);
        else
        {
            Log.Error($"{anim.Path}: the death animation has no {nameof(PlayerDieAnimController)}; the finish node is checked at once");
            after();
        }
        root?.HidePlayer();
        FinishActing = true;
    }
}

/// <summary>Plays a death animation's tweens and clip, its sound after a delay, and reports when the longest has ended.</summary>
public sealed class PlayerDieAnimController : Component
{
    public SoundClip? PlayerDieAudio;

    public void ShowPlayerAnimAsync(float soundDely, Action? doAfterAnim)
    {
        if (soundDely > 0f)
        {
            var clip = PlayerDieAudio;
            Scheduler.AfterGameTime(soundDely, () => SoundManager.PlayerEffectSound(clip, false)).AddTo(this);
        }
        var length = 0f;
        foreach (var tween in TweenComponent.FindAll(Owner))
        {
            // An endlessly looping tween counts one round: the death must end for the level to go on.
            var rounds = Math.Max(1, tween.Loops);
            length = MathF.Max(length, tween.Delay + tween.Duration * rounds);
            tween.Play();
        }
        var clips = Get<ClipPlayer>();
        if (clips != null && clips.Play() && clips.Current is { } state) length = MathF.Max(length, state.Length);
        if (doAfterAnim == null) return;
        // Tied to this object: an animation destroyed early reports nothing.
        Scheduler.AfterGameTime(length, doAfterAnim).AddTo(this);
    }
}
