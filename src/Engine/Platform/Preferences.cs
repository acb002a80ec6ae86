/*
 * Holds typed settings in one in-memory dictionary that is loaded whole and saved whole. Getters
 * and setters go through Values, which loads the file on first access; a real change only marks
 * the state dirty until Save or Flush writes it. Save turns the dictionary into JSON bytes for
 * AtomicFile.Write. Load passes TryParse to AtomicFile.ReadWithFallback as the test that decides
 * between the main file, its backup and an empty start.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Small settings by key (whole numbers, decimals, texts), kept in one JSON file in the per-user data folder.
/// Read on first use; written safely on <see cref="Save"/> and, through <see cref="Flush"/>, when the program
/// exits. A key holds one kind of value: reading it as another kind gives the default.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";
    /// <summary>
    /// TryParse accepts only this number, so changing it makes existing files count as damaged:
    /// they are moved aside and their values are not loaded.
    /// </summary>
    private const int Format = 1;

    private enum Kind : byte { Int, Float, String }
    /// <summary>
    /// Only the field that matches Kind carries the value; the others stay 0 or null, so record
    /// equality in Put compares just kind and value.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    // The values are read from the file on first use in a run; a new run reads them again.
    private sealed class State
    {
        /// <summary>
        /// Null means not loaded yet; an empty dictionary means loaded with nothing stored, so the
        /// file is not read again.
        /// </summary>
        public Dictionary<string, Entry>? Values;
        /// <summary>
        /// Cleared only after a write succeeds, so a failed save is tried again by the next Flush.
        /// </summary>
        public bool Dirty;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Where the preferences live: "prefs.json" in <see cref="AppInfo.PersistentDataPath"/>.</summary>
    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(Key(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(Key(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>
    /// Text is not null for this kind: SetString stores null as "", and TryParse takes only JSON
    /// strings.
    /// </summary>
    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(Key(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key) => Values.ContainsKey(Key(key));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(Key(key))) S.Dirty = true;
    }

    /// <summary>
    /// Counting loads the file first, so stored values are seen; an already empty store stays clean
    /// and causes no write.
    /// </summary>
    public static void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        S.Dirty = true;
    }

    /// <summary>Writes the file now. False (with the error logged) when it cannot be written.</summary>
    public static bool Save()
    {
        var path = FilePath;
        try
        {
            // Values loads the file if nothing has yet, so saving before any read writes back the
            // stored settings, not an empty set.
            AtomicFile.Write(path, Serialize(Values));
            S.Dirty = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Preferences could not be saved to {path}", e);
            return false;
        }
    }

    /// <summary>Saves if anything changed since the last save; the desktop shell calls this at exit.</summary>
    public static void Flush()
    {
        if (S.Dirty) Save();
    }

    private static Dictionary<string, Entry> Values
    {
        get
        {
            var s = S;
            return s.Values ??= Load();
        }
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private static void Put(string key, Entry entry)
    {
        var values = Values;
        // Setting an equal value leaves the state clean. The same number under another kind is a
        // change: float 1 over int 1 replaces the entry, which keeps each key in one section of
        // the file.
        if (values.TryGetValue(Key(key), out var old) && old == entry) return;
        values[key] = entry;
        S.Dirty = true;
    }

    private static Dictionary<string, Entry> Load()
    {
        Dictionary<string, Entry>? parsed = null;
        // The returned bytes are not needed, because the callback leaves its result in parsed. A
        // rejected main file sets it to null, then an accepted backup fills it; if neither is
        // accepted it stays null and the store starts empty.
        AtomicFile.ReadWithFallback(FilePath, bytes => TryParse(bytes, out parsed));
        return parsed ?? new Dictionary<string, Entry>();
    }

    // ---- file format: { "format": 1, "ints": {…}, "floats": {…}, "strings": {…} } ----

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        var keys = new List<string>(values.Keys);
        // Dictionary order is not guaranteed, so sorting gives the same bytes for the same values.
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // The writer must be disposed before ToArray, since disposing flushes its remaining output
        // into the buffer.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            foreach (var kind in (ReadOnlySpan<Kind>)[Kind.Int, Kind.Float, Kind.String])
            {
                w.WriteStartObject(SectionName(kind));
                foreach (var k in keys)
                {
                    var e = values[k];
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(k, e.Int); break;
                        case Kind.Float when float.IsFinite(e.Float): w.WriteNumber(k, e.Float); break;
                        // JSON has no number for NaN or the infinities and WriteNumber would
                        // throw, so they are stored as text such as "NaN", which TryParse reads
                        // back.
                        case Kind.Float: w.WriteString(k, e.Float.ToString(CultureInfo.InvariantCulture)); break;
                        default: w.WriteString(k, e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static string SectionName(Kind kind) => kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" };

    private static bool TryParse(byte[] bytes, out Dictionary<string, Entry>? values)
    {
        values = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var format) || format != Format)
                return false;
            var result = new Dictionary<string, Entry>();
            foreach (var kind in (ReadOnlySpan<Kind>)[Kind.Int, Kind.Float, Kind.String])
            {
                // A missing section counts as empty, but one of the wrong JSON type rejects the
                // whole file.
                if (!root.TryGetProperty(SectionName(kind), out var section)) continue;
                if (section.ValueKind != JsonValueKind.Object) return false;
                foreach (var p in section.EnumerateObject())
                {
                    var v = p.Value;
                    Entry e;
                    // An int must fit 32 bits: 3000000000 or 1.5 matches no branch, and that one
                    // entry rejects the whole file, sending the reader to the backup.
                    if (kind == Kind.Int && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) e = new Entry(Kind.Int, i, 0, null);
                    else if (kind == Kind.Float && v.ValueKind == JsonValueKind.Number) e = new Entry(Kind.Float, 0, v.GetSingle(), null);
                    else if (kind == Kind.Float && v.ValueKind == JsonValueKind.String
                             && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf))
                        e = new Entry(Kind.Float, 0, nf, null);
                    else if (kind == Kind.String && v.ValueKind == JsonValueKind.String) e = new Entry(Kind.String, 0, 0, v.GetString());
                    else return false;
                    // For a repeated name the last one read wins, so a key in both "ints" and
                    // "strings" ends up as the string.
                    result[p.Name] = e;
                }
            }
            // Assigned only once every section has passed, so a caller never gets a half-read set.
            values = result;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
