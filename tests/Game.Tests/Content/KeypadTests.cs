/*
 * Wires an EnterScrectCodeController to a CodeTextControllerInLevel24 as a scene would, then taps
 * its images and compares the key position, the collected codes, the shown digits and the node
 * runs. Keypad builds both and has to be called before Type, Confirm, Back or Shown, which use the
 * _keys and _display it fills. The controller does not know the display: each accepted key and
 * each back tap reaches it through the two events. The controller's state and the shown digits can
 * therefore drift apart, and several tests pin down how.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The keypad with its digit display bound to its two events: immediate and confirm entry, the back key in both,
/// the cap, taps through buttons or images, and the close-up closed and opened again.
/// </summary>
public sealed class KeypadTests : IDisposable
{
    private readonly SequenceKit _k = new();
    private readonly Dictionary<int, EnterScrectCodeController.CodeImg> _keys = new();
    /// <summary>
    /// The widths differ, 10 for digit 0 up to 19 for digit 9, so a place's size also tells which
    /// sprite it took.
    /// </summary>
    private readonly Sprite[] _digits = Enumerable.Range(0, 10).Select(i => new Sprite { Name = "digit" + i, Rect = new RectF(0, 0, 10 + i, 20) }).ToArray();
    private CodeTextControllerInLevel24 _display = null!;
    private int _backs;

    public void Dispose() => _k.Dispose();

    private EnterScrectCodeController Keypad(bool immediate, int[] code, int max, int places = 6, Action<EnterScrectCodeController>? more = null)
    {
        _display = Display(places);
        var holder = SceneObject.Create("Keypad", _k.View);
        // Kept inactive while the fields are filled, so the component first becomes active with
        // its full setup, including whatever more changed. Activating it earlier would let it
        // start on empty fields.
        holder.SetActive(false);
        var c = holder.Add<EnterScrectCodeController>();
        c.checkImmediate = immediate;
        c.correctScrectCodeList = code;
        c.maxInputCount = max;
        for (var d = 0; d < 10; d++)
        {
            // Even keys are buttons, odd keys bare images.
            var image = _k.Image("Key" + d);
            if (d % 2 == 0) image.Owner.Add<Button>();
            _keys[d] = new EnterScrectCodeController.CodeImg { inputImage = image, CodeIndex = d };
        }
        c.codeList = _keys.Values.ToArray();
        c.confirmButton = new EnterScrectCodeController.CodeImg { inputImage = _k.Image("Confirm") };
        c.backButton = new EnterScrectCodeController.CodeImg { inputImage = _k.Image("Back") };
        c.successNode = _k.Node("Open");
        c.failNdoe = _k.Node("Wrong");
        // The event carries the key as an object, and the cast needs a boxed int; anything else
        // throws here.
        c.inputCodeEvent.Add(v => _display.InputCode((int)v!));
        // Counts the event itself, so a back tap with nothing to step back over can still be seen.
        c.backCodeEvent.Add(() => { _backs++; _display.BackCode(); });
        more?.Invoke(c);
        holder.SetActive(true);
        _k.Step(2);
        return c;
    }

    private CodeTextControllerInLevel24 Display(int places)
    {
        var holder = SceneObject.Create("Display", _k.View);
        holder.SetActive(false);
        var d = holder.Add<CodeTextControllerInLevel24>();
        var parent = SceneObject.CreateUi("Places", holder);
        // Places start hidden and are ordered as children; Shown reads the active ones in that
        // order, so the order is the reading order.
        for (var i = 0; i < places; i++) _k.Image("P" + i, parent, shown: false, ui: true).Owner.Transform.LocalPosition = new Vector3(i, 0f, 0f);
        d.codeParent = parent.Transform;
        d.spriteList = _digits;
        holder.SetActive(true);
        return d;
    }

    private void Type(params int[] keys)
    {
        // The keys are clicked back to back with no step between them, and the game is stepped
        // just once at the end.
        foreach (var key in keys) SequenceKit.Click(_keys[key].inputImage!);
        _k.Step(3);
    }

    private void Confirm(EnterScrectCodeController c)
    {
        SequenceKit.Click(c.confirmButton!.inputImage!);
        _k.Step(3);
    }

    private void Back(EnterScrectCodeController c)
    {
        SequenceKit.Click(c.backButton!.inputImage!);
        _k.Step(3);
    }

    /// <summary>The digits the display shows, place by place.</summary>
    private string Shown() => string.Concat(_display.codeParent!.Owner.Children.Where(p => p.ActiveSelf)
        .Select(p => Array.IndexOf(_digits, p.Get<Image>()!.OverrideSprite)));

    [Fact]
    public void ImmediateModeTestsEachKeyAWrongOneFailsShowsAndIsTestedAgainstTheSamePosition()
    {
        var c = Keypad(true, [1, 2, 3, 4], 4);
        // The 1 is right and moves currentIndex to 1; the 9 fails against the second position and
        // leaves it there, so the next key is tested against 2 again.
        Type(1, 9);
        Assert.Equal(["+Wrong"], _k.Runs);
        Assert.Equal(1, c.currentIndex);
        Assert.Equal("19", Shown());
        Type(2, 3);
        Assert.Equal(["+Wrong"], _k.Runs);
        Type(4);
        Assert.Equal(["+Wrong", "+Open"], _k.Runs);
        // Five digits show although maxInputCount is 4, because the cap follows the position and
        // the wrong 9 did not move it.
        Assert.Equal("19234", Shown());
        Assert.Empty(c.inputCodeList);
        Type(4);                                // at the cap: not even shown
        Assert.Equal("19234", Shown());
        Assert.Equal(2, _k.Runs.Count);
    }

    [Fact]
    public void ImmediateModeBackStepsThePositionBackKeepsTheEmptyListAndRaisesItsEvent()
    {
        var c = Keypad(true, [1, 2, 3, 4], 4);
        Back(c);                                // at the start: the event, nothing to step
        Assert.Equal((0, 1), (c.currentIndex, _backs));
        Type(1, 2);
        // Back takes the position from 2 to 1 and raises the second event. The list stays empty
        // because immediate mode tests keys without collecting them.
        Back(c);
        Assert.Equal((1, 2), (c.currentIndex, _backs));
        Assert.Empty(c.inputCodeList);
        Assert.Equal("1", Shown());
        Type(3);                                // tested against the second position again
        Assert.Equal(["+Wrong"], _k.Runs);
        Assert.Equal("13", Shown());
        Back(c);                                // the wrong key did not move the position, the back key still does
        Assert.Equal((0, "1"), (c.currentIndex, Shown()));
        // The display still shows a 1, but the position is back at 0, so the whole code has to be
        // entered again to open.
        Type(1, 2, 3, 4);
        Assert.Equal(["+Wrong", "+Open"], _k.Runs);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void ConfirmModeTestsOnlyAFullEntryKeepsItAfterEitherOutcomeAndBackRemovesTheLastKey()
    {
        // The cap is one above the code's length, which leaves room to confirm an entry that is
        // too long.
        var c = Keypad(false, [1, 2, 3, 4], 5);
        Confirm(c);                             // nothing collected
        Type(1, 2, 3);
        Confirm(c);                             // too short
        Assert.Empty(_k.Runs);
        Type(5);
        Confirm(c);
        Assert.Equal(["+Wrong"], _k.Runs);
        Assert.Equal([1, 2, 3, 5], c.inputCodeList);
        Type(6);
        Confirm(c);                             // too long: nothing
        Assert.Equal(["+Wrong"], _k.Runs);
        // The list holds 1, 2, 3, 5, 6 here, since neither the failed check nor the ignored one
        // cleared it. Two back taps leave 1, 2, 3, and a 4 then makes it right.
        Back(c);
        Back(c);
        Assert.Equal([1, 2, 3], c.inputCodeList);
        Assert.Equal("123", Shown());
        Type(4);
        Confirm(c);
        Assert.Equal(["+Wrong", "+Open"], _k.Runs);
        Assert.Equal([1, 2, 3, 4], c.inputCodeList);
        Confirm(c);                             // the nodes decide what a second right test does
        Assert.Equal(["+Wrong", "+Open", "+Open"], _k.Runs);
    }

    [Fact]
    public void TheCapStopsKeysBeforeTheyAreRaisedAndTheDisplayStopsAtItsLastPlace()
    {
        var c = Keypad(false, [1, 2], 4, places: 3);
        // The 5 is over the cap of 4 and is dropped, while the 4 is collected but finds no fourth
        // place, so the list is one longer than the display.
        Type(1, 2, 3, 4, 5);
        Assert.Equal([1, 2, 3, 4], c.inputCodeList);
        Assert.Equal("123", Shown());
        _display.InputCode(10);                 // no sprite for it
        _display.InputCode(-1);
        // Back removes the last digit shown, the 3, even though the last key collected was the 4.
        Back(c);
        Assert.Equal("12", Shown());
    }

    [Fact]
    public void EveryKeyConfirmAndBackTapPlaysTheClickAndRestartsTheKeysTween()
    {
        var plays = _k.Sounds();
        var click = new SoundClip("fx/click", null, length: 0.1f);
        var c = Keypad(false, [1], 1, more: c => c.clickEffect = click);
        var tween = _keys[3].inputImage!.Owner.Add<TweenComponent>();
        tween.Property = TweenKind.Scale;
        tween.EndVector = new Vector3(1.2f, 1.2f, 1f);
        tween.Duration = 0.5f;
        // With AutoPlay off, a tween found at the end must have been started by a tap.
        tween.AutoPlay = false;
        // The controller holds this same CodeImg object in its codeList, so setting anim after the
        // build still reaches it.
        _keys[3].anim = tween;
        Type(3, 3);                             // the second is over the cap: still a tap
        Confirm(c);
        Back(c);
        // Two taps on key 3, one confirm and one back make four plays; the capped key counts
        // although it adds nothing to the entry.
        Assert.Equal(4, plays(click));
        Assert.NotNull(tween.Tween);
        Assert.Equal([], c.inputCodeList);
    }

    [Fact]
    public void TheEntryOutlivesTheCloseUpClosedAndOpenedAgainAndTheKeysAreNotBoundTwice()
    {
        var c = Keypad(false, [1, 2, 3, 4], 4);
        Type(1, 2);
        _k.Reopen();
        // If reopening bound the keys a second time, this one tap would be collected twice and
        // give 1, 2, 3, 3.
        Type(3);
        Assert.Equal([1, 2, 3], c.inputCodeList);
        Assert.Equal("123", Shown());
        Type(4);
        Confirm(c);
        Assert.Equal(["+Open"], _k.Runs);
    }

    [Fact]
    public void KeysWithoutAnImageAndACapShorterThanTheCodeAreNamedOnceAndTheRestWorks()
    {
        var c = Keypad(true, [1, 2, 3], 2, more: c =>
        {
            // Keypad fills indexes 0 to 9, so the added key without an image is codeList[10] in
            // the error text.
            c.codeList = [.. c.codeList, new EnterScrectCodeController.CodeImg { CodeIndex = 7 }];
            c.backButton = new EnterScrectCodeController.CodeImg();      // a back key may be left without an image
        });
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Keypad", error);
        Assert.Contains("codeList[10].inputImage is empty", error);
        Assert.Contains("maxInputCount 2", error);
        // The code has three digits and the cap is 2, yet the third key must still be accepted and
        // open the lock.
        Type(1, 2, 3);
        Assert.Equal(["+Open"], _k.Runs);
    }

    [Fact]
    public void ADisplayWithoutPlacesOrWithAMissingSpriteOrPlaceImageIsNamedOnceAndShowsWhatItCan()
    {
        var holder = SceneObject.Create("Faulty", _k.View);
        holder.SetActive(false);
        var d = holder.Add<CodeTextControllerInLevel24>();
        var parent = SceneObject.CreateUi("Places", holder);
        SceneObject.CreateUi("Bare", parent).SetActive(false);
        _k.Image("P1", parent, shown: false, ui: true);
        d.codeParent = parent.Transform;
        d.spriteList = [_digits[0], null];
        holder.SetActive(true);
        _k.Step();
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Faulty", error);
        Assert.Contains("spriteList[1] has no sprite", error);
        Assert.Contains("LockView/Faulty/Places/Bare has no Image", error);
        // Digit 1 has no sprite and Bare has no Image, so after both calls just P1 may show,
        // carrying digit 0 at that sprite's size of 10 by 20.
        d.InputCode(1);
        d.InputCode(0);
        Assert.Equal([false, true], parent.Children.Select(p => p.ActiveSelf));
        Assert.Equal(new Vector2(10, 20), parent.GetChild(1).Rect!.Size);
        d.BackCode();
        // One digit is showing, so this second call meets an empty display and must do nothing.
        d.BackCode();
        Assert.All(parent.Children, p => Assert.False(p.ActiveSelf));
    }
}
