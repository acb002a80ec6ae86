using System.Reflection;
using System.Runtime.CompilerServices;

namespace Roomlight.Tests.Shared;

/// <summary>
/// Finds static fields that can change while the game runs. Such a field outlives a run, so state kept in one
/// leaks from one run (or test) into the next; per-run state belongs in the run's state objects instead.
/// </summary>
public static class StaticStateScan
{
    /// <summary>Every static field of the assembly that is not a constant or a read-only immutable value, as "Type.field".</summary>
    public static List<string> MutableStatics(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                // Compiler-made fields count only where they hold an auto-property's or an event's value.
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal)
                    && type.GetEvent(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) == null) continue;
                if (f.IsInitOnly && IsImmutable(f.FieldType, 0)) continue;
                found.Add($"{Name(type)}.{FieldName(f)}");
            }
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>
    /// Fails naming every static of the assembly that outlives a run and is not listed as rightly process-wide,
    /// and every listed one that no longer exists.
    /// </summary>
    public static void AssertNoneLeak(Assembly assembly, IReadOnlyDictionary<string, string> processWide, string stateAccess)
    {
        var found = MutableStatics(assembly);
        var leaking = found.Where(f => !processWide.ContainsKey(f)).ToList();
        if (leaking.Count > 0)
            throw new Xunit.Sdk.XunitException("These statics outlive a run, so what they hold leaks into the next run or test: "
                + string.Join(", ", leaking) + $". Keep per-run state in a state class reached through {stateAccess}, or list a value "
                + "that is rightly process-wide with its reason.");
        var stale = processWide.Keys.Where(k => !found.Contains(k)).ToList();
        if (stale.Count > 0) throw new Xunit.Sdk.XunitException("Listed statics that no longer exist: " + string.Join(", ", stale));
    }

    private static bool IsCompilerMade(Type t)
    {
        for (var c = t; c != null; c = c.DeclaringType)
            if (c.IsDefined(typeof(CompilerGeneratedAttribute), false) || c.Name.Contains('<')) return true;
        return false;
    }

    private static string Name(Type t)
    {
        var name = t.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return t.DeclaringType == null ? name : Name(t.DeclaringType) + "." + name;
    }

    private static string FieldName(FieldInfo f)
    {
        var n = f.Name;
        return n.StartsWith('<') && n.EndsWith("k__BackingField", StringComparison.Ordinal) ? n[1..n.IndexOf('>')] : n;
    }

    private static bool IsImmutable(Type t, int depth)
    {
        if (depth > 4) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime)
            || t == typeof(DateTimeOffset) || t == typeof(TimeSpan) || t == typeof(Guid) || t == typeof(Type)
            || typeof(Delegate).IsAssignableFrom(t) || t == typeof(object))
            return true;
        if (t.IsArray || t.IsInterface || t.IsGenericParameter) return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return IsImmutable(t.GetGenericArguments()[0], depth + 1);
        if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && !t.IsValueType) return false;
        // A read-only value whose fields are plain values cannot be changed in place; a class can only when
        // every field of it is read-only and immutable too.
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!t.IsValueType && !f.IsInitOnly) return false;
            if (!IsImmutable(f.FieldType, depth + 1)) return false;
        }
        return t.IsValueType || t.IsSealed;
    }
}
