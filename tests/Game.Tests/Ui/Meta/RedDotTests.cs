/*
 * Tests the red dots by stepping a NotificationPointManager frame by frame and reading whether
 * each dot's object is active. MakeHome creates the scene and its manager, Dot adds dots to it,
 * and Passes runs enough frames for the manager to ask them all again. A dot's answer comes from a
 * level record, from other dots, from the sign-up state or from a flag the test sets. Cool-downs
 * are stamped in the save data and measured on the manual clock, so a test advances Clock and then
 * calls Passes before it looks.
 */
using Roomlight.Game.Tests.Level;
using Roomlight.Game.Tests.Persistence;

namespace Roomlight.Game.Tests.Ui.Meta;

public sealed class RedDotTests : IDisposable
{
    private readonly SaveHost _save = new();
    /// <summary>
    /// Replaced by each MakeHome call, so after a restart new dots are parented to the new home.
    /// </summary>
    private SceneObject _home = null!;

    public RedDotTests()
    {
        // Comes before the home is made because dot conditions read the stats, as the sign-up dot
        // does with CanSignUp.
        StatsManager.Init();
        MakeHome();
    }

    public void Dispose() => _save.Dispose();

    private ManualWallClock Clock => _save.Clock;

    private NotificationPointManager MakeHome()
    {
        _home = SceneObject.CreateUi("Home");
        SceneObject.Create("Camera");
        return _home.Add<NotificationPointManager>();
    }

    /// <summary>
    /// Without an id the class name is used, so two dots of one class would share a cool-down key;
    /// tests that compare stamps pass their own. The id is set before the next frame is stepped.
    /// </summary>
    private T Dot<T>(string name, SceneObject? parent = null, string? id = null) where T : NotificationPoint, new()
    {
        var dot = SceneObject.CreateUi(name, parent ?? _home).Add<T>();
        dot.id = id ?? typeof(T).Name;
        return dot;
    }

    /// <summary>Enough frames for every dot of the scene to be registered and visited once more.</summary>
    private void Passes(int passes = 1) => _save.Step(passes * (NotificationPointManager.Instance!.notificationPoints.Count + 4) + 2);

    /// <summary>
    /// Reads the dot's own active flag, not its visibility in the hierarchy: a dot under a closed
    /// panel can still count as shown.
    /// </summary>
    private static bool Shown(NotificationPoint dot) => dot.Owner.ActiveSelf;

    /// <summary>
    /// Lifts both the level lock and the time lock, leaving completion as the remaining reason for
    /// its dots to hide.
    /// </summary>
    private LevelTitleInfo OpenLevel(string key, LevelTitleInfo.LevelType type)
    {
        var level = LevelKit.Level(key, type);
        level.Init(2, null);
        level.UnlockLevel();
        level.UnlockTimeLock();
        return level;
    }

    private Cell LevelCell(string name, LevelTitleInfo? level, SceneObject? parent = null)
    {
        var cell = SceneObject.CreateUi(name, parent ?? _home).Add<Cell>();
        cell.levelData = level;
        return cell;
    }

    /// <summary>
    /// Pins the loop's pace: one dot per frame in order of registration, then one frame without a
    /// question before the next pass.
    /// </summary>
    [Fact]
    public void TheLoopAsksOneDotAFrameAndEachDotOncePerPass()
    {
        var dots = new[] { Dot<Counting>("A"), Dot<Counting>("B"), Dot<Counting>("C") };
        // Lets the dots register before the probes are attached, so the recording holds regular
        // visits.
        _save.Step(3);
        var asked = new List<string>();
        foreach (var d in dots) d.Asked = n => asked.Add(n);
        var frames = new List<string>();
        // Sixteen frames suffice: "A" turns up at index 3 at the latest, and the twelve frames
        // compared after it end at index 14.
        for (var i = 0; i < 16; i++)
        {
            asked.Clear();
            _save.Step();
            frames.Add(string.Join("", asked));
        }
        // A pass of three visited dots takes four frames; no dot is asked twice in one.
        var first = frames.IndexOf("A");
        Assert.InRange(first, 0, 3);
        Assert.Equal(["A", "B", "C", "", "A", "B", "C", "", "A", "B", "C", ""], frames.Skip(first).Take(12));
    }

    /// <summary>
    /// A dot under an inactive parent is not asked, so it keeps its last state until the parent
    /// opens again.
    /// </summary>
    [Fact]
    public void ADotShowsAndHidesWithItsConditionAndOneUnderAClosedParentKeepsItsState()
    {
        var panel = SceneObject.CreateUi("Panel", _home);
        var open = Dot<Counting>("Open");
        var inside = Dot<Counting>("Inside", panel);
        // Registered hidden.
        _save.Step(2);
        Assert.False(Shown(open) || Shown(inside));

        open.Show = inside.Show = true;
        Passes();
        Assert.True(Shown(open) && Shown(inside));

        panel.SetActive(false);
        // Both conditions turn false, but just the dot on the open home is asked and hides; the
        // other one follows after the panel reopens.
        open.Show = inside.Show = false;
        Passes(2);
        Assert.False(Shown(open));
        Assert.True(inside.Owner.ActiveSelf);
        panel.SetActive(true);
        Passes();
        Assert.False(Shown(inside));

        // A destroyed dot leaves the list at the next refresh.
        open.Owner.Destroy();
        Passes();
        Assert.DoesNotContain(open, NotificationPointManager.Instance!.notificationPoints);
        Assert.Empty(_save.Errors);
    }

    public static TheoryData<LevelTitleInfo.LevelType, bool, bool> LevelDotCases => new()
    {
        // the cell's level, the mission-level dot shows, the other-level dot shows
        { LevelTitleInfo.LevelType.NormalLevel, false, false },
        { LevelTitleInfo.LevelType.MissionLevel, true, true },
        { LevelTitleInfo.LevelType.LargeLevel, false, true },
        { LevelTitleInfo.LevelType.TimeUnlockLevel, false, true },
    };

    /// <summary>
    /// Completing the level hides both dots, whatever its kind. The dot on the cell without a level
    /// stays hidden from the start.
    /// </summary>
    [Theory, MemberData(nameof(LevelDotCases))]
    public void LevelDotsShowOnOpenUnfinishedLevelsOfTheirKinds(LevelTitleInfo.LevelType type, bool main, bool sub)
    {
        var level = OpenLevel("x", type);
        var cell = LevelCell("Cell", level);
        var mainDot = Dot<RedDotMainUnplayedLevel>("Main", cell.Owner);
        var subDot = Dot<RedDotSubUnplayedLevel>("Sub", cell.Owner);
        var empty = Dot<RedDotSubUnplayedLevel>("Empty", LevelCell("NoLevel", null).Owner);
        mainDot.missionCtrl = subDot.missionCtrl = cell;
        Passes();
        Assert.Equal((main, sub, false), (Shown(mainDot), Shown(subDot), Shown(empty)));
        _ = level.LevelComplete(false);
        Passes();
        Assert.False(Shown(mainDot) || Shown(subDot));
    }

    /// <summary>
    /// Each level lacks a step that OpenLevel performs: "waiting" has its level lock lifted but not
    /// its time lock, and "locked" has neither lifted.
    /// </summary>
    [Fact]
    public void ALevelNotOpenYetShowsNoDot()
    {
        var waiting = LevelKit.Level("waiting", LevelTitleInfo.LevelType.TimeUnlockLevel);
        waiting.Init(2, null);
        waiting.UnlockLevel();
        var locked = LevelKit.Level("locked", LevelTitleInfo.LevelType.MissionLevel);
        locked.Init(3, null);
        var dots = new[] { (waiting, "Waiting"), (locked, "Locked") }.Select(w =>
        {
            var cell = LevelCell(w.Item2, w.Item1);
            var dot = Dot<RedDotSubUnplayedLevel>(w.Item2 + "Dot", cell.Owner);
            dot.missionCtrl = cell;
            return dot;
        }).ToList();
        Passes();
        Assert.DoesNotContain(dots, Shown);
    }

    /// <summary>
    /// The sub-mission button takes its value from the RedDotSubUnplayedLevel dots and works it out
    /// again when one of them is shown or hidden, not when level data changes.
    /// </summary>
    [Fact]
    public void AnAggregateKeepsItsValueUntilOneOfItsDotsIsShownOrHidden()
    {
        var sub = Dot<RedDotSubMission>("SubMissionButton");
        var nothing = Dot<RedDotMainMission>("MainMissionButton");
        Passes();
        // No dot of the class it aggregates: false.
        Assert.False(Shown(sub) || Shown(nothing));

        var large = OpenLevel("large", LevelTitleInfo.LevelType.LargeLevel);
        var cell = LevelCell("Cell", large);
        var cellDot = Dot<RedDotSubUnplayedLevel>("CellDot", cell.Owner);
        cellDot.missionCtrl = cell;
        // Two passes are needed because the button registered before the cell's dot and is visited
        // first: the cell's dot shows in one pass and the button can follow in the next.
        Passes(2);
        Assert.True(Shown(cellDot) && Shown(sub));

        // The cell is put away, then the level is completed: a dot under an inactive parent is not asked, so the
        // button keeps its dot.
        var list = cell.Owner;
        list.SetActive(false);
        _ = large.LevelComplete(false);
        Passes(2);
        Assert.True(Shown(sub));
        // Reopening lets the cell's dot be asked again. It hides because the level is complete,
        // and that change makes the button recalculate.
        list.SetActive(true);
        Passes(2);
        Assert.False(Shown(cellDot) || Shown(sub));
    }

    /// <summary>
    /// ActivateDot on one shop dot starts the cool-down for the other shown dot of its class too.
    /// At 179 seconds both are still hidden; at 180 they return.
    /// </summary>
    [Fact]
    public void VisitingHidesEveryReadyDotOfItsClassForThreeMinutesOfTheWallClock()
    {
        var shop = Dot<RedDotShop>("ShopButton", id: "shop");
        var again = Dot<RedDotShop>("ShopSpot", id: "shopSpot");
        var free = Dot<RedDotShopEveryDayFree>("FreeCell", id: "free");
        Passes(2);
        Assert.True(Shown(shop) && Shown(again) && Shown(free));

        // A dot without a cool-down stamps nothing.
        free.ActivateDot();
        // The key is the title, an underscore and the dot's id. The default 0 coming back means no
        // time was stamped.
        Assert.Equal(0d, SaveHandler.GetSystemData(_save.Titles.NotificationLastHintTimeTitle + "_free", 0d));
        shop.ActivateDot();
        Passes();
        Assert.False(Shown(shop) || Shown(again));
        Assert.True(Shown(free));

        Clock.Advance(TimeSpan.FromSeconds(179));
        Passes();
        Assert.False(Shown(shop));
        Clock.Advance(TimeSpan.FromSeconds(1));
        Passes();
        Assert.True(Shown(shop) && Shown(again));
        Assert.Empty(_save.Errors);
    }

    /// <summary>
    /// Both dots are stamped at second 0 and the second visit comes at 100. At 180 both show again;
    /// had that visit stamped the button anew, it would stay hidden until 280.
    /// </summary>
    [Fact]
    public void OnlyTheReadyDotsOfThatClassAreStampedAndTheOthersKeepTheirOwnTime()
    {
        var button = Dot<RedDotShop>("ShopButton", id: "button");
        var spot = Dot<RedDotShop>("ShopSpot", id: "spot");
        Dot<RedDotShopEveryDayFree>("FreeCell", id: "free");
        var mission = Dot<RedDotMission>("Mission", id: "mission");
        Passes(2);
        spot.ActivateDot();
        Passes();
        Clock.Advance(TimeSpan.FromSeconds(100));
        // The button's own stamp is not moved by a second visit: both were stamped at the first.
        button.ActivateDot();
        Clock.Advance(TimeSpan.FromSeconds(80));
        Passes();
        Assert.True(Shown(button) && Shown(spot));
        // A dot of another class with a cool-down was not touched.
        Assert.Equal(0d, SaveHandler.GetSystemData(_save.Titles.NotificationLastHintTimeTitle + "_mission", 0d));
        Assert.False(Shown(mission));
    }

    /// <summary>
    /// The stamp lives in the save and uses wall-clock time, so the 120 seconds before the restart
    /// and the 60 after it add up to the full 180.
    /// </summary>
    [Fact]
    public void ACoolDownRunsOnAcrossARestartAndAStampFromTheFutureCountsFromNow()
    {
        var shop = Dot<RedDotShop>("ShopButton", id: "shop");
        Dot<RedDotShopEveryDayFree>("FreeCell", id: "free");
        Passes(2);
        shop.ActivateDot();
        _save.Step();
        Clock.Advance(TimeSpan.FromSeconds(120));

        // The game closes; its home comes up again in a new run.
        foreach (var root in Stage.Roots.ToList()) root.Destroy();
        _save.Step();
        _save.Restart(withStats: true);
        MakeHome();
        shop = Dot<RedDotShop>("ShopButton", id: "shop");
        Dot<RedDotShopEveryDayFree>("FreeCell", id: "free");
        Passes(2);
        Assert.False(Shown(shop));
        Clock.Advance(TimeSpan.FromSeconds(60));
        Passes();
        Assert.True(Shown(shop));

        // The clock set back an hour: the stamp lies ahead and the three minutes start again from now.
        shop.ActivateDot();
        // Measured from the old stamp, the dot would stay hidden for 3600 + 180 seconds. The pass
        // that follows meets the stamp while it lies ahead, and 180 seconds later the dot shows.
        Clock.Advance(TimeSpan.FromHours(-1));
        Passes();
        Assert.False(Shown(shop));
        Clock.Advance(TimeSpan.FromSeconds(180));
        Passes();
        Assert.True(Shown(shop));
    }

    /// <summary>
    /// A condition that throws is logged with the dot's name and class, the dot stays hidden and
    /// the loop goes on to the others.
    /// </summary>
    [Fact]
    public void ADotWithoutAManagerSaysSoAndABrokenConditionStopsNoOtherDot()
    {
        var broken = Dot<Counting>("Broken");
        var fine = Dot<Counting>("Fine");
        fine.Show = true;
        broken.Asked = _ => throw new InvalidOperationException("no data");
        Passes(2);
        Assert.True(Shown(fine));
        Assert.False(Shown(broken));
        Assert.Contains(_save.Errors, e => e.Contains("Broken") && e.Contains(nameof(Counting)));

        // The manager is destroyed before the orphan is created, so the new dot finds none to
        // register with; it hides itself and logs an error.
        NotificationPointManager.Instance!.Owner.Destroy();
        var orphan = SceneObject.CreateUi("Orphan").Add<RedDotSignUp>();
        _save.Step(2);
        Assert.False(orphan.Owner.ActiveSelf);
        Assert.Contains(_save.Errors, e => e.Contains("Orphan") && e.Contains("no red-dot manager"));
    }

    /// <summary>
    /// The dot starts out shown because sign-up is open on a fresh save, and it follows
    /// StatsManager.CanSignUp at the next pass.
    /// </summary>
    [Fact]
    public void ASignUpDotShowsUntilTodaysSignUpIsDone()
    {
        var dot = Dot<RedDotSignUp>("SignUp");
        Passes();
        Assert.True(Shown(dot));
        StatsManager.CanSignUp = false;
        Passes();
        Assert.False(Shown(dot));
    }

    /// <summary>A level cell as the dots read it.</summary>
    public sealed class Cell : Component, ILevelCell
    {
        public LevelTitleInfo? levelData { get; set; }
    }

    /// <summary>A dot whose condition the test sets, telling who asked.</summary>
    public sealed class Counting : NotificationPoint
    {
        public bool Show;
        /// <summary>
        /// Runs before Show is returned, so a callback that throws makes the whole condition fail;
        /// the broken-dot test depends on this.
        /// </summary>
        public Action<string>? Asked;

        public override bool IsShow()
        {
            Asked?.Invoke(Name);
            return Show;
        }
    }
}
