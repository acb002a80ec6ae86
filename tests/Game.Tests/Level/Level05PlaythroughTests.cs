/*
 * Drives level 5 through a headless game host and checks the state the level shows, saves and
 * charges for. One test solves the locks in room order to the finish panel; the others jump
 * straight to a close-up and look at one behaviour: hints, leaving and returning, repeated reports
 * and late start-up. They share one LevelPlay, which holds the host, the overlay and the list of
 * shown hints, and nothing moves unless a test steps that host. So the usual pattern is to act,
 * step until a condition holds, then assert. Enter has to come before any use of the overlay or
 * its parts.
 */
namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Stargazer's Tower" played through its scene on a fresh save: the astronomer's talk, the lamp panel, the
/// book safe's wheels, the drawer's shapes, the parcel's pip wheels, the machine with its crank, the hatch's sky
/// keys, the turntable, the armillary's rings, the dial box, and the shutter opened with the key.
/// </summary>
public sealed class Level05PlaythroughTests : IDisposable
{
    /// <summary>
    /// Indexes of the close-ups, passed to OpenFeature and compared with currentFeatureIndex. They
    /// have to follow the overlay's own order, or a test opens one puzzle and looks for its parts
    /// in another.
    /// </summary>
    private const int Lamps = 0, Safe = 1, Shapes = 2, Parcel = 3, Machine = 4, StarKeys = 5, Turntable = 6, Rings = 7, DialBox = 8;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own LevelPlay
    /// and Dispose ends it; no progress passes between tests through this field.
    /// </summary>
    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Looks the part up again for each tap and lets the gap, in seconds, pass after it, so a wheel
    /// or ring can finish turning before the next tap arrives. Callers choose the gap to suit the
    /// puzzle.
    /// </summary>
    private void TapTimes(int feature, string path, int times, double gap)
    {
        for (var i = 0; i < times; i++)
        {
            _play.Press(_play.Part(feature, path), path);
            _play.Host.StepSeconds(gap);
        }
    }

    /// <summary>Opens a close-up straight from the overlay, wherever the player stands.</summary>
    private void OpenDirect(int feature)
    {
        _play.Overlay.OpenFeature(feature).Subscribe();
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.currentFeatureIndex == feature, 120), "close-up " + feature);
        _play.Host.StepSeconds(0.5);
    }

    /// <summary>
    /// Puts an item in the bag without solving the puzzle that yields it, then waits until a cell
    /// holds it, because DragItem needs it there. In this level 0 is the safe's disc, 1 the
    /// parcel's crank and 2 the dial box's key.
    /// </summary>
    private void GiveItem(int item)
    {
        _play.Overlay.GetItem(item, null, false, true).Subscribe();
        Assert.True(_play.Engine.StepUntil(() => _play.CellOf(item) != null, 200), "item " + item);
        _play.Settle("after the item came");
    }

    /// <summary>Taps the hint button and steps one frame: what the hint started is under way.</summary>
    private void AskHint()
    {
        // The button has to be free first: a tap while canClick is false would be lost, and the
        // test would then judge a hint that never started.
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.canClick, 900), "the hint button stayed busy");
        Assert.True(_play.Engine.TapObject(_play.Ui("TipButton")), "the hint button");
        _play.Host.Step(1);
    }

    /// <summary>
    /// Calls the overlay instead of tapping a close button, and returns only once the index is
    /// negative and the level has settled, so the next tap lands in the room.
    /// </summary>
    private void Close()
    {
        _play.Overlay.CloseCurrentFeature();
        Assert.True(_play.Engine.StepUntil(() => _play.Overlay.currentFeatureIndex < 0, 120), "the close-up stayed open");
        _play.Settle("after closing the close-up");
    }

    /// <summary>
    /// Each lock is awaited through its saved flag before the close-up is shut, so a failure points
    /// at the puzzle that did not solve. The rooms are 2 for the hall, 4 library, 8 workshop and 16
    /// dome.
    /// </summary>
    [Fact]
    public void TheTowerIsPlayedToItsFinish()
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
        // The wheels start at 0, 3 and 1. Two taps bring wheel 0 to 2, and three bring wheel 1
        // from 3 round to 0.
        TapTimes(Safe, "Wheel0", 2, 0.4);
        TapTimes(Safe, "Wheel1", 3, 0.4);
        TapTimes(Safe, "Wheel2", 3, 0.4);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_booksafe"), 120));
        p.Host.StepSeconds(0.6);
        // Taking the disc matters later: it is item 0, which the dome's turntable needs on its
        // plate.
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

        // The workshop door is in the hall, so the player goes back through room 2 after the desk
        // in the library has opened it.
        p.Walk("Library/DoorToHall", 2);
        p.Walk("Hall/DoorToWorkshop", 8);
        p.Open("Workshop/Parcel", Parcel);
        // Wheel1 is left alone because it starts at its right value, with its mark already lit; a
        // tap would turn it away.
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
        // A part starts one to three quarters off and a tap adds one modulo 4, so three taps cover
        // the worst case, 1 to 2 to 3 to 0. A part that starts at 3 is upright after one tap, and
        // its clamp then keeps the spare taps from turning it on.
        for (var part = 0; part < 3; part++) TapTimes(Machine, $"Part{part}", 3, 0.8);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_machine"), 120));
        Close();
        // The hatch is waited for because it becomes active as a result of the solved machine, not
        // at the moment the flag is saved.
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
        // A tap turns a disc back a quarter, and all three answers here are reached by count: disc
        // 0 goes 0° to 270°, disc 1 0° to 270° to 180°, disc 2 90° to 0° to 270° to 180°.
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

        // The key is dropped on the shutter in the room itself, so the close-up has to be shut
        // first. The finish panel comes only after the dialog is read.
        p.DragItem(2, p.Find("Dome/Shutter"));
        p.ReadDialog();
        Assert.True(p.Engine.StepUntil(() => p.AnyPanel("LevelFinishPanel"), 300), "no finish panel");
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void TheSafesHintRollsOneWheelUnderTheMaskEveryPointFourSecondsAndHoldsTheButton()
    {
        var p = _play;
        p.Enter("Level05");
        p.GiveTips(3);
        OpenDirect(Safe);
        var wheels = p.Part(Safe, "Lock").Get<OpenKeyWordBox>()!;
        var mask = p.Part(Safe, "Mask");
        // Read after GiveTips, so the later difference counts only what the hints cost.
        var tips = StatsManager.TipCount;

        AskHint();
        Assert.Equal("l5_sub_wheel0", p.ShownTips[^1]);
        Assert.True(mask.ActiveSelf);
        Assert.False(p.Overlay.canClick);
        // Wheel 0 goes from the sun (0) to the star (2): two rolls, 0.4 s apart; the mask takes a tap meant for wheel 1.
        var rolledAt = new List<double>();
        var start = Time.Now;
        var seen = wheels.CodeList[0]!.currentIndex;
        // TapObject returning true means the tap was delivered, not that the wheel took it. That
        // wheel 1 still stands at 3 after the roll is what shows the mask caught it.
        Assert.True(p.Engine.TapObject(p.Part(Safe, "Wheel1")));
        // The condition doubles as a sampler: at each step it notes the time of any change of
        // wheel 0, and it ends the wait when the mask drops. Times are therefore exact only to a
        // step, hence the 0.05 tolerance below.
        Assert.True(p.Engine.StepUntil(() =>
        {
            if (wheels.CodeList[0]!.currentIndex != seen)
            {
                seen = wheels.CodeList[0]!.currentIndex;
                rolledAt.Add(Time.Now - start);
            }
            return !mask.ActiveSelf;
        }, 300), "the mask stayed up");
        Assert.Equal(2, wheels.CodeList[0]!.currentIndex);
        Assert.Equal(3, wheels.CodeList[1]!.currentIndex);
        Assert.Equal(2, rolledAt.Count);
        Assert.Equal(0.4, rolledAt[1] - rolledAt[0], 0.05);
        Assert.True(p.Part(Safe, "Mark0").ActiveSelf);
        Assert.True(p.Engine.StepUntil(() => p.Overlay.canClick, 10), "the button did not come back when the roll ended");
        Assert.Equal(tips - 1, StatsManager.TipCount);

        // The next hint takes the next wheel; a wheel already right is not rolled.
        AskHint();
        Assert.Equal("l5_sub_wheel1", p.ShownTips[^1]);
        Assert.True(p.Engine.StepUntil(() => !mask.ActiveSelf, 300));
        // Wheel 1 rolls from 3 past the end to 0, and wheel 0 keeps the 2 the first hint gave it.
        Assert.Equal(0, wheels.CodeList[1]!.currentIndex);
        Assert.Equal(2, wheels.CodeList[0]!.currentIndex);
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void TheMachinesHintTurnsItsFirstWrongPartAndIsDeclinedWhileAPartTurns()
    {
        var p = _play;
        p.Enter("Level05");
        p.GiveTips(3);
        GiveItem(1);
        OpenDirect(Machine);
        var machine = p.Part(Machine, "Lock").Get<RoteRobotController>()!;
        // Authored pointing up, every part starts one to three quarters off.
        Assert.All(machine.temppassword, c => Assert.InRange(c, 1, 3));
        p.DragItem(1, p.Part(Machine, "Socket"));
        Assert.True(p.Part(Machine, "Socket/Crank").ActiveSelf);

        // A hint asked while a part turns has nothing to do: it is not charged and the button is back at once.
        var tips = StatsManager.TipCount;
        var shown = p.ShownTips.Count;
        // Copied with ToList because the lock changes its list in place; a plain reference would
        // compare the list with itself.
        var before = machine.temppassword.ToList();
        Assert.True(p.Engine.TapObject(p.Part(Machine, "Part1")));
        p.Host.Step(2);
        // The count moves on as soon as the turn begins, after two frames, while the part is still
        // turning. That leaves the hint below asked in mid-turn.
        Assert.Equal((before[1] + 1) % 4, machine.temppassword[1]);
        AskHint();
        Assert.True(p.Overlay.canClick);
        // A full second passes so that a late charge or a delayed turn of part 0 would show up in
        // the checks.
        p.Host.StepSeconds(1);
        Assert.Equal(tips, StatsManager.TipCount);
        Assert.Equal(shown, p.ShownTips.Count);
        Assert.Equal(before[0], machine.temppassword[0]);

        // Paid, it turns part 0, the first one off, a quarter.
        AskHint();
        p.Host.StepSeconds(1);
        Assert.Equal("l5_sub_machine", p.ShownTips[^1]);
        Assert.Equal(tips - 1, StatsManager.TipCount);
        // Part 0 moves one quarter, not all the way: from 1 it goes to 2 and is still wrong, from
        // 3 it goes to 0 and is upright. Only the second case reaches the clamp check below.
        Assert.Equal((before[0] + 1) % 4, machine.temppassword[0]);
        Assert.Equal((before[1] + 1) % 4, machine.temppassword[1]);
        Assert.Equal(before[2], machine.temppassword[2]);
        // The clamp drops on a part the hint set upright, so taps do not turn it away again.
        if (machine.temppassword[0] == 0) Assert.True(p.Part(Machine, "Latch0").ActiveSelf);
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void TheTurntablesHintTurnsADiscStraightToItsAnswerAfterATurnThatRuns()
    {
        var p = _play;
        p.Enter("Level05");
        p.GiveTips(4);
        GiveItem(0);
        OpenDirect(Turntable);
        p.DragItem(0, p.Part(Turntable, "Plate"));
        Transform Disc(int i) => p.Part(Turntable, $"Disc/Ring{i}").Transform;

        // Disc 0 stands at 0°: straight to 270°, the short way through 315°, in one turn.
        AskHint();
        Assert.Equal("l5_sub_tt0", p.ShownTips[^1]);
        p.Host.StepSeconds(0.15);
        // Caught in mid-turn, 0.15 s in. The range leaves out both ends, 0° and 270°, and a turn
        // the long way through 90° and 180° would fall outside it.
        Assert.InRange(Disc(0).LocalRotationZ, 280f, 350f);
        p.Host.StepSeconds(0.3);
        Assert.Equal(270f, Disc(0).LocalRotationZ);
        Assert.Equal(0f, Disc(1).LocalRotationZ);

        // Disc 1 tapped (a quarter, to 270°) and the hint at once: it waits for that turn, then goes to 180°.
        Assert.True(p.Engine.TapObject(p.Part(Turntable, "Disc/Ring1")));
        // One frame lets the tap start its turn before the hint is asked, so the two overlap.
        p.Host.Step(1);
        AskHint();
        Assert.Equal("l5_sub_tt1", p.ShownTips[^1]);
        p.Host.StepSeconds(1);
        Assert.Equal(180f, Disc(1).LocalRotationZ);
        // Disc 2 has not been touched and still stands at 90°, which is why the lock is not yet
        // saved although the other two are right.
        Assert.Equal(90f, Disc(2).LocalRotationZ);
        Assert.False(LevelPlay.Saved("l5_turntable"));

        AskHint();
        Assert.Equal("l5_sub_tt2", p.ShownTips[^1]);
        p.Host.StepSeconds(1);
        // The hint takes disc 2 directly from 90° to 180°, where a player's taps would need three
        // quarters the other way.
        Assert.Equal(180f, Disc(2).LocalRotationZ);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_turntable"), 120));
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void LeftAndEnteredAgainTheFiredLocksStayAndTheWheelsStartAgain()
    {
        var p = _play;
        p.Enter("Level05");
        OpenDirect(Lamps);
        p.TapPart(Lamps, "Lamp2");
        p.TapPart(Lamps, "Lamp5");
        Close();
        OpenDirect(Safe);
        TapTimes(Safe, "Wheel0", 2, 0.4);
        TapTimes(Safe, "Wheel1", 3, 0.4);
        TapTimes(Safe, "Wheel2", 3, 0.4);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_booksafe"), 120));
        Close();
        OpenDirect(Parcel);
        // Leaves the parcel half done on purpose: two taps take wheel 0 from 1 to 3, a value that
        // must be gone after the return.
        TapTimes(Parcel, "Wheel0", 2, 0.4);
        var parcel = p.Part(Parcel, "Lock").Get<PackageCodeController>()!;
        Assert.Equal(new[] { 3, 0, 2, 4 }, parcel.temppassword);
        Close();

        LevelManager.ExitLevel(false);
        // The exit has to be complete before EnterLevel, and the return counts only when both the
        // room and the overlay exist and the enter panel has gone; parts looked up earlier could
        // belong to the level being left.
        Assert.True(p.Engine.StepUntil(() => LevelTitleScript.Instance == null, 900), "the level was not left");
        p.Host.StepSeconds(1);
        LevelManager.EnterLevel(p.Level);
        Assert.True(p.Engine.StepUntil(() => LevelRootScript.Instance != null && LevelSubRootScript.Instance != null && !p.AnyPanel("LevelEnterPanel"), 900), "the level did not come back");
        p.Settle("the level entered again");

        // What the locks did is kept: the library door is open, the lamps lit, the safe open with its disc.
        Assert.True(LevelPlay.Saved("l5_lamps") && LevelPlay.Saved("l5_booksafe"));
        Assert.True(p.Shows("Hall/DoorToLibrary/Closed", "door_open"));
        Assert.True(p.Active("Hall/DoorToLibrary/Green"));
        Assert.True(p.Part(Lamps, "Lamp2/Lit").ActiveSelf && p.Part(Lamps, "Lamp5/Lit").ActiveSelf);
        Assert.False(p.Part(Lamps, "Lamp1/Lit").ActiveSelf);
        Assert.True(p.Part(Safe, "Open").ActiveSelf);
        Assert.True(p.Part(Safe, "Open/Disc").ActiveSelf);
        // The wheels start again: nothing of them is saved.
        OpenDirect(Safe);
        var wheels = p.Part(Safe, "Lock").Get<OpenKeyWordBox>()!;
        Assert.Equal(new[] { 0, 3, 1 }, wheels.CodeList.Select(g => g!.currentIndex));
        Close();
        // The close-up is opened before the wheels are read because the parcel's lock sets itself
        // up on first opening. The lock is fetched again, since the earlier reference came from
        // the level that was left.
        OpenDirect(Parcel);
        parcel = p.Part(Parcel, "Lock").Get<PackageCodeController>()!;
        Assert.Equal(new[] { 1, 0, 2, 4 }, parcel.temppassword);
        // Only the mark of wheel 1 is lit, as its starting 0 is already right.
        Assert.Equal(new[] { false, true, false, false }, Enumerable.Range(0, 4).Select(i => p.Part(Parcel, $"Mark{i}").ActiveSelf));
        Assert.False(LevelPlay.Saved("l5_parcel"));
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void TheShapesReportEachTimeTheyAreRightButTheWorkshopDoorOpensOnce()
    {
        var p = _play;
        p.Enter("Level05");
        var opened = 0;
        // Subscribed before the first tap so the first opening is counted too. The event is picked
        // by its sender name, which stands for the door's one-time node, not for the lock's own
        // reports.
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.Custom && m.senderName == "L5ShapesRight").Subscribe(_ => opened++);
        OpenDirect(Shapes);
        foreach (var shape in new[] { "圆", "三角加杠", "倒三角" }) p.TapPart(Shapes, shape);
        Assert.True(p.Engine.StepUntil(() => LevelPlay.Saved("l5_shapes"), 120));
        Assert.True(p.Shows("Hall/DoorToWorkshop/Closed", "door_open"));
        // Off and on again: the set is right a second time, the lock reports again, its one-time node does not.
        p.TapPart(Shapes, "圆");
        p.TapPart(Shapes, "圆");
        // Gives a second event time to arrive; without the wait, a count of 1 would prove little.
        // The three selected shapes confirm that the second tap really completed the set again.
        p.Host.StepSeconds(1);
        Assert.Equal(3, p.Part(Shapes, "Lock").Get<ChoiceShape>()!.Selected.Count);
        Assert.Equal(1, opened);
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void TheParcelsWheelsWakeWhenItsCloseUpFirstOpens()
    {
        var p = _play;
        p.Enter("Level05");
        var parcel = p.Part(Parcel, "Lock").Get<PackageCodeController>()!;
        // Entering the level is not enough to set the lock up, so code that reads temppassword has
        // to open the close-up first. The tap then moves wheel 0 from 1 to 2, showing that the
        // wheels respond.
        Assert.False(parcel.Initialized);
        OpenDirect(Parcel);
        Assert.True(parcel.Initialized);
        TapTimes(Parcel, "Wheel0", 1, 0.4);
        Assert.Equal(2, parcel.temppassword[0]);
        Assert.Empty(p.Host.Errors);
    }
}
