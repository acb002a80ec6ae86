/*
 * Plays service scripts headless and checks what each one leaves behind: statistics, recorded
 * events, opened links, visible panels or the saved rating. Tests that start from home take a
 * prepared host from RouteSave.HostBefore(3), the new player's test boots an empty host itself,
 * and the last test only compares two script texts. Whatever a test wants to observe is hooked up
 * before playback. The host and the config server sit in fields, so Dispose releases them even
 * when an assertion throws.
 */
using System.Globalization;
using System.Reflection;
using Roomlight.Game.Tests.Services;

namespace Roomlight.Game.Tests.Route;

/// <summary>
/// The service scripts the window plays, played headless: the store's free tip and its interstitial, the feedback
/// mail, the leaderboard and the promotion carousel from home after the first route, and the rating question's OK
/// on a new player's first level (the first route itself answers it with Cancel).
/// </summary>
public sealed class ServiceScriptsTests : IDisposable
{
    private GameHost? _host;
    /// <summary>
    /// Stays null except in the carousel test, which creates it while its host is being prepared.
    /// </summary>
    private StandInConfigServer? _server;
    private readonly List<string> _opened = new();

    /// <summary>
    /// The host goes first, so the game has stopped before the server it was pointed at closes.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        _server?.Dispose();
    }

    /// <summary>
    /// Reflection is needed because the property is not public. The name is a plain string, so
    /// renaming the property compiles but makes GetProperty return null and the call throw.
    /// </summary>
    private void CaptureLinks() =>
        typeof(AppInfo).GetProperty("UrlLauncher", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, (Action<string>)_opened.Add);

    /// <summary>
    /// Builds a new SaveObject on each read, with false as the default, so the answer does not come
    /// from an object made earlier in the test.
    /// </summary>
    private static bool Rated => new SaveObject<bool>(OpenEvaluateURLAction.RatedKey, false).value;

    [Fact]
    public void TheStoresFreeTipPaysOneTipAndItsThirdClosingAfterwardsShowsTheInterstitial()
    {
        _host = RouteSave.HostBefore(3);
        var events = new RecordedEvents();
        // -1 means Initialized has not fired. The baseline is taken inside that event because the
        // count is only meaningful once the game has initialized, which happens during the script.
        var tips = -1;
        GameSetting.Initialized += () => tips = StatsManager.TipCount;
        RouteSave.Play(_host, RouteSave.Script("store.play"));
        Assert.True(tips >= 0);
        Assert.Equal(tips + 1, StatsManager.TipCount);
        Assert.Equal(1, events.Count("rv_reward"));
        Assert.Equal(PanelStoreController.FreeTipPlace, events.Param("rv_reward", "place"));
        Assert.Equal(1, events.Count("zpk_ad_it_show"));
        Assert.Equal(0, PanelStoreController.adCounter);
    }

    [Fact]
    public void TheEndOfTheLevelListOpensTheFeedbackMail()
    {
        _host = RouteSave.HostBefore(3);
        CaptureLinks();
        RouteSave.Play(_host, RouteSave.Script("mail.play"));
        // Comparing the whole list also fails the test if a second link is opened.
        Assert.Equal([MyEmailUtil.MailLink("feedback@roomlight.example", AppInfo.DeviceModel, "")], _opened);
    }

    [Fact]
    public void TheHomesLeaderboardButtonShowsTheBoardAndItsCloseButtonHidesIt()
    {
        _host = RouteSave.HostBefore(3);
        var services = (StandInGameServices)ExternalServices.GameServices;
        var shown = new List<string>();
        var script = PlayScript.Load(RouteSave.Script("leaderboard.play"));
        // The names are collected while the script takes its shot, because the board is closed
        // again by the end. A second shot would add every name twice and break the comparison
        // below.
        script.Shot = _ =>
        {
            var card = Stage.FindActive("StandInLeaderboard")!.Find("Card")!;
            for (var i = 0; i < card.ChildCount; i++)
                if (card.GetChild(i).Find("Name")?.Get<Text>() is { } name) shown.Add(name.Value);
        };
        // RouteSave.Play loads the script itself and leaves no place to attach Shot, so this test
        // plays the loaded script and repeats the error check.
        Assert.True(RouteSave.PlayAsPlayer(_host.Engine, script), string.Join("\n", _host.Errors));
        Assert.Empty(_host.Errors);
        // The stand-in keeps its scores beside the save, which this host's copy of the route leaves out, and no
        // points changed in this run: the board holds the rivals alone (the player's row: HomeLinksTests).
        Assert.Equal(StandInGameServices.Rivals.Select(r => r.Name), shown);
        Assert.Null(services.Showing);
    }

    [Fact]
    public void TheHomesMoreGamesButtonShowsTheCarouselServedByTheStandInServer()
    {
        // The callback runs before the first scene boots and only on this final host, so the hosts
        // that play the earlier route add nothing to the request count. The server shares the
        // game's secret and reads its wall clock on each call.
        _host = RouteSave.HostBefore(3, host =>
        {
            var clock = host.Engine.WallClock;
            var secret = ServiceSettings.Get(PromoteControl.SecretSetting)!;
            _server = new StandInConfigServer(secret, ContentPaths.Root, () => clock.UtcNow);
            ServiceSettings.Set(PromoteControl.ConfigAddressSetting, _server.Address.ToString());
        });
        RouteSave.Play(_host, RouteSave.Script("promotion.play"));
        Assert.True(PromotePanel.Shown);
        Assert.Equal(1, PromotePanel.Instance!.currentIndex.Value);
        Assert.Equal(1, _server!.ConfigRequestCount);
    }

    [Fact]
    public void TheFirstRouteAnswersTheRatingQuestionNotNowSoItWouldComeAgain()
    {
        // The save already holds the route's Cancel, so no script is played here.
        _host = RouteSave.HostBefore(3);
        Assert.False(Rated);
    }

    [Fact]
    public void OnANewPlayersFirstLevelOkOpensTheStorePageAndTheLevelClears()
    {
        _host = new GameHost();
        CaptureLinks();
        ServiceSettings.Set(OpenEvaluateURLAction.StorePageSetting, "https://store.example/roomlight");
        // Rewarded videos load without delay, since a headless run gets through the script faster
        // than real time.
        ExternalServices.Ads = new StandInAdsService { LoadDelayMs = 0 };
        Assert.True(ContentBoot.Start(ContentBoot.DefaultScene, typeof(GameSetting).Assembly), string.Join("\n", _host.Errors));
        RouteSave.Play(_host, RouteSave.Script("rating-ok.play"));
        Assert.True(Rated);
        Assert.Equal(["https://store.example/roomlight"], _opened);
        // Either sign of clearing is accepted: the completion flag or the finish panel on screen.
        Assert.True(LevelTitleInfoController.Instance!.FirstLevelComplete || PlayScript.FindActive("LevelFinishPanel") != null);
    }

    [Fact]
    public void TheRatingScriptFollowsTheFirstRouteUpToTheQuestion()
    {
        // Drops blank lines, comments and shots, then keeps the steps before the stop line. For
        // example "# note", "tap StartPanel", "shot a", "tap ChoiceWindow/Ok" gives just "tap
        // StartPanel". Without the stop line the whole script is kept.
        static List<string> Steps(string text, string stop) => text.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.Length > 0 && !l.StartsWith('#') && !l.StartsWith("shot ", StringComparison.Ordinal))
            .TakeWhile(l => l != stop).ToList();
        Assert.Equal(Steps(File.ReadAllText(RouteSave.Script("first-route.play")), "tap ChoiceWindow/Cancel"),
            Steps(File.ReadAllText(RouteSave.Script("rating-ok.play")), "tap ChoiceWindow/Ok"));
    }
}
