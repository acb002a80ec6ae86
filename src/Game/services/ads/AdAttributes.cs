/// <summary>Names the kind of an ads adapter operation. Nothing in the game applies or reads it.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AdMethodAttribute(AdMethodAttribute.MethodType type, string brand, int index) : Attribute
{
    public enum MethodType
    {
        AdInit = 0,
        BannerInit = 1,
        FullscreenVideoInit = 2,
        RewardVideoInit = 3,
        InterstitialInit = 4,
        NativeInit = 5,
        BannerShow = 6,
        BannerHide = 7,
        FullscreenVideoShow = 8,
        RewardVideoShow = 9,
        InterstitialShow = 10,
        NativeShow = 11,
        NativeHide = 12,
    }

    public MethodType Type { get; } = type;
    public string Brand { get; } = brand;
    public int Index { get; } = index;
}

/// <summary>Names the kind of an ads adapter readiness property. Nothing in the game applies or reads it.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class AdPropertyAttribute(AdPropertyAttribute.MethodType type, string brand, int index) : Attribute
{
    public enum MethodType
    {
        BannerReady = 0,
        FullscreenVideoReady = 1,
        RewardVideoReady = 2,
        InterstitialReady = 3,
        FeedReady = 4,
    }

    public MethodType Type { get; } = type;
    public string Brand { get; } = brand;
    public int Index { get; } = index;
}
