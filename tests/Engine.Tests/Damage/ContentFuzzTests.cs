/*
 * Mutates small content files thousands of times and checks that the loader answers each with its
 * own errors. The test method starts Run on a separate thread and waits for it up to a time
 * budget. Run writes a sound folder, confirms that it validates without errors, then takes the
 * files in turn: Mutate alters the original bytes, the result is written and validated, and the
 * file is put back before the next one is tried. Counts, crashes and unnoticed damage gather in a
 * Report, which the test reads only after the thread has ended. The engine's content root and font
 * folder are static, so they are set before the first validation.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Roomlight.Engine.Tests.Damage;

/// <summary>
/// The content reader fed a few thousand mutations of shipped files (a fixed seed, so every run tries the same
/// ones): flipped bits and bytes, cuts, spliced spans, text that is no text, huge numbers, values of the wrong kind.
/// Each case validates a small content folder holding the mutated file among sound ones. Nothing may come out but
/// the loader's own errors: no exception, no error text that is an exception's, no hang, no runaway allocation.
/// </summary>
public sealed class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// One generator serves the whole run, so a change to the seed, the order of Files,
    /// CasesPerFile or the draws inside Mutate also changes the later cases.
    /// </summary>
    private const int Seed = 15;
    private const int CasesPerFile = 300;
    /// <summary>
    /// 64 MB, compared with the sum of what a case allocates, not with what is live at one moment.
    /// </summary>
    private const long MostBytesPerCase = 64L << 20;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(45);

    /// <summary>The files mutated in turn: their path in the small folder and the shipped file each starts as.</summary>
    private static readonly (string File, string Shipped)[] Files =
    [
        ("catalog.json", ""),
        ("art/manifest.json", ""),
        ("t/panel.json", "game/ui/PopUpPanel.json"),
        ("t/strings.json", "game/strings/foundation.json"),
        ("t/group.json", "samples/group.json"),
        ("t/swing.json", "samples/anim/lamp_swing.json"),
        ("t/walker.json", "samples/anim/walker.json"),
        ("art/dots.png", "art/ui/dots.png"),
        ("sound/tap.wav", "sound/tap.wav"),
        ("fonts/fontsets.json", ""),
        ("fonts/Thai.ttf", "fonts/NotoSansThai-Regular.ttf"),
    ];

    /// <summary>Shipped files the mutated ones name, kept as they are, under their own keys.</summary>
    private static readonly (string Key, string Kind, string File)[] Kept =
    [
        ("samples/camera_rig", "template", "samples/camera_rig.json"),
        ("samples/anim/walker_bob", "clip", "samples/anim/walker_bob.json"),
        .. new[]
        {
            "samples/white_square.png", "samples/art/disc.png", "samples/art/rounded.png", "art/icons/close.png",
            "art/icons/star.png", "art/ui/button_round.png", "art/ui/button_wide.png", "art/ui/panel.png",
        }.Select(png => (png, "sprite", png)),
    ];

    private static readonly string[] Nasty =
    [
        "\\ud800", "\\udc00x", "\\ud83d", "\u00ff", "1e999", "-1e400", "4294967296", "-0", "1.5", "null", "true", "\"\"",
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "{", "}", "[", "]", ",", ":", "\"",
        "\"$ref\"", "\"$asset\"", "\"$type\"", "\"$include\"", "\"$kind\"", "../../../../etc/passwd", "/etc/hostname",
        "file:///etc/hostname", "\\\\", "\\u0000", "//", "/*", "NaN",
    ];

    private static string Shipped(string relative) => Path.Combine(DamagedContentCopy.ShippedContent, relative);

    [Fact]
    public void MutatedContentGivesOnlyTheLoadersOwnErrors()
    {
        // A new name for each run, so leftovers of an earlier run cannot mix with this one's
        // files.
        var root = Path.Combine(Path.GetTempPath(), "roomlight-fuzz-" + Guid.NewGuid().ToString("N"));
        Report? report = null;
        Exception? crashed = null;
        // The run gets a thread of its own (which becomes the engine's main thread), so a hang fails the test
        // instead of stopping the suite.
        var runner = new Thread(() =>
        {
            // An exception that escaped a thread would end the whole test process, so it is kept
            // here and asserted on the test's own thread. This includes a failed assertion inside
            // Run.
            try { report = Run(root); }
            catch (Exception e) { crashed = e; }
        }, 16 << 20);
        var clock = Stopwatch.StartNew();
        runner.Start();
        // Join returns false when the budget runs out. When it returns true, the thread's writes
        // to report and crashed can be read here without a lock.
        var finished = runner.Join(Budget);
        try
        {
            Assert.True(finished, $"the fuzz run did not end within {Budget.TotalSeconds} s: a hang");
            Assert.Null(crashed);
            var r = report!;
            // Printed before the assertions on the report, so the figures are there even when one
            // of those fails.
            output.WriteLine($"{r.Cases} cases in {clock.Elapsed.TotalSeconds:0.0} s, {r.Crashes.Count} crashes, " +
                $"{r.WithErrors} with content errors, {r.Clean} clean, {r.Distinct} distinct error texts, " +
                $"largest allocation of a case {r.MostBytes / 1024} KB, slowest case {r.SlowestMs} ms");
            foreach (var (file, (changed, found)) in r.Damage)
                output.WriteLine($"{file}: {found} of {changed} changed files found damaged");
            Assert.True(r.Crashes.Count == 0, string.Join("\n\n", r.Crashes.Take(5)));
            Assert.True(r.Missed.Count == 0, "damage not found: " + string.Join("; ", r.Missed.Take(10)));
            Assert.True(r.MostBytes < MostBytesPerCase, $"a case allocated {r.MostBytes} bytes");
            // 11 files at 300 cases each make 3300. The bound catches a list or a count that has
            // been cut down without notice.
            Assert.True(r.Cases >= 3000);
        }
        finally
        {
            // After a hang the thread may still be writing in the folder, so it is deleted only
            // once the run has ended.
            if (finished) try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Filled by the run's thread alone and read after it has ended, so nothing here is locked.
    /// </summary>
    private sealed class Report
    {
        public int Cases, WithErrors, Clean;
        public long MostBytes, SlowestMs;
        public readonly List<string> Crashes = new();
        public readonly HashSet<string> Texts = new();
        /// <summary>Per binary file: mutations that changed its bytes, and how many of them were found damaged.</summary>
        public readonly Dictionary<string, (int Changed, int Found)> Damage = new();
        /// <summary>Damage that went unnoticed where the format can tell: any change to a PNG or font, a change of length to a WAV.</summary>
        public readonly List<string> Missed = new();
        public int Distinct => Texts.Count;
    }

    /// <summary>
    /// Does all its engine work on the calling thread, from creating the host to the last
    /// validation. The allocation figures depend on this, since the counter covers the current
    /// thread only.
    /// </summary>
    private static Report Run(string root)
    {
        var report = new Report();
        using var host = new HeadlessHost();
        ContentTypes.RegisterAssembly(typeof(GameSetting).Assembly);
        var originals = new Dictionary<string, byte[]>();
        // The originals stay in memory: each case is made from them, and the file is put back from
        // them. Files with an empty shipped path get their content from the switch, the others
        // from the shipped folder.
        foreach (var (file, shipped) in Files)
        {
            var bytes = file switch
            {
                "catalog.json" => Catalog(),
                "art/manifest.json" => Encoding.UTF8.GetBytes("""
                    { "$generated": "a manifest",
                      "art/dots.png": { "kind": "sprite", "file": "art/dots.png", "size": [48, 16], "pivot": [0.5, 0.5], "ppu": 100, "border": [1, 2, 3, 4] },
                      "sound/tap.wav": { "kind": "sound", "file": "sound/tap.wav", "length": 0.1, "streamed": false } }
                    """),
                "fonts/fontsets.json" => Encoding.UTF8.GetBytes("""
                    { "faces": [ { "name": "Thai", "file": "Thai.ttf", "toneMarkLift": 0.22 }, { "name": "Second", "file": "Thai.ttf", "index": 0 } ],
                      "sets": { "Default": { "English": ["Thai", "Second"], "Fallback": ["Thai"] } } }
                    """),
                _ => File.ReadAllBytes(Shipped(shipped)),
            };
            originals[file] = bytes;
            Write(root, file, bytes);
        }
        foreach (var (_, _, file) in Kept) Write(root, file, File.ReadAllBytes(Shipped(file)));
        ContentPaths.Root = root;
        var fonts = Path.Combine(root, "fonts");

        FontLibrary.Directory = fonts;
        // Without this check, an error already present in the sound folder would be counted
        // against every mutation.
        Assert.Empty(ContentValidator.ValidateAll(root)); // sound before it is mutated
        var random = new Random(Seed);
        foreach (var (file, _) in Files)
        {
            var original = originals[file];
            for (var i = 0; i < CasesPerFile; i++)
            {
                // Each case starts from the original, so mutations do not pile up and a reported
                // case stands by itself.
                var mutated = Mutate(original, random, out var how);
                Write(root, file, mutated);
                // Taken after the mutation and the write, so the figure covers only validation,
                // the font check and the bookkeeping.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                try
                {
                    FontLibrary.Directory = fonts; // read afresh, with the file as it is now
                    var errors = ContentValidator.ValidateAll(root);
                    // Text laid out in the faces, as a widget would.
                    foreach (var face in FontLibrary.AllFaces) _ = face.IsReadable && face.Has('a');
                    // A case that throws before this point is counted neither as having errors nor
                    // as clean, only among the crashes.
                    if (errors.Count > 0) report.WithErrors++;
                    else report.Clean++;
                    // JSON is left out because a changed letter can still give valid content. The
                    // bytes are compared because a mutation may change nothing, for example a cut
                    // at the full length or one bit flipped twice.
                    if (!file.EndsWith(".json") && !mutated.AsSpan().SequenceEqual(original))
                    {
                        // Damage may show as a content error marked as such or as a font face that
                        // cannot be read, so both are asked.
                        var found = errors.Exists(e => e.Damage) || FontLibrary.AllFaces.Any(f => !f.IsReadable);
                        // The first change to a file finds no entry and starts from (0, 0).
                        var (changed, seen) = report.Damage.GetValueOrDefault(file);
                        report.Damage[file] = (changed + 1, seen + (found ? 1 : 0));
                        // A WAV holds no checksum: only its sizes tell, so only a change of length must be found.
                        if (!found && (!file.EndsWith(".wav") || mutated.Length != original.Length)) report.Missed.Add($"{file}, {how}");
                    }
                    foreach (var e in errors)
                    {
                        report.Texts.Add(e.Message);
                        if (e.Message.Contains("Exception")) report.Crashes.Add($"{file}, {how}: {e}");
                    }
                }
                catch (Exception e)
                {
                    report.Crashes.Add($"{file}, {how}: {e}");
                }
                // Outside the try, so a case that threw is measured and counted too.
                report.MostBytes = Math.Max(report.MostBytes, GC.GetAllocatedBytesForCurrentThread() - before);
                report.SlowestMs = Math.Max(report.SlowestMs, clock.ElapsedMilliseconds);
                report.Cases++;
            }
            // Puts the sound file back, so that errors in the next file's cases come from that
            // file alone.
            Write(root, file, original);
        }
        // The setting is static and would otherwise go on naming this run's folder, which the test
        // deletes.
        FontLibrary.Directory = null;
        return report;
    }

    /// <summary>
    /// The keys and paths must match Files and Kept, or a mutated file would not be reached through
    /// the catalogue. The manifest comes in through $include, and the font sets are named twice,
    /// once as a whole and once for a single face.
    /// </summary>
    private static byte[] Catalog()
    {
        var entries = new Dictionary<string, object>
        {
            ["$include"] = new[] { "art/manifest.json" },
            ["t/panel"] = new { kind = "template", file = "t/panel.json" },
            ["t/strings"] = new { kind = "data", file = "t/strings.json" },
            ["t/group"] = new { kind = "group", file = "t/group.json" },
            ["t/swing"] = new { kind = "clip", file = "t/swing.json" },
            ["t/walker"] = new { kind = "skeleton", file = "t/walker.json" },
            ["fonts/default"] = new { kind = "font", file = "fonts/fontsets.json" },
            ["fonts/thai"] = new { kind = "font", file = "fonts/fontsets.json", face = "Thai" },
        };
        // The property names of the anonymous object come from the loop variables, so renaming
        // kind or file here would change the JSON.
        foreach (var (key, kind, file) in Kept) entries[key] = new { kind, file };
        return JsonSerializer.SerializeToUtf8Bytes(entries, new JsonSerializerOptions { WriteIndented = true });
    }

    private static void Write(string root, string file, byte[] bytes)
    {
        var path = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // ---- mutations ----

    private static byte[] Mutate(byte[] b, Random r, out string how)
    {
        // Judged by the first byte, where '/' stands for a file that opens with a comment. A JSON
        // file that began with a space would get only the binary mutations.
        var json = b.Length > 0 && (b[0] == '{' || b[0] == '/' || b[0] == '[');
        // Picks 0 to 5 suit any bytes; 6 to 8 are drawn for JSON only.
        var pick = r.Next(json ? 9 : 6);
        switch (pick)
        {
            case 0:
            {
                var n = 1 + r.Next(4);
                var c = (byte[])b.Clone();
                // The same bit can be drawn twice, which restores it, so even several flips may
                // leave the bytes as they were.
                for (var i = 0; i < n && c.Length > 0; i++) c[r.Next(c.Length)] ^= (byte)(1 << r.Next(8));
                how = $"{n} bit(s) flipped";
                return c;
            }
            case 1:
            {
                var c = (byte[])b.Clone();
                if (c.Length > 0) c[r.Next(c.Length)] = (byte)r.Next(256);
                how = "a byte replaced";
                return c;
            }
            case 2:
                how = "cut short";
                // The length kept runs from 0, an empty file, to the whole file, which is no cut.
                return b[..r.Next(b.Length + 1)];
            case 3:
            {
                var at = r.Next(b.Length + 1);
                // Limited to what follows the start: with 10 bytes left and 40 drawn, 10 go. A
                // start at the very end cuts nothing.
                var n = Math.Min(b.Length - at, 1 + r.Next(64));
                how = $"{n} bytes cut out";
                return [.. b[..at], .. b[(at + n)..]];
            }
            case 4:
            {
                var from = r.Next(b.Length + 1);
                var n = Math.Min(b.Length - from, 1 + r.Next(256));
                var at = r.Next(b.Length + 1);
                how = "a span copied elsewhere";
                // The span is inserted, not written over, so the file grows by n bytes, up to 256.
                return [.. b[..at], .. b.AsSpan(from, n).ToArray(), .. b[at..]];
            }
            case 5:
                how = r.Next(2) == 0 ? "zero-filled" : "random bytes";
                return how == "zero-filled" ? new byte[b.Length] : RandomBytes(r, b.Length);
            case 6:
            {
                var token = Nasty[r.Next(Nasty.Length)];
                // Any byte position will do, even the middle of a name, a number or a multi-byte
                // character.
                var at = r.Next(b.Length + 1);
                how = $"\"{token}\" put in";
                return [.. b[..at], .. Encoding.UTF8.GetBytes(token), .. b[at..]];
            }
            case 7:
            {
                // Inside a string: an unpaired surrogate or a byte that is no UTF-8.
                var quotes = new List<int>();
                // Opening and closing quotes are both collected, so the bytes may also land just
                // after a string, between tokens.
                for (var i = 0; i < b.Length; i++) if (b[i] == '"') quotes.Add(i);
                var at = quotes.Count > 0 ? quotes[r.Next(quotes.Count)] + 1 : 0;
                // 0xC3 announces a second byte that 0x28 cannot be, and 0xFF occurs nowhere in
                // UTF-8.
                byte[] bad = r.Next(3) switch { 0 => "\\ud800"u8.ToArray(), 1 => [0xC3, 0x28], _ => [0xFF] };
                how = "text that is no text in a string";
                return [.. b[..at], .. bad, .. b[at..]];
            }
            default:
                return SwapKind(b, r, out how);
        }
    }

    private static byte[] RandomBytes(Random r, int n)
    {
        var c = new byte[n];
        r.NextBytes(c);
        return c;
    }

    /// <summary>A value somewhere in the document replaced by one of another kind.</summary>
    private static byte[] SwapKind(byte[] b, Random r, out string how)
    {
        JsonNode? doc;
        // Comments and trailing commas are accepted so that files using them can be mutated as
        // well. Text that still does not parse comes back unchanged and counts as a case.
        try { doc = JsonNode.Parse(b, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { how = "unparsable, left"; return b; }
        var nodes = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            // JSON nulls have no node, so they are passed over and never chosen as the target.
            if (n == null) return;
            nodes.Add(n);
            if (n is JsonObject o) foreach (var p in o) Walk(p.Value);
            else if (n is JsonArray a) foreach (var x in a) Walk(x);
        }
        Walk(doc);
        var target = nodes[r.Next(nodes.Count)];
        JsonNode? replacement = r.Next(8) switch
        {
            0 => JsonValue.Create(r.Next(-5, 5)),
            1 => JsonValue.Create("text"),
            2 => new JsonArray(JsonValue.Create(1), JsonValue.Create("a")),
            3 => new JsonObject { ["$type"] = "Nope" },
            4 => null,
            5 => JsonValue.Create(true),
            6 => JsonValue.Create(1e300),
            _ => new JsonObject(),
        };
        // Built before the swap: once replaced, the target has no parent and its path would be
        // lost.
        how = $"{target.GetPath()} became {replacement?.ToJsonString() ?? "null"}";
        // A value is replaced through its parent, by name or by index. The root has no parent, so
        // there the replacement becomes the whole document.
        if (target.Parent is JsonObject po) po[target.GetPropertyName()] = replacement;
        else if (target.Parent is JsonArray pa) pa[target.GetElementIndex()] = replacement;
        else return Encoding.UTF8.GetBytes(replacement?.ToJsonString() ?? "null");
        // The whole document is written anew, so its comments and spacing go as well.
        return Encoding.UTF8.GetBytes(doc!.ToJsonString());
    }
}
