/// <summary>The draw order a sorted object gets from its height on screen.</summary>
public struct YAxisSortingOrderCpn
{
    public int order;
}

/// <summary>Follow the object's world position every frame, not only the one copied at set-up.</summary>
public struct UpdatePositionTag;

/// <summary>Apply the order to the object's sprite.</summary>
public struct SpriteRendererYAxisSortingTag;

/// <summary>Apply the order to the object's sorting group.</summary>
public struct SortingGroupYAxisSortingTag;

/// <summary>Apply the order to the object's mesh renderer.</summary>
public struct MeshRendererYAxisSortingTag;

/// <summary>Marks the holder's entity for depth sorting by height.</summary>
public abstract class YAxisSortingEntityBase : SceneObjectEntityComponent
{
    public bool updatePosition;

    protected override void Init()
    {
        Manager!.Add(Entity, new YAxisSortingOrderCpn());
        if (updatePosition) Manager.Add(Entity, new UpdatePositionTag());
    }
}

public sealed class SpriteRendererYAxisSortingEntity : YAxisSortingEntityBase
{
    protected override void Init()
    {
        base.Init();
        Manager!.Add(Entity, new SpriteRendererYAxisSortingTag());
    }
}

public sealed class SortingGroupYAxisSortingEntity : YAxisSortingEntityBase
{
    protected override void Init()
    {
        base.Init();
        Manager!.Add(Entity, new SortingGroupYAxisSortingTag());
    }
}

public sealed class MeshRendererYAxisSortingEntity : YAxisSortingEntityBase
{
    protected override void Init()
    {
        base.Init();
        Manager!.Add(Entity, new MeshRendererYAxisSortingTag());
    }
}
