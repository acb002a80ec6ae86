/// <summary>The daily gift table.</summary>
[ContentType]
public partial class EverydayGiftSetting;
