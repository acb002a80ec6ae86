/// <summary>The daily gift table.</summary>
[ContentType]
public partial class EverydayGiftSetting;

/// <summary>One time slot of the daily gift table.</summary>
public sealed partial class EverydayGiftInfo;
