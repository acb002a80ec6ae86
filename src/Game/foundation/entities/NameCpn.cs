/// <summary>An entity's name: an asset's key, a group's or scene's asset name, or a scene object's name.</summary>
public struct NameCpn
{
    public Fixed128Text name;
    public NameCpn(string? name) => this.name = new Fixed128Text(name);
    public override readonly string ToString() => name.ToString();
}

/// <summary>A group's child asset key not yet resolved into <see cref="RelatedEntityBuffer_1"/>.</summary>
public struct RelatedEntityNameBuffer_1
{
    public Fixed128Text name;
    public RelatedEntityNameBuffer_1(string? name) => this.name = new Fixed128Text(name);
}

/// <summary>On a group: its child assets. On an asset: the groups that hold it.</summary>
public struct RelatedEntityBuffer_1
{
    public Entity entity;
    public RelatedEntityBuffer_1(Entity entity) => this.entity = entity;
}

/// <summary>A scene's related scene name not yet resolved into <see cref="RelatedEntityBuffer_2"/>.</summary>
public struct RelatedEntityNameBuffer_2
{
    public Fixed128Text name;
    public RelatedEntityNameBuffer_2(string? name) => this.name = new Fixed128Text(name);
}

/// <summary>On a scene: its related scenes.</summary>
public struct RelatedEntityBuffer_2
{
    public Entity entity;
    public RelatedEntityBuffer_2(Entity entity) => this.entity = entity;
}
