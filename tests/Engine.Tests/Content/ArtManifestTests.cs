/*
 * Compares the art and sound manifests with the files in the content folder, which is found by
 * walking up from the test binaries. Both tests work in two directions: they check each entry
 * against its file, noting the file name, then look for files on disk that no entry named.
 * Problems are gathered in a list and asserted at the end, so one run reports them together. Names
 * are compared as paths relative to the content folder, with forward slashes and exact case.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Roomlight.Engine.Tests.Content;

/// <summary>
/// The generated art and sound manifests must agree with the committed files: a picture or sound regenerated
/// without its manifest (or the other way round) fails here rather than in a scene.
/// </summary>
public sealed class ArtManifestTests
{
    /// <summary>
    /// Runs once when the class is first used; if the folder is not found, the tests fail with a
    /// TypeInitializationException wrapping the real error.
    /// </summary>
    private static readonly string Content = FindContent();

    private static string FindContent()
    {
        // Parent is null at the root of the drive, which ends the walk. A folder named content
        // without the manifest is passed over and the search goes on upwards.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "art", "art-manifest.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/art/art-manifest.json not found above " + AppContext.BaseDirectory);
    }

    private static List<(string Key, JsonElement Entry)> Entries(string manifest)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, manifest)));
        var list = new List<(string, JsonElement)>();
        // Names starting with $ are not treated as entries. Clone is needed because the document
        // is disposed on return, and its elements cannot be read after that.
        foreach (var p in doc.RootElement.EnumerateObject())
            if (!p.Name.StartsWith('$')) list.Add((p.Name, p.Value.Clone()));
        return list;
    }

    /// <summary>
    /// Reads the size from the header without decoding the picture. After the 8-byte signature and
    /// a 4-byte chunk length come the type at 12, the width at 16 and the height at 20, both
    /// big-endian, so 24 bytes are enough. Gives null for anything else.
    /// </summary>
    private static (int W, int H)? PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < 24 || !b.AsSpan(0, 8).SequenceEqual(signature) || !b.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }

    private static HashSet<string> FilesUnder(string folder, string pattern, string? skip = null)
    {
        var root = Path.Combine(Content, folder);
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(root, pattern, SearchOption.AllDirectories))
        {
            // The result keeps the folder name, as in "art/...", and so must skip. Backslashes are
            // replaced so that Windows paths match the manifest.
            var rel = Path.GetRelativePath(Content, f).Replace('\\', '/');
            if (skip == null || !rel.StartsWith(skip, StringComparison.Ordinal)) set.Add(rel);
        }
        return set;
    }

    [Fact]
    public void Every_picture_matches_its_file_and_every_file_is_listed()
    {
        var problems = new List<string>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var entries = Entries("art/art-manifest.json");
        Assert.NotEmpty(entries);
        foreach (var (key, e) in entries)
        {
            var file = e.GetProperty("file").GetString()!;
            // Noted before the checks that jump to the next entry, so a file that is not a PNG is
            // not reported again as unlisted.
            listed.Add(file);
            var path = Path.Combine(Content, file);
            if (!File.Exists(path)) { problems.Add($"{key}: {file} is missing"); continue; }
            var size = e.GetProperty("size");
            int w = size[0].GetInt32(), h = size[1].GetInt32();
            if (PngSize(path) is not { } png) { problems.Add($"{key}: not a PNG"); continue; }
            if (png != (w, h)) problems.Add($"{key}: manifest says {w}x{h}, the PNG is {png.W}x{png.H}");

            var pivot = e.GetProperty("pivot");
            // Checks x and y in turn; the edges 0 and 1 themselves are allowed.
            for (var i = 0; i < 2; i++)
                if (pivot[i].GetSingle() is < 0 or > 1) problems.Add($"{key}: pivot {pivot[i]} outside 0..1");
            if (e.GetProperty("ppu").GetSingle() != Sprite.DefaultPixelsPerUnit) problems.Add($"{key}: ppu is not {Sprite.DefaultPixelsPerUnit}");
            if (e.TryGetProperty("border", out var border))
            {
                // left, bottom, right, top: the stretchable middle must keep at least a pixel each way.
                int l = border[0].GetInt32(), b = border[1].GetInt32(), r = border[2].GetInt32(), t = border[3].GetInt32();
                // With width 32, borders of 16 and 16 fail, while 16 and 15 leave one column to
                // stretch.
                if (l < 0 || b < 0 || r < 0 || t < 0 || l + r >= w || b + t >= h) problems.Add($"{key}: border {l},{b},{r},{t} leaves no middle in {w}x{h}");
            }
        }
        // Pictures under art/src/ need no manifest entry.
        foreach (var f in FilesUnder("art", "*.png", skip: "art/src/"))
            if (!listed.Contains(f)) problems.Add($"{f} is not in the manifest");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_sound_matches_its_file_and_every_file_is_listed()
    {
        var problems = new List<string>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var entries = Entries("sound/sound-manifest.json");
        Assert.NotEmpty(entries);
        var loops = 0;
        foreach (var (key, e) in entries)
        {
            var file = e.GetProperty("file").GetString()!;
            listed.Add(file);
            var path = Path.Combine(Content, file);
            if (!File.Exists(path)) { problems.Add($"{key}: {file} is missing"); continue; }
            if (!WavHeader.TryReadLength(path, out var seconds)) { problems.Add($"{key}: unreadable WAV header"); continue; }
            var expected = e.GetProperty("length").GetDouble();
            // Allows a millisecond, so a manifest may round: 1.333 passes for a file of 1.3333 s.
            if (Math.Abs(seconds - expected) > 0.001) problems.Add($"{key}: manifest says {expected} s, the file holds {seconds:0.####} s");
            if (e.GetProperty("loop").GetBoolean()) loops++;
        }
        foreach (var f in FilesUnder("sound", "*.wav"))
            if (!listed.Contains(f)) problems.Add($"{f} is not in the manifest");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Comes after the problem list, since an entry with a missing or unreadable file is not
        // counted as a loop and its own message explains more.
        Assert.True(loops >= 1, "no looping music in the sound manifest");
    }
}
