/*
 * Turns the bytes of catalogued files into engine objects: templates, data instances, groups,
 * text, textures, sprites, sounds and fonts. BuiltInKinds.RegisterAll ties kind names to load
 * functions that take an AssetLoadContext, which supplies the bytes, the entry's settings and the
 * place to report errors. The JSON loaders parse, check the top object, then report bad members
 * and carry on with the rest, while a ContentLoadException ends the load. A template is read in
 * two passes, the node tree first and the component fields second. A damaged picture or WAV file
 * still yields an object, marked as missing or damaged.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Reads template, data and group files. Every problem is reported and skipped; only a file that cannot be used at all throws.</summary>
internal static class ContentLoader
{
    /// <summary>
    /// The caller owns the document and must dispose it, after which no JsonElement taken from it
    /// may be read.
    /// </summary>
    private static JsonDocument Parse(AssetLoadContext ctx) => ContentJson.ParseOrThrow(ctx.ReadBytes());

    /// <summary>
    /// "$kind" is optional: a file without it passes. A mismatch, such as a file that says "group"
    /// under a "template" entry, is reported but does not stop the load.
    /// </summary>
    private static void CheckKind(AssetLoadContext ctx, JsonElement root, string kind)
    {
        if (root.TryGetProperty("$kind", out var k) && k.ValueKind == JsonValueKind.String && k.GetString() != kind)
            ctx.Error(ContentError.None, "$kind", $"the file is a \"{k.GetString()}\" but the catalogue lists it as \"{kind}\"");
    }

    // ---- templates ----

    public static Template LoadTemplate(AssetLoadContext ctx)
    {
        // The elements held in the pending list point into this document, so the second pass has
        // to finish before the method returns and disposes it.
        using var doc = Parse(ctx);
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new ContentLoadException("a template file must be an object with a \"root\"");
        CheckKind(ctx, top, "template");
        // "key" is accepted in the file but not used; the template takes its key from the context.
        foreach (var p in top.EnumerateObject())
            if (p.Name is not ("$kind" or "key" or "root")) ctx.Error(ContentError.None, p.Name, "unknown field");
        if (!top.TryGetProperty("root", out var rootEl) || rootEl.ValueKind != JsonValueKind.Object)
            throw new ContentLoadException("a template file needs a \"root\" object");

        // Filled by ReadComponents while the tree is built, and emptied of work by the loop below.
        var pending = new List<(TemplateNode Node, ComponentPlan Plan, JsonElement Json)>();
        var count = 0;
        // The counter hands out node indexes, so after the call it equals the number of nodes in
        // the tree.
        var root = ReadNode(ctx, rootEl, null, 0, ref count, pending);
        // This reader is given the root, so it can only be made once the whole tree stands.
        var reader = ctx.Reader(root);
        foreach (var (node, plan, json) in pending)
        {
            // One reader serves all the components, so its path must be moved to the node at hand
            // before each read.
            reader.ObjectPath = node.Path;
            // The plan is already listed in its node's Components; filling its fields here
            // completes the node.
            plan.Fields.AddRange(reader.ReadMembers(json, plan.Type, plan.Type.Name));
        }
        ctx.Dependencies.AddRange(reader.Dependencies);
        return new Template(ctx.Key, ctx.Entry.File, root, count);
    }

    /// <summary>
    /// Reads one object and then its subtree, parent before children. The counter is passed by
    /// reference, so numbering runs on through the tree: root 0, its first child 1, that child's
    /// first child 2, and only then the root's second child. The JSON parser's default depth limit
    /// also bounds the recursion.
    /// </summary>
    private static TemplateNode ReadNode(AssetLoadContext ctx, JsonElement el, TemplateNode? parent, int sameNameIndex, ref int count,
        List<(TemplateNode, ComponentPlan, JsonElement)> pending)
    {
        var node = new TemplateNode { Index = count++ };
        // Taken ahead of the member loop because the path is built from it and the errors below
        // carry that path, wherever "name" stands in the object.
        if (el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) node.Name = n.GetString()!;
        // Keeps sibling paths distinct: three children named "Slot" under "Bag" become Bag/Slot,
        // Bag/Slot[1] and Bag/Slot[2].
        var segment = sameNameIndex > 0 ? $"{node.Name}[{sameNameIndex}]" : node.Name;
        node.Path = parent == null ? segment : parent.Path + "/" + segment;
        // The mere presence of "rect" makes the node a UI node, even if its value turns out to be
        // unusable.
        node.Ui = el.TryGetProperty("rect", out _);
        var reader = ctx.Reader(null);
        reader.ObjectPath = node.Path;

        foreach (var p in el.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // The name itself was taken above; only a wrong type is left to report.
                case "name":
                    if (v.ValueKind != JsonValueKind.String) ctx.Error(node.Path, "name", $"expected a string, got {ContentReader.JsonWord(v)}");
                    break;
                case "tag":
                    // Here and in the cases below, a value that gives no constant leaves the
                    // node's default in place.
                    if (Const<string>(reader, v, "tag") is { } tag) node.Tag = tag;
                    break;
                case "active":
                    if (Const<bool?>(reader, v, "active") is { } active) node.Active = active;
                    break;
                case "layer":
                    if (Const<int?>(reader, v, "layer") is { } layer) node.Layer = layer;
                    break;
                case "transform":
                    // With both present, "rect" wins whatever their order in the file, and
                    // "transform" is reported and left unread.
                    if (el.TryGetProperty("rect", out _)) ctx.Error(node.Path, "transform", "an object has either \"transform\" or \"rect\", not both");
                    else ReadPlacement(ctx, reader, node, v, "transform", false);
                    break;
                case "rect":
                    ReadPlacement(ctx, reader, node, v, "rect", true);
                    break;
                case "components":
                    ReadComponents(ctx, node, v, pending);
                    break;
                // Left until after the loop, so a node's own components enter the pending list
                // before those of its children even if "children" is written first.
                case "children":
                    break;
                default:
                    ctx.Error(node.Path, p.Name, "unknown field");
                    break;
            }
        }
        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) ctx.Error(node.Path, "children", $"expected a list, got {ContentReader.JsonWord(children)}");
            else
            {
                // Counts the siblings seen so far under each name; it is local to this parent, so
                // equal names under different parents do not affect each other.
                var names = new Dictionary<string, int>();
                foreach (var c in children.EnumerateArray())
                {
                    // A skipped element uses up neither a node index nor a place in the name
                    // count.
                    if (c.ValueKind != JsonValueKind.Object) { ctx.Error(node.Path, "children", $"expected an object, got {ContentReader.JsonWord(c)}"); continue; }
                    var cname = c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "";
                    // A name not met before leaves idx at 0, so the first sibling gets no suffix
                    // and the second gets [1].
                    names.TryGetValue(cname, out var idx);
                    names[cname] = idx + 1;
                    node.Children.Add(ReadNode(ctx, c, node, idx, ref count, pending));
                }
            }
        }
        return node;
    }

    /// <summary>
    /// Gives the value only when the reader returns a ConstPlan holding a T, otherwise default.
    /// Callers ask for nullable value types so that null means "nothing read": a plain int would
    /// give 0 on failure and overwrite the node's layer with it.
    /// </summary>
    private static T? Const<T>(ContentReader reader, JsonElement v, string field) =>
        reader.Read(v, typeof(T), field) is ConstPlan { Value: T t } ? t : default;

    /// <summary>
    /// Sets only the members that are present and readable. The ui flag admits the anchor, pivot
    /// and size members; under "transform" they fall through to the unknown-field error.
    /// </summary>
    private static void ReadPlacement(AssetLoadContext ctx, ContentReader reader, TemplateNode node, JsonElement v, string field, bool ui)
    {
        if (v.ValueKind != JsonValueKind.Object) { ctx.Error(node.Path, field, $"expected an object, got {ContentReader.JsonWord(v)}"); return; }
        foreach (var p in v.EnumerateObject())
        {
            var f = field + "." + p.Name;
            switch (p.Name)
            {
                // The guarded case must stand before the plain "pos": a UI position is two numbers
                // with Z set to 0, any other is read as a Vector3.
                case "pos" when ui:
                    if (Const<Vector2?>(reader, p.Value, f) is { } ap) node.Position = new Vector3(ap, 0);
                    break;
                case "pos":
                    if (Const<Vector3?>(reader, p.Value, f) is { } pos) node.Position = pos;
                    break;
                case "rotZ":
                    if (Const<float?>(reader, p.Value, f) is { } r) node.RotationZ = r;
                    break;
                case "scale":
                    // A single number scales all three axes, so 2 gives (2, 2, 2). For a
                    // two-number list Z is set to 1, so [2, 3] gives (2, 3, 1) and does not
                    // flatten the object; a three-number list is used as it stands.
                    if (p.Value.ValueKind == JsonValueKind.Number) { if (Const<float?>(reader, p.Value, f) is { } one) node.Scale = new Vector3(one); }
                    else if (Const<Vector3?>(reader, p.Value, f) is { } s) node.Scale = p.Value.GetArrayLength() == 2 ? s with { Z = 1 } : s;
                    break;
                case "anchorMin" when ui:
                    if (Const<Vector2?>(reader, p.Value, f) is { } amin) node.AnchorMin = amin;
                    break;
                case "anchorMax" when ui:
                    if (Const<Vector2?>(reader, p.Value, f) is { } amax) node.AnchorMax = amax;
                    break;
                case "pivot" when ui:
                    if (Const<Vector2?>(reader, p.Value, f) is { } pv) node.Pivot = pv;
                    break;
                case "size" when ui:
                    if (Const<Vector2?>(reader, p.Value, f) is { } sz) node.Size = sz;
                    break;
                default:
                    ctx.Error(node.Path, f, "unknown field");
                    break;
            }
        }
    }

    /// <summary>
    /// Settles only the type of each component and queues its JSON for the second pass in
    /// LoadTemplate. A bad element is reported and skipped while the others stay.
    /// </summary>
    private static void ReadComponents(AssetLoadContext ctx, TemplateNode node, JsonElement v,
        List<(TemplateNode, ComponentPlan, JsonElement)> pending)
    {
        if (v.ValueKind != JsonValueKind.Array) { ctx.Error(node.Path, "components", $"expected a list, got {ContentReader.JsonWord(v)}"); return; }
        var i = 0;
        foreach (var c in v.EnumerateArray())
        {
            // The index counts skipped elements too, so "components[2]" is the third element as
            // written in the file.
            var field = $"components[{i++}]";
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("$type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                ctx.Error(node.Path, field, "expected an object with a \"$type\"");
                continue;
            }
            var name = tn.GetString()!;
            if (!ContentTypes.TryGet(name, out var type)) { ctx.Error(node.Path, field, $"unknown type \"{name}\""); continue; }
            if (!typeof(Component).IsAssignableFrom(type)) { ctx.Error(node.Path, field, $"{name} is not a component"); continue; }
            // GetConstructor with no types finds public constructors only, so a private
            // parameterless one is refused as well.
            if (type.GetConstructor(Type.EmptyTypes) == null) { ctx.Error(node.Path, field, $"{name} has no public parameterless constructor"); continue; }
            var plan = new ComponentPlan(type);
            node.Components.Add(plan);
            pending.Add((node, plan, c));
        }
    }

    // ---- data assets ----

    public static object LoadData(AssetLoadContext ctx)
    {
        using var doc = Parse(ctx);
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new ContentLoadException("a data file must be an object with a \"$type\"");
        CheckKind(ctx, top, "data");
        if (!top.TryGetProperty("$type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw new ContentLoadException("a data file needs a \"$type\"");
        var name = tn.GetString()!;
        if (!ContentTypes.TryGet(name, out var type))
        {
            // The error names the field at fault; the exception then ends the load, as there is no
            // type to make an instance of.
            ctx.Error(ctx.Key, "$type", $"unknown type \"{name}\"");
            throw new ContentLoadException($"unknown type \"{name}\"");
        }
        if (typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
        {
            ctx.Error(ctx.Key, "$type", $"{name} cannot be a data asset (components live in templates; data needs a parameterless constructor)");
            throw new ContentLoadException($"{name} cannot be a data asset");
        }
        var reader = ctx.Reader(null);
        reader.ObjectPath = ctx.Key;
        // Values are first read as plans, and their dependencies handed over, before anything is
        // built or assigned.
        var fields = reader.ReadMembers(top, type, type.Name);
        ctx.Dependencies.AddRange(reader.Dependencies);
        var instance = Activator.CreateInstance(type)!;
        foreach (var (m, v) in fields)
        {
            // A field that fails to build or assign is reported and the rest are still set.
            // Reflection wraps an exception thrown by a setter, so the inner one carries the
            // useful message.
            try { m.Assign(instance, v.Build(null)); }
            catch (Exception e) { ctx.Error(ctx.Key, $"{type.Name}.{m.Name}", (e.InnerException ?? e).Message); }
        }
        return instance;
    }

    // ---- groups ----

    public static SceneGroup LoadGroup(AssetLoadContext ctx)
    {
        using var doc = Parse(ctx);
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object) throw new ContentLoadException("a group file must be an object");
        CheckKind(ctx, top, "group");
        var children = new List<string>();
        var related = new List<string>();
        foreach (var p in top.EnumerateObject())
        {
            switch (p.Name)
            {
                case "$kind": break;
                case "children": Keys(p.Value, "children", children); break;
                case "related": Keys(p.Value, "related", related); break;
                default: ctx.Error(ctx.Key, p.Name, "unknown field"); break;
            }
        }
        return new SceneGroup(ctx.Key, children, related);

        // Appends the usable keys in file order, repeats included, and reports the others by
        // position, such as "related[1]".
        void Keys(JsonElement v, string field, List<string> into)
        {
            if (v.ValueKind != JsonValueKind.Array) { ctx.Error(ctx.Key, field, $"expected a list of asset keys, got {ContentReader.JsonWord(v)}"); return; }
            var i = 0;
            foreach (var k in v.EnumerateArray())
            {
                var f = $"{field}[{i++}]";
                if (k.ValueKind != JsonValueKind.String) { ctx.Error(ctx.Key, f, $"expected an asset key, got {ContentReader.JsonWord(k)}"); continue; }
                var key = k.GetString()!;
                // Only checks that the catalogue has the key; the asset it names is not loaded
                // here.
                if (!ctx.Catalog.TryGet(key, out _)) { ctx.Error(ctx.Key, f, $"asset \"{key}\" not in the catalogue"); continue; }
                into.Add(key);
            }
        }
    }

    // ---- plain files ----

    public static TextAsset LoadText(AssetLoadContext ctx) => new(ctx.Key, ContentJson.Text(ctx.ReadBytes()).Normalize(NormalizationForm.FormC));

    /// <summary>Side of the missing picture drawn for a damaged file whose size nothing gives.</summary>
    internal const int MissingPictureSize = 64;

    /// <summary>
    /// A PNG file checked whole. A damaged one is named in the log and gives the missing picture at the size the
    /// file's header or the entry's "size" says, so what shows it keeps its place on screen.
    /// </summary>
    public static Texture LoadTexture(AssetLoadContext ctx)
    {
        var bytes = ctx.ReadBytes();
        var declared = ctx.SettingVector2("size", Vector2.Zero);
        // A null problem means the picture is good. For a damaged one, w and h are still used if
        // both are positive.
        var problem = FileChecks.Png(bytes, out var w, out var h);
        if (problem == null) return new Texture(ctx.Key, ctx.FullPath, w, h);
        ctx.Damaged(problem);
        if (w <= 0 || h <= 0)
        {
            // An absent "size" reads as zero and so fails this test. The cast drops fractions:
            // [300.7, 200] gives 300x200, while [0, 200] gives the 64x64 default.
            var ok = declared.X >= 1 && declared.Y >= 1 && declared.X <= 16384 && declared.Y <= 16384;
            (w, h) = ok ? ((int)declared.X, (int)declared.Y) : (MissingPictureSize, MissingPictureSize);
        }
        // The texture has no path, and the flag tells its users to treat it as the missing
        // picture.
        return new Texture(ctx.Key, null, w, h) { IsMissingPicture = true };
    }

    /// <summary>
    /// Each sprite entry loads a texture of its own under the sprite's key and covers all of it. A
    /// damaged picture still gives a sprite with its pivot, scale and border settings.
    /// </summary>
    public static Sprite LoadSprite(AssetLoadContext ctx)
    {
        var tex = LoadTexture(ctx);
        return new Sprite
        {
            Name = ctx.Key,
            Texture = tex,
            Rect = new RectF(0, 0, tex.Width, tex.Height),
            Pivot = ctx.SettingVector2("pivot", new Vector2(0.5f, 0.5f)),
            PixelsPerUnit = ctx.SettingFloat("ppu", Sprite.DefaultPixelsPerUnit, above: 0),
            Border = ctx.SettingVector4("border", Vector4.Zero, "[left, bottom, right, top]"),
        };
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from the IHDR chunk that must follow the PNG signature.</summary>
    internal static (int Width, int Height) PngSize(ReadOnlySpan<byte> b)
    {
        // The signature fills bytes 0 to 7, the chunk length 8 to 11, the chunk type 12 to 15, the
        // width 16 to 19 and the height 20 to 23, hence the minimum of 24. The length test must
        // come first, or the slices and indexes after it could run past the end.
        if (b.Length < 24 || !b[..8].SequenceEqual(PngSignature) || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R')
            throw new ContentLoadException("not a PNG file");
        // PNG stores numbers big-endian. Read as signed, a value with its top bit set comes out
        // negative and is refused below together with zero.
        var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b[16..]);
        var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b[20..]);
        if (w <= 0 || h <= 0) throw new ContentLoadException($"PNG has a bad size {w}x{h}");
        return (w, h);
    }
}

internal static class BuiltInKinds
{
    public static void RegisterAll()
    {
        AssetKinds.Register("template", ContentLoader.LoadTemplate);
        // Registered with the general object type because the file's own "$type" decides what
        // LoadData returns.
        AssetKinds.Register(new AssetKind("data", typeof(object), ContentLoader.LoadData, null));
        AssetKinds.Register("group", ContentLoader.LoadGroup);
        // The callback passes on the sprite's texture, so sprites and textures end in the same
        // RaiseTextureReleased call.
        AssetKinds.Register("sprite", ContentLoader.LoadSprite, s => Assets.RaiseTextureReleased(s.Texture));
        AssetKinds.Register("texture", ContentLoader.LoadTexture, Assets.RaiseTextureReleased);
        AssetKinds.Register("text", ContentLoader.LoadText);
        AssetKinds.Register("sound", LoadSound, Audio.Unload);
        AssetKinds.Register("font", LoadFont);
        AnimationKinds.RegisterAll();
    }

    /// <summary>
    /// A sound file; "streamed" marks music, "length" gives the seconds for formats without a readable header. A WAV
    /// file's sizes and format are checked: a damaged one is named in the log and its clip stays silent.
    /// </summary>
    private static SoundClip LoadSound(AssetLoadContext ctx)
    {
        var path = ctx.FullPath;
        // A missing file ends the load, unlike a damaged one, which gives a silent clip.
        if (!File.Exists(path)) throw new ContentLoadException($"sound file \"{ctx.Entry.File}\" not found");
        var streamed = ctx.SettingBool("streamed", false);
        var length = ctx.SettingFloat("length", 0f);
        // A negative length is reported against the entry and then counts as not given, so the
        // header may still supply it.
        if (length < 0f) { ctx.EntryError("length", $"expected a number of seconds, got {length}"); length = 0f; }
        string? problem = null;
        if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            // The stream is closed at the end of this block, before the header is read again
            // through the path.
            using var file = ctx.OpenRead();
            problem = FileChecks.Wav(file);
        }
        if (problem != null)
        {
            ctx.Damaged(problem);
            return new SoundClip(ctx.Key, null, streamed, length) { IsDamaged = true };
        }
        // A length set in the entry wins over the header: 12.5 stays 12.5 whatever the file says.
        // If neither gives one, the clip is still made, with length 0.
        if (length <= 0f && WavHeader.TryReadLength(path, out var seconds)) length = (float)seconds;
        return new SoundClip(ctx.Key, path, streamed, length);
    }

    /// <summary>
    /// A font set by its name in the font table ("set"), or the default set; or one face ("face"). Its faces' files
    /// are checked now, so a damaged one is named at start-up; it draws with the next face of its chain.
    /// </summary>
    private static TextFont LoadFont(AssetLoadContext ctx)
    {
        // Problems of the font table are reported under the file each came from, not under this
        // entry.
        foreach (var e in FontLibrary.Problems) ctx.Errors.AddTo(e.File, e.ObjectPath, e.Field, e.Message);
        var setName = ctx.SettingString("set", "a font set name");
        var faceName = ctx.SettingString("face", "a face name");
        // "face" takes precedence when an entry gives both settings.
        if (faceName != null)
        {
            var face = FontLibrary.FindFace(faceName) ?? throw new ContentLoadException($"font face \"{faceName}\" not found");
            // Read for its effect of checking the face's file; the answer is discarded, so an
            // unreadable face does not stop the load.
            _ = face.IsReadable;
            return face;
        }
        var name = setName ?? FontLibrary.DefaultSetName;
        var set = FontSet.Find(name) ?? throw new ContentLoadException($"font set \"{name}\" not found");
        // Goes through the chain of each language in the set, so fallback faces are checked now as
        // well as the first choices.
        foreach (var language in set.Languages)
            foreach (var face in set.ChainFor(language)) _ = face.IsReadable;
        return set;
    }
}
