/// <summary>
/// Stone buttons pressed in the order of <see cref="password"/>. A wrong press keeps that button down (and every
/// button pressed since the last release marked down) until it is let go; the solved desk is saved and ignores
/// every press.
/// </summary>
public sealed class StoneDeskController : Component
{
    public const string SaveKey = "Lv22StoneDeskController";
    public const int MaxButtons = 6;
    public const float DownHeight = -0.03f;
    public const float UpHeight = 0.046f;
    public const float MoveSeconds = 0.2f;

    public NodeController? finishnode;
    public List<int> password = new();
    public List<Transform?> buttonlist = new();

    private SaveObject<bool>? _solved;
    private readonly List<int> _entry = new();
    private readonly HashSet<int> _down = new();
    private int _error = -1;

    public bool Solved => _solved?.value ?? false;
    /// <summary>The button a wrong press left down, or −1.</summary>
    public int ErrorButton => _error;

    protected override void OnCreated()
    {
        _solved = new SaveObject<bool>(SaveKey, false, false);
        var faults = new PuzzleFaults(this);
        if (buttonlist.Count > MaxButtons) faults.Add($"{nameof(buttonlist)} has {buttonlist.Count} buttons, at most {MaxButtons} are numbered");
        for (var i = 0; i < buttonlist.Count; i++)
            if (buttonlist[i] == null) faults.Add($"{nameof(buttonlist)}[{i}] is empty");
        for (var i = 0; i < password.Count; i++)
            if (!HasButton(password[i])) faults.Add($"{nameof(password)}[{i}] = {password[i]} names no button");
        if (password.Count == 0) faults.Add($"{nameof(password)} is empty");
        faults.Report("those buttons take no presses");
    }

    private bool HasButton(int num) => num >= 0 && num < Math.Min(buttonlist.Count, MaxButtons) && buttonlist[num] != null;

    public void Keyinpassword(int num)
    {
        if (Solved || !HasButton(num) || _down.Contains(num)) return;
        _down.Add(num);
        _entry.Add(num);
        Move(num, DownHeight);
        var at = _entry.Count - 1;
        if (at >= password.Count || password[at] != num)
        {
            _entry.Clear();
            _error = num;
            for (var i = 0; i < buttonlist.Count; i++)
                if (i != num && HasButton(i)) Move(i, UpHeight);
            return;
        }
        if (_entry.Count < password.Count) return;
        _solved!.SetValue(true, true);
        finishnode?.CheckCompletion();
    }

    /// <summary>Bound to letting go of a button; only the button a wrong press left down rises.</summary>
    public void LeaveError(int num)
    {
        if (num != _error || _error < 0) return;
        _down.Clear();
        Move(num, UpHeight);
        _error = -1;
    }

    private void Move(int num, float height) => Tweens.LocalMoveY(buttonlist[num]!, height, MoveSeconds);
}
