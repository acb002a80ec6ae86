/*
 * Turns a "clip" JSON file into an AnimClip. Load parses the document and passes it to Read, which
 * takes the header fields and sends each track object to ReadTrack. Problems are reported through
 * AnimationJson with the field's path: a bad header value falls back to its default, while a bad
 * track is left out and the rest of the clip still loads. ReadTrack copies the keys into parallel
 * arrays indexed by key, which the tracks are later sampled from.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The "clip" file:
/// <code>
/// { "$kind": "clip", "name": "door_open", "frameRate": 30, "length": 1.0, "wrap": "Once",
///   "tracks": [
///     { "path": "Door", "property": "position.x", "keys": [[0, 0], [0.5, 1.2]] },
///     { "path": "Door/Light", "property": "active", "keys": [[0, false], [0.25, true]] },
///     { "path": "", "property": "alpha", "interp": "Constant", "keys": [[0, 1], [0.5, 0.5, "Linear"], [1, 0]] },
///     { "path": "Door", "property": "sprite", "keys": [[0, "art/door_shut.png"], [0.5, "art/door_open.png"]] },
///     { "path": "Door", "property": "material.FlowRange", "keys": [[0, -1], [1, 1]] } ] }
/// </code>
/// Paths go from the object that plays the clip ("" is that object). Keys are [seconds, value] with an optional
/// third "Linear" or "Constant" overriding the track's "interp" (Linear by default) up to the next key; sprite and
/// active keys always hold. "length" defaults to the last key's time, "frameRate" to 60, "name" to the last part
/// of the key, "wrap" to Once. Properties: position.x, position.y, rotation.z, scale.x, scale.y, active, sprite,
/// color, alpha, fill, anchored.x, anchored.y, material.NAME.
/// </summary>
internal static class ClipFormat
{
    /// <summary>
    /// Serves both directions, name to property and back, and supplies the list in the
    /// unknown-property message. MaterialFloat is absent because its name varies with the
    /// parameter.
    /// </summary>
    private static readonly (string Name, ClipProperty Property)[] Names =
    [
        ("position.x", ClipProperty.PositionX), ("position.y", ClipProperty.PositionY), ("rotation.z", ClipProperty.RotationZ),
        ("scale.x", ClipProperty.ScaleX), ("scale.y", ClipProperty.ScaleY), ("active", ClipProperty.Active),
        ("sprite", ClipProperty.Sprite), ("color", ClipProperty.Color), ("alpha", ClipProperty.Alpha), ("fill", ClipProperty.Fill),
        ("anchored.x", ClipProperty.AnchoredX), ("anchored.y", ClipProperty.AnchoredY),
    ];

    private const string MaterialPrefix = "material.";

    /// <summary>
    /// A property outside the table yields the placeholder "material.NAME";
    /// ClipBinding.PropertyWord builds the real name for material tracks.
    /// </summary>
    public static string NameOf(ClipProperty p)
    {
        foreach (var (n, q) in Names) if (q == p) return n;
        return MaterialPrefix + "NAME";
    }

    public static AnimClip Load(AssetLoadContext ctx)
    {
        // The document is disposed when Load returns, so Read must copy out everything it keeps;
        // no JsonElement may end up in the clip.
        using var doc = AnimationJson.Parse(ctx, "clip");
        return Read(new AnimationJson(ctx), doc.RootElement, ctx.Key, ctx.Entry.File);
    }

    /// <summary>
    /// "doors/front/open" gives "open"; a key without a slash is returned whole.
    /// </summary>
    internal static string DefaultName(string key)
    {
        var slash = key.LastIndexOf('/');
        return slash >= 0 ? key[(slash + 1)..] : key;
    }

    private static AnimClip Read(AnimationJson j, JsonElement root, string key, string file)
    {
        j.OnlyFields(root, "", "name", "frameRate", "length", "wrap", "tracks");
        var name = j.String(root, "name", "") ?? DefaultName(key);
        var frameRate = 60f;
        // Number's minimum is inclusive and would let 0 through, so zero and below are rejected
        // here. A missing or mistyped value leaves the 60 untouched.
        if (j.Number(root, "frameRate", "", ref frameRate) && frameRate <= 0)
        {
            j.Error("frameRate", $"must be above 0, got {frameRate}");
            frameRate = 60f;
        }
        var wrap = ClipWrap.Once;
        j.Enum(root, "wrap", "", ref wrap);

        var tracks = new List<ClipTrack>();
        var index = 0;
        foreach (var (t, field) in j.Objects(root, "tracks", ""))
        {
            // The index advances for a rejected track too, so dropping one does not renumber those
            // after it.
            var track = ReadTrack(j, t, field, index++);
            if (track != null) tracks.Add(track);
        }

        var lastKey = 0f;
        // Times[^1] is valid and is the track's latest time, because ReadTrack accepts only
        // non-empty keys in ascending order. Tracks ending at 0.5 and 1.2 give 1.2; with no usable
        // tracks the result is 0.
        foreach (var t in tracks) lastKey = Math.Max(lastKey, t.Times[^1]);
        var length = lastKey;
        // An explicit length may be shorter or longer than the last key, and 0 is accepted. A
        // negative or mistyped one is reported and the last key's time is used.
        if (!j.Number(root, "length", "", ref length, 0f)) length = lastKey;
        return new AnimClip(name, key, file, frameRate, length, wrap, tracks);
    }

    /// <summary>
    /// Returns null once a problem that makes the track unusable has been reported. One bad key
    /// drops the whole track, so a returned track has every array slot checked.
    /// </summary>
    private static ClipTrack? ReadTrack(AnimationJson j, JsonElement t, string field, int index)
    {
        j.OnlyFields(t, field, "path", "property", "interp", "keys");
        var path = j.String(t, "path", field) ?? "";
        var propName = j.String(t, "property", field, required: true);
        if (propName == null) return null;
        ClipProperty? property = null;
        var param = "";
        foreach (var (n, p) in Names) if (n == propName) property = p;
        // "material.FlowRange" becomes MaterialFloat with the parameter "FlowRange". The length
        // test sends a bare "material." on to the unknown-property error.
        if (property == null && propName.StartsWith(MaterialPrefix, StringComparison.Ordinal) && propName.Length > MaterialPrefix.Length)
        {
            property = ClipProperty.MaterialFloat;
            param = propName[MaterialPrefix.Length..];
        }
        if (property == null)
        {
            var all = new List<string>();
            foreach (var (n, _) in Names) all.Add(n);
            all.Add(MaterialPrefix + "NAME");
            j.Error(field + ".property", $"unknown property \"{propName}\" (one of {string.Join(", ", all)})");
            return null;
        }
        var interp = "Linear";
        if (j.String(t, "interp", field) is { } ip)
        {
            if (ip is not ("Linear" or "Constant")) { j.Error(field + ".interp", $"\"{ip}\" is not Linear or Constant"); return null; }
            interp = ip;
        }
        // An empty list is refused because Read takes the last time of each track.
        if (!t.TryGetProperty("keys", out var keysEl) || keysEl.ValueKind != JsonValueKind.Array || keysEl.GetArrayLength() == 0)
        {
            j.Error(field + ".keys", "expected a non-empty list of [seconds, value] keys");
            return null;
        }

        var prop = property.Value;
        var count = keysEl.GetArrayLength();
        var times = new float[count];
        var steps = new bool[count];
        // One of the three value arrays is allocated, by property, and the other two stay null.
        // Active shares the float array.
        float[]? values = prop is ClipProperty.Sprite or ClipProperty.Color ? null : new float[count];
        var colors = prop == ClipProperty.Color ? new Color[count] : null;
        var sprites = prop == ClipProperty.Sprite ? new Sprite?[count] : null;
        var k = 0;
        foreach (var key in keysEl.EnumerateArray())
        {
            var kf = $"{field}.keys[{k}]";
            // The length is checked before key[0] is indexed, and the number check must come
            // before GetSingle, which throws on other kinds.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() is < 2 or > 3 || key[0].ValueKind != JsonValueKind.Number)
            {
                j.Error(kf, "expected [seconds, value] or [seconds, value, \"Linear\" | \"Constant\"]");
                return null;
            }
            var time = key[0].GetSingle();
            // A literal too large for a float, such as 1e40, reads as infinity and is caught here.
            if (!float.IsFinite(time)) { j.Error(kf, $"key time {key[0].GetRawText()} is out of range"); return null; }
            if (time < 0) { j.Error(kf, $"key time {time} is negative"); return null; }
            // Equal times pass: 0.5 followed by 0.5 is accepted, 0.5 followed by 0.4 is not.
            if (k > 0 && time < times[k - 1])
            {
                j.Error(kf, $"keys out of order: {time} comes after {times[k - 1]}");
                return null;
            }
            times[k] = time;
            var mode = interp;
            if (key.GetArrayLength() == 3)
            {
                var m = key[2];
                if (m.ValueKind != JsonValueKind.String || m.GetString() is not ("Linear" or "Constant"))
                {
                    j.Error(kf, $"the third item must be \"Linear\" or \"Constant\", got {ContentReader.JsonWord(m)}");
                    return null;
                }
                mode = m.GetString()!;
            }
            // With "interp" Constant, the keys [0, 1], [0.5, 0.5, "Linear"], [1, 0] give true,
            // false, true.
            steps[k] = mode == "Constant";
            var v = key[1];
            switch (prop)
            {
                case ClipProperty.Active:
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Bad("true or false");
                    // Stored as 1 or 0 so that ClipBinding.Apply can compare the sample with 0.5.
                    values![k] = v.GetBoolean() ? 1f : 0f;
                    break;
                case ClipProperty.Sprite:
                    // A null in the file leaves the slot null, meaning no sprite. A sprite that
                    // fails to load drops the track instead, so the two are not confused.
                    if (v.ValueKind == JsonValueKind.Null) break;
                    if (v.ValueKind != JsonValueKind.String) return Bad("a sprite key or null");
                    sprites![k] = j.Asset<Sprite>(v.GetString()!, kf);
                    if (sprites[k] == null) return null;
                    break;
                case ClipProperty.Color:
                    if (v.ValueKind != JsonValueKind.String || !Color.TryParse(v.GetString(), out var c)) return Bad("a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
                    colors![k] = c;
                    break;
                default:
                    // Any finite number passes; no range is enforced here for alpha, fill or
                    // scale.
                    if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) return Bad("a number");
                    values![k] = v.GetSingle();
                    break;
            }
            // Advances only after the key has passed, so k indexes the current key in the checks
            // and messages above.
            k++;

            // Captures this key's kf and v, and returns a null track so that a case can report and
            // leave ReadTrack in one statement.
            ClipTrack? Bad(string expected)
            {
                j.Error(kf, $"the value of \"{propName}\" must be {expected}, got {ContentReader.JsonWord(v)}");
                return null;
            }
        }
        return new ClipTrack
        {
            Index = index, Path = path, Property = prop, Param = param,
            Times = times, Values = values, Colors = colors, Sprites = sprites, Steps = steps,
        };
    }
}
