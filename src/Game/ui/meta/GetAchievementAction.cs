/// <summary>
/// Unlocks an achievement from a level's node, named by its id in the achievement table; the splash shows only the
/// first time. Finishes at once.
/// </summary>
[Node(NodeAttribute.NodeType.Action, "Get achievement")]
public sealed class GetAchievementAction : NodeCompleteAction
{
    public string achievementID = "";
    /// <summary>Index in the sound set's people sounds; -1 plays none.</summary>
    public int peopleSound = 22;

    public override void OnComplete()
    {
        if (peopleSound >= 0) SoundManager.PlayPeopleSound(peopleSound, false);
        var collection = AchievementCollection.Instance;
        if (collection == null) Log.Error($"{Owner.Path} ({nameof(GetAchievementAction)}): no achievement table is loaded; \"{achievementID}\" stays locked");
        else collection.GetAchievement(achievementID)?.Unlock();
        FinishActing = true;
    }
}
