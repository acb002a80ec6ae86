/// <summary>
/// A machine whose parts turn in quarter turns; each part starts a random one to three quarters off its authored
/// angle and the scene's answer gives each part's count. A new scramble with each build of the level.
/// </summary>
public sealed class RoteRobotController : Component
{
    public const float TurnSeconds = 0.5f;

    /// <summary>The answer: each part's quarter-turn count, 0 to 3.</summary>
    public List<int> password = new();
    public List<Transform?> rotetf = new();
    public NodeController? finishnode;
    public bool canclick = true;
    /// <summary>Placed on the first wrong part by each test.</summary>
    public Transform? tipspos;
    /// <summary>Each part's quarter-turn count, 0 to 3.</summary>
    public List<int> temppassword = new();
    public bool isfinish;
    public SoundClip? ac;
    /// <summary>The first wrong part the last test found.</summary>
    public int wrong;

    private readonly LockTweens _tweens = new();
    // Parts with a transform and an answer of 0 to 3; the others were named at set-up and are left out.
    private bool[] _usable = [];
    private bool _setUp;

    private int PartCount => _usable.Length;

    protected override void OnFirstRun()
    {
        _setUp = true;
        var faults = new List<string>();
        if (rotetf.Count != password.Count) faults.Add($"rotetf has {rotetf.Count} parts for {password.Count} answers in password");
        var n = Math.Min(rotetf.Count, password.Count);
        _usable = new bool[n];
        temppassword.Clear();
        for (var i = 0; i < n; i++)
        {
            temppassword.Add(0);
            if (rotetf[i] is not { } part) { faults.Add($"rotetf[{i}] is empty"); continue; }
            if (password[i] is < 0 or > 3) { faults.Add($"password[{i}] = {password[i]} is no quarter-turn count"); continue; }
            _usable[i] = true;
            temppassword[i] = ScrambledCount(Rng.RangeInt(1, 4), part.LocalRotationZ);
            part.LocalRotationZ = temppassword[i] * 90f;
        }
        if (faults.Count > 0)
            Log.Error($"{Owner.Path} ({nameof(RoteRobotController)}): {string.Join("; ", faults)}; those parts take no taps and are not judged");
    }

    /// <summary>
    /// A part's start: <paramref name="r"/> (1 to 3) quarters back from the quarter its authored angle lies in.
    /// The angle is read round the circle first, so one authored past a full turn or below 0 still gives a count of 0 to 3.
    /// </summary>
    internal static int ScrambledCount(int r, float authoredAngle)
    {
        var q = (int)(Transform.NormalizeAngle(authoredAngle) / 90f) % 4;
        return Math.Abs(r + q - 4) % 4;
    }

    /// <summary>Turns part <paramref name="num"/> a quarter on.</summary>
    public void ChangeAngle(int num)
    {
        if (isfinish || !canclick || num < 0 || num >= PartCount || !_usable[num]) return;
        canclick = false;
        var count = temppassword[num] = (temppassword[num] + 1) % 4;
        SoundManager.PlayerEffectSound(ac, false);
        _tweens.Add(DialKit.TurnLocal(rotetf[num]!, count * 90f, TurnSeconds, shortest: true, () =>
        {
            canclick = true;
            checkpass();
        }));
    }

    /// <summary>Finds the first wrong part and marks it; with none wrong the machine is solved.</summary>
    public bool checkpass()
    {
        if (isfinish) return true;
        var first = FirstWrong();
        if (first >= 0)
        {
            wrong = first;
            if (tipspos != null) tipspos.Position = rotetf[first]!.Position;
            return false;
        }
        isfinish = true;
        finishnode?.CheckCompletion();
        return true;
    }

    private int FirstWrong()
    {
        for (var i = 0; i < PartCount; i++)
            if (_usable[i] && temppassword[i] != password[i]) return i;
        return -1;
    }

    /// <summary>Hint: turns the first wrong part once. Its argument is not used.</summary>
    public void TipsAction(Transform? tf)
    {
        if (!_setUp || isfinish || !canclick)
        {
            CodeLockTips.Decline();
            return;
        }
        // Found now: the last test may be stale, or there may have been none yet.
        var first = FirstWrong();
        if (first < 0)
        {
            // The scramble can land on the answer; the test the player never caused opens it.
            checkpass();
            return;
        }
        wrong = first;
        ChangeAngle(first);
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
