/*
 * Runs a PlayPainoController on five made-up keys and checks its lights, its count of misses and
 * the nodes it fires. Piano() has to come first in a test, since it fills the key table that
 * Play() and the assertions look keys up in. Play() then presses and releases real key images, and
 * the outcome is read from the controller's Misses, Played and Solved and from the kit's list of
 * runs.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The piano: keys light while held; the tune 4-1-2-3 opens, the fourth miss reports once.</summary>
public sealed class PianoTests : IDisposable
{
    private readonly SequenceKit _k = new();
    private readonly Dictionary<int, PlayPainoController.PainoKeyInfo> _keys = new();

    public void Dispose() => _k.Dispose();

    private PlayPainoController Piano()
    {
        foreach (var v in new[] { 1, 2, 3, 4, 5 })
        {
            var key = _k.Image("Key" + v);
            var down = _k.Image("Lit", key.Owner);
            // The lit picture starts fully transparent, so any alpha seen later comes from a
            // press.
            down.Color = down.Color with { A = 0f };
            _keys[v] = new PlayPainoController.PainoKeyInfo { keyImage = key, keyDownImage = down, KeyValue = v };
        }
        return _k.Place<PlayPainoController>("Piano", p =>
        {
            p.PainoKeyImage = _keys.Values.ToArray();
            p.successNode = _k.Node("Tune");
            p.failNode = _k.Node("Sour");
        });
    }

    private void Play(params int[] keys)
    {
        foreach (var v in keys)
        {
            SequenceKit.Press(_keys[v].keyImage!);
            SequenceKit.Release(_keys[v].keyImage!);
        }
        // Notes are entered with no frame between them; the three frames afterwards let a started
        // node show up in the runs.
        _k.Step(3);
    }

    [Fact]
    public void AHeldKeyLightsInAThirdOfASecondAndGoesOutWhenLetGo()
    {
        Piano();
        var lit = _keys[2].keyDownImage!;
        SequenceKit.Press(_keys[2].keyImage!);
        _k.StepSeconds(0.35);
        Assert.Equal(1f, lit.Color.A);
        SequenceKit.Release(_keys[2].keyImage!);
        _k.StepSeconds(0.15);
        Assert.InRange(lit.Color.A, 0.1f, 0.9f);
        _k.StepSeconds(0.2);
        Assert.Equal(0f, lit.Color.A);
    }

    /// <summary>
    /// Misses add up across tries: 1 is the first, the 2 after 4 the second, the 4 after 4-1 the
    /// third, which leaves [4] as the new try. The first 5 is the fourth miss and fires Sour; the
    /// second 5 raises the count to five and fires nothing. Solving freezes the count there.
    /// </summary>
    [Fact]
    public void MissesOneToThreeFireNothingTheFourthFiresOnceAndAWrongFourStartsANewTry()
    {
        var p = Piano();
        Play(1);
        Play(4, 2);
        Play(4, 1, 4);                          // the wrong 4 is the first note of a new try
        Assert.Equal(3, p.Misses);
        Assert.Equal([4], p.Played);
        Assert.Empty(_k.Runs);
        Play(5);
        Assert.Equal(["+Sour"], _k.Runs);
        Play(5);
        Assert.Equal(["+Sour"], _k.Runs);

        Play(4, 1, 2, 3);
        Assert.Equal(["+Sour", "+Tune"], _k.Runs);
        Assert.True(p.Solved);
        Play(5, 4, 1, 2, 3);                    // solved: no more tests
        Assert.Equal(5, p.Misses);
        Assert.Equal(2, _k.Runs.Count);
    }

    /// <summary>
    /// Both gaps are gathered into a single error. Key 4 lacks only its lit picture, so it still
    /// enters its note.
    /// </summary>
    [Fact]
    public void AKeyWithoutItsImageIsNamedOnceAndTheOthersPlay()
    {
        var key = _k.Image("Key4");
        var p = _k.Place<PlayPainoController>("Faulty", p => p.PainoKeyImage =
        [
            new PlayPainoController.PainoKeyInfo { KeyValue = 1 },
            new PlayPainoController.PainoKeyInfo { keyImage = key, KeyValue = 4 },
        ]);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Faulty", error);
        Assert.Contains("PainoKeyImage[0].keyImage is empty", error);
        Assert.Contains("PainoKeyImage[1].keyDownImage is empty", error);
        SequenceKit.Press(key);
        SequenceKit.Release(key);
        Assert.Equal([4], p.Played);
    }
}
