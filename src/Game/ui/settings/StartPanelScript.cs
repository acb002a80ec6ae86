/// <summary>Shows the first screen's title drawn for Simplified Chinese to that language and the other to every other one.</summary>
public sealed class StartPanelScript : Component
{
    public SceneObject? titleEN;
    public SceneObject? titleCN;

    protected override void OnCreated()
    {
        var chinese = GameLanguageManager.CurrentLanguage == GameLanguageManager.SupportedLanguage.ChineseSimplified;
        titleCN?.SetActive(chinese);
        titleEN?.SetActive(!chinese);
    }
}
