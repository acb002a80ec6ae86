/*
 * Checks how a painting is coloured from three pots, judged complete and restored from saved
 * values. Paint builds the pots, brushes, controller and one part per answer given, then steps the
 * kit so that set-up has run before a test acts. Tests click a pot, stroke a part through
 * ChangePartColor and step again before reading _k.Runs, where the finish node leaves its mark.
 * Colours go by index: 1 blue, 2 yellow, 3 pink, 0 unpainted. Part ids are built from part names,
 * so Rebuild followed by a second Paint meets the values the first one saved.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The three-colour painting: pots, strokes, the answer, the colours kept through each part's recorder.</summary>
public sealed class PaintingTests : IDisposable
{
    private readonly SequenceKit _k = new();
    private static readonly Color Blue = new(0.2f, 0.4f, 1f), Yellow = new(1f, 0.9f, 0.2f), Pink = new(1f, 0.5f, 0.7f);
    /// <summary>
    /// Differs from white and from the three paints, so a part still grey shows that set-up drew
    /// nothing on it.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public void Dispose() => _k.Dispose();

    private sealed record Painting(SelectColorController C, List<Image> Parts, Image BluePot, Image YellowPot, Image PinkPot);

    /// <summary>A part with its holder and recorder, as the scene carries them.</summary>
    private Image Part(string name, int correct)
    {
        // Built detached so that the answer and the recorder's id are set before Lifecycle.Place
        // brings the part into the scene.
        var o = SceneObject.CreateDetached(name);
        var img = o.Add<Image>();
        img.Color = Grey;
        o.Add<CorrectColorHolder>().correctColorIndex = correct;
        o.Add<IntegerRecorder>().id = "l8_paint_" + name;
        Lifecycle.Place(o, _k.View);
        return img;
    }

    /// <summary>
    /// Each argument is the right colour index of one part, in order: Paint(1, 3) makes Part0 want
    /// blue and Part1 want pink.
    /// </summary>
    private Painting Paint(params int[] correct)
    {
        var pots = new[] { "BluePot", "YellowPot", "PinkPot" }.Select(n => _k.Image(n)).ToArray();
        var brushes = pots.Select(p => new SelectColorController.ColorBrush
        {
            normalObject = SceneObject.Create("Idle", p.Owner), selectObject = SceneObject.Create("Chosen", p.Owner),
        }).ToArray();
        foreach (var b in brushes) b.selectObject!.SetActive(false);
        var node = _k.Node("Painted");
        var c = _k.Place<SelectColorController>("Painting", c =>
        {
            (c.selectBlue, c.selectYellow, c.selectPink) = (pots[0], pots[1], pots[2]);
            (c.blueBrush, c.yellowBrush, c.pinkBrush) = (brushes[0], brushes[1], brushes[2]);
            (c.blueColor, c.yellowColor, c.pinkColor) = (Blue, Yellow, Pink);
            c.finishNode = node;
        });
        var parts = correct.Select((k, i) => Part("Part" + i, k)).ToList();
        // The holders join the list after the controller is placed but before the first step, in
        // the same order as the parts.
        c.imageColorList.AddRange(parts.Select(p => p.Get<CorrectColorHolder>()));
        _k.Step(2);
        return new Painting(c, parts, pots[0], pots[1], pots[2]);
    }

    /// <summary>
    /// Reloads the slot before tearing the view down, then clears the runs so that later checks
    /// count only what the second level does. The children are copied to an array because Destroy
    /// is called while looping over them.
    /// </summary>
    private void Rebuild()
    {
        _k.ReloadSlot();
        foreach (var o in _k.View.Children.ToArray()) o.Destroy();
        _k.Step();
        _k.Runs.Clear();
    }

    [Fact]
    public void AStrokeBeforeAnyPotDoesNothingAPotChoosesItsBrushAndStrokesPaintAndCompleteOnEveryRightPicture()
    {
        var p = Paint(1, 3);
        // Nothing saved reads as 0: the parts start white.
        Assert.Equal(Color.White, p.Parts[0].Color);
        p.C.ChangePartColor(p.Parts[0]);
        Assert.Equal(Color.White, p.Parts[0].Color);

        // Yellow goes first so that the click on blue must also put the yellow brush back to its
        // idle look.
        SequenceKit.Click(p.YellowPot);
        SequenceKit.Click(p.BluePot);
        Assert.Equal((1, Blue), (p.C.currentColorIndex, p.C.currentSelectedColor));
        Assert.Equal((true, false), (p.C.yellowBrush!.normalObject!.ActiveSelf, p.C.yellowBrush.selectObject!.ActiveSelf));
        Assert.Equal((false, true), (p.C.blueBrush!.normalObject!.ActiveSelf, p.C.blueBrush.selectObject!.ActiveSelf));
        p.C.ChangePartColor(p.Parts[0]);
        // Part1 wants 3 and gets 1, so one of two parts is right and the node must not run.
        p.C.ChangePartColor(p.Parts[1]);
        Assert.Equal(Blue, p.Parts[1].Color);
        _k.Step(3);
        Assert.Empty(_k.Runs);

        SequenceKit.Click(p.PinkPot);
        p.C.ChangePartColor(p.Parts[1]);
        _k.Step(3);
        Assert.Equal(["+Painted"], _k.Runs);
        // Repeating a stroke on a finished picture runs the node again: completion is checked at
        // each stroke, not latched.
        p.C.ChangePartColor(p.Parts[1]);
        _k.Step(3);
        Assert.Equal(["+Painted", "+Painted"], _k.Runs);
        Assert.Equal(3, p.Parts[1].Get<IntegerRecorder>()!.recorderInteger);
    }

    [Fact]
    public void ARebuiltLevelDrawsEachPartInTheColourItWasLeftIn()
    {
        var p = Paint(2, 1, 0);
        SequenceKit.Click(p.YellowPot);
        p.C.ChangePartColor(p.Parts[0]);
        SequenceKit.Click(p.PinkPot);
        p.C.ChangePartColor(p.Parts[1]);
        Rebuild();

        p = Paint(2, 1, 0);
        // Unpainted parts were saved as 0, which draws white.
        Assert.Equal([Yellow, Pink, Color.White], p.Parts.Select(i => i.Color));
        Assert.Equal([2, 3, 0], p.Parts.Select(i => i.Get<CorrectColorHolder>()!.currentColorIndex));
        // Part1 was left pink but wants 1. One blue stroke gives 2, 1, 0, which matches the
        // answers, so an untouched part whose answer is 0 counts as right.
        SequenceKit.Click(p.BluePot);
        p.C.ChangePartColor(p.Parts[1]);
        _k.Step(3);
        Assert.Equal(["+Painted"], _k.Runs);
    }

    [Fact]
    public void APartReadsItsSavedColourEvenBeforeItsRecorderHasLoaded()
    {
        SaveHandler.SetTempData("l8_paint_Late", 2, 0, true);
        Paint(2);
        // A recorder whose set-up never ran keeps 0 in memory.
        var recorder = new IntegerRecorder { id = "l8_paint_Late" };
        _k.Step();
        var o = SceneObject.CreateDetached("Late");
        var img = o.Add<Image>();
        o.Add(recorder);
        o.Add<CorrectColorHolder>().correctColorIndex = 2;
        Lifecycle.Place(o, _k.View);
        _k.Step(2);
        // The recorder still holds 0 while the part is yellow, so the colour came from the store
        // and not from the recorder.
        Assert.Equal(0, recorder.recorderInteger);
        Assert.Equal(Yellow, img.Color);
        Assert.Equal(2, o.Get<CorrectColorHolder>()!.currentColorIndex);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void ASavedColourOutsideZeroToThreeIsNamedByItsKeyThePartStartsUnpaintedAndTheStoreKeepsItUntilAStroke(int stored)
    {
        // Stored before Paint because the part reads its saved colour during set-up.
        SaveHandler.SetTempData("l8_paint_Part0", stored, 0, true);
        var p = Paint(1);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("\"l8_paint_Part0\"", error);
        // Grey, not white: a rejected value leaves the image as it was, while a saved 0 would have
        // drawn white.
        Assert.Equal(Grey, p.Parts[0].Color);
        Assert.Equal(0, p.Parts[0].Get<CorrectColorHolder>()!.currentColorIndex);
        _k.Step(3);
        Assert.Equal(stored, SaveHandler.GetTempData("l8_paint_Part0", 0));
        SequenceKit.Click(p.BluePot);
        p.C.ChangePartColor(p.Parts[0]);
        _k.Step(2);
        Assert.Equal(1, SaveHandler.GetTempData("l8_paint_Part0", 0));
    }

    [Fact]
    public void TheLinkToThePaintingIsClearedWhenItGoesAndNotWhenAnOlderOneGoes()
    {
        var first = Paint().C;
        var second = _k.Place<SelectColorController>("Second", _ => { });
        Assert.Same(second, SelectColorController.Instance);
        // The first controller goes while the second holds Instance, so its removal must not clear
        // a link that is no longer its own.
        first.Owner.Destroy();
        _k.Step();
        Assert.Same(second, SelectColorController.Instance);
        second.Owner.Destroy();
        _k.Step();
        Assert.Null(SelectColorController.Instance);
    }

    [Fact]
    public void APartWithoutARecorderOrWithAColourOutOfRangeIsNamed()
    {
        var o = SceneObject.CreateDetached("Loose");
        o.Add<Image>();
        o.Add<CorrectColorHolder>().correctColorIndex = 5;
        Lifecycle.Place(o, _k.View);
        _k.Step(2);
        // Both faults must come in one message for the object, since Single fails if two errors
        // name it.
        var error = Assert.Single(_k.Errors, e => e.Contains("LockView/Loose"));
        Assert.Contains("correctColorIndex = 5", error);
        Assert.Contains("no IntegerRecorder", error);
    }
}
