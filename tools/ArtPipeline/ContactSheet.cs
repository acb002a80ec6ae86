/*
 * Draws the PNGs found in the group directories under art into one labelled grid and saves it
 * through ArtBuild.Save. It reads the files from disk, so ArtBuild.Run has to have produced them
 * first. File order fixes the cells: left to right, then down, six to a row.
 */
using SkiaSharp;

namespace Roomlight.ArtPipeline;

/// <summary>Every generated picture on one sheet, on a light and a dark backdrop, for checking the set side by side.</summary>
internal static class ContactSheet
{
    private const int Cell = 240, Label = 28, Columns = 6;

    public static void Write(string content, string path)
    {
        var artRoot = Path.Combine(content, "art");
        var files = Directory.GetDirectories(artRoot)
            .Where(d => Path.GetFileName(d) != "src")
            .SelectMany(d => Directory.GetFiles(d, "*.png"))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Integer division rounded up: 6 files need 1 row, 7 need 2.
        var rows = (files.Count + Columns - 1) / Columns;
        using var typeface = SKTypeface.FromFile(Path.Combine(content, "fonts", "NotoSans-Regular.ttf"));
        using var font = new SKFont(typeface, 15);
        using var text = new SKPaint { Color = new SKColor(0x4A, 0x2F, 0x2A), IsAntialias = true };
        using var paint = new SKPaint { IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);

        ArtBuild.Save(path, Columns * Cell, rows * (Cell + Label), canvas =>
        {
            canvas.Clear(new SKColor(0xF3, 0xEC, 0xE0));
            for (var i = 0; i < files.Count; i++)
            {
                var x = i % Columns * Cell;
                var y = i / Columns * (Cell + Label);
                // Alternate backdrops so pale pictures (paper, cream) show their edges too.
                paint.Color = (i / Columns + i % Columns) % 2 == 0 ? new SKColor(0xE6, 0xD9, 0xC6) : new SKColor(0x7A, 0x62, 0x55);
                canvas.DrawRect(x + 4, y + 4, Cell - 8, Cell - 8, paint);
                using var image = SKImage.FromEncodedData(files[i]);
                // Shrinks to fit 216 pixels but does not enlarge: the 200 by 380 hero is scaled by
                // about 0.57, while the 48-pixel sparkle keeps its size.
                var scale = Math.Min(1f, Math.Min((Cell - 24f) / image.Width, (Cell - 24f) / image.Height));
                var w = image.Width * scale;
                var h = image.Height * scale;
                canvas.DrawImage(image, SKRect.Create(x + (Cell - w) / 2, y + (Cell - h) / 2, w, h), sampling);
                var name = Path.GetRelativePath(artRoot, files[i]).Replace('\\', '/');
                // The y value is the text baseline, 18 pixels into the 28-pixel strip below the
                // cell.
                canvas.DrawText(name, x + 8, y + Cell + 18, SKTextAlign.Left, font, text);
            }
        });
        Console.WriteLine($"contact sheet: {files.Count} pictures in {path}");
    }
}
