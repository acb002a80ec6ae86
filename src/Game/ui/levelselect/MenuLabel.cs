/// <summary>Shows the localised string of a named id in its text widget (the menus' own ids are names, not numbers).</summary>
public sealed class MenuLabel : Component
{
    public string mlsId = "";

    protected override void OnFirstRun()
    {
        if (Get<Text>() is not { } text) { Log.Error($"{Owner.Path}: MenuLabel needs a Text on its object"); return; }
        var value = MyHelperMethods.GetMlsString(mlsId);
        if (value.Length == 0) Log.Error($"{Owner.Path}: no text \"{mlsId}\" in the string table");
        text.Value = value;
    }
}
