/*
 * Drives a PasswardNC_Input lock with button clicks and stepped game time, then reads back its
 * display text, its userInput and the log of runs. A test that types must call Keypad first,
 * because that builds the view, fills _keys and steps the game so the lock is set up. In the log
 * "-Keypad" marks a failed check and "+Keypad" a passed one. The kit owns the game objects and is
 * disposed after each test.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The keypad lock: keys, the cap, the wipe after a full wrong entry, its hint and its re-arming.</summary>
public sealed class KeypadLockTests : IDisposable
{
    private readonly CodeLockKit _k = new();

    public void Dispose() => _k.Dispose();

    private Dictionary<string, Button> _keys = new();

    /// <summary>
    /// The answer goes in as the display's starting text; the lock takes it over as its answer and
    /// blanks the display during the two steps. The more callback runs last, so it can add buttons
    /// or override the settings above it.
    /// </summary>
    private PasswardNC_Input Keypad(string answer, int max, bool autoCheck = true, Action<PasswardNC_Input>? more = null)
    {
        var display = _k.Text("Display", answer, 2f);
        var root = SceneObject.Create("Keys", _k.View);
        foreach (var name in new[] { "1", "2", "3", "4", "00" }) _keys[name] = _k.Button(name, root);
        SceneObject.Create("Label", root);            // no button: not a key
        var l = _k.Lock<PasswardNC_Input>("Keypad", l =>
        {
            l.monitorText = display;
            l.inputButtonRoot = root;
            l.maxCharCount = max;
            l.autoCheck = autoCheck;
            more?.Invoke(l);
        });
        _k.Step(2);
        return l;
    }

    private void Type(string keys)
    {
        // One character picks one key, so "00" has to be clicked directly, and a character outside
        // 1 to 4 throws on the lookup.
        foreach (var c in keys) CodeLockKit.Click(_keys[c.ToString()]);
    }

    [Fact]
    public void KeysTypeTheirNamesTheInputIsCappedAndBackDeletesTheLastCharacter()
    {
        var back = _k.Button("Back");
        var l = Keypad("4321", 4, autoCheck: false, l => l.backwardButton = back);
        Assert.Equal("", l.monitorText!.Value);
        Assert.Equal("4321", l.answer);
        // "00" adds two characters in one tap, so 1 and 2 fill the cap of 4 and the 3 is dropped.
        CodeLockKit.Click(_keys["00"]);
        Type("123");
        Assert.Equal("0012", l.monitorText.Value);
        Assert.Equal("0012", l.userInput.Value);
        CodeLockKit.Click(back);
        Assert.Equal("001", l.monitorText.Value);
        CodeLockKit.Click(back);
        CodeLockKit.Click(back);
        CodeLockKit.Click(back);
        // "001" is empty after three taps; this further one must leave the empty entry alone.
        CodeLockKit.Click(back);
        Assert.Equal("", l.monitorText.Value);
        _k.Step(3);
        Assert.Empty(_k.Runs);
    }

    [Theory]
    [InlineData("1234", true)]    // a full wrong entry is wiped 2 s after its failure run
    [InlineData("12", false)]     // a short one stays
    public void AWrongEntryRunsTheFailureRunAndOnlyAFullOneIsWipedTwoSecondsLater(string typed, bool wiped)
    {
        var l = Keypad("4321", 4, autoCheck: false, l => l.enterButton = _k.Button("Enter"));
        Type(typed);
        CodeLockKit.Click(l.enterButton!);
        _k.Step(3);
        Assert.Equal(["-Keypad"], _k.Runs);
        // The two waits straddle the two-second limit: at 1.9 s the entry must still stand, and at
        // 2.1 s a full one must be gone.
        _k.H.StepSeconds(1.9);
        Assert.Equal(typed, l.monitorText!.Value);
        _k.H.StepSeconds(0.2);
        Assert.Equal(wiped ? "" : typed, l.monitorText.Value);
        Assert.Equal(wiped ? "" : typed, l.userInput.Value);
    }

    [Theory]
    [InlineData("4312", 4, "432")]   // the right prefix plus one, a wrong tail dropped
    [InlineData("", 4, "4")]
    [InlineData("43", 4, "432")]
    [InlineData("4321", 4, "4321")]  // right as far as it goes: unchanged
    [InlineData("43", 2, "43")]
    public void TheHintKeepsTheRightPrefixAndAddsTheNextRightCharacter(string input, int max, string after) =>
        Assert.Equal(after, PasswardNC_Input.NextHint(input, "4321", max));

    [Fact]
    public void TheHintPointsAtTheDisplayFixesTheInputAndWithAutoCheckCompletesTheLastStep()
    {
        var l = Keypad("4321", 4);
        _k.Hint(l.ShowTip);
        Type("431");
        _k.Step(3);
        // Clears what typing "431" logged, so the runs checked below come from the hint alone.
        _k.Runs.Clear();

        _k.H.Tap();
        Assert.Single(_k.H.Pointers);
        _k.PlayOutHint();
        Assert.Equal("432", l.monitorText!.Value);
        Assert.NotEmpty(_k.Runs);
        Assert.All(_k.Runs, r => Assert.Equal("-Keypad", r));
        _k.H.Tap();
        _k.PlayOutHint();
        Assert.True(l.Fired);
        Assert.Equal(18, StatsManager.TipCount);

        // Solved: a further hint has nothing to do and is not charged.
        _k.H.Tap();
        Assert.Empty(_k.H.Pointers);
        Assert.True(_k.H.Overlay.canClick);
        Assert.Equal(18, StatsManager.TipCount);
    }

    [Fact]
    public void ResetStateEmptiesASolvedKeypadAndARightEntryCompletesItAgain()
    {
        var l = Keypad("12", 2);
        Type("12");
        _k.Step(3);
        Assert.True(l.Fired);
        // The entry already holds its two characters and the lock has fired, so this key must
        // change nothing.
        Type("3");
        Assert.Equal("12", l.monitorText!.Value);

        l.ResetState();
        Assert.False(l.Fired);
        Assert.Equal("", l.monitorText.Value);
        Type("12");
        _k.Step(3);
        Assert.True(l.Fired);
        Assert.Equal(2, _k.Runs.Count(r => r == "+Keypad"));
    }

    [Fact]
    public void AKeypadWithoutACapIsNamedAndCappedAtItsAnswer()
    {
        // A cap of 0 is reported as an error and the answer's length, 2, is used, so "4321" stops
        // at "43".
        var l = Keypad("43", 0, autoCheck: false);
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/Keypad", error);
        Assert.Contains("maxCharCount", error);
        Type("4321");
        Assert.Equal("43", l.monitorText!.Value);
    }

    [Fact]
    public void TheWipeTimerEndsWithTheLock()
    {
        var l = Keypad("4321", 4, autoCheck: false, l => l.enterButton = _k.Button("Enter"));
        Type("1234");
        CodeLockKit.Click(l.enterButton!);
        _k.Step(3);
        // Held before the lock is destroyed, so the test can still see whether a late wipe writes
        // to it.
        var display = l.monitorText!;
        l.Owner.Destroy();
        _k.H.StepSeconds(3);
        Assert.Equal("1234", display.Value);
        Assert.Empty(_k.H.Errors);
    }
}
