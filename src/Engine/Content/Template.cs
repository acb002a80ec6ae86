using System.Numerics;

namespace Engine;

/// <summary>An object tree loaded from content. Immutable: every instance is built afresh from it.</summary>
public sealed class Template
{
    internal Template(string key, string file, TemplateNode root, int nodeCount)
    {
        Key = key;
        File = file;
        Root = root;
        NodeCount = nodeCount;
    }

    public string Key { get; }
    /// <summary>Content-relative file it came from.</summary>
    public string File { get; }
    /// <summary>The root object's name; instances are called this plus "(Clone)".</summary>
    public string Name => Root.Name;

    internal TemplateNode Root { get; }

    /// <summary>The types of the root object's components, in order: what an instance will carry at its top.</summary>
    public IEnumerable<Type> RootComponentTypes
    {
        get { foreach (var c in Root.Components) yield return c.Type; }
    }
    internal int NodeCount { get; }

    /// <summary>
    /// A detached copy of the root object's first component of type T, filled with its authored values (references
    /// into the object tree stay empty): lets code read a template's settings without making an instance.
    /// Null when the root has no such component.
    /// </summary>
    public T? ReadRootComponent<T>() where T : Component
    {
        foreach (var plan in Root.Components)
        {
            if (!typeof(T).IsAssignableFrom(plan.Type)) continue;
            var c = (T)Activator.CreateInstance(plan.Type)!;
            foreach (var (m, v) in plan.Fields)
            {
                try { m.Assign(c, v.Build(null)); }
                catch (Exception e) { Log.Error($"{File}: {Root.Path}: {plan.Type.Name}.{m.Name}: reading the value failed", e.InnerException ?? e); }
            }
            return c;
        }
        return null;
    }

    public override string ToString() => $"{Key} (Template)";
}

internal sealed class TemplateNode
{
    public int Index;
    public string Name = "";
    public string Path = "";
    public string Tag = SceneObject.Untagged;
    public bool Active = true;
    public bool Ui;
    public int Layer;

    public Vector3 Position;
    public float RotationZ;
    public Vector3 Scale = Vector3.One;

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Size = new(100, 100);

    public readonly List<ComponentPlan> Components = new();
    public readonly List<TemplateNode> Children = new();

    /// <summary>The child at "Name" or "Name[n]" (the n-th child of that name).</summary>
    public TemplateNode? Child(string segment)
    {
        var (name, index) = SceneObject.ParsePathSegment(segment);
        var seen = 0;
        foreach (var c in Children)
            if (c.Name == name && seen++ == index) return c;
        return null;
    }

    public TemplateNode? Resolve(string path)
    {
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            cur = cur.Child(part);
            if (cur == null) return null;
        }
        return cur;
    }
}

internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;
    public readonly List<(ContentMember Member, ValuePlan Value)> Fields = new();
}
