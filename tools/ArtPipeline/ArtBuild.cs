/*
 * Builds the sprite pictures and their manifest below a content directory. Run clears old PNGs,
 * then collects one Picture per SVG source and per CodeArt entry; RenderSvg and RenderDrawn both
 * write their file through Save and return the record that becomes a manifest entry. An SVG's
 * size, pivot and border come from attributes on its root element, read by Int and Floats, which
 * throw InvalidDataException naming the file when a value is unusable. The manifest is written
 * last, so a failing source ends the run with the previous manifest still on disk.
 */
using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Roomlight.ArtPipeline;

/// <summary>One finished picture: where it goes and the sprite settings the manifest records for it.</summary>
internal sealed record Picture(string Group, string Name, int Width, int Height, float[] Pivot, int[]? Border, string Source)
{
    /// <summary>
    /// Serves both as the manifest key and as the entry's file field, for example art/fx/glow.png.
    /// It has to match the place the render methods save to, so change the two together.
    /// </summary>
    public string Key => $"art/{Group}/{Name}.png";
}

/// <summary>
/// Renders every hand-written SVG under content/art/src/&lt;group&gt;/ and every picture drawn by code into
/// content/art/&lt;group&gt;/*.png, then writes content/art/art-manifest.json.
/// </summary>
internal static class ArtBuild
{
    public const int PixelsPerUnit = 100;

    public static void Run(string content)
    {
        var artRoot = Path.Combine(content, "art");
        var srcRoot = Path.Combine(artRoot, "src");
        // Generated output only: stale pictures of deleted sources must not linger.
        foreach (var dir in Directory.GetDirectories(artRoot))
        {
            if (Path.GetFileName(dir) == "src") continue;
            foreach (var png in Directory.GetFiles(dir, "*.png")) File.Delete(png);
        }

        var pictures = new List<Picture>();
        // The file system promises no listing order, so the ordinal sort keeps the processing
        // order the same on different machines.
        foreach (var svg in Directory.GetFiles(srcRoot, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var group = Path.GetRelativePath(srcRoot, Path.GetDirectoryName(svg)!).Replace('\\', '/');
            pictures.Add(RenderSvg(svg, group, artRoot, content));
        }
        foreach (var drawn in CodeArt.All())
            pictures.Add(RenderDrawn(drawn, artRoot));

        var manifest = new Manifest();
        foreach (var p in pictures)
        {
            // Values travel as object, and Manifest.Json accepts a fixed set of types, among them
            // string, int, int[] and float[]; an unsupported type throws ArgumentException.
            var fields = new List<(string, object)>
            {
                ("kind", "sprite"),
                ("file", p.Key),
                ("size", new[] { p.Width, p.Height }),
                ("pivot", p.Pivot),
                ("ppu", PixelsPerUnit),
            };
            if (p.Border != null) fields.Add(("border", p.Border));
            fields.Add(("source", p.Source));
            manifest.Add(p.Key, fields.ToArray());
        }
        manifest.Write(Path.Combine(artRoot, "art-manifest.json"),
            "by tools/ArtPipeline from content/art/src and the pictures drawn in code; edit those, not this file. " +
            "pivot is 0..1 with y up, border is left, bottom, right, top in pixels");
        Console.WriteLine($"art: {pictures.Count} pictures written to {artRoot}");
    }

    private static Picture RenderSvg(string path, string group, string artRoot, string content)
    {
        var root = XDocument.Load(path).Root ?? throw new InvalidDataException(path + ": empty document");
        var width = Int(root, "width", path);
        var height = Int(root, "height", path);
        var pivot = Floats(root, "data-pivot", 2, path) ?? [0.5f, 0.5f];
        // The cast drops fractions, so 12.9 becomes 12. Without the attribute the border stays
        // null and Run leaves the field out.
        var border = Floats(root, "data-border", 4, path) is { } b ? Array.ConvertAll(b, x => (int)x) : null;

        using var svg = new SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidDataException(path + ": could not be parsed");
        var name = Path.GetFileNameWithoutExtension(path);
        // Relative to the parent of content, so /repo/content yields content/art/src/... in the
        // manifest. This needs a content path that has a parent part and no trailing separator.
        var source = Path.GetRelativePath(Path.GetDirectoryName(content)!, path).Replace('\\', '/');
        Save(Path.Combine(artRoot, group, name + ".png"), width, height, canvas =>
        {
            var cull = picture.CullRect;
            // Stretches the drawing to the declared pixel size: a 100-wide cull rectangle with
            // width 200 is scaled by 2. The guard avoids dividing by zero for an empty picture.
            if (cull.Width > 0 && cull.Height > 0) canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.DrawPicture(picture);
        });
        return new Picture(group, name, width, height, pivot, border, source);
    }

    private static Picture RenderDrawn(DrawnPicture d, string artRoot)
    {
        Save(Path.Combine(artRoot, d.Group, d.Name + ".png"), d.Width, d.Height, d.Draw);
        return new Picture(d.Group, d.Name, d.Width, d.Height, d.Pivot, null, "tools/ArtPipeline/" + d.SourceFile);
    }

    public static void Save(string path, int width, int height, Action<SKCanvas> draw)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before the bitmap is turned into an image, so the drawing is
        // finished by then. The callback runs inside this block, which lets callers pass objects
        // they dispose after Save returns.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>
    /// A missing attribute, "200px", "12.5", zero and negative numbers all end in the same
    /// exception.
    /// </summary>
    private static int Int(XElement e, string name, string path) =>
        e.Attribute(name) is { } a && int.TryParse(a.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v : throw new InvalidDataException($"{path}: the root needs a whole-pixel \"{name}\"");

    /// <summary>
    /// Null means the attribute is absent, so the caller can choose a default. A present but empty
    /// attribute gives zero parts and fails the count check.
    /// </summary>
    private static float[]? Floats(XElement e, string name, int count, string path)
    {
        if (e.Attribute(name) is not { } a) return null;
        var parts = a.Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        var values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
                throw new InvalidDataException($"{path}: \"{name}\" has a non-number \"{parts[i]}\"");
        if (values.Length != count) throw new InvalidDataException($"{path}: \"{name}\" needs {count} numbers");
        return values;
    }
}
