/*
 * Drives the promotion carousel inside a running game host, from the served app list to taps,
 * drags, video playback and the store link. The constructor writes the service settings, then
 * plays the script to the home, and with a server it returns only once three cards exist. Tests
 * act through engine taps or direct panel calls and then step the host, because moves and
 * downloads finish over later frames. The panel is reached through its static instance, while
 * Offline wraps the same fixture with no server to cover the empty list.
 */
using System.Globalization;
using System.Numerics;
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Services;

/// <summary>
/// The shipped promotion carousel at home after the first route, its list served by the loopback configuration
/// server from the shipped apps: a picture app that the player has already followed, a video app, a picture app.
/// </summary>
public sealed class PromotePanelTests : IDisposable
{
    private const string Secret = "Q4r1P7o2F3v1Z7n9";
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n";
    private readonly GameHost _host;
    /// <summary>
    /// Null when the fixture runs without a server, which is why Dispose tests for it.
    /// </summary>
    private StandInConfigServer? _server;

    public PromotePanelTests() : this(serve: true) { }

    /// <summary>
    /// Kept private because xUnit accepts a single public constructor on a test class; the nested
    /// Offline class can still reach it.
    /// </summary>
    private PromotePanelTests(bool serve)
    {
        // The callback runs while HostBefore is still at work, before _host is assigned, so it has
        // to use its own host parameter.
        _host = RouteSave.HostBefore(3, host =>
        {
            if (!serve) return;
            var clock = host.Engine.WallClock;
            // The server asks the engine's wall clock for the time through a delegate, so each
            // reading follows the game's clock and not a moment fixed here.
            _server = new StandInConfigServer(Secret, ContentPaths.Root, () => clock.UtcNow);
            ServiceSettings.Set(PromoteControl.ConfigAddressSetting, _server.Address.ToString());
            ServiceSettings.Set(PromoteControl.SecretSetting, Secret);
            // Fixes the language so that the expected texts "Paper Harbour" and "Download" don't
            // depend on the machine running the tests.
            AppInfo.OverrideLanguage = SystemLanguage.English;
            // Marks one app as followed, under a key made of the decimal digits of its id's stable
            // hash. It must be set before the list is built: this app is served first but is
            // expected last.
            Preferences.SetInt("com.roomlight.tidewatch".StableStringHash().ToString(CultureInfo.InvariantCulture), 1);
        });
        Assert.True(_host.Engine.Play(PlayScript.Parse(Home, "home")), string.Join("\n", _host.Errors));
        // The list comes over a loopback connection, so the script may end before the cards are
        // there. Without a server the wait would only time out.
        if (serve) StepUntil(() => Panel.CardCount == 3, "the cards");
    }

    public void Dispose()
    {
        // The host goes first, so no frame is stepped after the server it reads from has stopped.
        _host.Dispose();
        _server?.Dispose();
    }

    private static PromotePanel Panel => PromotePanel.Instance ?? throw new InvalidOperationException("no promotion panel");

    private void StepUntil(Func<bool> condition, string what)
    {
        // The limit is ten seconds of real time, since downloads don't advance with game time.
        // Each pass runs one frame and sleeps a millisecond to let other threads work.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Timed out waiting for " + what + "\n" + string.Join("\n", _host.Errors));
            _host.Step();
            Thread.Sleep(1);
        }
    }

    private (bool Prev, bool Next) Arrows => (Panel.prevButton!.Owner.ActiveSelf, Panel.nextButton!.Owner.ActiveSelf);

    /// <summary>
    /// Builds an event that hits no object and differs only in x, the one coordinate the drag test
    /// varies.
    /// </summary>
    private static PointerEvent At(float x) => new() { Current = new PointerHit(null, null, new Vector3(x, 0, 0), default) };

    [Fact]
    public void UnfollowedAppsComeFirstAndTheArrowsShowOnlyWhereThereIsACardToGoTo()
    {
        Assert.Equal(["com.roomlight.clockworkgarden", "com.roomlight.paperharbour", "com.roomlight.tidewatch"],
            Panel._list.Select(c => c.data!.app_id));
        Assert.True(_host.Engine.TapObject(PlayScript.FindActive("HomeHud/TopBar/MoreGames")!));
        _host.StepSeconds(0.5);
        Assert.True(Panel.root!.ActiveSelf);
        Assert.True(PromotePanel.Shown);
        Assert.Equal((false, true), Arrows);
        // The current card in the middle, the next one smaller and half seen at the side, the third not at all.
        var cards = Panel._list;
        Assert.Equal(Panel.nowTr!.AnchoredPosition, cards[0].Owner.Rect!.AnchoredPosition);
        Assert.Equal((1f, 1f), (cards[0].Owner.Transform.LocalScale.X, cards[0].cg!.Alpha));
        Assert.Equal(Panel.nextTr!.AnchoredPosition, cards[1].Owner.Rect!.AnchoredPosition);
        Assert.Equal((PromotePanel.SideScale, PromotePanel.SideAlpha), (cards[1].Owner.Transform.LocalScale.X, cards[1].cg!.Alpha));
        Assert.False(cards[2].Owner.ActiveSelf);

        Assert.True(_host.Engine.TapObject(Panel.nextButton!.Owner));
        // One frame after the tap the cards are still moving and both arrows are hidden; they come
        // back once the half second below has let the move end.
        _host.Step();
        Assert.Equal((false, false), Arrows);
        _host.StepSeconds(0.5);
        Assert.Equal((true, true), Arrows);
        Assert.Equal(Panel.prevTr!.AnchoredPosition, cards[0].Owner.Rect!.AnchoredPosition);
        Assert.Equal(Panel.nowTr.AnchoredPosition, cards[1].Owner.Rect!.AnchoredPosition);
        // With index 1 the third card is a neighbour of the current one, so it becomes visible.
        Assert.True(cards[2].Owner.ActiveSelf);
        Assert.True(_host.Engine.TapObject(Panel.nextButton!.Owner));
        _host.StepSeconds(0.5);
        Assert.Equal((true, false), Arrows);
        // At index 2 the first card is two places away and hidden, just as the third was at index
        // 0.
        Assert.False(cards[0].Owner.ActiveSelf);

        Assert.True(_host.Engine.TapObject(Panel.closeButton!.Owner));
        _host.Step();
        Assert.False(Panel.root.ActiveSelf);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TheFinishPanelsMoreGamesHookShowsTheCarouselAndItsCloseHidesIt()
    {
        LevelFinishPanelScript.ShowPromotePanel();
        Assert.True(Panel.root!.ActiveSelf);
        Assert.True(PromotePanel.Shown);
        _host.StepSeconds(0.5);
        Assert.True(_host.Engine.TapObject(Panel.closeButton!.Owner));
        _host.Step();
        Assert.False(Panel.root.ActiveSelf);
        // Shown stays set for the run.
        Assert.True(PromotePanel.Shown);
    }

    [Fact]
    public void ADragMovesOneCardOnceItHasGoneMoreThanAUnitSideways()
    {
        Panel.Show();
        var p = Panel;
        // From 2 to 1.2 is 0.8 units, too little to move; from 2 to 0.8 is 1.2 units, which does.
        // The index changes inside the OnDrag call, so no frame is stepped.
        p.OnDragBegin(At(2f));
        p.OnDrag(At(1.2f));
        Assert.Equal(0, p.currentIndex.Value);
        p.OnDrag(At(0.8f));
        Assert.Equal(1, p.currentIndex.Value);
        // Although this is 6.8 units further on, it belongs to the same drag, which has already
        // used up its one move.
        p.OnDrag(At(-6f));
        Assert.Equal(1, p.currentIndex.Value);
        p.OnDragEnd(At(-6f));
        // To the right goes back; past the first card nothing moves.
        p.OnDragBegin(At(0f));
        p.OnDrag(At(1.5f));
        Assert.Equal(0, p.currentIndex.Value);
        p.OnDragEnd(At(1.5f));
        p.OnDragBegin(At(0f));
        p.OnDrag(At(3f));
        Assert.Equal(0, p.currentIndex.Value);
    }

    [Fact]
    public void AVideoCardPlaysItsDownloadedVideoAndAPictureCardShowsItsCover()
    {
        // The video app comes first because the followed picture app served ahead of it is sorted
        // to the end.
        var video = Panel._list[0];
        StepUntil(() => video.data!.VideoReady, "the video download");
        Panel.Show();
        _host.StepSeconds(0.5);
        Assert.True(video.player!.Owner.ActiveSelf);
        Assert.False(video.contentImage!.Owner.ActiveSelf);
        Assert.Equal(video.data!.VideoSavePath, video.player.Path);
        Assert.True(File.Exists(video.player.Path));
        // The card's player needs a texture of its own; sharing the one on the panel's player
        // would mix their pictures.
        Assert.NotSame(Panel.player!.TargetTexture, video.player.TargetTexture);
        Assert.True(video.player.IsPlaying);

        var picture = Panel._list[1];
        Assert.True(picture.contentImage!.Owner.ActiveSelf);
        Assert.False(picture.player!.Owner.ActiveSelf);
        // This card is only at the side, yet its cover and icon load without it becoming the
        // current one.
        StepUntil(() => picture.contentImage.Sprite != null && picture.iconImage!.Sprite != null, "the cover and icon");
        Assert.Equal("Paper Harbour", picture.titleText!.Value);
        Assert.Equal("Download", picture.downLoadText!.Value);

        // Leaving the middle pauses the video.
        Panel.currentIndex.Value = 1;
        _host.Step();
        Assert.False(video.player.IsPlaying);
    }

    [Fact]
    public void TheDownloadButtonOpensTheStoreLinkAndMarksTheAppFollowed()
    {
        var opened = new List<string>();
        // The launcher property isn't public, so reflection replaces it with the list's Add; the
        // link is recorded and no browser opens.
        typeof(AppInfo).GetProperty("UrlLauncher", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, (Action<string>)opened.Add);
        Panel.Show();
        _host.StepSeconds(0.5);
        var card = Panel._list[0];
        Assert.True(_host.Engine.TapObject(card.downloadButton!.Owner));
        Assert.Equal([card.data!.download.url], opened);
        Assert.True(card.data.Clicked);
    }

    /// <summary>
    /// French shares the English label, which covers a language that has no wording of its own
    /// here.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "ダウンロード")]
    [InlineData(SystemLanguage.Korean, "다운로드")]
    [InlineData(SystemLanguage.ChineseSimplified, "下载")]
    [InlineData(SystemLanguage.ChineseTraditional, "下載")]
    [InlineData(SystemLanguage.French, "Download")]
    [InlineData(SystemLanguage.English, "Download")]
    public void TheDownloadButtonSpeaksTheDevicesLanguage(SystemLanguage language, string label) =>
        Assert.Equal(label, PromotePanel.PromoteContent.DownloadLabel(language));

    /// <summary>Without a configuration server nothing is promoted.</summary>
    public sealed class Offline : IDisposable
    {
        /// <summary>
        /// xUnit creates only the nested class for its tests, so this fixture is built and disposed
        /// by hand.
        /// </summary>
        private readonly PromotePanelTests _t = new(serve: false);

        public void Dispose() => _t.Dispose();

        [Fact]
        public void WithNoAppsTheButtonsShowNothing()
        {
            Assert.Equal(0, Panel.CardCount);
            // The tap itself succeeds because the button is there; it is the panel that stays
            // closed.
            Assert.True(_t._host.Engine.TapObject(PlayScript.FindActive("HomeHud/TopBar/MoreGames")!));
            LevelFinishPanelScript.ShowPromotePanel();
            _t._host.StepSeconds(0.5);
            Assert.False(Panel.root!.ActiveSelf);
            Assert.False(PromotePanel.Shown);
        }
    }
}
