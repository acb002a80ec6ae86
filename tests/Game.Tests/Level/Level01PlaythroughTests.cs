namespace Roomlight.Game.Tests.Level;

/// <summary>
/// "The Locked Hall" played through its scene: the caretaker's talk that lifts the opening hold, the key from the
/// drawer close-up, the key dragged onto the pantry door, the light, the screwdriver dragged onto the lock panel,
/// the closing dialog and the finish panel, with a hint bought for every step.
/// </summary>
public sealed class Level01PlaythroughTests : IDisposable
{
    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// This plays the level with a hint bought for every step; the first level's tutorial steps, which hold
    /// everything but their own target, are played by the first route and the tutorial tests.
    /// </summary>
    private static void PassTutorialSteps()
    {
        foreach (var step in TutorialManager.instance!.tutorialData) SaveHandler.SetSystemData(step.ID, true);
    }

    [Fact]
    public void TheHallOpensStepByStepWithAHintForEachStep()
    {
        var p = _play;
        p.Enter("Level01");
        PassTutorialSteps();
        p.GiveTips(20);
        Assert.Equal(2u, p.Room);
        Assert.True(p.Root.NeedEnterLevelDialog!.value);
        var care = p.Find("Hall/Caretaker").Get<DialogFeature>()!;

        // The caretaker talks by himself; until his first round ends the hall holds the player.
        Assert.True(p.Engine.StepUntil(() => care.isBubbleShowing, 300));
        Assert.True(p.Find("Hall/Caretaker/BubbleCanvas/Bubble/Line1").ActiveSelf);
        Assert.False(p.Find("Hall/Caretaker/Idle").ActiveSelf);
        Assert.Contains("wind", p.Find("Hall/Caretaker/BubbleCanvas/Bubble/Line1").Get<Text>()!.Value);
        p.Hint("l1_tip_1");
        p.Tap("Hall/DoorToStudy");
        Assert.Equal(2u, p.Room);
        if (p.Overlay.ShowingDialog) p.ReadDialog();
        Assert.True(p.Engine.StepUntil(() => !p.Root.NeedEnterLevelDialog.value, 60 * 20), "the caretaker's talk did not end the opening");
        Assert.True(care.Unlocked);

        // The desk opens the drawer close-up; the key goes into the bar.
        p.Walk("Hall/DoorToStudy", 4);
        p.Hint("l1_tip_2");
        p.Open("Study/Desk", 0);
        p.Hint("l1_sub_key", withText: false);
        p.TapPart(0, "Key");
        Assert.True(p.Engine.StepUntil(() => p.CellOf(0) != null, 200));
        Assert.False(p.Part(0, "Key").ActiveSelf);
        Assert.True(LevelPlay.Saved("l1_key_taken"));

        // The key is dragged from the bar onto the pantry door, and used up.
        Assert.Equal(0, p.Overlay.currentFeatureIndex);
        p.Walk("Study/DoorToHall", 2);
        Assert.True(p.Engine.StepUntil(() => p.Overlay.currentFeatureIndex < 0, 120), "the close-up stayed open after walking away");
        p.Hint("l1_tip_3");
        p.DragItem(0, p.Find("Hall/DoorToPantry"));
        Assert.Equal("DoorToPantry", Assert.Single(p.Used).senderName);
        Assert.True(LevelPlay.Saved("l1_pantry_unlocked"));
        Assert.True(p.Shows("Hall/DoorToPantry/Closed", "door_open"));
        Assert.Null(p.CellOf(0));
        p.Walk("Hall/DoorToPantry", 8);

        p.Hint("l1_tip_4");
        p.Tap("Pantry/LightSwitch");
        Assert.False(p.Active("Pantry/Dark"));
        p.Hint("l1_tip_5");
        p.Tap("Pantry/Shelf/Screwdriver");
        Assert.True(p.Engine.StepUntil(() => p.CellOf(1) != null, 200));
        Assert.False(p.Active("Pantry/Shelf/Screwdriver"));

        // The wrong spot keeps the screwdriver; the panel takes it, the door opens and the caretaker thanks.
        p.Walk("Pantry/DoorToHall", 2);
        p.Hint("l1_tip_6");
        p.DragItem(1, p.Find("Hall/DoorToPantry"));
        Assert.NotNull(p.CellOf(1));
        p.DragItem(1, p.Find("Hall/LockPanel"));
        Assert.True(p.Active("Hall/LockPanel/Open"));
        Assert.True(p.Shows("Hall/FrontDoor/Closed", "door_open"));
        Assert.Null(p.CellOf(1));
        p.ReadDialog();

        p.Hint("l1_tip_7");
        p.Tap("Hall/FrontDoor");
        // The door asks first whether the player would rate the game; either answer goes on to the clear.
        Assert.True(p.Engine.StepUntil(() => PlayScript.FindActive("ChoiceWindow") != null, 120), "no rating question");
        Assert.False(p.AnyPanel("LevelFinishPanel"));
        p.Host.StepSeconds(0.5);
        Assert.True(p.Engine.TapObject(PlayScript.FindActive("ChoiceWindow/Cancel")!));
        p.Host.StepSeconds(0.5);
        Assert.Null(PlayScript.FindActive("ChoiceWindow"));
        Assert.Equal("", string.Join("\n", p.Host.Errors));
        Assert.True(p.Engine.StepUntil(() => p.AnyPanel("LevelFinishPanel"), 300), "no finish panel");
        Assert.True(p.Level.Completed || p.Panels.Any(m => m.type == PanelMessage.PanelType.LevelFinishPanel));
        Assert.Empty(p.Host.Errors);
    }

    [Fact]
    public void AHintInsideTheDrawerCloseUpDrawsItsPointerAboveTheCloseUpTheBarAndTheHud()
    {
        var p = _play;
        p.Engine.BuildRenderList = true;
        p.Enter("Level01");
        PassTutorialSteps();
        p.GiveTips(20);
        Assert.True(p.Engine.StepUntil(() => !p.Root.NeedEnterLevelDialog!.value, 60 * 40), "the caretaker's talk did not end the opening");
        p.Walk("Hall/DoorToStudy", 4);
        p.Open("Study/Desk", 0);
        Assert.True(p.Engine.StepUntil(() => p.Overlay.canClick, 900));
        p.Press(p.Ui("TipButton"), "the hint button");
        p.Host.StepSeconds(0.3);

        var hand = p.Root.Owner.Find("TipPointer(Clone)")!;
        Assert.True(hand.ActiveInTree, "no hint pointer runs");
        var list = p.Engine.RenderList;
        int LastDraw(Texture t)
        {
            for (var i = list.CommandCount - 1; i >= 0; i--)
                if (list.Commands[i].Kind == DrawKind.Triangles && ReferenceEquals(list.Commands[i].Texture, t)) return i;
            return -1;
        }
        Texture Picture(SceneObject o) => o.Get<Image>()!.Sprite!.Texture;
        var pointer = LastDraw(Picture(hand));
        Assert.True(pointer >= 0, "the pointer is not drawn");
        var under = new (string What, SceneObject Obj)[]
        {
            ("the drawer close-up", p.Overlay.featureList[0]),
            ("the item bar", p.Ui("ItemBar")),
            ("the hint button", p.Ui("TipButton")),
            ("the HUD's mission button", p.Ui("MissionButton")),
        };
        foreach (var (what, obj) in under)
        {
            var img = obj.Get<Image>() ?? obj.FindInChildren<Image>()!;
            var at = LastDraw(img.Sprite!.Texture);
            Assert.True(at >= 0, what + " is not drawn");
            Assert.True(at < pointer, $"{what} (draw {at}) covers the hint pointer (draw {pointer})");
        }
    }
}
