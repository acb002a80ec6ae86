/*
 * Tests two components that act over time: one that resumes a hidden clip from where it stopped,
 * and one that drives a material's flow value. The clip tests write their own small catalog to a
 * temporary folder and point the content root at it before anything is loaded. Both advance the
 * host by set amounts of time and compare within tolerances.
 */
namespace Roomlight.Game.Tests.Foundation;

public sealed class ContinuePlayTests : IDisposable
{
    private readonly GameHost _host = new();
    /// <summary>
    /// A fresh GUID keeps the folders of parallel or repeated runs apart.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "continue-play-" + Guid.NewGuid().ToString("N"));

    public ContinuePlayTests()
    {
        Directory.CreateDirectory(_content);
        File.WriteAllText(Path.Combine(_content, "catalog.json"), """{ "spin": { "kind": "clip", "file": "spin.json" } }""");
        // One turn of 360 degrees over 4.2 seconds, so the angle tells how far the clip has
        // played.
        File.WriteAllText(Path.Combine(_content, "spin.json"),
            """{ "$kind": "clip", "frameRate": 30, "wrap": "Once", "tracks": [ { "path": "", "property": "rotation.z", "keys": [[0, 0], [4.2, 360]] } ] }""");
        ContentPaths.Root = _content;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    [Fact]
    public void AHiddenClipIsCutIntoSecondsFromWhereItWasAndPlaysThemInOrderWhenShown()
    {
        var clip = ContentKit.Load<AnimClip>(_host, "spin");
        var o = SceneObject.Create("Fan");
        var player = new ClipPlayer { PlayOnEnable = false };
        player.Clips.Add(clip);
        o.Add(player);
        var cont = new ContinuePlayAnimation { ac = player };
        o.Add(cont);
        player.Play("spin");
        _host.StepSeconds(2.5);
        Assert.True(cont.isContinue);
        Assert.InRange(cont.lastplaytime, 2.45f, 2.55f);

        // Hiding at about 2.5 s leaves 4.2 - 2.5 = 1.7 s, cut into one clip of 1 s and a last one
        // of 0.7 s. Lengths are compared to one decimal place.
        o.SetActive(false);
        Assert.Equal(30, cont.frame);
        Assert.Equal(2, cont.clipcount);
        Assert.Equal(1f, player.GetClip("continueclip1")!.Length, 1);
        Assert.Equal(0.7f, player.GetClip("continueclip2")!.Length, 1);

        o.SetActive(true);
        Assert.True(player.IsPlaying("continueclip1"));
        // 1.05 s runs past the first piece, and 0.8 s more makes 1.85 s, past the 1.7 s that were
        // left.
        _host.StepSeconds(1.05);
        Assert.True(player.IsPlaying("continueclip2"));
        _host.StepSeconds(0.8);
        Assert.False(player.IsPlaying());
        Assert.False(cont.isContinue);
        // Adding 360 before the remainder turns a negative angle into its positive equal: -3
        // becomes 357.
        Assert.InRange((o.Transform.RotationZ + 360f) % 360f, 350f, 360f); // played on from 2.5 s to the end
    }
}

public sealed class FlowShaderTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheFlowValueClimbsAndWrapsToMinusOne()
    {
        var o = SceneObject.CreateUi("Shine");
        var material = new Material();
        o.Add<Image>().Material = material;
        var flow = o.Add<FlowShaderController>();
        // The bounds fit a climb of about 0.1 a second from 0: near 0.99 after 9.9 s, then over 1
        // at about 10 s and back to -1, so near -0.99 at 10.1 s.
        _host.StepSeconds(9.9);
        Assert.InRange(material.GetFloat(FlowShaderController.Property), 0.97f, 1f);
        _host.StepSeconds(0.2);
        Assert.InRange(flow.flowValue, -1f, -0.98f);
        Assert.Equal(flow.flowValue, material.GetFloat(FlowShaderController.Property));
    }
}
