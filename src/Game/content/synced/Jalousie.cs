using R3;

/// <summary>
/// The close-up's blind knob: each tap turns it a quarter towards the next of three positions, up to the top and
/// back down again (0, 1, 2, 1, 0, ...). Reaching the top from the middle is the answer; any other turn is not.
/// The room's blind follows through <see cref="jalousieMessage"/>.
/// </summary>
public sealed class RotateJalousieButton : Component
{
    /// <summary>The blind's position after a turn, 0 to 2.</summary>
    public sealed record jalousieMessage(int jalousieID);

    public const int PositionCount = 3;
    public const float TurnSeconds = 0.3f;

    public Transform? rotateButton;
    /// <summary>The blind's look at positions 0, 1 and 2; exactly the current one shows.</summary>
    public List<SceneObject?> jalousie = new();
    /// <summary>True while the knob travels up. Not saved: every build starts going up.</summary>
    public bool rotateDirection = true;
    public bool canClick = true;
    public string saveKey = "Level10JalousieData";
    public NodeController? successNode, failNode;
    public SaveObject<int>? buttonRotation;

    private int _position;
    private readonly SerialDisposable _turn = new();

    /// <summary>The position shown now.</summary>
    public int Position => _position;

    protected override void OnFirstRun()
    {
        _turn.AddTo(this);
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(rotateButton), rotateButton);
        faults.Exactly(nameof(jalousie), jalousie, PositionCount);
        faults.Report();

        buttonRotation = new SaveObject<int>(saveKey, 0, false, 0);
        _position = buttonRotation.value;
        if (_position is < 0 or >= PositionCount)
        {
            PuzzleFaults.BadSave(this, saveKey, _position.ToString(), "a position 0 to 2");
            _position = 0;
        }
        if (rotateButton != null) rotateButton.LocalRotationZ = _position * 90f;
        SyncedAuthoring.ShowOnly(jalousie, _position);
    }

    /// <summary>One turn of the knob; bound to the close-up's button.</summary>
    public void ClickRotateButton()
    {
        // Before its set-up (a tap in the frame the close-up opens) the knob has no position yet.
        if (!canClick || buttonRotation == null) return;
        canClick = false;
        Hide(_position);

        var from = _position;
        bool? turnsAround = null;
        int next;
        if (rotateDirection)
        {
            if (from < 2) next = from + 1;
            else { next = from - 1; turnsAround = false; }
        }
        else
        {
            if (from > 0) next = from - 1;
            else { next = from + 1; turnsAround = true; }
        }
        _position = next;

        if (rotateButton is { } knob)
        {
            var start = knob.LocalRotationZ;
            var end = start + DeltaAngle(start, next * 90f);
            var t = Tweens.Float(() => knob.LocalRotationZ, v => knob.LocalRotationZ = v, end, TurnSeconds, knob.Owner)
                .OnComplete(() => EndTurn(turnsAround));
            _turn.Disposable = Disposable.Create(t, static tw => tw.Kill());
        }
        else EndTurn(turnsAround);

        if (from == 1 && next == 2) successNode?.CheckCompletion();
        else failNode?.CheckCompletion();

        Show(next);
        MessageBus.Publish(new jalousieMessage(next));
        buttonRotation.SetValue(next, true);
    }

    private void EndTurn(bool? direction)
    {
        if (!IsAlive) return;
        if (direction is { } d) rotateDirection = d;
        canClick = true;
    }

    private void Show(int i)
    {
        if (PuzzleFaults.InRange(jalousie, i) && jalousie[i] is { IsAlive: true } o) o.SetActive(true);
    }

    private void Hide(int i)
    {
        if (PuzzleFaults.InRange(jalousie, i) && jalousie[i] is { IsAlive: true } o) o.SetActive(false);
    }

    // The short way round, in (-180, 180].
    private static float DeltaAngle(float from, float to)
    {
        var d = Transform.NormalizeAngle(to - from);
        return d > 180f ? d - 360f : d;
    }
}

/// <summary>
/// The room's blind: shows the position the close-up's knob last reported and keeps it under its own key. A knob
/// turned while the room had not started yet is caught up with from the knob's key when it starts.
/// </summary>
public sealed class JalousieInSceneController : Component
{
    public List<SceneObject?> jalousie = new();
    public string saveKey = "JalousieInSceneController";
    /// <summary>The knob's key: where the close-up keeps the position.</summary>
    public string featureSaveKey = "Level10JalousieData";
    public SaveObject<int>? saveObject;

    private int _shown;

    /// <summary>The position shown now.</summary>
    public int Position => _shown;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Exactly(nameof(jalousie), jalousie, RotateJalousieButton.PositionCount);
        faults.Report();

        saveObject = new SaveObject<int>(saveKey, 0, false, 0);
        var own = saveObject.value;
        if (own is < 0 or >= RotateJalousieButton.PositionCount)
        {
            PuzzleFaults.BadSave(this, saveKey, own.ToString(), "a position 0 to 2");
            own = 0;
        }
        _shown = own;
        // The knob's turns made before this half listened were lost for it; the knob's own record says where it is.
        var knob = SaveHandler.GetTempData(featureSaveKey, int.MinValue, 0);
        if (knob != int.MinValue && knob != own && knob is >= 0 and < RotateJalousieButton.PositionCount)
        {
            _shown = knob;
            saveObject.SetValue(knob, true);
        }
        SyncedAuthoring.ShowOnly(jalousie, _shown);
        MessageBus.Receive<RotateJalousieButton.jalousieMessage>()
            .Subscribe(this, static (m, c) => c.OnTurned(m))
            .AddTo(this);
    }

    private void OnTurned(RotateJalousieButton.jalousieMessage m)
    {
        _shown = m.jalousieID;
        SyncedAuthoring.ShowOnly(jalousie, m.jalousieID);
        saveObject?.SetValue(m.jalousieID, true);
    }
}
