/*
 * Checks what the player sees once a hint is chosen and how long the hint button stays locked. A
 * test places hints through HintKit, steps two frames so they start, then taps the button or calls
 * the overlay directly. A copy of the pointer then travels under the world root, the mark's
 * particle object switches on at its arrival, and canClick turns true again when the run is over.
 * Time is simulated at 60 frames a second, so a moment is pinned by stepping just short of it and
 * then just past it.
 */
using System.Numerics;
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Level;

/// <summary>How a chosen hint is shown, and when the hint button takes taps again.</summary>
public sealed class HintPresentationTests : IDisposable
{
    private readonly HintKit _h = new();

    /// <summary>
    /// Twenty hints and no gold: a shown hint costs one from the stock, so the counts below read
    /// 19, 18 and 17.
    /// </summary>
    public HintPresentationTests() => _h.SetStock(20, 0);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// HintKit builds this object inactive and the overlay switches it on at an arrival, so its
    /// ActiveSelf serves as the arrival signal.
    /// </summary>
    private SceneObject Particles => _h.Mark.particle!.Owner;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Returns the frames stepped, or 0 when the mark is already on. The assert makes a timeout
    /// fail here instead of passing max off as a travel time.
    /// </summary>
    private int StepUntilMark(int max = 600)
    {
        var frames = 0;
        while (!Particles.ActiveSelf && frames < max) { _h.Step(); frames++; }
        Assert.True(Particles.ActiveSelf, "the pointer never arrived");
        return frames;
    }

    [Fact]
    public void APointerTravelsFromTheTouchAtSpeedFiveMarksOnArrivalAndGivesTheButtonBackTwoSecondsLater()
    {
        _h.TouchAt(new Vector2(-2f, 0f));
        var node = SceneObject.Create("OnArrival", _h.World.Owner).Add<NodeController>();
        // Serves as a counter: its Calls goes from 0 to 1 when the hint's tipAction node is run,
        // which must happen at the arrival and not at the tap.
        var arrivals = node.Add<FlagCheck>();
        var a = _h.Action("lamp", 2, new Vector2(3f, 0f));
        a.tipAction = node;
        _h.Step(2);

        _h.Tap();
        Assert.False(_h.Overlay.canClick);
        var pointer = Assert.Single(_h.Pointers);
        Assert.True(pointer.ActiveSelf);
        // One frame of travel is 5/60, about 0.083 units, so a tolerance of 0.05 also shows that
        // the pointer has not moved yet.
        Assert.True(Vector2.Distance(new Vector2(-2f, 0f), Flat(pointer.Transform.Position)) < 0.05f);
        Assert.Equal(0, arrivals.Calls);

        // 5 units at 5 units per second.
        var frames = StepUntilMark();
        // One second is 60 frames; the range leaves two frames either way for starting and
        // arriving.
        Assert.InRange(frames, 58, 62);
        Assert.Equal(1, arrivals.Calls);
        Assert.True(Vector2.Distance(new Vector2(3f, 0f), Flat(pointer.Transform.Position)) < 0.01f);

        // 1.95 s is short of the two seconds and the next 0.1 s passes them, which pins the
        // release between 1.95 and 2.05 s after the arrival.
        _h.StepSeconds(1.95);
        Assert.False(_h.Overlay.canClick);
        Assert.True(pointer.IsAlive);
        _h.StepSeconds(0.1);
        Assert.True(_h.Overlay.canClick);
        Assert.False(pointer.IsAlive);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void AScreenPointerTakenOutOfTheOverlaysCanvasGetsACanvasOfItsOwnAtTheSizeItWasDrawn()
    {
        // The shipped pointer is a picture of the overlay's canvas; under the world root it would draw nowhere.
        var canvas = SceneObject.CreateUi("OverlayCanvas");
        canvas.Add<Canvas>();
        var hand = SceneObject.CreateUi("Pointer", canvas);
        hand.Rect!.SizeDelta = new Vector2(150, 180);
        hand.Add<Image>();
        hand.SetActive(false);
        _h.Overlay.tipEffectGO = hand;
        // With the world root scaled to 0.8, a copy that merely kept its local scale would come
        // out a fifth too small. Comparing LossyScale before and after shows that the parent's
        // scale is made up for.
        _h.World.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        _h.Action("lamp", 2, new Vector2(3f, 0f));
        _h.Step(2);
        var drawn = hand.Transform.LossyScale;

        _h.Tap();
        // Pointers looks at children of the world root, so the filter matters just if the hand
        // itself were moved there instead of being copied.
        var pointer = Assert.Single(_h.Pointers, p => p != hand);
        Assert.Same(_h.World.Owner, pointer.Parent);
        var own = pointer.Get<Canvas>();
        Assert.NotNull(own);
        Assert.Equal(CanvasMode.World, own.Mode);
        // The pointer's canvas stays out of hit testing, so it cannot take a tap meant for what
        // lies under it.
        Assert.False(own.HitTesting);
        Assert.True(Vector3.Distance(drawn, pointer.Transform.LossyScale) < 1e-4f, $"drawn at {drawn}, copied at {pointer.Transform.LossyScale}");
        StepUntilMark();
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void APointerThatStartsOnItsTargetArrivesAtOnce()
    {
        _h.TouchAt(new Vector2(1f, 1f));
        // No tap locks the button here, so it is locked by hand; otherwise the true at the end
        // would prove nothing.
        _h.Overlay.canClick = false;
        _h.Overlay.ShowSingleMovementTipEffect(new Vector3(1.005f, 1f, 3f), 5f);
        // No frame has been stepped: 0.005 units in the plane count as arrived, and the target's
        // depth of 3 adds no travel.
        Assert.True(Particles.ActiveSelf);
        _h.StepSeconds(1.95);
        Assert.False(_h.Overlay.canClick);
        _h.StepSeconds(0.1);
        Assert.True(_h.Overlay.canClick);
    }

    [Fact]
    public void ADragHintVisitsTheHintThenWaitsAndGoesOnToTheDropPoint()
    {
        _h.TouchAt(new Vector2(0f, 0f));
        var feature = _h.Feature("Shelf");
        var drag = _h.Sub("drag", feature, new Vector2(1f, 0f));
        drag.dragFinalPosTr = SceneObject.Create("Drop", feature).Transform;
        drag.dragFinalPosTr.Position = new Vector3(1f, 2f, 0f);
        // No bar cell holds item 3, so the drag starts at the hint itself.
        drag.useItemIndex = 3;
        _h.Step(2);
        // Opens the first entry of the overlay's featureList, the shelf, so the tap chooses from
        // its hints and not from the room's.
        _h.Overlay.currentFeatureIndex = 0;

        _h.Tap();
        var pointer = Assert.Single(_h.Pointers);
        StepUntilMark();
        var firstArrival = Flat(pointer.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(1f, 0f), firstArrival) < 0.01f);
        // The pointer still rests after 0.75 s and has moved on by 0.85 s, so the pause before the
        // drag ends between the two.
        _h.StepSeconds(0.75);
        Assert.Equal(firstArrival, Flat(pointer.Transform.Position));
        _h.StepSeconds(0.1);
        Assert.NotEqual(firstArrival, Flat(pointer.Transform.Position));
        // 2 units at speed 5, then 2 s.
        _h.StepSeconds(0.5);
        Assert.True(Vector2.Distance(new Vector2(1f, 2f), Flat(pointer.Transform.Position)) < 0.01f);
        Assert.False(_h.Overlay.canClick);
        // The drop point is reached 1.15 to 1.25 s after the first arrival, so the lock ends by
        // 3.25 s; this step goes on to 3.35 s.
        _h.StepSeconds(2.0);
        Assert.True(_h.Overlay.canClick);
    }

    [Fact]
    public void ATextHintOpensThePanelAndGivesTheButtonBackAtOnce()
    {
        var table = new MLSCollection();
        table.dataList.Add(new MLSCollection.Data { ID = "9001", MLS = new MultiLanguageString { English = "Look under the rug." } });
        _h.Kit.Settings.MlsCollection = table;
        _h.Kit.Content.tipMlsIdList.Add("9001");
        var feature = _h.Feature("Note");
        var text = _h.Sub("text", feature);
        // An index into the level's tipMlsIdList, not a text id: 0 leads to "9001", which is then
        // looked up in the table.
        text.tipTextIndex = 0;
        _h.Step(2);
        _h.Overlay.currentFeatureIndex = 0;

        _h.Tap();
        Assert.True(_h.Overlay.canClick);
        Assert.Empty(_h.Pointers);
        var panel = Assert.Single(_h.Kit.Panels, p => p.type == TextTipPanel);
        Assert.Equal("Look under the rug.", panel.passingObject);
        Assert.Equal(19, StatsManager.TipCount);

        // A text the level does not have shows nothing, says so, and keeps the button.
        _h.Overlay.canClick = false;
        // The list has one entry, so 4 is out of range. The button was locked just before, so
        // finding it free shows that the failing path releases it too.
        _h.Overlay.ShowTipTextMessage(4);
        Assert.True(_h.Overlay.canClick);
        Assert.Contains(_h.Errors, e => e.Contains("no hint text 4"));
        Assert.Single(_h.Kit.Panels, p => p.type == TextTipPanel);
    }

    [Fact]
    public void ACustomHintGivesTheButtonBackAfterItRanWhileAHookWithAPointerKeepsItUntilThePointerEnds()
    {
        // The puzzle's own hint shows nothing the overlay knows of (it turns a part, say).
        var feature = _h.Feature("Dials");
        var custom = _h.Sub("custom", feature);
        var turned = 0;
        custom.showTipAction.Add(() => turned++);
        _h.Step(2);
        _h.Overlay.currentFeatureIndex = 0;

        _h.Tap();
        Assert.Equal(1, turned);
        Assert.Equal(19, StatsManager.TipCount);
        Assert.True(_h.Overlay.canClick);
        // Showing a custom hint does not pass it, so the same hint runs again and costs another
        // one from the stock.
        _h.Tap();
        Assert.Equal(2, turned);
        Assert.Equal(18, StatsManager.TipCount);

        // A hook that points at the part keeps the button busy for the pointer's run.
        custom.showTipAction.Clear();
        custom.showTipAction.Add(() => _h.Overlay.ShowSingleMovementTipEffect(new Vector3(0.5f, 0f, 0f), 5f));
        _h.Tap();
        Assert.False(_h.Overlay.canClick);
        // A tap on the locked button is ignored: three paid taps leave 17, and this fourth one
        // takes nothing.
        _h.Tap();
        Assert.Equal(17, StatsManager.TipCount);
        StepUntilMark();
        _h.StepSeconds(2.05);
        Assert.True(_h.Overlay.canClick);
    }

    [Fact]
    public void ASecondPointerRunsBesideTheFirstAndTheMarkMovesToTheNewerArrival()
    {
        _h.TouchAt(Vector2.Zero);
        _h.Overlay.ShowSingleMovementTipEffect(new Vector3(4f, 0f, 0f), 5f);
        _h.Step(30);
        // Direct calls do not go through the button's lock, so two pointers can overlap. The first
        // needs 4/5 = 0.8 s; the second leaves at 0.5 s, needs 0.1 s and is there first.
        _h.Overlay.ShowSingleMovementTipEffect(new Vector3(0f, -0.5f, 0f), 5f);
        Assert.Equal(2, _h.Pointers.Count());
        StepUntilMark();
        // The mark starts its circle 0.6 above the target: -0.5 + 0.6 = 0.1.
        Assert.True(Vector2.Distance(new Vector2(0f, 0.1f), Flat(Particles.Transform.Position)) < 0.1f);
        // The first pointer arrives later and takes the one mark over.
        _h.StepSeconds(0.3);
        Assert.True(Vector2.Distance(new Vector2(4f, 0.6f), Flat(Particles.Transform.Position)) < 0.1f);
        _h.StepSeconds(2.1);
        Assert.Empty(_h.Pointers);
    }

    [Fact]
    public void ThePointMarkCirclesClockwiseFromTheTopOnceAndHidesAfterItsParticlesLive()
    {
        var centre = new Vector3(1f, 1f, 0f);
        // The depth of 2 differs from the centre's 0, so the later checks show that the mark keeps
        // its own Z and takes just X and Y from the centre.
        Particles.Transform.Position = new Vector3(0f, 0f, 2f);
        var done = false;
        _h.Mark.Show(centre, []).Subscribe(_ => { }, _ => done = true);
        Assert.True(Particles.ActiveSelf);
        Assert.True(_h.Mark.particle!.IsPlaying);
        Assert.Equal(new Vector3(1f, 1.6f, 2f), Particles.Transform.Position);
        _h.StepSeconds(0.25);
        var quarter = Particles.Transform.Position;
        // At constant speed a quarter of the one-second turn would end level with the centre, at Y
        // = 1. Y is still above that, so the turn starts slowly.
        Assert.True(quarter.X > 1f && quarter.Y > 1f, $"clockwise from the top goes right first: {quarter}");
        _h.StepSeconds(0.25);
        Assert.True(Vector2.Distance(new Vector2(1f, 0.4f), Flat(Particles.Transform.Position)) < 0.02f);
        Assert.Equal(2f, Particles.Transform.Position.Z);
        // At 1.02 s the turn is over and emission stops, but the object stays on for the 0.5 s
        // StartLifetime set in HintKit, so living particles are not cut off. Hiding and completion
        // follow at about 1.5 s.
        _h.StepSeconds(0.52);
        Assert.False(_h.Mark.particle.IsPlaying);
        Assert.True(Particles.ActiveSelf);
        Assert.False(done);
        _h.StepSeconds(0.5);
        Assert.False(Particles.ActiveSelf);
        Assert.True(done);
    }

    [Fact]
    public void TheButtonShakesAfterFiveSecondsWithoutATouchAndNotWhileTheScreenIsHeld()
    {
        var button = _h.Button.Transform;
        // Steps the whole span even after a shake was seen, so that the spans below add up to
        // exact times since the release.
        bool ShookWithin(double seconds)
        {
            var shook = false;
            for (var f = 0; f < (int)(seconds * 60); f++)
            {
                _h.Step();
                shook |= Vector3.Distance(button.LocalScale, Vector3.One) > 1e-3f;
            }
            return shook;
        }
        _h.Host.Engine.Press(new Vector2(10f, 10f));
        Assert.False(ShookWithin(7));
        _h.Host.Engine.Release();
        // Seven seconds of holding did not count: the wait starts at the release, and the first
        // shake falls between 4.9 and 5.2 s after it.
        Assert.False(ShookWithin(4.9));
        Assert.True(ShookWithin(0.3));
        Assert.True(ShookWithin(1.1));
        Assert.Equal(Vector3.One, button.LocalScale);
        // This quiet span runs from 6.3 to 9.8 s and the next shake comes by 10.4 s, about five
        // seconds after the first began.
        Assert.False(ShookWithin(3.5));
        Assert.True(ShookWithin(0.6));
    }

    [Fact]
    public void ARoomMarkedToHideTheButtonHidesItAFrameAfterItIsShown()
    {
        var plain = SceneObject.Create("Plain", _h.World.Owner).Add<RoomController>();
        var bare = SceneObject.Create("Bare", _h.World.Owner).Add<RoomController>();
        bare.hideTipButton = true;
        bare.SetRoom(true);
        // The room change is applied a frame later, so the button is still there right after
        // SetRoom.
        Assert.True(_h.TipRoot.ActiveSelf);
        _h.Step();
        Assert.False(_h.TipRoot.ActiveSelf);
        plain.SetRoom(true);
        _h.Step();
        Assert.True(_h.TipRoot.ActiveSelf);
    }
}
