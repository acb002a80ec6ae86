/*
 * Exercises the sandwich puzzle on a scene assembled in code, and the eyes that follow an
 * ingredient on a bare host. SandwichTests builds the layers, ingredients and room copies under a
 * hidden view and then opens it; drops go through the drag handlers, and a bus subscription made
 * in the constructor hands each DragEnd sender to Showrealfood. Results are read from the layers,
 * nownum, the published FoodType messages, the hint flags in the save store and the node runs.
 * Build refills the shared fields, so after Rebuild the same labels address the new scene.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// A sandwich close-up: three layers taken as bread, ham, bread; ingredients Bread, Ham, a second bread also named
/// Bread, and a spare Cheese, each carrying its hint point aimed at the sandwich; the room's copies of them. Drops
/// reach the sandwich as a level's drag-end listener would hand them on.
/// </summary>
public sealed class SandwichTests : IDisposable
{
    private readonly SequenceKit _k = new();
    /// <summary>
    /// Receives one FoodType message for an ingredient that is taken and none for a refused drop.
    /// </summary>
    private readonly List<FoodType> _published = new();
    private readonly IDisposable _subs;
    private SceneObject _puzzle = null!, _room = null!;
    private CookSandwich _sandwich = null!;
    /// <summary>
    /// Keyed by label and not by object name, because two ingredients are both named Bread.
    /// </summary>
    private readonly Dictionary<string, FoodType> _food = new();
    private readonly List<SceneObject> _layers = new(), _copies = new();
    private readonly Dictionary<string, Vector2> _homes = new()
    {
        ["Bread"] = new(-3f, -3f), ["Ham"] = new(0f, -3f), ["Bread2"] = new(3f, -3f), ["Cheese"] = new(3f, 3f),
    };

    public SandwichTests()
    {
        // The overlay fitted to no screen: its close-up's places are world places.
        _k.K.H.Overlay.Transform.LocalScale = Vector3.One;
        _k.K.H.Overlay.Transform.LocalPosition = Vector3.Zero;
        var a = MessageBus.Receive<FoodType>().Subscribe(_published.Add);
        // The subscription is made before any scene exists. The lambda reads _sandwich when a
        // message arrives, so it follows the sandwich of the latest Build.
        var b = MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.DragEnd)
            .Subscribe(e => _sandwich.Showrealfood(e.sender as SceneObject));
        _subs = Disposable.Combine(a, b);
    }

    public void Dispose()
    {
        _subs.Dispose();
        _k.Dispose();
    }

    private FoodType Food(string label) => _food[label];
    /// <summary>
    /// Reads the flag under the hint point's id; a flag that was not stored counts as not passed.
    /// </summary>
    private bool Passed(string label) => SaveHandler.GetTempData("tip_" + label, false);
    /// <summary>
    /// One digit per layer in rightFoods order: "110" means the first two layers are on and the
    /// last is still hidden.
    /// </summary>
    private string Shown => string.Concat(_layers.Select(l => l.ActiveSelf ? '1' : '0'));

    /// <summary>Builds the close-up hidden, lets it set up, and opens it.</summary>
    private void Build(Action? beforeOpening = null)
    {
        _k.View.SetActive(false);
        _puzzle = SceneObject.Create("Kitchen", _k.View);
        // Kept detached until rightFoods and node are filled, because set-up runs as soon as
        // Lifecycle.Place puts it into the scene and would otherwise check empty fields.
        var so = SceneObject.CreateDetached("Sandwich");
        _sandwich = so.Add<CookSandwich>();
        _layers.Clear();
        for (var i = 0; i < 3; i++)
        {
            var l = SceneObject.Create("Layer" + i, so);
            l.Transform.LocalPosition = new Vector3(0f, 0.2f * i, 0f);
            // A layer found shown on opening counts as already placed, so all three must be hidden
            // for the sandwich to start at step 0.
            l.SetActive(false);
            _layers.Add(l);
        }
        _sandwich.rightFoods =
        [
            new() { _rightfood = FoodType.foodtype.面包片, go = _layers[0] },
            new() { _rightfood = FoodType.foodtype.火腿, go = _layers[1] },
            new() { _rightfood = FoodType.foodtype.面包片, go = _layers[2] },
        ];
        _sandwich.node = SceneObject.Create("Done", _puzzle).Add<NodeController>();
        Lifecycle.Place(so, _puzzle);
        _food.Clear();
        Ingredient("Bread", "Bread", FoodType.foodtype.面包片);
        Ingredient("Ham", "Ham", FoodType.foodtype.火腿);
        // It shares the object name Bread, by which the room's copies are matched, but has its own
        // label and therefore its own save flag.
        Ingredient("Bread2", "Bread", FoodType.foodtype.面包片);
        Ingredient("Cheese", "Cheese", FoodType.foodtype.芝士);

        _room = SceneObject.Create("Room");
        var copies = _room.Add<HideScenceFood>();
        _copies.Clear();
        // Two bread copies for two bread layers. Tests address _copies by this order: 0 and 1 are
        // bread, 2 is ham, 3 is cheese.
        foreach (var n in new[] { "Bread", "Bread", "Ham", "Cheese" })
        {
            var c = SceneObject.Create(n, _room);
            _copies.Add(c);
            copies.foodlist.Add(c);
        }
        // Set-up runs while the view is still hidden. The beforeOpening hook comes after it and
        // before the view is shown, so a test can change the layers the sandwich will find when it
        // opens.
        _k.Step(2);
        beforeOpening?.Invoke();
        _k.View.SetActive(true);
        _k.Step();
    }

    private void Ingredient(string label, string name, FoodType.foodtype kind)
    {
        var o = SceneObject.Create(name, _puzzle);
        // The depth starts at 0.5, while an ingredient that has flown home is expected at depth 0;
        // the assertions on a refused drop use 0 for that reason.
        o.Transform.Position = new Vector3(_homes[label], 0.5f);
        var f = o.Add<FoodType>();
        f._foodtype = kind;
        var tip = o.Add<TipControl_SubScene>();
        // The id comes from the label, since an id built from the object name would make both
        // breads share one flag.
        tip.id = "tip_" + label;
        tip.dragFinalPosTr = _sandwich.Transform;
        tip.showTipAction.Add(f.TipsAction);
        _food[label] = f;
    }

    /// <summary>Leaving the level and coming back: the scene built again on the level's slot.</summary>
    private void Rebuild(Action? beforeOpening = null)
    {
        // Build hangs the whole scene under these two roots, so destroying them clears it; the
        // view itself stays and is used again.
        _puzzle.Destroy();
        _room.Destroy();
        _k.ReloadSlot();
        Build(beforeOpening);
    }

    /// <summary>
    /// Just the hit's world point is filled in, which is what these drags are judged by.
    /// </summary>
    private static PointerEvent At(float x, float y) => new() { Current = new PointerHit(null, null, new Vector3(x, y, 0f), default) };

    /// <summary>
    /// Begin, drag and end all happen at the same point, so the ingredient jumps there and is let
    /// go at once. The method returns while the flight that follows is still under way.
    /// </summary>
    private static void Drop(FoodType f, float x, float y)
    {
        IDragBeginHandler b = f;
        IDragHandler d = f;
        IDragEndHandler e = f;
        b.OnDragBegin(At(x, y));
        d.OnDrag(At(x, y));
        e.OnDragEnd(At(x, y));
    }

    private static void DragTo(FoodType f, float x, float y) => ((IDragHandler)f).OnDrag(At(x, y));

    /// <summary>
    /// Drops the ingredient on the sandwich's centre and waits 0.4 seconds, longer than the flight,
    /// which the first theory shows to be over after 0.35. A refused ingredient is back home by
    /// then as well.
    /// </summary>
    private void Place(string label)
    {
        Drop(Food(label), 0f, 0f);
        _k.StepSeconds(0.4);
    }

    /// <summary>
    /// The limit is strict: 0.99 is taken, and so is (0.7, -0.7) at a distance of about 0.99, while
    /// exactly 1 is refused. The ham is dropped on the very centre and is still refused, because
    /// bread is due.
    /// </summary>
    [Theory]
    [InlineData("Bread", 0.99f, 0f, true)]
    [InlineData("Bread", 0.7f, -0.7f, true)]
    [InlineData("Bread", 1f, 0f, false)]
    [InlineData("Bread", 0f, -1f, false)]
    [InlineData("Ham", 0f, 0f, false)]
    public void ADropIsTakenOnlyOfTheKindDueAndCloserThanOneUnitElseItFliesHomeUntouchable(string label, float x, float y, bool taken)
    {
        Build();
        var f = Food(label);
        Drop(f, x, y);
        // Still in flight here; the 0.15 seconds further down bring the total to 0.35, when it has
        // ended either way.
        _k.StepSeconds(0.2);
        var midway = f.Transform.Position;
        DragTo(f, 5f, 5f);                                  // no hold on it while it flies
        Assert.Equal(midway, f.Transform.Position);
        _k.StepSeconds(0.15);

        if (taken)
        {
            Assert.Same(f, Assert.Single(_published));
            Assert.False(f.Owner.ActiveSelf);
            Assert.Equal("100", Shown);
            Assert.Equal(1, _sandwich.nownum);
            Assert.True(Passed(label));
            // Copy 0 is the first shown bread in the room's list.
            Assert.False(_copies[0].ActiveSelf);
            return;
        }
        Assert.Empty(_published);
        // A refused ingredient is back at its own start, not where the finger let it go.
        Assert.Equal(new Vector3(_homes[label], 0f), f.Transform.Position);
        Assert.Equal("000", Shown);
        Assert.False(Passed(label));
        DragTo(f, 2f, 1f);                                  // home again: it follows the finger
        Assert.Equal(new Vector3(2f, 1f, 0f), f.Transform.Position);
    }

    [Fact]
    public void LayersGoOnInOrderEachHidingTheRoomsShownCopyOfItsNameAndOnlyTheLastCompletesTheNode()
    {
        Build();
        Place("Ham");                                       // not yet
        Assert.Equal("000", Shown);
        Place("Bread");
        Place("Bread2");                                    // bread again: the ham is due
        Assert.Equal("100", Shown);
        Place("Ham");
        Assert.Equal("110", Shown);
        Assert.Empty(_k.Runs);
        // One bread and one ham layer are on, so one bread copy is gone and the second is still
        // shown: a placement hides one copy of the name, not all of them.
        Assert.Equal([false, true, false, true], _copies.Select(c => c.ActiveSelf));

        Place("Bread2");
        Assert.Equal("111", Shown);
        Assert.Equal([false, false, false, true], _copies.Select(c => c.ActiveSelf));
        // The node needs a few steps after the last layer before its run is recorded.
        _k.Step(3);
        Assert.Equal(["+Done"], _k.Runs);

        Place("Cheese");                                    // after the last layer: nothing is taken
        _k.Step(3);
        Assert.Single(_k.Runs);
        Assert.True(Food("Cheese").Owner.ActiveSelf);
        // Three layers gave three messages; the early ham, the early second bread and the late
        // cheese gave none.
        Assert.Equal(3, _published.Count);
    }

    [Fact]
    public void ADropWhileAnotherIngredientFliesOntoTheSandwichGoesHome()
    {
        Build();
        Drop(Food("Bread"), 0f, 0f);
        // The first bread is 0.1 seconds into a flight of about 0.35, so the second drop meets a
        // busy sandwich.
        _k.StepSeconds(0.1);
        Drop(Food("Bread2"), 0f, 0f);
        // Long enough for both flights to end, the one onto the sandwich and the one home.
        _k.StepSeconds(0.4);
        Assert.Equal("100", Shown);
        Assert.Equal(1, _sandwich.nownum);
        Assert.True(Food("Bread2").Owner.ActiveSelf);
        Assert.Equal(new Vector3(_homes["Bread2"], 0f), Food("Bread2").Transform.Position);
    }

    [Fact]
    public void AnIngredientWithoutAHintPointIsNamedAtSetUpAndStillPlacedInFull()
    {
        Build();
        var o = SceneObject.Create("Tomato", _puzzle);
        var tomato = o.Add<FoodType>();
        tomato._foodtype = FoodType.foodtype.面包片;
        // Set-up of the late ingredient happens in this step and logs one error with the object's
        // name and the missing component.
        _k.Step();
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Tomato", error);
        Assert.Contains("TipControl_SubScene", error);

        Drop(tomato, 0f, 0f);
        _k.StepSeconds(0.4);
        Assert.False(o.ActiveSelf);
        Assert.Equal("100", Shown);
        Assert.Equal(1, _sandwich.nownum);
        // Taking the ham next shows that the sandwich was not left busy by an ingredient with no
        // hint point to close.
        Place("Ham");
        Assert.Equal(2, _sandwich.nownum);
    }

    [Fact]
    public void AnIngredientsHintCarriesItOntoTheSandwichAndKeepsTheButtonUntilItIsPlaced()
    {
        Build();
        var bread = Food("Bread");
        // Ten units from the sandwich: two seconds on the way, longer than the pointer keeps the button itself.
        bread.Transform.Position = new Vector3(-8f, -6f, 0f);
        _k.Step();
        // The ingredient was moved after its set-up, so its start is moved by hand to match.
        bread.starpos = new Vector2(-8f, -6f);
        _k.K.H.TouchAt(new Vector2(-8f, -6f));
        _k.K.H.Tap();
        _k.StepSeconds(1);
        // Halfway through a two-second trip from x -8 to 0 it should be near -4; the wide range
        // leaves room for easing.
        Assert.InRange(bread.Transform.Position.X, -7f, -1f);
        Assert.False(_k.K.H.Overlay.canClick);
        // After 2.2 seconds the ingredient has arrived, but the placing flight is still to finish,
        // so it is visible and the button is still held.
        _k.StepSeconds(1.2);
        Assert.True(bread.Owner.ActiveSelf);
        Assert.False(_k.K.H.Overlay.canClick);
        _k.StepSeconds(0.4);
        Assert.False(bread.Owner.ActiveSelf);
        Assert.Equal("100", Shown);
        Assert.True(Passed("Bread"));
        // The count starts at 20, so one hint was spent for the whole trip.
        Assert.Equal(19, StatsManager.TipCount);
        _k.StepSeconds(0.1);
        Assert.True(_k.K.H.Overlay.canClick);

        // The next hint is the ham's.
        _k.K.H.Tap();
        // Four seconds cover the ham's three units of travel and its placing.
        _k.StepSeconds(4);
        Assert.Equal("110", Shown);
        Assert.Equal(18, StatsManager.TipCount);
    }

    /// <summary>
    /// The names must match the switch in the test below. "all placed" has no case of its own and
    /// runs through default, as would a name added here without a case.
    /// </summary>
    public static TheoryData<string> Declines => ["wrong kind", "flying home", "placed", "sandwich busy", "no drop point", "all placed"];

    [Theory]
    [MemberData(nameof(Declines))]
    public void AHintWithNothingToDoCostsNothingAndGivesTheButtonBackAtOnce(string why)
    {
        FoodType? hinted = null;
        // The lambda reads the variable when the hint is tapped, so it uses the ingredient chosen
        // in the switch further down.
        _k.K.Hint(() => hinted!.TipsAction());
        Build();
        switch (why)
        {
            case "wrong kind":
                hinted = Food("Ham");
                break;
            case "flying home":
                hinted = Food("Bread");
                // Four units away is out of reach, so it starts home; a single step later it is
                // still flying.
                Drop(hinted, 4f, 0f);
                _k.Step();
                break;
            case "placed":
                Place("Bread");
                hinted = Food("Bread");
                break;
            case "sandwich busy":
                // The first bread is on its way to the sandwich when the second bread's hint is
                // tapped.
                Drop(Food("Bread"), 0f, 0f);
                _k.Step();
                hinted = Food("Bread2");
                break;
            case "no drop point":
                hinted = Food("Bread");
                hinted.TipPoint!.dragFinalPosTr = null;
                break;
            default:
                Place("Bread");
                Place("Ham");
                Place("Bread2");
                hinted = Food("Cheese");
                // Put right on the sandwich, so distance cannot be the reason the hint is
                // declined.
                hinted.Transform.Position = Vector3.Zero;
                break;
        }
        // In the busy case the first bread still lands during the wait below and turns on layer 0;
        // in the other cases the layers must stay as they are.
        var shown = why == "sandwich busy" ? "100" : Shown;
        var at = hinted.Transform.Position;
        _k.K.H.Tap();
        // Read straight after the tap with no step between, so the button must come back within
        // the same call.
        Assert.True(_k.K.H.Overlay.canClick);
        Assert.Empty(_k.K.H.Pointers);
        _k.StepSeconds(3);
        Assert.Equal(20, StatsManager.TipCount);
        Assert.Equal(shown, Shown);
        // An ingredient flying home goes on moving for its own reasons, so its position is not
        // compared.
        if (why != "flying home") Assert.Equal(at, hinted.Transform.Position);
    }

    [Theory]
    // Nothing kept: every ingredient is out again with its hint.
    [InlineData(false, "000", 0, false, false)]
    // The first layer kept (as a recorder would): one bread layer is left, and the second bread's hint serves it.
    [InlineData(true, "100", 1, true, false)]
    public void ARebuildStartsTheSandwichAgainWithAnOpenHintForEveryLayerStillHidden(bool keepFirst, string shown, int next, bool breadPassed, bool hamPassed)
    {
        Build();
        Place("Bread");
        Place("Ham");
        Assert.True(Passed("Bread") && Passed("Ham"));

        // With layer 0 shown before opening, the sandwich resumes at step 1. One bread hint stays
        // passed for the kept layer, while the ham's flag is cleared because its layer is hidden
        // again.
        Rebuild(keepFirst ? () => _layers[0].SetActive(true) : null);
        Assert.Equal(shown, Shown);
        Assert.Equal(next, _sandwich.nownum);
        Assert.True(Food("Bread").Owner.ActiveSelf && Food("Ham").Owner.ActiveSelf);
        Assert.Equal(breadPassed, Passed("Bread"));
        Assert.Equal(hamPassed, Passed("Ham"));
        Assert.False(Passed("Bread2"));

        // Every step is left with its hint: the hints finish the sandwich.
        _k.K.H.TouchAt(Vector2.Zero);
        // One tap for each layer still hidden: three from an empty sandwich, two when the first
        // layer was kept. Each tap gets four seconds to carry and place its ingredient.
        for (var i = next; i < 3; i++)
        {
            _k.K.H.Tap();
            _k.StepSeconds(4);
        }
        Assert.Equal("111", Shown);
        _k.Step(3);
        Assert.Equal(["+Done"], _k.Runs);
    }

    [Fact]
    public void ASandwichWhoseLayersDoNotMatchItsStepsIsNamedOnceAndTakesWhatItCan()
    {
        var so = SceneObject.CreateDetached("Odd");
        var sandwich = so.Add<CookSandwich>();
        var a = SceneObject.Create("A", so);
        var b = SceneObject.Create("B", so);
        a.SetActive(false);
        b.SetActive(false);
        // Three entries against two child layers: the second entry has no layer, and the third
        // points at the second child. All of this must arrive in a single error.
        sandwich.rightFoods =
        [
            new() { _rightfood = FoodType.foodtype.芝士, go = a },
            new() { _rightfood = FoodType.foodtype.芝士 },
            new() { _rightfood = FoodType.foodtype.芝士, go = b },
        ];
        Lifecycle.Place(so, _k.View);
        // No step has passed since Lifecycle.Place, so the check belongs to set-up itself.
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Odd", error);
        Assert.Contains("rightFoods has 3 entries for 2 layers", error);
        Assert.Contains("rightFoods[1].go is empty", error);
        Assert.Contains("rightFoods[2].go", error);

        var o = SceneObject.Create("Cheese", _k.View);
        o.Transform.Position = so.Transform.Position;
        var cheese = o.Add<FoodType>();
        cheese._foodtype = FoodType.foodtype.芝士;
        _k.Step();
        // Handed over directly, because Build has not run here and the bus subscription has no
        // sandwich to pass a drop to.
        sandwich.Showrealfood(o);
        _k.StepSeconds(0.4);
        Assert.True(a.ActiveSelf);
        Assert.Equal(1, sandwich.nownum);
    }

    [Fact]
    public void AnIngredientsHintPointWithoutTheSandwichToDragToIsNamedAtSetUp()
    {
        var o = SceneObject.Create("Egg", _k.View);
        o.Add<FoodType>();
        var tip = o.Add<TipControl_SubScene>();
        tip.id = "egg";
        var p = SceneObject.Create("Plate", _k.View);
        var o2 = SceneObject.Create("Egg2", _k.View);
        o2.Add<FoodType>();
        var tip2 = o2.Add<TipControl_SubScene>();
        tip2.id = "egg2";
        tip2.dragFinalPosTr = p.Transform;
        _k.Step(2);
        Assert.Equal(2, _k.Errors.Count);
        // "Egg" is also part of "Egg2", so the second fragment is what tells the two errors apart:
        // the first point has no target, the second aims at a Plate that carries no CookSandwich.
        Assert.Contains(_k.Errors, e => e.Contains("Egg") && e.Contains("dragFinalPosTr not set"));
        Assert.Contains(_k.Errors, e => e.Contains("Egg2") && e.Contains("Plate") && e.Contains("CookSandwich"));
    }
}

/// <summary>Eyes kept at their distance from a centre, looking toward the ingredient.</summary>
public sealed class EyesFollowTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The eyes start one unit from the centre, so they end on the unit vector toward the food: (3,
    /// -4) has length 5 and gives (0.6, -0.8).
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 1f)]
    [InlineData(-3f, 0f, -1f, 0f)]
    [InlineData(3f, -4f, 0.6f, -0.8f)]
    // Food right on the centre: the eyes stay where they were.
    [InlineData(0f, 0f, 1f, 0f)]
    public void EyesKeepTheirDistanceTowardTheFoodOnTheFlatAndKeepTheirOwnDepth(float fx, float fy, float ex, float ey)
    {
        var centre = SceneObject.Create("Centre");
        var eyes = SceneObject.Create("Eyes");
        eyes.Transform.Position = new Vector3(1f, 0f, 0f);
        var food = SceneObject.Create("Food");
        food.Transform.Position = new Vector3(1f, 0f, 0f);
        var watcher = SceneObject.Create("Face").Add<EyesFollowWithFood>();
        watcher.eyes = eyes.Transform;
        watcher.centerPos = centre.Transform;
        watcher.food = food.Transform;
        _host.Step();
        // The depth is set after the first step, when the distance of 1 has been taken. It must
        // survive although the food then moves to depth 7.
        eyes.Transform.Position = new Vector3(1f, 0f, -2f);

        food.Transform.Position = new Vector3(fx, fy, 7f);
        _host.Step();
        Assert.Equal(ex, eyes.Transform.Position.X, 4);
        Assert.Equal(ey, eyes.Transform.Position.Y, 4);
        Assert.Equal(-2f, eyes.Transform.Position.Z);
    }

    [Fact]
    public void EyesWatchFromTheStartAndGoOnWatchingWhileTheirObjectIsHidden()
    {
        var centre = SceneObject.Create("Centre");
        var eyes = SceneObject.Create("Eyes");
        eyes.Transform.Position = new Vector3(0f, 2f, 0f);
        var food = SceneObject.Create("Food");
        food.Transform.Position = new Vector3(-5f, 0f, 0f);
        var face = SceneObject.Create("Face");
        var watcher = face.Add<EyesFollowWithFood>();
        watcher.eyes = eyes.Transform;
        watcher.centerPos = centre.Transform;
        watcher.food = food.Transform;
        _host.Step();
        // The distance is 2 from the start position above the centre, and the food lies to the
        // left, so the eyes swing to (-2, 0) in the first step.
        Assert.Equal(new Vector3(-2f, 0f, 0f), eyes.Transform.Position);

        // Hiding the watcher's own object must not stop it: with the food now below, the eyes move
        // to y -2.
        face.SetActive(false);
        food.Transform.Position = new Vector3(0f, -1f, 0f);
        _host.Step();
        Assert.Equal(-2f, eyes.Transform.Position.Y, 4);
    }
}
