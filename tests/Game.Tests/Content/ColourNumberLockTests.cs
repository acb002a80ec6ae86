namespace Roomlight.Game.Tests.Content;

/// <summary>The colour or number lock, and what its hint does when every slot is right.</summary>
public sealed class ColourNumberLockTests : IDisposable
{
    private readonly CodeLockKit _k = new();

    public void Dispose() => _k.Dispose();

    private static readonly Color Red = new(1f, 0f, 0f), Green = new(0f, 1f, 0f), Blue = new(0f, 0f, 1f);

    private PassWordNC_SwicthColorOrNumber Numbers(string[] answer, bool autoCheck, bool enter, string name = "Numbers")
    {
        var slots = answer.Select((a, i) => _k.Text($"N{i}", a, i)).ToList();
        var taps = answer.Select((_, i) => _k.Image($"NT{i}", i)).ToList();
        var button = enter ? _k.Button("Enter") : null;
        var l = _k.Lock<PassWordNC_SwicthColorOrNumber>(name, l =>
        {
            l._checkType = PassWordNC_SwicthColorOrNumber.CheckType.Number;
            l.autoCheck = autoCheck;
            l.enterButton = button;
            l.targetText.AddRange(slots);
            l.eventReceivers.AddRange(taps);
            l.NumBerSwitchList.AddRange(["1", "2", "3"]);
        });
        _k.Hint(l.ShowTip);
        _k.Step(2);
        return l;
    }

    [Fact]
    public void ColourSlotsStepThroughTheTintsAndTheHintSetsTheFirstWrongOne()
    {
        var images = new[] { _k.Image("C0", 0f), _k.Image("C1", 1f) };
        images[0].Color = Blue;
        images[1].Color = Green;
        var taps = new[] { _k.Image("CT0"), _k.Image("CT1") };
        var l = _k.Lock<PassWordNC_SwicthColorOrNumber>("Colours", l =>
        {
            l._checkType = PassWordNC_SwicthColorOrNumber.CheckType.Color;
            l.autoCheck = true;
            l.targetImage.AddRange(images);
            l.eventReceivers.AddRange(taps);
            l.ColorSwitchList.AddRange([Red, Green, Blue]);
        });
        _k.Hint(l.ShowTip);
        _k.Step(2);
        Assert.Equal([Blue, Green], l.answer_Color);
        Assert.All(images, i => Assert.Equal(Red, i.Color));
        CodeLockKit.Click(taps[0]);
        CodeLockKit.Click(taps[0]);
        CodeLockKit.Click(taps[0]);
        Assert.Equal(Red, images[0].Color);

        _k.H.Tap();
        _k.PlayOutHint();
        Assert.Equal(Blue, images[0].Color);
        Assert.Equal(Red, images[1].Color);
        CodeLockKit.Click(taps[1]);
        _k.Step(3);
        Assert.True(l.Fired);
    }

    [Theory]
    // Every slot right: with no test after each step the hint points at the enter button, if there is one.
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void AHintWithEverySlotRightPointsAtTheEnterButtonOnlyWhenThereIsOneToPress(bool autoCheck, bool enter, bool pointed)
    {
        var l = Numbers(["1", "1"], autoCheck, enter);
        _k.H.Tap();
        Assert.Equal(pointed ? 1 : 0, _k.H.Pointers.Count());
        Assert.Equal(pointed ? 19 : 20, StatsManager.TipCount);
        Assert.Equal(!pointed, _k.H.Overlay.canClick);
        _k.PlayOutHint();
        Assert.True(_k.H.Overlay.canClick);
        Assert.Equal(["1", "1"], l.targetText.Select(t => t!.Value));
        Assert.False(l.Fired);
    }

    [Fact]
    public void ASolvedLockKeepsItsAuthoredAnswerTakesNoInputAndDeclinesItsHint()
    {
        new SaveObject<bool>("Numbers", false, false, 0).SetValue(true, true);
        var l = Numbers(["3", "2"], autoCheck: true, enter: false);
        Assert.Equal(["3", "2"], l.targetText.Select(t => t!.Value));
        CodeLockKit.Click(l.eventReceivers[0]!);
        Assert.Equal("3", l.targetText[0]!.Value);
        _k.H.Tap();
        Assert.Empty(_k.H.Pointers);
        Assert.Equal(20, StatsManager.TipCount);
    }

    [Fact]
    public void ALockOfTypeCTakesNoInputNeverTestsItselfAndDeclinesItsHint()
    {
        var slot = _k.Text("S", "7");
        var tap = _k.Image("T");
        var l = _k.Lock<PassWordNC_SwicthColorOrNumber>("Inert", l =>
        {
            l._checkType = PassWordNC_SwicthColorOrNumber.CheckType.C;
            l.autoCheck = true;
            l.targetText.Add(slot);
            l.eventReceivers.Add(tap);
            l.NumBerSwitchList.AddRange(["7", "8"]);
        });
        _k.Hint(l.ShowTip);
        _k.Step(2);
        CodeLockKit.Click(tap);
        _k.Step(3);
        Assert.Equal("7", slot.Value);
        Assert.Empty(_k.Runs);
        _k.H.Tap();
        Assert.Empty(_k.H.Pointers);
        Assert.True(_k.H.Overlay.canClick);
        Assert.Equal(20, StatsManager.TipCount);
    }
}
