namespace Engine;

/// <summary>One content problem, read as "file: object path: field: message".</summary>
public sealed record ContentError(string File, string ObjectPath, string Field, string Message)
{
    /// <summary>Stands for an object path or field that does not apply (a whole-file problem).</summary>
    public const string None = "-";

    /// <summary>
    /// The bytes of a picture, sound or font file are damaged: what it holds draws as the missing picture or stays
    /// silent and the game goes on. Every other content error keeps the game from starting.
    /// </summary>
    public bool Damage { get; init; }

    public override string ToString() => $"{File}: {ObjectPath}: {Field}: {Message}";
}

/// <summary>Every content error met by the running game's loads, in the order found.</summary>
public static class ContentErrors
{
    private sealed class State
    {
        public readonly List<ContentError> Items = new();
        public readonly HashSet<string> DamageSeen = new(StringComparer.Ordinal);
    }

    private static State S => EngineContext.Of<State>();

    public static IReadOnlyList<ContentError> All => S.Items;
    public static int Count => S.Items.Count;

    internal static void AddRange(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 0) return;
        var s = S;
        var broken = new List<ContentError>();
        var damaged = new List<ContentError>();
        foreach (var e in errors)
        {
            // A damaged file is named once a run, though the start-up check and every later load of it find it.
            if (e.Damage && !s.DamageSeen.Add(e.ToString())) continue;
            (e.Damage ? damaged : broken).Add(e);
            s.Items.Add(e);
        }
        if (broken.Count > 0) Log.Error($"{broken.Count} content error(s):\n  " + string.Join("\n  ", broken));
        if (damaged.Count > 0)
            Log.Error($"{damaged.Count} damaged content file(s), drawn as the missing picture or silent; the game goes on:\n  "
                + string.Join("\n  ", damaged));
    }
}

/// <summary>Collects the errors of one file while it loads.</summary>
internal sealed class ErrorSink(string file, List<ContentError>? items = null)
{
    public string File { get; } = file;
    public List<ContentError> Items { get; } = items ?? new();

    public void Add(string objectPath, string field, string message) =>
        Items.Add(new ContentError(File, Empty(objectPath), Empty(field), message));

    /// <summary>A problem that belongs to another file, such as the catalogue entry that describes this one.</summary>
    public void AddTo(string file, string objectPath, string field, string message) =>
        Items.Add(new ContentError(file, Empty(objectPath), Empty(field), message));

    public void AddDamage(string message) =>
        Items.Add(new ContentError(File, ContentError.None, ContentError.None, message) { Damage = true });

    private static string Empty(string s) => string.IsNullOrEmpty(s) ? ContentError.None : s;
}

/// <summary>Thrown by asset-kind loaders for a file that cannot be used at all; where in the file, when known.</summary>
public sealed class ContentLoadException(string message, string objectPath = ContentError.None, string field = ContentError.None)
    : Exception(message)
{
    public string ObjectPath { get; } = objectPath;
    public string Field { get; } = field;
}
