/*
 * Runs the level HUD template on simulated time and checks when the skip button is offered, what a
 * tap on it does, how the mission panel opens and closes, and how the chest picture and attention
 * animation behave. Build must come first, since it makes the levels and the kit; Progress then
 * sets the save state where a test needs one, and Hud brings up the HUD for the level being
 * played. The current level and the newest unlocked level are static state that the HUD's code
 * shares.
 */
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

/// <summary>The shipped level HUD over a catalogue of five normal levels.</summary>
public sealed class HudTests : IDisposable
{
    private const int Done = LevelTitleInfo.STATE_LEVELUNLOCK | LevelTitleInfo.STATE_LEVELCOMPLETE;
    private static readonly Sprite Icon = Sprite.FromTexture(new Texture("icon", null, 8, 8));

    private LevelKit? _kit;
    private LevelTitleInfo[] _levels = [];

    public void Dispose() => _kit?.Dispose();

    private LevelKit Kit => _kit!;

    /// <summary>
    /// adLockedIndex counts from one, as the level names do, and its default 0 matches no level.
    /// Passing 4 tags L4, which is _levels[3].
    /// </summary>
    private void Build(int adLockedIndex = 0)
    {
        _levels = Enumerable.Range(1, 5).Select(i => LevelKit.Level("L" + i,
            tags: i == adLockedIndex ? LevelTitleInfo.TAG_ADUNLOCK : 0, priority: i)).ToArray();
        _kit = new LevelKit(_levels);
        _kit.Build(LevelKit.Catalogue(_levels));
    }

    /// <summary>The first levels complete and the next one open and newest.</summary>
    private void Progress(int completed)
    {
        for (var i = 0; i < completed; i++) _levels[i].levelState!.SetValue(new LevelTitleInfo.LevelState(Done), true);
        _levels[completed].UnlockLevel();
        // This number counts from one while the array counts from zero: Progress(2) completes L1
        // and L2, opens _levels[2] and stores 3. With five levels, completed can be at most 4.
        StatsManager.SetLastUnlockedLevel(completed + 1);
    }

    /// <summary>
    /// The current level is set before the template is instantiated, so that it is in place when
    /// the HUD starts. The single step gives the HUD a frame before a test looks at it.
    /// </summary>
    private LevelTitleScript Hud(LevelTitleInfo playing)
    {
        LevelManager.CurrentLevelData = playing;
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.Add<Canvas>();
        var hud = Templates.Instantiate(ContentKit.Load<Template>(Kit.Host, "game/level/LevelHud"), canvas).Get<LevelTitleScript>()!;
        Kit.Step();
        return hud;
    }

    private static bool Tappable(LevelTitleScript hud) => hud.btnSkip!.CanClick;

    [Theory]
    [InlineData("first level")]
    [InlineData("second level")]
    [InlineData("completed")]
    [InlineData("ad-locked")]
    [InlineData("not the newest")]
    [InlineData("second level not complete")]
    public void TheSkipButtonNeverComesInWhereTheLevelMayNotBeSkipped(string situation)
    {
        Build(adLockedIndex: situation == "ad-locked" ? 4 : 0);
        LevelTitleInfo playing;
        switch (situation)
        {
            case "first level": playing = _levels[0]; break;
            case "second level": Progress(1); playing = _levels[1]; break;
            case "completed": Progress(3); playing = _levels[2]; break;
            case "ad-locked": Progress(3); StatsManager.SetLastUnlockedLevel(4); playing = _levels[3]; break;
            // L3 loses its complete flag while the newest level stays 4, so what bars the skip
            // here is its age, not its completion.
            case "not the newest": Progress(3); playing = _levels[2]; _levels[2].levelState!.SetValue(new LevelTitleInfo.LevelState(LevelTitleInfo.STATE_LEVELUNLOCK), true); break;
            // L3 is open and newest, but L2 goes back to unlocked without complete. CanSkip still
            // allows the skip, so the HUD itself has to refuse it because of the level before.
            default:
                Progress(2);
                _levels[1].levelState!.SetValue(new LevelTitleInfo.LevelState(LevelTitleInfo.STATE_LEVELUNLOCK), true);
                playing = _levels[2];
                Assert.True(playing.CanSkip());
                break;
        }
        var hud = Hud(playing);
        // Seventy steps of two seconds reach past both offers an eligible level would get, at
        // about 60 and 127 seconds. Each stays tappable for five seconds, so a wrong one cannot
        // fall between two samples.
        for (var t = 0; t < 140; t += 2)
        {
            Kit.StepSeconds(2);
            Assert.False(Tappable(hud));
            Assert.Equal(0f, hud.canvasBtnSkip!.Alpha);
        }
        Assert.Empty(Kit.Videos);
    }

    [Fact]
    public void TheSkipButtonIsTappableFromTheEndOfItsShowUntilItGoesAgainEveryMinute()
    {
        Build();
        Progress(2);
        var hud = Hud(_levels[2]);
        var start = Time.Now;
        // Steps to a moment measured from start, so rounding in one step is not carried into the
        // next.
        void At(double seconds) => Kit.StepSeconds(start + seconds - Time.Now);

        for (var cycle = 0; cycle < 2; cycle++)
        {
            // A cycle is 60 seconds of waiting, 2 of showing and 5 of being tappable. The next
            // minute counts from the moment the button stops being tappable, not from the end of
            // its way back: the second show starts at 127 and can be tapped from 129 to 134.
            var show = cycle * 67.0 + 60.0;
            At(show - 0.1);
            Assert.False(Tappable(hud));
            Assert.Equal(0f, hud.canvasBtnSkip!.Alpha, 2);
            At(show + 1.9);
            Assert.False(Tappable(hud));
            Assert.True(hud.canvasBtnSkip.Alpha > 0.9f);
            At(show + 2.1);
            Assert.True(Tappable(hud));
            Assert.Equal(155f, hud.tTransSettingRoot!.AnchoredPosition.X, 1);
            At(show + 6.9);
            Assert.True(Tappable(hud));
            At(show + 7.1);
            Assert.False(Tappable(hud));
            // The way back plays the show backwards.
            At(show + 9.2);
            Assert.Equal(0f, hud.canvasBtnSkip.Alpha, 2);
            Assert.Equal(-30f, hud.tTransSettingRoot.AnchoredPosition.X, 1);
        }
        Assert.Empty(Kit.Videos);
    }

    [Fact]
    public void ATapOnTheOfferedSkipButtonSkipsTheLevelAfterTheVideoAndOneOutsideItDoesNothing()
    {
        Build();
        Progress(2);
        var hud = Hud(_levels[2]);
        // One second into the two-second show the button is partly visible but not yet tappable,
        // so this tap must start no video. The next one comes at 62.2 seconds, just after the show
        // ends.
        Kit.StepSeconds(61);
        Kit.Host.Engine.TapObject(hud.btnSkip!.Owner);
        Kit.Step();
        Assert.Empty(Kit.Videos);

        Kit.StepSeconds(1.2);
        Assert.True(Kit.Host.Engine.TapObject(hud.btnSkip.Owner));
        Kit.Step();
        Assert.Equal(["LevelSkip"], Kit.Videos);
        Assert.True(_levels[3].Unlocked);
        Assert.False(_levels[2].Completed);
        Assert.Null(LevelManager.CurrentLevelData);
        Kit.Step(5);
        Assert.Equal("HomeScene_Old", SceneManagementSystem.CurrentScene!.name);
    }

    [Fact]
    public void TheMissionPanelOpensAndClosesAndTapsDuringItsAnimationAreIgnored()
    {
        Build();
        Kit.Settings.MlsCollection = new MLSCollection { dataList = { new MLSCollection.Data { ID = "m1", MLS = new MultiLanguageString { English = "Find the key" } } } };
        Kit.Content.missionMlsId = "m1";
        _levels[0].LevelIcon = Icon;
        var hud = Hud(_levels[0]);
        var panel = hud.rTransTargetPanel!.Owner;
        Assert.False(panel.ActiveSelf);
        // The mission button is hidden when the HUD comes up, so it is switched on here for the
        // tap to reach it.
        hud.SetBtnStatus(true);
        Kit.Step();

        Assert.True(Kit.Host.Engine.TapObject(hud.btnTargetTip!.Owner));
        Kit.Step();
        Assert.True(panel.ActiveSelf);
        Assert.True(hud.isShowingAnim);
        Assert.Equal("Find the key", hud.texLevelTargetDetail!.Value);
        Assert.Same(Icon, hud.imgLevelIcon!.Sprite);
        Assert.False(hud.imgChest!.Owner.ActiveSelf);

        // The opening still runs at this point: the tap hits the close button but must not count,
        // and at 1.1 seconds the panel stands fully open.
        Kit.StepSeconds(0.5);
        Assert.True(Kit.Host.Engine.TapObject(hud.btnClose!.Owner));
        Kit.StepSeconds(0.6);
        Assert.False(hud.isShowingAnim);
        Assert.True(hud.isShowingTargetPanel);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, hud.canvasPanelFront!.Alpha, 2);
        Assert.Equal(hud.originPanelFront.Y, hud.rTransPanelFront!.LocalPosition.Y, 1);

        Assert.True(Kit.Host.Engine.TapObject(hud.btnClose.Owner));
        Kit.StepSeconds(0.4);
        hud.TogglePanel();
        Assert.True(panel.ActiveSelf);
        Kit.StepSeconds(0.45);
        Assert.False(panel.ActiveSelf);
        Assert.False(hud.isShowingTargetPanel);
        Assert.False(hud.isShowingAnim);

        // Both sequences replay from their start.
        hud.TogglePanel();
        Kit.StepSeconds(1.1);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, hud.canvasPanelFront.Alpha, 2);
        Assert.Equal(0f, hud.rTransPanelFront.LocalRotationZ, 1);
    }

    [Fact]
    public void NoLevelShowsAChestPicture()
    {
        Build();
        var hud = Hud(_levels[0]);
        // Switched on by hand, so the checks below pass only if SetTargetPanel really hides the
        // picture.
        hud.imgChest!.Owner.SetActive(true);
        hud.SetTargetPanel();
        Assert.False(hud.imgChest.Owner.ActiveSelf);
        hud.ShowTargetPanel();
        Assert.False(hud.imgChest.Owner.ActiveSelf);
    }

    [Fact]
    public void ALevelWithAChestShowsItsRaritysBoxDarkUntilItIsFound()
    {
        Build();
        var box = Sprite.FromTexture(new Texture("box", null, 8, 8));
        var chests = new AdCollectionManager { AssetKey = "test/Chests" };
        var chest = new AdCollectionData { ID = "hud_chest", itemRareType = CollectionRareType.SR };
        chests.infoList.Add(chest);
        chests.collectionRewardItemInfos.Add(new CollectionRareInfo { rareType = CollectionRareType.SR, boxSprite = box });
        chests.Init();
        _levels[0].AdCollectionDataList.Add(chest);
        var hud = Hud(_levels[0]);

        hud.ShowTargetPanel();
        Assert.True(hud.imgChest!.Owner.ActiveSelf);
        Assert.Same(box, hud.imgChest.Sprite);
        // The material is what marks the box as not yet found; once the chest is collected, the
        // next SetTargetPanel must take it off.
        Assert.NotNull(hud.imgChest.Material);

        chests.CollectedItem(chest);
        hud.SetTargetPanel();
        Assert.True(hud.imgChest.Owner.ActiveSelf);
        Assert.Null(hud.imgChest.Material);
        Assert.Empty(Kit.Host.Errors);
    }

    [Fact]
    public void TheAttentionAnimationPlaysOnceThenRevealsTheMissionButton()
    {
        Build();
        var hud = Hud(_levels[0]);
        var attention = hud.tipAnim!.Owner;
        Assert.False(hud.btnTargetTip!.Owner.ActiveSelf);
        Assert.False(attention.ActiveSelf);

        // As the level's mission action asks for it.
        var mission = SceneObject.Create("Mission").Add<ShowMissionAction>();
        mission.OnComplete();
        Kit.Step();
        Assert.True(attention.ActiveSelf);
        Assert.True(hud.tipAnim.IsPlaying());
        var length = hud.tipAnim.Current!.Length;
        Kit.StepSeconds(length / 2);
        // Asked again while it plays: the play in progress is neither restarted nor doubled.
        hud.ShowTipBtnAnim();
        // This stops 0.1 seconds before the end of a single play, and the next step goes 0.1 past
        // it. For a two-second clip that is 1.9 and 2.1, while a restart halfway would have run
        // until 3.
        Kit.StepSeconds(length / 2 - 0.1);
        Assert.False(hud.btnTargetTip.Owner.ActiveSelf);
        Kit.StepSeconds(0.2);
        Assert.False(attention.ActiveSelf);
        Assert.True(hud.btnTargetTip.Owner.ActiveSelf);
        Assert.Equal(hud.btnTargetTip.Transform.Position, hud.coleTargetPosi);
        Assert.Empty(Kit.Host.Errors);
    }
}
