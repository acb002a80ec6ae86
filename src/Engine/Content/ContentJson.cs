using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine;

/// <summary>
/// Parses the JSON files content is made of. Before a document is built, one pass over the tokens checks the syntax
/// and that every key and string is text (valid UTF-8, no unpaired surrogate escape), so nothing read from the
/// document later can throw; a problem comes back with its line and the entry it sits in.
/// </summary>
internal static class ContentJson
{
    /// <summary>One problem: the entry (the top-level member and any list indexes after it), the path inside it, what is wrong.</summary>
    public sealed record Problem(string Entry, string Field, string Message)
    {
        public ContentError For(string file) => new(file, Entry, Field, Message);
    }

    private const int MostProblems = 20;
    private static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The document, or null with every problem found (a syntax error ends the search).</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> bytes, out List<Problem> problems)
    {
        bytes = WithoutBom(bytes);
        problems = Check(bytes.Span);
        if (problems.Count > 0) return null;
        try { return JsonDocument.Parse(bytes, JsonOptions.Document); }
        catch (JsonException e)
        {
            problems.Add(new Problem(ContentError.None, ContentError.None, JsonOptions.Describe(e)));
            return null;
        }
    }

    /// <summary>Parses for a loader that cannot use a broken file: the first problem is thrown as the load's error.</summary>
    public static JsonDocument ParseOrThrow(ReadOnlyMemory<byte> bytes)
    {
        var doc = Parse(bytes, out var problems);
        if (doc != null) return doc;
        var first = problems[0];
        throw new ContentLoadException(first.Message, first.Entry, first.Field);
    }

    /// <summary>A text file's bytes as a string; a byte sequence that is not UTF-8 is an error naming its line.</summary>
    public static string Text(byte[] bytes)
    {
        var b = WithoutBom(bytes).Span;
        if (Utf8.IsValid(b)) return Encoding.UTF8.GetString(b);
        var line = 1;
        for (var i = 0; i < b.Length; i++)
        {
            if (b[i] == '\n') line++;
            if (b[i] < 0x80) continue;
            var n = b[i] >= 0xF0 ? 4 : b[i] >= 0xE0 ? 3 : 2;
            if (i + n > b.Length || !Utf8.IsValid(b.Slice(i, n))) break;
            i += n - 1;
        }
        throw new ContentLoadException($"invalid UTF-8 at line {line}");
    }

    private static ReadOnlyMemory<byte> WithoutBom(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;

    private struct Level
    {
        public bool Array;
        public int Index;
        public string? Name;
    }

    private static List<Problem> Check(ReadOnlySpan<byte> json)
    {
        var problems = new List<Problem>();
        var levels = new List<Level>();
        var reader = new Utf8JsonReader(json, ReaderOptions);
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    levels.RemoveAt(levels.Count - 1);
                    continue;
                }
                if (token == JsonTokenType.PropertyName)
                {
                    var top = levels[^1];
                    if (NotText(ref reader, out var why, out var shown))
                    {
                        top.Name = shown;
                        levels[^1] = top;
                        Add(problems, levels, $"{why} in a key at line {Line(json, reader.TokenStartIndex)}");
                        if (problems.Count >= MostProblems) break;
                    }
                    else
                    {
                        top.Name = reader.GetString();
                        levels[^1] = top;
                    }
                    continue;
                }
                // A value: inside a list it takes the next index.
                if (levels.Count > 0 && levels[^1].Array)
                {
                    var top = levels[^1];
                    top.Index++;
                    levels[^1] = top;
                }
                if (token == JsonTokenType.String && NotText(ref reader, out var whyValue, out _))
                {
                    Add(problems, levels, $"{whyValue} in a string at line {Line(json, reader.TokenStartIndex)}");
                    if (problems.Count >= MostProblems) break;
                }
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    levels.Add(new Level { Array = token == JsonTokenType.StartArray, Index = -1 });
            }
        }
        catch (JsonException e)
        {
            // A syntax error is placed by its line and byte; the entry around it may be what it broke.
            problems.Add(new Problem(ContentError.None, ContentError.None, JsonOptions.Describe(e)));
        }
        return problems;
    }

    private static void Add(List<Problem> problems, List<Level> levels, string message)
    {
        var (entry, field) = Where(levels);
        problems.Add(new Problem(entry, field, message));
    }

    /// <summary>
    /// Where the reader is: the entry is the first member name with the list indexes right after it ("faces[1]"),
    /// the field the path below that.
    /// </summary>
    private static (string Entry, string Field) Where(List<Level> levels)
    {
        var segments = new List<string>();
        foreach (var l in levels)
        {
            if (l.Array) { if (l.Index >= 0) segments.Add($"[{l.Index}]"); }
            else if (l.Name != null) segments.Add(l.Name);
        }
        if (segments.Count == 0) return (ContentError.None, ContentError.None);
        var n = 1;
        while (n < segments.Count && segments[n].StartsWith('[')) n++;
        return (string.Concat(segments.Take(n)), segments.Count > n ? Join(segments.Skip(n)) : ContentError.None);
    }

    private static string Join(IEnumerable<string> segments)
    {
        var sb = new StringBuilder();
        foreach (var s in segments)
        {
            if (sb.Length > 0 && !s.StartsWith('[')) sb.Append('.');
            sb.Append(s);
        }
        return sb.ToString();
    }

    /// <summary>True when the token's text does not decode; what is wrong, and the text as far as it can be shown.</summary>
    private static bool NotText(ref Utf8JsonReader reader, out string why, out string shown)
    {
        var raw = reader.ValueSpan;
        why = shown = "";
        if (!Utf8.IsValid(raw))
        {
            why = "invalid UTF-8";
            shown = Encoding.UTF8.GetString(raw);
            return true;
        }
        if (!reader.ValueIsEscaped) return false;
        try
        {
            reader.GetString();
            return false;
        }
        catch (InvalidOperationException)
        {
            shown = Encoding.UTF8.GetString(raw);
            why = $"an unpaired surrogate \"{UnpairedEscape(shown)}\"";
            return true;
        }
    }

    /// <summary>The first \uXXXX escape of a surrogate that has no partner, as written.</summary>
    private static string UnpairedEscape(string raw)
    {
        for (var i = 0; i + 6 <= raw.Length; i++)
        {
            if (raw[i] != '\\') continue;
            if (raw[i + 1] != 'u') { i++; continue; }
            if (!ushort.TryParse(raw.AsSpan(i + 2, 4), System.Globalization.NumberStyles.HexNumber, null, out var u)) continue;
            if (char.IsHighSurrogate((char)u))
            {
                var paired = i + 12 <= raw.Length && raw[i + 6] == '\\' && raw[i + 7] == 'u'
                    && ushort.TryParse(raw.AsSpan(i + 8, 4), System.Globalization.NumberStyles.HexNumber, null, out var low)
                    && char.IsLowSurrogate((char)low);
                if (!paired) return raw.Substring(i, 6);
                i += 11;
                continue;
            }
            if (char.IsLowSurrogate((char)u)) return raw.Substring(i, 6);
            i += 5;
        }
        return "\\u?";
    }

    private static int Line(ReadOnlySpan<byte> json, long at)
    {
        var end = (int)Math.Min(at, json.Length);
        return json[..end].Count((byte)'\n') + 1;
    }
}
