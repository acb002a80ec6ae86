using System.Numerics;
using MainScenePointEvents;

/// <summary>The home root's characters, conversations, talk table and point events.</summary>
public sealed partial class HomeScene_MainScript
{
    public const int MissionsShown = 5;
    public const float ConversationPanHeight = 1.5f;
    public const float ConversationPanSeconds = 0.75f;
    public const float ConversationBackSeconds = 0.6f;

    private sealed class TalkState
    {
        public MainSceneTalkingMLT? Talkingtable;
    }

    /// <summary>The current walker's talk table, read by the talking points.</summary>
    public static MainSceneTalkingMLT? Talkingtable { get => GameSession.Of<TalkState>().Talkingtable; set => GameSession.Of<TalkState>().Talkingtable = value; }

    public MainSceneTalkingMLT? talkingTable;
    public List<MainScenePointEvent> eventPointList = new();

    partial void BindTalkingTable() => Talkingtable = talkingTable;

    partial void SetTalkingTimeline(TimelinePlayer? anim)
    {
        MainSceneTalkingPanelScript.isMissionTimeline = anim != null;
        MainSceneTalkingPanelScript.targetDirector = anim;
    }

    // The missions left after the slots present at the assignment took theirs, for slots that join later.
    private List<string>? _missionOffer;

    partial void BindPointEvents()
    {
        foreach (var point in eventPointList) Listen(point);
    }

    /// <summary>A point event placed into the home after the root was made.</summary>
    public void AddPointEvent(MainScenePointEvent point)
    {
        if (point == null || eventPointList.Contains(point)) return;
        eventPointList.Add(point);
        Listen(point);
        RegenerateMap();
    }

    private void Listen(MainScenePointEvent? point)
    {
        if (point?.ColliderEvent is not { } collider) return;
        collider.OnPointerClickAsObservable()
            .Where(this, static (_, root) => !root.animating)
            .Subscribe(point, static (_, p) => { if (p.IsAlive) p.DoEvent(); })
            .AddTo(this);
    }

    /// <summary>A character slot placed into the home after the root was made: it takes from what is left on offer.</summary>
    public void AddCharacter(MissionCharacterScript slot)
    {
        if (_missionOffer == null || slot == null) return;
        slot.SetCharacter(_missionOffer);
        RegenerateMap();
    }

    partial void StopMoveToTargetPoints()
    {
        foreach (var point in eventPointList)
            if (point is { IsAlive: true, isPlayerMoveToTarget: true }) point.StopEvent();
    }

    partial void BindMissions()
    {
        // One frame on, so that the pieces the scene lists beside the house have joined it.
        MissionCollection.OnInitFinish.Where(static b => b).Take(1).DelayFrame(1)
            .Subscribe(this, static (_, root) => root.AssignCharacters())
            .AddTo(this);
    }

    /// <summary>Hands the missions on offer to the character slots, each slot in random order taking one.</summary>
    public void AssignCharacters()
    {
        var missions = MissionCollection.Instance;
        if (missions == null) return;
        var ids = MissionCollection.Shuffled(missions.GetMissions(MissionsShown));
        foreach (var slot in MissionCollection.Shuffled(Owner.FindAllInTree<MissionCharacterScript>(includeInactive: true)))
            slot.SetCharacter(ids);
        _missionOffer = ids;
        RegenerateMap();
    }

    /// <summary>Walks the player to a character and plays its mission's conversation; the mission moves on after it.</summary>
    public void ShowConversation(string id, Vector3 pos, PlayerMovementController.MoveType dir, bool facingRight)
    {
        var arrived = Observable.Defer(() =>
        {
            Converse(id, dir, facingRight);
            return Observable.Empty<Unit>();
        });
        movePlayerNormalEvent(new Vector2(pos.X, pos.Y), arrived).TakeUntilDestroyed(this).Subscribe();
    }

    private void Converse(string id, PlayerMovementController.MoveType dir, bool facingRight)
    {
        if (!IsAlive) return;
        _playerMovementController?.SetPlayerDirection(dir, facingRight);
        var missions = MissionCollection.Instance;
        if (missions == null || missions.GetMissionState(id) == 0) return;
        // Heard from before the open, whatever the panel does with it.
        var closed = MessageBus.Receive<PanelMessage>()
            .Where(static m => m.type == PanelMessage.PanelType.MainSceneTalkingPanel && m.close)
            .FirstAsync(DestroyToken);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.MainSceneTalkingPanel) { passingObject = missions.GetMissionConversation(id) });
        var origin = Transform.Position;
        var playerY = _playerMovementController?.Transform.Position.Y ?? origin.Y;
        Tweens.Move(Transform, origin + new Vector3(0, ConversationPanHeight - playerY, 0), ConversationPanSeconds);
        Routine.Run(this, async ct =>
        {
            await closed;
            Tweens.Move(Transform, origin, ConversationBackSeconds);
            await missions.UpdateMission(id);
            if (!IsAlive) return;
            foreach (var slot in Owner.FindAllInTree<MissionCharacterScript>())
                if (slot.IsAlive) slot.UpdateNoticeMark();
        });
    }
}
