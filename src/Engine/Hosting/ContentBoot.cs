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
        public StartRefusal? Refusal;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>The booted scene's root once it is up.</summary>
    public static SceneObject? Root => S.Root;

    /// <summary>Why the last start did not go ahead, for the window to show in place of the game; null when it did.</summary>
    public static StartRefusal? Refusal => S.Refusal;

    /// <returns>
    /// False when content is broken or the scene key is unknown; the errors are logged and kept in <see cref="Refusal"/>.
    /// Damaged picture, sound and font files do not stop the start: they are logged and draw as the missing picture or
    /// stay silent.
    /// </returns>
    public static bool Start(string? sceneKey, params Assembly[] gameAssemblies)
    {
        var s = S;
        s.Root = null;
        s.Refusal = null;
        foreach (var a in gameAssemblies) ContentTypes.RegisterAssembly(a);
        var key = string.IsNullOrEmpty(sceneKey) ? DefaultScene : sceneKey;

        var all = ContentValidator.ValidateAll(ContentPaths.Root);
        var damaged = all.FindAll(e => e.Damage);
        var errors = all.FindAll(e => !e.Damage);
        ContentErrors.AddRange(damaged);
        if (errors.Count > 0)
        {
            Log.Error($"Content has {errors.Count} error(s); not starting:\n" + string.Join("\n", errors));
            s.Refusal = StartRefusal.ForContent(errors);
            return false;
        }
        if (!Assets.Catalog.TryGet(key, out var entry) || entry.Kind != "template")
        {
            Log.Error($"Boot scene \"{key}\" is not a template in the content catalogue");
            s.Refusal = new StartRefusal($"The first scene \"{key}\" is not a template in the content catalogue.", [], []);
            return false;
        }
        Assets.Load<Template>(key, t => s.Root = Templates.Instantiate(t, null));
        return true;
    }
}

/// <summary>
/// What the window shows when the game cannot start: that it cannot, why, and each content problem by file, entry and
/// field. Its exit is a failure.
/// </summary>
public sealed class StartRefusal(string reason, IReadOnlyList<string> lines, IReadOnlyList<ContentError> errors)
{
    public const string Heading = "The game cannot start";
    public const string Closing = "Close the window to quit. The log lists every problem.";

    /// <summary>One sentence: why.</summary>
    public string Reason { get; } = reason;
    /// <summary>Each problem on a line of its own, in the order found.</summary>
    public IReadOnlyList<string> Lines { get; } = lines;
    public IReadOnlyList<ContentError> Errors { get; } = errors;

    internal static StartRefusal ForContent(IReadOnlyList<ContentError> errors)
    {
        var lines = new List<string>(errors.Count);
        foreach (var e in errors) lines.Add(Describe(e));
        var reason = errors.Count == 1 ? "A content file is broken:" : $"{errors.Count} problems in its content files:";
        return new StartRefusal(reason, lines, errors);
    }

    /// <summary>"catalog.json, entry "a", field file: message", leaving out what does not apply.</summary>
    public static string Describe(ContentError e)
    {
        var where = e.File;
        if (e.ObjectPath != ContentError.None) where += $", entry \"{e.ObjectPath}\"";
        if (e.Field != ContentError.None) where += $", field {e.Field}";
        return $"{where}: {e.Message}";
    }

    public override string ToString() => Heading + "\n" + Reason + "\n" + string.Join("\n", Lines);
}
