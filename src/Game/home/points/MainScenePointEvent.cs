using System.Numerics;

namespace MainScenePointEvents;

/// <summary>
/// A tappable place of the home. It may walk the player there first (then show and hide objects, turn or hide the
/// player and maybe run its first step); each further tap runs the next step of its custom event. Walking
/// anywhere else undoes the arrival.
/// </summary>
public sealed class MainScenePointEvent : Component
{
    public Collider2D? colliderEvent;
    public bool isPlayerMoveToTarget;
    public Transform? posi;
    public bool isAutoStartFirstEvent;
    public bool isHidePlayer;
    public PlayerMovementController.MoveType dir;
    public bool facingRight;
    public List<SceneObject> showObjList = new();
    public List<SceneObject> hideObjList = new();
    public CallbackList playerStartMoveEvent = new();
    public CallbackList playerArriveEvent = new();
    public CustomMainSceneEvent? pointEvent;

    public bool isArrived;
    public int doEventCount;

    public Collider2D? ColliderEvent => colliderEvent;

    protected override void OnCreated()
    {
        if (colliderEvent == null) Log.Error($"{Owner.Path} (MainScenePointEvent): colliderEvent: is empty; the point takes no taps");
        if (isPlayerMoveToTarget && posi == null)
            Log.Error($"{Owner.Path} (MainScenePointEvent): posi: is empty; the point walks nowhere and takes no taps");
    }

    /// <summary>Runs the point: walks there first when it must, else the next step.</summary>
    public void DoEvent()
    {
        pointEvent?.InitCustomEvent();
        if (isPlayerMoveToTarget && !isArrived)
        {
            playerStartMoveEvent.Invoke();
            if (posi == null || HomeScene_MainScript.CurrentWalker is not { } walker) return;
            var arrive = Observable.Defer(() =>
            {
                Arrive();
                return Observable.Empty<Unit>();
            });
            var target = posi.Position;
            walker.movePlayerNormalEvent(new Vector2(target.X, target.Y), arrive).TakeUntilDestroyed(this).Subscribe();
            return;
        }
        RunStep();
    }

    private void RunStep()
    {
        if (pointEvent != null && pointEvent.DoCustomEvent(doEventCount)) doEventCount++;
    }

    private void Arrive()
    {
        if (!IsAlive) return;
        if (isHidePlayer) HomeScene_MainScript.CurrentWalker?.SetPlayerVisible(false);
        else HomeScene_MainScript.PlayerMovementCtrl?.SetPlayerDirection(dir, facingRight);
        if (isAutoStartFirstEvent) RunStep();
        isArrived = true;
        foreach (var o in showObjList) o?.SetActive(true);
        foreach (var o in hideObjList) o?.SetActive(false);
        playerArriveEvent.Invoke();
    }

    /// <summary>Undoes the arrival.</summary>
    public void StopEvent()
    {
        pointEvent?.ResetCustomEvent();
        isArrived = false;
        if (!isPlayerMoveToTarget) return;
        foreach (var o in showObjList) o?.SetActive(false);
        foreach (var o in hideObjList) o?.SetActive(true);
    }
}
