/*
 * Exercises walking in the built house through the ways a walk can begin: a tap on the ground, a
 * tap on a spot, a bar button's message and a direct movePlayer call. The tests act, step some
 * frames, then read the player's agent, command queue 0 and the panels opened. Two locks are
 * covered, the animating flag for scripted walks and PlayerActing while a reach callback runs. The
 * last tests check the content itself: spots without a panel, places off the map, button names and
 * the screen scale.
 */
using System.Numerics;
using R3;

namespace Roomlight.Game.Tests.Home;

/// <summary>The home's walker in the shipped house: ground taps on queue 0, spots and their bar buttons, the locks.</summary>
public sealed class HomeWalkerTests : IDisposable
{
    private readonly HomeKit _home = new();
    public void Dispose() => _home.Dispose();

    /// <summary>
    /// Builds a new list on every read, so it shows the messages up to that moment and leaves out
    /// the closing ones.
    /// </summary>
    private List<PanelMessage> Opened => _home.Kit.Panels.Where(p => !p.close).ToList();

    [Fact]
    public void GroundTapsEachEndTheWalkBeforeAndTheLastHoldsQueueZeroUntilTheNext()
    {
        var root = _home.Start();
        _home.TapWorld(new Vector2(-3.0f, -5.6f));
        _home.Host.Step();
        Assert.Single(HomeKit.Queue0);
        // Kept so that the command after the second tap can be told from this one; the count is 1
        // both times.
        var first = HomeKit.Queue0[0];
        _home.TapWorld(new Vector2(0.2f, -4.7f));
        _home.Host.Step();
        // The second tap ended the first walk, so its command left and the new one took the queue.
        Assert.Single(HomeKit.Queue0);
        Assert.NotSame(first, HomeKit.Queue0[0]);
        _home.UntilStill();
        Assert.True(Vector2.Distance(new Vector2(0.2f, -4.7f), _home.PlayerAt) < 0.05f);
        // Arrived, the ground walk still waits in the queue: it ends when the next walk begins.
        Assert.Single(HomeKit.Queue0);
        _home.TapWorld(new Vector2(-1.0f, -5.0f));
        _home.Host.Step();
        Assert.Single(HomeKit.Queue0);
        Assert.True(_home.Agent.IsWalking);
    }

    [Fact]
    public void ASpotWalksThereFacesItsWayAndOpensItsPanelOnlyForTheLatestWalk()
    {
        var root = _home.Start();
        _home.Tap("Hall/LevelBoard");
        _home.Host.Step(5);
        Assert.True(_home.Agent.IsWalking);
        // Another spot before the board is reached: the board's panel never opens.
        _home.Tap("LivingRoom/CurioCabinet");
        // The walk runs on from wherever the first one was broken off, so it gets twice the usual
        // frame limit.
        _home.UntilStill(1800);
        Assert.DoesNotContain(Opened, p => p.type == PanelMessage.PanelType.LevelSelectionPanel);
        Assert.Single(Opened, p => p.type == PanelMessage.PanelType.CollectionPanel);
        Assert.True(Vector2.Distance(_home.At("LivingRoom/CurioCabinet/Stand"), _home.PlayerAt) < 0.1f);
        // The facing comes from the spot, not from the last step of the walk.
        Assert.Equal((int)PlayerMovementController.MoveType.Up, _home.Player.moveType.Value);
        Assert.True(root.PlayerVisible);
    }

    [Fact]
    public void ABarButtonStopsThePlayerWhereItStandsAndOpensItsSpotsPanelWithoutAWalk()
    {
        _home.Start();
        _home.TapWorld(new Vector2(3.0f, -5.0f));
        // A few frames put the player in the middle of a walk, so that there is something to stop
        // and a facing to keep.
        _home.Host.Step(8);
        var facing = _home.Player.moveType.Value;
        // Bar buttons reach the home as messages carrying the button's name. The second name
        // belongs to no spot and must add no panel to the one expected below.
        MessageBus.Publish(new EventMessage(EventMessage.EventType.PointerClick, "Achievements"));
        MessageBus.Publish(new EventMessage(EventMessage.EventType.PointerClick, "NoSuchButton"));
        // No frame has run since the messages, so the stop has to happen inside the publish call.
        Assert.False(_home.Agent.IsWalking);
        var stood = _home.PlayerAt;
        _home.Host.Step(30);
        Assert.Equal(stood, _home.PlayerAt);
        Assert.Equal(new[] { PanelMessage.PanelType.AchievementPanel }, Opened.Select(p => p.type));
        Assert.Equal(facing, _home.Player.moveType.Value);
    }

    [Fact]
    public void WhileAScriptedWalkPlaysEveryTapIsIgnored()
    {
        var root = _home.Start();
        // Sets the lock by hand, which tests it without a real scripted walk. The three inputs
        // below cover ground, spot and bar button.
        root.animating = true;
        var at = _home.PlayerAt;
        _home.TapWorld(new Vector2(3.0f, -5.0f));
        _home.Tap("Hall/LevelBoard");
        MessageBus.Publish(new EventMessage(EventMessage.EventType.PointerClick, "LevelList"));
        _home.Host.Step(20);
        Assert.Equal(at, _home.PlayerAt);
        Assert.Empty(HomeKit.Queue0);
        Assert.Empty(Opened);
    }

    [Fact]
    public void DuringAReachCallbackThePlayerActsAndEveryNewWalkIsRefused()
    {
        var root = _home.Start();
        var done = false;
        // The timer is the reach callback: it starts on arrival and holds the player for a second.
        // The returned stream completes after the callback, not on arrival.
        root.movePlayer(_home.At("Hall/LevelBoard/Stand"), false, Observable.Timer(TimeSpan.FromSeconds(1)).Select(_ => Unit.Default))
            .Subscribe(_ => { }, _ => done = true);
        Assert.True(_home.Host.Engine.StepUntil(() => root.PlayerActing, 900));
        var refused = false;
        // A refused walk completes during Subscribe, so a caller waiting for its end is not left
        // hanging.
        root.movePlayer(new Vector2(3f, -5f), false, null).Subscribe(_ => { }, _ => refused = true);
        Assert.True(refused, "a walk during a reach callback must complete at once");
        _home.TapWorld(new Vector2(3f, -5f));
        _home.Host.Step();
        Assert.Empty(HomeKit.Queue0);
        Assert.False(_home.Agent.IsWalking);
        // 120 frames leave room for the one-second timer.
        Assert.True(_home.Host.Engine.StepUntil(() => done, 120));
        Assert.False(root.PlayerActing);
    }

    [Fact]
    public void ASpotWhosePanelIsNotInTheSceneIsPutAway()
    {
        _home.Start();
        _home.Host.Step(3);
        // HomeKit creates a panel for every spot's type except the shop's, so the counter would
        // lead nowhere and is switched off.
        Assert.False(_home.Find("Hall/ShopCounter").ActiveSelf);
        Assert.All(new[] { "Hall/LevelBoard", "LivingRoom/TrophyShelf", "LivingRoom/CurioCabinet", "Kitchen/TeaCorner", "LivingRoom/AtticHatch" },
            p => Assert.True(_home.Find(p).ActiveSelf, p));
    }

    [Fact]
    public void TheShippedPlacesLieOnTheMapAndOneMovedOffItIsNamed()
    {
        var root = _home.Start();
        // The places as shipped raise no error, so the single one below is due to the moved
        // marker.
        Assert.Empty(_home.Host.Errors);
        _home.Find("Hall/MissionGate/Out").Transform.Position = new System.Numerics.Vector3(0.9f, 3.5f, 0f);
        // Run again by hand because the marker was moved after the house had started.
        root.CheckPlaces();
        var error = Assert.Single(_home.Host.Errors);
        Assert.Contains("enterType3OutPos", error);
        Assert.Contains("/Hall/MissionGate/Out", error);
        // The door's block is back on after the look at its far side.
        Assert.True(_home.Find("Hall/FrontDoor/Block").ActiveSelf);
    }

    [Fact]
    public void ABarButtonThatNamesNoSpotIsAContentError()
    {
        _home.Start();
        // Built detached so that both buttons are wired before Place brings the bar into the
        // scene.
        var bar = SceneObject.CreateDetached("BottomBar", ui: true);
        var script = bar.Add<MainSceneBottonPanelScript>();
        script.btnAchievement = SceneObject.CreateDetached("Trophies", ui: true).Add<Button>();
        script.btnAchievement.Owner.SetParent(bar, false);
        script.btnCollection = SceneObject.CreateDetached("Keepsakes", ui: true).Add<Button>();
        script.btnCollection.Owner.SetParent(bar, false);
        Lifecycle.Place(bar, null);
        _home.Host.Step(4);
        // Exactly one error: Keepsakes must pass as a spot's button, while Trophies is reported
        // with its field and its name.
        var error = Assert.Single(_home.Host.Errors);
        Assert.Contains("btnAchievement", error);
        Assert.Contains("\"Trophies\"", error);
    }

    /// <summary>
    /// Height over width decides: 1920/1080 (1.78) and 1440/1080 (1.33) give 0, 2160/1080 (2.0)
    /// gives 0.6375, and 2400/1080 (2.22) gives 0.565. Values are compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 2400, 0.565f)]
    [InlineData(1080, 2160, 0.6375f)]
    [InlineData(1080, 1440, 0f)]
    public void TallScreensShrinkTheHomeDownTo0565(int width, int height, float scale) =>
        Assert.Equal(scale, HomeScreenFit.ScaleFor(width, height), 4);
}
