/// <summary>Templates of the reward fly-in effects.</summary>
[ContentType]
public partial class EffecterData
{
    public string path = "";
}
