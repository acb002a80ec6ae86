/*
 * Tests the mission carousel in a scene built by code: which card is centred, how arrows and taps
 * move it, which buttons a card shows for the state and type of its mission, and what they do. A
 * test first fills and builds the tables of the kit, then calls Open, which assembles the panel
 * and publishes the message that opens it on a mission. After that it taps objects and steps the
 * host so that scrolls and fades can run, and reads the index, the cards and the published panel
 * messages.
 */
using System.Numerics;
using static NewGameSystemDataCollection;
using MissionType = NewGameSystemDataCollection.MissionData.MissionType;
using RewardType = NewGameSystemDataCollection.RewardData.RewardType;
using TriggerType = NewGameSystemDataCollection.TriggerData.TriggerType;

namespace Roomlight.Game.Tests.Home;

/// <summary>The mission carousel built in code: a canvas, the panel, the list and a card prototype with every part.</summary>
public sealed class SecondHomeCarouselTests : IDisposable
{
    private readonly SecondHomeKit _kit = SecondHomeKit.Basic();
    private readonly List<PanelMessage> _panels = new();
    private HomeScene_MissioinSelectionPanel _panel = null!;
    private HomeScene_MissionScroller _list = null!;

    public SecondHomeCarouselTests()
    {
        // Subscribed before the body of a test runs, so the message that Open publishes is
        // recorded as well. Tests that expect an exact number of messages clear the list first.
        MessageBus.Receive<PanelMessage>().Subscribe(_panels.Add);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Calls the click handlers of the object directly, with no hit test, so whatever lies over it
    /// on screen does not matter. That lets a test press a button on a card that is not in the
    /// centre.
    /// </summary>
    private static void Tap(SceneObject o)
    {
        foreach (var h in o.GetAll<IClickHandler>()) h.OnClick(new PointerEvent());
    }

    private static SceneObject Box(string name, SceneObject parent, float w = 100, float h = 100, float x = 0)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.Rect!.SizeDelta = new Vector2(w, h);
        o.Rect.AnchoredPosition = new Vector2(x, 0);
        o.Add<Image>();
        return o;
    }

    private static Button Btn(string name, SceneObject parent)
    {
        var o = Box(name, parent);
        return o.Add<Button>();
    }

    /// <summary>Builds the tables, then the panel, opened on <paramref name="openOn"/>.</summary>
    private void Open(string? openOn)
    {
        var cam = SceneObject.Create("Camera").Add<Camera>();
        cam.OrthoSize = 9.6f;
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        canvas.Rect!.SizeDelta = new Vector2(1080, 1920);
        var panelObj = Box("Panel", canvas, 1080, 1920);
        _panel = panelObj.Add<HomeScene_MissioinSelectionPanel>();
        _panel.targetType = PanelMessage.PanelType.HomeScene_MissionSelectionPanel;
        var view = Box("Carousel", panelObj, 1080, 1100);
        var content = Box("Content", view, 0, 0).Rect!;
        view.Add<ScrollView>().Content = content;

        var proto = Box("CardPrototype", panelObj, 640, 900);
        proto.Add<Button>();
        var cell = proto.Add<HomeScene_MissionCell>();
        SceneObject Group(string name) => Box(name, proto);
        cell.acceptButtonGroup = Group("Accept");
        cell.completeButtonGroup = Group("Complete");
        cell.continueButtonGroup = Group("Continue");
        cell.getFurnitureButtonGroup = Group("GetFurniture");
        cell.acceptButton = Btn("Button", cell.acceptButtonGroup);
        cell.singleRewardButton = Btn("Single", cell.completeButtonGroup);
        cell.doubleRewardButton = Btn("Double", cell.completeButtonGroup);
        cell.adIconGo = Box("Video", cell.doubleRewardButton.Owner);
        cell.continueButton = Btn("Button", cell.continueButtonGroup);
        cell.getFurnitureButton = Btn("Button", cell.getFurnitureButtonGroup);
        cell.energyRoot = Box("Energy", proto);
        cell.energyTextGo = Box("Value", cell.energyRoot);
        cell.missionCompleteMark = Box("Done", proto);
        cell.rewardTypeImage = Box("RewardIcon", proto).Get<Image>();
        cell.rewardCountText = Box("Count", proto).Add<Text>();
        // The groups start switched off, so a group found active later was turned on by the card
        // for its own state.
        foreach (var g in new[] { cell.acceptButtonGroup, cell.completeButtonGroup, cell.continueButtonGroup, cell.getFurnitureButtonGroup })
            g.SetActive(false);
        // The prototype is only the pattern for the cards. Left active, it would stand in the
        // panel as an extra card without a mission.
        proto.SetActive(false);

        // As content does, the fields are set before the list first runs.
        view.SetActive(false);
        _list = view.Add<HomeScene_MissionScroller>();
        _list.CellPrototype = proto;
        // One sixth of the 1080 wide view. The test of the card spread works out its expected
        // scale and distance from this 180 and that 1080, so a change to either alters its
        // numbers.
        _list.CellSize = 180;
        _list.leftSwitchButton = Btn("Left", panelObj);
        _list.rightSwitchButton = Btn("Right", panelObj);
        var choice = Box("Choice", panelObj, 1080, 1920);
        choice.Add<UiGroup>();
        _list.furnitureChosePanel = choice.Add<FadeActivationAnimation>();
        ((FadeActivationAnimation)_list.furnitureChosePanel).fadeType = FadeActivationAnimation.FadeType.CanvasGroup;
        _list.furnitureSingleButton = Btn("Single", choice);
        _list.furnitureDoubleButton = Btn("Double", choice);
        // Hidden until a furniture reward is claimed, so that a test can tell whether the tap on a
        // card brought it up.
        choice.SetActive(false);
        _panel.scroller = _list;
        view.SetActive(true);
        // The panel and the list get their first frames before the message is published, so that
        // they are set up when it arrives.
        _kit.Host.Step(3);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.HomeScene_MissionSelectionPanel) { passingObject = openOn == null ? null : GetMissionDataByID(openOn) });
        _kit.Host.Step(2);
    }

    /// <summary>
    /// Searches active objects by name, so the card must be among those shown; tests that need a
    /// distant one jump to it first. A missing card fails with the id of its mission instead of a
    /// null reference.
    /// </summary>
    private HomeScene_MissionCell Card(string mission) =>
        (PlayScript.FindActive("Card_" + mission) ?? throw new Xunit.Sdk.XunitException("no card of " + mission)).Get<HomeScene_MissionCell>()!;

    private int Centred => _list.Context!.CurrentIndex;

    /// <summary>
    /// Missions a, b and c take the indexes 0, 1 and 2. The first trigger list unlocks them at
    /// once, and the second holds a trigger of type Unknown, which keeps them from completing, so
    /// their state stays put during a test.
    /// </summary>
    private SecondHomeKit Three()
    {
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Trigger("never", TriggerType.Unknown)
            .Mission("a", ["always"], ["never"]).Mission("b", ["always"], ["never"]).Mission("c", ["always"], ["never"]);
        return _kit;
    }

    [Fact]
    public void ThePanelCentresItsMissionAndTheArrowsFollowTheEnds()
    {
        Three().Build();
        Open("c");
        Assert.Equal(2, Centred);
        // Index 2 is the last of three, so only the way back to the left is offered.
        Assert.True(_list.leftSwitchButton!.Owner.ActiveSelf);
        Assert.False(_list.rightSwitchButton!.Owner.ActiveSelf);
        Tap(_list.leftSwitchButton.Owner);
        Tap(_list.leftSwitchButton.Owner);
        _kit.Host.StepSeconds(0.25);
        // Three taps in all, though only two steps lead from index 2 to 0: the carousel has to end
        // on the first card and not run past it.
        Tap(_list.leftSwitchButton.Owner);
        _kit.Host.StepSeconds(0.25);
        Assert.Equal(0, Centred);
        Assert.False(_list.leftSwitchButton.Owner.ActiveSelf);
        Assert.True(_list.rightSwitchButton.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData("gone")]
    [InlineData(null)]
    public void OpenedOnAMissionOutsideTheListItShowsTheFirstCard(string? openOn)
    {
        // The record "gone" is in the table, but its unlock trigger does not fire, so the lookup
        // finds it while the list lacks it. The null case passes no mission at all; both must fall
        // back to the first card.
        Three().Mission("gone", ["never"], []).Build();
        Open(openOn);
        // With the content free to go anywhere, index -1 would leave no card in the centre.
        _list.Scroller!.MovementType = ScrollMovement.Unrestricted;
        // Published a second time because Open has already placed the list under its usual scroll
        // limits, which could pull a wrong position back to the first card and hide the mistake.
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.HomeScene_MissionSelectionPanel) { passingObject = openOn == null ? null : GetMissionDataByID(openOn) });
        _kit.Host.Step(2);
        Assert.Equal(_list.PositionForIndex(0, 0.5f), _list.ScrollPosition, 2);
        Assert.Equal(0, Centred);
        Assert.Equal(0, _list.SelectedIndex);
        Assert.Equal(0, Card("a").focusIndex);
    }

    [Fact]
    public void AnEmptyListShowsNoCard()
    {
        // Basic supplies only a character and a reward, so the tables are built without a single
        // mission.
        _kit.Build();
        Open(null);
        Assert.Equal(0, _list.Count);
        Assert.Equal(-1, _list.FirstBoundIndex);
    }

    [Fact]
    public void TappingANeighbourBringsItToTheCentreWithoutPressingItsButtons()
    {
        Three().Build();
        Open("a");
        var b = Card("b");
        // Both taps land on a card beside the centre. The one on its accept button must count as a
        // tap on the card, or a panel message would appear in the last check.
        Tap(b.Owner);
        Tap(b.acceptButton!.Owner);
        _kit.Host.StepSeconds(0.1);
        // At 0.1 s the scroll is still on its way and the index is unchanged; by 0.25 s in total
        // it has moved on to 1.
        Assert.Equal(0, Centred);
        _kit.Host.StepSeconds(0.15);
        Assert.Equal(1, Centred);
        Assert.DoesNotContain(_panels, p => p.type is PanelMessage.PanelType.LevelSelectionPanel or PanelMessage.PanelType.MiniGameSelectionPanel);
    }

    [Fact]
    public void EachStateAndTypeShowsItsOwnButtonsAndTheirActs()
    {
        // Clearing this level is what sets "played" apart from "fresh". Both are level missions
        // that differ only in the level they name, and the cleared one offers Continue where the
        // other offers Accept.
        _kit.Meta.Clear(_kit.Meta.First);
        // A mission with an empty completion list is complete as soon as it is unlocked. So "gold"
        // and "furniture" reach their reward state at once, while the others wait on "never" and
        // stay open.
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Trigger("never", TriggerType.Unknown)
            .Reward("piece", RewardType.Furniture, "f1", "f2").Furniture("f1").Furniture("f2")
            .Mission("played", ["always"], ["never"], type: MissionType.LevelMission, context: "first")
            .Mission("fresh", ["always"], ["never"], type: MissionType.LevelMission, context: "second")
            .Mission("list", ["always"], ["never"], type: MissionType.MissionLevelMission)
            .Mission("large", ["always"], ["never"], type: MissionType.LargeLevelMission)
            .Mission("mini", ["always"], ["never"], type: MissionType.MiniGameMission)
            .Mission("points", ["always"], ["never"], type: MissionType.AchievementMission)
            .Mission("lost", ["always"], ["never"], type: MissionType.LevelMission, context: "nowhere")
            .Mission("gold", ["always"], [])
            .Mission("furniture", ["always"], [], "piece")
            .Build();
        Open("played");
        // Jumps by the position in the list of available missions, not in the table, then names
        // the active button group. The result is null if none is active, and SingleOrDefault
        // throws if two are, so overlapping groups fail as well.
        string? Shown(string mission)
        {
            _list.JumpTo(GetAvailableMissions().FindIndex(m => m.ID == mission));
            _kit.Host.Step();
            var c = Card(mission);
            return new[] { c.acceptButtonGroup, c.completeButtonGroup, c.continueButtonGroup, c.getFurnitureButtonGroup }
                .SingleOrDefault(g => g!.ActiveSelf)?.Name;
        }
        Assert.Equal("Continue", Shown("played"));
        Assert.Equal("Accept", Shown("fresh"));
        Assert.True(Card("fresh").energyRoot!.ActiveSelf);
        Assert.Null(Shown("points"));
        Assert.Equal("Complete", Shown("gold"));
        Assert.True(Card("gold").missionCompleteMark!.ActiveSelf);
        Assert.Equal("GetFurniture", Shown("furniture"));
        // A furniture reward has no amount to show, so its count is hidden.
        Assert.False(Card("furniture").rewardCountText!.Owner.ActiveSelf);

        // Two mission types open the same level panel and are told apart by passingInt, 1 for
        // "list" and 2 for "large". The mini game panel is opened with 0.
        foreach (var (mission, type, list) in new[] { ("list", PanelMessage.PanelType.LevelSelectionPanel, 1), ("large", PanelMessage.PanelType.LevelSelectionPanel, 2), ("mini", PanelMessage.PanelType.MiniGameSelectionPanel, 0) })
        {
            Shown(mission);
            // Drops the messages left from opening the panel and from the previous round, so that
            // Assert.Single sees only what this tap publishes.
            _panels.Clear();
            Tap(Card(mission).acceptButton!.Owner);
            var p = Assert.Single(_panels);
            Assert.Equal((type, list), (p.type, p.passingInt));
        }
        // A level mission whose context matches no level must log an error with both names when it
        // is accepted.
        Shown("lost");
        Tap(Card("lost").acceptButton!.Owner);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("mission \"lost\" names the level \"nowhere\"", StringComparison.Ordinal));
        Shown("fresh");
        Tap(Card("fresh").acceptButton!.Owner);
        // Accepting sets the very level record that the context "second" names as the current one.
        Assert.Same(_kit.Meta.Second, LevelManager.CurrentLevelData);
    }

    [Fact]
    public void WhileATutorialShowsTheFocusedCardsPartsCarryTheAtSign()
    {
        Three().Build();
        Open("b");
        // Sets the tutorial state directly, without running a tutorial; the cards pick it up in
        // the next frames.
        GameSession.Of<TutorialManager.State>().Showing = true;
        _kit.Host.Step(2);
        Assert.Equal("@Button_Accept", Card("b").acceptButton!.Owner.Name);
        Assert.Equal("@Text_Energy", Card("b").energyTextGo!.Name);
        Assert.Equal("@Button_Double", Card("b").doubleRewardButton!.Owner.Name);
        Assert.Equal("@RewardIcon", Card("b").rewardTypeImage!.Owner.Name);
        Assert.Equal("@Button_Get2", Card("b").getFurnitureButton!.Owner.Name);
        Assert.False(Card("b").adIconGo!.ActiveSelf);
        // Card a is on show too but not focused, so its parts keep their plain names.
        Assert.Equal("Button_Accept", Card("a").acceptButton!.Owner.Name);
        // The sign has to move with the focus: card b gets its plain names back and card c takes
        // the marked ones, so that one card at a time carries them.
        _list.JumpTo(2);
        _kit.Host.Step();
        Assert.Equal("Button_Accept", Card("b").acceptButton!.Owner.Name);
        Assert.Equal("@Button_Accept", Card("c").acceptButton!.Owner.Name);
    }

    [Fact]
    public void TheFurnitureChoiceClaimsOnceFliesAndClosesThePanel()
    {
        // The mission completes at once. Its reward is f1 for a plain claim and f2 for the doubled
        // one, which lets the furniture states show which claim was paid.
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Reward("piece", RewardType.Furniture, "f1", "f2").Furniture("f1").Furniture("f2")
            .Mission("m", ["always"], [], "piece").Build();
        // Videos are still recorded when asked for, but give no reward, as if the player had not
        // watched to the end.
        _kit.Meta.Level.GrantVideos = false;
        Open("m");
        var card = Card("m");
        Tap(card.getFurnitureButton!.Owner);
        // A second tap while the choice is fading in must neither close it nor stop it from
        // opening.
        Tap(card.getFurnitureButton.Owner);
        _kit.Host.StepSeconds(0.5);
        Assert.True(_list.furnitureChosePanel!.Owner.ActiveSelf);
        // The doubled piece asks for a video; unwatched, nothing is paid.
        Tap(_list.furnitureDoubleButton!.Owner);
        Assert.Equal(["Mission"], _kit.Videos);
        // State 2 is complete but unclaimed. The mission must stay there after the unwatched video
        // and move to 3 only with the plain claim below.
        Assert.Equal(2, GetMissionDataByID("m")!.MissionState);
        _panels.Clear();
        Tap(_list.furnitureSingleButton!.Owner);
        // The second tap comes while the choice is still fading out. Just one closing message may
        // follow from the two taps, so the claim must not run again.
        Tap(_list.furnitureSingleButton.Owner);
        Assert.Equal(1, GetFurnitureDataByID("f1")!.FurnitureState);
        Assert.Equal(0, GetFurnitureDataByID("f2")!.FurnitureState);
        Assert.Equal(3, GetMissionDataByID("m")!.MissionState);
        Assert.Single(_panels, p => p.type == PanelMessage.PanelType.HomeScene_MissionSelectionPanel && p.close);
        // The reward and the closing message are there at once, but the choice itself stays active
        // until its fade has run.
        _kit.Host.StepSeconds(0.5);
        Assert.False(_list.furnitureChosePanel.Owner.ActiveSelf);
    }

    [Fact]
    public void CardsSpreadFromTheCentreAndShrink()
    {
        Three().Build();
        Open("b");
        var centre = Card("b");
        var side = Card("c");
        Assert.Equal(1f, centre.Transform.LocalScale.X, 3);
        // One step from the centre is 180 / 1080, a sixth of the view, so the scale is 1 - 1.2 / 6
        // = 0.8.
        Assert.Equal(1f - 1.2f * 180f / 1080f, side.Transform.LocalScale.X, 3);
        var offset = side.Rect!.AnchoredPosition.X - centre.Rect!.AnchoredPosition.X;
        // The same sixth times 3.8 view widths gives 684 units between the two cards, far more
        // than the 180 by which the list itself spaces its cells.
        Assert.Equal(180f / 1080f * 3.8f * 1080f, offset, 1);
    }
}
