/*
 * Tests how the home's bars answer panel messages, point changes and the chest state. A
 * full-screen panel slides the bottom bar down by 200 and the top bar up by 200, and both return
 * once no such panel is open. Reaching 100 points unlocks the mini-games button and sends a custom
 * event. LevelKit drives the clock, and the bars are wired by hand before being placed.
 */
using R3;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Home;

/// <summary>The home's bottom and top bars, built bare: the slide, the mini-game lock, the chest timer icon.</summary>
public sealed class HomeBarTests : IDisposable
{
    private readonly LevelKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private sealed class Chests : IHomeServices
    {
        public object? Counting;
        public bool PromoteAvailable => false;
            public void ShowPromote() { }
        public bool OfferWaitingChest(Component owner) => false;
        public object? CountingChest => Counting;
    }

    /// <summary>
    /// Wires a bottom bar while it is detached and places it last, so the component finds its
    /// references when it comes to life. Points that it should see at creation must be set before
    /// this call.
    /// </summary>
    private (MainSceneBottonPanelScript Bar, UiRect Rect) Bottom()
    {
        var o = SceneObject.CreateDetached("BottomBar", ui: true);
        var bar = o.Add<MainSceneBottonPanelScript>();
        bar.rTransRoot = (UiRect)o.Transform;
        bar.imgOperationMask = o.Add<Image>();
        bar.btnSelectionGame = SceneObject.CreateDetached("MiniGames", ui: true).Add<Button>();
        bar.btnSelectionGame.Owner.SetParent(o, false);
        bar.minigameLock = SceneObject.CreateDetached("Lock", ui: true);
        bar.minigameLock.SetParent(o, false);
        bar.imgColeTimeCounterIcon = SceneObject.CreateDetached("ChestTimer", ui: true);
        bar.imgColeTimeCounterIcon.SetParent(o, false);
        bar.lockNoticeMlsId = "home_minigames_locked";
        Lifecycle.Place(o, null);
        return (bar, (UiRect)o.Transform);
    }

    private void Publish(PanelMessage.PanelType type, bool close = false) => MessageBus.Publish(new PanelMessage(type, close));

    [Fact]
    public void ASecondOpenDuringTheSlideLeavesTheBarAwayUntilTheLastCloses()
    {
        var (bar, rect) = Bottom();
        Publish(PanelMessage.PanelType.LevelSelectionPanel);
        // The slide is still under way after 0.2 seconds, so the second panel opens in the middle
        // of it.
        _kit.StepSeconds(0.2);
        Publish(PanelMessage.PanelType.AchievementPanel);
        _kit.StepSeconds(0.6);
        Assert.Equal(-200f, rect.AnchoredPosition.Y, 2);
        Assert.False(bar.isShowing);
        Publish(PanelMessage.PanelType.LevelSelectionPanel, close: true);
        _kit.StepSeconds(0.6);
        // One of the two panels is still open, so the bar must stay away; the close of the last
        // one brings it back.
        Assert.Equal(-200f, rect.AnchoredPosition.Y, 2);
        Publish(PanelMessage.PanelType.AchievementPanel, close: true);
        _kit.StepSeconds(0.6);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 2);
        Assert.True(bar.isShowing);
        // The mask must stop catching taps once the bar is back, or the bar's buttons would stay
        // blocked.
        Assert.False(bar.imgOperationMask!.RaycastTarget);
    }

    [Fact]
    public void OnlyTheFullScreenPanelsMoveTheBarAndATypeOpenTwiceIsRecordedOnce()
    {
        var (bar, rect) = Bottom();
        // None of these four types counts as full-screen, so the bar neither moves nor reports
        // itself hidden.
        foreach (var other in new[] { PanelMessage.PanelType.MainSceneTalkingPanel, PanelMessage.PanelType.AdCollectionPanel,
                     PanelMessage.PanelType.HomeScene_LevelupPanel, PanelMessage.PanelType.HomeScene_EnergyPanel })
            Publish(other);
        _kit.StepSeconds(0.6);
        Assert.True(bar.isShowing);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 2);

        Publish(PanelMessage.PanelType.CollectionPanel);
        Publish(PanelMessage.PanelType.CollectionPanel);
        _kit.StepSeconds(0.6);
        // A type is listed once however often it opens, so the single close below is enough to
        // bring the bar back.
        Assert.Equal(new[] { PanelMessage.PanelType.CollectionPanel }, bar.openPanels);
        Assert.True(bar.imgOperationMask!.RaycastTarget == false);
        Publish(PanelMessage.PanelType.CollectionPanel, close: true);
        _kit.StepSeconds(0.6);
        Assert.True(bar.isShowing);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void BelowAHundredPointsTheMiniGamesSayWhatTheyNeedAndOpenOnceThePointsArrive()
    {
        _kit.Settings.MlsCollection = new MLSCollection();
        // The notice fills {0} with the points required, not the points still missing: at 99
        // points it says 100.
        _kit.Settings.MlsCollection.dataList.Add(new MLSCollection.Data { ID = "home_minigames_locked", MLS = new MultiLanguageString { English = "Collect {0} points." } });
        _ = StatsManager.ChangePointCount(99);
        var notices = new List<string>();
        var signals = 0;
        var opened = 0;
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => notices.Add(m.noticeMessage));
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.Custom && m.senderName == "TutorialEvent04").Subscribe(_ => signals++);
        MessageBus.Receive<PanelMessage>().Where(m => m.type == PanelMessage.PanelType.MiniGameSelectionPanel).Subscribe(_ => opened++);
        var (bar, _) = Bottom();
        Assert.True(bar.minigameLock!.ActiveSelf);
        ((IClickHandler)bar.btnSelectionGame!).OnClick(new PointerEvent());
        Assert.Equal("Collect 100 points.", Assert.Single(notices));
        Assert.Equal(0, opened);

        // Brings the total to exactly 100, which already unlocks the button.
        _ = StatsManager.ChangePointCount(1);
        _kit.Step();
        Assert.False(bar.minigameLock.ActiveSelf);
        Assert.Equal(1, signals);
        ((IClickHandler)bar.btnSelectionGame!).OnClick(new PointerEvent());
        Assert.Equal(1, opened);
        _ = StatsManager.ChangePointCount(5);
        _kit.Step();
        // A bar made below the threshold signals again on this later change, from 100 to 105.
        Assert.Equal(2, signals);
    }

    [Fact]
    public void WithAHundredPointsAlreadyTheSignalGoesOutOnceAsTheBarIsMade()
    {
        _ = StatsManager.ChangePointCount(120);
        var signals = 0;
        // Subscribed before the bar exists, because the signal goes out while it is being made.
        MessageBus.Receive<EventMessage>().Where(m => m.type == EventMessage.EventType.Custom && m.senderName == "TutorialEvent04").Subscribe(_ => signals++);
        var (bar, _) = Bottom();
        _ = StatsManager.ChangePointCount(5);
        _kit.Step();
        // Unlike a bar that started locked, one made with enough points does not signal again when
        // the total changes.
        Assert.Equal(1, signals);
        Assert.False(bar.minigameLock!.ActiveSelf);
    }

    [Fact]
    public void TheChestTimerIconFollowsTheCountingChestWithinThirtyOneFrames()
    {
        var chests = new Chests();
        GameSession.Current.Answer<IHomeServices>(chests);
        var (bar, _) = Bottom();
        // Setting a field notifies nobody, so the bar has to look for itself; 31 frames must be
        // enough for it to notice a change either way.
        chests.Counting = new object();
        _kit.Step(31);
        Assert.True(bar.imgColeTimeCounterIcon!.ActiveSelf);
        chests.Counting = null;
        _kit.Step(31);
        Assert.False(bar.imgColeTimeCounterIcon.ActiveSelf);
    }

    [Fact]
    public void TheTopBarGoesAwayWithTheBottomBarAndComesBackWithIt()
    {
        // The top bar is tested with a bottom bar present, since the two are meant to move
        // together.
        Bottom();
        var o = SceneObject.CreateDetached("TopBar", ui: true);
        var top = o.Add<MainSceneTopPanelScript>();
        top.rTransRoot = (UiRect)o.Transform;
        top.mask = o.Add<Image>();
        // Starts switched off, so the true value seen after the panel opens can come just from the
        // bar's own code.
        top.mask.RaycastTarget = false;
        Lifecycle.Place(o, null);
        _kit.Step(2);
        Publish(PanelMessage.PanelType.SignUpPanel);
        _kit.Step();
        Assert.True(top.mask.RaycastTarget);
        _kit.StepSeconds(0.6);
        // Away, but active: the counters in it still take the reward fly-ins.
        Assert.True(o.ActiveSelf);
        Assert.Equal(200f, top.rTransRoot.AnchoredPosition.Y, 2);
        Publish(PanelMessage.PanelType.SignUpPanel, close: true);
        _kit.Step(2);
        Assert.True(o.ActiveSelf);
        _kit.StepSeconds(0.6);
        Assert.Equal(0f, top.rTransRoot.AnchoredPosition.Y, 2);
        // The mask lets taps through again when the slide back has ended.
        Assert.False(top.mask.RaycastTarget);
    }
}
