/*
 * Times a whole engine frame together with a render-list build over a scene that Setup fills once.
 * Setup creates the host first, then the world and the UI, and runs Frame ten times; the benchmark
 * calls that same Frame, so warm-up and measurement take one path. The host and the render list
 * live in fields, so each iteration works on the same scene and hands Build the same list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Engine.Bench;

/// <summary>
/// A steady frame headless: 2,000 sprites, 200 widgets (images, buttons, texts) and 100 running tweens,
/// measured as one engine frame plus the render-list build.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;
    private RenderList _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _list = new RenderList();
        var camera = SceneObject.Create("Camera");
        camera.Add<Camera>();

        var world = SceneObject.Create("World");
        var sprite = Sprite.FromTexture(new Texture("bench/white", null, 64, 64));
        for (var i = 0; i < 2000; i++)
        {
            var o = SceneObject.Create("S" + i, world);
            // Lays 50 columns by 40 rows: i = 1999 gives column 49 and row 39, so x = 4.8 and y =
            // 8.55.
            o.Transform.LocalPosition = new Vector3(i % 50 * 0.2f - 5f, i / 50 * 0.45f - 9f, 0);
            var v = o.Add<SpriteView>();
            v.Sprite = sprite;
            v.Order = i % 7;
            if (i < 100)
            {
                var t = (i % 3) switch
                {
                    0 => Tweens.MoveX(o.Transform, o.Transform.LocalPosition.X + 1f, 0.8f),
                    1 => Tweens.Scale(o.Transform, 1.5f, 0.6f),
                    _ => Tweens.Rotate(o.Transform, 180f, 1f, RotateMode.Full),
                };
                // Endless loops keep the 100 tweens running however many iterations are measured;
                // tweens that ended would make later frames cheaper.
                t.Loops(-1, LoopType.Yoyo);
            }
        }

        var ui = SceneObject.CreateUi("Ui");
        ui.Add<Canvas>();
        for (var i = 0; i < 200; i++)
        {
            var w = SceneObject.CreateUi("W" + i, ui);
            w.Rect!.SizeDelta = new Vector2(120, 60);
            w.Rect.AnchoredPosition = new Vector2(i % 8 * 130 - 455, i / 8 * 70 - 875);
            // Gives 50 buttons with an image, 50 texts and, as remainders 2 and 3 both fall to the
            // default, 100 filled images.
            switch (i % 4)
            {
                case 0:
                    w.Add<Image>();
                    w.Add<Button>();
                    break;
                case 1:
                    w.Add<Text>().Value = "Label " + i;
                    break;
                default:
                    var img = w.Add<Image>();
                    img.Type = ImageType.Filled;
                    img.FillAmount = 0.6f;
                    break;
            }
        }
        // Warm up: first runs, layouts, font tables and array growth happen outside the measurement.
        for (var i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void SteadyFrame() => Frame();

    private void Frame()
    {
        EngineLoop.RunFrame(HeadlessHost.FrameSeconds);
        RenderRuntime.Build(_list);
    }
}
