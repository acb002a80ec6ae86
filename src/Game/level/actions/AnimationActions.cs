using R3;

/// <summary>
/// Plays its clip player's default clip after a delay when enabled (or when asked), and again every
/// <see cref="duringtime"/> seconds while <see cref="loop"/> is set.
/// </summary>
public sealed class PlayAniMationAniLoop : Component
{
    public bool autoplay = true;
    public bool loop = true;
    /// <summary>Play at once, skipping <see cref="delaytime"/>.</summary>
    public bool immediately;
    /// <summary>Seconds of game time from one play to the next.</summary>
    public float duringtime;
    /// <summary>Seconds of game time before the first play.</summary>
    public float delaytime;
    public ClipPlayer? act;

    private IDisposable? _routine;

    protected override void OnEnabled()
    {
        if (autoplay) PlayAni();
    }

    protected override void OnDisabled() => Halt();

    protected override void OnDestroyed() => Halt();

    /// <summary>Starts the play routine over; one routine at a time.</summary>
    public void PlayAni()
    {
        _routine?.Dispose();
        _routine = null;
        if (immediately) PlayOnce();
        else _routine = Scheduler.AfterGameTime(delaytime, PlayOnce);
    }

    private void PlayOnce()
    {
        _routine = null;
        if (!IsActiveAndEnabled) return;
        if (act is { IsAlive: true } player) player.Play();
        else Log.WarnOnce("aniloop-act:" + Owner.Id, $"{Owner.Path}: PlayAniMationAniLoop has no clip player in act");
        if (loop) _routine = Scheduler.AfterGameTime(duringtime, PlayOnce);
    }

    private void Halt()
    {
        _routine?.Dispose();
        _routine = null;
        if (act is { IsAlive: true }) act.Stop();
    }
}

/// <summary>Plays a clip by name; with <see cref="WaitAni"/> the run lasts the clip's length in game time.</summary>
public sealed class PlayAnimationByName : NodeCompleteAction
{
    public ClipPlayer? anim;
    public bool WaitAni = true;
    public string aniname = "";

    public override void OnComplete()
    {
        var clip = PlayNamed();
        if (!WaitAni || clip == null) { FinishActing = true; return; }
        Scheduler.AfterGameTime(clip.Length, RunFinisher());
    }

    /// <summary>The same play, bound in scenes; outside a run there is no run to finish, so it only plays.</summary>
    public void OnNamePlay() => PlayNamed();

    private AnimClip? PlayNamed()
    {
        if (anim is not { IsAlive: true } player)
        {
            Log.Warn($"{Owner.Path}: PlayAnimationByName has no clip player to play \"{aniname}\"");
            return null;
        }
        // The player logs a missing name itself.
        return player.Play(aniname) ? player.GetClip(aniname) : null;
    }
}

/// <summary>Enters an animator state named like one of the animator's clips; finishes at once.</summary>
public sealed class PlayAnimatorAnimationAction : NodeCompleteAction
{
    public AnimStateMachine? animator;
    public int animationLayer;
    public string animationName = "";
    /// <summary>The animator's clips, taken when the component is created.</summary>
    public List<AnimClip> clips = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        if (animator != null) clips = new List<AnimClip>(animator.Clips);
    }

    public override void OnComplete()
    {
        AnimClip? clip = null;
        foreach (var c in clips)
            if (c != null && c.Name == animationName) { clip = c; break; }
        if (clip != null && animator is { IsAlive: true }) animator.Play(clip.Name, animationLayer);
        else Log.Warn($"{Owner.Path}: PlayAnimatorAnimationAction finds no clip \"{animationName}\" on its animator");
        FinishActing = true;
    }
}

/// <summary>
/// Plays the clip player's default clip forwards or backwards, or stops it; with <see cref="WaitAni"/> the run
/// lasts the clip's length in game time. With <see cref="AutoLock"/> the player cannot walk meanwhile.
/// </summary>
public sealed class PlayClipAnimationAction : NodeCompleteAction
{
    public enum Type { Forward = 0, Back = 1, Stop = 2 }

    public const string LockKey = "WaitAni";

    public ClipPlayer? anim;
    public Type type;
    public bool WaitAni = true;
    public bool AutoLock;

    // Every locking run shares one lock id; it is held until the last of them ends, not the first.
    private sealed class LockState
    {
        public int Holders;
    }

    private static LockState Locks => GameSession.Of<LockState>();

    public static int LockId => LockKey.StableStringHash();

    /// <summary>Locking runs whose clip still plays.</summary>
    public static int LockHolders => Locks.Holders;

    public override void OnComplete()
    {
        var clip = anim is { IsAlive: true } ? anim.DefaultClip ?? (anim.Clips.Count > 0 ? anim.Clips[0] : null) : null;
        if (anim == null || clip == null)
        {
            Log.Warn($"{Owner.Path}: PlayClipAnimationAction has {(anim == null ? "no clip player" : "no default clip")} to play");
            FinishActing = true;
            return;
        }
        var state = StateOf(anim, clip);
        switch (type)
        {
            case Type.Stop:
                anim.Stop();
                break;
            case Type.Forward:
                if (state != null) state.Speed = 1f;
                anim.Play();
                break;
            case Type.Back:
                if (state != null) state.Speed = -1f;
                anim.Play();
                break;
        }
        if (AutoLock) Hold();
        if (!WaitAni || type == Type.Stop)
        {
            if (AutoLock) Release();
            FinishActing = true;
            return;
        }
        var finish = RunFinisher();
        var locked = AutoLock;
        // Not tied to the object: a run cut short by its object's end still gives its lock back.
        Scheduler.AfterGameTime(clip.Length, () =>
        {
            if (locked) Release();
            finish();
        });
    }

    private static ClipState? StateOf(ClipPlayer player, AnimClip clip)
    {
        foreach (var s in player.States)
            if (ReferenceEquals(s.Clip, clip)) return s;
        return null;
    }

    private static void Hold()
    {
        Locks.Holders++;
        // Locked again on every hold, so a world root made meanwhile learns of the lock too.
        LevelRootScript.Instance?.LockPlayerMovement(true, LockId);
    }

    private static void Release()
    {
        var locks = Locks;
        if (locks.Holders > 0) locks.Holders--;
        if (locks.Holders == 0) LevelRootScript.Instance?.LockPlayerMovement(false, LockId);
    }
}

/// <summary>Plays a timeline; the run lasts its duration in game time, or until the action's object is gone.</summary>
public sealed class PlayTimelineAction : NodeCompleteAction
{
    public TimelinePlayer? target;

    public override void OnComplete()
    {
        if (target is not { IsAlive: true } player)
        {
            Log.Warn($"{Owner.Path}: PlayTimelineAction has no timeline player");
            FinishActing = true;
            return;
        }
        player.Play();
        Scheduler.AfterGameTime(player.Duration, RunFinisher()).AddTo(this);
    }
}
