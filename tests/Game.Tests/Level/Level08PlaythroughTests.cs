using System.Numerics;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Garden Picnic" played through its scene: the talk, the picnic's three drops, the fuse board's switches,
/// the painting, the wooden duck and the sandwich; and a leave-and-return in the middle of it.
/// </summary>
public sealed class Level08PlaythroughTests : IDisposable
{
    private const int Picnic = 0, Fuses = 1, Painting = 2, Duck = 3, Sandwich = 4;

    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>Drags a close-up's piece onto another of its parts, as a finger does.</summary>
    private void DragPart(int feature, string piece, string onto)
    {
        var p = _play;
        Assert.True(HeadlessHost.ScreenPointOf(p.Part(feature, piece), out var from), piece);
        Assert.True(HeadlessHost.ScreenPointOf(p.Part(feature, onto), out var to), onto);
        p.Engine.Press(from);
        p.Host.Step(2);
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
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.currentFeatureIndex < 0, 120), "the close-up stayed open");
        _play.Settle("after closing the close-up");
    }

    private void PlayToTheShed()
    {
        var p = _play;
        p.Enter("Level08");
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
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l8_circuit"), 120));
        Close();
        Assert.False(p.Active("Shed/Dark"));

        p.Open("Shed/Easel", Painting);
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
            p.Host.StepSeconds(1.5);
            p.TapPart(Duck, part);
            p.Host.StepSeconds(2.5);
        }
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l8_duck"), 120));
        Close();
        p.Walk("Shed/DoorToGarden", 4);
        p.Walk("Garden/DoorToKitchen", 2);
        Assert.False(p.Active("Kitchen/Counter/Cloth"));

        p.Open("Kitchen/Counter", Sandwich);
        foreach (var food in new[] { "Bread", "Lettuce", "Tomato", "Cheese", "Ham" })
            DragPart(Sandwich, food, "Plate/Sandwich");
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l8_lunch"), 120));
        p.ReadDialog();
        Assert.True(p.Engine.StepUntil(() => p.AnyPanel("LevelFinishPanel"), 600), "no finish panel");
    }
}
