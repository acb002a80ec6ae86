/// <summary>
/// A code lock whose slots step through a list of strings or sprites when tapped. The scene shows the answer; the
/// lock takes it from there and scrambles the slots, unless it has been solved already.
/// </summary>
public sealed class PasswardNC_Switch : NodeController_OneTime
{
    public bool isTextSwitch;
    public List<Graphic?> eventReceivers = new();
    /// <summary>
    /// Splits the symbol list into equal runs, one per slot, instead of letting the slots share all
    /// of it. With 12 symbols and 3 slots, slot 1 owns 4 to 7.
    /// </summary>
    public bool individualSwitchList;
    public List<Text?> targetText = new();
    public List<string> textSwitchList = new();
    /// <summary>
    /// Chooses between targetSpriteRenderer and targetImage; has no effect while isTextSwitch is
    /// set.
    /// </summary>
    public bool useSpriteRenderer;
    public List<SpriteView?> targetSpriteRenderer = new();
    public List<Image?> targetImage = new();
    public List<Sprite?> SpriteSwitchList = new();
    public bool autoCheck;
    public Button? enterButton;
    public List<string> answer_Text = new();
    public List<Sprite?> answer_Sprite = new();

    /// <summary>
    /// False until the answers are recorded; until then CodeMatches fails and ShowTip declines.
    /// </summary>
    private bool _captured;

    /// <summary>
    /// The one list in use sets the number of slots, and the helpers below choose by the same two
    /// flags, so an index under SlotCount is valid in each of them.
    /// </summary>
    private int SlotCount => isTextSwitch ? targetText.Count : useSpriteRenderer ? targetSpriteRenderer.Count : targetImage.Count;
    private int SymbolCount => isTextSwitch ? textSwitchList.Count : SpriteSwitchList.Count;
    // Each slot's own run of symbols when the list is split between the slots.
    private int SegmentLength => SlotCount == 0 ? 0 : SymbolCount / SlotCount;

    public override void Initialize()
    {
        base.Initialize();
        CheckAuthoring();

        answer_Text.Clear();
        answer_Sprite.Clear();
        // Records the answer for a solved lock too, and must run before the scramble below. An
        // empty slot adds "" or null to keep the indices aligned.
        for (var i = 0; i < SlotCount; i++)
        {
            if (isTextSwitch) answer_Text.Add(TextAt(i));
            else answer_Sprite.Add(SpriteAt(i));
        }
        _captured = true;
        // A solved lock keeps the answer it was solved with in view.
        if (!Fired)
            for (var i = 0; i < SlotCount; i++) ShowSymbol(i, StartIndex(i));

        NodeCompletionChecks.Add(CodeMatches);
        for (var i = 0; i < eventReceivers.Count; i++)
        {
            if (eventReceivers[i] is not { } receiver) continue;
            var slot = i;
            Taps.Clicks(receiver.Owner).Subscribe(_ => OnTriggered(slot)).AddTo(this);
        }
        enterButton?.Clicks.Subscribe(this, static (_, l) => { if (!l.Fired) l.CheckCompletion(); }).AddTo(this);
    }

    private void CheckAuthoring()
    {
        if (isTextSwitch) CodeLockTips.CheckSlots(this, nameof(targetText), targetText, nameof(eventReceivers), eventReceivers);
        else if (useSpriteRenderer) CodeLockTips.CheckSlots(this, nameof(targetSpriteRenderer), targetSpriteRenderer, nameof(eventReceivers), eventReceivers);
        else CodeLockTips.CheckSlots(this, nameof(targetImage), targetImage, nameof(eventReceivers), eventReceivers);
        // IndexOf gives -1 when no sprite is missing, which the pattern rejects; otherwise the
        // error names the first gap only.
        if (!isTextSwitch && SpriteSwitchList.IndexOf(null) is var missing and >= 0)
            Log.Error($"{Owner.Path} ({nameof(PasswardNC_Switch)}): {nameof(SpriteSwitchList)}[{missing}] has no sprite; a slot on it shows none");
        // Integer division makes the run length 0 when symbols are fewer than slots, such as 2
        // symbols for 3 slots. StartIndex is then 0, and a tap on any slot wraps back to 0.
        if (individualSwitchList && SlotCount > 0 && SegmentLength == 0 && SymbolCount > 0)
        {
            var list = isTextSwitch ? nameof(textSwitchList) : nameof(SpriteSwitchList);
            Log.Error($"{Owner.Path} ({nameof(PasswardNC_Switch)}): {list} has {SymbolCount} symbols for {SlotCount} slots, "
                + "too few to give each its own; every slot keeps to the first");
        }
    }

    private int StartIndex(int slot) => individualSwitchList ? SegmentLength * slot : 0;

    /// <summary>
    /// The completion check. The count is compared with the live list first, so a list resized
    /// after set-up fails the check rather than indexing past its answers.
    /// </summary>
    public bool CodeMatches()
    {
        if (!_captured) return false;
        var count = isTextSwitch ? answer_Text.Count : answer_Sprite.Count;
        if (count != SlotCount) return false;
        for (var i = 0; i < count; i++)
            if (!SlotRight(i)) return false;
        return true;
    }

    /// <summary>
    /// Sprites match by reference, so two separate sprites that look alike are different symbols.
    /// An empty slot equals its recorded "" or null and counts as right.
    /// </summary>
    private bool SlotRight(int i) => isTextSwitch
        ? string.Equals(TextAt(i), answer_Text[i], StringComparison.Ordinal)
        : ReferenceEquals(SpriteAt(i), answer_Sprite[i]);

    public void OnTriggered(int i)
    {
        // HasSlot indexes the lists directly, so it has to come after the range tests. A receiver
        // beyond the last slot ends here.
        if (Fired || i < 0 || i >= SlotCount || SymbolCount == 0 || !HasSlot(i)) return;
        var n = IndexOfCurrent(i) + 1;
        if (individualSwitchList)
        {
            // Wraps within the slot's own run: with runs of 4, slot 1 on symbol 7 gives n = 8,
            // which reaches 4 * 2 and goes back to 4.
            if (n >= SegmentLength * (i + 1)) n = SegmentLength * i;
        }
        else if (n >= SymbolCount) n = 0;
        ShowSymbol(i, n);
        if (autoCheck) CheckCompletion();
    }

    public void ShowTip()
    {
        if (Fired || !_captured)
        {
            CodeLockTips.Decline();
            return;
        }
        // Finds the first wrong slot that exists and points to it; the answer is set on arrival,
        // so one hint solves one slot.
        for (var i = 0; i < SlotCount; i++)
        {
            if (!HasSlot(i) || SlotRight(i)) continue;
            var slot = i;
            CodeLockTips.Point(this, SlotPosition(i), () =>
            {
                // Tested again because the lock can be solved, or the slot lost, while the pointer
                // is on its way.
                if (Fired || !HasSlot(slot)) return;
                SetAnswer(slot);
                if (autoCheck) CheckCompletion();
            });
            return;
        }
        // Every slot is right already: nothing for a hint to show.
        CodeLockTips.Decline();
    }

    private bool HasSlot(int i) => isTextSwitch ? targetText[i] != null
        : useSpriteRenderer ? targetSpriteRenderer[i] != null : targetImage[i] != null;

    private string TextAt(int i) => targetText[i]?.Value ?? "";

    private Sprite? SpriteAt(int i) => useSpriteRenderer ? targetSpriteRenderer[i]?.Sprite : targetImage[i]?.Sprite;

    /// <summary>
    /// The cast gives the three component types a common one, as the conditional needs. An empty
    /// slot falls back to the lock's own position.
    /// </summary>
    private System.Numerics.Vector3 SlotPosition(int i) =>
        (isTextSwitch ? targetText[i] : useSpriteRenderer ? targetSpriteRenderer[i] : (Component?)targetImage[i])?.Transform.Position
        ?? Transform.Position;

    /// <summary>
    /// Returns the first match, so a symbol listed twice is found at its earlier place; -1 when the
    /// slot shows nothing from the list, which OnTriggered's + 1 turns into 0.
    /// </summary>
    private int IndexOfCurrent(int i)
    {
        if (isTextSwitch) return textSwitchList.FindIndex(s => string.Equals(s, TextAt(i), StringComparison.Ordinal));
        var current = SpriteAt(i);
        return SpriteSwitchList.FindIndex(s => ReferenceEquals(s, current));
    }

    /// <summary>
    /// An index outside the list blanks the slot: with no symbols, the start index 0 shows "" or no
    /// sprite.
    /// </summary>
    private void ShowSymbol(int i, int index)
    {
        if (isTextSwitch)
        {
            var s = index >= 0 && index < textSwitchList.Count ? textSwitchList[index] : "";
            if (targetText[i] is { } t) t.Value = s;
        }
        else SetSprite(i, index >= 0 && index < SpriteSwitchList.Count ? SpriteSwitchList[index] : null);
    }

    private void SetAnswer(int i)
    {
        if (isTextSwitch)
        {
            if (targetText[i] is { } t) t.Value = answer_Text[i];
        }
        else SetSprite(i, answer_Sprite[i]);
    }

    private void SetSprite(int i, Sprite? sprite)
    {
        if (useSpriteRenderer)
        {
            if (targetSpriteRenderer[i] is { } r) r.Sprite = sprite;
        }
        else if (targetImage[i] is { } image) image.Sprite = sprite;
    }
}
