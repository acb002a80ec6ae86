using System.Reflection;

namespace Engine;

/// <summary>
/// Brings the first scene up from content: registers the game's content types, checks every content file,
/// then loads the boot template and instantiates it at the top level. The game does not start on content errors.
/// </summary>
public static class ContentBoot
{
    public const string DefaultScene = "game/FirstScene";

    private sealed class State
    {
        public SceneObject? Root;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>The booted scene's root once it is up.</summary>
    public static SceneObject? Root => S.Root;

    /// <returns>False when content is broken or the scene key is unknown; the errors are logged.</returns>
    public static bool Start(string? sceneKey, params Assembly[] gameAssemblies)
    {
        var s = S;
        s.Root = null;
        foreach (var a in gameAssemblies) ContentTypes.RegisterAssembly(a);
        var key = string.IsNullOrEmpty(sceneKey) ? DefaultScene : sceneKey;

        var errors = ContentValidator.ValidateAll(ContentPaths.Root);
        if (errors.Count > 0)
        {
            Log.Error($"Content has {errors.Count} error(s); not starting:\n" + string.Join("\n", errors));
            return false;
        }
        if (!Assets.Catalog.TryGet(key, out var entry) || entry.Kind != "template")
        {
            Log.Error($"Boot scene \"{key}\" is not a template in the content catalogue");
            return false;
        }
        Assets.Load<Template>(key, t => s.Root = Templates.Instantiate(t, null));
        return true;
    }
}
