using R3;

/// <summary>
/// The close-up's four stone plates: flipping a stone enters its symbol. Symbols entered in the order of
/// <see cref="correctCode"/> leave a mark on their stone and light on the room's wall; a wrong one clears the
/// marks and the wall and starts the code over, the flipped stones staying flipped until the reset button turns
/// them back. The count of symbols entered is kept in the level's save; the flipped stones are not.
/// </summary>
public sealed class ShiPanController : Component
{
    /// <summary>The symbol just entered, counted from 0; −1 clears every symbol.</summary>
    public sealed record ShiPanMessage(int codeIndex);

    public const int StoneCount = 4;
    public const float MarkFadeSeconds = 0.3f;

    /// <summary>One stone: its flip, where it is tapped, its mark, and the symbol it enters (counted from 1).</summary>
    public sealed class flagStone
    {
        public ShiPanFanZhuanAnimation? anim;
        public Image? clickArea;
        public Image? single;
        public int inputCode;
        /// <summary>Flipped; set by play, not authored.</summary>
        public bool isOpen;

        internal readonly SerialDisposable Fade = new();
    }

    public List<flagStone?> flagStones = new();
    public Image? clickResetButton;
    public NodeController? successNode;
    /// <summary>The count of symbols entered in order, 0 to 4; the room's wall reads it too.</summary>
    public string saveKey = "Level10ShiPanCodeData";
    /// <summary>Which stones start flipped; read, never written.</summary>
    public string stonesSaveKey = "Level10ShiPanControllerSaveDate";
    public SaveObject<int>? inputCodeLength;
    public SaveObject<bool[]>? stonesSave;
    /// <summary>Symbols entered in order in the current attempt; 4 is solved.</summary>
    public int currentIndex;

    /// <summary>The symbols in the order to enter them.</summary>
    public IReadOnlyList<int> correctCode => Code.ToArray();

    internal static ReadOnlySpan<int> Code => [4, 1, 3, 2];

    /// <summary>The symbol entered <paramref name="k"/>-th in a right attempt, as the wall's index (0 to 3).</summary>
    internal static int WallIndexAt(int k) => Code[k] - 1;

    protected override void OnFirstRun()
    {
        CheckAuthoring();
        foreach (var s in flagStones) s?.Fade.AddTo(this);

        inputCodeLength = new SaveObject<int>(saveKey, 0, false, 0);
        var count = inputCodeLength.value;
        if (count is < 0 or > StoneCount)
        {
            PuzzleFaults.BadSave(this, saveKey, count.ToString(), "a count 0 to 4");
            count = 0;
        }
        currentIndex = count;

        stonesSave = new SaveObject<bool[]>(stonesSaveKey, new bool[StoneCount], false, 0);
        var open = stonesSave.value ?? [];
        for (var i = 0; i < open.Length && i < flagStones.Count; i++)
        {
            if (!open[i] || flagStones[i] is not { } s) continue;
            s.isOpen = true;
            if (s.anim is { IsAlive: true } a) a.Owner.SetActive(false);
        }

        // The marks of the symbols entered so far, on the stones that carry them, wherever they lie in the list.
        foreach (var s in flagStones)
        {
            if (s?.single is not { IsAlive: true } mark) continue;
            var entered = false;
            for (var k = 0; k < count; k++) entered |= s.inputCode == Code[k];
            if (entered) mark.Color = Color.White;
            mark.Owner.SetActive(entered);
        }

        foreach (var s in flagStones)
            if (s?.clickArea is { } area)
                Taps.Clicks(area.Owner).Subscribe((this, s), static (_, t) => t.Item1.Tap(t.s)).AddTo(this);
        if (clickResetButton != null)
            Taps.Clicks(clickResetButton.Owner).Subscribe(this, static (_, c) => c.ResetStones()).AddTo(this);
    }

    private void CheckAuthoring()
    {
        var faults = new PuzzleFaults(this);
        faults.Count(nameof(flagStones), flagStones.Count, StoneCount);
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < flagStones.Count; i++)
        {
            var field = $"{nameof(flagStones)}[{i}]";
            if (flagStones[i] is not { } s) { faults.Add($"{field} is empty"); continue; }
            faults.Required($"{field}.{nameof(flagStone.anim)}", s.anim);
            faults.Required($"{field}.{nameof(flagStone.clickArea)}", s.clickArea);
            faults.Required($"{field}.{nameof(flagStone.single)}", s.single);
            if (s.inputCode is < 1 or > StoneCount) faults.Add($"{field}.{nameof(flagStone.inputCode)} {s.inputCode} is no symbol 1 to 4");
            else if (seen.TryGetValue(s.inputCode, out var other)) faults.Add($"{field}.{nameof(flagStone.inputCode)} {s.inputCode} is also on {nameof(flagStones)}[{other}]");
            else seen[s.inputCode] = i;
        }
        faults.Required(nameof(clickResetButton), clickResetButton);
        faults.Report();
    }

    private void Tap(flagStone s)
    {
        if (s.isOpen || currentIndex >= StoneCount) return;
        s.isOpen = true;
        if (s.anim is { IsAlive: true } a) a.PlayAnimation(() => Flipped(s));
        else Flipped(s);
    }

    private void Flipped(flagStone s)
    {
        // Two stones flipped at once near the end: the later one has no symbol left to be compared with.
        if (!IsAlive || inputCodeLength == null || currentIndex >= StoneCount) return;
        if (s.inputCode == Code[currentIndex])
        {
            MessageBus.Publish(new ShiPanMessage(s.inputCode - 1));
            currentIndex++;
            inputCodeLength.SetValue(currentIndex, true);
            if (s.single is { IsAlive: true } mark)
            {
                mark.Color = new Color(1f, 1f, 1f, 0f);
                mark.Owner.SetActive(true);
                Own(s, Tweens.Fade(mark, 1f, MarkFadeSeconds));
            }
            if (currentIndex == StoneCount) successNode?.CheckCompletion();
            return;
        }
        MessageBus.Publish(new ShiPanMessage(-1));
        inputCodeLength.SetValue(0, true);
        currentIndex = 0;
        foreach (var other in flagStones)
            if (other?.single is { IsAlive: true } mark && mark.Owner.ActiveSelf)
                Own(other, Tweens.Fade(mark, 0f, MarkFadeSeconds));
    }

    /// <summary>
    /// Turns every flipped stone back and starts the code over. The count is saved as 0 with it: kept, it would
    /// bring the cleared symbols back to the wall at the next build. A solved code is left as it is.
    /// </summary>
    private void ResetStones()
    {
        if (inputCodeLength == null || currentIndex >= StoneCount) return;
        currentIndex = 0;
        inputCodeLength.SetValue(0, true);
        foreach (var s in flagStones)
        {
            if (s is not { isOpen: true }) continue;
            if (s.anim is { IsAlive: true } a) a.PlayBackAnimation(() => s.isOpen = false);
            else s.isOpen = false;
        }
        MessageBus.Publish(new ShiPanMessage(-1));
    }

    private static void Own(flagStone s, Tween t) => s.Fade.Disposable = Disposable.Create(t, static tw => tw.Kill());
}

/// <summary>One stone's flip: its face-down look, and the look it has while it turns (0.2 s).</summary>
public sealed class ShiPanFanZhuanAnimation : Component
{
    public const float FlipSeconds = 0.2f;

    public SceneObject? go1;
    public SceneObject? go2;

    private CompositeDisposable? _timers;

    /// <summary>Turns the stone face up; <paramref name="act"/> runs when it has turned.</summary>
    public void PlayAnimation(Action act)
    {
        Show(go2, true);
        Show(go1, false);
        After(() =>
        {
            Show(go2, false);
            act?.Invoke();
        });
    }

    /// <summary>Turns the stone face down again; <paramref name="act"/> runs when it has turned.</summary>
    public void PlayBackAnimation(Action act)
    {
        Show(go2, true);
        After(() =>
        {
            Show(go1, true);
            Show(go2, false);
            act?.Invoke();
        });
    }

    public void SetWithBeginState(bool state) => Show(go1, state);

    private void After(Action step)
    {
        var timers = _timers ??= new CompositeDisposable().AddTo(this);
        IDisposable? timer = null;
        timer = Scheduler.AfterGameTime(FlipSeconds, () =>
        {
            timers.Remove(timer!);
            if (IsAlive) step();
        });
        timers.Add(timer);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o is { IsAlive: true }) o.SetActive(on);
    }
}

/// <summary>
/// The room's wall of four symbols: lights each symbol the close-up's stones enter and clears them all when the
/// code starts over. At its start it shows the symbols the saved count says were entered.
/// </summary>
public sealed class ShiPanInSceneController : Component
{
    public const float FadeSeconds = 0.3f;

    /// <summary>The wall's symbols 0 to 3.</summary>
    public List<SpriteView?> CodeRenderer = new();
    /// <summary>The stones' count key.</summary>
    public string saveKey = "Level10ShiPanCodeData";

    private readonly List<SerialDisposable> _fades = new();

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Exactly(nameof(CodeRenderer), CodeRenderer, ShiPanController.StoneCount);
        faults.Report();
        for (var i = 0; i < CodeRenderer.Count; i++) _fades.Add(new SerialDisposable().AddTo(this));

        var count = SaveHandler.GetTempData(saveKey, 0, 0);
        if (count is < 0 or > ShiPanController.StoneCount)
        {
            PuzzleFaults.BadSave(this, saveKey, count.ToString(), "a count 0 to 4");
            count = 0;
        }
        // The symbols entered so far are the first ones of the code, which light symbols 3, 0, 2, 1 in turn.
        var lit = new bool[CodeRenderer.Count];
        for (var k = 0; k < count; k++)
        {
            var i = ShiPanController.WallIndexAt(k);
            if (i < lit.Length) lit[i] = true;
        }
        for (var i = 0; i < CodeRenderer.Count; i++)
            if (CodeRenderer[i] is { IsAlive: true } r)
                r.Color = lit[i] ? Color.White : r.Color with { A = 0f };

        MessageBus.Receive<ShiPanController.ShiPanMessage>().Subscribe(this, static (m, c) => c.OnSymbol(m.codeIndex)).AddTo(this);
    }

    private void OnSymbol(int codeIndex)
    {
        if (codeIndex == -1)
        {
            for (var i = 0; i < CodeRenderer.Count; i++) Fade(i, 0f);
            return;
        }
        if (PuzzleFaults.InRange(CodeRenderer, codeIndex)) Fade(codeIndex, 1f);
    }

    private void Fade(int i, float alpha)
    {
        if (CodeRenderer[i] is not { IsAlive: true } r) return;
        var t = Tweens.Fade(r, alpha, FadeSeconds);
        _fades[i].Disposable = Disposable.Create(t, static tw => tw.Kill());
    }
}
