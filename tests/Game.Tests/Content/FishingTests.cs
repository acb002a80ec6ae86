/*
 * Plays the fishing close-up from cast to catch and checks that the rod's clip, the item bar, the
 * saved count and the node runs agree, also when the bar refuses a fish, the view is closed or the
 * level is rebuilt in mid-reel. Pond assembles the scene and runs again on Rebuild, which replaces
 * the pond, reel and prompt fields, so objects taken from them earlier belong to the old scene. A
 * test calls Start, then Cast, then waits for a bite before it reels.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The fishing close-up over the shipped overlay and its item bar: a pond of three fish, the rod with its five
/// clips, the reel button and the bite prompt. Bites come by chance, so the tests wait for one.
/// </summary>
public sealed class FishingTests : IDisposable
{
    private const string Count = FishGroupController.CountKey;
    private readonly SyncedKit _k = new();
    private readonly NodeController _caught;
    private FishGroupController _pond = null!;
    private SceneObject _reel = null!, _prompt = null!, _fishLook = null!;
    /// <summary>
    /// Read only while Pond runs, so a change takes effect at the next Start or Rebuild.
    /// </summary>
    private bool _noTemplates;

    public FishingTests()
    {
        // A fixed seed makes the draws repeat from run to run. The tests still wait on a
        // condition, because the moment of a bite shifts with every change in the order of draws.
        Rng.Seed(11);
        // Made once and outside Pond, so a rebuilt pond is handed the same node.
        _caught = _k.Node("Caught");
    }

    public void Dispose() => _k.Dispose();

    private void Pond(SyncedKit k)
    {
        var root = k.Ui("Pond", new Vector2(0f, 200f), size: 600f);
        root.Get<Image>()!.RaycastTarget = false;
        _fishLook = k.Ui("FishLook", Vector2.Zero, root, 80f);
        _fishLook.Get<Image>()!.RaycastTarget = false;
        _fishLook.SetActive(false);
        var rod = k.Ui("Rod", new Vector2(300f, -300f), size: 100f);
        rod.Get<Image>()!.RaycastTarget = false;
        var clips = rod.Add<ClipPlayer>();
        // The rod starts hidden and is switched on later. With PlayOnEnable off, the clip it shows
        // is the one the controller asks for.
        clips.PlayOnEnable = false;
        // Fixed waits such as those in Cast and CatchOne fit these clip lengths, so a changed
        // length may call for new waits.
        foreach (var (name, s) in new[] { (FishGroupController.AnimClipName_PaoGan, 0.5f), (FishGroupController.AnimClipName_JingTai, 1f),
                     (FishGroupController.AnimClipName_ShouGan, 1f), (FishGroupController.AnimClipName_ShouGanKong, 0.5f),
                     (FishGroupController.AnimClipName_ShangGou, 1f) })
            clips.Clips.Add(TestClips.Of(name, s));
        rod.SetActive(false);
        _reel = k.Ui("Reel", new Vector2(0f, -600f), size: 160f);
        _reel.SetActive(false);
        _prompt = k.Ui("Prompt", new Vector2(-300f, -300f), size: 60f);
        _prompt.Get<Image>()!.RaycastTarget = false;
        _prompt.SetActive(false);

        var o = k.Ui("Fishing", new Vector2(-400f, 600f), size: 10f);
        // The fields are filled in after Add, which works because the controller does not make its
        // fish until later. A field set after the first frames could come too late.
        _pond = o.Add<FishGroupController>();
        _pond.fishRoot = root.Transform;
        // One look serves all three fish, so the number of fish does not depend on the number of
        // templates.
        if (!_noTemplates) _pond.FishesObject = [_fishLook];
        _pond.leftPoint = k.Ui("Left", new Vector2(-250f, -250f), root, 1f).Transform;
        _pond.rightPoint = k.Ui("Right", new Vector2(250f, 150f), root, 1f).Transform;
        // The hook lies at height 280, above the box spanned by the left and right points, whose
        // heights run from -250 to 150.
        _pond.catchPoint = k.Ui("Hook", new Vector2(0f, 280f), root, 1f).Transform;
        _pond.catchFishNode = _caught;
        _pond.catchFishImage = _reel.Get<Image>();
        _pond.rodAnim = clips;
        _pond.clickEffect = _prompt;
        _pond.catchFinshClip = new SoundClip("fx/catch", null, length: 0.2f);
        _pond.noFinshClip = new SoundClip("fx/empty", null, length: 0.2f);
    }

    private void Start()
    {
        _k.Build(Pond);
        _k.Open();
    }

    /// <summary>
    /// Casts and waits just over the 1.5 seconds after which the line is in the water and isFishing
    /// is true.
    /// </summary>
    private void Cast()
    {
        _pond.UseFishingRod();
        _k.Seconds(1.55);
    }

    /// <summary>
    /// The limit is 18,000 frames, which is five minutes at 60 frames a second. Reaching it fails
    /// the test instead of hanging it.
    /// </summary>
    private void WaitForBite() =>
        Assert.True(_k.Game.Engine.StepUntil(() => _pond.isCatching, 60 * 300), "no fish bit in five minutes");

    private void Reel() => _k.Tap(_reel);

    // The bar's saved list: its cells are drawn only when a flight has ended.
    private int[] Bar => _k.Overlay.itemList!.value.Select(e => e.itemIndex).ToArray();
    /// <summary>
    /// Counts completed runs only. A failed run would be noted with a minus sign and is left out.
    /// </summary>
    private int Catches => _k.Runs.Count(r => r == "+Caught");
    private string? RodClip => _pond.rodAnim!.Current?.Name;
    private void Give(params int[] items)
    {
        foreach (var i in items)
        {
            // The pause after each item lets its flight end before the next is given, so the bar
            // fills in the order of the arguments.
            Level.OverlayKit.Run(_k.Overlay.GetItem(i, null, false, true));
            _k.Seconds(1.6);
        }
    }

    /// <summary>Waits for a bite, reels the fish in and lets the catch and the recast play out.</summary>
    private void CatchOne()
    {
        WaitForBite();
        Reel();
        // By this time the caught fish is destroyed and the line is back in the water, so calls
        // can follow one another directly.
        _k.Seconds(2.6);
    }

    /// <summary>
    /// The item follows from the fish left before the catch, as 7 minus that number: three left
    /// give item 4, two give 5 and one gives 6. The saved count is the number left afterwards.
    /// </summary>
    [Fact]
    public void ThreeCatchesFillTheBarWithItemsFourFiveAndSixAndLeaveThePondEmptyForGood()
    {
        Start();
        Assert.Equal(3, _pond.Fish.Count);
        Assert.All(_pond.Fish, f => Assert.True(f.ActiveSelf));
        Cast();
        Assert.True(_pond.isFishing);

        WaitForBite();
        // Kept in a local, so that the same fish can still be checked once the pond has let go of
        // it.
        var fish = _pond.catchFishObject!;
        Assert.True(_prompt.ActiveSelf);
        Assert.Equal(FishGroupController.AnimClipName_ShangGou, RodClip);
        // The fish waits at the hook, facing it, half its width to the side it came from.
        var hook = _pond.catchPoint!.Position;
        Assert.Equal(hook.Y, fish.Transform.Position.Y, 2);
        Reel();
        Assert.Equal(FishGroupController.AnimClipName_ShouGan, RodClip);
        _k.Seconds(0.5);
        Assert.False(_prompt.ActiveSelf);
        // The catch is booked during the one-second reeling clip and not at its end: half a second
        // in, the node has run and both the item and the count are saved.
        Assert.Equal(1, Catches);
        Assert.Equal([4], Bar);
        Assert.Equal(2, SyncedKit.SavedInt(Count));
        _k.Seconds(2.1);
        Assert.False(fish.IsAlive);
        Assert.Equal(2, _pond.Fish.Count);
        Assert.True(_pond.canDragRod && _pond.isFishing);

        CatchOne();
        CatchOne();
        Assert.Equal([4, 5, 6], Bar);
        Assert.Equal(3, Catches);
        Assert.Equal(0, SyncedKit.SavedInt(Count));
        Assert.Empty(_pond.Fish);

        // A saved 0 has to be told apart from no saved count, or the rebuilt pond would be stocked
        // again.
        _k.Rebuild();
        _k.Open();
        Assert.Empty(_pond.Fish);
        Assert.Equal([4, 5, 6], Bar);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void AReelLateInTheBiteKeepsTheFishOnTheLine()
    {
        Start();
        Cast();
        WaitForBite();
        var fish = _pond.catchFishObject!;
        var at = fish.Transform.Position;
        _k.Seconds(2.9);
        // The reel comes 0.1 seconds before the bite would end, and the checks follow at 3.1
        // seconds, just beyond it.
        Reel();
        // Past the bite's three seconds: the fish neither swims off nor is let go while it is reeled in.
        _k.Seconds(0.2);
        Assert.Equal(FishGroupController.AnimClipName_ShouGan, RodClip);
        Assert.True(Vector3.Distance(at, fish.Transform.Position) < 0.001f);
        Assert.True(_pond.isCatching);
        _k.Seconds(0.5);
        Assert.Equal([4], Bar);
        Assert.Equal(1, Catches);
        _k.Seconds(2f);
        Assert.False(fish.IsAlive);
        Assert.Equal(2, _pond.Fish.Count);
    }

    /// <summary>
    /// Two ways for the bar to refuse item 4: five other items are held already, or item 4 itself
    /// is.
    /// </summary>
    public static TheoryData<int[]> RefusingBars => new() { new[] { 0, 1, 2, 3, 5 }, new[] { 4 } };

    [Theory]
    [MemberData(nameof(RefusingBars))]
    public void AFishTheBarRefusesStaysInThePondUncountedAndIsCaughtOnceThereIsRoom(int[] held)
    {
        Start();
        Give(held);
        Cast();
        WaitForBite();
        var fish = _pond.catchFishObject!;
        Reel();
        _k.Seconds(2.6);
        Assert.True(fish.IsAlive);
        Assert.Equal(3, _pond.Fish.Count);
        Assert.Equal(0, Catches);
        Assert.Equal(held, Bar);
        // SavedInt gives int.MinValue for a key that was never written, so a refused fish leaves
        // no count in the save.
        Assert.Equal(int.MinValue, SyncedKit.SavedInt(Count));
        Assert.True(_pond.canDragRod && _pond.isFishing);

        // Removing the first held item clears either refusal: item 0 makes room among the five,
        // and in the other case item 4 itself goes.
        _k.Overlay.UseItem(held[0]);
        _k.Step();
        CatchOne();
        Assert.Contains(4, Bar);
        Assert.Equal(1, Catches);
        Assert.Equal(2, SyncedKit.SavedInt(Count));
        Assert.Equal(2, _pond.Fish.Count);
    }

    [Fact]
    public void AMissedBiteLetsTheFishGoAndAnEmptyReelHoldsTheRodForOneAndAHalfSeconds()
    {
        Start();
        Cast();
        WaitForBite();
        var fish = _pond.catchFishObject!;
        _k.Seconds(3.05);
        Assert.False(_pond.isCatching);
        Assert.False(_prompt.ActiveSelf);
        Assert.False(_pond.catchFish);
        Assert.Equal(FishGroupController.AnimClipName_JingTai, RodClip);
        Assert.True(fish.IsAlive);
        _k.Seconds(0.3);
        Assert.NotNull(fish);

        // No bite now: the reel comes up empty and the rod is back in the water only after 1.5 s.
        Assert.True(_k.Game.Engine.StepUntil(() => !_pond.isCatching && _pond.canDragRod, 600));
        Reel();
        Assert.False(_pond.isFishing);
        Assert.True(_pond.catchFish);
        Assert.Equal(FishGroupController.AnimClipName_ShouGanKong, RodClip);
        _k.Seconds(1.3);
        // A second press at 1.3 seconds must not restart the wait. The line is back at 1.55
        // seconds, counted from the first press.
        Reel();
        Assert.False(_pond.isFishing);
        _k.Seconds(0.25);
        Assert.True(_pond.canDragRod && _pond.isFishing);
        Assert.Equal(0, Catches);
    }

    [Fact]
    public void AClosedPondTakesNoBitesUntilTheNextCast()
    {
        Start();
        // Does not use Cast, which would wait for the throw to finish. Here the pond is closed
        // half a second in, while the rod is still being cast.
        _pond.UseFishingRod();
        _k.Seconds(0.5);
        _pond.CloseFeature();
        _k.Close();
        _k.Seconds(30);
        Assert.False(_pond.isFishing);
        Assert.False(_pond.isCatching);
        Assert.False(_reel.ActiveSelf);
        Assert.False(_pond.rodAnim!.Owner.ActiveSelf);

        _k.Open();
        Cast();
        WaitForBite();
        Reel();
        _k.Seconds(0.3);
        _pond.CloseFeature();
        _k.Close();
        // The reeled fish still lands, and the line stays out of the water.
        _k.Seconds(30);
        Assert.Equal([4], Bar);
        Assert.True(_pond.canDragRod);
        Assert.False(_pond.isFishing);
        Assert.False(_pond.isCatching);
    }

    /// <summary>
    /// The level is left on either side of the moment when the catch is booked. At 0.2 seconds
    /// nothing is saved yet, so three fish and an empty bar return; at 0.8 seconds item 4 is in the
    /// bar and two fish are left.
    /// </summary>
    [Theory]
    [InlineData(0.2, 3, new int[0])]
    [InlineData(0.8, 2, new[] { 4 })]
    public void LeavingMidReelRunsNothingLaterAndTheNextCatchFollowsOn(double after, int left, int[] bar)
    {
        Start();
        Cast();
        WaitForBite();
        Reel();
        _k.Seconds(after);
        // Taken before the rebuild, so a node run from the abandoned reel would raise the count
        // and fail the comparison.
        var runs = _k.Runs.Count;
        _k.Rebuild();
        _k.Seconds(5);
        Assert.Empty(_k.Errors);
        Assert.Equal(runs, _k.Runs.Count);
        Assert.DoesNotContain(_k.Infos, i => i.StartsWith("鱼没有"));
        Assert.Equal(bar, Bar);
        _k.Open();
        Assert.Equal(left, _pond.Fish.Count);

        // The bar and the count agree, so the next fish is the next item.
        Cast();
        CatchOne();
        // An empty bar gets item 4 next, and a bar with item 4 gets item 5.
        Assert.Equal(bar.Append(bar.Length == 0 ? 4 : 5), Bar);
        Assert.Equal(left - 1, SyncedKit.SavedInt(Count));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void APondWithoutTemplatesIsNamedAndASavedCountOutOfRangeIsNamedByKeyAndKept()
    {
        _noTemplates = true;
        Start();
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Fishing", error);
        Assert.Contains(nameof(FishGroupController.FishesObject), error);
        Assert.Empty(_pond.Fish);
        // The rod still casts and reels empty.
        Cast();
        Reel();
        Assert.True(_pond.catchFish);

        _noTemplates = false;
        // Seven is more than the pond's three fish. The pond then starts full and leaves the 7 in
        // the save, until the first catch replaces it with 2.
        SyncedKit.Save(Count, 7);
        _k.Rebuild();
        _k.Open();
        // Skips the error about the missing templates, which is still in the list from the first
        // build.
        var bad = Assert.Single(_k.Errors.Skip(1));
        Assert.Contains(Count, bad);
        Assert.Equal(3, _pond.Fish.Count);
        Assert.Equal(7, SyncedKit.SavedInt(Count));
        Cast();
        CatchOne();
        Assert.Equal(2, SyncedKit.SavedInt(Count));
        Assert.Equal([4], Bar);
    }
}
