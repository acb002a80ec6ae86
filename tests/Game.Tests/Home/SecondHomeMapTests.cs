/*
 * Tests the map of the second home in small scenes: how missions are dealt to the bubbles of its
 * areas, how locks, tutorial, energy panel and entrance react, and how a piece of furniture goes
 * from its countdown through the gift to energy pickups. A test fills and builds the tables first,
 * then makes scene objects whose scripts look up their records by id, and steps the host so that
 * they set themselves up. Afterwards it changes things through records, events or taps. The errors
 * logged by the host are checked as well, since a missing record must be named there.
 */
using System.Numerics;
using static NewGameSystemDataCollection;
using TriggerType = NewGameSystemDataCollection.TriggerData.TriggerType;

namespace Roomlight.Game.Tests.Home;

/// <summary>The map, its areas, bubbles, entrance and furniture, built as small scenes over test tables.</summary>
public sealed class SecondHomeMapTests : IDisposable
{
    private readonly SecondHomeKit _kit = SecondHomeKit.Basic();

    /// <summary>
    /// The test framework makes a new instance for each test, so kit and root are fresh every time.
    /// </summary>
    public SecondHomeMapTests() => SceneObject.CreateUi("SecondRoot");

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Calls the handler of the Button directly, with no hit test. The object must carry a Button,
    /// or the call ends in a null reference.
    /// </summary>
    private static void Tap(SceneObject o) => ((IClickHandler)o.Get<Button>()!).OnClick(new PointerEvent());

    private static SceneObject Ui(string name, SceneObject? parent, Vector2 size = default)
    {
        var o = SceneObject.CreateUi(name, parent);
        if (o.Rect is { } r) r.SizeDelta = size == default ? new Vector2(100, 100) : size;
        o.Add<Image>();
        return o;
    }

    /// <summary>
    /// Adds one bubble for each character id given, so the same id passed twice makes two places
    /// for that character, and no ids make an area with only its lock mark.
    /// </summary>
    private static HomeScene_MapAreaScript Area(SceneObject map, string id, params string[] characters)
    {
        var a = Ui("Area_" + id, map);
        var area = a.Add<HomeScene_MapAreaScript>();
        area.targetAreaID = id;
        area.lockMarkRoot = Ui("Lock", a);
        for (var i = 0; i < characters.Length; i++)
        {
            var b = Ui($"Bubble{i}", a);
            b.Add<Button>();
            var bubble = b.Add<HomeScene_MissionBubble>();
            bubble.targetCharacterID = characters[i];
            bubble.questionMark = Ui("Question", b);
            bubble.rewardMark = Ui("Reward", b);
        }
        return area;
    }

    /// <summary>
    /// The callback adds the areas before the host is stepped, so they already hang under the map
    /// when it first runs and deals out its missions. Fields that a test sets on the returned map
    /// come after that first run.
    /// </summary>
    private HomeScene_Map Map(Action<SceneObject> areas, string tutorial = "", string tutorial2 = "")
    {
        var root = Ui("Map", null);
        var map = root.Add<HomeScene_Map>();
        map.tutorialTargetMissionID = tutorial;
        map.tutorialTargetMissionID2 = tutorial2;
        areas(root);
        _kit.Host.Step(3);
        return map;
    }

    /// <summary>
    /// Looks at the mission a bubble holds, not at whether the bubble is visible, so a duplicate on
    /// a hidden bubble is counted too.
    /// </summary>
    private static List<HomeScene_MissionBubble> Showing(HomeScene_Map map, string mission) =>
        map.areas.SelectMany(a => a.bubbles).Where(b => b.TargetMission?.ID == mission).ToList();

    [Fact]
    public void AMissionWithABlankAreaLandsOnceInAnOpenAreaHoweverOftenTheMapRefreshes()
    {
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Trigger("never", TriggerType.Unknown)
            .Mission("m1", ["always"], ["never"]).Mission("m2", ["always"], ["never"])
            .Area("open1", "always").Area("open2", "always").Area("shut", "never").Build();
        // Gathers pairs of mission and area. Two missions in two open areas make four pairs, and
        // all of them have to turn up over the twelve seeds, which shows that the choice of area
        // really varies.
        var seen = new HashSet<string>();
        for (var seed = 0; seed < 12; seed++)
        {
            // A fixed seed for each round makes the random placing differ between rounds yet
            // repeat from run to run.
            Rng.Seed(seed);
            var map = Map(root =>
            {
                Area(root, "open1", "c", "c");
                Area(root, "open2", "c", "c");
                Area(root, "shut", "c", "c");
            });
            // The map has already dealt the missions once while it was set up. Two more rounds
            // must not leave a second copy of a mission behind, which Assert.Single below would
            // catch.
            map.RefreshMissions();
            map.RefreshMissions();
            foreach (var id in new[] { "m1", "m2" })
            {
                var shown = Showing(map, id);
                var bubble = Assert.Single(shown);
                var area = bubble.Owner.Parent!.Get<HomeScene_MapAreaScript>()!;
                Assert.False(area.Locked);
                seen.Add(id + area.ID);
            }
            // The old map is removed and a frame run before the next round, so that it does not
            // react alongside the new one.
            map.Owner.Destroy();
            _kit.Host.Step();
        }
        Assert.Equal(4, seen.Count);
        // The two open areas hold four bubbles for two missions, so the error about a missing spot
        // has no reason to appear.
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void ABubbleMarksItsMissionUntilRewardedThenServesTheCharactersNextMission()
    {
        // Both missions belong to character c by default and wait for the same trigger, while the
        // area has a single bubble for that character. One event therefore completes them both,
        // the one shown and the one waiting.
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Trigger("sudoku", TriggerType.MiniGameTrigger, "1")
            .Mission("first", ["always"], ["sudoku"], area: "a").Mission("next", ["always"], ["sudoku"], area: "a").Area("a", "always").Build();
        var map = Map(root => Area(root, "a", "c"));
        var bubble = Assert.Single(Showing(map, "first"));
        // One bubble for the character: the second mission waits, logged.
        Assert.Contains(_kit.Host.Errors, e => e.Contains("Cannot find spot that fit mission next requirement", StringComparison.Ordinal));
        Assert.True(bubble.questionMark!.ActiveSelf);
        Assert.False(bubble.rewardMark!.ActiveSelf);

        var panels = new List<PanelMessage>();
        MessageBus.Receive<PanelMessage>().Subscribe(panels.Add);
        Tap(bubble.Owner);
        Assert.Same(GetMissionDataByID("first"), Assert.Single(panels, p => p.type == PanelMessage.PanelType.HomeScene_MissionSelectionPanel).passingObject);

        // The marks are checked without stepping the host, so the bubble has to follow the event
        // at once.
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "SudokuComplete"));
        Assert.False(bubble.questionMark.ActiveSelf);
        Assert.True(bubble.rewardMark.ActiveSelf);
        GetMissionDataByID("first")!.GetReward(false);
        // Unlike the marks, handing the freed bubble to the next mission is given frames to
        // happen.
        _kit.Host.Step(2);
        Assert.Same(GetMissionDataByID("next"), bubble.TargetMission);
        Assert.True(bubble.Owner.ActiveSelf);
        // The event that completed the first mission has completed this one too, so it comes up
        // with the reward mark straight away.
        Assert.True(bubble.rewardMark.ActiveSelf);
    }

    [Fact]
    public void AnAreaShowsItsLockUntilItsTriggersFireAndAMissingRecordIsNamed()
    {
        _kit.Trigger("second", TriggerType.LevelComplete, "second").Area("a", "second").Build();
        // The area waits for the level "second", so clearing the first one must leave it locked.
        _kit.Meta.Clear(_kit.Meta.First);
        HomeScene_MapAreaScript? area = null, lost = null;
        Map(root =>
        {
            area = Area(root, "a");
            lost = Area(root, "nowhere");
        });
        Assert.True(area!.Locked && area.lockMarkRoot!.ActiveSelf);
        // No step follows, so the lock has to open with the level's completion itself and not at
        // the next refresh.
        _kit.Meta.Clear(_kit.Meta.Second);
        Assert.False(area.Locked || area.lockMarkRoot!.ActiveSelf);
        // An area without a record stays locked instead of opening by default, and the error gives
        // its path in the scene.
        Assert.True(lost!.Locked);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("Map/Area_nowhere: the area \"nowhere\" is not in the area table", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTutorialMissionsOpenTheCarouselAndStartTheirSteps()
    {
        // The same mini game event completes t1 and unlocks t2, so one message leads from the
        // first tutorial step to the second.
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Trigger("sudoku", TriggerType.MiniGameTrigger, "1")
            .Mission("t1", ["always"], ["sudoku"]).Mission("t2", ["sudoku"], []).Build();
        var events = new List<string?>();
        var panels = new List<PanelMessage>();
        // Both subscriptions come before the map is made, because it publishes its first event and
        // panel message while it is being set up.
        MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.Custom).Subscribe(e => events.Add(e.senderName));
        MessageBus.Receive<PanelMessage>().Subscribe(panels.Add);
        // The map gets no areas: the tutorial opens the carousel by itself, without a bubble for
        // its mission.
        Map(_ => { }, "t1", "t2");
        Assert.Equal([HomeScene_Map.TutorialMissionStart], events);
        Assert.Same(GetMissionDataByID("t1"), Assert.Single(panels).passingObject);
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, "SudokuComplete"));
        _kit.Host.Step(2);
        Assert.Contains(HomeScene_Map.TutorialMission2Start, events);

        Map(_ => { }, "no_such", "t2");
        Assert.Contains(_kit.Host.Errors, e => e.Contains("the first tutorial mission \"no_such\" is not in the mission table", StringComparison.Ordinal));
    }

    [Fact]
    public void TheEnergyPanelShowsFiveSecondsFromTheLastTapAndItsVideoAddsTwenty()
    {
        _kit.Build();
        var energy = Ui("EnergyButton", null);
        energy.Add<Button>();
        var panel = Ui("EnergyPanel", null);
        panel.Add<UiGroup>();
        var fade = panel.Add<FadeActivationAnimation>();
        fade.fadeType = FadeActivationAnimation.FadeType.CanvasGroup;
        var restore = Ui("Restore", panel);
        restore.Add<Button>();
        panel.SetActive(false);
        // Put together by hand because the Map helper steps the host before it returns, and the
        // buttons below must be in place before the map first runs.
        var map = Ui("Map", null).Add<HomeScene_Map>();
        map.energyButton = energy.Get<Button>();
        map.energyRoot = fade;
        map.restoreEnergyButton = restore.Get<Button>();
        _kit.Host.Step(2);

        Tap(energy);
        _kit.Host.StepSeconds(3);
        Assert.True(panel.ActiveSelf);
        // This tap comes 3 s in and starts the 5 s again. At 7 s the panel is still up, though the
        // first tap alone would have closed it at 5 s; at 8.5 s, 5.5 s after this tap, it is gone.
        Tap(energy);
        _kit.Host.StepSeconds(4);
        Assert.True(panel.ActiveSelf);
        _kit.Host.StepSeconds(1.5);
        Assert.False(panel.ActiveSelf);

        var before = StatsManager.EnergyCount;
        // The panel has just closed, so it is opened again before its video button is used.
        Tap(energy);
        _kit.Host.Step(2);
        Tap(restore);
        // Read without a step, since the kit grants the video and pays the gain at once.
        Assert.Equal(before + 20, StatsManager.EnergyCount);
        Assert.Equal(["Energy_Map"], _kit.Videos);
    }

    [Fact]
    public void TheEntranceShowsOnceItsMissionIsRewardedAndAMissingMissionIsNamed()
    {
        _kit.Trigger("always", TriggerType.AlwaysTrigger).Mission("m", ["always"], []).Build();
        var entrance = Ui("Entrance", null);
        entrance.Add<Button>();
        var script = entrance.Add<HomeScene_PanelEntranceScript>();
        script.targetMissionId = "m";
        script._message = new PanelMessage(PanelMessage.PanelType.HomeScene_Funitrue);
        var lost = Ui("Lost", null).Add<HomeScene_PanelEntranceScript>();
        lost.targetMissionId = "gone";
        _kit.Host.Step(3);
        // The mission has no completion triggers and is already complete, yet the entrance stays
        // hidden: what counts is that the reward has been taken.
        Assert.False(entrance.ActiveSelf);
        GetMissionDataByID("m")!.GetReward(false);
        Assert.True(entrance.ActiveSelf);
        // No furniture room in this scene yet: the tap is told and opens nothing.
        var opened = 0;
        MessageBus.Receive<PanelMessage>().Subscribe(_ => opened++);
        Tap(entrance);
        // The tap must not publish its message when no panel of that type exists; it leaves only a
        // log entry.
        Assert.Equal(0, opened);
        Assert.Contains(_kit.Host.Logged, e => e.Message.Contains("Entrance: no panel of the type HomeScene_Funitrue", StringComparison.Ordinal));
        Assert.False(lost.Owner.ActiveSelf);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("Lost: the mission \"gone\" is not in the mission table", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a piece with its roots for preparing, gift, furniture and energy. The fields are
    /// filled before the caller steps the host, so they are in place when the script first runs.
    /// </summary>
    private HomeScene_Furniture Furniture(string id)
    {
        var o = Ui("Piece_" + id, null, new Vector2(240, 200));
        var f = o.Add<HomeScene_Furniture>();
        f.targetFurnitureID = id;
        f.prepareRoot = Ui("Prepare", o);
        f.prepareTimeCounter = Ui("Counter", f.prepareRoot).Add<Text>();
        var fast = Ui("Fast", f.prepareRoot);
        fast.Add<Button>();
        f.fastPrepareButton = fast.Get<Button>();
        f.giftRoot = Ui("Gift", o);
        f.giftRoot.Add<Button>();
        f.openGiftButton = f.giftRoot.Get<Button>();
        f.furnitureRoot = Ui("Piece", o);
        // The width of 200 sets the limit in the pickup test: a pickup may lie at most 100 to
        // either side of the middle.
        f.energyProduceArea = Ui("EnergyArea", o, new Vector2(200, 100));
        f.energyRoot = Ui("Energy", o);
        f.energyTemplate = Ui("Pickup", f.energyRoot);
        f.energyTemplate.Add<Button>();
        // The template is only copied for pickups, so it must not show as one itself.
        f.energyTemplate.SetActive(false);
        return f;
    }

    [Fact]
    public void FurnitureShowsItsCountdownGiftAndPickupsAndCollectsThemAll()
    {
        // 3725 s are 1 hour, 2 minutes and 5 seconds, which gives the first countdown text
        // 01:02:05.
        _kit.Furniture("f", prepare: 3725, production: 60, max: 3).Build();
        var f = Furniture("f");
        _kit.Host.Step(2);
        Assert.False(f.Owner.ActiveSelf);
        var record = GetFurnitureDataByID("f")!;
        record.OnObtain();
        Assert.True(f.Owner.ActiveSelf && f.prepareRoot!.ActiveSelf);
        Assert.False(f.giftRoot!.ActiveSelf);
        Assert.Equal("01:02:05", f.prepareTimeCounter!.Value);
        _kit.Host.StepSeconds(65);
        // After 65 s about 3660 s remain, or 01:01:00. Leaving out the last digit allows for a few
        // seconds of difference.
        Assert.StartsWith("01:01:0", f.prepareTimeCounter.Value);

        Tap(f.fastPrepareButton!.Owner);
        Assert.Equal(["Furniture"], _kit.Videos);
        // The granted video ends the wait at once, though about an hour was left on the countdown.
        Assert.True(f.giftRoot.ActiveSelf);
        Assert.False(f.prepareRoot.ActiveSelf);
        Tap(f.openGiftButton!.Owner);
        Assert.Equal(2, record.FurnitureState);
        Assert.True(f.furnitureRoot!.ActiveSelf);

        // Pickups are counted when shown, not while the piece stays on screen.
        _kit.Host.Engine.WallClock.UtcNow += TimeSpan.FromMinutes(2);
        _kit.Host.Step();
        Assert.Empty(f.energyTemplateList);
        // Switching the piece off and on makes it show itself anew, and that is when the pickups
        // are counted.
        f.Owner.SetActive(false);
        f.Owner.SetActive(true);
        Assert.Equal(2, f.energyTemplateList.Count);
        var area = f.energyProduceArea!.Rect!;
        Assert.All(f.energyTemplateList, p => Assert.InRange(MathF.Abs(p.Rect!.AnchoredPosition.X - area.AnchoredPosition.X), 0, 100));
        var energy = StatsManager.EnergyCount;
        // One tap on either pickup collects both: the energy rises by 2 and the list is empty.
        Tap(f.energyTemplateList[1]);
        Assert.Equal(energy + 2, StatsManager.EnergyCount);
        Assert.Empty(f.energyTemplateList);
    }

    [Fact]
    public void APreparingPieceAsksForOneVideoPerTapHoweverOftenItIsUpdated()
    {
        _kit.Furniture("f", prepare: 1000).Build();
        var f = Furniture("f");
        _kit.Host.Step(2);
        // With no reward from the video the piece goes on preparing, so its button stays in use
        // and every further request would be recorded.
        _kit.Meta.Level.GrantVideos = false;
        GetFurnitureDataByID("f")!.OnObtain();
        // If each update added another click handler, the single tap below would ask for several
        // videos.
        f.UpdateState();
        f.UpdateState();
        Tap(f.fastPrepareButton!.Owner);
        Assert.Equal(["Furniture"], _kit.Videos);
    }

    [Fact]
    public void APieceWithoutARecordStaysHiddenAndIsNamed()
    {
        _kit.Build();
        // The helper leaves the object active, so it is the script itself that has to hide a piece
        // whose record is missing.
        var f = Furniture("missing");
        _kit.Host.Step(3);
        Assert.False(f.Owner.ActiveSelf);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("Piece_missing: the furniture \"missing\" is not in the furniture table", StringComparison.Ordinal));
    }
}
