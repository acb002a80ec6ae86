/*
 * Exercises three picture puzzles: rows filled one symbol at a time, images stepped through their
 * states, and marks switched on and off. In each the answer is a set of child indices, and what
 * the player sees is which children are active. The helpers build such children under the lock
 * view, and Shown turns them into a short string to compare. Controllers are placed with their
 * fields already filled and the kit is stepped before the first tap, so that set-up has run.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>Symbol rows, cycling images and toggled marks: what solves them, what blocks them, and the saved rows flag.</summary>
public sealed class PatternTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>An object with <paramref name="children"/> children, the one at <paramref name="shown"/> shown (−1 none).</summary>
    private Transform Row(string name, int children, int shown = -1, SceneObject? parent = null)
    {
        var row = SceneObject.Create(name, parent ?? _k.View);
        for (var i = 0; i < children; i++) SceneObject.Create(name + "_" + i, row).SetActive(i == shown);
        return row.Transform;
    }

    /// <summary>
    /// Gives one character per row: the index of its first active child, or a dash if none is
    /// active. Rows showing 2, nothing and nothing read "2--".
    /// </summary>
    private static string Shown(IEnumerable<Transform?> rows) =>
        string.Concat(rows.Select(r => Enumerable.Range(0, r!.ChildCount).FirstOrDefault(i => r.GetChild(i).Owner.ActiveSelf, -1) switch
        {
            -1 => "-",
            var i => i.ToString(),
        }));

    /// <summary>
    /// Three rows of three hidden symbols with the answer 1, 0, 2, so the solved picture reads
    /// "102".
    /// </summary>
    private (ClickAndCheck019 Rows, SceneObject Target) Rows(bool recordedTarget = false, string key = "l7_rows")
    {
        var target = SceneObject.Create("Opened", _k.View);
        if (recordedTarget)
        {
            // With nothing saved for it, this recorder's default keeps the target hidden.
            var r = target.Add<ActivationRecorder>();
            (r.id, r.defaultActive) = ("l7_opened", false);
        }
        target.SetActive(false);
        var rows = Enumerable.Range(0, 3).Select(i => (Transform?)Row("Row" + i, 3)).ToList();
        var c = _k.Place<ClickAndCheck019>("Rows", c =>
        {
            c.trShows.AddRange(rows);
            c.password.AddRange([1, 0, 2]);
            c.target = target;
            c.id = key;
            c.clickSound = new SoundClip("fx/row", null, length: 0.1f);
        });
        _k.Step(2);
        return (c, target);
    }

    [Fact]
    public void RowsFillInOrderAWrongSetClearsAtTheNextTapAndTheAnswerShowsTheTargetAndKeepsTheFlagPending()
    {
        var (c, target) = Rows();
        // Three symbols fill the rows. The wrong set stays visible until another tap comes.
        foreach (var s in new[] { 1, 1, 1 }) c.Show(s);
        Assert.Equal("111", Shown(c.trShows));
        Assert.False(target.ActiveSelf);
        // This tap does two things: it clears the wrong set and counts as the first symbol of the
        // next one.
        c.Show(2);
        Assert.Equal("2--", Shown(c.trShows));

        // Completes 2, 1, 0: the right symbols in the wrong order, which must not pass.
        c.Show(1);
        c.Show(0);
        Assert.Equal("210", Shown(c.trShows));
        Assert.False(target.ActiveSelf);
        c.Show(1);
        c.Show(0);
        c.Show(2);
        Assert.Equal("102", Shown(c.trShows));
        Assert.True(c.isSuccess);
        Assert.True(target.ActiveSelf);
        // Deferred: only a save point writes it.
        _k.ReloadSlot();
        Assert.False(SaveHandler.GetTempData("l7_rows", false));
    }

    [Fact]
    public void AStoredSuccessPlaysTheClickChangesNothingAndShowsATargetNothingElseRecords()
    {
        var sounds = _k.Sounds();
        // Stored before Rows places the controller, which reads the flag during set-up.
        SaveHandler.SetTempData("l7_rows", true, 0, true);
        var (c, target) = Rows();
        Assert.True(c.isSuccess);
        Assert.True(target.ActiveSelf);
        c.Show(1);
        c.Show(0);
        Assert.Equal("---", Shown(c.trShows));
        // Both taps are heard although neither changes a row.
        Assert.Equal(2, sounds(c.clickSound!));
    }

    [Fact]
    public void AStoredSuccessLeavesARecordedTargetToItsRecorder()
    {
        SaveHandler.SetTempData("l7_rows", true, 0, true);
        var (_, target) = Rows(recordedTarget: true);
        _k.Step(2);
        // The flag alone would show the target. Because the target has its own recorder, that
        // recorder's hidden state wins, even after further steps.
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void AnImageStepsRoundItsStatesOneWithNoneShownStaysAndTheCheckNeedsEveryImageRight()
    {
        var a = Row("A", 3, shown: 2);
        var b = Row("B", 2, shown: 0);
        var none = Row("None", 2);
        var node = _k.Node("Turned");
        var c = _k.Place<ClickTurnNext>("Images", c =>
        {
            c.trs.AddRange([a, b, none]);
            c.passwords.AddRange([0, 1, 0]);
            c.successNode = node;
        });
        _k.Step(2);
        // Image a goes from its last state, 2, round to 0, and b goes from 0 to 1. The third has
        // no state to step from and stays blank.
        c.TurnNext(a);
        c.TurnNext(b);
        c.TurnNext(none);
        Assert.Equal("01-", Shown([a, b, none]));
        // The blank image has answer 0, but showing nothing does not count as showing child 0, so
        // the check fails.
        c.CheckPassword();
        _k.Step(3);
        Assert.Empty(_k.Runs);

        // Switched on directly, since TurnNext leaves a blank image blank.
        none.GetChild(0).Owner.SetActive(true);
        c.CheckPassword();
        _k.Step(3);
        Assert.Equal(["+Turned"], _k.Runs);
        // Once solved, the images are locked: a would otherwise step to 1, and the check must not
        // run the node again.
        c.TurnNext(a);
        c.CheckPassword();
        _k.Step(3);
        Assert.Equal("01" + "0", Shown([a, b, none]));
        Assert.Single(_k.Runs);
    }

    [Fact]
    public void ExactlyTheListedSlotsMarkedShowTheTargetAndAnExtraMarkSpoilsIt()
    {
        var slots = SceneObject.Create("Slots", _k.View);
        var marks = Enumerable.Range(0, 4).Select(i =>
        {
            var slot = SceneObject.Create("Slot" + i, slots);
            var mark = SceneObject.Create("Mark", slot);
            mark.SetActive(false);
            return mark.Add<Image>();
        }).ToList();
        var target = SceneObject.Create("Done", _k.View);
        target.SetActive(false);
        var c = _k.Place<ToggleImageByClick>("Marks", c =>
        {
            c.passwords.AddRange([1, 3]);
            c.parent = slots.Transform;
            c.target = target;
        });
        _k.Step(2);
        c.ToggleImage(marks[1]);
        // Slot 2 is not in the answer 1, 3, so the target stays hidden with both right slots
        // marked. Toggling it off again leaves an exact match.
        c.ToggleImage(marks[2]);
        c.ToggleImage(marks[3]);
        Assert.False(target.ActiveSelf);
        c.ToggleImage(marks[2]);
        Assert.True(target.ActiveSelf);
        // After the target is shown, taps change no marks, so this one stays off.
        c.ToggleImage(marks[0]);
        Assert.False(marks[0].Owner.ActiveSelf);
    }

    [Fact]
    public void AnswersThatNameNoChildAreNamedOnceAtSetUp()
    {
        _k.Place<ClickTurnNext>("Images", c =>
        {
            // Holds three faults at once: one answer for two images, an answer of 4 where the
            // children are 0 and 1, and an empty entry. All are expected in a single message.
            c.trs.AddRange([Row("A", 2, 0), null]);
            c.passwords.AddRange([4]);
        });
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Images", error);
        Assert.Contains("passwords has 1 entries for 2 in trs", error);
        Assert.Contains("passwords[0] = 4 is outside the 2 children of trs[0]", error);
        Assert.Contains("trs[1] is empty", error);
    }
}
