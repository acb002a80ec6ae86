/*
 * Drives Level 8 headlessly with touches and time steps, and judges it by saved flags, by which
 * scene parts are active and by the overlay's open close-up. Both tests work through the shared
 * _play and pair each opened close-up with Close before the next. The first test goes room to room
 * in story order, with PlayToTheShed as its opening stretch. The second opens close-ups straight
 * from the overlay, leaves each of three tasks half done, and compares what comes back after
 * LeaveAndReturn.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Garden Picnic" played through its scene: the talk, the picnic's three drops, the fuse board's switches,
/// the painting, the wooden duck and the sandwich; and a leave-and-return in the middle of it.
/// </summary>
public sealed class Level08PlaythroughTests : IDisposable
{
    /// <summary>
    /// Positions of the close-ups in the level's overlay, compared with currentFeatureIndex, so
    /// they must follow the overlay's order.
    /// </summary>
    private const int Picnic = 0, Fuses = 1, Painting = 2, Duck = 3, Sandwich = 4;

    /// <summary>
    /// xUnit builds the class anew for each test, so neither test sees the other's level; Dispose
    /// then ends that test's play.
    /// </summary>
    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>Drags a close-up's piece onto another of its parts, as a finger does.</summary>
    private void DragPart(int feature, string piece, string onto)
    {
        var p = _play;
        // Both screen points are taken before the press, so the aim stays where the target was
        // even if something moves during the drag.
        Assert.True(HeadlessHost.ScreenPointOf(p.Part(feature, piece), out var from), piece);
        Assert.True(HeadlessHost.ScreenPointOf(p.Part(feature, onto), out var to), onto);
        p.Engine.Press(from);
        p.Host.Step(2);
        // The stop halfway, with steps run between the moves, makes the pointer travel as a finger
        // would instead of jumping from press to release.
        p.Engine.Move(Vector2.Lerp(from, to, 0.5f));
        p.Host.Step(3);
        p.Engine.Move(to);
        p.Host.Step(3);
        p.Engine.Release(to);
        p.Host.Step(2);
        p.Settle("after dragging " + piece);
        p.Host.StepSeconds(0.5);
    }

    private void Close()
    {
        _play.Overlay.CloseCurrentFeature();
        // The index is below zero when no close-up is open.
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.currentFeatureIndex < 0, 120), "the close-up stayed open");
        _play.Settle("after closing the close-up");
    }

    /// <summary>
    /// Needs a level not yet entered; ends in the shed with no close-up open and the three picnic
    /// flags saved.
    /// </summary>
    private void PlayToTheShed()
    {
        var p = _play;
        p.Enter("Level08");
        // Room values double instead of counting up: the kitchen is 2, the garden 4, the shed 8.
        Assert.Equal(2u, p.Room);
        p.Tap("Kitchen/Grandma");
        p.ReadDialog();
        Assert.True(p.Shows("Kitchen/DoorToGarden/Closed", "door_open"));
        p.Walk("Kitchen/DoorToGarden", 4);
        p.Open("Garden/Picnic", Picnic);
        DragPart(Picnic, "Sausage", "Grill");
        DragPart(Picnic, "Carrot", "Rabbit");
        DragPart(Picnic, "Hand", "Latch");
        Assert.True(LevelPlay.Saved("l8_grill") && LevelPlay.Saved("l8_rabbit") && LevelPlay.Saved("l8_latch"));
        Close();
        p.Walk("Garden/DoorToShed", 8);
    }

    [Fact]
    public void ThePicnicIsPlayedToItsFinish()
    {
        var p = _play;
        PlayToTheShed();
        p.Open("Shed/FuseBoard", Fuses);
        p.TapPart(Fuses, "Left/Area");
        p.TapPart(Fuses, "Middle/Area");
        p.TapPart(Fuses, "Lamp/Area");
        // The flag is waited for, not read at once, as it may be saved some steps after the last
        // tap.
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l8_circuit"), 120));
        Close();
        Assert.False(p.Active("Shed/Dark"));

        p.Open("Shed/Easel", Painting);
        // The pot is tapped before the part it colours: Blue then Sky gives the #4A8FE0FF that the
        // other test reads back.
        foreach (var (pot, part) in new[] { ("Blue", "Sky"), ("Yellow", "Sun"), ("Pink", "Flower") })
        {
            p.TapPart(Painting, pot);
            p.TapPart(Painting, part);
        }
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l8_painting"), 120));
        Close();

        p.Open("Shed/Duck", Duck);
        foreach (var (paint, part) in new[] { ("YellowPaint", "Body"), ("BluePaint", "Wing"), ("OrangePaint", "Beak") })
        {
            p.TapPart(Duck, paint);
            // Unlike the painting, the duck gets fixed waits: 1.5 s after the paint and 2.5 s
            // after the part, 12 s over the three pairs.
            p.Host.StepSeconds(1.5);
            p.TapPart(Duck, part);
            p.Host.StepSeconds(2.5);
        }
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l8_duck"), 120));
        Close();
        p.Walk("Shed/DoorToGarden", 4);
        p.Walk("Garden/DoorToKitchen", 2);
        // Checked only once the board, the painting and the duck are all done, so it does not tell
        // which of them removes the cloth.
        Assert.False(p.Active("Kitchen/Counter/Cloth"));

        p.Open("Kitchen/Counter", Sandwich);
        foreach (var food in new[] { "Bread", "Lettuce", "Tomato", "Cheese", "Ham" })
            DragPart(Sandwich, food, "Plate/Sandwich");
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l8_lunch"), 120));
        p.ReadDialog();
        Assert.True(p.Engine.StepUntil(() => p.AnyPanel("LevelFinishPanel"), 600), "no finish panel");
    }
    /// <summary>Opens a close-up straight from the overlay, wherever the player stands.</summary>
    private void OpenDirect(int feature)
    {
        _play.Overlay.OpenFeature(feature).Subscribe();
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.currentFeatureIndex == feature, 120), "close-up " + feature);
        _play.Host.StepSeconds(0.5);
    }

    private void LeaveAndReturn()
    {
        var p = _play;
        LevelManager.ExitLevel(false);
        Assert.True(p.Engine.StepUntil(() => LevelTitleScript.Instance == null, 900), "the level was not left");
        p.Host.StepSeconds(1);
        LevelManager.EnterLevel(p.Level);
        // The new scripts can exist while the enter panel still covers the level, so the wait also
        // needs the panel gone.
        Assert.True(p.Engine.StepUntil(() => LevelRootScript.Instance != null && LevelSubRootScript.Instance != null && !p.AnyPanel("LevelEnterPanel"), 900), "the level did not come back");
        p.Settle("the level entered again");
    }

    [Fact]
    public void ALeaveAndReturnKeepsTheSwitchesAndThePaintingAndStartsTheSandwichAgainEachStepWithItsHint()
    {
        var p = _play;
        p.Enter("Level08");
        // Four hints are asked for below and a hint can cost a tip, so ten leaves a margin.
        p.GiveTips(10);
        OpenDirect(Fuses);
        p.TapPart(Fuses, "Left/Area");
        p.TapPart(Fuses, "Middle/Area");
        Close();
        OpenDirect(Painting);
        p.TapPart(Painting, "Blue");
        p.TapPart(Painting, "Sky");
        Close();
        OpenDirect(Sandwich);
        DragPart(Sandwich, "Bread", "Plate/Sandwich");
        DragPart(Sandwich, "Lettuce", "Plate/Sandwich");
        // Proves the lettuce was placed before the leave; otherwise its absence afterwards would
        // show nothing.
        Assert.True(p.Part(Sandwich, "Plate/Sandwich/Lettuce").ActiveSelf);
        Close();

        LeaveAndReturn();

        // The switches are kept, with the power they carry; the lamp's switch is still off.
        var left = p.Part(Fuses, "Left").Get<电梯电路开关>()!;
        var middle = p.Part(Fuses, "Middle").Get<电梯电路开关>()!;
        var lamp = p.Part(Fuses, "Lamp").Get<电梯电路开关>()!;
        OpenDirect(Fuses);
        Assert.Equal((true, true, false), (left.isOpen, middle.isOpen, lamp.isOpen));
        // Power and position are separate: with left and middle on, the lamp's switch has power
        // but is off, so l8_circuit is still unsaved.
        Assert.True(middle.hasElectric && lamp.hasElectric);
        Assert.True(p.Part(Fuses, "Middle/On").ActiveSelf);
        Assert.False(LevelPlay.Saved("l8_circuit"));
        p.Hint("l8_sub_lamp", withText: false);
        p.TapPart(Fuses, "Lamp/Area");
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l8_circuit"), 120));
        Close();

        // The painting keeps its strokes; its hint is still there.
        OpenDirect(Painting);
        Assert.Equal(Color.Parse("#4A8FE0FF"), p.Part(Painting, "Sky").Get<Image>()!.Color);
        Assert.Equal(Color.Parse("#FFFFFFFF"), p.Part(Painting, "Sun").Get<Image>()!.Color);
        p.Hint("l8_sub_paint");
        Close();

        // The sandwich starts again, every ingredient back out with its hint: the bread's hint places the bread.
        OpenDirect(Sandwich);
        Assert.All(new[] { "Bread", "Lettuce", "Tomato", "Cheese", "Ham" }, f =>
        {
            // Each ingredient has a loose piece and a copy on the plate. After the return only the
            // loose one shows, even for the bread and lettuce placed earlier.
            Assert.False(p.Part(Sandwich, "Plate/Sandwich/" + f).ActiveSelf);
            Assert.True(p.Part(Sandwich, f).ActiveSelf);
        });
        p.Hint("l8_sub_bread", withText: false);
        Assert.True(p.Engine.StepUntil(() => p.Part(Sandwich, "Plate/Sandwich/Bread").ActiveSelf, 600), "the bread's hint did not place it");
        Assert.False(p.Part(Sandwich, "Bread").ActiveSelf);
        // canClick returns when the bread's hint has finished; the lettuce's hint is asked for
        // only then.
        Assert.True(p.Engine.StepUntil(() => p.Overlay.canClick, 300), "the hint button did not come back");
        p.Hint("l8_sub_lettuce", withText: false);
        Assert.Empty(p.Host.Errors);
    }
}
