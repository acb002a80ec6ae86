/*
 * Drives a FruitSudokuController through InputCode and LeaveButton and reads the outcome in three
 * places: the tiles' heights and click areas, the step list kept under SaveKey, and the nodes that
 * SequenceKit records in Runs. Floor builds a complete nine-tile floor, and Tiles turns its state
 * into a nine-letter string in buttonList order. Tiles also moves time forward, so it must be
 * called after the steps it is meant to show.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The fruit tiles: stepped on in the answer's order, the right steps saved at once, a wrong step undoing them.</summary>
public sealed class FruitTileTests : IDisposable
{
    /// <summary>
    /// The fourth right step is 1 and not 5, so the order cannot be taken for a plain row-by-row
    /// walk.
    /// </summary>
    public static readonly int[] Answer = [0, 3, 4, 1, 2, 5, 8, 7, 6];

    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>A 3×3 floor, tile i at height 1 with its click area.</summary>
    public static FruitSudokuController Floor(SequenceKit k, string name = "Floor")
    {
        var tiles = new List<FruitSudokuController.ButtonInfo>();
        for (var i = 0; i < 9; i++)
        {
            var tile = SceneObject.Create(name + "Tile" + i, k.View);
            tile.Transform.LocalPosition = new Vector3(i % 3, 1f, 0f);
            tiles.Add(new FruitSudokuController.ButtonInfo
            {
                buttonSprite = tile.Transform, buttonIndex = i, clickArea = SceneObject.Create("Area", tile),
            });
        }
        // The fields are filled inside the callback, so the controller has its tiles and success
        // node from the moment it is placed.
        return k.Place<FruitSudokuController>(name, f =>
        {
            f.buttonList = tiles.ToArray();
            f.successNode = k.Node(name + "Done");
        });
    }

    /// <summary>Each tile after its move: d down, u up.</summary>
    public static string Tiles(SequenceKit k, FruitSudokuController f)
    {
        // The wait lets the sink or rise finish. The heights below are matched exactly, so a tile
        // still between 1 and 0.89 would read '?'.
        k.StepSeconds(0.35);
        // Case carries the click area. A tile sunk by a right step has its area off and reads 'd',
        // a wrong one keeps its area on and reads 'D', and a raised tile that can be stepped on
        // reads 'u'.
        return string.Concat(f.buttonList.Select(t => t.buttonSprite!.LocalPosition.Y switch
        {
            0.89f => t.clickArea!.ActiveSelf ? 'D' : 'd',
            1f => t.clickArea!.ActiveSelf ? 'u' : 'U',
            _ => '?',
        }));
    }

    [Fact]
    public void RightStepsSinkTheirTilesAndAreSavedAWrongOneRaisesThemAtOnceAndSinksItselfUntilLeft()
    {
        var f = Floor(_k);
        foreach (var code in Answer[..3]) f.InputCode(code);
        Assert.Equal("duudduuuu", Tiles(_k, f));
        Assert.Equal([0, 3, 4], SaveHandler.GetTempData(FruitSudokuController.SaveKey, new List<int>()));

        f.InputCode(2);                         // wrong: the answer wants 1
        Assert.Equal("uuDuuuuuu", Tiles(_k, f));
        // The fallback holds a 9, so this passes on a stored empty list and not on a missing key.
        Assert.Empty(SaveHandler.GetTempData(FruitSudokuController.SaveKey, new List<int> { 9 }));
        Assert.Equal(0, f.NextPosition);
        f.LeaveButton(2);
        Assert.Equal("uuuuuuuuu", Tiles(_k, f));
        // After the reset position 0 wants tile 0, so 5 is a wrong step as well.
        f.InputCode(5);
        f.InputCode(8);                         // wrong too: both sunk, one flag
        Assert.Equal("uuuuuDuuD", Tiles(_k, f));
        f.LeaveButton(5);
        f.LeaveButton(8);                       // the flag is spent: it stays down
        Assert.Equal("uuuuuuuuD", Tiles(_k, f));
        Assert.Empty(_k.Runs);
    }

    [Fact]
    public void TheNinthRightStepCompletesAndTheFloorTakesNoMore()
    {
        var f = Floor(_k);
        foreach (var code in Answer) f.InputCode(code);
        _k.Step(3);
        Assert.Equal(["+FloorDone"], _k.Runs);
        Assert.Equal("ddddddddd", Tiles(_k, f));
        // Tile 0 would be the right first step of a fresh round. The single run and the nine saved
        // steps show that no new round begins.
        f.InputCode(0);
        _k.Step(3);
        Assert.Single(_k.Runs);
        Assert.Equal(9, SaveHandler.GetTempData(FruitSudokuController.SaveKey, new List<int>()).Count);
    }

    [Fact]
    public void ATileMissingFromTheFloorOrRepeatedIsNamedOnceAndTheOthersStep()
    {
        var t0 = SceneObject.Create("T0", _k.View);
        var f = _k.Place<FruitSudokuController>("Faulty", f => f.buttonList =
        [
            new FruitSudokuController.ButtonInfo { buttonSprite = t0.Transform, buttonIndex = 0 },
            new FruitSudokuController.ButtonInfo { buttonSprite = SceneObject.Create("T0b", _k.View).Transform, buttonIndex = 0 },
            new FruitSudokuController.ButtonInfo { buttonIndex = 3 },
        ]);
        // Three faults end up in one message, which names entries by their place in buttonList and
        // missing tiles by buttonIndex.
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Faulty", error);
        Assert.Contains("buttonList[1] repeats buttonIndex 0", error);
        Assert.Contains("buttonList[2].buttonSprite is empty", error);
        Assert.Contains("no tile of buttonList is buttonIndex 3", error);
        // Tile 3 has no sprite and leaves no step behind, while tile 0 still counts although a
        // later entry repeats its index.
        f.InputCode(3);
        f.InputCode(0);
        Assert.Equal([0], f.Steps);
    }
}
