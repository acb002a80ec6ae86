/*
 * Tests a lock whose slots each show one symbol and move to the next when their receiver is
 * tapped. A slot's authored symbol is its answer: set-up records it and shows the first symbol
 * instead, so a test steps the kit after building and before tapping. Completion comes from a
 * right tap with autoCheck, from the enter button, or from a hint that corrects the last wrong
 * slot. Hint tests register ShowTip with the kit, tap the hint button through _k.H and read the
 * pointers, the errors and the tip count, which starts at 20.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The slot locks: stepping, testing, their hints, and a solved lock met again.</summary>
public sealed class SwitchLockTests : IDisposable
{
    private readonly CodeLockKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The answer strings are written into the slots as their authored text, which is how the lock
    /// learns them, and each slot gets the receiver at its own index. The name is also what appears
    /// in Runs and what the saved state is stored under.
    /// </summary>
    private (PasswardNC_Switch Lock, List<Text> Slots, List<Image> Taps) TextLock(string[] answer, string[] symbols,
        bool individual = false, bool autoCheck = true, string name = "Switch")
    {
        var slots = answer.Select((a, i) => _k.Text($"Slot{i}", a, i)).ToList();
        var taps = answer.Select((_, i) => _k.Image($"Tap{i}", i)).ToList();
        var l = _k.Lock<PasswardNC_Switch>(name, l =>
        {
            l.isTextSwitch = true;
            l.individualSwitchList = individual;
            l.autoCheck = autoCheck;
            l.targetText.AddRange(slots);
            l.eventReceivers.AddRange(taps);
            l.textSwitchList.AddRange(symbols);
        });
        _k.Step(2);
        return (l, slots, taps);
    }

    /// <summary>
    /// With a shared list of these, a slot's symbol equals the number of taps it has had, until it
    /// wraps.
    /// </summary>
    private static string[] Numbers(int n) => Enumerable.Range(0, n).Select(i => i.ToString()).ToArray();

    [Theory]
    // Twelve strings for three slots: each slot runs through its own four.
    [InlineData(true, 12, 2, new[] { "8", "9", "10", "11", "8" })]
    [InlineData(true, 12, 0, new[] { "0", "1", "2", "3", "0" })]
    [InlineData(false, 3, 1, new[] { "0", "1", "2", "0" })]
    public void ASlotStepsThroughItsSymbolsAndWraps(bool individual, int symbols, int slot, string[] seen)
    {
        var (l, slots, taps) = TextLock(["x", "y", "z"], Numbers(symbols), individual, autoCheck: false);
        var shown = new List<string> { slots[slot].Value };
        for (var i = 1; i < seen.Length; i++)
        {
            CodeLockKit.Click(taps[slot]);
            shown.Add(slots[slot].Value);
        }
        Assert.Equal(seen, shown);
        // Stepping changes what the slots show; the answers recorded at set-up must stay as
        // authored.
        Assert.Equal(["x", "y", "z"], l.answer_Text);
    }

    [Fact]
    public void WithAutoCheckTheLastRightStepCompletesTheNodeWithoutItOnlyTheEnterButtonTests()
    {
        // Both slots start at "0", so slot 1 is right already and a single tap on slot 0 completes
        // the lock.
        var (auto, _, autoTaps) = TextLock(["1", "0"], Numbers(3), name: "Auto");
        CodeLockKit.Click(autoTaps[0]);
        _k.Step(3);
        Assert.True(auto.Fired);
        Assert.Equal(["+Auto"], _k.Runs);

        _k.Runs.Clear();
        var slots = new[] { _k.Text("M0", "2", 5), _k.Text("M1", "1", 6) };
        var taps = new[] { _k.Image("MT0"), _k.Image("MT1") };
        var enter = _k.Button("Enter");
        // autoCheck is left at its default, under which a tap does not test the lock. The three
        // taps below reach "2" and "1", the full answer, and still nothing runs until Enter is
        // clicked.
        var manual = _k.Lock<PasswardNC_Switch>("Manual", l =>
        {
            l.isTextSwitch = true;
            l.targetText.AddRange(slots);
            l.eventReceivers.AddRange(taps);
            l.textSwitchList.AddRange(Numbers(3));
            l.enterButton = enter;
        });
        _k.Step(2);
        CodeLockKit.Click(taps[0]);
        CodeLockKit.Click(taps[0]);
        CodeLockKit.Click(taps[1]);
        _k.Step(3);
        Assert.Empty(_k.Runs);
        CodeLockKit.Click(enter);
        _k.Step(3);
        Assert.True(manual.Fired);
        Assert.Equal(["+Manual"], _k.Runs);
    }

    [Fact]
    public void TheHintPointsAtTheFirstWrongSlotWhichThenShowsItsAnswerAndIsCharged()
    {
        var (l, slots, taps) = TextLock(["0", "2", "1"], Numbers(3), autoCheck: false);
        CodeLockKit.Click(taps[0]);                   // slot 0 wrong, slot 1 wrong, slot 2 wrong
        _k.Hint(l.ShowTip);
        _k.Step(2);

        _k.H.Tap();
        Assert.Single(_k.H.Pointers);
        Assert.False(_k.H.Overlay.canClick);
        Assert.Equal(19, StatsManager.TipCount);
        // The tip is charged as soon as the pointer appears, but the slot keeps its wrong "1"
        // until the hint has played out.
        Assert.Equal("1", slots[0].Value);
        _k.PlayOutHint();
        // One hint corrects one slot: slot 0 goes from "1" to "0", while slots 1 and 2 still show
        // a wrong "0", so the lock stays open.
        Assert.Equal(["0", "0", "0"], slots.Select(s => s.Value));
        Assert.True(_k.H.Overlay.canClick);
        Assert.False(l.Fired);
        Assert.Empty(_k.H.Errors);
    }

    [Fact]
    public void AHintOnALockWithEverySlotRightIsDeclinedFreeAndTheButtonIsBackAtOnce()
    {
        // Both answers equal the first symbol, so the slots are right without a tap, and with
        // autoCheck off the lock has not fired.
        var (l, _, taps) = TextLock(["0", "0"], Numbers(3), autoCheck: false);
        _k.Hint(l.ShowTip);
        _k.Step(2);

        _k.H.Tap();
        Assert.Empty(_k.H.Pointers);
        Assert.True(_k.H.Overlay.canClick);
        Assert.Equal(20, StatsManager.TipCount);
        Assert.Equal(0, _k.H.LevelTipCounter);
        Assert.DoesNotContain(_k.H.Kit.Analytics, a => a.Name == "Level_ShowTip");

        // Declining is one hint's answer, not the button's: the next wrong slot is charged again.
        CodeLockKit.Click(taps[1]);
        _k.H.Tap();
        Assert.Single(_k.H.Pointers);
        Assert.Equal(19, StatsManager.TipCount);
    }

    [Fact]
    public void ASolvedSwitchLockBuiltAgainShowsTheAnswerItWasSolvedWithAndTakesNoTapsOrHints()
    {
        // The flag must be stored under the lock's name before the lock is built, because set-up
        // reads it to decide whether the lock is already solved.
        new SaveObject<bool>("Solved", false, false, 0).SetValue(true, true);
        var (l, slots, taps) = TextLock(["2", "1"], Numbers(3), name: "Solved");
        Assert.True(l.Fired);
        // An unsolved lock would show "0" and "0" here.
        Assert.Equal(["2", "1"], slots.Select(s => s.Value));
        CodeLockKit.Click(taps[0]);
        Assert.Equal("2", slots[0].Value);

        _k.Hint(l.ShowTip);
        _k.Step(2);
        _k.H.Tap();
        Assert.Empty(_k.H.Pointers);
        Assert.Equal(20, StatsManager.TipCount);
        // Restoring is silent: the node counts as fired but does not run again.
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void SpriteSlotsOnWorldSpritesStepByIdentityAndTheHintPutsTheAnswerSpriteBack()
    {
        var pictures = Enumerable.Range(0, 3).Select(i => (Sprite?)Sprite.FromTexture(new Texture("s" + i, null, 8, 8))).ToList();
        // A copy with the same look is not the same symbol.
        var lookalike = Sprite.FromTexture(new Texture("s1", null, 8, 8));
        var views = Enumerable.Range(0, 2).Select(i =>
        {
            var o = SceneObject.Create("World" + i, _k.View);
            o.Transform.Position = new Vector3(i, 2f, 0f);
            return o.Add<SpriteView>();
        }).ToList();
        pictures.Add(null);                           // a missing sprite: named once, stepped over as blank
        // These authored sprites become the answers: picture 2 for the first slot, picture 1 for
        // the second.
        views[0].Sprite = pictures[2];
        views[1].Sprite = pictures[1];
        var taps = new[] { _k.Image("T0"), _k.Image("T1") };
        var l = _k.Lock<PasswardNC_Switch>("Sprites", l =>
        {
            l.useSpriteRenderer = true;
            l.autoCheck = true;
            l.targetSpriteRenderer.AddRange(views);
            l.eventReceivers.AddRange(taps);
            l.SpriteSwitchList.AddRange(pictures);
        });
        _k.Hint(l.ShowTip);
        _k.Step(2);
        Assert.All(views, v => Assert.Same(pictures[0], v.Sprite));
        CodeLockKit.Click(taps[0]);
        Assert.Same(pictures[1], views[0].Sprite);

        // Matching by look would take this for pictures[1] and step on to pictures[2]; matching by
        // reference finds nothing and starts over at pictures[0].
        views[1].Sprite = lookalike;
        CodeLockKit.Click(taps[1]);                   // not in the list: back to the first
        Assert.Same(pictures[0], views[1].Sprite);

        _k.H.Tap();
        _k.PlayOutHint();
        Assert.Same(pictures[2], views[0].Sprite);
        // The first slot is right now, so this hint goes to the second one, and its answer
        // completes the lock without a tap on a receiver.
        _k.H.Tap();
        _k.PlayOutHint();
        Assert.Same(pictures[1], views[1].Sprite);
        Assert.True(l.Fired);
        Assert.Equal(18, StatsManager.TipCount);
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/Sprites", error);
        // Index 3 is the null added after the three real sprites.
        Assert.Contains("SpriteSwitchList[3]", error);
    }

    [Fact]
    public void AReceiverListThatDoesNotMatchTheSlotsIsNamedOnceAndItsExtraReceiverChangesNothing()
    {
        var slots = new[] { _k.Text("S0", "1") };
        var taps = new[] { _k.Image("T0"), _k.Image("T1") };
        _k.Lock<PasswardNC_Switch>("Odd", l =>
        {
            l.isTextSwitch = true;
            l.targetText.AddRange(slots);
            l.eventReceivers.AddRange(taps);
            l.textSwitchList.AddRange(Numbers(3));
        });
        _k.Step(2);
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/Odd", error);
        Assert.Contains("eventReceivers", error);
        // If the extra receiver also stepped the slot, these two taps would take it from "0" to
        // "2" instead of "1".
        CodeLockKit.Click(taps[1]);
        CodeLockKit.Click(taps[0]);
        Assert.Equal("1", slots[0].Value);
    }

    [Theory]
    [InlineData(false, 3, "targetText[1] is empty")]
    [InlineData(true, 2, "textSwitchList has 2 symbols for 3 slots")]
    public void AMalformedLockIsNamedOnceAtSetUpAndTheRestOfItStillWorks(bool individual, int symbols, string named)
    {
        var slots = new List<Text?> { _k.Text("S0", "1"), individual ? _k.Text("S1", "1") : null, _k.Text("S2", "1", 2) };
        var taps = new List<Graphic?> { _k.Image("T0"), _k.Image("T1"), _k.Image("T2") };
        var l = _k.Lock<PasswardNC_Switch>("Faulty", l =>
        {
            l.isTextSwitch = true;
            l.individualSwitchList = individual;
            l.targetText.AddRange(slots);
            l.eventReceivers.AddRange(taps);
            l.textSwitchList.AddRange(Numbers(symbols));
        });
        _k.Hint(l.ShowTip);
        _k.Step(2);
        var error = Assert.Single(_k.H.Errors);
        Assert.Contains("LockView/Faulty", error);
        Assert.Contains(named, error);

        CodeLockKit.Click(taps[1]!);
        CodeLockKit.Click(taps[2]!);
        Assert.Equal(individual ? "0" : "1", slots[2]!.Value);
        _k.H.Tap();
        _k.PlayOutHint();
        // The hint can put back slot 0's answer in both cases, even where the list is too short to
        // share out.
        Assert.Equal("1", slots[0]!.Value);
        Assert.Single(_k.H.Errors);
    }

    [Fact]
    public void OnceTheLockCompletesItsHintPointIsPassedAndTheNextHintGoesElsewhere()
    {
        var (l, _, taps) = TextLock(["1"], Numbers(3));
        var point = _k.Hint(l.ShowTip);
        // Tying the point to the lock is what lets it count as passed once the lock fires; the
        // next tap then falls to the "after" point.
        point.completeNode = l;
        _k.H.Sub("after", _k.View);
        _k.Step(2);
        _k.H.Tap();
        _k.PlayOutHint();
        Assert.True(l.Fired);
        Assert.True(point.Passed);
        _k.H.Tap();
        Assert.Single(_k.H.Pointers);
        // Two hints were charged, one for the lock and one for "after": 20 - 2 = 18.
        Assert.Equal(18, StatsManager.TipCount);
        Assert.Single(_k.H.Kit.Analytics, a => a.Name == "Level_ShowTip" && (string)a.Param!["TipID"] == "after");
    }
}
