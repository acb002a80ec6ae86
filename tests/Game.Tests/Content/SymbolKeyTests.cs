namespace Roomlight.Game.Tests.Content;

/// <summary>The symbol keys: a press on the shown symbol moves the key on, and a key counts once it has shown its symbol.</summary>
public sealed class SymbolKeyTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private readonly Dictionary<int, InputStarCodeController.PainoKeyInfo> _keys = new();

    private static readonly string[] SymbolNames = ["Sun", "Moon", "Star"];

    /// <summary>Keys by value, each showing the symbol given (0 sun, 1 moon, 2 star).</summary>
    private InputStarCodeController Keys((int Value, int Shows)[] keys, params int[][] answers)
    {
        var holder = SceneObject.Create("Symbols", _k.View);
        holder.SetActive(false);
        var c = holder.Add<InputStarCodeController>();
        foreach (var (v, shows) in keys)
        {
            var root = SceneObject.Create("Key" + v, _k.View);
            var images = SymbolNames.Select((n, i) => _k.Image(n, root, shown: i == shows)).ToArray();
            _keys[v] = new InputStarCodeController.PainoKeyInfo { SunImage = images[0], MoonImage = images[1], StarImage = images[2], KeyValue = v };
        }
        c.PainoKeyImage = keys.Select(k => _keys[k.Value]).ToArray();
        c.correctKeyDate = answers.Select((a, i) => new InputStarCodeController.correctKeyInfo { correctKeyOrder = a, successNode = _k.Node("Record" + i) }).ToArray();
        c.Owner.SetActive(true);
        _k.Step(2);
        return c;
    }

    private string Showing(int value)
    {
        var k = _keys[value];
        var shown = new[] { k.SunImage!, k.MoonImage!, k.StarImage! }.Where(i => i.Owner.ActiveSelf).Select(i => i.Owner.Name);
        return string.Join("+", shown);
    }

    /// <summary>A press where the pointer finds it: on the one symbol shown.</summary>
    private void Press(int value, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            var k = _keys[value];
            SequenceKit.Press(new[] { k.SunImage!, k.MoonImage!, k.StarImage! }.First(s => s.Owner.ActiveSelf));
        }
        _k.Step(3);
    }

    [Fact]
    public void APressMovesSunToMoonToStarAndBackToSun()
    {
        Keys([(5, 0)], [9]);
        var seen = new List<string> { Showing(5) };
        for (var i = 0; i < 3; i++)
        {
            Press(5);
            seen.Add(Showing(5));
        }
        Assert.Equal(["Sun", "Moon", "Star", "Sun"], seen);
    }

    [Fact]
    public void AKeyCountsFromTheFirstTimeItShowsItsSymbolSoCyclingOnKeepsItsSlot()
    {
        // Key 1 shows its sun from the start; keys 2 and 3 start on the sun.
        var c = Keys([(3, 0), (2, 0), (1, 0)], [2, 3, 1]);
        Assert.Equal([0, 0, 1], c.Slots);
        Press(2);                       // moon
        Assert.Equal([2, 0, 1], c.Slots);
        Press(2);                       // past the moon to the star: still counted
        Assert.Equal("Star", Showing(2));
        Assert.Equal([2, 0, 1], c.Slots);
        Press(1, 3);                    // round to the sun again
        Assert.Empty(_k.Runs);
        Press(3, 2);                    // star: the last slot
        Assert.Equal([2, 3, 1], c.Slots);
        Assert.Equal(["+Record0"], _k.Runs);
        Press(3, 3);                    // fired records are not tested again
        Assert.Equal(["+Record0"], _k.Runs);
        Assert.True(c.correctKeyDate[0].isfinish);
    }

    [Fact]
    public void RecordsAreTestedPositionByPositionAndANewOneAnswersTwoThreeOne()
    {
        Assert.Equal([2, 3, 1], new InputStarCodeController.correctKeyInfo().correctKeyOrder);
        // Record 0 wants only the first slot; record 1 wants slot 2 filled where nothing fills it.
        Keys([(2, 0), (3, 0)], [2], [2, 0, 1]);
        Press(2);
        Assert.Equal(["+Record0"], _k.Runs);
    }

    [Fact]
    public void AKeyLackingAnImageOrShowingTwoSymbolsIsNamedOnceAndTheRestPlay()
    {
        var holder = SceneObject.Create("Faulty", _k.View);
        holder.SetActive(false);
        var c = holder.Add<InputStarCodeController>();
        var root = SceneObject.Create("Two", _k.View);
        var two = new InputStarCodeController.PainoKeyInfo
        {
            SunImage = _k.Image("Sun", root), MoonImage = _k.Image("Moon", root), StarImage = _k.Image("Star", root, false), KeyValue = 3,
        };
        Keys([(2, 0)]);
        c.PainoKeyImage = [new InputStarCodeController.PainoKeyInfo { SunImage = _k.Image("Lone"), KeyValue = 1 }, two, _keys[2]];
        c.correctKeyDate = [new InputStarCodeController.correctKeyInfo { correctKeyOrder = [2], successNode = _k.Node("Faulty0") }];
        c.Owner.SetActive(true);
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Faulty", error);
        Assert.Contains("PainoKeyImage[0] lacks a symbol image", error);
        Assert.Contains("PainoKeyImage[1] shows 2 symbols, not one", error);
        Press(2);
        Assert.Contains("+Faulty0", _k.Runs);
    }
}
