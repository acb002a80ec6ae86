/// <summary>Objects tapped in the order of <see cref="password"/>, a mark shown for each right tap; a wrong tap starts over.</summary>
public sealed class ClickOneByOne : Component
{
    public List<int> password = new();
    public SceneObject? target;
    /// <summary>The progress marks, one per position of the password.</summary>
    public List<SceneObject?> passwordlist = new();
    public SoundClip? audioClip;

    /// <summary>
    /// Index into password of the next tap expected, which is also the number of right taps in a
    /// row so far.
    /// </summary>
    private int _position;
    private bool _solved;
    private bool _checked;

    public int Position => _position;
    public bool Solved => _solved;

    protected override void OnEnabled()
    {
        // Only the check of the lists is limited to the first showing. Progress is not touched
        // here, so hiding and showing the puzzle keeps _position.
        if (_checked) return;
        _checked = true;
        var faults = new PuzzleFaults(this);
        if (passwordlist.Count != password.Count) faults.Add($"{nameof(passwordlist)} has {passwordlist.Count} marks for the {password.Count} taps of {nameof(password)}");
        for (var i = 0; i < passwordlist.Count; i++)
            if (passwordlist[i] == null) faults.Add($"{nameof(passwordlist)}[{i}] is empty");
        if (target == null) faults.Add($"{nameof(target)} is empty, nothing shows the success");
        faults.Report("those positions show no mark");
    }

    public void Click(int index)
    {
        KeypadKit.Play(audioClip);
        // Once solved, _position equals password.Count, so this guard also keeps the index below
        // in range.
        if (_solved || password.Count == 0) return;
        if (index == password[_position])
        {
            Log.Info("顺序正确，下一位");
            Mark(_position)?.SetActive(true);
            _position++;
        }
        else
        {
            Log.Info("顺序错误，重置点击");
            // The wrong tap is not tried as a new first tap: with password 1, 2, 3, tapping 1, 1
            // leaves _position at 0, and 1 must be tapped again.
            _position = 0;
            foreach (var mark in passwordlist) mark?.SetActive(false);
        }
        if (_position < password.Count) return;
        Log.Info("点击顺序正确");
        _solved = true;
        target?.SetActive(true);
    }

    /// <summary>
    /// With fewer marks than taps this gives null, and the tap counts without a mark.
    /// </summary>
    private SceneObject? Mark(int i) => i < passwordlist.Count ? passwordlist[i] : null;
}
