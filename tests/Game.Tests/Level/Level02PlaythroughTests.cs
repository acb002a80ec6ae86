namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Clockwork Study" played through its scene: the note read as a dialog, the fuse found in the bookshelf
/// close-up, the battery from the workbench, the fuse dragged into the live fuse box (a shock, the failed panel
/// and its free continue from the workshop's checkpoint), the power cut and the fuse put in, the clock woken and
/// set to twelve in its close-up, and the finish panel at the front door.
/// </summary>
public sealed class Level02PlaythroughTests : IDisposable
{
    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    private float HandAngle => _play.Part(2, "Hand").Transform.LocalRotationZ;

    [Fact]
    public void TheClockIsWokenAfterAShockIsContinuedFromTheWorkshop()
    {
        var p = _play;
        p.Enter("Level02");
        p.GiveTips(5);
        Assert.Equal(2u, p.Room);
        p.Tap("Foyer/ExitDoor");
        Assert.False(p.AnyPanel("LevelFinishPanel"));

        p.Tap("Foyer/Note");
        p.ReadDialog();

        p.Walk("Foyer/DoorToLibrary", 4);
        p.Open("Library/RedBook", 1 - 1);
        Assert.False(p.Part(0, "Fuse").ActiveSelf);
        p.TapPart(0, "RedBook");
        Assert.False(p.Part(0, "RedBook").ActiveSelf);
        p.Hint("l2_sub_fuse", withText: false);
        p.TapPart(0, "Fuse");
        Assert.True(p.Engine.StepUntil(() => p.CellOf(0) != null, 200));
        Assert.True(LevelPlay.Saved("l2_fuse_taken"));

        p.Walk("Library/DoorToFoyer", 2);
        p.Walk("Foyer/DoorToWorkshop", 8);
        p.Walk("Workshop/DoorToClock", 8);
        p.Tap("Workshop/Workbench/Battery");
        Assert.True(p.Engine.StepUntil(() => p.CellOf(1) != null, 200));

        // The fuse pushed in while the power is on: a shock, and the level fails.
        p.Open("Workshop/FuseBox", 1);
        p.DragItem(0, p.Part(1, "Socket"));
        Assert.True(p.Engine.StepUntil(() => p.AnyPanel("LevelFailedPanel"), 300), "no failed panel");
        Assert.NotNull(p.CellOf(0));
        Assert.False(p.Ui("LevelFailedPanel/Body/Continue/AdMark").ActiveSelf);
        Assert.Contains("power off", p.Ui("LevelFailedPanel/Body/Description").Get<Text>()!.Value);

        // The first continue is free and goes back to the moment the workshop was entered: the fuse is still
        // in hand, the battery lies on the bench again.
        var before = p.Root;
        var cont = p.Ui("LevelFailedPanel/Body/Continue");
        Assert.True(p.Engine.StepUntil(() => cont.Transform.LocalScale.X >= 1f, 600), "the continue button did not come: " + cont.Transform.LocalScale);
        p.Press(p.Ui("LevelFailedPanel/Body/Continue"), "continue");
        Assert.True(p.Engine.StepUntil(() => LevelRootScript.Instance is { } r && !ReferenceEquals(r, before) && !p.AnyPanel("LevelFailedPanel") && !p.AnyPanel("LevelEnterPanel"), 900), "the level did not come back");
        p.Settle("after the continue");
        Assert.Empty(p.Host.Errors);
        Assert.True(p.Engine.StepUntil(() => LevelTitleScript.Instance!.btnTargetTip!.Owner.ActiveSelf, 300), "the mission button is gone after the continue");
        Assert.Equal(8u, p.Room);
        Assert.NotNull(p.CellOf(0));
        Assert.Null(p.CellOf(1));
        Assert.True(p.Active("Workshop/Workbench/Battery"));

        p.Tap("Workshop/Workbench/Battery");
        Assert.True(p.Engine.StepUntil(() => p.CellOf(1) != null, 200));
        p.Open("Workshop/FuseBox", 1);
        Assert.False(p.Part(1, "Socket/Sparks").ActiveSelf);
        p.Hint("l2_sub_off", withText: false);
        p.TapPart(1, "Switch");
        Assert.True(p.Part(1, "Switch/Off").ActiveSelf);
        p.Hint("l2_sub_fuse_in", withText: false);
        p.DragItem(0, p.Part(1, "Socket"));
        Assert.True(p.Part(1, "Socket/Fuse").ActiveSelf);
        Assert.Null(p.CellOf(0));
        Assert.True(p.Shows("Workshop/DoorToClock/Closed", "door_closed"));
        p.TapPart(1, "Switch");
        Assert.True(p.Part(1, "PowerLight").ActiveSelf);
        Assert.True(p.Shows("Workshop/DoorToClock/Closed", "door_open"));
        Assert.True(p.Active("Workshop/DoorToClock/Green"));

        p.Walk("Workshop/DoorToClock", 16);
        p.Open("ClockRoom/Clock", 2);
        // Without its battery the clock's hand does not move.
        var start = HandAngle;
        p.TapPart(2, "Face");
        Assert.Equal(start, HandAngle);
        p.DragItem(1, p.Part(2, "Hatch"));
        Assert.True(p.Part(2, "Hatch/Battery").ActiveSelf);
        for (var turn = 1; turn <= 3; turn++)
        {
            Assert.True(p.Shows("Foyer/ExitDoor/Closed", "door_closed"), $"the door opened before turn {turn}");
            p.TapPart(2, "Face");
            p.Host.StepSeconds(0.4);
        }
        Assert.Equal(start - 270f, HandAngle, 0.5f);
        p.ReadDialog();
        Assert.True(p.Shows("Foyer/ExitDoor/Closed", "door_open"));
        Assert.True(p.Active("Foyer/ExitDoor/Green"));

        p.Walk("ClockRoom/DoorToWorkshop", 8);
        p.Walk("Workshop/DoorToFoyer", 2);
        p.Hint("l2_tip_10");
        p.Tap("Foyer/ExitDoor");
        Assert.True(p.Engine.StepUntil(() => p.AnyPanel("LevelFinishPanel"), 300), "no finish panel");
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void TheMissionButtonComesWhenTheOpeningEndsTellsTheMissionAndIsBackAfterAContinue()
    {
        var p = _play;
        p.Enter("Level02");
        var hud = LevelTitleScript.Instance!;
        Assert.False(p.Root.NeedEnterLevelDialog!.value);
        Assert.True(p.Engine.StepUntil(() => hud.btnTargetTip!.Owner.ActiveSelf, 300), "the mission button never came");
        Assert.False(hud.tipAnim!.Owner.ActiveSelf);

        p.Press(hud.btnTargetTip!.Owner, "the mission button");
        p.Host.StepSeconds(1.2);
        Assert.True(hud.rTransTargetPanel!.Owner.ActiveSelf);
        Assert.Contains("Wake the clock", hud.texLevelTargetDetail!.Value);
        p.Press(hud.btnClose!.Owner, "the mission panel's close button");
        p.Host.StepSeconds(1.2);
        Assert.False(hud.rTransTargetPanel.Owner.ActiveSelf);

        // Left and entered again, the level shows its button without a new opening.
        LevelManager.ExitLevel(false);
        Assert.True(p.Engine.StepUntil(() => LevelTitleScript.Instance == null, 900), "the level was not left");
        p.Host.StepSeconds(1);
        LevelManager.EnterLevel(p.Level);
        Assert.True(p.Engine.StepUntil(() => LevelTitleScript.Instance is { } h && h.btnTargetTip!.Owner.ActiveSelf, 900),
            "the mission button stayed hidden in the level entered again");
        Assert.Empty(p.Host.Errors);
    }
}
