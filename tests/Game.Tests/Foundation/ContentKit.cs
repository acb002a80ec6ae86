/*
 * Lets tests fetch content by key as if loading were synchronous, by stepping the host's engine
 * until the asset arrives, and installs small string tables as the current settings.
 */
namespace Roomlight.Game.Tests.Foundation;

/// <summary>Loads shipped content by key inside a test host.</summary>
internal static class ContentKit
{
    public static T Load<T>(GameHost host, string key) where T : class
    {
        T? loaded = null;
        Assets.Load<T>(key, a => loaded = a);
        // The callback may come only in a later engine step; the limit of 30 makes a key that
        // never loads fail with its name.
        Assert.True(host.Engine.StepUntil(() => loaded != null, 30), $"\"{key}\" did not load");
        return loaded!;
    }

    public static SceneObject Instantiate(GameHost host, string key) => Templates.Instantiate(Load<Template>(host, key), null);

    /// <summary>A settings asset holding just a string table.</summary>
    public static GameSetting SettingsWith(params (string id, MultiLanguageString mls)[] entries)
    {
        var table = new MLSCollection();
        foreach (var (id, mls) in entries) table.dataList.Add(new MLSCollection.Data { ID = id, MLS = mls });
        return GameSetting.Main = new GameSetting { MlsCollection = table };
    }
}
