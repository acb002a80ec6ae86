using System.Numerics;

/// <summary>
/// A combination lock of symbol wheels, three images each: a tap rolls a wheel one symbol on, the middle image
/// going up, the one below taking its place and the one above going round to the bottom. The answer and the
/// start are the scene's. Nothing is saved: the wheels start again with each build of the level.
/// </summary>
public sealed class OpenKeyWordBox : Component
{
    public const float RollSeconds = 0.3f;

    /// <summary>One wheel: the image that takes its taps and the three symbol images, middle, below and above, under one parent.</summary>
    public sealed class CodeGroup
    {
        public Image? clickImage;
        public Image? currentImage;
        public Image? nextImage;
        public Image? lastImage;
        public int clickindex;
        /// <summary>The shown symbol.</summary>
        public int currentIndex;
    }

    /// <summary>One indicator per wheel, shown while it shows its answer.</summary>
    public List<SceneObject?> singlereord = new();
    public Sprite?[] codeSpriteList = [];
    public CodeGroup?[] CodeList = [];
    /// <summary>The answer, one symbol per wheel; its length is the number of wheels.</summary>
    public int[] correctCode = [];
    public List<int> currentCode = new();
    public Vector3 lastpos, currentpos, nextpos;
    public bool canClick = true;
    public NodeController? FinishNode;
    /// <summary>Covers the wheels and takes the taps while a hint rolls one.</summary>
    public Image? _Mask;
    public bool Initialized;

    private readonly LockTweens _tweens = new();
    private bool _solved;
    private bool _hintRolling;
    // Wheels that can roll; one with a missing image or answer was named at set-up and is left out.
    private bool[] _usable = [];

    private int SymbolCount => codeSpriteList.Length;
    private int WheelCount => _usable.Length;

    // Set up in the first frame the lock is shown: a close-up's lock at its first opening.
    protected override void OnFirstRun()
    {
        _usable = new bool[correctCode.Length];
        var faults = new List<string>();
        if (SymbolCount == 0) faults.Add("codeSpriteList is empty");
        if (CodeList.Length != correctCode.Length) faults.Add($"CodeList has {CodeList.Length} wheels for {correctCode.Length} in correctCode");
        if (currentCode.Count != correctCode.Length) faults.Add($"currentCode has {currentCode.Count} entries for {correctCode.Length} wheels");
        for (var i = 0; i < codeSpriteList.Length; i++)
            if (codeSpriteList[i] == null) faults.Add($"codeSpriteList[{i}] has no sprite");
        for (var i = 0; i < correctCode.Length; i++)
        {
            var g = i < CodeList.Length ? CodeList[i] : null;
            if (g == null) { if (i < CodeList.Length) faults.Add($"CodeList[{i}] is empty"); continue; }
            if (g.clickImage == null || g.currentImage == null || g.nextImage == null || g.lastImage == null)
            {
                faults.Add($"CodeList[{i}] lacks an image");
                continue;
            }
            if (correctCode[i] < 0 || correctCode[i] >= SymbolCount)
            {
                faults.Add($"correctCode[{i}] = {correctCode[i]} is no symbol of {SymbolCount}");
                continue;
            }
            _usable[i] = true;
            var s = i < currentCode.Count ? currentCode[i] : 0;
            if (s < 0 || s >= SymbolCount)
            {
                faults.Add($"currentCode[{i}] = {s} is no symbol of {SymbolCount}; the wheel starts at 0");
                s = 0;
            }
            g.currentImage.OverrideSprite = Symbol(s);
            g.nextImage.OverrideSprite = Symbol(s + 1);
            g.lastImage.OverrideSprite = Symbol(s - 1);
            g.currentIndex = s;
        }
        if (faults.Count > 0)
            Log.Error($"{Owner.Path} ({nameof(OpenKeyWordBox)}): {string.Join("; ", faults)}; those wheels take no taps and are not judged");
        for (var i = 0; i < WheelCount; i++) singlecheck(i);
        Init();
    }

    private Sprite? Symbol(int index)
    {
        var n = SymbolCount;
        if (n == 0) return null;
        return codeSpriteList[((index % n) + n) % n];
    }

    /// <summary>Wires the wheels' taps, once.</summary>
    public void Init()
    {
        if (Initialized) return;
        Initialized = true;
        for (var i = 0; i < WheelCount; i++)
        {
            if (!_usable[i]) continue;
            var g = CodeList[i]!;
            var n = g.clickindex;
            Taps.Clicks(g.clickImage!.Owner).Subscribe(_ => ClickImage(n)).AddTo(this);
        }
    }

    /// <summary>Rolls wheel <paramref name="n"/> one symbol on.</summary>
    public void ClickImage(int n)
    {
        if (!Initialized || !canClick || _solved || n < 0 || n >= WheelCount || !_usable[n]) return;
        canClick = false;
        var g = CodeList[n]!;
        var current = g.currentImage!;
        var next = g.nextImage!;
        var last = g.lastImage!;
        // Local places: the three images share their wheel, and places read back through the canvas would drift
        // a little with every roll.
        lastpos = last.Transform.LocalPosition;
        nextpos = next.Transform.LocalPosition;
        currentpos = current.Transform.LocalPosition;
        var below = nextpos;
        _tweens.Add(Tweens.LocalMove(current.Transform, lastpos, RollSeconds).OnComplete(() => Rolled(n, current, next, last)));
        _tweens.Add(Tweens.LocalMove(next.Transform, currentpos, RollSeconds));
        var up = last.Transform.LocalPosition.Y + DialKit.Height(last) / 2f;
        _tweens.Add(Tweens.LocalMoveY(last.Transform, up, RollSeconds / 2f).OnComplete(() => last.Transform.LocalPosition = below));
    }

    private void Rolled(int n, Image oldCurrent, Image oldNext, Image oldLast)
    {
        var g = CodeList[n]!;
        g.currentImage = oldNext;
        g.lastImage = oldCurrent;
        g.nextImage = oldLast;
        g.currentIndex = (g.currentIndex + 1) % SymbolCount;
        oldLast.OverrideSprite = Symbol(g.currentIndex + 1);
        singlecheck(n);
        if (CheckCode())
        {
            _solved = true;
            FinishNode?.CheckCompletion();
            return;
        }
        canClick = true;
    }

    /// <summary>Shows wheel <paramref name="index"/>'s indicator exactly while it shows its answer.</summary>
    public void singlecheck(int index)
    {
        if (index < 0 || index >= singlereord.Count || singlereord[index] is not { } mark) return;
        mark.SetActive(WheelRight(index));
    }

    private bool WheelRight(int i) => i < WheelCount && _usable[i] && CodeList[i]!.currentIndex == correctCode[i];

    /// <summary>Every wheel shows its answer.</summary>
    public bool CheckCode()
    {
        for (var i = 0; i < WheelCount; i++)
            if (_usable[i] && !WheelRight(i)) return false;
        return true;
    }

    /// <summary>Hint: rolls wheel <paramref name="index"/> under the mask, a step every 0.4 s, until it shows its answer.</summary>
    public void TipChangeValue(int index)
    {
        if (!Initialized || _solved || _hintRolling || index < 0 || index >= WheelCount || !_usable[index] || WheelRight(index))
        {
            CodeLockTips.Decline();
            return;
        }
        _hintRolling = true;
        DialKit.Roll(this, _Mask, SymbolCount, () => _solved || WheelRight(index), () => ClickImage(index), () => _hintRolling = false);
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
