/*
 * Drives the 伸舌头控制 puzzle through InputCode and checks its count, the height of the moving
 * transform and the saved number against each other. Tongue builds the puzzle with an end six
 * units up, and Choose enters choices and then waits for the movement. Count and save change at
 * once while the height follows over time, so the tests read the height only after playing some
 * frames.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The tongue: a notch per right choice, pulled back in a second by a wrong one, the notches saved at once.</summary>
public sealed class TongueTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>A tongue from height 0 to 6: a notch is one unit.</summary>
    public static 伸舌头控制 Tongue(SequenceKit k, SceneObject? bubble = null)
    {
        // The six steps of correctOrder share the six units between start and end, so the height
        // in units equals the count once the tongue is at rest.
        var tongue = SceneObject.Create("TongueTip", k.View);
        tongue.Transform.Position = System.Numerics.Vector3.Zero;
        var end = SceneObject.Create("End", k.View);
        end.Transform.Position = new System.Numerics.Vector3(0f, 6f, 0f);
        var t = SceneObject.Create("Tongue", k.View).Add<伸舌头控制>();
        t.tongueTran = tongue.Transform;
        t.endPos = end.Transform;
        t.successNode = k.Node("Licked");
        t.对话气泡 = bubble;
        k.Step(2);
        return t;
    }

    private static float Height(伸舌头控制 t) => MathF.Round(t.tongueTran!.Position.Y, 3);

    /// <summary>
    /// The default −1 tells "nothing saved yet" from a saved count of 0.
    /// </summary>
    private static int Saved => SaveHandler.GetTempData(伸舌头控制.SaveKey, -1);

    private void Choose(伸舌头控制 t, params int[] choices)
    {
        foreach (var c in choices) t.InputCode(c);
        // The choices go in without a pause between them, and one wait at the end covers the whole
        // stretch.
        _k.StepSeconds(0.35);
    }

    [Fact]
    public void RightChoicesStretchANotchEachAWrongOneRetractsInASecondIgnoringInputMeanwhile()
    {
        var t = Tongue(_k);
        Assert.Equal([1, 1, 0, 1, 0, 0], t.correctOrder);
        Choose(t, 1, 1, 0, 1);
        Assert.Equal((4, 4f, 4), (t.Count, Height(t), Saved));
        t.InputCode(1);                         // wrong: the fifth is 0
        Assert.Equal(0, Saved);
        _k.StepSeconds(0.5);
        // Halfway through the second the tongue is between 4 and 0; the wide range leaves the
        // curve of the movement open.
        Assert.InRange(Height(t), 0.5f, 3.5f);
        t.InputCode(1);                         // still retracting
        _k.StepSeconds(0.55);
        // A 1 is the right first choice, so had the one during the retraction been taken, the
        // count would be 1 here.
        Assert.Equal((0, 0f), (t.Count, Height(t)));
        Choose(t, 1);
        Assert.Equal((1, 1f, 1), (t.Count, Height(t), Saved));
    }

    [Fact]
    public void TheSixthRightStepCompletesAndAnyMoreAreIgnored()
    {
        var t = Tongue(_k);
        Choose(t, 1, 1, 0, 1, 0, 0);
        _k.Step(3);
        Assert.Equal(["+Licked"], _k.Runs);
        Assert.Equal(6f, Height(t), 3);
        Choose(t, 1);
        Assert.Equal((6, 6), (t.Count, Saved));
    }

    [Fact]
    public void WhileTheSpeechBubbleShowsChoicesAreIgnoredAndNotSaved()
    {
        var bubble = SceneObject.Create("Bubble", _k.View);
        var t = Tongue(_k, bubble);
        Choose(t, 1, 0);
        // The 1 would have been right, so only the bubble keeps the count at 0 and the save
        // untouched.
        Assert.Equal((0, -1), (t.Count, Saved));
        bubble.SetActive(false);
        Choose(t, 1);
        Assert.Equal(1, t.Count);
    }
}
