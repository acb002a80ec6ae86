/*
 * Checks JSON against .NET types and turns it into plans that describe the values to build,
 * without filling any target object itself. Read is the centre: it picks a reader by target type,
 * and lists, dictionaries, records and callback arguments call back into it for their parts.
 * References are resolved against the template tree, and assets are loaded at once through the
 * dependency source, their keys being collected in Dependencies for later release. Failures go to
 * the current error sink under ObjectPath, so the caller must set that path before reading each
 * object.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Loads the assets a file names by key, while that file loads.</summary>
internal interface IDependencySource
{
    /// <summary>Loads (or reuses) an asset and holds one count on it; null with an error when it cannot.</summary>
    object? Acquire(string key, out string? error);
    /// <summary>
    /// Gives back one count taken by Acquire, so calls must pair up with successful acquisitions.
    /// </summary>
    void Release(string key);
}

/// <summary>
/// Turns JSON values into checked <see cref="ValuePlan"/>s for a target type. Every problem is reported once to the
/// sink and the value is skipped, so the rest of the file still loads.
/// </summary>
internal sealed class ContentReader(ErrorSink errors, IDependencySource deps, TemplateNode? templateRoot)
{
    /// <summary>
    /// Not readonly, because ReadCallback swaps in a temporary sink while it tries overloads.
    /// </summary>
    private ErrorSink _errors = errors;

    /// <summary>Asset keys this file holds; released when the file's asset is unloaded.</summary>
    public List<string> Dependencies { get; } = new();

    /// <summary>Object path used in error messages for what is being read now.</summary>
    public string ObjectPath { get; set; } = "";

    private void Error(string field, string message) => _errors.Add(ObjectPath, field, message);

    /// <summary>Reads an object's members into a list of assignments; unknown names are errors.</summary>
    public List<(ContentMember, ValuePlan)> ReadMembers(JsonElement obj, Type type, string fieldPrefix)
    {
        var list = new List<(ContentMember, ValuePlan)>();
        foreach (var p in obj.EnumerateObject())
        {
            // Names starting with "$" are directives such as "$type", handled elsewhere, so they
            // are neither assigned nor reported as unknown.
            if (p.Name.StartsWith('$')) continue;
            var field = fieldPrefix + "." + p.Name;
            var m = ContentMembers.Find(type, p.Name);
            if (m == null) { Error(field, "unknown field"); continue; }
            var v = Read(p.Value, m.Type, field);
            // A null plan means the error is already reported; the member is left out of the list
            // and so gets no assignment.
            if (v != null) list.Add((m, v));
        }
        return list;
    }

    /// <summary>
    /// Returns null only after an error has gone to the current sink. A JSON null that the type
    /// accepts is a real result, ConstPlan.Null, so callers can tell "set to null" from "skip".
    /// Nullable types are unwrapped first, so int? is read by the same rules as int.
    /// </summary>
    public ValuePlan? Read(JsonElement e, Type type, string field)
    {
        var under = Nullable.GetUnderlyingType(type);
        var t = under ?? type;

        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || under != null) return ConstPlan.Null;
            return Mismatch(field, t, e);
        }
        // These two forms come before the type cases, so a reference or asset can stand for a
        // target of any type, a list or plain object included. ReadRef and ReadAsset check that
        // the result fits.
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("$ref", out _)) return ReadRef(e, t, field);
            if (e.TryGetProperty("$asset", out var key)) return ReadAsset(key, t, field);
        }
        if (t == typeof(CallbackList)) return ReadCallbacks(e, field);
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? new ConstPlan(e.GetString()) : Mismatch(field, t, e);
        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstPlan(e.GetBoolean()) : Mismatch(field, t, e);
        if (t.IsEnum) return ReadEnum(e, t, field);
        if (IsInteger(t)) return ReadInteger(e, t, field);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) return Mismatch(field, t, e);
            if (t == typeof(decimal)) return e.TryGetDecimal(out var m) ? new ConstPlan(m) : OutOfRange(field, t, e);
            // The finite check turns a number too large for a double, such as 1e999, into an error
            // instead of storing infinity.
            if (t == typeof(double)) return e.TryGetDouble(out var d) && double.IsFinite(d) ? new ConstPlan(d) : OutOfRange(field, t, e);
            return IsFiniteSingle(e) ? new ConstPlan(e.GetSingle()) : OutOfRange(field, t, e);
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)) return ReadVector(e, t, field);
        if (t == typeof(Color) || t == typeof(Color32))
        {
            if (e.ValueKind != JsonValueKind.String || !Color.TryParse(e.GetString(), out var c)) return Mismatch(field, t, e);
            return new ConstPlan(t == typeof(Color) ? c : c.To32());
        }
        if (t.IsArray && t.GetArrayRank() == 1) return ReadList(e, t.GetElementType()!, true, field);
        if (ListElement(t) is { } elem) return ReadList(e, elem, false, field);
        if (DictionaryTypes(t) is { } kv) return ReadDictionary(e, kv.Key, kv.Value, field);
        // With no declared type to guide it, the JSON kind decides: a number becomes a double, so
        // 3 arrives as 3.0, and an object must name its class with "$type". Lists are refused.
        if (t == typeof(object))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => new ConstPlan(e.GetString()),
                JsonValueKind.Number => e.TryGetDouble(out var d) && double.IsFinite(d) ? new ConstPlan(d) : OutOfRange(field, t, e),
                JsonValueKind.True or JsonValueKind.False => new ConstPlan(e.GetBoolean()),
                JsonValueKind.Object when e.TryGetProperty("$type", out _) => ReadRecord(e, t, field),
                _ => Mismatch(field, t, e),
            };
        }
        // Short number lists can build small types. When TupleMaker finds no way to do so it
        // returns null, and the value falls through to the mismatch below.
        if (e.ValueKind == JsonValueKind.Array && IsNumberArray(e) && TupleMaker(t, e.GetArrayLength()) is { } make)
        {
            var nums = new float[e.GetArrayLength()];
            for (var i = 0; i < nums.Length; i++) nums[i] = e[i].GetSingle();
            // A value type can be built once and kept as a constant. A class goes through a
            // factory instead, which makes a new instance on each call, so uses of the plan need
            // not share one mutable object.
            if (t.IsValueType) return new ConstPlan(make(nums));
            return new FactoryPlan(() => make(nums));
        }
        // Scene types are kept out of inline records; they can only be reached through "$ref".
        if (e.ValueKind == JsonValueKind.Object && !IsSceneType(t) && (t.IsClass || t.IsValueType)) return ReadRecord(e, t, field);
        return Mismatch(field, t, e);
    }

    // ---- scalars ----

    private ValuePlan? ReadEnum(JsonElement e, Type t, string field)
    {
        if (e.ValueKind != JsonValueKind.String) return Mismatch(field, t, e);
        var s = e.GetString()!;
        // Names only: Enum.TryParse would also take digits, which content must not use.
        if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && s[0] != '+' && Enum.TryParse(t, s, false, out var v))
            return new ConstPlan(v);
        Error(field, $"\"{s}\" is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        return null;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    private ValuePlan? ReadInteger(JsonElement e, Type t, string field)
    {
        if (e.ValueKind != JsonValueKind.Number) return Mismatch(field, t, e);
        // Values above 9223372036854775807 fit a ulong but not the long used for the other types,
        // so ulong is read on its own.
        if (t == typeof(ulong))
            return e.TryGetUInt64(out var u) ? new ConstPlan(u) : Mismatch(field, t, e);
        if (!e.TryGetInt64(out var l)) return Mismatch(field, t, e);
        // Reading as long first separates two errors. For a byte target, 1.5 has already failed as
        // not an integer, while 300 reads as a long, overflows here and is reported as out of
        // range.
        try { return new ConstPlan(Convert.ChangeType(l, t, CultureInfo.InvariantCulture)); }
        catch (OverflowException)
        {
            Error(field, $"{l} is out of range for {TypeWord(t)}");
            return null;
        }
    }

    private ValuePlan? ReadVector(JsonElement e, Type t, string field)
    {
        // Vector2 takes exactly two numbers, Vector4 exactly four, and Vector3 two or three. At
        // fills a missing place with 0, so [1, 2] read as a Vector3 gives (1, 2, 0).
        var max = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
        var min = t == typeof(Vector4) ? 4 : 2;
        if (e.ValueKind != JsonValueKind.Array || !IsNumberArray(e) || e.GetArrayLength() < min || e.GetArrayLength() > max)
            return Mismatch(field, t, e);
        var n = e.GetArrayLength();
        float At(int i) => i < n ? e[i].GetSingle() : 0f;
        object v = max switch
        {
            2 => new Vector2(At(0), At(1)),
            3 => new Vector3(At(0), At(1), At(2)),
            _ => new Vector4(At(0), At(1), At(2), At(3)),
        };
        return new ConstPlan(v);
    }

    /// <summary>A list of numbers that each fit a float; a number too large for one counts as no number.</summary>
    private static bool IsNumberArray(JsonElement e)
    {
        // An empty list passes, so callers must check the length themselves: ReadVector does so
        // with min, TupleMaker by refusing a count of 0.
        foreach (var x in e.EnumerateArray()) if (!IsFiniteSingle(x)) return false;
        return true;
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on anything but a number. A value such
    /// as 1e39, beyond the float limit of about 3.4e38, gives false.
    /// </summary>
    internal static bool IsFiniteSingle(JsonElement x) => x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out var f) && float.IsFinite(f);

    private ValuePlan? OutOfRange(string field, Type t, JsonElement e)
    {
        Error(field, $"{JsonWord(e)} is out of range for {TypeWord(t)}");
        return null;
    }

    /// <summary>
    /// Builds a small value from a number list, e.g. a curve key [time, value, inTangent, outTangent]:
    /// a constructor taking that many numbers, else the members Time, Value, InTangent and OutTangent in that order.
    /// </summary>
    private static Func<float[], object>? TupleMaker(Type t, int count)
    {
        if (t.IsAbstract || t.IsPrimitive || IsSceneType(t) || count == 0) return null;
        // Constructors are tried before members, and the first public one with exactly count
        // parameters, each float or double, is used.
        foreach (var c in t.GetConstructors())
        {
            var ps = c.GetParameters();
            if (ps.Length != count) continue;
            var ok = true;
            foreach (var p in ps) ok &= p.ParameterType == typeof(float) || p.ParameterType == typeof(double);
            if (!ok) continue;
            return nums =>
            {
                var args = new object[count];
                for (var i = 0; i < count; i++) args[i] = ps[i].ParameterType == typeof(float) ? (object)nums[i] : (double)nums[i];
                return c.Invoke(args);
            };
        }
        // The count picks how many names are used, from the front: [0, 1] sets Time and Value
        // only, and five numbers match nothing. Each name used must be an assignable float or
        // double member, or the whole type is refused.
        string[] names = ["Time", "Value", "InTangent", "OutTangent"];
        if (count > names.Length) return null;
        var members = new ContentMember[count];
        for (var i = 0; i < count; i++)
        {
            var m = ContentMembers.Find(t, names[i]);
            if (m == null || m.FillInPlace || (m.Type != typeof(float) && m.Type != typeof(double))) return null;
            members[i] = m;
        }
        // A value type can be created without a declared constructor, but a class needs a public
        // parameterless one for CreateInstance below.
        if (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) == null) return null;
        return nums =>
        {
            // Kept as object on purpose: for a struct this is one box, and Assign writes into that
            // box. Unboxing between the steps would make the writes land on a copy.
            var o = Activator.CreateInstance(t)!;
            for (var i = 0; i < count; i++) members[i].Assign(o, members[i].Type == typeof(float) ? (object)nums[i] : (double)nums[i]);
            return o;
        };
    }

    // ---- collections and records ----

    private static Type? ListElement(Type t)
    {
        // Only these generic definitions themselves count. A class derived from List<int> is not
        // matched here and goes on to the later cases in Read.
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    private static KeyValuePair<Type, Type>? DictionaryTypes(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>)) return null;
        var a = t.GetGenericArguments();
        return new KeyValuePair<Type, Type>(a[0], a[1]);
    }

    private ValuePlan? ReadList(JsonElement e, Type elem, bool array, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) return Mismatch(field, array ? elem.MakeArrayType() : typeof(List<>).MakeGenericType(elem), e);
        var items = new List<ValuePlan>();
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The index counts places in the file, not items kept. Reading [1, "x", 3] as integers
            // reports field[1] and yields a plan with the two items 1 and 3.
            var v = Read(x, elem, $"{field}[{i++}]");
            if (v != null) items.Add(v);
        }
        return new ListPlan(elem, array, items.ToArray());
    }

    private ValuePlan? ReadDictionary(JsonElement e, Type keyType, Type valueType, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) return Mismatch(field, typeof(Dictionary<,>).MakeGenericType(keyType, valueType), e);
        var keys = new List<object>();
        var values = new List<ValuePlan>();
        var seen = new HashSet<object>();
        foreach (var p in e.EnumerateObject())
        {
            var f = $"{field}[\"{p.Name}\"]";
            // Keys can be strings, enum names or ints; with any other key type k stays null and
            // each entry is reported.
            object? k = null;
            if (keyType == typeof(string)) k = p.Name;
            else if (keyType.IsEnum && p.Name.Length > 0 && !char.IsDigit(p.Name[0]) && Enum.TryParse(keyType, p.Name, false, out var ev)) k = ev;
            else if (keyType == typeof(int) && int.TryParse(p.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv)) k = iv;
            if (k == null) { Error(f, $"\"{p.Name}\" is not a valid {keyType.Name} key"); continue; }
            // Duplicates are compared after conversion, so "1" and "01" clash for int keys. The
            // key is recorded before its value is read, so a repeat is reported even when the
            // first value was bad.
            if (!seen.Add(k)) { Error(f, $"duplicate key \"{p.Name}\""); continue; }
            var v = Read(p.Value, valueType, f);
            if (v == null) continue;
            // The two lists are matched by position, so a key is added only once its value has a
            // plan.
            keys.Add(k);
            values.Add(v);
        }
        return new DictPlan(keyType, valueType, keys.ToArray(), values.ToArray());
    }

    private ValuePlan? ReadRecord(JsonElement e, Type t, string field)
    {
        var type = t;
        if (e.TryGetProperty("$type", out var tn))
        {
            if (tn.ValueKind != JsonValueKind.String || !ContentTypes.TryGet(tn.GetString()!, out type))
            {
                Error(field, $"unknown type \"{(tn.ValueKind == JsonValueKind.String ? tn.GetString() : tn.ToString())}\"");
                return null;
            }
            // "$type" may narrow the declared type to a subclass or an implementation, but never
            // to something the member cannot hold.
            if (!t.IsAssignableFrom(type)) { Error(field, $"{type.Name} is not a {t.Name}"); return null; }
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            Error(field, $"a {type.Name} is referenced with {{\"$ref\": path, \"$comp\": \"{type.Name}\"}}, not written inline");
            return null;
        }
        // Structs skip the constructor test, since they can always be created with default values.
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null))
        {
            Error(field, $"cannot create a {type.Name}: it needs \"$type\" or a public parameterless constructor");
            return null;
        }
        // Errors in single members do not reject the record; its plan holds whatever members could
        // be read.
        return new RecordPlan(type, ReadMembers(e, type, field));
    }

    private static bool IsSceneType(Type t) =>
        typeof(Component).IsAssignableFrom(t) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t);

    // ---- references ----

    private ValuePlan? ReadRef(JsonElement e, Type t, string field)
    {
        // The wanted type goes in as a hint, so a member declared as some component type can leave
        // out "$comp". The check below is still needed, as a named component or the object itself
        // may not fit.
        var r = ResolveRef(e, field, out var resultType, t);
        if (r == null) return null;
        if (!t.IsAssignableFrom(resultType))
        {
            Error(field, $"reference \"{e.GetProperty("$ref").GetString()}\" is a {resultType.Name}, not a {t.Name}");
            return null;
        }
        return r;
    }

    /// <summary>Resolves {"$ref": path, "$comp": name} within the template; the plan and the type it yields.</summary>
    private ValuePlan? ResolveRef(JsonElement e, string field, out Type type, Type? want = null)
    {
        // Only meaningful when a plan is returned; after an error it stays object.
        type = typeof(object);
        var pathEl = e.GetProperty("$ref");
        if (pathEl.ValueKind != JsonValueKind.String) { Error(field, "\"$ref\" must be a path string"); return null; }
        var path = pathEl.GetString()!;
        if (templateRoot == null) { Error(field, $"reference \"{path}\": object references are only allowed inside templates"); return null; }
        var node = templateRoot.Resolve(path);
        if (node == null) { Error(field, $"reference \"{path}\" not found"); return null; }
        string? comp = null;
        if (e.TryGetProperty("$comp", out var ce))
        {
            if (ce.ValueKind != JsonValueKind.String) { Error(field, "\"$comp\" must be a component name"); return null; }
            comp = ce.GetString();
        }
        foreach (var p in e.EnumerateObject())
            if (p.Name != "$ref" && p.Name != "$comp") { Error(field, $"unknown reference field \"{p.Name}\""); return null; }

        // Transforms are not looked up in the component list: they are chosen by name, or by the
        // wanted type when "$comp" is absent. On a Ui node even "Transform" yields the UiRect
        // type.
        if (comp == "Transform" || comp == "UiRect" || (comp == null && want != null && typeof(Transform).IsAssignableFrom(want)))
        {
            if (comp == "UiRect" && !node.Ui) { Error(field, $"reference \"{path}\" has no UiRect"); return null; }
            type = node.Ui ? typeof(UiRect) : typeof(Transform);
            return new TransformRefPlan(node.Index);
        }
        // Without "$comp" and without a wanted component type, the reference means the scene
        // object itself. This also covers callback targets, which pass no wanted type.
        if (comp == null && (want == null || !typeof(Component).IsAssignableFrom(want)))
        {
            type = typeof(SceneObject);
            return new ObjectRefPlan(node.Index);
        }
        for (var i = 0; i < node.Components.Count; i++)
        {
            var ct = node.Components[i].Type;
            // The first match in list order wins. want cannot be null when comp is, because that
            // case returned above.
            if (comp != null ? NamedAs(ct, comp) : want!.IsAssignableFrom(ct))
            {
                type = ct;
                return new ComponentRefPlan(node.Index, i);
            }
        }
        Error(field, $"reference \"{path}\" has no component {comp ?? want!.Name}");
        return null;
    }

    /// <summary>A component answers to its own type name and to those of its base classes.</summary>
    private static bool NamedAs(Type t, string name)
    {
        // The walk stops before Component, so that name matches nothing. If B derives from A,
        // "$comp": "A" finds a B.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            if (x.Name == name) return true;
        return false;
    }

    private ValuePlan? ReadAsset(JsonElement keyEl, Type t, string field)
    {
        if (keyEl.ValueKind != JsonValueKind.String) { Error(field, "\"$asset\" must be a key string"); return null; }
        var key = keyEl.GetString()!;
        var asset = deps.Acquire(key, out var err);
        if (asset == null) { Error(field, err ?? $"asset \"{key}\" could not be loaded"); return null; }
        if (!t.IsInstanceOfType(asset))
        {
            // The key has not been added to Dependencies, so nothing would give this count back
            // later; it must be released here.
            deps.Release(key);
            Error(field, $"asset \"{key}\" is a {asset.GetType().Name}, not a {t.Name}");
            return null;
        }
        // Added once per successful use, so a key named twice is listed twice, matching the two
        // counts taken by Acquire.
        Dependencies.Add(key);
        return new ConstPlan(asset);
    }

    // ---- callback lists ----

    private ValuePlan? ReadCallbacks(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) return Mismatch(field, typeof(CallbackList), e);
        var entries = new List<CallbackEntryPlan>();
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            var f = $"{field}[{i++}]";
            var entry = ReadCallback(x, f);
            if (entry != null) entries.Add(entry);
        }
        // The first argument labels the list with its file, object and field. Entries that failed
        // were reported and dropped, and the rest keep their order.
        return new CallbackListPlan($"{_errors.File}: {ObjectPath}: {field}", entries.ToArray());
    }

    private CallbackEntryPlan? ReadCallback(JsonElement x, string field)
    {
        if (x.ValueKind != JsonValueKind.Object) { Mismatch(field, typeof(CallbackList), x); return null; }
        foreach (var p in x.EnumerateObject())
            if (p.Name is not ("target" or "method" or "arg")) { Error(field, $"unknown callback field \"{p.Name}\""); return null; }
        if (!x.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.Object || !target.TryGetProperty("$ref", out _))
        {
            Error(field, "\"target\" must be {\"$ref\": path} with an optional \"$comp\"");
            return null;
        }
        if (!x.TryGetProperty("method", out var me) || me.ValueKind != JsonValueKind.String)
        {
            Error(field, "\"method\" must be a method name");
            return null;
        }
        var targetPlan = ResolveRef(target, field, out var targetType);
        if (targetPlan == null) return null;
        var name = me.GetString()!;
        var candidates = new List<MethodInfo>();
        // Only public instance methods that are not generic and take at most one parameter
        // qualify, since a callback carries at most one argument. Several overloads may remain.
        foreach (var m in targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1) candidates.Add(m);
        if (candidates.Count == 0) { Error(field, $"method \"{name}\" not found on {targetType.Name}"); return null; }

        // A missing "arg" selects the overload without parameters. Writing "arg": null is
        // different: it counts as an argument and goes to the overload trial below.
        if (!x.TryGetProperty("arg", out var arg))
        {
            foreach (var m in candidates)
                if (m.GetParameters().Length == 0) return new CallbackEntryPlan(targetPlan, m, CallbackArgMode.None, null);
            Error(field, $"method \"{name}\" on {targetType.Name} needs an argument");
            return null;
        }
        // The exact string "$event" is reserved for the value passed at call time, so it cannot be
        // given as a fixed text. The first one-parameter overload is taken without checking its
        // type; conversion happens in BoundCall.Invoke.
        if (arg.ValueKind == JsonValueKind.String && arg.GetString() == "$event")
        {
            foreach (var m in candidates)
                if (m.GetParameters().Length == 1) return new CallbackEntryPlan(targetPlan, m, CallbackArgMode.EventValue, null);
            Error(field, $"method \"{name}\" on {targetType.Name} takes no argument");
            return null;
        }
        // Try each one-argument overload quietly; the first that accepts the value wins.
        var real = _errors;
        try
        {
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (ps.Length != 1) continue;
                _errors = new ErrorSink(real.File);
                var plan = Read(arg, ps[0].ParameterType, field);
                // A plan alone is not enough: lists and records return one even when some of their
                // parts failed, so the trial sink must be empty too.
                if (plan != null && _errors.Items.Count == 0) return new CallbackEntryPlan(targetPlan, m, CallbackArgMode.Fixed, plan);
            }
        }
        finally { _errors = real; }
        var accepted = new List<string>();
        // Parameterless overloads are listed as well, so passing 5 to a method without parameters
        // reads "takes no argument, not number 5".
        foreach (var m in candidates) accepted.Add(m.GetParameters() is [var p0] ? TypeWord(p0.ParameterType) : "no argument");
        Error(field, $"method \"{name}\" on {targetType.Name} takes {string.Join(" or ", accepted)}, not {JsonWord(arg)}");
        return null;
    }

    // ---- messages ----

    private ValuePlan? Mismatch(string field, Type t, JsonElement e)
    {
        // Returns null so that readers can report and give up in one expression.
        Error(field, $"expected {TypeWord(t)}, got {JsonWord(e)}");
        return null;
    }

    internal static string TypeWord(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (IsInteger(t)) return "an integer";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t.IsEnum) return $"a {t.Name} name";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Color) || t == typeof(Color32)) return "a colour \"#RRGGBB\" or \"#RRGGBBAA\"";
        // Tested before the general list case so that the message shows the fields of an entry.
        if (t == typeof(CallbackList)) return "a callback list [{\"target\", \"method\", \"arg\"}]";
        if (t.IsArray || ListElement(t) != null) return "a list";
        if (typeof(IDictionary).IsAssignableFrom(t) || DictionaryTypes(t) != null) return "an object of key -> value";
        if (IsSceneType(t)) return $"a {t.Name} reference {{\"$ref\": ...}}";
        return $"a {t.Name}";
    }

    internal static string JsonWord(JsonElement e)
    {
        var raw = e.GetRawText();
        // Keeps messages short: text over 40 characters is cut to 37 plus three dots, 40 in all. A
        // string's raw text includes its quotes.
        if (raw.Length > 40) raw = raw[..37] + "...";
        return e.ValueKind switch
        {
            JsonValueKind.String => $"string {raw}",
            JsonValueKind.Number => $"number {raw}",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => raw,
        };
    }
}
