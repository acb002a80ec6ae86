/// <summary>Shows a string of the level tables, found by its text id, on the Text of its object.</summary>
public sealed class MLSStringText : Component
{
    public string mlsId = "";

    protected override void OnFirstRun()
    {
        var text = Get<Text>();
        if (text == null)
        {
            Log.Error($"{Owner.Path}: MLSStringText \"{mlsId}\" needs a Text on its object");
            return;
        }
        if (GameSetting.Main == null)
        {
            Log.Error($"{Owner.Path}: MLSStringText \"{mlsId}\": the settings are not loaded yet, so there is no string table");
            return;
        }
        text.Value = GameSetting.Main.GetMlsString(mlsId);
    }
}
