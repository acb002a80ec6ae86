/// <summary>
/// A turntable of three images, each turned a quarter clockwise by a tap; the answer angles are its own. Angles
/// are kept as quarter turns from each image's authored start, so they stay exact however often an image goes round.
/// </summary>
public sealed class 转盘控制 : Component
{
    public const float TurnSeconds = 0.3f;

    public Image?[] clickImgs = [];
    public readonly float[] correctValues = [270f, 180f, 180f];
    public bool canClick = true;
    public NodeController? successNode;
    public SoundClip? rotateClip, openClip;

    private readonly LockTweens _tweens = new();
    private float[] _start = [];
    private int[] _turns = [];
    // Images with an answer they can reach by quarter turns; the others were named at set-up and are left out.
    private bool[] _usable = [];
    private bool _setUp;
    private bool _solved;
    private bool _tipWaiting;
    private Tween? _turn;

    private int ImageCount => _usable.Length;

    protected override void OnFirstRun()
    {
        _setUp = true;
        var faults = new List<string>();
        if (clickImgs.Length != correctValues.Length) faults.Add($"clickImgs has {clickImgs.Length} images for {correctValues.Length} answers");
        var n = Math.Min(clickImgs.Length, correctValues.Length);
        _start = new float[n];
        _turns = new int[n];
        _usable = new bool[n];
        for (var i = 0; i < n; i++)
        {
            if (clickImgs[i] is not { } image) { faults.Add($"clickImgs[{i}] is empty"); continue; }
            _start[i] = image.Transform.LocalRotationZ;
            if (TurnsTo(i, correctValues[i]) < 0)
            {
                faults.Add($"clickImgs[{i}] at {_start[i]}° never reaches {correctValues[i]}° by quarter turns");
                continue;
            }
            _usable[i] = true;
            var at = i;
            Taps.Clicks(image.Owner).Subscribe(_ => Tapped(at)).AddTo(this);
        }
        if (faults.Count > 0)
            Log.Error($"{Owner.Path} ({nameof(转盘控制)}): {string.Join("; ", faults)}; those images take no taps and are not judged");
    }

    private float AngleAt(int i, int turns) => Transform.NormalizeAngle(_start[i] - 90f * turns);

    private float Angle(int i) => AngleAt(i, _turns[i]);

    // The clockwise quarter turns from the start to an angle; −1 when it lies between quarters.
    private int TurnsTo(int i, float angle)
    {
        for (var k = 0; k < 4; k++)
            if (AngleAt(i, k) == Transform.NormalizeAngle(angle)) return k;
        return -1;
    }

    private bool Right(int i) => Angle(i) == correctValues[i];

    private void Tapped(int i)
    {
        if (!canClick || _solved) return;
        SoundManager.PlayerEffectSound(rotateClip, false);
        canClick = false;
        _turns[i] = (_turns[i] + 1) % 4;
        _turn = _tweens.Add(DialKit.TurnLocal(clickImgs[i]!.Transform, Angle(i), TurnSeconds, shortest: true, Check));
    }

    /// <summary>Opens the turntable when every image stands at its answer; else it takes taps again.</summary>
    public void Check()
    {
        if (_solved) return;
        for (var i = 0; i < ImageCount; i++)
        {
            if (!_usable[i] || Right(i)) continue;
            canClick = true;
            return;
        }
        _solved = true;
        SoundManager.PlayerEffectSound(openClip, false);
        successNode?.CheckCompletion();
    }

    /// <summary>Hint: turns image <paramref name="imageIndex"/> straight to its answer, after a turn that is running.</summary>
    public void RotateImg(int imageIndex)
    {
        if (!_setUp || _solved || _tipWaiting || imageIndex < 0 || imageIndex >= ImageCount || !_usable[imageIndex] || Right(imageIndex))
        {
            CodeLockTips.Decline();
            return;
        }
        if (canClick)
        {
            TurnToAnswer(imageIndex);
            return;
        }
        // A turn is running: the hint follows it and keeps the button until its own turn has been judged.
        _tipWaiting = true;
        var overlay = LevelSubRootScript.Instance;
        var hold = overlay is { IsAlive: true } ? overlay.HoldTipButton() : null;
        Routine.Run(this, async ct =>
        {
            try
            {
                while (!_solved && _turn is { IsActive: true }) await Frames.NextFrameAsync(ct);
                // A turn cut off before it was judged (its image gone) leaves the gate shut: nothing to follow.
                if (!_solved && canClick && !Right(imageIndex)) await Completed(TurnToAnswer(imageIndex), ct);
            }
            finally
            {
                _tipWaiting = false;
                hold?.Dispose();
            }
        });
    }

    private Tween TurnToAnswer(int i)
    {
        canClick = false;
        SoundManager.PlayerEffectSound(rotateClip, false);
        _turns[i] = TurnsTo(i, correctValues[i]);
        return _turn = _tweens.Add(DialKit.TurnLocal(clickImgs[i]!.Transform, Angle(i), TurnSeconds, shortest: true, Check));
    }

    private static async Task Completed(Tween t, CancellationToken ct)
    {
        while (t.IsActive) await Frames.NextFrameAsync(ct);
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
