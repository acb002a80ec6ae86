/*
 * Boots the sample content on a headless host that also builds render lists, then checks the log,
 * the amount drawn and the lamp's rotation after taps. Both tests go through Boot, which hands
 * back the scene root they search by path.
 */
namespace Roomlight.Engine.Tests.Sample;

/// <summary>The sample scene as a player meets it: boots from content, draws, and answers a tap.</summary>
public sealed class SampleSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new() { BuildRenderList = true };
    public void Dispose() => _host.Dispose();

    private SceneObject Boot()
    {
        Assert.True(ContentBoot.Start("samples/scene", typeof(GameSetting).Assembly));
        Assert.True(_host.StepUntil(() => ContentBoot.Root != null, 10));
        _host.Step(2);
        return ContentBoot.Root!;
    }

    [Fact]
    public void BootsWithoutErrorsAndDrawsSpritesWidgetsAndText()
    {
        var root = Boot();
        Assert.Equal(0, Log.ErrorCount);
        Assert.NotNull(root.Find("Lamp"));
        var list = _host.RenderList;
        Assert.True(list.GlyphCount > 100, $"only {list.GlyphCount} glyphs drawn");
        Assert.True(list.VertexCount >= 6 * 5, $"only {list.VertexCount} vertices drawn");
    }

    [Fact]
    public void TappingTheButtonSpinsTheLampOnce()
    {
        var root = Boot();
        var lamp = root.Find("Lamp")!;
        Assert.Equal(0f, lamp.Transform.RotationZ, 3);
        Assert.True(_host.TapObject(root.Find("Ui/SpinButton")!));
        // Ten steps in, the lamp must be visibly part way round. After a further 1.2 seconds the
        // angle is taken modulo 360, so a full turn passes whether it reads 0 or 360.
        _host.Step(10);
        var mid = lamp.Transform.RotationZ;
        Assert.InRange(mid, 1f, 359f);
        _host.StepSeconds(1.2);
        Assert.Equal(0f, lamp.Transform.RotationZ % 360f, 1);

        // A tap beside the button does nothing.
        _host.Tap(new System.Numerics.Vector2(20, 20));
        _host.Step(10);
        Assert.Equal(0f, lamp.Transform.RotationZ % 360f, 1);
    }
}
