/*
 * Taps fires on a ClickFirePace by index, lets time pass and compares which fires are lit, the
 * entry so far and the runs of the finishing node. A tap starts a fade and counts only when the
 * fade ends, so the tests step 0.35 seconds, longer than one fade, before they expect a result or
 * tap again.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The fires: lit in list order, each fading in before it counts; a fire out of order puts them all out.</summary>
public sealed class FireTests : IDisposable
{
    private readonly SequenceKit _k = new();
    private readonly List<Image> _fires = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Builds the puzzle with hidden fires. The images are made before Place, because its callback
    /// copies them into shadowlist, so an index in _fires is also the number to tap. Call it once
    /// per test: a second call would append to the same list.
    /// </summary>
    private ClickFirePace Fires(int count = 4)
    {
        for (var i = 0; i < count; i++) _fires.Add(_k.Image("Fire" + i, shown: false));
        return _k.Place<ClickFirePace>("Fires", c =>
        {
            c.shadowlist.AddRange(_fires.Select(f => (Transform?)f.Transform));
            c.finishnode = _k.Node("Done");
        });
    }

    /// <summary>
    /// One digit per fire in list order: 1101 means that only the third is out. It reads the active
    /// flag and not the alpha, so a fire that is still fading shows as 1.
    /// </summary>
    private string Lit() => string.Concat(_fires.Select(f => f.Owner.ActiveSelf ? "1" : "0"));

    [Fact]
    public void AFireCountsOnceFadedInAndTapsWaitMeanwhileWhileAFireOutOfOrderPutsAllOutAfterTheirFade()
    {
        var c = Fires();
        c.KeyInPassWord(0);
        c.KeyInPassWord(1);                     // the first fade still runs
        Assert.Equal("1000", Lit());
        Assert.Empty(c.Sequence);
        _k.StepSeconds(0.35);
        Assert.Equal(1f, _fires[0].Color.A);
        Assert.Equal([0], c.Sequence);
        c.KeyInPassWord(0);                     // lit already
        c.KeyInPassWord(1);
        _k.StepSeconds(0.35);
        c.KeyInPassWord(3);
        _k.StepSeconds(0.35);                   // faded in, then found out of order
        Assert.Equal("1101", Lit());
        // The entry is cleared as soon as the wrong fire has faded in, while the three fires are
        // still active and only beginning to go out.
        Assert.Empty(c.Sequence);
        c.KeyInPassWord(2);                     // the fires are going out
        _k.StepSeconds(0.15);
        Assert.InRange(_fires[0].Color.A, 0.1f, 0.9f);
        _k.StepSeconds(0.2);
        // The fade out has had 0.35 seconds in all. The third digit also shows that the tap on
        // fire 2 in the meantime was dropped.
        Assert.Equal("0000", Lit());
        Assert.True(c.canClick);

        foreach (var f in new[] { 0, 1, 2, 3 })
        {
            c.KeyInPassWord(f);
            _k.StepSeconds(0.35);
        }
        Assert.Equal(["+Done"], _k.Runs);
        Assert.Equal("1111", Lit());
    }

    /// <summary>
    /// If the entry [0, 1] were lost on reopening, tapping 2 next would be out of order and Done
    /// would not run.
    /// </summary>
    [Fact]
    public void ReopeningTheCloseUpReadsTheEntryFromTheLitFires()
    {
        var c = Fires();
        c.KeyInPassWord(0);
        _k.StepSeconds(0.35);
        c.KeyInPassWord(1);
        _k.StepSeconds(0.35);
        _k.Reopen();
        Assert.Equal([0, 1], c.Sequence);
        c.KeyInPassWord(2);
        _k.StepSeconds(0.35);
        c.KeyInPassWord(3);
        _k.StepSeconds(0.35);
        Assert.Equal(["+Done"], _k.Runs);
    }

    [Fact]
    public void TooFewFiresOrAFireWithoutItsImageAreNamedOnceAndTheRestStillLight()
    {
        _fires.Add(_k.Image("Fire0", shown: false));
        var bare = SceneObject.Create("Bare", _k.View);
        var c = _k.Place<ClickFirePace>("Faulty", c => c.shadowlist.AddRange([_fires[0].Transform, null, bare.Transform]));
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Faulty", error);
        Assert.Contains("3 fires for the 4", error);
        Assert.Contains("shadowlist[1] is empty", error);
        Assert.Contains("shadowlist[2] has no image", error);
        // Entry 2 has no image and 9 lies outside the list. Neither may start a fade, or the tap
        // on 0 straight after would have to wait.
        c.KeyInPassWord(2);
        c.KeyInPassWord(9);
        c.KeyInPassWord(0);
        Assert.True(_fires[0].Owner.ActiveSelf, "lit");
        Assert.False(c.canClick, "fading");
        _k.StepSeconds(0.35);
        Assert.True(c.canClick, "faded");
        Assert.Equal([0], c.Sequence);
    }

    /// <summary>
    /// The puzzle is destroyed in mid-fade, and half a second then carries time past the point
    /// where the fade would have counted the fire.
    /// </summary>
    [Fact]
    public void AFadeEndingAfterThePuzzleIsGoneDoesNothing()
    {
        var c = Fires();
        c.KeyInPassWord(0);
        c.Owner.Destroy();
        _k.StepSeconds(0.5);
        Assert.Empty(_k.Errors);
        Assert.Empty(c.Sequence);
    }
}
