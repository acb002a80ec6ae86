/// <summary>
/// A keypad: keys enter their numbers, tested one by one as they come (immediate mode) or together on the
/// confirm key. Every accepted key is raised to <see cref="inputCodeEvent"/> with its number, every back key to
/// <see cref="backCodeEvent"/>, so a display can follow the entry. The nodes decide what a right or wrong code does.
/// </summary>
public sealed class EnterScrectCodeController : Component
{
    public sealed class CodeImg
    {
        /// <summary>Takes the tap: through its button when it has one, else as a pointer click.</summary>
        public Image? inputImage;
        public int CodeIndex;
        /// <summary>Restarted on every tap of the key.</summary>
        public TweenComponent? anim;
    }

    public int maxInputCount;
    public int[] correctScrectCodeList = [];
    public CodeImg[] codeList = [];
    public bool checkImmediate;
    public CodeImg? confirmButton;
    public CodeImg? backButton;
    /// <summary>Raised with the key's number (as the event value) for every accepted key.</summary>
    public CallbackList inputCodeEvent { get; } = new();
    public CallbackList backCodeEvent { get; } = new();
    public NodeController? successNode;
    public NodeController? failNdoe;
    public int currentIndex;
    public List<int> inputCodeList = new();
    public SoundClip? clickEffect;

    private bool _setUp;

    protected override void OnCreated()
    {
        if (inputCodeEvent.Origin.Length == 0) inputCodeEvent.Origin = $"{Owner.Path}: {nameof(EnterScrectCodeController)}.{nameof(inputCodeEvent)}";
        if (backCodeEvent.Origin.Length == 0) backCodeEvent.Origin = $"{Owner.Path}: {nameof(EnterScrectCodeController)}.{nameof(backCodeEvent)}";
    }

    protected override void OnEnabled()
    {
        if (_setUp) return;
        _setUp = true;
        var faults = new PuzzleFaults(this);
        for (var i = 0; i < codeList.Length; i++)
        {
            var key = codeList[i];
            if (key?.inputImage == null)
            {
                faults.Add($"{nameof(codeList)}[{i}].{nameof(CodeImg.inputImage)} is empty");
                continue;
            }
            Subscribe(key, k => InputKey(k));
        }
        if (confirmButton?.inputImage != null) Subscribe(confirmButton, k => { Tap(k); CheckCode(); });
        if (backButton?.inputImage != null) Subscribe(backButton, k => { Tap(k); BackCode(); });
        if (correctScrectCodeList.Length == 0) faults.Add($"{nameof(correctScrectCodeList)} is empty, no code opens it");
        else if (maxInputCount < correctScrectCodeList.Length)
        {
            faults.Add($"{nameof(maxInputCount)} {maxInputCount} is shorter than the {correctScrectCodeList.Length} keys of {nameof(correctScrectCodeList)}; the code's length is taken");
            maxInputCount = correctScrectCodeList.Length;
        }
        faults.Report("those keys take no taps");
    }

    private void Subscribe(CodeImg key, Action<CodeImg> onTap)
    {
        var image = key.inputImage!;
        if (image.Owner.Get<Button>() is { } button) button.Clicks.Subscribe(_ => onTap(key)).AddTo(this);
        else Taps.Clicks(image.Owner).Subscribe(_ => onTap(key)).AddTo(this);
    }

    private void Tap(CodeImg key)
    {
        KeypadKit.Play(clickEffect);
        key.anim?.Restart();
    }

    private void InputKey(CodeImg key)
    {
        Tap(key);
        InputCode(key.CodeIndex);
    }

    public void InputCode(int index)
    {
        if (currentIndex >= maxInputCount) return;
        inputCodeEvent.Invoke(index);
        if (checkImmediate)
        {
            // Past the code there is nothing to test it against.
            if (currentIndex >= correctScrectCodeList.Length) return;
            // A wrong key has still been raised above, so a display shows it; the position stays.
            if (index != correctScrectCodeList[currentIndex])
            {
                failNdoe?.CheckCompletion();
                return;
            }
            if (currentIndex == correctScrectCodeList.Length - 1) successNode?.CheckCompletion();
            currentIndex++;
            return;
        }
        inputCodeList.Add(index);
        currentIndex++;
    }

    /// <summary>Tests the collected keys; they stay collected whatever the outcome.</summary>
    public void CheckCode()
    {
        if (inputCodeList.Count == 0 || inputCodeList.Count != correctScrectCodeList.Length) return;
        for (var i = 0; i < inputCodeList.Count; i++)
        {
            if (inputCodeList[i] == correctScrectCodeList[i]) continue;
            failNdoe?.CheckCompletion();
            return;
        }
        successNode?.CheckCompletion();
    }

    /// <summary>
    /// Steps the entry back one key. In immediate mode nothing is collected, so only the position steps back and
    /// the key there is tested again.
    /// </summary>
    public void BackCode()
    {
        if (currentIndex > 0)
        {
            if (!checkImmediate && currentIndex - 1 < inputCodeList.Count) inputCodeList.RemoveAt(currentIndex - 1);
            currentIndex--;
        }
        backCodeEvent.Invoke();
    }
}
