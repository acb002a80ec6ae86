/// <summary>One way to fail a level: its description and the animation the failed panel plays.</summary>
[ContentType]
public partial class LevelFailureData
{
    public string descriptionMlsId = "";
    public Template? AnimTemplate;
}
