/// <summary>
/// Piano keys played in the answer's order, each lighting while held. A wrong key starts the tune over (as its
/// first note when it is the tune's first key); the fourth miss reports once.
/// </summary>
public sealed class PlayPainoController : Component
{
    public const float FadeSeconds = 0.3f;
    public const int MissesToFail = 4;

    public sealed class PainoKeyInfo
    {
        /// <summary>Takes the press and the release.</summary>
        public Image? keyImage;
        /// <summary>Faded in while the key is held.</summary>
        public Image? keyDownImage;
        public int KeyValue;
    }

    public PainoKeyInfo[] PainoKeyImage = [];
    public NodeController? successNode;
    public NodeController? failNode;

    /// <summary>
    /// Between presses this holds the part of the answer matched so far, never a wrong key. Once
    /// the tune is solved it keeps all four values.
    /// </summary>
    private readonly List<int> _played = new();
    private int _misses;
    private bool _solved;
    private bool _setUp;

    private static ReadOnlySpan<int> Answer => [4, 1, 2, 3];

    public IReadOnlyList<int> Played => _played;
    public int Misses => _misses;
    public bool Solved => _solved;

    protected override void OnEnabled()
    {
        // Enabling again must not subscribe a second time, or one press would be entered twice.
        if (_setUp) return;
        _setUp = true;
        var faults = new PuzzleFaults(this);
        for (var i = 0; i < PainoKeyImage.Length; i++)
        {
            var key = PainoKeyImage[i];
            if (key?.keyImage == null)
            {
                faults.Add($"{nameof(PainoKeyImage)}[{i}].{nameof(PainoKeyInfo.keyImage)} is empty");
                continue;
            }
            // Reported but not skipped: the key still enters its value, and Fade returns early for
            // it.
            if (key.keyDownImage == null) faults.Add($"{nameof(PainoKeyImage)}[{i}].{nameof(PainoKeyInfo.keyDownImage)} is empty");
            var k = key;
            Taps.Presses(key.keyImage.Owner).Subscribe(_ => Press(k)).AddTo(this);
            Taps.Releases(key.keyImage.Owner).Subscribe(_ => Fade(k, 0f)).AddTo(this);
        }
        faults.Report("those keys do not play");
    }

    private void Press(PainoKeyInfo key)
    {
        // After the tune is solved, keys still light but are no longer entered, so the list cannot
        // outgrow the answer.
        if (!_solved)
        {
            _played.Add(key.KeyValue);
            Test();
        }
        Fade(key, 1f);
    }

    /// <summary>
    /// Checks the newest key alone, since earlier ones matched when they were played. After 4, 1 a
    /// second 4 is compared with 2: it counts as a miss, the list is cleared and 4 is put back, so
    /// 1 is expected next.
    /// </summary>
    private void Test()
    {
        var at = _played.Count - 1;
        var last = _played[at];
        if (at < Answer.Length && last == Answer[at])
        {
            if (_played.Count < Answer.Length) return;
            _solved = true;
            successNode?.CheckCompletion();
            return;
        }
        _misses++;
        _played.Clear();
        if (last == Answer[0]) _played.Add(last);
        // Misses keep counting past four, so equality makes this fire once; the tune can still be
        // solved afterwards.
        if (_misses == MissesToFail) failNode?.CheckCompletion();
    }

    private static void Fade(PainoKeyInfo key, float to)
    {
        if (key.keyDownImage is not { } down) return;
        // A quick release can come while the fade-in still runs; ending it first keeps the two
        // fades from competing over the image.
        Tweens.Kill(down.Owner);
        Tweens.Fade(down, to, FadeSeconds);
    }
}
