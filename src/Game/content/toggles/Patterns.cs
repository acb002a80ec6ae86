/// <summary>What the toggle and pattern puzzles share.</summary>
internal static class Patterns
{
    /// <summary>The index of the first shown child, or −1.</summary>
    public static int FirstShown(Transform row)
    {
        for (var i = 0; i < row.ChildCount; i++)
            if (row.GetChild(i).Owner.ActiveSelf) return i;
        return -1;
    }

    public static bool Shows(Transform row, int child) =>
        child >= 0 && child < row.ChildCount && row.GetChild(child).Owner.ActiveSelf;

    /// <summary>Answers that name no child of their row: one fault each.</summary>
    public static void CheckAnswers(PuzzleFaults faults, string rowsField, IReadOnlyList<Transform?> rows,
        string answersField, IReadOnlyList<int> answers)
    {
        if (rows.Count != answers.Count) faults.Add($"{answersField} has {answers.Count} entries for {rows.Count} in {rowsField}");
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i] is not { } row) { faults.Add($"{rowsField}[{i}] is empty"); continue; }
            if (i < answers.Count && (answers[i] < 0 || answers[i] >= row.ChildCount))
                faults.Add($"{answersField}[{i}] = {answers[i]} is outside the {row.ChildCount} children of {rowsField}[{i}]");
        }
    }
}

/// <summary>
/// Rows of symbols filled in order by symbol taps; a full row set that matches the answer shows the target and
/// is kept solved in the level's slot.
/// </summary>
public sealed class ClickAndCheck019 : Component
{
    public List<Transform?> trShows = new();
    /// <summary>For row i, the child that must show.</summary>
    public List<int> password = new();
    public SceneObject? target;
    public SoundClip? clickSound;
    /// <summary>Solved; its authored value is the default of the saved flag.</summary>
    public bool isSuccess;
    public SaveObject<bool>? so;
    public string id = "";

    protected override void OnCreated()
    {
        var faults = new PuzzleFaults(this);
        Patterns.CheckAnswers(faults, nameof(trShows), trShows, nameof(password), password);
        if (string.IsNullOrEmpty(id)) faults.Add("id is empty");
        faults.Report();

        so = new SaveObject<bool>(id, isSuccess, false, 0);
        isSuccess = so.value;
        // The solved rows are not saved, only the flag: where nothing in the scene keeps the target shown, the
        // solved puzzle shows it again, or its consequence would be lost for good after a rebuild.
        if (isSuccess && target is { IsAlive: true } t && t.Get<ActivationRecorder>() == null) t.SetActive(true);
    }

    /// <summary>A symbol tap; bound with the symbol's index.</summary>
    public void Show(int index)
    {
        SoundManager.PlayerEffectSound(clickSound, false);
        if (isSuccess) return;
        var rows = trShows.Count;
        if (rows == 0) return;
        var next = 0;
        while (next < rows && trShows[next] is { } r && Patterns.FirstShown(r) >= 0) next++;
        if (next < rows && trShows[next] == null) return;
        if (next == rows)
        {
            foreach (var row in trShows)
                for (var i = 0; i < row!.ChildCount; i++) row.GetChild(i).Owner.SetActive(false);
            next = 0;
        }
        var fill = trShows[next]!;
        if (index < 0 || index >= fill.ChildCount) return;
        fill.GetChild(index).Owner.SetActive(true);
        if (next != rows - 1) return;
        for (var i = 0; i < rows; i++)
            if (i >= password.Count || !Patterns.Shows(trShows[i]!, password[i])) return;
        target?.SetActive(true);
        isSuccess = true;
        so?.SetValue(true, false);
    }
}

/// <summary>Images that each step through their states on a tap; the bound check completes the node once all show their answer.</summary>
public sealed class ClickTurnNext : Component
{
    public List<Transform?> trs = new();
    public List<int> passwords = new();
    public NodeController? successNode;
    public bool isOk;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        Patterns.CheckAnswers(faults, nameof(trs), trs, nameof(passwords), passwords);
        faults.Report();
    }

    /// <summary>Shows the next state of an image, round from the last to the first; bound with the image.</summary>
    public void TurnNext(Transform? tr)
    {
        if (isOk || tr == null) return;
        var shown = Patterns.FirstShown(tr);
        if (shown < 0) return;
        tr.GetChild(shown).Owner.SetActive(false);
        tr.GetChild((shown + 1) % tr.ChildCount).Owner.SetActive(true);
    }

    public void CheckPassword()
    {
        if (isOk || trs.Count == 0) return;
        for (var i = 0; i < trs.Count; i++)
            if (trs[i] is not { } t || i >= passwords.Count || !Patterns.Shows(t, passwords[i])) return;
        isOk = true;
        successNode?.CheckCompletion();
    }
}

/// <summary>Slots whose marks are toggled by taps; exactly the listed slots marked shows the target.</summary>
public sealed class ToggleImageByClick : Component
{
    /// <summary>The slots whose mark must show; all others must not.</summary>
    public List<int> passwords = new();
    public Transform? parent;
    public SceneObject? target;
    public SoundClip? ac;
    public bool isSuccess;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        if (parent == null) faults.Add("parent is empty");
        else
        {
            foreach (var k in passwords)
                if (k < 0 || k >= parent.ChildCount) faults.Add($"passwords names slot {k}, outside the {parent.ChildCount} slots of parent");
            for (var k = 0; k < parent.ChildCount; k++)
                if (parent.GetChild(k).ChildCount == 0) faults.Add($"slot {k} of parent has no mark");
        }
        faults.Report();
    }

    /// <summary>Shows or hides a slot's mark; bound on the slot with its mark.</summary>
    public void ToggleImage(Image? mark)
    {
        if (isSuccess || mark == null) return;
        mark.Owner.SetActive(!mark.Owner.ActiveSelf);
        SoundManager.PlayerEffectSound(ac, false);
        if (parent == null) return;
        for (var k = 0; k < parent.ChildCount; k++)
            if (Patterns.Shows(parent.GetChild(k), 0) != passwords.Contains(k)) return;
        target?.SetActive(true);
        isSuccess = true;
    }
}
