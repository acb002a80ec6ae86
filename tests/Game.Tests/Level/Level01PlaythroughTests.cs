namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Locked Hall" played through: the caretaker, the key from the study desk, the pantry door, the pantry's
/// light, the screwdriver and the panel that frees the front door, with a reset midway.
/// </summary>
public sealed class Level01PlaythroughTests : IDisposable
{
    private readonly LevelPlay _play = new("Level01", "game/levels/level01/Preview");

    public void Dispose() => _play.Dispose();

    [Fact]
    public void TheHallOpensStepByStepAndAResetKeepsWhatWasDone()
    {
        var p = _play;
        p.Boot();
        Assert.Equal(2u, p.Room);
        // Started by the level flow, the hall holds the player until the caretaker has spoken; the preview
        // lifts that at once, so it is put back here.
        p.Root.needEnterLevelDialog!.SetValue(true, true);
        p.Tap("Hall/DoorToStudy");
        Assert.Equal(2u, p.Room);

        // The front door and the pantry are shut until their steps are done.
        p.Tap("Hall/FrontDoor");
        p.Tap("Hall/DoorToPantry");
        Assert.Equal(2u, p.Room);
        Assert.True(p.Shows("Hall/DoorToPantry/Closed", "door_closed"));
        Assert.Equal(0, p.Kit.Count(EventMessage.EventType.LevelClear));

        // The caretaker talks in a bubble that goes away by itself.
        p.Press("Hall/Caretaker");
        Assert.True(p.Active("Hall/Caretaker/Bubble"));
        p.Settle("while the caretaker talks");
        Assert.False(p.Active("Hall/Caretaker/Bubble"));
        Assert.False(p.Root.NeedEnterLevelDialog!.value);

        p.Walk("Hall/DoorToStudy", 4);
        Assert.False(p.Active("Study/DrawerKey"));
        p.Tap("Study/Desk");
        Assert.True(p.Active("Study/DrawerKey"));
        p.Tap("Study/DrawerKey");
        Assert.False(p.Active("Study/DrawerKey"));
        Assert.True(LevelPlay.Saved("l1_key_taken"));

        // The key turns the lock; the next tap goes in.
        p.Walk("Study/DoorToHall", 2);
        p.Tap("Hall/DoorToPantry");
        Assert.True(p.Shows("Hall/DoorToPantry/Closed", "door_open"));
        Assert.Equal(2u, p.Room);
        p.Tap("Hall/DoorToPantry");
        Assert.Equal(8u, p.Room);

        // In the dark the screwdriver cannot be found; the switch by the door lights the room.
        Assert.True(p.Active("Pantry/Dark"));
        p.Tap("Pantry/Shelf/Screwdriver");
        Assert.True(p.Active("Pantry/Shelf/Screwdriver"));
        p.Tap("Pantry/LightSwitch");
        Assert.False(p.Active("Pantry/Dark"));
        Assert.True(p.Active("Pantry/Lamp/Light"));
        p.Tap("Pantry/Shelf/Screwdriver");
        Assert.False(p.Active("Pantry/Shelf/Screwdriver"));

        LevelManager.LevelReset(false);
        p.Rebuild();
        Assert.Equal(8u, p.Room);
        Assert.False(p.Active("Pantry/Dark"));
        Assert.True(p.Active("Pantry/Lamp/Light"));
        Assert.False(p.Active("Pantry/Shelf/Screwdriver"));
        Assert.True(p.Shows("Hall/DoorToPantry/Closed", "door_open"));
        Assert.False(p.Active("Study/DrawerKey"));

        p.Walk("Pantry/DoorToHall", 2);
        p.Tap("Hall/LockPanel");
        Assert.True(p.Active("Hall/LockPanel/Open"));
        Assert.False(p.Active("Hall/LockPanel/Screws"));
        Assert.True(p.Shows("Hall/FrontDoor/Closed", "door_open"));

        p.Tap("Hall/FrontDoor");
        p.Kit.StepSeconds(1);
        Assert.Equal(1, p.Kit.Count(EventMessage.EventType.LevelClear));
        Assert.Equal(1, p.Kit.Count(PanelMessage.PanelType.LevelFinishPanel));
        Assert.Empty(p.Kit.Host.Errors);
    }
}
