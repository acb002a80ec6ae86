/// <summary>
/// A keypad lock: keys type their names into a display. The scene's display text is the answer; the lock takes it
/// and clears the display. A full-length wrong entry is wiped 2 s after its failure run.
/// </summary>
public sealed class PasswardNC_Input : NodeController_OneTime
{
    public const float ClearDelaySeconds = 2f;

    public SceneObject? inputButtonRoot;
    public Text? monitorText;
    public int maxCharCount;
    public Button? backwardButton;
    public bool autoCheck;
    public Button? enterButton;
    /// <summary>
    /// The one source of the entry: keys, backspace, hint and reset write here, and OnInputChanged
    /// carries each change to the display and the check.
    /// </summary>
    public readonly ReactiveProperty<string> userInput = new("");
    public string answer = "";

    /// <summary>
    /// Holds one pending wipe at most, as assigning a new timer disposes the one before.
    /// </summary>
    private readonly SerialDisposable _clearTimer = new();

    public override void Initialize()
    {
        base.Initialize();
        userInput.AddTo(this);
        _clearTimer.AddTo(this);
        if (monitorText == null) Log.Error($"{Owner.Path} ({nameof(PasswardNC_Input)}): monitorText is empty; the lock has no answer and shows no input");
        // Read before the display is blanked on the next line, or the answer would be lost.
        answer = monitorText?.Value ?? "";
        if (monitorText != null) monitorText.Value = "";
        if (maxCharCount <= 0)
        {
            Log.Error($"{Owner.Path} ({nameof(PasswardNC_Input)}): maxCharCount {maxCharCount} takes no input; the answer's length {answer.Length} is used");
            maxCharCount = answer.Length;
        }
        NodeCompletionChecks.Add(() => string.Equals(userInput.Value, answer, StringComparison.Ordinal));
        userInput.Value = "";

        if (inputButtonRoot == null) Log.Error($"{Owner.Path} ({nameof(PasswardNC_Input)}): inputButtonRoot is empty; the lock has no keys");
        else
            for (var i = 0; i < inputButtonRoot.ChildCount; i++)
            {
                var key = inputButtonRoot.GetChild(i);
                if (key.Get<Button>() is not { } button) continue;
                // Declared inside the loop, so each key's handler keeps its own name. The whole
                // name is appended, however many characters it has.
                var typed = key.Name;
                button.Clicks.Subscribe(_ => userInput.Value += typed).AddTo(this);
            }
        backwardButton?.Clicks.Subscribe(this, static (_, l) =>
        {
            var s = l.userInput.Value;
            if (s.Length > 0) l.userInput.Value = s[..^1];
        }).AddTo(this);
        enterButton?.Clicks.Subscribe(this, static (_, l) => { if (!l.Fired) l.CheckCompletion(); }).AddTo(this);
        // A ReactiveProperty sends its current value on subscribing; Skip(1) drops that one, so
        // set-up does not count as input and runs no check.
        userInput.Skip(1).Subscribe(this, static (s, l) => l.OnInputChanged(s)).AddTo(this);
    }

    private void OnInputChanged(string s)
    {
        if (s.Length > maxCharCount)
        {
            // Writing the cut text raises this handler again, and that inner call does the display
            // and the check, hence the return. With a maximum of 4, "12345" becomes "1234".
            userInput.Value = s[..maxCharCount];
            return;
        }
        if (Fired) return;
        if (monitorText != null) monitorText.Value = s;
        if (autoCheck) CheckCompletion();
    }

    public override Observable<Unit> OnIncomplete() =>
        base.OnIncomplete().Do(onCompleted: r =>
        {
            // Only an entry of full length is wiped; a shorter one stays so the player can go on
            // typing.
            if (!r.IsSuccess || !IsAlive || userInput.Value.Length < maxCharCount) return;
            _clearTimer.Disposable = Scheduler.AfterGameTime(ClearDelaySeconds, () => { if (IsAlive) userInput.Value = ""; });
        });

    public void ResetState()
    {
        fired?.SetValue(false, saveImmediately);
        // Blanked directly as well, because setting userInput to the "" it may already hold sends
        // no change.
        if (monitorText != null) monitorText.Value = "";
        userInput.Value = "";
    }

    public void ShowTip()
    {
        if (Fired)
        {
            CodeLockTips.Decline();
            return;
        }
        var at = monitorText != null ? monitorText.Transform.Position : Transform.Position;
        CodeLockTips.Point(this, at, () =>
        {
            if (Fired) return;
            // A changed value already passes through OnInputChanged. If the hint leaves the input
            // as it is, no change is sent, and the check below is the one that judges it.
            userInput.Value = NextHint(userInput.Value, answer, maxCharCount);
            if (autoCheck) CheckCompletion();
        });
    }

    /// <summary>The right prefix of the input and one more right character; the input itself when it is right as far as it can go.</summary>
    internal static string NextHint(string input, string answer, int max)
    {
        // Capped by max so a hint never exceeds what the lock accepts. With answer "1234", input
        // "1294" fails at p = 3 and gives "123"; input "12" is too short at p = 3 and gives "123"
        // too.
        var end = Math.Min(max, answer.Length);
        for (var p = 1; p <= end; p++)
            if (input.Length < p || input[p - 1] != answer[p - 1]) return answer[..p];
        return input;
    }
}
