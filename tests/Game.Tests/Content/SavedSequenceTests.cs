/*
 * Checks which puzzle progress survives when a level is destroyed and built again on the same save
 * slot. Build puts the stone desk, fruit floor, tongue and statue pick into one scene, and their
 * set-up reads what the slot holds; Rebuild reloads the slot and destroys the old objects, after
 * which a test calls Build again. One test carries valid progress across, the other plants
 * unusable values first and follows the error, the fresh start and the stored value.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// What the sequence puzzles keep when the level is left and built again: the stone desk's solved flag, the fruit
/// tiles' right steps, the tongue's notches and the statue's wrong picks; and saved values they cannot stand on.
/// </summary>
public sealed class SavedSequenceTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private (StoneDeskController Desk, FruitSudokuController Floor, 伸舌头控制 Tongue, ShenXiangControllerInScene Pick) Build()
    {
        var stones = Enumerable.Range(0, 3).Select(i => SceneObject.Create("Stone" + i, _k.View)).ToList();
        // New stones begin at UpHeight, so a lowered stone after a rebuild can come just from the
        // desk.
        stones.ForEach(s => s.Transform.LocalPosition = new Vector3(0f, StoneDeskController.UpHeight, 0f));
        var desk = _k.Place<StoneDeskController>("Desk", d =>
        {
            d.password.AddRange([1, 2]);
            d.buttonlist.AddRange(stones.Select(s => (Transform?)s.Transform));
            d.finishnode = _k.Node("DeskDone");
        });
        var floor = FruitTileTests.Floor(_k);
        var tongue = TongueTests.Tongue(_k);
        var pick = StatueTests.Pick(_k);
        _k.Step(2);
        return (desk, floor, tongue, pick);
    }

    /// <summary>The level's scene built anew on the slot as it was left.</summary>
    private void Rebuild(ShenXiangControllerInScene pick)
    {
        _k.ReloadSlot();
        // Iterates over a copy, since destroying a child changes the Children collection.
        foreach (var o in _k.View.Children.ToArray()) o.Destroy();
        pick.Owner.Destroy();
        _k.Step();
        // Runs from before the rebuild are dropped, so the later assertion sees new ones alone.
        _k.Runs.Clear();
    }

    [Fact]
    public void ARebuiltLevelShowsTheSolvedDeskTheStepsTheNotchesAndCountsOnFromTheWrongPicks()
    {
        var (desk, floor, tongue, pick) = Build();
        desk.Keyinpassword(1);
        desk.Keyinpassword(2);
        foreach (var code in FruitTileTests.Answer[..3]) floor.InputCode(code);
        foreach (var c in new[] { 1, 1, 0, 1 }) tongue.InputCode(c);
        // Two wrong picks, one short of the third that sets off the Cursed node; the third is made
        // after the rebuild.
        pick.EnterCode(0);
        pick.EnterCode(2);
        _k.StepSeconds(0.5);
        Rebuild(pick);

        (desk, floor, tongue, pick) = Build();
        Assert.True(desk.Solved);
        desk.Keyinpassword(1);
        desk.Keyinpassword(2);
        // Time for a press to show: a solved desk must leave the stone at UpHeight.
        _k.StepSeconds(0.25);
        Assert.Equal(StoneDeskController.UpHeight, desk.buttonlist[1]!.LocalPosition.Y);

        Assert.Equal("duudduuuu", FruitTileTests.Tiles(_k, floor));
        Assert.Equal(3, floor.NextPosition);
        floor.InputCode(FruitTileTests.Answer[3]);
        // The fourth step is appended to the three that were kept, not started as a new list.
        Assert.Equal([0, 3, 4, 1], SaveHandler.GetTempData(FruitSudokuController.SaveKey, new List<int>()));

        Assert.Equal(4, tongue.Count);
        Assert.Equal(4f, MathF.Round(tongue.tongueTran!.Position.Y, 3));

        Assert.Equal(2, pick.WrongCount);
        pick.EnterCode(3);
        _k.Step(3);
        Assert.Equal(["+Cursed"], _k.Runs);
        Assert.Empty(_k.Errors);
    }

    /// <summary>
    /// The answer begins 0, 3, so {0, 4} goes wrong at its second step; the ten-entry list is
    /// longer than the nine tiles. The others are a notch count too high, a negative one and a
    /// negative pick count.
    /// </summary>
    public static TheoryData<string, object> OutOfRange => new()
    {
        { FruitSudokuController.SaveKey, new List<int> { 0, 4 } },
        { FruitSudokuController.SaveKey, new List<int> { 0, 3, 4, 1, 2, 5, 8, 7, 6, 0 } },
        { 伸舌头控制.SaveKey, 7 },
        { 伸舌头控制.SaveKey, -1 },
        { ShenXiangControllerInScene.SaveKey, -2 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void ASavedValueOutOfRangeIsNamedByItsKeyThePuzzleStartsAfreshAndTheStoreKeepsItUntilTheNextMove(string key, object stored)
    {
        if (stored is List<int> steps) SaveHandler.SetTempData(key, steps, 0, true);
        else SaveHandler.SetTempData(key, (int)stored, 0, true);
        // Lists and numbers are both read as text, so one comparison serves every key.
        string Stored() => key == FruitSudokuController.SaveKey
            ? string.Join(",", SaveHandler.GetTempData(key, new List<int>()))
            : SaveHandler.GetTempData(key, 0).ToString();
        var before = Stored();

        var (_, floor, tongue, pick) = Build();
        var error = Assert.Single(_k.Errors);
        Assert.Contains($"\"{key}\"", error);
        // The puzzles without a stored value start at zero too, and add no error of their own.
        Assert.Equal((0, 0, 0), (floor.NextPosition, tongue.Count, pick.WrongCount));
        _k.Step(3);
        // Rejecting the value does not write to the store; the moves below do.
        Assert.Equal(before, Stored());

        floor.InputCode(0);
        tongue.InputCode(1);
        pick.EnterCode(0);
        // One right step, one notch, one wrong pick.
        Assert.Equal(key == FruitSudokuController.SaveKey ? "0" : "1", Stored());
    }
}
