using R3;

/// <summary>
/// Completes its node a few seconds after the scene starts, once: the flag is saved when the node is completed,
/// so leaving within the delay lets it fire on a later visit. With no key it fires at every start.
/// </summary>
public sealed class ElevatorController : Component
{
    public string saveID = "Lv24ElevatorController";
    public float delyTime = 3f;
    public SaveObject<bool>? saveObject;
    public NodeController? elevatorNode;

    protected override void OnFirstRun()
    {
        if (!string.IsNullOrEmpty(saveID))
        {
            saveObject = new SaveObject<bool>(saveID, false, false, 0);
            if (saveObject.value) return;
        }
        Scheduler.AfterGameTime(delyTime, () =>
        {
            if (!IsAlive) return;
            saveObject?.SetValue(true, true);
            elevatorNode?.CheckCompletion();
        }).AddTo(this);
    }
}
