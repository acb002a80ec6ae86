using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Roomlight.Desktop;

/// <summary>
/// Shown in place of the game when it cannot start: that it cannot, and each content problem by file and entry.
/// Drawn straight to the window, since the content it would otherwise be drawn with is what is broken; the text face
/// is the shipped Latin one when that file reads cleanly, else the window library's own.
/// </summary>
internal static class StartRefusedScreen
{
    private static readonly RlColor Background = new(30, 26, 36, 255);
    private static readonly RlColor Alarm = new(232, 92, 80, 255);
    private static readonly RlColor Body = new(236, 232, 240, 255);
    private static readonly RlColor Quiet = new(160, 152, 170, 255);

    /// <summary>Draws until the window closes, or for the frames asked for (one for a play script, which cannot run).</summary>
    public static void Run(DesktopWindow window, StartRefusal refusal, DesktopOptions options, bool scripted)
    {
        if (scripted) Log.Error("The play script does not run: the game cannot start");
        var (font, own) = PickFont();
        var frame = 0;
        try
        {
            while (true)
            {
                window.Poll();
                if (window.CloseRequested || App.QuitRequested) break;
                frame++;
                var last = scripted || (options.Frames > 0 && frame >= options.Frames);
                Raylib.BeginDrawing();
                Draw(window, refusal, font);
                if (last && options.ScreenshotPath != null) Program.SaveScreenshot(options.ScreenshotPath);
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            if (own) Raylib.UnloadFont(font);
        }
    }

    private static (RlFont Font, bool Own) PickFont()
    {
        try
        {
            var face = FontSet.Default?.ChainFor("English").FirstOrDefault();
            // A collection file would need its face picked out; the window library reads single fonts only.
            if (face is { IsReadable: true, FaceIndex: 0 } && !face.Path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            {
                var f = Raylib.LoadFontEx(face.Path, 48, null!, 0);
                if (Raylib.IsFontValid(f))
                {
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                    return (f, true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warn($"The start-refused screen uses the plain font: {e.Message}");
        }
        return (Raylib.GetFontDefault(), false);
    }

    private static void Draw(DesktopWindow window, StartRefusal refusal, RlFont font)
    {
        int vx = window.ViewX, vy = window.ViewY, vw = window.ViewWidth, vh = window.ViewHeight;
        Raylib.ClearBackground(RlColor.Black);
        Raylib.DrawRectangle(vx, vy, vw, vh, Background);
        var scale = vw / (float)DesktopWindow.DefaultWidth;
        var margin = 32f * scale;
        var width = vw - 2 * margin;
        var x = vx + margin;
        var y = vy + 72f * scale;
        var bottom = vy + vh - 64f * scale;

        y = Paragraph(font, StartRefusal.Heading, x, y, width, 34f * scale, Alarm) + 18f * scale;
        y = Paragraph(font, refusal.Reason, x, y, width, 21f * scale, Body) + 14f * scale;
        var size = 18f * scale;
        for (var i = 0; i < refusal.Lines.Count; i++)
        {
            var lines = Wrap(font, refusal.Lines[i], width - size, size);
            var height = lines.Count * size * 1.3f;
            if (y + height > bottom - 2 * size && i < refusal.Lines.Count - 1)
            {
                Paragraph(font, $"... and {refusal.Lines.Count - i} more.", x, y, width, size, Quiet);
                break;
            }
            Raylib.DrawRectangle((int)x, (int)(y + size * 0.35f), (int)MathF.Max(2, 4 * scale), (int)MathF.Max(2, 4 * scale), Alarm);
            foreach (var line in lines)
            {
                Raylib.DrawTextEx(font, line, new Vector2(x + size, y), size, size / 30f, Body);
                y += size * 1.3f;
            }
            y += size * 0.5f;
        }
        Paragraph(font, StartRefusal.Closing, x, bottom, width, 17f * scale, Quiet);
    }

    private static float Paragraph(RlFont font, string text, float x, float y, float width, float size, RlColor color)
    {
        foreach (var line in Wrap(font, text, width, size))
        {
            Raylib.DrawTextEx(font, line, new Vector2(x, y), size, size / 30f, color);
            y += size * 1.3f;
        }
        return y;
    }

    /// <summary>Lines of at most the width, broken at spaces and slashes (long paths), or anywhere in a word longer than a line.</summary>
    private static List<string> Wrap(RlFont font, string text, float width, float size)
    {
        text = Printable(text);
        var lines = new List<string>();
        var line = new StringBuilder();
        var lastBreak = -1;
        foreach (var c in text)
        {
            line.Append(c);
            if (c is ' ' or '/') lastBreak = line.Length;
            if (Raylib.MeasureTextEx(font, line.ToString(), size, size / 30f).X <= width) continue;
            var cut = lastBreak > 0 && lastBreak < line.Length ? lastBreak : line.Length - 1;
            if (cut <= 0) continue;
            lines.Add(line.ToString(0, cut).TrimEnd());
            line.Remove(0, cut);
            lastBreak = -1;
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }

    /// <summary>The faces loaded here hold the printable ASCII letters; anything else shows as '?'.</summary>
    private static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) sb.Append(c is >= ' ' and <= '~' ? c : '?');
        return sb.ToString();
    }
}
