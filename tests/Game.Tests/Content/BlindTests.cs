/*
 * Tests a blind with three positions that is turned by a knob in a close-up and mirrored in the
 * room. Halves builds the knob and the room's blind, which share the knob's save key so that the
 * room can take up its position. Turn makes one complete step, and AssertAt checks that knob, both
 * sets of looks and both saved values agree. The tests walk the up-and-down cycle, then cover
 * reopening, rebuilding, late starts, bad saved values, missing looks and destruction during a
 * turn.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The blind: the close-up's knob and the room's blind, kept together by save data and messages.</summary>
public sealed class BlindTests : IDisposable
{
    private readonly SyncedKit _k = new();
    private readonly NodeController _success, _fail;
    private RotateJalousieButton _knob = null!;
    private JalousieInSceneController _mirror = null!;
    private List<SceneObject?> _views = null!, _roomViews = null!;
    /// <summary>
    /// Read while Halves runs, so it has to be set before Build; the room's blind gets its three
    /// looks regardless.
    /// </summary>
    private int _knobViews = 3;

    public BlindTests()
    {
        _success = _k.Node("Success");
        _fail = _k.Node("Fail");
    }

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The room's blind saves under its own key and names the knob's key as featureSaveKey. The two
    /// literals "t_blind" must stay equal, or the room would no longer follow the knob's saved
    /// position.
    /// </summary>
    private void Halves(SyncedKit k)
    {
        var knob = k.Ui("Knob", new Vector2(0f, -200f));
        _views = k.Objects("Blind", 3, k.Puzzle);
        _knob = knob.Add<RotateJalousieButton>();
        _knob.rotateButton = knob.Transform;
        _knob.jalousie = _views.Take(_knobViews).ToList();
        _knob.saveKey = "t_blind";
        _knob.successNode = _success;
        _knob.failNode = _fail;
        knob.Add<Button>().OnClick.Add(_knob.ClickRotateButton);

        var blind = k.WorldObject("Blind");
        _roomViews = Enumerable.Range(0, 3).Select(i => (SceneObject?)k.WorldObject("Look" + i, blind)).ToList();
        _mirror = blind.Add<JalousieInSceneController>();
        _mirror.jalousie = _roomViews;
        _mirror.saveKey = "t_blind_room";
        _mirror.featureSaveKey = "t_blind";
    }

    /// <summary>
    /// Waits slightly longer than one turn, because a tap made while the knob is still turning is
    /// dropped.
    /// </summary>
    private void Turn()
    {
        _k.Tap(_knob.Owner);
        _k.Seconds(RotateJalousieButton.TurnSeconds + 0.05);
    }

    /// <summary>
    /// One number fixes the whole state: position 2, for example, means a knob rotation of 180
    /// degrees, look 2 showing in both places and 2 saved under both keys.
    /// </summary>
    private void AssertAt(int position)
    {
        Assert.Equal(position, _knob.Position);
        Assert.Equal(position * 90f, _knob.Transform.LocalRotationZ, 2);
        Assert.Equal(position, SyncedKit.Shown(_views));
        Assert.Equal(position, SyncedKit.Shown(_roomViews));
        Assert.Equal(position, SyncedKit.SavedInt("t_blind"));
        Assert.Equal(position, SyncedKit.SavedInt("t_blind_room"));
    }

    [Fact]
    public void EachTapTurnsOneStepUpAndBackDownOnlyMiddleToTopIsRightAndTheRoomFollows()
    {
        _k.Build(Halves);
        _k.Open();
        Assert.Equal(0, SyncedKit.Shown(_views));
        Assert.Equal(0, SyncedKit.Shown(_roomViews));

        // A second tap while the knob turns is dropped.
        _k.Tap(_knob.Owner);
        _k.Tap(_knob.Owner);
        _k.Seconds(0.3);
        AssertAt(1);
        var seen = new List<int> { 1 };
        for (var i = 0; i < 4; i++)
        {
            Turn();
            seen.Add(_knob.Position);
            AssertAt(_knob.Position);
        }
        // The knob bounces between the ends, 0 to 1 to 2 and back down, rather than wrapping
        // round. Of the five turns only the second, from 1 to 2, runs Success.
        Assert.Equal([1, 2, 1, 0, 1], seen);
        Assert.Equal(["+Fail", "+Success", "+Fail", "+Fail", "+Fail"], _k.Runs);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void AClosedAndReopenedCloseUpKeepsItsWayWhileARebuildStartsGoingUpFromTheSavedPosition()
    {
        _k.Build(Halves);
        _k.Open();
        Turn();
        Turn();
        Turn();
        // Position 1 is reached on the way down here, after 1 and 2, so the next turn shows
        // whether the direction outlived the close-up.
        AssertAt(1);
        _k.Close();
        _k.Open();
        Turn();
        AssertAt(0);                                  // still on its way down
        Turn();
        Turn();
        Turn();
        AssertAt(1);
        // At position 1 again and heading down, so that the rebuild has a direction to lose: from
        // the same saved position the next turn goes up to 2.
        Assert.False(_knob.rotateDirection);
        _k.Runs.Clear();

        _k.Rebuild();
        Assert.Equal(1, SyncedKit.Shown(_roomViews));
        _k.Open();
        AssertAt(1);
        Turn();
        AssertAt(2);
        Assert.Equal(["+Success"], _k.Runs);
    }

    [Fact]
    public void AKnobRestoredAtTheTopShowsHalfATurnAndItsFirstTapGoesDown()
    {
        // Saved values have to be written before Build, so that the knob finds them when it
        // starts.
        SyncedKit.Save("t_blind", 2);
        SyncedKit.Save("t_blind_room", 2);
        _k.Build(Halves);
        _k.Open();
        AssertAt(2);
        Turn();
        AssertAt(1);
        Assert.Equal(["+Fail"], _k.Runs);
    }

    [Fact]
    public void ARoomThatStartsAfterTheKnobTurnedTakesTheKnobsPositionAndFollowsFromThen()
    {
        _k.Build(k =>
        {
            k.Room.SetActive(false);
            Halves(k);
        });
        _k.Open();
        Turn();
        Turn();
        Assert.All(_roomViews, v => Assert.True(v!.ActiveSelf));   // never started: still as authored
        _k.Close();
        // The room's blind starts only now, after both turns, and must show 2, the position the
        // knob has saved.
        _k.Room.SetActive(true);
        _k.Step(2);
        AssertAt(2);
        _k.Open();
        Turn();
        AssertAt(1);
    }

    [Fact]
    public void ASavedPositionOutOfRangeIsNamedByKeyStartsAtTheBottomAndIsKeptUntilTheFirstTurn()
    {
        // Valid positions are 0 to 2, so 7 and -1 miss the range on either side. Both halves fall
        // back to 0 on screen, but the saved numbers stay untouched until the first turn writes 1.
        SyncedKit.Save("t_blind", 7);
        SyncedKit.Save("t_blind_room", -1);
        _k.Build(Halves);
        _k.Open();
        Assert.Equal(2, _k.Errors.Count);
        Assert.Contains(_k.Errors, e => e.Contains("\"t_blind\"") && e.Contains("Knob"));
        Assert.Contains(_k.Errors, e => e.Contains("\"t_blind_room\"") && e.Contains("Room/Blind"));
        Assert.Equal(0f, _knob.Transform.LocalRotationZ);
        Assert.Equal(0, SyncedKit.Shown(_views));
        Assert.Equal(0, SyncedKit.Shown(_roomViews));
        Assert.Equal(7, SyncedKit.SavedInt("t_blind"));
        Assert.Equal(-1, SyncedKit.SavedInt("t_blind_room"));
        Turn();
        AssertAt(1);
    }

    [Fact]
    public void AKnobMissingABlindLookIsNamedOnceAndStillTurnsToTheAnswer()
    {
        // Leaves the knob without a look for position 2, the answer. The turn there must still
        // count and still reach the room's blind.
        _knobViews = 2;
        _k.Build(Halves);
        _k.Open();
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Puzzle/Knob", error);
        Assert.Contains("jalousie has 2 entries, needs 3", error);
        Turn();
        Turn();
        Assert.Equal(2, _knob.Position);
        Assert.Equal(2, SyncedKit.Shown(_roomViews));
        Assert.Equal(["+Fail", "+Success"], _k.Runs);
        Assert.Single(_k.Errors);
    }

    [Fact]
    public void AKnobDestroyedMidTurnLeavesNothingRunning()
    {
        _k.Build(Halves);
        _k.Open();
        _k.Tap(_knob.Owner);
        var knob = _knob;
        knob.Owner.Destroy();
        _k.Seconds(0.5);
        // A tap clears canClick until the turn ends; it is still false here, so the rest of the
        // turn did not run after the knob was destroyed.
        Assert.False(knob.canClick);
        Assert.Empty(_k.Errors);
    }
}
