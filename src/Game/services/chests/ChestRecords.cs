using System.Numerics;

/// <summary>One reward line of a chest rarity: a fixed amount, or one drawn from [x, y).</summary>
[ContentType]
public sealed class AdCollectionReward
{
    public ItemType itemType;
    public bool randomRange;
    /// <summary>x included, y excluded.</summary>
    public Vector2 range;
    public int itemCount;

    /// <summary>The amount this opening pays.</summary>
    public int Draw()
    {
        if (!randomRange) return itemCount;
        var low = (int)range.X;
        var high = (int)range.Y;
        return high <= low ? low : Rng.RangeInt(low, high);
    }
}

/// <summary>What one rarity of chest looks like, how long its timer runs and what it pays.</summary>
[ContentType]
public sealed class CollectionRareInfo
{
    public CollectionRareType rareType;
    public float unlockHours;
    public Sprite? boxSprite;
    /// <summary>The chest's icon in the saving-slot cells.</summary>
    public Sprite? boxSpriteSmall;
    public Sprite? boxSpriteOpenTop;
    public Sprite? boxSpriteOpenBottom;
    /// <summary>Tints the light effects of the chest panel.</summary>
    public Color colRare = Color.White;
    public List<AdCollectionReward> getItemList = new();
}
