/*
 * Finds the public fields and properties of a type that loaded data can fill, and writes values
 * into them by reflection. Build scans a type into a Table, which a static cache keeps per type
 * for Find and All. A member without a public setter is kept only if its type is a collection that
 * can be refilled, and Assign then empties and refills the instance already there instead of
 * replacing it. BoundCall stands beside this: it holds a target, a method and the rule for its
 * argument, and Invoke runs the method by reflection.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>A public field or property that content can fill: settable, or a get-only list, map or callback list to fill in place.</summary>
internal sealed class ContentMember
{
    /// <summary>
    /// One of _field and _property is set, depending on the constructor used; Get and Assign test
    /// _field for null to choose between them.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public string Name { get; }
    public Type Type { get; }
    /// <summary>Get-only collection: assigning fills the existing instance.</summary>
    public bool FillInPlace { get; }

    public ContentMember(FieldInfo f, bool fill) { _field = f; Name = f.Name; Type = f.FieldType; FillInPlace = fill; }
    public ContentMember(PropertyInfo p, bool fill) { _property = p; Name = p.Name; Type = p.PropertyType; FillInPlace = fill; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Assign(object target, object? value)
    {
        if (!FillInPlace)
        {
            if (_field != null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
            return;
        }
        var existing = Get(target);
        // A fill-in-place member whose current value is null matches no case, so the assignment
        // does nothing. Otherwise the collection is cleared first, and a null or unsuitable value
        // leaves it empty.
        switch (existing)
        {
            case CallbackList cl:
                cl.Clear();
                if (value is CallbackList src)
                {
                    // An origin already set on the existing list is kept; only an empty one takes
                    // the source's.
                    if (cl.Origin.Length == 0) cl.Origin = src.Origin;
                    foreach (var e in src.Entries) cl.Add(e);
                }
                break;
            case IDictionary d:
                d.Clear();
                if (value is IDictionary sd) foreach (DictionaryEntry kv in sd) d[kv.Key] = kv.Value;
                break;
            case IList l:
                l.Clear();
                if (value is IEnumerable se) foreach (var x in se) l.Add(x);
                break;
        }
    }
}

internal static class ContentMembers
{
    private sealed class Table
    {
        public readonly Dictionary<string, ContentMember> ByName = new(StringComparer.Ordinal);
        public readonly List<ContentMember> All = new();
    }

    private static readonly ConcurrentDictionary<Type, Table> Cache = new();

    /// <summary>
    /// The member named exactly so; failing that, one whose name differs only in the case of its first letter
    /// ("color" finds Color), so camel-case files fill the engine's own properties.
    /// </summary>
    public static ContentMember? Find(Type type, string name)
    {
        var t = For(type);
        if (t.ByName.TryGetValue(name, out var m)) return m;
        // An empty name has no first letter to flip, and name[0] would throw.
        if (name.Length == 0) return null;
        var flipped = (char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) : char.ToUpperInvariant(name[0])) + name[1..];
        return t.ByName.GetValueOrDefault(flipped);
    }

    public static IReadOnlyList<ContentMember> All(Type type) => For(type).All;

    /// <summary>
    /// Two threads asking for a new type at once may both run Build, but GetOrAdd keeps one table
    /// for both, and Build changes nothing outside its own table.
    /// </summary>
    private static Table For(Type type) => Cache.GetOrAdd(type, Build);

    private static Table Build(Type type)
    {
        var t = new Table();
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers are left out because Get and Assign pass no index values.
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            if (Skip(p.PropertyType)) continue;
            var settable = p.SetMethod is { IsPublic: true };
            if (!settable && !Fillable(p.PropertyType)) continue;
            // No public setter means fill in place, so the second argument is the reverse of
            // settable.
            Add(t, new ContentMember(p, !settable));
        }
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (Skip(f.FieldType)) continue;
            if (f.IsInitOnly && !Fillable(f.FieldType)) continue;
            Add(t, new ContentMember(f, f.IsInitOnly));
        }
        return t;
    }

    private static void Add(Table t, ContentMember m)
    {
        // Derived members come first, so a hiding member wins over the one it hides.
        if (t.ByName.TryAdd(m.Name, m)) t.All.Add(m);
    }

    private static bool Skip(Type t) => typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRefLike || t == typeof(CancellationToken);

    /// <summary>
    /// Arrays implement IList but have a fixed size, so the Clear and Add steps in Assign could not
    /// refill them.
    /// </summary>
    private static bool Fillable(Type t) =>
        t == typeof(CallbackList) || (!t.IsArray && (typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t)));
}

/// <summary>How a bound callback gets its argument.</summary>
public enum CallbackArgMode { None, Fixed, EventValue }

/// <summary>One authored callback, "call Method on Target with an argument", bound at load.</summary>
public sealed class BoundCall
{
    /// <summary>
    /// Built once for Fixed mode and reused by each Invoke; it stays null in the other modes.
    /// </summary>
    private readonly object?[]? _args;

    public object Target { get; }
    public MethodInfo Method { get; }
    public CallbackArgMode Mode { get; }
    public object? Argument { get; }

    public BoundCall(object target, MethodInfo method, CallbackArgMode mode, object? argument)
    {
        Target = target;
        Method = method;
        Mode = mode;
        Argument = argument;
        if (mode == CallbackArgMode.Fixed) _args = new[] { argument };
    }

    public void Invoke(object? eventValue)
    {
        // EventValue reads the type of the method's first parameter, so that mode needs a method
        // with one.
        var args = Mode switch
        {
            CallbackArgMode.None => null,
            CallbackArgMode.Fixed => _args,
            _ => new[] { ConvertEvent(eventValue, Method.GetParameters()[0].ParameterType) },
        };
        // DoNotWrapExceptions lets an exception from the called method reach the caller as itself,
        // not inside a TargetInvocationException.
        Method.Invoke(Target, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    private static object? ConvertEvent(object? value, Type to)
    {
        // Null and values that already fit pass unchanged. Others are converted with the invariant
        // culture: a double 3.7 sent to an int parameter arrives as 4, and a value with no
        // conversion throws.
        if (value == null || to.IsInstanceOfType(value)) return value;
        if (to == typeof(string)) return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
        return Convert.ChangeType(value, Nullable.GetUnderlyingType(to) ?? to, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The same call aimed through a mapping of targets and arguments (for copies of an object tree).</summary>
    internal BoundCall Remap(Func<object?, object?> map)
    {
        // A target the map answers with null stays as it was, while a fixed argument takes the
        // map's answer even when that is null.
        var target = map(Target) ?? Target;
        var arg = Mode == CallbackArgMode.Fixed ? map(Argument) : Argument;
        return new BoundCall(target, Method, Mode, arg);
    }

    public override string ToString() => $"{Method.DeclaringType?.Name}.{Method.Name}";
}
