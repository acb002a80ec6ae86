/// <summary>Plays an effect sound; silent while effects are muted.</summary>
public sealed class PlayMusicEffectAction : NodeCompleteAction
{
    public SoundClip? ac;
    public bool isLoop;

    public override void OnComplete()
    {
        SoundManager.PlayerEffectSound(ac, isLoop);
        FinishActing = true;
    }
}

/// <summary>Stops every playing effect sound.</summary>
public sealed class StopMusicEffectAction : NodeCompleteAction
{
    public override void OnComplete()
    {
        SoundManager.StopEffectSoundAll();
        FinishActing = true;
    }
}

/// <summary>Stops the effect sources playing one clip.</summary>
public sealed class StopOneMusic : NodeCompleteAction
{
    public SoundClip? ac;

    public override void OnComplete()
    {
        if (ac != null) SoundManager.StopEffectSound(ac);
        FinishActing = true;
    }
}

/// <summary>Kept so authored nodes still run; the background music is left as it is.</summary>
public sealed class ChangeBackgroundMusicAction : NodeCompleteAction
{
    public SoundClip? clip;

    public override void OnComplete() => FinishActing = true;
}
