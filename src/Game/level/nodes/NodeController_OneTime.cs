/// <summary>
/// A node whose complete run happens once per saved flag. The flag is set when the first complete run has ended.
/// Played as another node's child or parallel node it is not held back by the flag.
/// </summary>
public class NodeController_OneTime : NodeController
{
    public string key = "";
    public bool saveImmediately;
    public bool isSystemData;
    public int groupId;
    public SaveObject<bool>? fired;

    // Complete runs of its own (through a queue or a direct caller) that have started and not ended.
    private int _ownRunsUnderWay;

    public bool Fired => fired?.value ?? false;

    public override void Initialize()
    {
        fired = new SaveObject<bool>(key, false, isSystemData, groupId);
        base.Initialize();
    }

    public override void CheckCompletion()
    {
        if (Fired) return;
        base.CheckCompletion();
    }

    public override Observable<Unit> GetObservable()
    {
        if (Fired) return Observable.Empty<Unit>();
        if (!IsComplete) return OnIncomplete();
        // Two evaluations can queue two complete runs before the first has ended; only the first may play.
        var run = OnComplete();
        return Observable.Defer(() =>
        {
            if (Fired || _ownRunsUnderWay > 0) return Observable.Empty<Unit>();
            _ownRunsUnderWay++;
            var counted = true;
            // Ended or cancelled alike: the subscription is disposed once the run is over.
            return run.Do(onDispose: () =>
            {
                if (!counted) return;
                counted = false;
                _ownRunsUnderWay--;
            });
        });
    }

    public override Observable<Unit> OnComplete() =>
        base.OnComplete().Do(onCompleted: r =>
        {
            // A run that broke off with an error did not finish its work, so it may be tried again.
            if (r.IsSuccess && fired != null) fired.SetValue(true, saveImmediately);
        });
}
