/*
 * Checks the overlay's close-up views, called features: building them, opening, replacing and
 * closing them, and what walking or the opening restriction does to them. Tests build the overlay
 * through the kit, start OpenFeature through Run, whose result tells whether the stream has
 * completed, and move time on in steps shorter or longer than the fades. What counts as open is
 * held in currentFeatureIndex, -1 for none, while the view object, the mask and the hint button
 * follow at their own pace, so the tests look at each separately.
 */
using System.Numerics;
using R3;

namespace Roomlight.Game.Tests.Level;

public sealed class OverlayFeatureTests : IDisposable
{
    private readonly OverlayKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private LevelSubRootScript O => _kit.Overlay;
    /// <summary>
    /// The hint button's local height serves as a second sign of the state: 5 with a feature open,
    /// -50 at rest.
    /// </summary>
    private float TipY => O.tipButton!.Transform.LocalPosition.Y;

    [Fact]
    public void SetUpBuildsHiddenCloseUpsUnderTheMaskAndFitsTheScreen()
    {
        var o = _kit.Build();
        Assert.Same(o, LevelSubRootScript.Instance);
        Assert.Equal(new[] { "FeatureA(Clone)", "FeatureB(Clone)" }, o.featureList.Select(f => f.Name));
        Assert.All(o.featureList, f => Assert.False(f.ActiveSelf));
        // The mask has to be the last child to lie over the close-ups, which are added to the same
        // root.
        Assert.Same(o.mask!.Owner, o.root!.Owner.GetChild(o.root.ChildCount - 1));
        Assert.Equal(-1, o.currentFeatureIndex);
        // 540 x 960 is narrower than 1:2: the plain fit.
        Assert.Equal(0.94f, o.Transform.LocalScale.X, 3);
        Assert.Equal(40f, o.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void IdleTheOverlayLetsTapsThroughToTheWorldExceptOnItsWidgets()
    {
        var o = _kit.Build();
        bool Hits(Vector2 screen)
        {
            // The press needs a step before the raycast sees it, and is released again so that one
            // probe does not leak into the next. Only hits under the overlay's own root count;
            // hits in the world do not.
            _kit.Game.Engine.Press(screen);
            _kit.Step();
            var hit = Input.RaycastAll().Any(h => h.Object != null && h.Object.IsDescendantOf(o.Owner.Root));
            _kit.Game.Engine.Release(screen);
            _kit.Step();
            return hit;
        }
        Assert.False(Hits(new Vector2(Screen.Width / 2f, Screen.Height / 2f)));
        Assert.True(HeadlessHost.ScreenPointOf(o.itemCellList[2].Owner, out var cell));
        Assert.True(Hits(cell));
        Assert.True(HeadlessHost.ScreenPointOf(o.tipButton!, out var tip));
        Assert.True(Hits(tip));
    }

    [Fact]
    public void OpeningAFeatureFadesTheMaskLocksForItsOpeningAndSendsOneEvent()
    {
        _kit.Build();
        var done = OverlayKit.Run(O.OpenFeature(0));
        var a = O.featureList[0];
        Assert.True(a.ActiveSelf);
        Assert.True(O.ShowingFeature);
        Assert.True(new CurrentFeatureCheck { checkIndex = 0 }.Check());
        Assert.True(_kit.MovementLocked);
        var open = Assert.Single(_kit.Events, e => e.type == EventMessage.EventType.LevelFeatureOpen);
        Assert.Equal("FeatureA", open.senderName);
        Assert.Same(a, open.sender);
        Assert.True(O.mask!.Owner.ActiveSelf);

        // About halfway through the fade the mask is partly clear and the stream still open; by
        // 0.35 s the stream is over and movement is free again.
        _kit.Seconds(0.15);
        Assert.InRange(O.mask.Color.A, 0.3f, 0.7f);
        Assert.False(done());
        _kit.Seconds(0.2);
        Assert.True(done());
        Assert.False(_kit.MovementLocked);
        Assert.False(_kit.MaskCoversWorld);
        Assert.Equal(5f, TipY, 2);

        // The open one again, or one out of range: over at once, nothing sent.
        foreach (var index in new[] { 0, -1, 2 })
        {
            Assert.True(OverlayKit.Run(O.OpenFeature(index))());
        }
        Assert.Equal(1, _kit.Count(EventMessage.EventType.LevelFeatureOpen));
    }

    [Fact]
    public void AnotherFeatureReplacesTheOpenOneWithoutAFadeAndClosingFadesOut()
    {
        _kit.Build();
        // The button's moves are local heights; the shipped button rests at the height it moves back to.
        var rest = O.tipButton!.Transform.Position;
        Assert.Equal(-50f, TipY, 2);
        OverlayKit.Run(O.OpenFeature(0));
        _kit.Seconds(0.4);
        OverlayKit.Run(O.OpenFeature(1));
        Assert.False(O.featureList[0].ActiveSelf);
        Assert.True(O.featureList[1].ActiveSelf);
        // With a feature already up the swap is immediate: the mask stays off, but the new one
        // still sends its own open event.
        Assert.False(O.mask!.Owner.ActiveSelf);
        Assert.Equal("FeatureB", _kit.Events.Last(e => e.type == EventMessage.EventType.LevelFeatureOpen).senderName);
        Assert.Equal(2, _kit.Count(EventMessage.EventType.LevelFeatureOpen));
        _kit.Seconds(0.4);

        O.CloseCurrentFeature();
        // The feature stops counting as open at the call itself. Its object stays up for the first
        // 0.3 s, while the mask closes over it, and is gone with the index back at -1 by 0.6 s.
        Assert.False(O.ShowingFeature);
        _kit.Seconds(0.3);
        Assert.True(O.featureList[1].ActiveSelf);
        Assert.Equal(-50f, TipY, 2);
        Assert.True(Vector3.Distance(rest, O.tipButton.Transform.Position) < 1e-3f, "the hint button came back elsewhere");
        _kit.Seconds(0.3);
        Assert.False(O.featureList[1].ActiveSelf);
        Assert.Equal(-1, O.currentFeatureIndex);
        Assert.False(_kit.MaskCoversWorld);
        // Closing with nothing open must leave the index at -1.
        O.CloseCurrentFeature();
        Assert.Equal(-1, O.currentFeatureIndex);
    }

    [Fact]
    public void AFeatureOpenedDuringAnotherOnesCloseIsNotHiddenByTheOldFade()
    {
        _kit.Build();
        OverlayKit.Run(O.OpenFeature(0));
        _kit.Seconds(0.4);
        O.CloseCurrentFeature();
        // The close is still under way here. A close hides its view and resets the index within
        // about 0.35 s, and the check comes 0.8 s after it began, so a leftover step of the old
        // close would show as a hidden view or an index of -1.
        _kit.Seconds(0.2);
        OverlayKit.Run(O.OpenFeature(1));
        _kit.Seconds(0.6);
        Assert.True(O.featureList[1].ActiveSelf);
        Assert.Equal(1, O.currentFeatureIndex);
    }

    [Fact]
    public void WalkingAwayClosesTheFeatureAndTheWorldShowsAgain()
    {
        _kit.Build();
        OverlayKit.Run(O.OpenFeature(0));
        // A walk before the view is fully open does not close it: its watcher starts after the opening.
        _kit.Walk();
        _kit.Seconds(0.4);
        Assert.True(O.ShowingFeature);

        // A walk that is taken back within two frames is not a walk away.
        _kit.World.playerDestinationReached.OnNext(false);
        _kit.World.playerDestinationReached.OnNext(true);
        _kit.Step(5);
        Assert.True(O.ShowingFeature);

        _kit.Walk();
        // The walk ends the feature without waiting for the fade; the view itself is hidden behind
        // the mask by 0.35 s, and the mask is off again by 0.75 s.
        Assert.False(O.ShowingFeature);
        Assert.True(O.mask!.Owner.ActiveSelf);
        _kit.Seconds(0.35);
        Assert.False(O.featureList[0].ActiveSelf);
        Assert.Equal(-1, O.currentFeatureIndex);
        _kit.Seconds(0.4);
        Assert.Equal(-50f, TipY, 2);
        Assert.False(_kit.MaskCoversWorld);
        Assert.False(O.mask.Owner.ActiveSelf);

        // The watcher went with the reset: a later walk changes nothing, and the next view opens with a fade.
        _kit.Walk();
        Assert.False(O.mask.Owner.ActiveSelf);
        OverlayKit.Run(O.OpenFeature(1));
        Assert.True(O.mask.Owner.ActiveSelf);
        Assert.True(O.featureList[1].ActiveSelf);
    }

    [Fact]
    public void DuringTheRestrictionOnlyTheOpeningFeatureOpensAndOthersShowTheRestrictionDialog()
    {
        // Three sentences against the level's one, so the dialog needs more rows than the level's
        // own dialogs do.
        GameSetting.Main!.LevelRestrictionDialog = OverlayKit.Dialog(3, OverlayKit.Line(true, "r1"), OverlayKit.Line(false, "r2"), OverlayKit.Line(true, "r3"));
        _kit.Level.dialogInfos.Add(OverlayKit.Dialog(3, OverlayKit.Line(true, "d1")));
        _kit.Level.enterLevelFeatureIndex = 1;
        // Raises the restriction, under which only the feature set as the level's opening one,
        // index 1, may open.
        _kit.World.needEnterLevelDialog!.value = true;
        _kit.Build();

        var refused = OverlayKit.Run(O.OpenFeature(0));
        Assert.True(O.ShowingDialog);
        Assert.False(O.featureList[0].ActiveSelf);
        Assert.Equal(0, _kit.Count(EventMessage.EventType.LevelFeatureOpen));
        // A second refusal while it shows is over at once.
        Assert.True(OverlayKit.Run(O.OpenFeature(0))());
        Assert.True(OverlayKit.Run(O.ShowDialog(0, false))());

        // The restriction dialog is longer than any of the level's: it still shows whole.
        _kit.Seconds(0.8);
        // Two taps bring up "r2" and "r3", 1.7 s apart and so outside the one-second tap gap. The
        // refused request is over once "r3" is up, without a closing tap.
        for (var i = 0; i < 2; i++)
        {
            _kit.Seconds(0.6);
            _kit.TapNext();
            _kit.Seconds(1.1);
        }
        Assert.True(refused());
        Assert.Equal("r3", _kit.Cell(true, 2).dialogText!.Value);
        Assert.Equal(1f, _kit.Cell(true, 2).Owner.Get<UiGroup>()!.Alpha);
        Assert.DoesNotContain(_kit.Game.Errors, e => e.Contains("dialog cell"));
        // This third tap closes the dialog and sends its end event, as for any dialog that does
        // not wait.
        _kit.TapNext();
        Assert.Equal(1, _kit.Count(EventMessage.EventType.Custom, LevelSubRootScript.DialogEndEvent));
        Assert.False(O.ShowingDialog);

        // The test has not lowered the restriction; this one opens because its index matches
        // enterLevelFeatureIndex.
        var opened = OverlayKit.Run(O.OpenFeature(1));
        _kit.Seconds(0.4);
        Assert.True(opened());
        Assert.True(O.featureList[1].ActiveSelf);
    }
}
