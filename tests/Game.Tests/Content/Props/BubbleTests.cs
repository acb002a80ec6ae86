/*
 * Follows speech bubbles through their rounds on a stepped clock. Make() builds a background, its
 * content picture and a row of poses around any BubbleCycle, and Showing() squeezes what is
 * visible into a short text that tests compare at chosen times. ShowDialogFeature is checked with
 * sprite lines, ShowDialogFeatureGO with scene objects that move into the bubble and out again.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content.Props;

/// <summary>The speech bubbles: lines in turn by time or by tap, the last one staying up, objects lent to the bubble.</summary>
public sealed class BubbleTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private static readonly Sprite[] Lines = [Line("a"), Line("b"), Line("c")];

    private static Sprite Line(string name) => new() { Name = name, Rect = new RectF(0, 0, 40, 20) };

    private sealed record Bubble(BubbleCycle Cycle, Image Bg, Image Content, Image[] Poses);

    private Bubble Make<T>(int lines = 3, int poses = 3, Action<T>? configure = null) where T : BubbleCycle, new()
    {
        var holder = SceneObject.CreateUi("Talk", _k.View);
        var bg = SceneObject.CreateUi("Bg", holder).Add<Image>();
        // An authored size other than 1, so that growing back to it can be told from growing to
        // full scale.
        bg.Transform.LocalScale = new Vector3(0.9f);
        var content = SceneObject.CreateUi("Content", bg.Owner).Add<Image>();
        var idles = Enumerable.Range(0, poses).Select(i => SceneObject.CreateUi("Pose" + i, holder).Add<Image>()).ToArray();
        var cycle = _k.Place<T>("Bubble", b =>
        {
            b.idles = idles;
            b.bgDialogImage = bg;
            b.contextShowImage = content;
            b.contentTalkChange = Lines.Take(lines).Cast<Sprite?>().ToList();
            // Runs last, so a caller can override or add to the common fields.
            configure?.Invoke(b);
        }, holder);
        return new Bubble(cycle, bg, content, idles);
    }

    /// <summary>The line on show ("-" while the bubble is hidden or shrunk away) and the poses shown.</summary>
    private static string Showing(Bubble b)
    {
        var line = !b.Bg.Owner.ActiveInTree || b.Bg.Transform.LocalScale.X < 0.01f ? "-" : b.Content.Sprite?.Name ?? "?";
        // One digit per pose: "b:010" means line b is up and only the second pose is active.
        return line + ":" + string.Concat(b.Poses.Select(p => p.Owner.ActiveSelf ? '1' : '0'));
    }

    /// <summary>
    /// Steps to a moment counted from the start of the test, so times must be given in rising
    /// order: going from 0.25 to 3.15 steps 2.9 seconds.
    /// </summary>
    private void At(double seconds, ref double now)
    {
        _k.StepSeconds(seconds - now);
        now = seconds;
    }

    /// <summary>
    /// Line a is gone by 3.32 and b is up from 3.4; b shrinks at 3.4 + 3.2 = 6.6 and c follows at
    /// 6.8. By the same rule c would shrink at 10.0, yet it is still up at 10.15, and a returns at
    /// 10.2. A pose stays while its line is shrunk away and changes only with the next line.
    /// </summary>
    [Fact]
    public void LinesComeEvery3Point4SecondsShrinkingAt3Point2AndTheLastStaysUpUntilTheRoundStartsAgain()
    {
        var b = Make<ShowDialogFeature>();
        var now = 0.0;
        var seen = new List<string>();
        foreach (var t in new[] { 0.25, 3.15, 3.32, 3.45, 6.75, 6.85, 10.15, 10.25 })
        {
            At(t, ref now);
            seen.Add(Showing(b));
        }
        Assert.Equal(["a:100", "a:100", "-:100", "b:010", "-:010", "c:001", "c:001", "a:100"], seen);
        _k.StepSeconds(0.2);
        Assert.Equal(0.9f, b.Bg.Transform.LocalScale.X, 3);
        Assert.Equal(new Vector2(40, 20), b.Content.Rect!.Size);
    }

    /// <summary>
    /// The tap comes at 1 s. At 3.3 s after it, b has shrunk but its pose still stands, and c comes
    /// at 3.4. Had the first wait gone on, c would have appeared 2.4 s after the tap.
    /// </summary>
    [Fact]
    public void ATapAdvancesAtOnceAndStartsTheWaitAgain()
    {
        var b = Make<ShowDialogFeature>();
        _k.StepSeconds(1);
        SequenceKit.Click(b.Bg.Owner);
        _k.StepSeconds(0.3);
        Assert.Equal("b:010", Showing(b));
        _k.StepSeconds(3.0);                    // 3.3 s after the tap: line 1 still up, not yet line 2
        Assert.Equal("-:010", Showing(b));
        _k.StepSeconds(0.15);
        Assert.Equal("c:001", Showing(b));
    }

    [Fact]
    public void DisablingStopsTheRoundAndAnEnableStartsAtTheFirstLineAgain()
    {
        var b = Make<ShowDialogFeature>();
        _k.StepSeconds(3.5);
        Assert.Equal("b:010", Showing(b));
        b.Cycle.Owner.SetActive(false);
        // The background hangs under Talk beside the Bubble object, not below it, so switching
        // Bubble off does not hide it; the component has to do that itself.
        Assert.False(b.Bg.Owner.ActiveSelf);
        Assert.Equal("-:100", Showing(b));
        _k.StepSeconds(5);
        b.Cycle.Owner.SetActive(true);
        _k.StepSeconds(0.25);
        Assert.Equal("a:100", Showing(b));
        _k.StepSeconds(3.2);
        Assert.Equal("b:010", Showing(b));
    }

    /// <summary>
    /// Objects start under Things, enter the bubble at scale 0.4 and afterwards wait hidden under
    /// the cycle's own object at scale 1. Here the bubble grows to 1, not to its authored 0.9.
    /// </summary>
    [Fact]
    public void TheObjectBubbleLendsEachObjectAndHasTheLastBackHiddenBeforeTheFirstEntersAgain()
    {
        var holder = SceneObject.CreateUi("Things", _k.View);
        var objects = Enumerable.Range(0, 3).Select(i => SceneObject.CreateUi("Thing" + i, holder)).ToList();
        Bubble b = null!;
        b = Make<ShowDialogFeatureGO>(lines: 0, configure: g =>
        {
            g.contextType = ShowDialogFeatureGO.ContextType.SceneObject;
            g.contentTalkChangeGO = objects.Cast<SceneObject?>().ToList();
        });
        var bubble = b.Bg.Owner;
        // One letter per object: B or b for in the bubble, H or h for under the cycle's object,
        // capital while active, and ? for anywhere else, such as still under Things.
        string Where() => string.Concat(objects.Select(o => o.Parent == bubble ? (o.ActiveSelf ? 'B' : 'b') : o.Parent == b.Cycle.Owner ? (o.ActiveSelf ? 'H' : 'h') : '?'));

        _k.StepSeconds(0.25);
        Assert.Equal(new Vector3(0.4f), objects[0].Transform.LocalScale);
        Assert.Equal(1f, b.Bg.Transform.LocalScale.X, 3);
        Assert.Equal("B?h", Where());         // the last one was put back, hidden, as the round began
        SequenceKit.Press(bubble);              // a press advances, no full tap needed
        Assert.Equal("hBh", Where());
        SequenceKit.Press(bubble);
        Assert.Equal("hhB", Where());
        SequenceKit.Press(bubble);
        Assert.Equal("Bhh", Where());
        Assert.Equal(Vector3.One, objects[2].Transform.LocalScale);

        b.Cycle.Owner.SetActive(false);
        SequenceKit.Press(bubble);
        b.Cycle.Owner.SetActive(true);          // the round starts again with object 0, the last one put back first
        Assert.Equal('h', Where()[2]);
        Assert.Equal('B', Where()[0]);
    }

    /// <summary>
    /// The mismatch stops the bubble before any line is set: the content still has no sprite after
    /// 4 seconds and a re-enable, and the error is not repeated.
    /// </summary>
    [Fact]
    public void FewerPosesThanLinesIsNamedOnceAndTheBubbleStaysStill()
    {
        var b = Make<ShowDialogFeature>(poses: 2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Talk/Bubble", error);
        Assert.Contains("idles has 2 poses for 3 lines", error);
        _k.StepSeconds(4);
        b.Cycle.Owner.SetActive(false);
        b.Cycle.Owner.SetActive(true);
        Assert.Single(_k.Errors);
        Assert.Null(b.Content.Sprite);
    }
}
