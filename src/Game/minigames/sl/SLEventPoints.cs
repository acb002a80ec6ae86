using System.Numerics;

/// <summary>
/// One point of a story map: where the walker stands and what happens on arrival. It saves the step when its event
/// runs, so a resume rebuilds the level here; once complete it moves the level on to the next point.
/// </summary>
public abstract class SLEventPoint : Component
{
    /// <summary>The kinds of point on a story map.</summary>
    public enum EventType { Start = 0, Selection = 1, CustomEvent = 2, End = 3 }

    public Transform? playerTargetPosi;
    public float CompleteDelay;
    public bool isMoveMap = true;
    public bool isComplete;

    public abstract EventType eventType { get; }

    public Transform PlayerTargetPosi => playerTargetPosi ?? Transform;
    public bool IsMoveMap => isMoveMap;

    private IDisposable? _moving;

    /// <summary>This point's place among the running map's points; 0 when the map does not hold it.</summary>
    public int StepIndex
    {
        get
        {
            var index = SLGameRootScript.Instance?.levelDataInfo?.eventPoints.IndexOf(this) ?? -1;
            return index < 0 ? 0 : index;
        }
    }

    public virtual void DoEvent() => SLGameManager.SetStep(StepIndex);

    public virtual void OnComplete()
    {
        if (isComplete) return;
        isComplete = true;
        _moving = Scheduler.AfterGameTime(CompleteDelay, MoveOn);
    }

    private void MoveOn()
    {
        if (!IsAlive) return;
        var map = SLGameRootScript.Instance?.levelDataInfo;
        var move = map?.MoveMapToPoint(true);
        if (map == null || move == null)
        {
            // A map is authored to end on an end point, which finishes instead of completing.
            Log.Error($"Story level {SLGameLevelScript.SceneName}: point \"{Owner.Path}\" completed with no point after it; the walk stays here");
            return;
        }
        _moving = move.Subscribe(_ => { }, _ => map.currentPoint?.DoEvent());
    }

    protected override void OnDestroyed() => _moving?.Dispose();
}

/// <summary>Where a walk begins: it moves on at once.</summary>
public sealed class SLStartPoint : SLEventPoint
{
    public override EventType eventType => EventType.Start;

    public override void DoEvent()
    {
        base.DoEvent();
        OnComplete();
    }
}

/// <summary>A choice: its cards are shown; the actions of the chosen card's node complete the point or fail the level.</summary>
public sealed class SLSelectionPoint : SLEventPoint
{
    public LevelFailureData? failureData;
    public List<SelectionInfo> selectionInfos = new();

    public override EventType eventType => EventType.Selection;

    public override void DoEvent()
    {
        base.DoEvent();
        if (SLSelectionPanelScript.Instance is { } panel) panel.ShowSelections(selectionInfos);
        else Log.Error($"Story level {SLGameLevelScript.SceneName}: point \"{Owner.Path}\" has no choice panel to show its cards on");
    }

    public void ShowFailurePanel() =>
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.SLGameFailedPanel) { passingObject = failureData });
}

/// <summary>A happening authored in the level graph: its node is asked to complete, and its actions go on.</summary>
public sealed class SLCustomPoint : SLEventPoint
{
    public NodeController? node;

    public override EventType eventType => EventType.CustomEvent;

    public override void DoEvent()
    {
        base.DoEvent();
        node?.CheckCompletion();
    }
}

/// <summary>Where a walk ends: the level is finished.</summary>
public sealed class SLEndPoint : SLEventPoint
{
    public override EventType eventType => EventType.End;

    public override void DoEvent()
    {
        base.DoEvent();
        SLGameManager.LevelFinished();
    }
}

/// <summary>One choice card: its icon, the node it runs, whether it is wrong, and where its icon flies.</summary>
[ContentType]
public partial class SelectionInfo
{
    public Sprite? sprite;
    public NodeController? node;
    public bool isFailureNode;
    public Transform? transUseItemTargetPosi;
}

/// <summary>
/// A story level's map: its points in order. It sits so the current point is at the level root's origin and
/// scrolls so each next point comes to where the last one stood.
/// </summary>
public sealed class SLGameLevelScript : Component
{
    public Transform? transCharacterRoot;
    public List<SLEventPoint> eventPoints = new();
    public SLEventPoint? currentPoint;
    public float moveSpeed = 2.75f;

    private Tween? _scroll;

    internal static string SceneName => SLGameManager.currentSLTitleInfo?.levelSceneInfo?.name ?? "(no level)";

    /// <summary>Takes the saved step as the current point; a step off the map starts at the first point.</summary>
    public void PlaceAt(int step)
    {
        CheckShape();
        if (eventPoints.Count == 0)
        {
            Log.Error($"Story level {SceneName}: map \"{Owner.Path}\" has no points");
            return;
        }
        if (step < 0 || step >= eventPoints.Count || eventPoints[step] == null)
        {
            Log.Error($"Story level {SceneName}: saved step {step} is not a point of map \"{Owner.Path}\" ({eventPoints.Count} points); it starts at the first");
            step = 0;
        }
        currentPoint = eventPoints[step];
        var local = currentPoint.Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(-local.X, -local.Y, Transform.LocalPosition.Z);
    }

    private void CheckShape()
    {
        if (eventPoints.Any(static p => p == null))
            Log.Error($"Story level {SceneName}: map \"{Owner.Path}\" lists an empty point");
        if (eventPoints.Count > 0 && eventPoints[0] is not SLStartPoint)
            Log.Error($"Story level {SceneName}: map \"{Owner.Path}\" does not begin with a start point (first: \"{eventPoints[0]?.Owner.Path}\")");
        if (eventPoints.Count > 0 && eventPoints[^1] is not SLEndPoint)
            Log.Error($"Story level {SceneName}: map \"{Owner.Path}\" does not end with an end point (last: \"{eventPoints[^1]?.Owner.Path}\")");
    }

    /// <summary>The move to the point after (or before) the current one; null past either end.</summary>
    public Observable<Unit>? MoveMapToPoint(bool isNext)
    {
        var at = currentPoint == null ? -1 : eventPoints.IndexOf(currentPoint);
        var to = at + (isNext ? 1 : -1);
        if (at < 0 || to < 0 || to >= eventPoints.Count || eventPoints[to] == null) return null;
        var target = eventPoints[to];
        var walker = SLGameRootScript.Instance?.chrMoveCtrl;
        var walk = walker?.MoveToTarget(target.PlayerTargetPosi) ?? Observable.ReturnUnit();
        if (!target.IsMoveMap)
            return Observable.Create<Unit>(o => walk.Subscribe(_ => { }, r =>
            {
                currentPoint = target;
                o.OnNext(Unit.Default);
                o.OnCompleted(r);
            }));
        return Streams.WhenAll(walk, Scroll(target));
    }

    private Observable<Unit> Scroll(SLEventPoint target) => Observable.Create<Unit>(o =>
    {
        var from = currentPoint!.Transform.LocalPosition;
        var shift = new Vector2(from.X - target.Transform.LocalPosition.X, from.Y - target.Transform.LocalPosition.Y);
        var seconds = moveSpeed > 0f ? shift.Length() / moveSpeed : 0f;
        void Arrive()
        {
            currentPoint = target;
            o.OnNext(Unit.Default);
            o.OnCompleted();
        }
        if (seconds <= 0f)
        {
            Arrive();
            return Disposable.Empty;
        }
        var end = Transform.LocalPosition + new Vector3(shift, 0f);
        _scroll?.Kill();
        _scroll = Tweens.LocalMove(Transform, end, seconds).Ease(Ease.Linear).OnComplete(Arrive);
        return Disposable.Empty;
    });

    protected override void OnDestroyed() => _scroll?.Kill();
}

/// <summary>
/// A node action for a wrong card of a point that offers more than one: it shows the failed panel with this
/// choice's own failure in place of the point's.
/// </summary>
public sealed class SLFailureChoice : NodeCompleteAction
{
    public SLSelectionPoint? point;
    public LevelFailureData? failureData;

    public override void OnComplete()
    {
        var data = failureData ?? point?.failureData;
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.SLGameFailedPanel) { passingObject = data });
        FinishActing = true;
    }
}
