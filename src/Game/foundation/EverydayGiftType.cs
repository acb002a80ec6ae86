/// <summary>The daily gift's time slots. The member name is part of the saved collected flag's key.</summary>
public enum EverydayGiftType
{
    GiftMorning = 0,
    GiftNoon = 1,
    GiftEvening = 2,
}
