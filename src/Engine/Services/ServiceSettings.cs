using System.Text.Json;

namespace Engine;

/// <summary>
/// Build configuration of the outside services (identifiers, keys, stand-in behaviour), read from
/// <c>services.json</c> in the content folder: one flat object of text values. Values set in code (tests,
/// development flags) take precedence. Values may be secrets, so nothing here ever logs one.
/// </summary>
public static class ServiceSettings
{
    public const string FileName = "services.json";

    // Any thread may read or set a setting, so the gate guards both tables.
    private sealed class State
    {
        public readonly object Gate = new();
        public readonly Dictionary<string, string> Overrides = new(StringComparer.Ordinal);
        public Dictionary<string, string>? File;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>The value of a setting, or null when it is not set.</summary>
    public static string? Get(string key)
    {
        var s = S;
        lock (s.Gate)
        {
            if (s.Overrides.TryGetValue(key, out var v)) return v;
            return (s.File ??= ReadFile()).TryGetValue(key, out v) ? v : null;
        }
    }

    public static string Get(string key, string fallback) => Get(key) is { Length: > 0 } v ? v : fallback;

    public static bool GetBool(string key, bool fallback = false) =>
        Get(key) is { } v && bool.TryParse(v, out var b) ? b : fallback;

    public static double GetNumber(string key, double fallback) =>
        Get(key) is { } v && double.TryParse(v, System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : fallback;

    /// <summary>Overrides a setting for this run; null removes the override.</summary>
    public static void Set(string key, string? value)
    {
        var s = S;
        lock (s.Gate)
        {
            if (value == null) s.Overrides.Remove(key);
            else s.Overrides[key] = value;
        }
    }

    private static Dictionary<string, string> ReadFile()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = System.IO.Path.Combine(ContentPaths.Root, FileName);
        if (!File.Exists(path)) return result;
        try
        {
            // Checked as content is, so text that is no text is an error with its line, not an exception.
            using var doc = ContentJson.Parse(File.ReadAllBytes(path), out var problems);
            foreach (var problem in problems) Log.Error(problem.For(FileName).ToString());
            if (doc == null) return result;
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{FileName}: expected one object of settings");
                return result;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => null,
                };
                if (text == null) Log.Error($"{FileName}: {p.Name}: expected a text, number or true/false");
                else result[p.Name] = text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The message of a JSON error quotes no values, so it is safe to show.
            Log.Error($"{FileName}: could not be read: {e.Message}");
        }
        return result;
    }
}
