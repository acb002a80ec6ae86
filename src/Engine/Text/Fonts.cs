using System.Text.Json;

namespace Engine;

/// <summary>What a text widget can be given as its font: a whole font set or one face.</summary>
public abstract class TextFont
{
    public string Name { get; }
    protected TextFont(string name) => Name = name;
    public override string ToString() => Name;
}

/// <summary>One face of a shipped font file, with the metrics layout needs. Metrics load on first use.</summary>
public sealed class FontFace : TextFont
{
    private OpenTypeReader.FaceData? _data;
    private bool _failed;

    /// <summary>Global id, the <see cref="GlyphDraw.Face"/> of glyphs drawn with this face.</summary>
    public int Id { get; }
    /// <summary>Absolute path of the font file.</summary>
    public string Path { get; }
    /// <summary>Index of the face in a collection file; 0 for a single-face file.</summary>
    public int FaceIndex { get; }
    /// <summary>How far a Thai tone mark after an upper vowel is lifted, in em.</summary>
    public float ToneMarkLift { get; }

    private readonly FontFileChecks _checks;

    internal FontFace(int id, string name, string path, int faceIndex, float toneMarkLift, FontFileChecks? checks = null) : base(name)
    {
        Id = id;
        Path = path;
        FaceIndex = faceIndex;
        ToneMarkLift = toneMarkLift;
        _checks = checks ?? new FontFileChecks();
    }

    private OpenTypeReader.FaceData? Data
    {
        get
        {
            if (_data != null || _failed) return _data;
            string? problem;
            try
            {
                problem = _checks.Problem(Path);
                if (problem == null) _data = OpenTypeReader.Read(Path, FaceIndex);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                problem = e.Message;
            }
            if (problem != null)
            {
                _failed = true;
                Log.ErrorOnce("font:" + Name, $"Font face '{Name}' ({Path}, face {FaceIndex}) could not be read: {problem}; its text draws with the next face of its chain");
            }
            return _data;
        }
    }

    /// <summary>False when the file is missing or malformed; such a face has no glyphs.</summary>
    public bool IsReadable => Data != null;

    public int UnitsPerEm => Data?.UnitsPerEm ?? 1000;
    /// <summary>Ascender in font units (positive, above the baseline).</summary>
    public int Ascender => Data?.Ascender ?? 800;
    /// <summary>Descender in font units (negative, below the baseline).</summary>
    public int Descender => Data?.Descender ?? -200;
    public int LineGap => Data?.LineGap ?? 0;

    public float AscentEm => Ascender / (float)UnitsPerEm;
    public float DescentEm => -Descender / (float)UnitsPerEm;
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    /// <summary>Glyph id of a code point; 0 when the face lacks it.</summary>
    public int GlyphIndex(int codepoint) => Data?.GlyphIndex(codepoint) ?? 0;

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a glyph id in em.</summary>
    public float GlyphAdvanceEm(int glyph) => Data is { } d ? d.Advance(glyph) / (float)d.UnitsPerEm : 0f;

    /// <summary>Advance of a code point in em; the missing-glyph box's advance when the face lacks it.</summary>
    public float AdvanceEm(int codepoint) => GlyphAdvanceEm(GlyphIndex(codepoint));
}

/// <summary>
/// Per language, an ordered fallback chain of faces. Each code point is drawn with the first face that has it,
/// else as the missing-glyph box of the first face.
/// </summary>
public sealed class FontSet : TextFont
{
    private sealed class State
    {
        public string ActiveLanguage = "English";
        public int LanguageVersion;
    }

    private static State S => EngineContext.Of<State>();

    private readonly Dictionary<string, FontFace[]> _chains;
    private readonly FontFace[] _fallback;
    private readonly Dictionary<(FontFace, string), FontFace[]> _withHead = new();

    internal FontSet(string name, Dictionary<string, FontFace[]> chains, FontFace[] fallback) : base(name)
    {
        _chains = chains;
        _fallback = fallback;
    }

    /// <summary>The set text widgets use when they name no font; null if the font table could not be read.</summary>
    public static FontSet? Default => FontLibrary.DefaultSet;

    /// <summary>The set of that name in the font table, or null (logged once).</summary>
    public static FontSet? Find(string name) => FontLibrary.FindSet(name);

    /// <summary>
    /// The language whose chain widgets use, by name ("English", "ChineseSimplified", "Thai", ...).
    /// Set by the game's localisation at start.
    /// </summary>
    public static string ActiveLanguage
    {
        get => S.ActiveLanguage;
        set
        {
            value ??= "English";
            var s = S;
            if (value == s.ActiveLanguage) return;
            s.ActiveLanguage = value;
            s.LanguageVersion++;
        }
    }

    /// <summary>Bumped when <see cref="ActiveLanguage"/> changes so widgets re-resolve their chains.</summary>
    internal static int LanguageVersion => S.LanguageVersion;

    public IEnumerable<string> Languages => _chains.Keys;

    /// <summary>The chain for a language; an unknown language gets the set's fallback chain (logged once).</summary>
    public IReadOnlyList<FontFace> ChainFor(string language) => Chain(language);

    internal FontFace[] Chain(string language)
    {
        if (_chains.TryGetValue(language, out var chain)) return chain;
        Log.WarnOnce($"fontset:{Name}:{language}", $"Font set '{Name}' has no chain for language '{language}'; using its fallback");
        return _fallback;
    }

    /// <summary>The chain for a language with an explicit face moved to its head.</summary>
    internal FontFace[] Chain(string language, FontFace head)
    {
        if (_withHead.TryGetValue((head, language), out var cached)) return cached;
        var basic = Chain(language);
        var list = new List<FontFace>(basic.Length + 1) { head };
        foreach (var f in basic) if (f != head) list.Add(f);
        var arr = list.ToArray();
        _withHead[(head, language)] = arr;
        return arr;
    }
}

/// <summary>
/// The shipped fonts: faces and font sets from <c>fonts/fontsets.json</c> in the content folder, loaded on first use.
/// </summary>
public static class FontLibrary
{
    public const string TableFile = "fontsets.json";
    public const string DefaultSetName = "Default";

    private sealed class State
    {
        /// <summary>A folder set by hand, and its table once read; null for the shipped fonts.</summary>
        public string? Directory;
        public FontTable? Table;
    }

    private static State S => EngineContext.Of<State>();

    // The shipped table is read once per process: its faces and sets never change, and every run shares their
    // parsed font files instead of reading megabytes of fonts again.
    private static readonly object ShippedGate = new();
    private static FontTable? _shipped;

    /// <summary>
    /// Folder holding the font files and the font table. Defaults to <c>content/fonts</c> next to the program,
    /// or in the nearest parent folder that has one (so tests and <c>dotnet run</c> find the repository's).
    /// Setting it reloads the table at next use; null goes back to the default. A folder set by hand lasts for the run.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string Directory
    {
        get => S.Directory ?? ShippedFolder.Path;
        set
        {
            var s = S;
            s.Directory = value;
            s.Table = null;
        }
    }

    public static IReadOnlyList<FontFace> AllFaces => Loaded.Faces;

    /// <summary>The face with that global id, or null.</summary>
    public static FontFace? FaceById(int id)
    {
        var faces = Loaded.Faces;
        return id >= 0 && id < faces.Count ? faces[id] : null;
    }

    /// <summary>The face of that name in the font table, or null (logged once).</summary>
    public static FontFace? FindFace(string name)
    {
        if (Loaded.FacesByName.TryGetValue(name, out var f)) return f;
        Log.WarnOnce("fontface:" + name, $"No font face named '{name}' in {TableFile}");
        return null;
    }

    internal static FontSet? FindSet(string name)
    {
        if (Loaded.Sets.TryGetValue(name, out var s)) return s;
        Log.WarnOnce("fontset:" + name, $"No font set named '{name}' in {TableFile}");
        return null;
    }

    internal static FontSet? DefaultSet => Loaded.Sets.TryGetValue(DefaultSetName, out var s) ? s : null;

    /// <summary>What is wrong in the font table in use, as content errors of fonts/fontsets.json; empty when it reads cleanly.</summary>
    public static IReadOnlyList<ContentError> Problems => Loaded.Errors;

    /// <summary>The table in use: the folder set by hand, else the shipped one; read on first use.</summary>
    private static FontTable Loaded
    {
        get
        {
            var s = S;
            if (s.Directory == null) return Shipped;
            if (s.Table == null)
            {
                // Kept before it is read, so a table that fails part way is not read again in this run.
                s.Table = new FontTable(s.Directory);
                s.Table.Load();
            }
            return s.Table;
        }
    }

    private static FontTable Shipped
    {
        get
        {
            var table = Volatile.Read(ref _shipped);
            if (table != null) return table;
            lock (ShippedGate)
            {
                if (_shipped != null) return _shipped;
                table = new FontTable(ShippedFolder.Path);
                // Published once read, so no other thread sees it half filled; a table that failed stays as read.
                try { table.Load(); }
                finally { Volatile.Write(ref _shipped, table); }
                return table;
            }
        }
    }

    /// <summary>Where the shipped fonts are, looked up on first use.</summary>
    private static class ShippedFolder
    {
        internal static readonly string Path = FindDirectory();
    }

    private static string FindDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content", "fonts");
            if (File.Exists(System.IO.Path.Combine(candidate, TableFile))) return candidate;
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "content", "fonts");
    }

    /// <summary>The faces and sets of one font table, as read from its folder.</summary>
    private sealed class FontTable(string directory)
    {
        public readonly string Directory = directory;
        public readonly List<FontFace> Faces = new();
        public readonly Dictionary<string, FontFace> FacesByName = new(StringComparer.Ordinal);
        public readonly Dictionary<string, FontSet> Sets = new(StringComparer.Ordinal);
        public readonly List<ContentError> Errors = new();
        private readonly FontFileChecks _checks = new();
        private ErrorSink _sink = null!;

        /// <summary>How errors name the table: its folder and file, as content knows it ("fonts/fontsets.json").</summary>
        private string Shown => System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(Directory)) + "/" + TableFile;

        public void Load()
        {
            _sink = new ErrorSink(Shown, Errors);
            var file = System.IO.Path.Combine(Directory, TableFile);
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Font table {file} could not be read: {e.Message}");
                return;
            }
            using (var doc = ContentJson.Parse(bytes, out var problems))
            {
                foreach (var p in problems) _sink.Add(p.Entry, p.Field, p.Message);
                if (doc != null) Parse(doc.RootElement);
            }
            if (Errors.Count > 0) Log.Error($"Font table {file}: {Errors.Count} problem(s):\n  " + string.Join("\n  ", Errors));
        }

        private void Error(string entry, string field, string message) => _sink.Add(entry, field, message);

        private void Parse(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error(ContentError.None, ContentError.None, $"expected an object with \"faces\" and \"sets\", got {ContentReader.JsonWord(root)}");
                return;
            }
            if (root.TryGetProperty("faces", out var faces))
            {
                if (faces.ValueKind != JsonValueKind.Array) Error("faces", ContentError.None, $"expected a list of faces, got {ContentReader.JsonWord(faces)}");
                else
                {
                    var i = 0;
                    foreach (var f in faces.EnumerateArray()) ReadFace(f, $"faces[{i++}]");
                }
            }

            if (!root.TryGetProperty("sets", out var sets)) return;
            if (sets.ValueKind != JsonValueKind.Object)
            {
                Error("sets", ContentError.None, $"expected an object of set name -> languages, got {ContentReader.JsonWord(sets)}");
                return;
            }
            foreach (var set in sets.EnumerateObject()) ReadSet(set.Name, set.Value);
        }

        private void ReadFace(JsonElement f, string entry)
        {
            if (f.ValueKind != JsonValueKind.Object) { Error(entry, ContentError.None, $"expected an object with a name and a file, got {ContentReader.JsonWord(f)}"); return; }
            var name = Text(f, "name", entry);
            var path = Text(f, "file", entry);
            if (name == null || path == null) return;
            if (FacesByName.ContainsKey(name)) { Error(entry, "name", $"face \"{name}\" is listed twice"); return; }
            if (!ContentPaths.TryResolveInside(Directory, path, out var full, out var problem, "the font folder")) { Error(entry, "file", problem); return; }
            var index = 0;
            if (f.TryGetProperty("index", out var i) && !(i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out index) && index >= 0))
            {
                Error(entry, "index", $"expected a whole number, got {ContentReader.JsonWord(i)}");
                return;
            }
            var lift = 0f;
            if (f.TryGetProperty("toneMarkLift", out var l) && !ContentReader.IsFiniteSingle(l))
            {
                Error(entry, "toneMarkLift", $"expected a number, got {ContentReader.JsonWord(l)}");
                return;
            }
            if (l.ValueKind == JsonValueKind.Number) lift = l.GetSingle();
            var face = new FontFace(Faces.Count, name, full, index, lift, _checks);
            Faces.Add(face);
            FacesByName[name] = face;
        }

        private string? Text(JsonElement f, string field, string entry)
        {
            if (!f.TryGetProperty(field, out var v)) { Error(entry, field, "missing: a face needs a name and a file"); return null; }
            if (v.ValueKind != JsonValueKind.String) { Error(entry, field, $"expected a string, got {ContentReader.JsonWord(v)}"); return null; }
            var text = v.GetString()!;
            if (text.Length == 0) { Error(entry, field, "is empty"); return null; }
            return text;
        }

        private void ReadSet(string setName, JsonElement langs)
        {
            var entry = "sets." + setName;
            if (langs.ValueKind != JsonValueKind.Object)
            {
                Error(entry, ContentError.None, $"expected an object of language -> face names, got {ContentReader.JsonWord(langs)}");
                return;
            }
            var chains = new Dictionary<string, FontFace[]>(StringComparer.Ordinal);
            FontFace[]? fallback = null;
            foreach (var lang in langs.EnumerateObject())
            {
                var chain = new List<FontFace>();
                if (lang.Value.ValueKind != JsonValueKind.Array)
                {
                    Error(entry, lang.Name, $"expected a list of face names, got {ContentReader.JsonWord(lang.Value)}");
                    continue;
                }
                var i = 0;
                foreach (var faceName in lang.Value.EnumerateArray())
                {
                    var field = $"{lang.Name}[{i++}]";
                    if (faceName.ValueKind != JsonValueKind.String) { Error(entry, field, $"expected a face name, got {ContentReader.JsonWord(faceName)}"); continue; }
                    var fn = faceName.GetString()!;
                    if (FacesByName.TryGetValue(fn, out var face)) chain.Add(face);
                    else Error(entry, field, $"unknown face '{fn}'");
                }
                if (chain.Count == 0)
                {
                    Error(entry, lang.Name, "has no usable face");
                    continue;
                }
                var arr = chain.ToArray();
                if (lang.Name == "Fallback") fallback = arr;
                else chains[lang.Name] = arr;
            }
            fallback ??= chains.TryGetValue("English", out var en) ? en : Faces.Count > 0 ? [Faces[0]] : [];
            Sets[setName] = new FontSet(setName, chains, fallback);
        }
    }
}

/// <summary>
/// The check of each font file, made once per file however many faces it holds: the file is read whole once, and a
/// damaged one is never handed to a font reader.
/// </summary>
internal sealed class FontFileChecks
{
    private readonly Dictionary<string, string?> _done = new(StringComparer.Ordinal);

    /// <summary>Null for a sound file; otherwise why it cannot be used.</summary>
    public string? Problem(string path)
    {
        lock (_done)
        {
            if (_done.TryGetValue(path, out var known)) return known;
            if (!File.Exists(path)) return _done[path] = "file not found";
            var problem = OpenTypeReader.FileProblem(path);
            _done[path] = problem;
            return problem;
        }
    }
}
