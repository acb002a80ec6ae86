/*
 * Drives a MonkeyStoneController in a simulated scene and checks its swaps from outside: where the
 * stones hang, what the number list holds and which nodes have run. The Stones helper builds the
 * row, marker, mask and finish node, binds the hint action and lets two frames pass; the tests
 * then tap or ask for a hint and step time on. A swap changes the numbers at once but seats the
 * stones only on arrival, so tests look both before and after about 0.4 s. The hint budget is the
 * static StatsManager.TipCount, which reads 20 until a hint is charged.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>Numbered stones swapped by two taps, put in order, and the hint that swaps one pair.</summary>
public sealed class MonkeyStoneTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Stones 0 to <paramref name="stones"/> − 1 (draglist order); <paramref name="standing"/>[p] is the stone in
    /// place p, and <paramref name="numbers"/> the numbers in place order. Stones standing nowhere wait aside.
    /// </summary>
    private MonkeyStoneController Stones(int stones, int[] standing, int[] numbers)
    {
        var row = SceneObject.Create("Row", _k.View);
        var aside = SceneObject.Create("Aside", _k.View);
        aside.Transform.Position = new Vector3(0f, -5f, 0f);
        var places = Enumerable.Range(0, standing.Length).Select(p =>
        {
            var place = SceneObject.Create("Place" + p, row).Transform;
            place.Position = new Vector3(p * 2f, 0f, 0f);
            return place;
        }).ToList();
        var images = Enumerable.Range(0, stones).Select(i =>
        {
            // IndexOf gives -1 for a stone that stands in no place, and such a stone is hung under
            // the aside object, below the row.
            var p = Array.IndexOf(standing, i);
            var image = _k.Image("Stone" + i, p >= 0 ? places[p].Owner : aside);
            image.Transform.LocalPosition = Vector3.Zero;
            return (Image?)image;
        }).ToList();
        var m = _k.Place<MonkeyStoneController>("Stones", s =>
        {
            s.draglist = images;
            s.poslist = places.Select(p => (Transform?)p).ToList();
            s.temppassword.AddRange(numbers);
            s.selecttf = SceneObject.Create("Marker", _k.View).Transform;
            s.selecttf.Owner.SetActive(false);
            s.Mask = SceneObject.Create("Mask", _k.View).Transform;
            s.Mask.Owner.SetActive(false);
            s.fininode = _k.Node("InOrder");
        });
        _k.K.Hint(m.tipaction);
        _k.Step(2);
        return m;
    }

    /// <summary>
    /// Reads the row back as stone numbers in place order, cutting the five letters of "Stone" off
    /// each name. A place without exactly one child prints "?", so a lost or doubled stone fails
    /// the comparison.
    /// </summary>
    private static string Standing(MonkeyStoneController m) =>
        string.Join(",", m.poslist.Select(p => p!.ChildCount == 1 ? p.GetChild(0).Owner.Name[5..] : "?"));

    [Fact]
    public void TwoTapsSwapTwoStonesAndTheirNumbersBehindTheMaskAndAnOrderedRowReports()
    {
        // A tap passes n for stone 9 − n: stones 3 and 2 are taps 6 and 7.
        var m = Stones(10, [3, 2, 4], [3, 2, 4]);
        m.ChangePosition(6);
        Assert.True(m.selecttf!.Owner.ActiveSelf);
        Assert.True(Vector3.Distance(m.draglist[3]!.Transform.Position, m.selecttf.Position) < 1e-4f);
        m.ChangePosition(7);
        Assert.False(m.selecttf.Owner.ActiveSelf);
        Assert.True(m.Mask!.Owner.ActiveSelf);
        // The numbers trade entries at the second tap, [3, 2, 4] to [2, 3, 4], while stone 3 hangs
        // under the row itself until it lands.
        Assert.Equal([2, 3, 4], m.temppassword);
        Assert.Same(_k.View.Find("Row"), m.draglist[3]!.Owner.Parent);
        // The numbers are in order already, yet the node must not run before the stones have
        // landed.
        _k.StepSeconds(0.15);
        Assert.Empty(_k.Runs);
        _k.StepSeconds(0.25);
        Assert.False(m.Mask.Owner.ActiveSelf);
        Assert.Equal("2,3,4", Standing(m));
        Assert.Equal(Vector3.Zero, m.draglist[3]!.Transform.LocalPosition);
        _k.Step(3);
        Assert.Equal(["+InOrder"], _k.Runs);
    }

    [Fact]
    public void SelectingTheSameStoneTwiceSwapsItWithItselfAndJudgesTheRow()
    {
        var m = Stones(10, [2, 3], [2, 3]);
        m.ChangePosition(7);
        m.ChangePosition(7);
        Assert.False(m.selecttf!.Owner.ActiveSelf);
        _k.StepSeconds(0.4);
        Assert.Equal("2,3", Standing(m));
        Assert.Equal([2, 3], m.temppassword);
        _k.Step(3);
        Assert.Equal(["+InOrder"], _k.Runs);
        // 9 − 42 is no stone's index, so the tap selects nothing and the marker stays hidden.
        m.ChangePosition(42);
        Assert.False(m.selecttf.Owner.ActiveSelf);
    }

    [Fact]
    public void TheHintSwapsOnePairIntoTheFirstPlaceOutOfOrderAndHoldsTheButtonUntilItArrives()
    {
        // For place p the hint takes stone 8 − p: stone 8 for place 0, stone 7 for place 1.
        var m = Stones(9, [7, 8, 6], [1, 0, 2]);
        _k.K.H.Tap();
        Assert.Equal(19, StatsManager.TipCount);
        Assert.True(m.Mask!.Owner.ActiveSelf);
        // Place 0 wants number 0 but holds 1, so those two entries are exchanged while stone 8
        // leaves place 1 for place 0.
        Assert.Equal([0, 1, 2], m.temppassword);
        Assert.False(_k.K.H.Overlay.canClick);
        Assert.Contains("0", _k.Infos);
        _k.StepSeconds(0.4);
        Assert.Equal("8,7,6", Standing(m));
        Assert.False(m.Mask.Owner.ActiveSelf);
        Assert.True(_k.K.H.Overlay.canClick);
        _k.Step(3);
        Assert.Equal(["+InOrder"], _k.Runs);
    }

    [Fact]
    public void TheHintSwapsTheEntriesOfThePlacesNumberAndTheNumberStandingThereAsAuthoredNumbersRequire()
    {
        // Place 0 holds 5, place 1 holds 3: the hint swaps the entries holding 0 (none, so the first) and 5, which
        // are the same entry; the stones still change places.
        var m = Stones(9, [7, 8, 6], [5, 3, 7]);
        _k.K.H.Tap();
        _k.StepSeconds(0.4);
        Assert.Equal([5, 3, 7], m.temppassword);
        Assert.Equal("8,7,6", Standing(m));
        // 5 before 3 is still out of order, so the node stays quiet, though the hint has been
        // charged.
        _k.Step(3);
        Assert.Empty(_k.Runs);
        Assert.Equal(19, StatsManager.TipCount);
    }

    [Fact]
    public void AHintWithTheRowInOrderOrWhileASwapPlaysIsDeclinedFreeAndShowsNoMask()
    {
        var m = Stones(9, [7, 8, 6], [0, 1, 2]);
        _k.K.H.Tap();
        Assert.Equal(20, StatsManager.TipCount);
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.False(m.Mask!.Owner.ActiveSelf);

        // With 5 in front the row is out of order again, so a hint would have work to do. Taps 2
        // and 1 then start a swap of stones 7 and 8, and hiding the mask by hand leaves the
        // running swap as the ground for declining.
        m.temppassword[0] = 5;
        m.ChangePosition(2);
        m.ChangePosition(1);
        m.Mask.Owner.SetActive(false);
        _k.K.H.Tap();
        Assert.Equal(20, StatsManager.TipCount);
        _k.StepSeconds(0.4);
        Assert.Equal("8,7,6", Standing(m));
        Assert.Equal(0, _k.K.H.LevelTipCounter);
    }
}
