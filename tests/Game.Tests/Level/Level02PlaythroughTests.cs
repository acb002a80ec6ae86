namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Clockwork Study" played through: the fuse behind the red book, the battery on the workbench, a shock
/// from the live fuse box that fails the level and is continued from the workshop's checkpoint, the power that
/// opens the clock room, the clock woken and set to twelve, and the front door it frees.
/// </summary>
public sealed class Level02PlaythroughTests : IDisposable
{
    private readonly LevelPlay _play = new("Level02", "game/levels/level02/Preview");

    public void Dispose() => _play.Dispose();

    private float HandAngle => _play.Find("ClockRoom/Clock/Hand").Transform.LocalRotationZ;

    [Fact]
    public void TheClockIsWokenAfterAShockIsContinuedFromTheWorkshop()
    {
        var p = _play;
        p.Boot();
        Assert.Equal(2u, p.Room);
        p.Tap("Foyer/ExitDoor");
        Assert.Equal(0, p.Kit.Count(EventMessage.EventType.LevelClear));

        p.Walk("Foyer/DoorToLibrary", 4);
        Assert.False(p.Active("Library/Fuse"));
        p.Tap("Library/RedBook");
        Assert.False(p.Active("Library/RedBook"));
        p.Tap("Library/Fuse");
        Assert.False(p.Active("Library/Fuse"));
        Assert.True(LevelPlay.Saved("l2_fuse_taken"));

        p.Walk("Library/DoorToFoyer", 2);
        p.Walk("Foyer/DoorToWorkshop", 8);
        p.Walk("Workshop/DoorToClock", 8);
        p.Tap("Workshop/Workbench/Battery");
        Assert.True(LevelPlay.Saved("l2_battery_taken"));

        // The fuse pushed in while the power is on: a shock, and the level fails.
        p.Tap("Workshop/FuseBox/Socket");
        p.Kit.StepSeconds(0.6);
        Assert.True(p.Active("Workshop/FuseBox/Socket/Sparks"));
        Assert.False(p.Active("Workshop/FuseBox/Socket/Fuse"));
        Assert.Equal(1, p.Kit.Count(EventMessage.EventType.LevelFail));
        Assert.Equal(1, p.Kit.Count(PanelMessage.PanelType.LevelFailedPanel));

        // The continue goes back to the moment the workshop was entered: the fuse is still in hand, the
        // battery lies on the bench again.
        LevelManager.LevelResume();
        p.Kit.StepSeconds(1.5);
        p.Rebuild();
        Assert.Equal(8u, p.Room);
        Assert.True(LevelPlay.Saved("l2_fuse_taken"));
        Assert.False(LevelPlay.Saved("l2_battery_taken"));
        Assert.True(p.Active("Workshop/Workbench/Battery"));
        Assert.False(p.Active("Workshop/FuseBox/Socket/Sparks"));
        Assert.True(p.Active("Workshop/FuseBox/Switch/On"));

        p.Tap("Workshop/Workbench/Battery");
        p.Tap("Workshop/FuseBox/Switch");
        Assert.True(p.Active("Workshop/FuseBox/Switch/Off"));
        p.Tap("Workshop/FuseBox/Socket");
        Assert.True(p.Active("Workshop/FuseBox/Socket/Fuse"));
        Assert.True(p.Shows("Workshop/DoorToClock/Closed", "door_closed"));
        p.Tap("Workshop/FuseBox/Switch");
        Assert.True(p.Active("Workshop/FuseBox/Switch/On"));
        Assert.True(p.Active("Workshop/FuseBox/PowerLight"));
        Assert.True(p.Active("Workshop/DoorToClock/Green"));
        Assert.True(p.Shows("Workshop/DoorToClock/Closed", "door_open"));
        Assert.Equal(1, p.Kit.Count(EventMessage.EventType.LevelFail));

        p.Walk("Workshop/DoorToClock", 16);
        // Without its battery the clock's hand does not move.
        var start = HandAngle;
        p.Tap("ClockRoom/Clock/Face");
        Assert.Equal(start, HandAngle);
        p.Tap("ClockRoom/Clock/Hatch");
        Assert.True(p.Active("ClockRoom/Clock/Hatch/Battery"));
        for (var turn = 1; turn <= 3; turn++)
        {
            Assert.True(p.Shows("Foyer/ExitDoor/Closed", "door_closed"), $"the door opened before turn {turn}");
            p.Tap("ClockRoom/Clock/Face");
            p.Kit.StepSeconds(0.4);
        }
        Assert.Equal(start - 270f, HandAngle, 0.5f);
        Assert.True(p.Shows("Foyer/ExitDoor/Closed", "door_open"));
        Assert.True(p.Active("Foyer/ExitDoor/Green"));
        Assert.False(p.Active("Foyer/ExitDoor/Red"));

        LevelManager.LevelReset(false);
        p.Rebuild();
        Assert.Equal(16u, p.Room);
        Assert.True(p.Active("ClockRoom/Clock/Hatch/Battery"));
        Assert.True(p.Shows("Foyer/ExitDoor/Closed", "door_open"));
        Assert.True(p.Shows("Workshop/DoorToClock/Closed", "door_open"));

        p.Walk("ClockRoom/DoorToWorkshop", 8);
        p.Walk("Workshop/DoorToFoyer", 2);
        p.Tap("Foyer/ExitDoor");
        p.Kit.StepSeconds(1);
        Assert.Equal(1, p.Kit.Count(EventMessage.EventType.LevelClear));
        Assert.Equal(1, p.Kit.Count(PanelMessage.PanelType.LevelFinishPanel));
        Assert.Empty(p.Kit.Host.Errors);
    }
}
