/// <summary>One text in every language the game ships.</summary>
public partial class MultiLanguageString
{
    public string? Chinese = "";
    public string? English = "";
    public string? ChineseTraditional = "";
    public string? Japanese = "";
    public string? Korean;
    public string? Spanish;
    public string? Vietnamese;
    public string? Thai;
}
