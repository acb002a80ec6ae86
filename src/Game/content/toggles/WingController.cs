/// <summary>
/// Two wings, each showing one of its poses; a tap steps a wing back and forth along its poses (0, 1, ... last,
/// last − 1, ... 0, 1, ...). Both wings at their answer poses complete the node.
/// </summary>
public sealed class WingController : Component
{
    public List<Transform?> LeftWings = new();
    public List<Transform?> RightWings = new();
    public int indexL, indexR;
    public int indexLPass, indexRPass;
    /// <summary>True while the wing steps downwards.</summary>
    public bool UpL, UpR;
    public bool isOk;
    public NodeController? finishNode;

    // A side whose poses are too few, empty or miss the answer was named at set-up and takes no taps.
    private bool _leftUsable, _rightUsable;
    private bool _reported;
    private bool _setUp;

    protected override void OnFirstRun()
    {
        _setUp = true;
        var faults = new PuzzleFaults(this);
        _leftUsable = Usable(faults, nameof(LeftWings), LeftWings, nameof(indexLPass), indexLPass);
        _rightUsable = Usable(faults, nameof(RightWings), RightWings, nameof(indexRPass), indexRPass);
        faults.Report();
        indexL = LastShown(LeftWings);
        indexR = LastShown(RightWings);
        if (AtAnswers) isOk = true;
    }

    private static bool Usable(PuzzleFaults faults, string field, List<Transform?> poses, string passField, int pass)
    {
        var ok = true;
        if (poses.Count < 2) { faults.Add($"{field} has {poses.Count} poses, needs at least 2"); ok = false; }
        for (var i = 0; i < poses.Count; i++)
            if (poses[i] == null) { faults.Add($"{field}[{i}] is empty"); ok = false; }
        if (pass < 0 || pass >= poses.Count) { faults.Add($"{passField} = {pass} is outside {field}"); ok = false; }
        return ok;
    }

    private static int LastShown(List<Transform?> poses)
    {
        for (var i = poses.Count - 1; i >= 0; i--)
            if (poses[i] is { } p && p.Owner.ActiveSelf) return i;
        return 0;
    }

    private bool AtAnswers => _leftUsable && _rightUsable && indexL == indexLPass && indexR == indexRPass;

    /// <summary>A tap on one wing; bound with the side.</summary>
    public void click(bool isLeft)
    {
        if (isOk || !_setUp) return;
        if (isLeft)
        {
            if (!_leftUsable) return;
            indexL = Step(LeftWings, indexL, ref UpL);
        }
        else
        {
            if (!_rightUsable) return;
            indexR = Step(RightWings, indexR, ref UpR);
        }
        Judge();
    }

    private static int Step(List<Transform?> poses, int index, ref bool down)
    {
        poses[index]!.Owner.SetActive(false);
        var last = poses.Count - 1;
        int next;
        if (index <= 0) { next = 1; down = false; }
        else if (index >= last) { next = last - 1; down = true; }
        else next = down ? index - 1 : index + 1;
        poses[next]!.Owner.SetActive(true);
        return next;
    }

    private void Judge()
    {
        if (!AtAnswers) return;
        isOk = true;
        _reported = true;
        finishNode?.CheckCompletion();
    }

    /// <summary>
    /// Hint: both wings jump to their answers and the node is asked, also when solved. Wings that were already
    /// there after the node was asked leave nothing to do, and the hint is not charged.
    /// </summary>
    public void clickTip()
    {
        if (!_setUp || !_leftUsable || !_rightUsable)
        {
            CodeLockTips.Decline();
            return;
        }
        var nothingToDo = AtAnswers && _reported;
        foreach (var p in LeftWings) p!.Owner.SetActive(false);
        foreach (var p in RightWings) p!.Owner.SetActive(false);
        indexL = indexLPass;
        indexR = indexRPass;
        LeftWings[indexL]!.Owner.SetActive(true);
        RightWings[indexR]!.Owner.SetActive(true);
        Judge();
        if (nothingToDo) CodeLockTips.Decline();
    }
}
