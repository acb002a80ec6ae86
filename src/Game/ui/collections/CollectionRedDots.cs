/// <summary>A cell's keepsake is found and its detail never opened.</summary>
public sealed class RedDotCollectionCell : NotificationPoint
{
    public CollectionCellScript? cellCtrl;

    public override bool IsShow() => cellCtrl?.data is { Unlocked: true, Seen: false };
}

/// <summary>Some keepsake is found and not yet looked at.</summary>
public sealed class RedDotCollectionPack : NotificationPoint
{
    public override float ReshowCoolDown => 180;
    public override bool IsShow() => GetDependenceIsReady<RedDotCollectionCell>(NoteCheckType.Any);
}
