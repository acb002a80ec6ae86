using MainScenePointEvents;

/// <summary>The furniture room's talk table and point events, which drive its own player while it is open.</summary>
public sealed partial class HomeScene_FurnitureScene
{
    public MainSceneTalkingMLT? talkingTable;
    public List<MainScenePointEvent> eventPointList = new();

    partial void BindTalkingTable() => HomeScene_MainScript.Talkingtable = talkingTable;

    // The room has no scripted walks: its points take every tap.
    partial void BindPointEvents()
    {
        foreach (var point in eventPointList)
        {
            if (point?.ColliderEvent is not { } collider) continue;
            collider.OnPointerClickAsObservable()
                .Subscribe(point, static (_, p) => { if (p.IsAlive) p.DoEvent(); })
                .AddTo(this);
        }
    }

    partial void StopMoveToTargetPoints()
    {
        foreach (var point in eventPointList)
            if (point is { IsAlive: true, isPlayerMoveToTarget: true }) point.StopEvent();
    }
}
