/*
 * Checks four small reactions to taps by stepping the clock to just before and just after the
 * moment each should change something. They are a thing that swells while pressed, a bubble that
 * shrinks and returns, a panel that slides to an anchor and an effect that removes itself. Each
 * test builds its own scene objects under the kit's view and reads scale, position or liveness
 * back from them.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content.Props;

/// <summary>Feedback for taps: the press bounce, the pushed bubble, the panel sliding to its anchor, the click effect.</summary>
public sealed class ClickFeedbackTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Puts the collider on while the object is still detached, so the script finds it when the
    /// object is placed; without one the script reports an empty targetCollider.
    /// </summary>
    private ObjectClickEffectScript Pressable()
    {
        var o = SceneObject.CreateDetached("Vase");
        o.Add<BoxCollider>();
        o.Add<ObjectClickEffectScript>();
        Lifecycle.Place(o, _k.View);
        return o.Get<ObjectClickEffectScript>()!;
    }

    private static float Scale(Component c) => c.Transform.LocalScale.X;

    /// <summary>
    /// The first release comes mid-swell, so the spring has to start from the size reached and not
    /// from the full 1.2. The second follows a two-second hold, which shows that the swell stops at
    /// 1.2 and waits.
    /// </summary>
    [Fact]
    public void APressSwellsTheThingAndAReleaseSpringsItBackFromWhereverTheSwellGotTo()
    {
        var b = Pressable();
        SequenceKit.Press(b);
        _k.Step(2);                             // 0.03 s: still swelling
        var reached = Scale(b);
        Assert.InRange(reached, 1.01f, 1.19f);
        SequenceKit.Release(b);
        _k.Step();
        Assert.True(Scale(b) < reached + 0.05f, "the swell goes on after the release");
        _k.StepSeconds(0.45);
        Assert.Equal(1f, Scale(b), 3);

        SequenceKit.Press(b);
        _k.StepSeconds(2);
        Assert.Equal(1.2f, Scale(b), 3);        // held: it stays swollen
        SequenceKit.Release(b);
        _k.StepSeconds(0.1);
        Assert.NotEqual(1.2f, Scale(b), 3);
        _k.StepSeconds(0.35);
        Assert.Equal(1f, Scale(b), 3);
        SequenceKit.Release(b);                 // a release without a press changes nothing
        _k.StepSeconds(0.2);
        Assert.Equal(1f, Scale(b), 3);
    }

    [Fact]
    public void AThingWithoutAColliderIsNamed()
    {
        _k.Place<ObjectClickEffectScript>("Plain", _ => { });
        Assert.Contains("LockView/Plain (ObjectClickEffectScript): targetCollider is empty", Assert.Single(_k.Errors));
    }

    /// <summary>
    /// A push shrinks for 0.5 s, waits 1 s and then grows. In the second part the pop comes at 1.0
    /// s and the new push at 1.3 s, while the first wait would have ended at 1.5 s. The new push is
    /// down by 1.8 s and waits until 2.8 s, so a size above zero between 2.05 and 2.5 s would come
    /// from the first wait.
    /// </summary>
    [Fact]
    public void APushedBubbleComesBackToItsRestOnceWhetherByTimeOrByAPopInTheWait()
    {
        var bubble = SceneObject.Create("Bubble", _k.View);
        bubble.Transform.LocalScale = new Vector3(0.8f);
        var a = _k.Place<ClickBubbleAction>("Push", a => a.targettf = bubble.Transform);

        a.pushbubble();
        _k.StepSeconds(0.52);
        Assert.Equal(0f, bubble.Transform.LocalScale.X, 3);
        _k.StepSeconds(0.9);
        Assert.Equal(0f, bubble.Transform.LocalScale.X, 3);
        _k.StepSeconds(0.65);                   // 1 s after the shrink, and its grow
        Assert.Equal(0.8f, bubble.Transform.LocalScale.X, 3);
        Assert.False(a.iscurrentclick);

        a.pushbubble();
        _k.StepSeconds(1.0);                    // 0.5 s into the wait: a pop grows it now
        a.popbubble();
        _k.StepSeconds(0.3);
        Assert.False(a.iscurrentclick);
        a.pushbubble();                         // pushed again before the first wait would have ended
        var sizes = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            _k.StepSeconds(0.15);
            sizes.Add(bubble.Transform.LocalScale.X);
        }
        Assert.All(sizes.Skip(4), s => Assert.Equal(0f, s, 3));   // the first wait grows nothing
        _k.StepSeconds(1.0);
        Assert.Equal(0.8f, bubble.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void APanelSlidesToItsAnchorInTwoSecondsAndItsButtonTakesTouchesOnArrival()
    {
        var panel = SceneObject.CreateUi("Panel", _k.View).Rect!;
        var anchor = SceneObject.CreateUi("Anchor", _k.View).Rect!;
        anchor.AnchoredPosition = new Vector2(0f, -200f);
        var button = SceneObject.CreateUi("Button", panel.Owner).Add<Image>();
        // Switched off beforehand, so that finding it on later proves the arrival did it.
        button.RaycastTarget = false;
        var slide = _k.Place<MyDoAnchorPosition>("Slide", s =>
        {
            s.targetObject = panel;
            s.anchorPos = anchor;
            s.imgBtn = button;
        });
        slide.MyDoMove();
        _k.StepSeconds(1.9);
        Assert.False(button.RaycastTarget);
        Assert.InRange(panel.AnchoredPosition.Y, -200f, -150f);
        _k.StepSeconds(0.15);
        Assert.Equal(new Vector2(0f, -200f), panel.AnchoredPosition);
        Assert.True(button.RaycastTarget);
    }

    /// <summary>
    /// Nothing triggers the effect: its second runs from being placed, so it is alive at 0.95 s and
    /// gone at 1.05 s.
    /// </summary>
    [Fact]
    public void AClickEffectRemovesItselfASecondAfterItStarts()
    {
        var effect = _k.Place<MouseClickEffect>("Click", _ => { });
        _k.StepSeconds(0.95);
        Assert.True(effect.Owner.IsAlive);
        _k.StepSeconds(0.1);
        Assert.False(effect.Owner.IsAlive);
    }
}
