/// <summary>A slot of the daily gift is open now and not yet taken.</summary>
public sealed class RedDotEverydayGift : NotificationPoint
{
    public override bool IsShow() =>
        GameSetting.Main?.EverydayGiftInfo?.GetCurrentGiftInfo() is { } slot && !slot.IsCollected();
}
