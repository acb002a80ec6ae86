/*
 * Supplies the content tests with a headless engine over a temporary content folder, and with
 * component and data types for content to fill. A test writes files and catalogue entries through
 * ContentFixture, loads them with Load or Handle, which step the host until the load is done, and
 * then reads the results, Errors() or LoggedErrors. ContentProbe and HookRecorder write to static
 * lists that each new fixture clears, and the fixture also sets the static ContentPaths.Root. Two
 * fixtures in use at once would therefore disturb each other.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Roomlight.Engine.Tests.Content;

/// <summary>
/// Error texts list these names in this order, so a change here must be repeated in the expected
/// strings. One name is outside ASCII, which takes such names through the loader and the messages
/// too.
/// </summary>
public enum Mood { Calm, Angry, 平静 }

/// <summary>A component with one field of each kind content can fill, and methods callbacks can call.</summary>
public sealed class ContentProbe : Component
{
    /// <summary>
    /// Entries are formatted when a call runs, so they hold the owner's name or path at that moment
    /// and do not follow later renames.
    /// </summary>
    public static readonly List<string> Calls = new();

    public int count;
    public float speed;
    public string? label;
    public bool flag;
    public Mood mood;
    public Vector2 offset;
    public Vector3 where;
    public Color tint;
    public List<int> numbers = new();
    public string[]? words;
    public ProbeRecord? record;
    public Dictionary<string, int>? scores;
    public Dictionary<Mood, string>? byMood;
    public SceneObject? other;
    public ContentProbe? partner;
    public Transform? anchor;
    public UiRect? panel;
    public Sprite? icon;
    public ProbeNote? note;
    public ProbeCurve? curve;
    /// <summary>
    /// Without a setter this list has to be filled in place, whereas onMiss starts as null and has
    /// to be assigned. The pair covers both ways a loader can meet a callback list.
    /// </summary>
    public CallbackList onHit { get; } = new();
    public CallbackList? onMiss { get; set; }

    /// <summary>
    /// Throws without recording, so a failed call leaves no trace in Calls.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("boom");
    public void Ping() => Calls.Add($"{Owner.Name}.Ping");
    public void Add(int n) => Calls.Add($"{Owner.Name}.Add({n})");
    public void Say(string s) => Calls.Add($"{Owner.Name}.Say({s})");
    public void Scale(float f) => Calls.Add($"{Owner.Name}.Scale({f})");
    public void Toggle(bool b) => Calls.Add($"{Owner.Name}.Toggle({b})");
    public void Point(SceneObject o) => Calls.Add($"{Owner.Name}.Point({o.Path})");
    public void Meet(ContentProbe p) => Calls.Add($"{Owner.Name}.Meet({p.Owner.Path})");
}

public sealed class ProbeRecord
{
    public int a;
    /// <summary>
    /// Nests the type in itself, so loading and copying can be checked more than one level deep.
    /// </summary>
    public List<ProbeRecord>? more;
}

[ContentType]
public sealed class ProbeNote
{
    public string text = "";
    public int priority;
    public Sprite? icon;
}

public readonly record struct ProbeKey(float Time, float Value, float InTangent, float OutTangent);

public sealed class ProbeCurve
{
    /// <summary>
    /// There is no setter, so keys can be added only to the list that is already there.
    /// </summary>
    public List<ProbeKey> Keys { get; } = new();
}

/// <summary>Records its hooks in one shared list, to check the order over a tree.</summary>
public sealed class HookRecorder : Component
{
    public static readonly List<string> Events = new();
    protected internal override void OnCreated() => Events.Add("created " + Owner.Name);
    protected internal override void OnEnabled() => Events.Add("enabled " + Owner.Name);
}

/// <summary>A fresh engine over a temporary content folder that tests fill with small files.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Everything listed so far. WriteCatalog writes all of it each time, so listing a key again
    /// replaces its earlier entry.
    /// </summary>
    private readonly Dictionary<string, object> _catalog = new();

    public HeadlessHost Host { get; } = new();
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "roomlight-content-" + Guid.NewGuid().ToString("N"));
    public List<string> LoggedErrors { get; } = new();
    private readonly IDisposable _sink;

    /// <summary>
    /// Runs once per process, before the first fixture is built, so that "$type" in test files can
    /// name these types.
    /// </summary>
    static ContentFixture()
    {
        ContentTypes.Register<ContentProbe>();
        ContentTypes.Register<ProbeNote>();
        ContentTypes.Register<HookRecorder>();
    }

    public ContentFixture()
    {
        // The folder must exist before WriteCatalog puts the first, empty catalogue into it.
        Directory.CreateDirectory(Root);
        ContentProbe.Calls.Clear();
        HookRecorder.Events.Clear();
        _sink = Log.AddSink(e => { if (e.Level == LogLevel.Error) LoggedErrors.Add(e.Message); });
        WriteCatalog();
        ContentPaths.Root = Root;
    }

    /// <summary>Writes a file and lists it in the catalogue under a key.</summary>
    public ContentFixture Add(string key, string kind, string file, string text, object? settings = null)
    {
        Write(file, Encoding.UTF8.GetBytes(text));
        return List(key, kind, file, settings);
    }

    /// <summary>
    /// Lists a file without creating it, so a test can write the file itself or name one that
    /// already exists.
    /// </summary>
    public ContentFixture List(string key, string kind, string file, object? settings = null)
    {
        var entry = new Dictionary<string, object> { ["kind"] = kind, ["file"] = file };
        // Settings are laid flat beside kind and file: new { ppu = 100 } adds "ppu": 100 to the
        // entry. A property named kind or file would replace the one set above.
        if (settings != null)
            foreach (var p in JsonSerializer.SerializeToElement(settings).EnumerateObject()) entry[p.Name] = p.Value;
        _catalog[key] = entry;
        WriteCatalog();
        return this;
    }

    public void Write(string file, byte[] bytes)
    {
        var path = Path.Combine(Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Replaces the whole catalogue file. A test that writes its own catalogue must not call Add,
    /// List, Sprite or Template afterwards, or its text is lost.
    /// </summary>
    public void WriteCatalog()
    {
        File.WriteAllText(Path.Combine(Root, ContentPaths.CatalogFile), JsonSerializer.Serialize(_catalog));
        // A fresh catalogue is read on next use.
        if (Directory.Exists(Root)) ContentPaths.Root = Root;
    }

    /// <summary>A template file whose root holds the given JSON for its node (name, components, children...).</summary>
    public ContentFixture Template(string key, string rootNode) =>
        Add(key, "template", key + ".json", $$"""{ "$kind": "template", "root": {{rootNode}} }""");

    /// <summary>A whole PNG file of that size, every pixel clear.</summary>
    public static byte[] Png(int width, int height) =>
        Effects.PngFixtures.Encode(width, height, 6, new byte[width * height * 4], [0]);

    public ContentFixture Sprite(string key, int w = 4, int h = 2, object? settings = null)
    {
        // The key doubles as the file name, so it should carry the .png ending.
        Write(key, Png(w, h));
        return List(key, "sprite", key, settings);
    }

    /// <summary>Loads an asset through a handle and steps until it is done.</summary>
    public T Load<T>(string key) where T : class
    {
        var h = Assets.LoadAsync<T>(key);
        // The step limit turns a load that hangs into a failed test that names the key.
        Assert.True(Host.StepUntil(() => h.IsDone, 300), $"load of {key} did not finish");
        Assert.True(h.Status == AssetStatus.Succeeded, h.Error);
        return h.Result!;
    }

    /// <summary>
    /// Leaves the status unchecked, unlike Load, so that a test can look at a failed load.
    /// </summary>
    public AssetHandle<T> Handle<T>(string key) where T : class
    {
        var h = Assets.LoadAsync<T>(key);
        Assert.True(Host.StepUntil(() => h.IsDone, 300), $"load of {key} did not finish");
        return h;
    }

    public List<string> Errors()
    {
        var r = new List<string>();
        foreach (var e in ContentErrors.All) r.Add(e.ToString());
        return r;
    }

    public void Dispose()
    {
        // The sink goes first, so errors logged while the host shuts down no longer reach
        // LoggedErrors.
        _sink.Dispose();
        Host.Dispose();
        // A folder that cannot be removed because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
