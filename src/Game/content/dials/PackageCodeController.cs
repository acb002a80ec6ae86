/// <summary>
/// A four-wheel combination lock of eight symbols, two images a wheel: a roll moves the shown image up out of
/// sight while the one below takes its place. Its answer and start are its own. The wheels react only once
/// <see cref="Init"/> has run, which the scene binds (to its close-up opening). Nothing is saved.
/// </summary>
public sealed class PackageCodeController : Component
{
    public const int Symbols = 8;
    public const float RollSeconds = 0.3f;

    /// <summary>One wheel: the image that takes its taps, the shown image and the one below it.</summary>
    public sealed class CodeGroup
    {
        public Image? clickImage;
        public Image? currentImage;
        public Image? nextImage;
        /// <summary>The symbol on the image below.</summary>
        public int currentIndex;
    }

    public Sprite?[] codeSpriteList = [];
    public CodeGroup?[] CodeList = [];
    public readonly int[] correctCode = [6, 0, 0, 3];
    public readonly int[] currentCode = [1, 0, 2, 4];
    /// <summary>Local heights of the first wheel taken by <see cref="Init"/>: one step, the lower and the shown place.</summary>
    public float nextY, lastY, currentY;
    public bool canClick = true;
    public NodeController? FinishNode;
    /// <summary>The shown symbol of each wheel.</summary>
    public int[] temppassword = new int[4];
    public Image? _Mask;
    public SceneObject?[] singlereord = new SceneObject?[4];
    public SoundClip? ac;
    public bool Initialized;

    private readonly LockTweens _tweens = new();
    private bool _setUp;
    private bool _solved;
    private bool _hintRolling;
    private readonly bool[] _usable = new bool[4];

    private int WheelCount => correctCode.Length;

    // Set up in the first frame the lock is shown; Init may come before or after.
    protected override void OnFirstRun() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        var faults = new List<string>();
        if (codeSpriteList.Length != Symbols) faults.Add($"codeSpriteList has {codeSpriteList.Length} sprites for {Symbols} symbols");
        for (var i = 0; i < codeSpriteList.Length; i++)
            if (codeSpriteList[i] == null) faults.Add($"codeSpriteList[{i}] has no sprite");
        if (CodeList.Length != WheelCount) faults.Add($"CodeList has {CodeList.Length} wheels for {WheelCount}");
        if (temppassword.Length != WheelCount) temppassword = new int[WheelCount];
        for (var i = 0; i < WheelCount; i++)
        {
            var g = i < CodeList.Length ? CodeList[i] : null;
            if (g == null || g.clickImage == null || g.currentImage == null || g.nextImage == null)
            {
                if (i < CodeList.Length) faults.Add($"CodeList[{i}] lacks an image");
                continue;
            }
            _usable[i] = true;
            var s = currentCode[i];
            g.currentImage.OverrideSprite = Symbol(s);
            g.nextImage.OverrideSprite = Symbol(s + 1);
            g.currentIndex = (s + 1) % Symbols;
            temppassword[i] = s;
        }
        if (faults.Count > 0)
            Log.Error($"{Owner.Path} ({nameof(PackageCodeController)}): {string.Join("; ", faults)}; those wheels take no taps and are not judged");
        for (var i = 0; i < WheelCount; i++) singlecheck(i);
    }

    private Sprite? Symbol(int index)
    {
        var i = ((index % Symbols) + Symbols) % Symbols;
        return i < codeSpriteList.Length ? codeSpriteList[i] : null;
    }

    /// <summary>Takes the wheels' heights from the first wheel and wires their taps, once.</summary>
    public void Init()
    {
        if (Initialized) return;
        // Bound to the close-up's opening, which may come before the lock's own first frame.
        SetUp();
        Initialized = true;
        if (_usable[0])
        {
            var first = CodeList[0]!;
            lastY = first.nextImage!.Transform.LocalPosition.Y;
            currentY = first.currentImage!.Transform.LocalPosition.Y;
            nextY = currentY - lastY;
        }
        else Log.Error($"{Owner.Path} ({nameof(PackageCodeController)}): CodeList[0] gives no heights; the wheels roll in place");
        for (var i = 0; i < WheelCount; i++)
        {
            if (!_usable[i]) continue;
            var n = i;
            Taps.Clicks(CodeList[i]!.clickImage!.Owner).Subscribe(_ => ClickImage(n)).AddTo(this);
        }
    }

    /// <summary>Rolls wheel <paramref name="n"/> one symbol on.</summary>
    public void ClickImage(int n)
    {
        if (!Initialized || !canClick || _solved || n < 0 || n >= WheelCount || !_usable[n]) return;
        canClick = false;
        SoundManager.PlayerEffectSound(ac, false);
        var g = CodeList[n]!;
        var current = g.currentImage!;
        var next = g.nextImage!;
        _tweens.Add(Tweens.LocalMoveY(current.Transform, currentY + nextY, RollSeconds).OnComplete(() => Rolled(n, current, next)));
        _tweens.Add(Tweens.LocalMoveY(next.Transform, currentY, RollSeconds));
    }

    private void Rolled(int n, Image oldCurrent, Image oldNext)
    {
        var g = CodeList[n]!;
        temppassword[n] = (temppassword[n] + 1) % Symbols;
        singlecheck(n);
        g.currentIndex = (g.currentIndex + 1) % Symbols;
        oldCurrent.Owner.SetActive(false);
        oldCurrent.Transform.LocalPosition = DialKit.WithY(oldCurrent.Transform.LocalPosition, lastY);
        oldCurrent.OverrideSprite = Symbol(g.currentIndex);
        oldCurrent.SetNativeSize();
        g.nextImage = oldCurrent;
        g.currentImage = oldNext;
        if (CheckCode())
        {
            _solved = true;
            FinishNode?.CheckCompletion();
        }
        else canClick = true;
        oldCurrent.Owner.SetActive(true);
    }

    /// <summary>Shows wheel <paramref name="index"/>'s indicator exactly while it shows its answer.</summary>
    public void singlecheck(int index)
    {
        if (index < 0 || index >= singlereord.Length || singlereord[index] is not { } mark) return;
        mark.SetActive(WheelRight(index));
    }

    private bool WheelRight(int i) => i < WheelCount && _usable[i] && temppassword[i] == correctCode[i];

    /// <summary>Every wheel shows its answer.</summary>
    public bool CheckCode()
    {
        for (var i = 0; i < WheelCount; i++)
            if (_usable[i] && !WheelRight(i)) return false;
        return true;
    }

    /// <summary>
    /// Hint: rolls wheel <paramref name="index"/> under the mask, a step every 0.4 s, until it shows its answer.
    /// Before <see cref="Init"/> the wheels cannot roll, so there is nothing to show yet.
    /// </summary>
    public void TipChangeValue(int index)
    {
        if (!Initialized || _solved || _hintRolling || index < 0 || index >= WheelCount || !_usable[index] || WheelRight(index))
        {
            CodeLockTips.Decline();
            return;
        }
        _hintRolling = true;
        DialKit.Roll(this, _Mask, Symbols, () => _solved || WheelRight(index), () => ClickImage(index), () => _hintRolling = false);
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
