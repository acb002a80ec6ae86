/// <summary>Shows the localised string of a named id in its text widget.</summary>
public sealed class MenuText : Component
{
    public string mlsId = "";

    protected override void OnFirstRun()
    {
        var text = Get<Text>();
        if (text == null) { Log.Error($"{Owner.Path}: MenuText needs a Text on its object"); return; }
        var value = MyHelperMethods.GetMlsString(mlsId);
        if (value.Length == 0) Log.Error($"{Owner.Path}: MenuText: no string \"{mlsId}\"");
        text.Value = value;
    }
}
