using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Roomlight.Desktop;

/// <summary>
/// A fixed drawing that exercises the backend without any content (--backend-test): solid and vertex-coloured
/// quads, a texture loaded from a file, nested clips, and a marker under the pointer.
/// </summary>
internal static class BackendTest
{
    private static Texture? _checker;
    private static string? _tonePath;
    private static SoundSource? _tone;

    public static void Prepare()
    {
        var path = Path.Combine(Path.GetTempPath(), $"roomlight-backend-test-{Environment.ProcessId}.png");
        var img = Raylib.GenImageChecked(64, 64, 16, 16, new RlColor(250, 250, 250, 255), new RlColor(40, 120, 220, 255));
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        _checker = new Texture("test/checker", path, 64, 64);

        // A quiet looping tone checks the sound path end to end (or the silent stand-in).
        _tonePath = Path.Combine(Path.GetTempPath(), $"roomlight-backend-test-{Environment.ProcessId}.wav");
        File.WriteAllBytes(_tonePath, ToneWav(440, 0.25));
        _tone = SceneObject.Create("BackendTest").Add<SoundSource>();
        _tone.Clip = SoundClip.FromFile(_tonePath, key: "test/tone");
        _tone.Loop = true;
        _tone.Volume = 0.1f;
        _tone.Play();
    }

    private static byte[] ToneWav(double hz, double seconds)
    {
        const int rate = 22050;
        var n = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (var i = 0; i < n; i++) w.Write((short)(Math.Sin(2 * Math.PI * hz * i / rate) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>One line on what the sound path did, logged before exit.</summary>
    public static void Report()
    {
        if (_tone == null) return;
        Log.Info($"Backend test: {Audio.Device.GetType().Name}, tone length {_tone.Clip?.Length:0.###} s, playing {_tone.IsPlaying}, at {_tone.Time:0.###} s");
    }

    public static void Fill(RenderList list, IPointerSource pointer)
    {
        list.ClearColor = new Engine.Color(0.12f, 0.12f, 0.16f);
        float w = Screen.Width, h = Screen.Height;
        var white = Texture.White;

        // Four corner squares show the view edges are where they should be.
        var s = w * 0.1f;
        Rect(list, white, 0, 0, s, s, new Color32(230, 60, 60, 255));
        Rect(list, white, w - s, 0, s, s, new Color32(60, 200, 80, 255));
        Rect(list, white, w - s, h - s, s, s, new Color32(60, 110, 230, 255));
        Rect(list, white, 0, h - s, s, s, new Color32(240, 220, 60, 255));

        // A gradient quad: one colour per corner.
        var span = list.ReserveTriangles(white, null, 6);
        Vector2 tl = new(w * 0.2f, h * 0.15f), tr = new(w * 0.8f, h * 0.15f), br = new(w * 0.8f, h * 0.3f), bl = new(w * 0.2f, h * 0.3f);
        Color32 ctl = new(255, 0, 0, 255), ctr = new(0, 255, 0, 255), cbr = new(0, 0, 255, 255), cbl = new(255, 255, 255, 255);
        span[0] = new RenderVertex(tl, Vector2.Zero, ctl);
        span[1] = new RenderVertex(bl, Vector2.Zero, cbl);
        span[2] = new RenderVertex(br, Vector2.Zero, cbr);
        span[3] = new RenderVertex(tl, Vector2.Zero, ctl);
        span[4] = new RenderVertex(br, Vector2.Zero, cbr);
        span[5] = new RenderVertex(tr, Vector2.Zero, ctr);

        // Textured quads, the second tinted and half transparent over the first.
        if (_checker != null)
        {
            Rect(list, _checker, w * 0.2f, h * 0.35f, w * 0.35f, w * 0.35f, new Color32(255, 255, 255, 255));
            Rect(list, _checker, w * 0.4f, h * 0.4f, w * 0.35f, w * 0.35f, new Color32(255, 160, 160, 128));
        }

        // Nested clips: a wide bar clipped to a box, and a second bar clipped to the overlap of two boxes.
        list.PushClip(new RectF(w * 0.1f, h * 0.65f, w * 0.5f, h * 0.1f));
        Rect(list, white, 0, h * 0.6f, w, h * 0.2f, new Color32(200, 120, 255, 255));
        list.PushClip(new RectF(w * 0.4f, h * 0.7f, w * 0.5f, h * 0.15f));
        Rect(list, white, 0, h * 0.6f, w, h * 0.3f, new Color32(255, 140, 0, 255));
        list.PopClip();
        list.PopClip();
        Rect(list, white, w * 0.1f, h * 0.8f, w * 0.8f, h * 0.02f, new Color32(255, 255, 255, 255));

        // Pointer marker: grey when up, green when held.
        var p = pointer.Position;
        var m = w * 0.04f;
        Rect(list, white, p.X - m / 2, p.Y - m / 2, m, m, pointer.Held ? new Color32(0, 255, 0, 255) : new Color32(160, 160, 160, 255));
    }

    private static void Rect(RenderList list, Texture t, float x, float y, float w, float h, Color32 c) =>
        list.AddQuad(t, null, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), Vector2.Zero, Vector2.One, c);

    public static void Cleanup()
    {
        if (_checker?.FilePath is { } path && File.Exists(path)) File.Delete(path);
        if (_tonePath != null && File.Exists(_tonePath)) File.Delete(_tonePath);
    }
}
