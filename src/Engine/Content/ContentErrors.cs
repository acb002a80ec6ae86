namespace Engine;

/// <summary>One content problem, read as "file: object path: field: message".</summary>
public sealed record ContentError(string File, string ObjectPath, string Field, string Message)
{
    /// <summary>Stands for an object path or field that does not apply (a whole-file problem).</summary>
    public const string None = "-";

    public override string ToString() => $"{File}: {ObjectPath}: {Field}: {Message}";
}

/// <summary>Every content error met by the running game's loads, in the order found.</summary>
public static class ContentErrors
{
    private sealed class State
    {
        public readonly List<ContentError> Items = new();
    }

    private static List<ContentError> Items => EngineContext.Of<State>().Items;

    public static IReadOnlyList<ContentError> All => Items;
    public static int Count => Items.Count;

    internal static void AddRange(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 0) return;
        Items.AddRange(errors);
        Log.Error($"{errors.Count} content error(s):\n  " + string.Join("\n  ", errors));
    }
}

/// <summary>Collects the errors of one file while it loads.</summary>
internal sealed class ErrorSink(string file, List<ContentError>? items = null)
{
    public string File { get; } = file;
    public List<ContentError> Items { get; } = items ?? new();

    public void Add(string objectPath, string field, string message) =>
        Items.Add(new ContentError(File, Empty(objectPath), Empty(field), message));

    private static string Empty(string s) => string.IsNullOrEmpty(s) ? ContentError.None : s;
}

/// <summary>Thrown by asset-kind loaders for a file that cannot be used at all.</summary>
public sealed class ContentLoadException(string message) : Exception(message);
