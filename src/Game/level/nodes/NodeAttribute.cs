/// <summary>Marks a node component class for authoring: what kind of node part it is and its display name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NodeAttribute(NodeAttribute.NodeType nodeType, string NodeName) : Attribute
{
    public enum NodeType
    {
        Setup = 0,
        Check = 1,
        Action = 2,
    }

    public NodeType nodeType { get; } = nodeType;
    public string NodeName { get; } = NodeName;
}

/// <summary>Marks a field that holds an id which must be unique among the level's saved keys.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class UniqueIdentifierAttribute : Attribute;
