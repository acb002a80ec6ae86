using System.Numerics;

/// <summary>
/// A character slot of the home: shows the character of the mission it was given, with a mark telling whether
/// there is something new, something waiting or a reward; a tap walks the player there to talk.
/// </summary>
public sealed class MissionCharacterScript : Component, IClickHandler
{
    public sealed class Data
    {
        public string ID = "";
        public SceneObject? Target;
    }

    public List<Data> characterDic = new();
    public SceneObject? conflictObject;
    public Transform? targetPos;
    public PlayerMovementController.MoveType dir;
    public bool facingRight;
    public SceneObject? NoticePanel;
    public SceneObject? QuestionMark;
    public SceneObject? RewardMark;
    public SceneObject? PendingMark;

    public string targetMissionID = "";

    protected override void OnCreated()
    {
        if (targetPos == null) Log.Error($"{Owner.Path} (MissionCharacterScript): targetPos: is empty; the player talks where it stands");
    }

    /// <summary>Takes the first mission of the list whose character this slot can show; hides itself when none fits.</summary>
    public void SetCharacter(List<string> idList)
    {
        var missions = MissionCollection.Instance;
        foreach (var id in idList.ToArray())
        {
            var character = missions?.GetMissionData(id)?.CharacterID;
            var found = characterDic.Find(d => d != null && string.Equals(d.ID, character, StringComparison.Ordinal));
            if (found == null) continue;
            idList.Remove(id);
            targetMissionID = id;
            foreach (var d in characterDic) d?.Target?.SetActive(string.Equals(d.ID, found.ID, StringComparison.Ordinal));
            conflictObject?.SetActive(false);
            Owner.SetActive(true);
            UpdateNoticeMark();
            return;
        }
        Owner.SetActive(false);
        conflictObject?.SetActive(true);
    }

    public void UpdateNoticeMark()
    {
        var s = (MissionCollection.MissionProgress)(MissionCollection.Instance?.GetMissionState(targetMissionID) ?? 0);
        NoticePanel?.SetActive(s != MissionCollection.MissionProgress.None);
        QuestionMark?.SetActive(s == MissionCollection.MissionProgress.Unlocked);
        RewardMark?.SetActive(s == MissionCollection.MissionProgress.Complete);
        PendingMark?.SetActive(s == MissionCollection.MissionProgress.Pending);
    }

    public void OnClick(PointerEvent e)
    {
        var at = targetPos?.Position ?? Transform.Position;
        HomeScene_MainScript.Instance?.ShowConversation(targetMissionID, at, dir, facingRight);
    }
}
