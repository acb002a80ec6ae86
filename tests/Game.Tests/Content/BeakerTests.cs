/*
 * Exercises a pouring puzzle made of two halves: a close-up beaker with three taps, and a beaker
 * in the room that jumps to the matching point on each pour. Halves builds both and is handed to
 * the kit's Build, after which a test opens the close-up and pours by tapping and letting game
 * time run. The first four pours are compared with the correct order once the fifth is made, and
 * the result shows up as a run of the Right or Wrong node. Tests also cover wrong orders,
 * reopening, rebuilding, incomplete setup and destruction in the middle of a pour.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The beaker: pours from three taps in the close-up, judged at the fifth; the room's beaker follows.</summary>
public sealed class BeakerTests : IDisposable
{
    /// <summary>
    /// Long enough for a whole pour, so that the next tap is accepted. The step-by-step test below
    /// sees canClick return 1.9 seconds after the move ends (1.1 + 0.8), which leaves 0.1 to spare.
    /// </summary>
    private const double Pour = 爆米花增量药剂.MoveSeconds + 2.0;
    private static readonly Color Red = new(1f, 0f, 0f), Yellow = new(1f, 1f, 0f), Blue = new(0f, 0f, 1f);
    /// <summary>
    /// Stands for an empty layer: layers are created with this colour and must return to it when
    /// the beaker is emptied.
    /// </summary>
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);
    private readonly SyncedKit _k = new();
    private readonly NodeController _success, _fail;
    /// <summary>
    /// Halves assigns these fields, so they are null until Build has run.
    /// </summary>
    private 爆米花增量药剂 _beaker = null!;
    private 爆米花增量药剂_场景同步 _room = null!;
    private SceneObject[] _taps = null!;
    private Vector3 _roomCupHome;
    /// <summary>
    /// Halves reads this while building, so a test that wants fewer fill points must set it before
    /// calling Build.
    /// </summary>
    private int _fillPoints = 5;

    /// <summary>
    /// The node names matter: they come back in the kit's run log as "+Right" and "+Wrong", which
    /// Judged filters for.
    /// </summary>
    public BeakerTests()
    {
        _success = _k.Node("Right");
        _fail = _k.Node("Wrong");
    }

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Sets up both halves for the kit. Tap, button, colour and point share one index, 0 red, 1
    /// yellow, 2 blue, so a test can name a pour by its number alone; changing the order in one
    /// list would break that match.
    /// </summary>
    private void Halves(SyncedKit k)
    {
        var cup = k.Ui("Beaker", new Vector2(0f, -300f), size: 200f);
        var streamHolder = k.Ui("StreamGroup", new Vector2(0f, 150f), cup);
        var group = streamHolder.Add<UiGroup>();
        // The stream starts invisible through its group's alpha, and the splash starts inactive,
        // so a test can tell that a pour switched them on.
        group.Alpha = 0f;
        var stream = k.Ui("Stream", Vector2.Zero, streamHolder).Get<Image>()!;
        stream.Type = ImageType.Filled;
        var splash = k.Ui("Splash", Vector2.Zero, cup).Get<Image>()!;
        splash.Owner.SetActive(false);
        _beaker = k.Puzzle.Add<爆米花增量药剂>();
        _beaker.Cup = new 爆米花增量药剂.烧杯
        {
            positionRoot = cup.Transform,
            waterColor = [Red, Yellow, Blue],
            splashPoint = Enumerable.Range(0, 5).Select(i => (Transform?)k.Ui("SplashAt" + i, new Vector2(0f, 20f * i), cup).Transform).ToList(),
            fillPoint = new[] { 0.9f, 0.8f, 0.7f, 0.6f, 0.5f }.Take(_fillPoints).ToList(),
            waterPointImage = Enumerable.Range(0, 5).Select(i => Layer(k, cup, "Layer" + i)).ToList(),
            waterFailPointImage = Enumerable.Range(0, 5).Select(i => Layer(k, cup, "Mark" + i)).ToList(),
            waterImage = stream,
            waterSplash = splash,
        };
        _taps = new SceneObject[3];
        var buttons = new[] { _beaker.RedButton, _beaker.YellowButton, _beaker.BlueButton };
        for (var i = 0; i < 3; i++)
        {
            // Places the taps at x = -300, 0 and 300, apart from each other so that a tap reaches
            // just one.
            _taps[i] = k.Ui("Tap" + i, new Vector2(-300f + 300f * i, 300f));
            buttons[i].clickArea = _taps[i].Get<Image>();
            buttons[i].buttonToggle = SceneObject.CreateUi("Closed", _taps[i]).Transform;
            buttons[i].buttonToggle_Open = SceneObject.CreateUi("Open", _taps[i]).Transform;
            buttons[i].buttonToggle_Open!.Owner.SetActive(false);
        }
        _beaker.cupPoint = Enumerable.Range(0, 3).Select(i => (Transform?)SceneObject.CreateUi("Under" + i, _taps[i]).Transform).ToList();
        _beaker.failCupTran = SceneObject.CreateUi("Mark", k.Puzzle).Transform;
        // Four entries, blue, red, yellow, red, although the beaker takes five pours: the last one
        // triggers the verdict without being part of it.
        _beaker.correctOrder = [2, 0, 1, 0];
        _beaker.successNode = _success;
        _beaker.failNode = _fail;

        var roomCup = k.WorldObject("Cup");
        roomCup.Transform.Position = new Vector3(5f, 5f, 0f);
        // Kept before anything runs, so that later checks can tell whether the room's beaker has
        // moved from, or gone back to, its starting place.
        _roomCupHome = roomCup.Transform.Position;
        _room = k.WorldObject("Beaker").Add<爆米花增量药剂_场景同步>();
        _room.CupInScene = roomCup.Transform;
        _room.points = Enumerable.Range(0, 3).Select(i =>
        {
            var p = k.WorldObject("Point" + i);
            p.Transform.Position = new Vector3(i, -2f, 0f);
            return (Transform?)p.Transform;
        }).ToList();
    }

    private static Image? Layer(SyncedKit k, SceneObject cup, string name)
    {
        var image = k.Ui(name, Vector2.Zero, cup).Get<Image>()!;
        image.Color = Clear;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Taps and then waits out the pour. Without the wait the next tap would fall into the running
    /// pour and be dropped.
    /// </summary>
    private void PourFrom(int tap)
    {
        _k.Tap(_taps[tap]);
        _k.Seconds(Pour);
    }

    /// <summary>
    /// Compares positions by distance with a small tolerance, since moved objects need not land on
    /// exactly equal floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} is not at {expected}");

    /// <summary>
    /// Runs are filtered afresh on each read and keep their order, so a test can check it both
    /// before and after the deciding pour.
    /// </summary>
    private IEnumerable<string> Judged => _k.Runs.Where(r => r is "+Right" or "+Wrong");

    /// <summary>
    /// Against the order 2, 0, 1, 0, the third case differs at the fourth pour and the last case
    /// has its first two pours swapped. A right answer leaves canClick false, while a wrong one
    /// gives the taps back.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0, 1, 0, 1 }, true)]
    [InlineData(new[] { 2, 0, 1, 0, 2 }, true)]   // the fifth pour's colour is not judged
    [InlineData(new[] { 2, 0, 1, 1, 0 }, false)]
    [InlineData(new[] { 0, 2, 1, 0, 0 }, false)]
    public void TheFifthPourJudgesTheFourBeforeIt(int[] taps, bool right)
    {
        _k.Build(Halves);
        _k.Open();
        foreach (var t in taps.SkipLast(1)) PourFrom(t);
        Assert.Empty(Judged);
        PourFrom(taps[^1]);
        Assert.Equal([right ? "+Right" : "+Wrong"], Judged);
        Assert.Equal(!right, _beaker.canClick);
    }

    [Fact]
    public void APourMovesTheBeakerUnderItsTapOpensItAndColoursOneLayerWhileTheRoomsBeakerJumpsThere()
    {
        _k.Build(Halves);
        _k.Open();
        var cup = _beaker.Cup.positionRoot!;
        var under = _beaker.cupPoint[2]!.Position;
        _k.Tap(_taps[2]);
        _k.Tap(_taps[0]);                             // while the beaker moves: dropped
        // On the tap itself the marker and the room's beaker are already at their targets, while
        // the close-up beaker is still on its way.
        Near(under, _beaker.failCupTran!.Position);
        Near(_room.points[2]!.Position, _room.CupInScene!.Position);
        Assert.NotEqual(under, cup.Position);
        _k.Seconds(爆米花增量药剂.MoveSeconds);
        Assert.Equal(under.X, cup.Position.X, 2);
        Assert.True(_beaker.BlueButton.buttonToggle_Open!.Owner.ActiveSelf);
        Assert.False(_beaker.BlueButton.buttonToggle!.Owner.ActiveSelf);
        // The mark takes the colour on arrival, while the layer is checked only 1.1 seconds later,
        // when the stream has filled to fillPoint[0], which is 0.9.
        Assert.Equal(Blue, _beaker.Cup.waterFailPointImage[0]!.Color);
        _k.Seconds(1.1);
        Assert.Equal(Blue, _beaker.Cup.waterPointImage[0]!.Color);
        Assert.Equal(0.9f, _beaker.Cup.waterImage!.FillAmount, 2);
        Assert.True(_beaker.Cup.waterSplash!.Owner.ActiveSelf);
        Assert.Equal(1f, _beaker.Cup.waterSplash.Color.A, 2);
        Assert.False(_beaker.canClick);
        // The pour winds down: stream and splash group fade, the tap closes, and only then is a
        // new tap accepted.
        _k.Seconds(0.8);
        Assert.Equal(0f, _beaker.Cup.waterImage.FillAmount);
        Assert.Equal(0f, _beaker.Cup.StreamGroup!.Alpha, 2);
        Assert.False(_beaker.BlueButton.buttonToggle_Open.Owner.ActiveSelf);
        Assert.True(_beaker.BlueButton.buttonToggle.Owner.ActiveSelf);
        Assert.True(_beaker.canClick);
        Assert.Equal([2], _beaker.addWaterOrder);
        Assert.Equal(Clear, _beaker.Cup.waterPointImage[1]!.Color);

        PourFrom(0);
        Assert.Equal(Red, _beaker.Cup.waterPointImage[1]!.Color);
        Near(_room.points[0]!.Position, _room.CupInScene.Position);
        Assert.Empty(Judged);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void AWrongOrderEmptiesEveryLayerAndMarkAndTheNextPourStartsAgainAtTheBottom()
    {
        _k.Build(Halves);
        _k.Open();
        // Five yellow pours already miss the order at its first entry, yet the verdict waits for
        // the fifth. Afterwards the count is back at 0, so the next pour colours layer 0 again.
        for (var i = 0; i < 5; i++) PourFrom(1);
        Assert.Equal(["+Wrong"], Judged);
        Assert.All(_beaker.Cup.waterPointImage, l => Assert.Equal(Clear, l!.Color));
        Assert.All(_beaker.Cup.waterFailPointImage, l => Assert.Equal(Clear, l!.Color));
        Assert.Equal(0, _beaker.addWaterCount);
        Assert.Empty(_beaker.addWaterOrder);

        PourFrom(2);
        Assert.Equal(Blue, _beaker.Cup.waterPointImage[0]!.Color);
        Assert.Equal(Blue, _beaker.Cup.waterFailPointImage[0]!.Color);
        Assert.Equal(Clear, _beaker.Cup.waterFailPointImage[1]!.Color);
        Assert.Equal([2], _beaker.addWaterOrder);
    }

    [Fact]
    public void ASolvedBeakerTakesNoMoreTaps()
    {
        _k.Build(Halves);
        _k.Open();
        foreach (var t in new[] { 2, 0, 1, 0, 0 }) PourFrom(t);
        var at = _beaker.Cup.positionRoot!.Position;
        // This pour must have no effect: the close-up beaker stays put, the room's stays at point
        // 0, where the fifth pour sent it, and no second verdict is run.
        PourFrom(2);
        Near(at, _beaker.Cup.positionRoot.Position);
        Near(_room.points[0]!.Position, _room.CupInScene!.Position);
        Assert.Single(Judged);
    }

    [Fact]
    public void AHiddenBeakerTakesNoTaps()
    {
        _k.Build(Halves);
        // With the beaker inactive the tap is dropped entirely: canClick stays true and the room's
        // beaker stays home. Once it is active again, the recorded order holds just the new pour.
        _beaker.Cup.positionRoot!.Owner.SetActive(false);
        _k.Open();
        _k.Tap(_taps[1]);
        Assert.True(_beaker.canClick);
        Near(_roomCupHome, _room.CupInScene!.Position);
        _beaker.Cup.positionRoot.Owner.SetActive(true);
        PourFrom(1);
        Assert.Equal([1], _beaker.addWaterOrder);
    }

    [Fact]
    public void AReopenedCloseUpKeepsItsPoursAndALeaveAndReturnForgetsThemAndTheRoomsBeakerGoesHome()
    {
        _k.Build(Halves);
        _k.Open();
        PourFrom(2);
        PourFrom(0);
        _k.Close();
        _k.Open();
        Assert.Equal([2, 0], _beaker.addWaterOrder);
        Assert.Equal(Red, _beaker.Cup.waterPointImage[1]!.Color);

        // Closing and reopening keeps the pours 2, 0, but a rebuild starts empty, so the full
        // sequence has to be poured again to get a verdict.
        _k.Rebuild();
        Near(_roomCupHome, _room.CupInScene!.Position);
        _k.Open();
        Assert.Empty(_beaker.addWaterOrder);
        Assert.All(_beaker.Cup.waterPointImage, l => Assert.Equal(Clear, l!.Color));
        foreach (var t in new[] { 2, 0, 1, 0, 1 }) PourFrom(t);
        Assert.Equal(["+Right"], Judged);
    }

    [Fact]
    public void ABeakerShortOfFillPointsIsNamedOnceAndItsFifthPourStillJudges()
    {
        // Takes the first four of five fill points, so the fifth pour has none. The shortage is
        // reported once on opening, and pouring adds no further error.
        _fillPoints = 4;
        _k.Build(Halves);
        _k.Open();
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Puzzle", error);
        Assert.Contains("Cup.fillPoint has 4 entries, needs 5", error);
        foreach (var t in new[] { 2, 0, 1, 0, 1 }) PourFrom(t);
        Assert.Equal(["+Right"], Judged);
        Assert.Single(_k.Errors);
    }

    [Fact]
    public void ATapDestroyedMidPourLeavesNothingRunning()
    {
        _k.Build(Halves);
        _k.Open();
        _k.Tap(_taps[0]);
        _k.Seconds(0.5);
        // Destroys the beaker component half a second into the pour and then runs a full pour's
        // time: the pour must not be recorded, nor may it raise an error.
        _beaker.Destroy();
        _k.Seconds(Pour);
        Assert.Empty(_beaker.addWaterOrder);
        Assert.Empty(_k.Errors);
    }
}
