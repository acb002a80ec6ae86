using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>A sprite object of a part rig, placed under its parent part (or the rig's root).</summary>
public sealed class SkeletonPart(string name, string? parent, Sprite? sprite, Vector2 position, int order)
{
    public string Name { get; } = name;
    public string? Parent { get; } = parent;
    public Sprite? Sprite { get; } = sprite;
    public Vector2 Position { get; } = position;
    /// <summary>Draw order among the character's parts.</summary>
    public int Order { get; } = order;
}

/// <summary>A named animation: a flipbook of sprites at a frame rate, or a clip over the rig's parts.</summary>
public sealed class SkeletonAnimation
{
    internal SkeletonAnimation(string name, IReadOnlyList<Sprite> frames, float fps, AnimClip? clip)
    {
        Name = name;
        Frames = frames;
        Fps = fps;
        Clip = clip;
    }

    public string Name { get; }
    /// <summary>Flipbook frames; empty for a rig animation.</summary>
    public IReadOnlyList<Sprite> Frames { get; }
    public float Fps { get; }
    /// <summary>The clip driving the parts, for a rig animation.</summary>
    public AnimClip? Clip { get; }

    public bool IsRig => Clip != null;
    /// <summary>Seconds for one pass.</summary>
    public float Duration => Clip?.Length ?? (Fps > 0 ? Frames.Count / Fps : 0f);

    /// <summary>The flipbook frame shown at a time into the animation.</summary>
    public int FrameAt(double t, bool loop)
    {
        var n = Frames.Count;
        if (n == 0 || Fps <= 0) return 0;
        var i = (long)Math.Floor(Math.Max(0, t) * Fps + 1e-6);
        return loop ? (int)(i % n) : (int)Math.Min(i, n - 1);
    }

    public override string ToString() => $"{Name} (SkeletonAnimation)";
}

/// <summary>A character's parts and named animations ("skeleton" files).</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletonAnimation> _byName;

    internal SkeletonData(string key, string file, IReadOnlyList<SkeletonPart> parts, IReadOnlyList<SkeletonAnimation> animations)
    {
        Key = key;
        File = file;
        Parts = parts;
        Animations = animations;
        _byName = new Dictionary<string, SkeletonAnimation>(StringComparer.Ordinal);
        foreach (var a in animations) _byName[a.Name] = a;
    }

    public string Key { get; }
    public string File { get; }
    /// <summary>Parents come before their children.</summary>
    public IReadOnlyList<SkeletonPart> Parts { get; }
    public IReadOnlyList<SkeletonAnimation> Animations { get; }

    public SkeletonAnimation? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A part's path from the rig's root, e.g. "Body/Head".</summary>
    public string PathOf(SkeletonPart part) => PathOf(Parts, part);

    internal static string PathOf(IReadOnlyList<SkeletonPart> parts, SkeletonPart part)
    {
        var path = part.Name;
        for (var p = part.Parent; p != null;)
        {
            path = p + "/" + path;
            SkeletonPart? parent = null;
            foreach (var x in parts) if (x.Name == p) parent = x;
            p = parent?.Parent;
        }
        return path;
    }

    public override string ToString() => $"{Key} (SkeletonData)";
}

/// <summary>
/// The "skeleton" file:
/// <code>
/// { "$kind": "skeleton",
///   "parts": [ { "name": "Body", "sprite": "art/walker_body.png", "pos": [0, 0.6], "order": 0 },
///              { "name": "Head", "parent": "Body", "sprite": "art/walker_head.png", "pos": [0, 0.7], "order": 1 } ],
///   "animations": {
///     "01": { "frames": ["art/walk_1.png", "art/walk_2.png"], "fps": 8 },
///     "01_idle": { "clip": "anim/walker_idle" } } }
/// </code>
/// An animation is a flipbook ("frames" of sprite keys and "fps", 12 by default) or a rig clip ("clip") whose
/// track paths name parts ("Body/Head"; "" is the rig's root). Part names are unique, a parent is an earlier
/// part, "pos" and "order" default to zero.
/// </summary>
internal static class SkeletonFormat
{
    public static SkeletonData Load(AssetLoadContext ctx)
    {
        using var doc = AnimationJson.Parse(ctx, "skeleton");
        var j = new AnimationJson(ctx);
        var root = doc.RootElement;
        j.OnlyFields(root, "", "parts", "animations");

        var parts = new List<SkeletonPart>();
        foreach (var (p, f) in j.Objects(root, "parts", ""))
        {
            j.OnlyFields(p, f, "name", "parent", "sprite", "pos", "order");
            var name = j.String(p, "name", f, required: true);
            if (name == null) continue;
            if (name.Length == 0 || name.Contains('/')) { j.Error(f + ".name", $"\"{name}\" is not a part name (empty or with \"/\")"); continue; }
            if (parts.Exists(x => x.Name == name)) { j.Error(f + ".name", $"duplicate part \"{name}\""); continue; }
            var parent = j.String(p, "parent", f);
            if (parent != null && !parts.Exists(x => x.Name == parent))
            {
                j.Error(f + ".parent", $"no earlier part \"{parent}\"");
                continue;
            }
            var sprite = j.AssetField<Sprite>(p, "sprite", f);
            var pos = Vector2.Zero;
            if (p.TryGetProperty("pos", out var pe))
            {
                if (pe.ValueKind == JsonValueKind.Array && pe.GetArrayLength() == 2 && pe[0].ValueKind == JsonValueKind.Number && pe[1].ValueKind == JsonValueKind.Number)
                    pos = new Vector2(pe[0].GetSingle(), pe[1].GetSingle());
                else j.Error(f + ".pos", $"expected [x, y], got {ContentReader.JsonWord(pe)}");
            }
            var order = 0f;
            j.Number(p, "order", f, ref order);
            parts.Add(new SkeletonPart(name, parent, sprite, pos, (int)order));
        }
        var partPaths = new HashSet<string>(StringComparer.Ordinal) { "" };
        foreach (var p in parts) partPaths.Add(SkeletonData.PathOf(parts, p));

        var animations = new List<SkeletonAnimation>();
        if (root.TryGetProperty("animations", out var anims))
        {
            if (anims.ValueKind != JsonValueKind.Object) j.Error("animations", $"expected an object of name -> animation, got {ContentReader.JsonWord(anims)}");
            else
                foreach (var a in anims.EnumerateObject())
                {
                    var anim = ReadAnimation(j, a.Name, a.Value, $"animations.{a.Name}", partPaths);
                    if (anim != null) animations.Add(anim);
                }
        }
        return new SkeletonData(ctx.Key, ctx.Entry.File, parts, animations);
    }

    private static SkeletonAnimation? ReadAnimation(AnimationJson j, string name, JsonElement a, string f, HashSet<string> partPaths)
    {
        if (a.ValueKind != JsonValueKind.Object) { j.Error(f, $"expected an object, got {ContentReader.JsonWord(a)}"); return null; }
        j.OnlyFields(a, f, "frames", "fps", "clip");
        var hasFrames = a.TryGetProperty("frames", out _);
        var hasClip = a.TryGetProperty("clip", out _);
        if (hasFrames == hasClip) { j.Error(f, "give either \"frames\" (a flipbook) or \"clip\" (a part rig)"); return null; }
        if (hasClip)
        {
            var clip = j.AssetField<AnimClip>(a, "clip", f);
            if (clip == null) return null;
            foreach (var t in clip.Tracks)
            {
                if (partPaths.Contains(t.Path)) continue;
                j.Error(f + ".clip", $"clip \"{clip.Key}\" track {t.Index} targets \"{t.Path}\", which is not a part");
                return null;
            }
            return new SkeletonAnimation(name, Array.Empty<Sprite>(), 0f, clip);
        }
        var frames = new List<Sprite>();
        foreach (var (fr, ff) in j.List(a, "frames", f))
        {
            if (fr.ValueKind != JsonValueKind.String) { j.Error(ff, $"expected a sprite key, got {ContentReader.JsonWord(fr)}"); return null; }
            var s = j.Asset<Sprite>(fr.GetString()!, ff);
            if (s == null) return null;
            frames.Add(s);
        }
        if (frames.Count == 0) { j.Error(f + ".frames", "a flipbook needs at least one frame"); return null; }
        var fps = 12f;
        if (!j.Number(a, "fps", f, ref fps)) return null;
        if (fps <= 0) { j.Error(f + ".fps", $"must be above 0, got {fps}"); return null; }
        return new SkeletonAnimation(name, frames, fps, null);
    }
}
