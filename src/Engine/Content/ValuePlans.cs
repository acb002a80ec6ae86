/*
 * Builds live values from a tree of plans: list, dictionary, record and callback plans build their
 * children with the same context and assemble the results. Reference plans end that recursion by
 * looking up node indexes in the context, so an instance's objects and components must be in its
 * arrays before a plan pointing at them is built. With a null context these references give null.
 */
using System.Collections;

namespace Engine;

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
internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext? ctx);
}

internal sealed class ConstPlan(object? value) : ValuePlan
{
    public static readonly ConstPlan Null = new(null);
    public readonly object? Value = value;
    public override object? Build(BuildContext? ctx) => Value;
}

internal sealed class FactoryPlan(Func<object> make) : ValuePlan
{
    public override object? Build(BuildContext? ctx) => make();
}

internal sealed class ListPlan(Type elementType, bool array, ValuePlan[] items) : ValuePlan
{
    public override object? Build(BuildContext? ctx)
    {
        if (array)
        {
            var a = Array.CreateInstance(elementType, items.Length);
            // SetValue turns a null item into the element type's default, so null in an int array
            // becomes 0, whereas adding null to a List<int> below throws.
            for (var i = 0; i < items.Length; i++) a.SetValue(items[i].Build(ctx), i);
            return a;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
        foreach (var it in items) list.Add(it.Build(ctx));
        return list;
    }
}

internal sealed class DictPlan(Type keyType, Type valueType, object[] keys, ValuePlan[] values) : ValuePlan
{
    public override object? Build(BuildContext? ctx)
    {
        var d = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;
        // Keys and values pair up by index, so values needs at least as many entries as keys. With
        // a repeated key the later value wins, where Add would throw.
        for (var i = 0; i < keys.Length; i++) d[keys[i]] = values[i].Build(ctx);
        return d;
    }
}

internal sealed class RecordPlan(Type type, List<(ContentMember Member, ValuePlan Value)> fields) : ValuePlan
{
    public Type Type { get; } = type;
    public List<(ContentMember Member, ValuePlan Value)> Fields { get; } = fields;

    public override object? Build(BuildContext? ctx)
    {
        var o = Activator.CreateInstance(Type)!;
        Fill(o, Fields, ctx);
        return o;
    }

    /// <summary>
    /// Works on an object that already exists: members are assigned in list order, and those
    /// without an entry keep what the target holds.
    /// </summary>
    public static void Fill(object target, List<(ContentMember Member, ValuePlan Value)> fields, BuildContext? ctx)
    {
        foreach (var (m, v) in fields) m.Assign(target, v.Build(ctx));
    }
}

internal sealed class ObjectRefPlan(int node) : ValuePlan
{
    public override object? Build(BuildContext? ctx) => ctx?.Objects[node];
}

internal sealed class TransformRefPlan(int node) : ValuePlan
{
    public override object? Build(BuildContext? ctx) => ctx?.Objects[node].Transform;
}

internal sealed class ComponentRefPlan(int node, int index) : ValuePlan
{
    public override object? Build(BuildContext? ctx) => ctx?.Components[node][index];
}

internal sealed class CallbackEntryPlan(ValuePlan target, System.Reflection.MethodInfo method, CallbackArgMode mode, ValuePlan? arg)
{
    public BoundCall? Bind(BuildContext? ctx)
    {
        // A target that builds to null drops the whole entry, and its argument is then not built.
        var t = target.Build(ctx);
        return t == null ? null : new BoundCall(t, method, mode, arg?.Build(ctx));
    }
}

internal sealed class CallbackListPlan(string origin, CallbackEntryPlan[] entries) : ValuePlan
{
    public override object? Build(BuildContext? ctx)
    {
        var list = new CallbackList { Origin = origin };
        foreach (var e in entries)
        {
            var call = e.Bind(ctx);
            // Dropped entries leave no gap: if the second of three has a null target, the third
            // becomes callback 1.
            if (call != null) list.Add(call);
        }
        return list;
    }
}
