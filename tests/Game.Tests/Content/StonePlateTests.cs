/*
 * Enters the code 4, 1, 3, 2 by tapping stones and checks the plates in the close-up, the wall in
 * the room, and the count that both read from one save key. Halves builds both sides for the kit;
 * the tests then act through Flip and Reset, which tap and wait for the animations, and read the
 * outcome through small properties such as Marks, Wall and Open. Stones are named by symbol, 1 to
 * 4, while messages and wall places run from 0, so symbol 4 is message 3 and wall symbol 3. The
 * _codes field must be changed before the build.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The stone plates: four stones in the close-up, listed with the symbols 1, 2, 3, 4 (so the code 4, 1, 3, 2 is
/// not their list order), a reset button, and the room's wall of four symbols.
/// </summary>
public sealed class StonePlateTests : IDisposable
{
    /// <summary>
    /// Given to both the plates and the wall as saveKey, which is how the wall can find the
    /// progress without knowing the plates.
    /// </summary>
    private const string Count = "t_stones";
    private readonly SyncedKit _k = new();
    private readonly NodeController _success;
    /// <summary>
    /// The codeIndex of every message since the constructor: a right symbol gives its number less
    /// one, and -1 stands for clearing. It is not emptied by a rebuild.
    /// </summary>
    private readonly List<int> _messages = new();
    private readonly IDisposable _listen;
    private ShiPanController _plates = null!;
    private ShiPanInSceneController _wall = null!;
    private SceneObject _reset = null!;
    /// <summary>
    /// The place is the stone's position in the list and the value is the symbol it carries.
    /// </summary>
    private int[] _codes = [1, 2, 3, 4];

    public StonePlateTests()
    {
        _success = _k.Node("Solved");
        _listen = MessageBus.Receive<ShiPanController.ShiPanMessage>().Subscribe(m => _messages.Add(m.codeIndex));
    }

    public void Dispose()
    {
        // Stops listening before the kit is torn down, so nothing sent during the teardown reaches
        // the list.
        _listen.Dispose();
        _k.Dispose();
    }

    /// <summary>
    /// Passed to the kit's Build. It replaces the fields for both halves, so a stone or wall taken
    /// from them before a rebuild belongs to the earlier scene.
    /// </summary>
    private void Halves(SyncedKit k)
    {
        var plates = SceneObject.CreateUi("Plates", k.Puzzle);
        _plates = plates.Add<ShiPanController>();
        _plates.saveKey = Count;
        _plates.stonesSaveKey = "t_stones_open";
        _plates.successNode = _success;
        for (var i = 0; i < _codes.Length; i++)
        {
            // Puts the stones in a row at x = -300, -100, 100 and 300.
            var stone = k.Ui("Stone" + i, new Vector2(-300f + 200f * i, 0f), plates);
            var anim = stone.Add<ShiPanFanZhuanAnimation>();
            anim.go1 = SceneObject.CreateUi("FaceDown", stone);
            anim.go2 = SceneObject.CreateUi("Turning", stone);
            anim.go2.SetActive(false);
            var mark = k.Ui("Mark", Vector2.Zero, stone, 60f);
            // The mark lies over the middle of its stone, where a tap lands, so it must let the
            // tap through to the stone's image.
            mark.Get<Image>()!.RaycastTarget = false;
            mark.SetActive(false);
            _plates.flagStones.Add(new ShiPanController.flagStone
            {
                anim = anim, clickArea = stone.Get<Image>(), single = mark.Get<Image>(), inputCode = _codes[i],
            });
        }
        _reset = k.Ui("Reset", new Vector2(0f, -300f), plates);
        _plates.clickResetButton = _reset.Get<Image>();

        var wall = k.WorldObject("Wall");
        _wall = wall.Add<ShiPanInSceneController>();
        _wall.saveKey = Count;
        for (var i = 0; i < 4; i++)
        {
            var symbol = k.WorldObject("Symbol" + i, wall).Add<SpriteView>();
            // White but fully transparent: the wall lights a symbol by raising its alpha.
            symbol.Color = new Color(1f, 1f, 1f, 0f);
            _wall.CodeRenderer.Add(symbol);
        }
    }

    /// <summary>Flips the stone carrying a symbol and lets the flip and the fades play out.</summary>
    private void Flip(int symbol)
    {
        _k.Tap(Stone(symbol).clickArea!.Owner);
        // The mark starts to fade when the turn is over, so both times are added, with a little to
        // spare for the last frame.
        _k.Seconds(ShiPanFanZhuanAnimation.FlipSeconds + ShiPanController.MarkFadeSeconds + 0.05);
    }

    private void Reset()
    {
        _k.Tap(_reset);
        // A reset turns stones back but fades no mark, so the flip time is enough.
        _k.Seconds(ShiPanFanZhuanAnimation.FlipSeconds + 0.05);
    }

    /// <summary>
    /// Takes the first stone with the symbol, which matters when a test gives one symbol to two
    /// stones, and throws when no stone carries it.
    /// </summary>
    private ShiPanController.flagStone Stone(int symbol) => _plates.flagStones.First(s => s!.inputCode == symbol)!;

    /// <summary>The symbols whose marks show, by the stones' symbols.</summary>
    private int[] Marks => _plates.flagStones.Where(s => s!.single!.Owner.ActiveSelf && s.single.Color.A > 0.99f)
        .Select(s => s!.inputCode).Order().ToArray();

    /// <summary>The wall's lit symbols, 0 to 3.</summary>
    private int[] Wall => Enumerable.Range(0, 4).Where(i => _wall.CodeRenderer[i]!.Color.A > 0.99f).ToArray();

    /// <summary>
    /// Counterpart of Wall. A symbol halfway through a fade is in neither list, so the tests check
    /// both when it matters.
    /// </summary>
    private int[] Dark => Enumerable.Range(0, 4).Where(i => _wall.CodeRenderer[i]!.Color.A < 0.01f).ToArray();

    /// <summary>
    /// Sorted by symbol, so it tells which stones are flipped and not in which order.
    /// </summary>
    private int[] Open => _plates.flagStones.Where(s => s!.isOpen).Select(s => s!.inputCode).Order().ToArray();

    private bool FaceDown(int symbol) => Stone(symbol).anim!.go1!.ActiveSelf && !Stone(symbol).anim!.go2!.ActiveSelf;

    /// <summary>
    /// Matches the end of the entry, so any logged event of the node counts, not just its start.
    /// </summary>
    private List<string> Solved => _k.Runs.Where(r => r.EndsWith("Solved")).ToList();

    [Fact]
    public void TheCodeInOrderSolvesOnTheFourthFlipLightingTheWallInTurnAndASolvedCodeTakesNoMoreTaps()
    {
        _k.Build(Halves);
        _k.Open();
        Assert.Equal([0, 1, 2, 3], Dark);

        // Mid-turn the stone shows its turning look; a second tap on it changes nothing.
        _k.Tap(Stone(4).clickArea!.Owner);
        Assert.True(Stone(4).anim!.go2!.ActiveSelf);
        Assert.False(Stone(4).anim!.go1!.ActiveSelf);
        // The stone is still turning, so this tap may not enter the symbol twice; the single
        // message below proves it.
        _k.Tap(Stone(4).clickArea!.Owner);
        _k.Seconds(0.4);
        Assert.False(Stone(4).anim!.go2!.ActiveSelf);
        Assert.Equal([3], _messages);
        Assert.Equal(1, SyncedKit.SavedInt(Count));

        // A snapshot of the wall after each right symbol. Wall is worked out anew on every read,
        // so each list keeps the state of its moment: 4 gives [3], then 1 gives [0, 3].
        var wall = new List<int[]> { Wall };
        foreach (var symbol in new[] { 1, 3 })
        {
            Flip(symbol);
            wall.Add(Wall);
        }
        Assert.Empty(Solved);
        Flip(2);
        wall.Add(Wall);
        Assert.Equal([3, 0, 2, 1], _messages);
        Assert.Equal([[3], [0, 3], [0, 2, 3], [0, 1, 2, 3]], wall);
        Assert.Equal([1, 2, 3, 4], Marks);
        Assert.Equal(4, SyncedKit.SavedInt(Count));
        Assert.Equal(["+Solved"], Solved);

        // Solved: the reset turns nothing back and keeps the count.
        Reset();
        Assert.Equal([1, 2, 3, 4], Open);
        Assert.Equal(4, _plates.currentIndex);
        Assert.Equal(4, SyncedKit.SavedInt(Count));
        Assert.Equal([0, 1, 2, 3], Wall);
        // No -1 was added, so the reset did not tell the wall to clear.
        Assert.Equal([3, 0, 2, 1], _messages);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void AWrongSecondSymbolClearsTheWallAndMarksLeavesBothStonesFlippedAndAfterAResetTheCodeStartsOver()
    {
        _k.Build(Halves);
        _k.Open();
        Flip(4);
        // The second symbol should be 1. The wrong 3 sends -1 and puts the saved count back to 0,
        // but both stones stay flipped.
        Flip(3);
        Assert.Equal([3, -1], _messages);
        Assert.Equal(0, SyncedKit.SavedInt(Count));
        Assert.Equal([0, 1, 2, 3], Dark);
        // The mark fades out and its object stays shown.
        var mark = Stone(4).single!;
        Assert.True(mark.Owner.ActiveSelf);
        Assert.Equal(0f, mark.Color.A, 2);
        Assert.Equal([3, 4], Open);

        // Flipped stones take no taps until the reset.
        Flip(4);
        Assert.Equal([3, -1], _messages);
        Reset();
        Assert.Empty(Open);
        Assert.True(FaceDown(3));
        Assert.True(FaceDown(4));
        // The reset sends a -1 of its own, even though the wall is dark already.
        Assert.Equal([3, -1, -1], _messages);

        // Compared with the first symbol again: 1 is wrong, 4 is right.
        Flip(1);
        Assert.Equal(-1, _messages[^1]);
        Reset();
        Flip(4);
        Assert.Equal(3, _messages[^1]);
        Assert.Equal(1, SyncedKit.SavedInt(Count));
        Assert.Empty(_k.Errors);
    }

    /// <summary>
    /// Covers two kinds of return: closing and opening keeps the stones as they were, while a
    /// rebuild has just the saved count to go by.
    /// </summary>
    [Fact]
    public void AReloadAfterTwoSymbolsMarksTheStonesThatCarryThemLightsTheirWallSymbolsAndGoesOnWithTheThird()
    {
        _k.Build(Halves);
        _k.Open();
        Flip(4);
        Flip(1);
        // Closed and opened again, the close-up is as it was left: both stones up, the third symbol next.
        _k.Close();
        _k.Open();
        Assert.Equal([1, 4], Open);
        Assert.Equal([1, 4], Marks);
        Assert.Equal(2, _plates.currentIndex);

        // From a count of 2 the halves work out the first two symbols of the code, 4 and 1.
        _k.Rebuild();
        // Not the first two stones of the list nor wall symbols 0 and 1: the symbols 4 and 1 that were entered.
        Assert.Equal([0, 3], Wall);
        Assert.Equal([1, 2], Dark);
        _k.Open();
        Assert.Equal([1, 4], Marks);
        Assert.False(Stone(2).single!.Owner.ActiveSelf);
        Assert.False(Stone(3).single!.Owner.ActiveSelf);
        // The marks come back but the stones lie face down again, as the count does not say which
        // stones were turned.
        Assert.Empty(Open);
        Assert.Equal(2, _plates.currentIndex);

        Flip(3);
        // Skips the two messages sent before the rebuild. What is left is the new symbol alone, so
        // restoring sent no messages.
        Assert.Equal([2], _messages.Skip(2));
        Assert.Equal([0, 2, 3], Wall);
        Assert.Equal(3, SyncedKit.SavedInt(Count));
        Flip(2);
        Assert.Equal(["+Solved"], Solved);
        Assert.Empty(_k.Errors);
    }

    /// <summary>
    /// The reset comes after two right symbols, so there is real progress to lose.
    /// </summary>
    [Fact]
    public void AResetSavesACountOfNoneSoALeaveAndReturnDoesNotBringTheClearedSymbolsBack()
    {
        _k.Build(Halves);
        _k.Open();
        Flip(4);
        Flip(1);
        Reset();
        Assert.Equal(0, SyncedKit.SavedInt(Count));
        Assert.Equal([0, 1, 2, 3], Dark);
        Assert.Empty(Open);
        Assert.Equal([1, 4], Marks);                    // the marks keep their look until the next wrong symbol

        _k.Rebuild();
        Assert.Equal([0, 1, 2, 3], Dark);
        _k.Open();
        // After the rebuild the marks follow the saved count of 0, so the two left on screen by
        // the reset are gone.
        Assert.Empty(Marks);
        Flip(4);
        Assert.Equal(1, SyncedKit.SavedInt(Count));
        Assert.Equal([3], Wall);
    }

    /// <summary>
    /// A count of 4 is the whole code. It is shown as solved, yet the success node is not run again
    /// and a tap neither flips a stone nor sends a message.
    /// </summary>
    [Fact]
    public void ASolvedCountRestoredTakesNoStoneTapsAndShowsTheWholeCode()
    {
        SyncedKit.Save(Count, 4);
        _k.Build(Halves);
        Assert.Equal([0, 1, 2, 3], Wall);
        _k.Open();
        Assert.Equal([1, 2, 3, 4], Marks);
        Flip(3);
        Assert.Empty(Open);
        Assert.Empty(_messages);
        Assert.Empty(Solved);
        Assert.Equal(4, SyncedKit.SavedInt(Count));
    }

    [Fact]
    public void AWallThatStartsAfterSymbolsWereEnteredShowsThemFromTheSavedCount()
    {
        _k.Build(k =>
        {
            // Switched off before the wall is made, so the wall does not start and misses the
            // messages of the three flips.
            k.Room.SetActive(false);
            Halves(k);
        });
        _k.Open();
        Flip(4);
        Flip(1);
        Flip(3);
        _k.Close();
        _k.Room.SetActive(true);
        _k.Step(2);
        // Once started, the wall has the saved 3 to go by: symbols 4, 1 and 3, which are places 3,
        // 0 and 2.
        Assert.Equal([0, 2, 3], Wall);
        Assert.Equal([1], Dark);
    }

    /// <summary>
    /// Valid counts run from 0 to 4, so these lie on either side.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void ASavedCountOutOfRangeIsNamedByKeyBothHalvesStartFromNoneAndTheValueIsKeptUntilAFlip(int saved)
    {
        SyncedKit.Save(Count, saved);
        _k.Build(Halves);
        _k.Open();
        // One error from the plates and one from the wall, as each half reads and checks the count
        // for itself.
        Assert.Equal(2, _k.Errors.Count);
        Assert.All(_k.Errors, e => Assert.Contains($"\"{Count}\"", e));
        Assert.Contains(_k.Errors, e => e.Contains("Puzzle/Plates"));
        Assert.Contains(_k.Errors, e => e.Contains("Room/Wall"));
        Assert.Equal([0, 1, 2, 3], Dark);
        Assert.Empty(Marks);
        // The bad value is still stored after the report; the first right flip below overwrites it
        // with 1.
        Assert.Equal(saved, SyncedKit.SavedInt(Count));

        Flip(4);
        Assert.Equal(1, SyncedKit.SavedInt(Count));
        Assert.Equal([3], Wall);
    }

    [Fact]
    public void StonesSavedAsFlippedStartFlippedWithTheirFlipHidden()
    {
        // The flags go by place in the list, so the second one belongs to the stone with symbol 2.
        SyncedKit.Save("t_stones_open", new[] { false, true, false, false });
        _k.Build(Halves);
        _k.Open();
        Assert.Equal([2], Open);
        // The animation sits on the stone's own object, so the whole stone is hidden and not just
        // one of its looks.
        Assert.False(Stone(2).anim!.Owner.ActiveSelf);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void AStoneAuthoredTwiceWithOneSymbolIsNamedOnceAndTheOtherStonesStillEnterTheirs()
    {
        _codes = [1, 2, 2, 4];
        _k.Build(Halves);
        _k.Open();
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Puzzle/Plates", error);
        // The later stone is reported and points back to the earlier one with the same symbol.
        Assert.Contains("flagStones[2].inputCode 2 is also on flagStones[1]", error);
        Flip(4);
        // Tapped by place; its symbol 1 is the second of the code, so message 0 follows the 3.
        _k.Tap(_plates.flagStones[0]!.clickArea!.Owner);
        _k.Seconds(0.6);
        Assert.Equal([3, 0], _messages);
        // Entering symbols does not report the doubled one again.
        Assert.Single(_k.Errors);
    }

    /// <summary>
    /// Two stones are turning when the plates go, so either flip could still have entered its
    /// symbol afterwards.
    /// </summary>
    [Fact]
    public void PlatesDestroyedMidFlipLeaveNothingRunning()
    {
        _k.Build(Halves);
        _k.Open();
        _k.Tap(Stone(4).clickArea!.Owner);
        _k.Tap(Stone(1).clickArea!.Owner);
        _plates.Owner.Destroy();
        _k.Seconds(0.6);
        Assert.Empty(_messages);
        // No count was saved: int.MinValue is not a number the plates could have stored here.
        Assert.Equal(int.MinValue, SyncedKit.SavedInt(Count));
        Assert.Empty(_k.Errors);
    }
}
