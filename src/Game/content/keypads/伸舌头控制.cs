/// <summary>
/// A tongue that stretches one notch towards <see cref="endPos"/> for each right choice, six in all; a wrong
/// choice pulls it back in a second. The notches reached are saved.
/// </summary>
public sealed class 伸舌头控制 : ComponentInit
{
    public const string SaveKey = "xinzengguanqiashenshetou";
    public const int Steps = 6;
    public const float StepSeconds = 0.3f;
    public const float RetractSeconds = 1f;

    public Transform? tongueTran;
    public Transform? endPos;
    public int[] correctOrder = [1, 1, 0, 1, 0, 0];
    public NodeController? successNode;
    /// <summary>While shown, choices are ignored.</summary>
    public SceneObject? 对话气泡;

    private SaveObject<int>? _saved;
    private float _start;
    /// <summary>
    /// Signed height of one notch in world units: from 2 to an end at 5 it is 0.5, and it is
    /// negative when the end lies lower.
    /// </summary>
    private float _step;
    private int _count;
    /// <summary>
    /// Blocks choices while the tongue is pulled back; the timer started with that move clears it.
    /// </summary>
    private bool _retracting;
    private readonly SerialDisposable _retractTimer = new();

    public int Count => _count;

    public override void Initialize()
    {
        _retractTimer.AddTo(this);
        var faults = new PuzzleFaults(this);
        if (tongueTran == null) faults.Add($"{nameof(tongueTran)} is empty");
        if (endPos == null) faults.Add($"{nameof(endPos)} is empty");
        if (correctOrder.Length < Steps) faults.Add($"{nameof(correctOrder)} has {correctOrder.Length} choices for {Steps} steps");
        faults.Report("the tongue cannot stretch past them");

        // Must be read before the saved notches are applied below, or the restored offset would
        // become part of the start.
        _start = tongueTran?.Position.Y ?? 0f;
        _step = tongueTran != null && endPos != null ? (endPos.Position.Y - _start) / Steps : 0f;
        _saved = new SaveObject<int>(SaveKey, 0, false);
        // A value out of range leaves the count at 0 and is overwritten by the next accepted
        // choice, right or wrong.
        if (_saved.value is >= 0 and <= Steps) _count = _saved.value;
        else KeypadKit.OutOfRange(this, SaveKey, $"{_saved.value} is outside 0 to {Steps} steps");
        // Restores the position at once, without a tween and without completing the node again,
        // even at six notches.
        if (tongueTran != null) tongueTran.Position = tongueTran.Position with { Y = _start + _step * _count };
    }

    public void InputCode(int n)
    {
        // The last two checks end input after the final notch and keep the index inside an order
        // shorter than six.
        if (!IsInitialized || tongueTran == null || _retracting || _count >= Steps || _count >= correctOrder.Length) return;
        if (对话气泡 != null && 对话气泡.ActiveInTree) return;
        if (n == correctOrder[_count])
        {
            _count++;
            Tweens.Kill(tongueTran.Owner);
            // The target is computed from the start, not the current height, so a choice made
            // mid-move still lands exactly on its notch.
            Tweens.MoveY(tongueTran, _start + _step * _count, StepSeconds);
            _saved!.SetValue(_count, true);
            if (_count == Steps) successNode?.CheckCompletion();
            return;
        }
        // With the default order, 1, 1, 0 reaches three notches; another 0 where 1 is expected
        // drops the count to 0. It is saved right away, so leaving during the pull-back also
        // restores the start.
        _count = 0;
        _retracting = true;
        Tweens.Kill(tongueTran.Owner);
        Tweens.MoveY(tongueTran, _start, RetractSeconds);
        _retractTimer.Disposable = Scheduler.AfterGameTime(RetractSeconds, () => _retracting = false);
        _saved!.SetValue(_count, true);
    }
}
