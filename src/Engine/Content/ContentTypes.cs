using System.Reflection;

namespace Engine;

/// <summary>Marks a non-component class that content may name by "$type" (data assets, polymorphic records).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ContentTypeAttribute : Attribute;

/// <summary>
/// The only classes content files may name. Engine and game assemblies register theirs at start;
/// nothing is ever resolved from an arbitrary type name. Registrations outlive a run (<see cref="EngineContext.Renew"/>).
/// </summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Assemblies = new();

    static ContentTypes() => RegisterAssembly(typeof(ContentTypes).Assembly);

    public static void Register<T>() where T : class => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!type.IsClass || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a concrete class");
        lock (Gate)
        {
            if (ByName.TryGetValue(type.Name, out var existing) && existing != type)
                throw new InvalidOperationException($"Content type name \"{type.Name}\" is taken by {existing.FullName}");
            ByName[type.Name] = type;
        }
    }

    /// <summary>Registers every public concrete component and every class marked <see cref="ContentTypeAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate) { if (!Assemblies.Add(assembly)) return; }
        foreach (var t in assembly.GetTypes())
        {
            if (!t.IsClass || t.IsAbstract || t.ContainsGenericParameters) continue;
            var component = t.IsPublic && typeof(Component).IsAssignableFrom(t);
            if (component || t.GetCustomAttribute<ContentTypeAttribute>() != null) Register(t);
        }
    }

    public static bool TryGet(string name, out Type type)
    {
        lock (Gate) return ByName.TryGetValue(name, out type!);
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate) return ByName.TryGetValue(type.Name, out var t) && t == type;
    }
}
