/// <summary>
/// Floor tiles stepped on in the answer's order; the right steps so far are saved, so a tile stays down when the
/// level is left. A wrong step raises every stepped tile at once and sinks the wrong one until it is left.
/// </summary>
public sealed class FruitSudokuController : Component
{
    public const string SaveKey = "LV8MonkeySudoku";
    public const float Sink = 0.11f;
    public const float MoveSeconds = 0.3f;

    public sealed class ButtonInfo
    {
        public Transform? buttonSprite;
        public int buttonIndex;
        /// <summary>Takes the steps; hidden once the tile is right.</summary>
        public SceneObject? clickArea;
        /// <summary>
        /// Both heights are local Y values that OnEnabled overwrites from the tile's position: a
        /// tile resting at 0.5 gets 0.5 here and 0.39 as lowYPos.
        /// </summary>
        public float heightYPos;
        public float lowYPos;
    }

    public ButtonInfo[] buttonList = [];
    public SoundClip? SoundEffect;
    public NodeController? successNode;

    private SaveObject<List<int>>? _saved;
    /// <summary>
    /// The right steps in order, kept as a leading part of Answer; _next is its length once a call
    /// has finished.
    /// </summary>
    private List<int> _steps = new();
    private int _next;
    /// <summary>
    /// Set by a wrong step and cleared by LeaveButton; while it is clear, leaving a tile does
    /// nothing, so right tiles stay down.
    /// </summary>
    private bool _errorFloor;
    private bool _setUp;

    private static ReadOnlySpan<int> Answer => [0, 3, 4, 1, 2, 5, 8, 7, 6];

    public IReadOnlyList<int> Steps => _steps;
    public int NextPosition => _next;

    protected override void OnEnabled()
    {
        // A second run would measure sunk tiles as if they were raised and lower them by another
        // Sink.
        if (_setUp) return;
        _setUp = true;
        var faults = new PuzzleFaults(this);
        for (var i = 0; i < buttonList.Length; i++)
        {
            if (buttonList[i]?.buttonSprite == null) faults.Add($"{nameof(buttonList)}[{i}].{nameof(ButtonInfo.buttonSprite)} is empty");
            else if (Array.FindIndex(buttonList, b => b?.buttonSprite != null && b.buttonIndex == buttonList[i].buttonIndex) != i)
                faults.Add($"{nameof(buttonList)}[{i}] repeats {nameof(ButtonInfo.buttonIndex)} {buttonList[i].buttonIndex}");
        }
        foreach (var code in Answer)
            if (Tile(code) == null) faults.Add($"no tile of {nameof(buttonList)} is {nameof(ButtonInfo.buttonIndex)} {code}");
        faults.Report("those tiles take no steps");

        foreach (var tile in buttonList)
        {
            if (tile?.buttonSprite == null) continue;
            // Measured before the saved steps are applied below, while the tiles still stand at
            // their raised height.
            tile.heightYPos = tile.buttonSprite.LocalPosition.Y;
            tile.lowYPos = tile.heightYPos - Sink;
        }
        _saved = new SaveObject<List<int>>(SaveKey, new List<int>(), false);
        // An entry that does not fit the answer is reported and play starts from no steps. The
        // copy keeps later changes to _steps out of the loaded list.
        if (IsRightSoFar(_saved.value)) _steps = new List<int>(_saved.value);
        else KeypadKit.OutOfRange(this, SaveKey, $"[{string.Join(", ", _saved.value ?? [])}] is no start of the answer");
        _next = _steps.Count;
        foreach (var code in _steps)
        {
            if (Tile(code) is not { } tile) continue;
            SetHeight(tile, tile.lowYPos);
            tile.clickArea?.SetActive(false);
        }
    }

    /// <summary>
    /// An empty list passes, as does [0, 3, 4]; null, [0, 4] or a list longer than the answer does
    /// not.
    /// </summary>
    private static bool IsRightSoFar(List<int>? steps)
    {
        if (steps == null || steps.Count > Answer.Length) return false;
        for (var i = 0; i < steps.Count; i++)
            if (steps[i] != Answer[i]) return false;
        return true;
    }

    /// <summary>
    /// The first tile with the code wins, which is why OnEnabled reports repeats.
    /// </summary>
    private ButtonInfo? Tile(int code) => Array.Find(buttonList, b => b?.buttonSprite != null && b.buttonIndex == code);

    public void InputCode(int code)
    {
        if (!_setUp || _next >= Answer.Length || Tile(code) is not { } tile) return;
        if (code == Answer[_next])
        {
            tile.clickArea?.SetActive(false);
            _steps.Add(code);
            Save();
            _next++;
        }
        else
        {
            // Runs before _steps is cleared, since that list tells which tiles are down, and
            // before the sinking move below, which SetHeight would kill if the wrong tile were
            // among them.
            foreach (var stepped in _steps)
            {
                if (Tile(stepped) is not { } t) continue;
                SetHeight(t, t.heightYPos);
                t.clickArea?.SetActive(true);
            }
            KeypadKit.Play(SoundEffect);
            _steps.Clear();
            Save();
            _next = 0;
            _errorFloor = true;
        }
        // Right and wrong tiles both sink; only a right one has its click area hidden.
        Tweens.LocalMoveY(tile.buttonSprite!, tile.lowYPos, MoveSeconds);
        KeypadKit.Play(SoundEffect);
        // A wrong step has set _next to 0, so only the last right step gets here with the full
        // length.
        if (_next == Answer.Length) successNode?.CheckCompletion();
    }

    /// <summary>Bound to leaving a tile: the tile a wrong step sank rises again.</summary>
    public void LeaveButton(int code)
    {
        if (!_errorFloor || Tile(code) is not { } tile) return;
        Tweens.LocalMoveY(tile.buttonSprite!, tile.heightYPos, MoveSeconds);
        _errorFloor = false;
        KeypadKit.Play(SoundEffect);
    }

    private void Save() => _saved!.SetValue(_steps, true);

    private static void SetHeight(ButtonInfo tile, float y)
    {
        var t = tile.buttonSprite!;
        // A move still running would carry the tile away from the height set here.
        Tweens.Kill(t.Owner);
        var p = t.LocalPosition;
        t.LocalPosition = p with { Y = y };
    }
}
