using System.Text.Json;

namespace Engine;

/// <summary>
/// Small checked reads for the animation file formats. Each problem is reported once as
/// "file: key: field: message" and the caller skips just the piece it belongs to.
/// </summary>
internal sealed class AnimationJson(AssetLoadContext ctx)
{
    public AssetLoadContext Context { get; } = ctx;

    public void Error(string field, string message) => Context.Error(Context.Key, field, message);

    public static JsonDocument Parse(AssetLoadContext ctx, string kind)
    {
        var doc = ContentJson.ParseOrThrow(ctx.ReadBytes());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new ContentLoadException($"a {kind} file must be an object");
        }
        if (root.TryGetProperty("$kind", out var k) && k.ValueKind == JsonValueKind.String && k.GetString() != kind)
            ctx.Error(ctx.Key, "$kind", $"the file is a \"{k.GetString()}\" but the catalogue lists it as \"{kind}\"");
        return doc;
    }

    /// <summary>Reports members not in the known list (names starting with "$" are allowed).</summary>
    public void OnlyFields(JsonElement obj, string prefix, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name.StartsWith('$') || Array.IndexOf(known, p.Name) >= 0) continue;
            Error(Join(prefix, p.Name), "unknown field");
        }
    }

    public static string Join(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;

    /// <summary>An optional number; false (reported) when present but not a number or outside the range.</summary>
    public bool Number(JsonElement obj, string name, string prefix, ref float value, float min = float.MinValue)
    {
        if (!obj.TryGetProperty(name, out var v)) return true;
        var field = Join(prefix, name);
        if (v.ValueKind != JsonValueKind.Number) { Error(field, $"expected a number, got {ContentReader.JsonWord(v)}"); return false; }
        if (!v.TryGetSingle(out var f) || !float.IsFinite(f)) { Error(field, $"{v.GetRawText()} is out of range for a number"); return false; }
        if (f < min) { Error(field, $"{f} is below the smallest allowed value {min}"); return false; }
        value = f;
        return true;
    }

    public bool Bool(JsonElement obj, string name, string prefix, ref bool value)
    {
        if (!obj.TryGetProperty(name, out var v)) return true;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
        Error(Join(prefix, name), $"expected true or false, got {ContentReader.JsonWord(v)}");
        return false;
    }

    /// <summary>An optional string; null when absent, or (reported) when not a string.</summary>
    public string? String(JsonElement obj, string name, string prefix, bool required = false)
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            if (required) Error(Join(prefix, name), "missing");
            return null;
        }
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Error(Join(prefix, name), $"expected a string, got {ContentReader.JsonWord(v)}");
        return null;
    }

    public bool Enum<T>(JsonElement obj, string name, string prefix, ref T value) where T : struct, Enum
    {
        var s = String(obj, name, prefix);
        if (s == null) return !obj.TryGetProperty(name, out _);
        if (ParseEnum(s, out T parsed)) { value = parsed; return true; }
        Error(Join(prefix, name), $"\"{s}\" is not a {typeof(T).Name} (one of {string.Join(", ", System.Enum.GetNames<T>())})");
        return false;
    }

    public static bool ParseEnum<T>(string s, out T value) where T : struct, Enum
    {
        value = default;
        return s.Length > 0 && char.IsLetter(s[0]) && System.Enum.TryParse(s, false, out value);
    }

    /// <summary>The list under a name, or an empty one; a value that is not a list is reported.</summary>
    public IEnumerable<(JsonElement Item, string Field)> List(JsonElement obj, string name, string prefix)
    {
        if (!obj.TryGetProperty(name, out var v)) yield break;
        var field = Join(prefix, name);
        if (v.ValueKind != JsonValueKind.Array) { Error(field, $"expected a list, got {ContentReader.JsonWord(v)}"); yield break; }
        var i = 0;
        foreach (var x in v.EnumerateArray()) yield return (x, $"{field}[{i++}]");
    }

    /// <summary>Items of a list that must be objects; the others are reported and skipped.</summary>
    public IEnumerable<(JsonElement Item, string Field)> Objects(JsonElement obj, string name, string prefix)
    {
        foreach (var (x, f) in List(obj, name, prefix))
        {
            if (x.ValueKind == JsonValueKind.Object) yield return (x, f);
            else Error(f, $"expected an object, got {ContentReader.JsonWord(x)}");
        }
    }

    /// <summary>Another asset by key, held while this file's asset is loaded.</summary>
    public T? Asset<T>(string key, string field) where T : class
    {
        var a = Context.LoadDependency(key, out var error);
        if (a == null) { Error(field, error ?? $"asset \"{key}\" could not be loaded"); return null; }
        if (a is T t) return t;
        Error(field, $"asset \"{key}\" is a {a.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>The asset named by a string member, or null (reported when it is there but unusable).</summary>
    public T? AssetField<T>(JsonElement obj, string name, string prefix, bool required = false) where T : class
    {
        var key = String(obj, name, prefix, required);
        return key == null ? null : Asset<T>(key, Join(prefix, name));
    }
}

/// <summary>Registers the animation asset kinds: clip, controller, timeline and skeleton.</summary>
internal static class AnimationKinds
{
    public static void RegisterAll()
    {
        AssetKinds.Register("clip", ClipFormat.Load);
        AssetKinds.Register("controller", ControllerFormat.Load);
        AssetKinds.Register("timeline", TimelineFormat.Load);
        AssetKinds.Register("skeleton", SkeletonFormat.Load);
    }
}
