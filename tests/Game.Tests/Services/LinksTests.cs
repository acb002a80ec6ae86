/*
 * Checks the places where the game hands over to something outside: the feedback mail, the
 * leaderboard and the store page for ratings. MailLinkTests looks at the link text alone,
 * HomeLinksTests plays the game up to the home screen, and RatingActionTests runs one level action
 * in a small kit. The last two replace AppInfo.UrlLauncher in their constructors, so links are
 * collected in _opened instead of being launched, and a test can check both their number and their
 * text.
 */
using System.Reflection;
using Roomlight.Game.Tests.Level;
using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Services;

/// <summary>The feedback mail link and its escaping.</summary>
public sealed class MailLinkTests
{
    /// <summary>
    /// Form encoding turns "1+1 = 2" into "1%2B1+%3D+2"; the plus signs left over can only be
    /// spaces and become %20. The é takes two bytes in UTF-8, hence %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a b", "a%20b")]
    // A plus of the text is escaped before spaces turn into %20, so it does not become a space.
    [InlineData("1+1 = 2", "1%2B1%20%3D%202")]
    [InlineData("x&y#z?", "x%26y%23z%3F")]
    [InlineData("héllo", "h%C3%A9llo")]
    public void EscapingIsFormEncodingWithSpacesAsPercentTwenty(string text, string escaped) =>
        Assert.Equal(escaped, MyEmailUtil.MyEscapeURL(text));

    [Theory]
    [InlineData("Desktop", "", "mailto:fb@example.com?subject=Feedback%20-%20Desktop&body=")]
    // A model with spaces, an ampersand or a hash would otherwise cut the subject short or start the body early.
    [InlineData("Pixel 7 Pro", "", "mailto:fb@example.com?subject=Feedback%20-%20Pixel%207%20Pro&body=")]
    [InlineData("A&B #1", "hi there", "mailto:fb@example.com?subject=Feedback%20-%20A%26B%20%231&body=hi%20there")]
    public void TheLinkCarriesTheModelInTheSubjectAndTheMessageAsBody(string model, string message, string link) =>
        Assert.Equal(link, MyEmailUtil.MailLink("fb@example.com", model, message));
}

/// <summary>The feedback mail panel, the leaderboard and the game services at home after the first route.</summary>
public sealed class HomeLinksTests : IDisposable
{
    /// <summary>
    /// Leads from the start panel to the home screen. The until line ties the progress to the
    /// bottom bar appearing rather than to a fixed time.
    /// </summary>
    private const string Home = "wait 6.5\ntap StartPanel\nuntil HomeHud/BottomBar 30\nwait 1\n";
    private readonly GameHost _host;
    private readonly List<string> _opened = new();

    public HomeLinksTests()
    {
        _host = RouteSave.HostBefore(3);
        // The property is not public, so it is set by reflection. If it is renamed, GetProperty
        // returns null and this line throws.
        typeof(AppInfo).GetProperty("UrlLauncher", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, (Action<string>)_opened.Add);
        // A script that does not run through fails the test here, with the host's errors as the
        // message, before the body works on the wrong screen.
        Assert.True(_host.Engine.Play(PlayScript.Parse(Home, "home")), string.Join("\n", _host.Errors));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The panel is inactive while closed, so it is reached from the parent of the active HomeHud
    /// and looked up anew at each use.
    /// </summary>
    private static SceneObject MailPanel =>
        PlayScript.FindActive("HomeHud")?.Parent?.Find("GMailPanel") ?? throw new InvalidOperationException("no mail panel at home");

    /// <summary>
    /// The first child's scale shows how far the panel has opened: 0 at the start and 0.8 when
    /// fully open.
    /// </summary>
    private static float WindowScale => MailPanel.GetChild(0).Transform.LocalScale.X;

    [Fact]
    public void TheMailButtonClosesThePanelAndThenOpensAMailWithTheModelAndAnEmptyBody()
    {
        Assert.False(MailPanel.ActiveSelf);
        MessageBus.Publish(new GMailPanelScript.GMailMessage());
        Assert.True(MailPanel.ActiveSelf);
        _host.StepSeconds(0.6);
        Assert.Equal(0.8f, WindowScale, 3);

        Assert.True(_host.Engine.TapObject(MailPanel.Find("Window/Mail")!));
        // After 0.2 seconds the panel is still closing and no mail may be out yet; half a second
        // later it is closed and the link has been opened.
        _host.StepSeconds(0.2);
        Assert.Empty(_opened);
        _host.StepSeconds(0.5);
        Assert.False(MailPanel.ActiveSelf);
        Assert.Equal([MyEmailUtil.MailLink(ServiceSettings.Get(MyEmailUtil.FeedbackAddressSetting)!, AppInfo.DeviceModel, "")], _opened);
        Assert.StartsWith("mailto:feedback@roomlight.example?subject=Feedback%20-%20", _opened[0]);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TheCloseButtonClosesThePanelWithoutAMailAndItOpensAgainFromNothing()
    {
        MessageBus.Publish(new GMailPanelScript.GMailMessage());
        _host.StepSeconds(0.6);
        Assert.True(_host.Engine.TapObject(MailPanel.Find("Window/Close")!));
        _host.StepSeconds(0.7);
        Assert.False(MailPanel.ActiveSelf);
        Assert.Empty(_opened);

        MessageBus.Publish(new GMailPanelScript.GMailMessage());
        // Read straight after publishing, with no frame in between: the window has to start from 0
        // again, whatever scale the first opening and closing left.
        Assert.Equal(0f, WindowScale);
        _host.StepSeconds(0.6);
        Assert.Equal(0.8f, WindowScale, 3);
    }

    [Fact]
    public void WithNoFeedbackAddressTheMailSaysWhichSettingIsMissingAndOpensNothing()
    {
        ServiceSettings.Set(MyEmailUtil.FeedbackAddressSetting, "");
        Assert.False(MyEmailUtil.SendEmail(""));
        Assert.Empty(_opened);
        Assert.Contains(_host.Warnings, w => w.Contains(MyEmailUtil.FeedbackAddressSetting));
    }

    [Fact]
    public void TheGameSignsInAtStartPointsBecomeTheLeaderboardScoreAndTheHomeButtonShowsTheBoard()
    {
        var services = Assert.IsType<StandInGameServices>(ExternalServices.GameServices);
        Assert.True(services.Initialized);
        Assert.False(services.CloudSave);
        Assert.True(services.SignedIn);
        var board = ServiceSettings.Get(StatsManager.LeaderboardIdSetting)!;

        // The result is discarded; the next step polls the submitted score instead, for at most
        // 600 frames.
        _ = StatsManager.ChangePointCount(40);
        // Submitted once the points have flown into their counter.
        Assert.True(_host.Engine.StepUntil(() => services.BestScore(board) == StatsManager.PointCount, 60 * 10));
        // The home's badge counts them up meanwhile, the taps held off until it is done.
        _host.Step(2);
        Assert.True(_host.Engine.StepUntil(() => InputRouter.Enabled, 60 * 10));

        Assert.True(_host.Engine.TapObject(PlayScript.FindActive("HomeHud/TopBar/Leaderboard")!));
        _host.Step(2);
        Assert.Equal(board, services.Showing);
        var overlay = Stage.FindActive("StandInLeaderboard")!;
        var card = overlay.Find("Card")!;
        // The card holds other children too, such as the close button, so rows are picked by the
        // start of their names.
        var rows = Enumerable.Range(0, card.ChildCount).Select(card.GetChild).Where(o => o.Name.StartsWith("Row", StringComparison.Ordinal)).ToList();
        var mine = Assert.Single(rows, r => r.Find("Name")!.Get<Text>()!.Value == StandInGameServices.PlayerName);
        // N0 with the invariant culture groups digits by commas, so a score of 1240 is expected as
        // "1,240".
        Assert.Equal(StatsManager.PointCount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), mine.Find("Score")!.Get<Text>()!.Value);
        // The rows run from the highest score down.
        var scores = rows.Select(r => long.Parse(r.Find("Score")!.Get<Text>()!.Value, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Rows with equal scores may stand next to each other, since only the values are compared.
        Assert.Equal(scores.OrderDescending(), scores);
        Assert.True(_host.Engine.TapObject(overlay.Find("Card/Close")!));
        _host.Step(2);
        Assert.Null(services.Showing);
        Assert.Null(Stage.FindActive("StandInLeaderboard"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void WithNoLeaderboardIdNothingIsSubmittedAndTheSettingIsNamed()
    {
        var services = (StandInGameServices)ExternalServices.GameServices;
        var board = ServiceSettings.Get(StatsManager.LeaderboardIdSetting)!;
        // Read before the change, because an earlier score may exist; the test then asks for no
        // change rather than for zero.
        var before = services.BestScore(board);
        ServiceSettings.Set(StatsManager.LeaderboardIdSetting, "");
        _ = StatsManager.ChangePointCount(25);
        // The warning marks the moment the submission was tried. Comparing the score earlier would
        // pass even if it were submitted later.
        Assert.True(_host.Engine.StepUntil(() => _host.Warnings.Any(w => w.Contains(StatsManager.LeaderboardIdSetting)), 60 * 10));
        Assert.Equal(before, services.BestScore(board));
        ShowLeaderboardButton.Show();
        Assert.Null(services.Showing);
    }
}

/// <summary>The rating question, its two answers and the flag that keeps it from coming again.</summary>
public sealed class RatingActionTests : IDisposable
{
    private readonly LevelKit _kit;
    private readonly List<PopUpPanelScript.ChoiceWindowMessage> _asked = new();
    private readonly List<string> _opened = new();
    private readonly OpenEvaluateURLAction _action;
    private readonly CountingNode _finish;

    /// <summary>
    /// Takes the place of the level's next node and counts how often it is told to check, instead
    /// of checking anything.
    /// </summary>
    private sealed class CountingNode : NodeController
    {
        public int Checks;
        public override void CheckCompletion() => Checks++;
    }

    public RatingActionTests()
    {
        var level = LevelKit.Level("L1");
        _kit = new LevelKit(level);
        _kit.Build(LevelKit.Catalogue(level));
        typeof(AppInfo).GetProperty("UrlLauncher", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, (Action<string>)_opened.Add);
        ServiceSettings.Set(OpenEvaluateURLAction.StorePageSetting, "https://store.example/roomlight");
        // The question arrives as a message that carries its two callbacks, so a test answers by
        // calling okAction or cancelAction. The subscription has to exist before OnComplete runs.
        MessageBus.Receive<PopUpPanelScript.ChoiceWindowMessage>().Subscribe(_asked.Add);
        _finish = SceneObject.Create("Finish").Add<CountingNode>();
        _action = SceneObject.Create("Leave").Add<OpenEvaluateURLAction>();
        _action.titleMessage = new MultiLanguageString { English = "Rate us?" };
        _action.okMessage = new MultiLanguageString { English = "Rate it" };
        _action.cancelMessage = new MultiLanguageString { English = "Not now" };
        _action.level1FinishNode = _finish;
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Makes a new SaveObject at each read, so the answer is taken from the saved entry and not
    /// from a field of the action.
    /// </summary>
    private static bool Rated => new SaveObject<bool>(OpenEvaluateURLAction.RatedKey, false).value;

    [Fact]
    public void CancelGoesOnAndAsksAgainNextTimeOkOpensTheStorePageOnceAndNeverAsksAgain()
    {
        _action.OnComplete();
        // The action is finished while the question is still open.
        Assert.True(_action.FinishActing);
        var first = Assert.Single(_asked);
        Assert.Equal(("Rate us?", "Rate it", "Not now"), (first.choiceMessage, first.okMessage, first.cancelMessage));
        // The action does not wait for the answer; the next node does.
        Assert.Equal(0, _finish.Checks);
        first.cancelAction!();
        Assert.Equal(1, _finish.Checks);
        Assert.False(Rated);
        Assert.Empty(_opened);

        _action.OnComplete();
        Assert.Equal(2, _asked.Count);
        _asked[1].okAction!();
        Assert.Equal(2, _finish.Checks);
        Assert.True(Rated);
        Assert.Equal(["https://store.example/roomlight"], _opened);

        _action.OnComplete();
        Assert.Equal(2, _asked.Count);
        // The third run asks nothing, since the flag is set, yet it still calls the next node.
        // Without that call the level would not go on for a player who has already rated.
        Assert.Equal(3, _finish.Checks);
        Assert.True(_action.FinishActing);
        Assert.Single(_opened);
    }

    [Fact]
    public void WithTheShippedEmptyStorePageOkStillGoesOnAndOpensNothing()
    {
        ServiceSettings.Set(OpenEvaluateURLAction.StorePageSetting, "");
        _action.OnComplete();
        _asked[0].okAction!();
        Assert.Equal(1, _finish.Checks);
        // The flag follows the answer and not the page: it is set although nothing was opened.
        Assert.True(Rated);
        Assert.Empty(_opened);
        Assert.Empty(_kit.Host.Errors);
    }
}
