/*
 * Guards a puzzle node with a row of slots that must return to the look they had when the scene
 * loaded. Initialize picks the text or colour set-up from _checkType; that set-up records each
 * slot's value as the answer, resets the slots to the first list entry, registers the completion
 * check and wires the taps. Slots, answers and receivers are matched by index, so the lists must
 * keep the same order. Taps, the enter button and an arriving hint lead to CheckCompletion, and
 * each of them does nothing once Fired is set.
 */
using System.Numerics;

/// <summary>
/// A code lock whose slots step through number strings or tint colours when tapped. The scene shows the answer;
/// a solved lock keeps that look and takes no input.
/// </summary>
public sealed class PassWordNC_SwicthColorOrNumber : NodeController_OneTime
{
    /// <summary>
    /// C has no case in Initialize or ShowTip, so such a lock records no answer, wires no taps and
    /// declines its hints.
    /// </summary>
    public enum CheckType { Color = 0, Number = 1, C = 2 }

    public CheckType _checkType;
    public List<Graphic?> eventReceivers = new();
    public List<Text?> targetText = new();
    public List<string> NumBerSwitchList = new();
    public List<Image?> targetImage = new();
    public List<Color> ColorSwitchList = new();
    public bool autoCheck;
    public Button? enterButton;
    public List<Color> answer_Color = new();
    public List<string> answer_Text = new();

    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public override void Initialize()
    {
        base.Initialize();
        // Must come before the set-up, which would overwrite the solved look with the first list
        // entry and wire the taps again.
        if (Fired) return;
        switch (_checkType)
        {
            case CheckType.Number: InitTextCheck(); break;
            case CheckType.Color: InitColorCheck(); break;
        }
    }

    public void InitTextCheck()
    {
        CodeLockTips.CheckSlots(this, nameof(targetText), targetText, nameof(eventReceivers), eventReceivers);
        answer_Text.Clear();
        // The answer has to be read before the loop below resets the slots. An empty slot records
        // "" so that later answers keep their index, and TextRight reads the same "" for it, so it
        // counts as right.
        foreach (var t in targetText) answer_Text.Add(t?.Value ?? "");
        var first = NumBerSwitchList.Count > 0 ? NumBerSwitchList[0] : "";
        foreach (var t in targetText)
            if (t != null) t.Value = first;
        NodeCompletionChecks.Add(() => Matches(targetText.Count, answer_Text.Count, TextRight));
        Wire(StepText);
    }

    public void InitColorCheck()
    {
        CodeLockTips.CheckSlots(this, nameof(targetImage), targetImage, nameof(eventReceivers), eventReceivers);
        answer_Color.Clear();
        // An empty slot records Clear, the same value ColorRight falls back to, so it never blocks
        // the lock.
        foreach (var image in targetImage) answer_Color.Add(image?.Color ?? Clear);
        var first = ColorSwitchList.Count > 0 ? ColorSwitchList[0] : Clear;
        foreach (var image in targetImage)
            if (image != null) image.Color = first;
        NodeCompletionChecks.Add(() => Matches(targetImage.Count, answer_Color.Count, ColorRight));
        Wire(StepColor);
    }

    /// <summary>
    /// Compares the counts first, so right is only called with an index valid in both lists.
    /// </summary>
    private static bool Matches(int slots, int answers, Func<int, bool> right)
    {
        if (slots != answers) return false;
        for (var i = 0; i < answers; i++)
            if (!right(i)) return false;
        return true;
    }

    private bool TextRight(int i) => string.Equals(targetText[i]?.Value ?? "", answer_Text[i], StringComparison.Ordinal);

    private bool ColorRight(int i) => (targetImage[i]?.Color ?? Clear) == answer_Color[i];

    private void Wire(Action<int> step)
    {
        for (var i = 0; i < eventReceivers.Count; i++)
        {
            if (eventReceivers[i] is not { } receiver) continue;
            // Each handler needs its own copy: the for loop has a single i, which would stand at
            // eventReceivers.Count by the time of a tap.
            var slot = i;
            Taps.Clicks(receiver.Owner).Subscribe(_ =>
            {
                if (Fired) return;
                step(slot);
                if (autoCheck) CheckCompletion();
            }).AddTo(this);
        }
        enterButton?.Clicks.Subscribe(this, static (_, l) => { if (!l.Fired) l.CheckCompletion(); }).AddTo(this);
    }

    private void StepText(int i)
    {
        if (i >= targetText.Count || targetText[i] is not { } t || NumBerSwitchList.Count == 0) return;
        // FindIndex gives -1 for a text not in the list, so the next step is entry 0. With three
        // entries, a slot on index 2 gives n = 3 and wraps to 0.
        var n = NumBerSwitchList.FindIndex(s => string.Equals(s, t.Value, StringComparison.Ordinal)) + 1;
        t.Value = NumBerSwitchList[n >= NumBerSwitchList.Count ? 0 : n];
    }

    private void StepColor(int i)
    {
        if (i >= targetImage.Count || targetImage[i] is not { } image || ColorSwitchList.Count == 0) return;
        var n = ColorSwitchList.IndexOf(image.Color) + 1;
        image.Color = ColorSwitchList[n >= ColorSwitchList.Count ? 0 : n];
    }

    public void ShowTip()
    {
        switch (_checkType)
        {
            case CheckType.Number: TextTip(); break;
            case CheckType.Color: ColorTip(); break;
            default: CodeLockTips.Decline(); break;
        }
    }

    /// <summary>
    /// The lookup returns null past the end of targetText, and Tip calls TextRight and the fix only
    /// after a non-null lookup, which is what makes their direct indexing and the ! hold.
    /// </summary>
    public void TextTip() => Tip(answer_Text.Count, i => i < targetText.Count ? targetText[i] : null, TextRight,
        i => targetText[i]!.Value = answer_Text[i]);

    public void ColorTip() => Tip(answer_Color.Count, i => i < targetImage.Count ? targetImage[i] : null, ColorRight,
        i => targetImage[i]!.Color = answer_Color[i]);

    /// <summary>
    /// Puts right one slot per hint, the first wrong one that exists; the slot changes only when
    /// the pointer arrives.
    /// </summary>
    private void Tip(int answers, Func<int, Component?> slotAt, Func<int, bool> right, Action<int> fix)
    {
        // Solved, or never armed (a lock solved before this build has no answer to show).
        if (Fired || answers == 0)
        {
            CodeLockTips.Decline();
            return;
        }
        for (var i = 0; i < answers; i++)
        {
            if (slotAt(i) is not { } slot || right(i)) continue;
            var at = i;
            CodeLockTips.Point(this, slot.Transform.Position, () =>
            {
                // The pointer takes time to travel, so the lock may have been solved or the slot
                // lost since the hint was asked for.
                if (Fired || slotAt(at) == null) return;
                fix(at);
                if (autoCheck) CheckCompletion();
            });
            return;
        }
        // All right: without a test after each step the player only has to press enter, if there is one to press.
        if (!autoCheck && enterButton is { IsAlive: true } enter)
        {
            CodeLockTips.Point(this, enter.Transform.Position, static () => { });
            return;
        }
        CodeLockTips.Decline();
    }
}
