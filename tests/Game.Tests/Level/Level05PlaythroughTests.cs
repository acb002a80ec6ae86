namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Stargazer's Tower" played through its scene on a fresh save: the astronomer's talk, the lamp panel, the
/// book safe's wheels, the drawer's shapes, the parcel's pip wheels, the machine with its crank, the hatch's sky
/// keys, the turntable, the armillary's rings, the dial box, and the shutter opened with the key.
/// </summary>
public sealed class Level05PlaythroughTests : IDisposable
{
    private const int Lamps = 0, Safe = 1, Shapes = 2, Parcel = 3, Machine = 4, StarKeys = 5, Turntable = 6, Rings = 7, DialBox = 8;

    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    private void TapTimes(int feature, string path, int times, double gap)
    {
        for (var i = 0; i < times; i++)
        {
            _play.Press(_play.Part(feature, path), path);
            _play.Host.StepSeconds(gap);
        }
    }

    private void Close()
    {
        _play.Overlay.CloseCurrentFeature();
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.currentFeatureIndex < 0, 120), "the close-up stayed open");
        _play.Settle("after closing the close-up");
    }

    [Fact]
    public void TheTowerIsPlayedToItsFinish()
    {
        try { Body(); }
        catch (Exception e) { throw new Exception(string.Join("\n", _play.Host.Errors), e); }
    }

    private void Body()
    {
        var p = _play;
        p.Enter("Level05");
        p.GiveTips(5);
        Assert.Equal(2u, p.Room);

        p.Tap("Hall/Astronomer");
        p.ReadDialog();

        p.Open("Hall/LampPanel", Lamps);
        p.TapPart(Lamps, "Lamp2");
        p.TapPart(Lamps, "Lamp5");
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_lamps"), 120));
        Close();
        Assert.True(p.Shows("Hall/DoorToLibrary/Closed", "door_open"));

        p.Walk("Hall/DoorToLibrary", 4);
        p.Open("Library/Bookcase/Safe", Safe);
        TapTimes(Safe, "Wheel0", 2, 0.4);
        TapTimes(Safe, "Wheel1", 3, 0.4);
        TapTimes(Safe, "Wheel2", 3, 0.4);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_booksafe"), 120));
        p.Host.StepSeconds(0.6);
        p.TapPart(Safe, "Open/Disc");
        Assert.True(p.Engine.StepUntil(() => p.CellOf(0) != null, 200));
        Close();

        p.Open("Library/Desk", Shapes);
        p.TapPart(Shapes, "圆");
        p.TapPart(Shapes, "三角加杠");
        p.TapPart(Shapes, "倒三角");
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_shapes"), 120));
        Close();
        Assert.True(p.Shows("Hall/DoorToWorkshop/Closed", "door_open"));

        p.Walk("Library/DoorToHall", 2);
        p.Walk("Hall/DoorToWorkshop", 8);
        p.Open("Workshop/Parcel", Parcel);
        TapTimes(Parcel, "Wheel0", 5, 0.4);
        TapTimes(Parcel, "Wheel2", 6, 0.4);
        TapTimes(Parcel, "Wheel3", 7, 0.4);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_parcel"), 120));
        p.Host.StepSeconds(0.6);
        p.TapPart(Parcel, "Open/Crank");
        Assert.True(p.Engine.StepUntil(() => p.CellOf(1) != null, 200));
        Close();

        p.Open("Workshop/Machine", Machine);
        p.DragItem(1, p.Part(Machine, "Socket"));
        Assert.True(p.Part(Machine, "Socket/Crank").ActiveSelf);
        for (var part = 0; part < 3; part++) TapTimes(Machine, $"Part{part}", 3, 0.8);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_machine"), 120));
        Close();
        Assert.True(p.Engine.StepUntil(() => p.Active("Workshop/Hatch"), 120));

        p.Open("Workshop/Hatch", StarKeys);
        p.TapPart(StarKeys, "Key1/Moon");
        p.TapPart(StarKeys, "Key1/Star");
        p.TapPart(StarKeys, "Key2/Sun");
        p.TapPart(StarKeys, "Key3/Sun");
        p.TapPart(StarKeys, "Key3/Moon");
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_starkeys"), 120));
        Close();
        Assert.True(p.Shows("Workshop/DoorToDome/Closed", "door_open"));

        p.Walk("Workshop/DoorToDome", 16);
        p.Open("Dome/Turntable", Turntable);
        p.DragItem(0, p.Part(Turntable, "Plate"));
        TapTimes(Turntable, "Disc/Ring0", 1, 0.5);
        TapTimes(Turntable, "Disc/Ring1", 2, 0.5);
        TapTimes(Turntable, "Disc/Ring2", 3, 0.5);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_turntable"), 120));
        Close();
        Assert.True(p.Engine.StepUntil(() => p.Active("Dome/Armillary"), 120));

        p.Open("Dome/Armillary", Rings);
        TapTimes(Rings, "Rings/Ring0", 1, 0.5);
        TapTimes(Rings, "Rings/Ring1", 2, 0.5);
        TapTimes(Rings, "Rings/Ring2", 3, 0.5);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_rings"), 120));
        Assert.True(p.Part(Rings, "Aligned").ActiveSelf);
        Close();

        p.Open("Dome/DialBox", DialBox);
        TapTimes(DialBox, "Yellow", 3, 0.45);
        TapTimes(DialBox, "Red", 2, 0.45);
        TapTimes(DialBox, "Green", 6, 0.45);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_dialbox"), 120));
        p.Host.StepSeconds(0.6);
        p.TapPart(DialBox, "Open/Key");
        Assert.True(p.Engine.StepUntil(() => p.CellOf(2) != null, 200));
        Close();

        p.DragItem(2, p.Find("Dome/Shutter"));
        p.ReadDialog();
        Assert.True(p.Engine.StepUntil(() => p.AnyPanel("LevelFinishPanel"), 300), "no finish panel");
        Assert.Empty(p.Host.Errors);
    }
}
