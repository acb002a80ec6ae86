/*
 * Describes content values as a tree of specs whose Build produces the value for one instance.
 * Composite specs pass the context down unchanged and combine what their children return;
 * constants return their stored object, and factories call their delegate on each build.
 * References resolve by node index against the context's arrays, which must therefore be filled
 * first, and come out null when there is no context.
 */
using System.Collections;

namespace Roomlight.Engine;

/// <summary>The objects and components of one template instance being built, by node index.</summary>
internal sealed class BuildContext(SceneObject[] objects, Component?[][] components)
{
    public readonly SceneObject[] Objects = objects;
    public readonly Component?[][] Components = components;
}

/// <summary>
/// A value read and checked at load. Building it makes a fresh value for one instance, so instances never share
/// lists or records; assets and plain values are shared as they are immutable or shared by design.
/// </summary>
internal abstract class ValueSpec
{
    public abstract object? Build(BuildContext? ctx);
}

internal sealed class ConstSpec(object? value) : ValueSpec
{
    public static readonly ConstSpec Null = new(null);
    public readonly object? Value = value;
    public override object? Build(BuildContext? ctx) => Value;
}

internal sealed class FactorySpec(Func<object> make) : ValueSpec
{
    public override object? Build(BuildContext? ctx) => make();
}

internal sealed class ListSpec(Type elementType, bool array, ValueSpec[] items) : ValueSpec
{
    public override object? Build(BuildContext? ctx)
    {
        if (array)
        {
            var a = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) a.SetValue(items[i].Build(ctx), i);
            return a;
        }
        // The argument sets only the capacity; the list starts empty, so items go in through Add,
        // in order.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
        foreach (var it in items) list.Add(it.Build(ctx));
        return list;
    }
}

internal sealed class DictSpec(Type keyType, Type valueType, object[] keys, ValueSpec[] values) : ValueSpec
{
    public override object? Build(BuildContext? ctx)
    {
        var d = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;
        // The indexer overwrites, so for keys a, b, a the third value replaces the first and the
        // dictionary ends with two entries.
        for (var i = 0; i < keys.Length; i++) d[keys[i]] = values[i].Build(ctx);
        return d;
    }
}

internal sealed class RecordSpec(Type type, List<(ContentMember Member, ValueSpec Value)> fields) : ValueSpec
{
    public Type Type { get; } = type;
    public List<(ContentMember Member, ValueSpec Value)> Fields { get; } = fields;

    public override object? Build(BuildContext? ctx)
    {
        var o = Activator.CreateInstance(Type)!;
        Fill(o, Fields, ctx);
        return o;
    }

    /// <summary>
    /// Each value is built just before it is assigned, so an exception part way leaves the earlier
    /// members already set on the target.
    /// </summary>
    public static void Fill(object target, List<(ContentMember Member, ValueSpec Value)> fields, BuildContext? ctx)
    {
        foreach (var (m, v) in fields) m.Assign(target, v.Build(ctx));
    }
}

internal sealed class ObjectRefSpec(int node) : ValueSpec
{
    public override object? Build(BuildContext? ctx) => ctx?.Objects[node];
}

internal sealed class TransformRefSpec(int node) : ValueSpec
{
    public override object? Build(BuildContext? ctx) => ctx?.Objects[node].Transform;
}

internal sealed class ComponentRefSpec(int node, int index) : ValueSpec
{
    /// <summary>
    /// The result can be null even with a context, since a component slot may be empty; an index
    /// out of range throws.
    /// </summary>
    public override object? Build(BuildContext? ctx) => ctx?.Components[node][index];
}

internal sealed class CallbackEntrySpec(ValueSpec target, System.Reflection.MethodInfo method, CallbackArgMode mode, ValueSpec? arg)
{
    public BoundCall? Bind(BuildContext? ctx)
    {
        var t = target.Build(ctx);
        // Returning null tells the list spec to leave this entry out, so a call is bound only to a
        // real target. A missing argument spec passes null.
        return t == null ? null : new BoundCall(t, method, mode, arg?.Build(ctx));
    }
}

internal sealed class CallbackListSpec(string origin, CallbackEntrySpec[] entries) : ValueSpec
{
    public override object? Build(BuildContext? ctx)
    {
        var list = new CallbackList { Origin = origin };
        foreach (var e in entries)
        {
            var call = e.Bind(ctx);
            if (call != null) list.Add(call);
        }
        return list;
    }
}
