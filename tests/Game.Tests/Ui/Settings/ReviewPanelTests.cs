/*
 * Runs the shipped rating panel against four made-up levels and follows it from its first
 * appearance to the sent rating. The constructor builds the level kit, loads the strings, adds the
 * camera, the pop-up panel and a canvas, then redirects opened addresses and notices into two
 * lists. Tests complete some levels, make a panel, call ShowPanel and tap stars and the send
 * button. Order matters: the levels must be complete before ShowPanel is called, since that call
 * decides whether the panel appears.
 */
using System.Reflection;
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Ui.Settings;

/// <summary>The shipped rating panel on a small catalogue: when it shows, the star choice and where a rating goes.</summary>
public sealed class ReviewPanelTests : IDisposable
{
    private readonly LevelTitleInfo[] _levels = [LevelKit.Level("first"), LevelKit.Level("second"), LevelKit.Level("third"), LevelKit.Level("fourth")];
    private readonly LevelKit _kit;
    private readonly SceneObject _ui;
    private readonly List<string> _opened = new();
    private readonly List<string> _notices = new();

    public ReviewPanelTests()
    {
        _kit = new LevelKit(_levels);
        // The strings are assigned before Build, so they are already in the settings when the
        // catalogue is built.
        _kit.Settings.MlsCollection = ContentKit.Load<MLSCollection>(_kit.Host, "game/strings");
        _kit.Build(LevelKit.Catalogue(_levels));
        ContentKit.Instantiate(_kit.Host, "game/MainCamera");
        ContentKit.Instantiate(_kit.Host, "game/ui/PopUpPanel");
        _ui = SceneObject.CreateUi("UiRoot");
        _ui.Add<Canvas>();
        // Tests never reach a browser: the engine's opener is swapped for a list.
        typeof(AppInfo).GetProperty("UrlLauncher", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, (Action<string>)_opened.Add);
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => _notices.Add(m.noticeMessage));
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The callback runs between instantiation and the first step, so a field it changes, such as a
    /// blanked id, is already in place when the panel is first stepped.
    /// </summary>
    private ReviewPanelScript MakePanel(Action<ReviewPanelScript>? before = null)
    {
        var o = Templates.Instantiate(ContentKit.Load<Template>(_kit.Host, "game/ui/ReviewPanel"), _ui);
        var panel = o.Get<ReviewPanelScript>()!;
        before?.Invoke(panel);
        _kit.Step();
        return panel;
    }

    /// <summary>
    /// Completes the first count levels in catalogue order. The closing step lets the game react
    /// before a test makes its panel.
    /// </summary>
    private void Complete(int count)
    {
        foreach (var l in _levels.Take(count)) _ = l.LevelComplete(false);
        _kit.Step();
    }

    /// <summary>
    /// A true result shows only that the tap was delivered: it is also true for a button that is
    /// not interactable. Tests must therefore check the effect separately.
    /// </summary>
    private void Tap(Component c)
    {
        Assert.True(_kit.Host.Engine.TapObject(c.Owner), c.Owner.Path);
        _kit.Step();
    }

    private static bool Shown(ReviewPanelScript p) => p.Owner.ActiveSelf;

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void ThePanelShowsOnceTheThirdNormalLevelIsCompleteAndSavesThatBeforeItOpens(int completed, bool shows)
    {
        Complete(completed);
        var panel = MakePanel();
        Assert.Same(panel, ReviewPanelScript.Instance);
        Assert.False(Shown(panel));
        panel.ShowPanel();
        Assert.Equal(shows, Shown(panel));
        // The flag is stored under the panel's own id and is expected as soon as ShowPanel
        // returns, with no step in between. With two levels complete, neither the panel nor the
        // flag appears.
        Assert.Equal(shows, SaveHandler.GetSystemData(panel.id, false));

        // Closed however it is closed, a later arrival does not bring it back.
        panel.Owner.SetActive(false);
        panel.ShowPanel();
        Assert.False(Shown(panel));
    }

    [Fact]
    public void APanelMadeAfterTheFlagWasSavedTakesNoStarAndNoRating()
    {
        Complete(3);
        MakePanel().ShowPanel();
        _kit.Step();
        // Only the object goes away. The flag stays in the save data, and that is what the second
        // panel meets.
        _ui.Find("ReviewPanel(Clone)")!.Destroy();
        _kit.Step();

        var again = MakePanel();
        again.ShowPanel();
        Assert.False(Shown(again));
        // Even forced open, its stars and its button do nothing.
        again.Owner.SetActive(true);
        // Stars is zero-based, so index 4 is the fifth star. startLevel would become 5 if the tap
        // counted.
        Tap(again.Stars[4]!);
        Assert.Equal(0, again.startLevel);
        Tap(again.btnGo!);
        Assert.True(Shown(again));
        Assert.Empty(_opened);
        Assert.Empty(_notices);
    }

    [Fact]
    public void AStarLightsItselfAndThoseBeforeItAndOnlyThenCanTheRatingBeSent()
    {
        Complete(3);
        var panel = MakePanel();
        panel.ShowPanel();
        // An unlit star has alpha 0 and a lit one alpha 1, so the tests read the choice from the
        // colour.
        Assert.All(panel.Stars, s => Assert.Equal(0f, s!.Color.A));
        Assert.False(panel.btnGo!.Interactable);
        Tap(panel.btnGo);
        Assert.True(Shown(panel));

        Tap(panel.Stars[3]!);
        Tap(panel.Stars[1]!);
        // The later, lower choice replaces the earlier one: index 3 first selects four stars, then
        // index 1 selects two, and the third and fourth go dark again.
        Assert.Equal(2, panel.startLevel);
        Assert.Equal(new[] { 1f, 1f, 0f, 0f, 0f }, panel.Stars.Select(s => s!.Color.A));
        Assert.Equal(Color.White, panel.Stars[0]!.Color);
        Assert.True(panel.btnGo.Interactable);
    }

    /// <summary>
    /// Each row gives the stars, the configured address, the address expected to open and whether
    /// thanks are shown. Four stars with an https address open it without thanks, five with an http
    /// or file address only give thanks, and three or fewer do neither.
    /// </summary>
    [Theory]
    [InlineData(5, "", "", true)]
    [InlineData(4, "https://store.example/roomlight", "https://store.example/roomlight", false)]
    [InlineData(3, "https://store.example/roomlight", "", false)]
    [InlineData(1, "", "", false)]
    [InlineData(5, "http://store.example/roomlight", "", true)]
    [InlineData(5, "file:///etc/passwd", "", true)]
    public void FourOrFiveStarsGoToTheStorePageOnlyByHttpsAndAreThankedWithoutOne(int stars, string address, string opened, bool thanked)
    {
        ServiceSettings.Set(ReviewPanelScript.StorePageSetting, address);
        Complete(3);
        var panel = MakePanel();
        panel.ShowPanel();
        Tap(panel.Stars[stars - 1]!);
        Tap(panel.btnGo!);

        Assert.False(Shown(panel));
        Assert.Equal(opened.Length == 0 ? Array.Empty<string>() : [opened], _opened);
        Assert.Equal(thanked ? ["Thank you for rating Roomlight!"] : Array.Empty<string>(), _notices);
        // An error is expected only if the address would have been used: it is not empty, it is
        // not https and the rating is above 3. In the three-star row the address is never needed,
        // so nothing is logged.
        var refused = address.Length > 0 && !address.StartsWith("https:", StringComparison.Ordinal) && stars > 3;
        Assert.Equal(refused, _kit.Host.Errors.Any(e => e.Contains(ReviewPanelScript.StorePageSetting) && e.Contains("not an https address")));
    }

    [Fact]
    public void TheShippedBuildHasNoStorePageAddress()
    {
        Assert.True(string.IsNullOrEmpty(ServiceSettings.Get(ReviewPanelScript.StorePageSetting)));
    }

    [Fact]
    public void APanelWithoutAnIdIsLoggedAndNeverShown()
    {
        Complete(3);
        var panel = MakePanel(p => p.id = "");
        panel.ShowPanel();
        Assert.False(Shown(panel));
        Assert.Contains(_kit.Host.Errors, e => e.Contains("ReviewPanel") && e.Contains("no id"));
        // Null, as opposed to false, means that without an id no review state was set up at all.
        Assert.Null(panel.isReviewed);
    }
}
