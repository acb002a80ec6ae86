namespace Engine;

/// <summary>Draws its subtree as one unit in its parent's list; inside, members sort by their own keys.</summary>
public sealed class SortGroup : Component
{
    private LayerRef _layer = new(SortingLayers.Default);

    public string LayerName { get => _layer.Name; set => _layer.Name = value; }
    public int Order { get; set; }

    internal int LayerIndex => _layer.Index;

    protected internal override void OnEnabled() => RenderRuntime.MarkStructureDirty();
    protected internal override void OnDisabled() => RenderRuntime.MarkStructureDirty();
}
