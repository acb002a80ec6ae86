/*
 * Plays the intro comic template on simulated time and checks its timing, its early end by the
 * skip button and its texts. The constructor prepares a two-level catalogue, and Comic
 * instantiates the template without stepping, so a test can note the start time or change the
 * cells before the first frame. Both ways out, the last cell ending and a skip, must pass through
 * the same fade and enter the first level once, which Entries counts by its enter-panel messages.
 */
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

/// <summary>The shipped intro comic in front of a catalogue of two levels.</summary>
public sealed class IntroComicTests : IDisposable
{
    /// <summary>
    /// Seconds. Fade has two parts: the comic's pictures are gone after the first 0.3, and the
    /// comic object itself is switched off after a further 0.5.
    /// </summary>
    private const double Cell = 2.5, Scroll = 1.0, Fade = 0.3 + 0.5;
    private static readonly int[] StringIds = [52001, 52002, 52003, 52004, 52005];

    private readonly LevelTitleInfo _first = LevelKit.Level("L1", priority: 1);
    private readonly LevelTitleInfo _second = LevelKit.Level("L2", priority: 2);
    private readonly LevelKit _kit;

    public IntroComicTests()
    {
        _kit = new LevelKit(_first, _second);
        _kit.Build(LevelKit.Catalogue(_first, _second));
    }

    public void Dispose() => _kit.Dispose();

    private ManHuaController Comic()
    {
        var canvas = SceneObject.CreateUi("UiRoot");
        canvas.Add<Canvas>();
        return Templates.Instantiate(ContentKit.Load<Template>(_kit.Host, "game/scenes/IntroComic"), canvas).Get<ManHuaController>()!;
    }

    private int Entries => _kit.Count(PanelMessage.PanelType.LevelEnterPanel);

    [Fact]
    public void TheCellsPlayInTurnEachScrollingUpForTheNextThenTheComicFadesIntoTheFirstLevel()
    {
        var comic = Comic();
        var start = Time.NowPrecise;
        _kit.Step();
        var cells = comic.manhuaCellList;
        Assert.Equal(4, cells.Count);
        Assert.Equal(comic.point_Center!.LocalPosition, cells[0].cellRoot!.LocalPosition);
        Assert.All(cells.Skip(1), c => Assert.Equal(comic.point_Down!.LocalPosition, c.cellRoot!.LocalPosition));

        var started = new List<double>();
        foreach (var c in cells)
        {
            Assert.True(_kit.Host.Engine.StepUntil(() => c.cellAnim!.IsPlaying(), 300));
            started.Add(Time.NowPrecise - start);
            Assert.Equal(comic.point_Center.LocalPosition, c.cellRoot!.LocalPosition);
        }
        // A cell starts one play and one scroll after the one before, 3.5 seconds apart: the third
        // is due at 7.0 and may come between 6.95 and 7.1.
        for (var i = 0; i < cells.Count; i++) Assert.InRange(started[i], i * (Cell + Scroll) - 0.05, i * (Cell + Scroll) + 0.1);
        Assert.All(cells.Take(3), c => Assert.Equal(comic.point_Up!.LocalPosition, c.cellRoot!.LocalPosition));

        // Four plays and three scrolls make 13.0 seconds, as nothing scrolls after the last cell.
        // The checks fall at 12.95, still playing, and 13.05, finishing.
        _kit.StepSeconds(start + 4 * Cell + 3 * Scroll - 0.05 - Time.NowPrecise);
        Assert.False(comic.Finishing);
        Assert.Equal(0, Entries);
        _kit.StepSeconds(0.1);
        Assert.True(comic.Finishing);
        Assert.False(comic.skipButton!.Owner.Parent!.ActiveSelf);
        _kit.StepSeconds(0.3);
        Assert.False(comic.manhua!.ActiveSelf);
        _kit.StepSeconds(Fade);
        Assert.False(comic.Owner.ActiveSelf);
        Assert.Same(_first, LevelManager.CurrentLevelData);
        Assert.Equal(1, Entries);
        Assert.Empty(_kit.Host.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SkippingDuringAnyCellFadesOutAndEntersTheFirstLevelOnce(int cell)
    {
        var comic = Comic();
        var start = Time.NowPrecise;
        _kit.Step();
        // Lands one second into the chosen cell's play: for cell 2 that is 8.0 seconds, inside its
        // span from 7.0 to 9.5.
        _kit.StepSeconds(start + cell * (Cell + Scroll) + 1.0 - Time.NowPrecise);
        Assert.True(comic.manhuaCellList[cell].cellAnim!.IsPlaying());
        Assert.True(_kit.Host.Engine.TapObject(comic.skipButton!.Owner));
        _kit.Step();
        Assert.True(comic.Finishing);
        // A second skip before the fade ends changes nothing.
        comic.ManHuaFinish();
        _kit.StepSeconds(0.35);
        Assert.False(comic.manhua!.ActiveSelf);
        Assert.True(comic.maskImage!.Color.A > 0.5f);
        _kit.StepSeconds(0.5);
        Assert.False(comic.Owner.ActiveSelf);
        Assert.Same(_first, LevelManager.CurrentLevelData);

        // The cell that was cut short must not move the comic on, nor end it again.
        _kit.StepSeconds(15);
        // Fifteen seconds is longer than the whole 13-second comic, so a cell sequence still
        // running after the skip would have shown itself by now as a second entry or a moved cell.
        Assert.Equal(1, Entries);
        for (var i = cell + 1; i < comic.manhuaCellList.Count; i++)
            Assert.Equal(comic.point_Down!.LocalPosition, comic.manhuaCellList[i].cellRoot!.LocalPosition);
    }

    [Fact]
    public void AComicOfOneCellEndsAfterThatCell()
    {
        var comic = Comic();
        // The list is cut before the first step, so the comic starts with one cell and must finish
        // after 2.5 seconds without a scroll.
        comic.manhuaCellList.RemoveRange(1, comic.manhuaCellList.Count - 1);
        var start = Time.NowPrecise;
        _kit.Step();
        _kit.StepSeconds(start + Cell - 0.05 - Time.NowPrecise);
        Assert.False(comic.Finishing);
        _kit.StepSeconds(0.1);
        Assert.True(comic.Finishing);
        _kit.StepSeconds(Fade + 0.05);
        Assert.Same(_first, LevelManager.CurrentLevelData);
        Assert.Equal(1, Entries);
    }

    [Fact]
    public void TheCaptionsAndTheSkipLabelAreShownInEveryLanguage()
    {
        // The real strings are put in place before the comic is made, so its captions can be
        // filled from them.
        _kit.Settings.MlsCollection = ContentKit.Load<MLSCollection>(_kit.Host, "game/strings");
        var comic = Comic();
        _kit.Step();
        var captions = comic.manhuaCellList.Select(c => c.cellRoot!.Owner.Find("Caption")!.Get<Text>()!.Value).ToList();
        Assert.Equal(StringIds.Take(4).Select(i => _kit.Settings.GetMultiLanguageString(i)), captions);
        Assert.All(captions, c => Assert.False(string.IsNullOrWhiteSpace(c)));
        // The captions above cover four strings in the current language; this loop checks all five
        // in eight languages, and the message names the string that is blank.
        foreach (var id in StringIds)
        {
            var mls = _kit.Settings.MlsCollection.GetData(id.ToString())!;
            Assert.All(new[] { mls.Chinese, mls.ChineseTraditional, mls.English, mls.Spanish, mls.Japanese, mls.Korean, mls.Vietnamese, mls.Thai },
                text => Assert.False(string.IsNullOrWhiteSpace(text), $"string {id}"));
        }
    }
}
