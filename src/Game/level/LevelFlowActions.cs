/// <summary>The level's final action: clears the level.</summary>
public sealed class LevelFinishAction : NodeCompleteAction
{
    public override void OnComplete()
    {
        LevelManager.LevelClear();
        FinishActing = true;
    }
}

/// <summary>Fails the level with one of its authored failures; the continue restores the named backup.</summary>
public sealed class LevelFailedAction : NodeCompleteAction
{
    public int failureIndex;
    public int backupSlotIndex;

    public override void OnComplete()
    {
        LevelManager.LevelFail(failureIndex, backupSlotIndex);
        FinishActing = true;
    }
}

/// <summary>A checkpoint: a later failure naming this backup continues from here.</summary>
public sealed class LevelDataBackupAction : NodeCompleteAction
{
    public int backupIndex;

    public override void OnComplete()
    {
        LevelManager.LevelDataBackup(backupIndex);
        FinishActing = true;
    }
}

/// <summary>A deadly area: the player entering it fails the level, and the hazard's own motion stops.</summary>
public sealed class ColliderWithDeath : Component, ITriggerHandler
{
    public int failType;

    public void OnTriggerEnter(Collider2D other)
    {
        if (other.Owner.Tag != "Player") return;
        LevelManager.LevelFail(failType, 0);
        foreach (var tween in TweenComponent.FindAll(Owner))
            if (!string.IsNullOrEmpty(tween.Id)) tween.Kill();
    }
}
