namespace Engine;

/// <summary>
/// The ordered list of sorting layers, back to front. Content defines it; it always ends with "UI" then "Mask",
/// so loading covers and panels stay above every game layer.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";
    public const string Ui = "UI";
    public const string Mask = "Mask";

    private static readonly string[] Initial = { "Background", Default, "Foreground", Ui, Mask };

    private sealed class State
    {
        public string[] Names = Initial;
        public readonly Dictionary<string, int> Index = new(StringComparer.Ordinal);
        public int Version = 1;

        public State() => Rebuild(this);
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Bumps whenever the list changes; cached layer indices re-resolve on it.</summary>
    public static int Version => S.Version;

    public static IReadOnlyList<string> Names => S.Names;

    /// <summary>
    /// Replaces the list. "UI" and "Mask" are moved (or added) to the end, and "Default" is added at the front
    /// when missing, so every renderer has a layer to fall back to.
    /// </summary>
    public static void Set(params string[] names)
    {
        var list = new List<string>(names.Length + 3);
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n) || n == Ui || n == Mask || list.Contains(n)) continue;
            list.Add(n);
        }
        if (!list.Contains(Default)) list.Insert(0, Default);
        list.Add(Ui);
        list.Add(Mask);
        if (list.Count > 255) throw new ArgumentException("At most 255 sorting layers are supported");
        var s = S;
        s.Names = list.ToArray();
        Rebuild(s);
    }

    /// <summary>Index of a layer, back to front. An unknown or empty name falls back to "Default" (logged once).</summary>
    public static int IndexOf(string? name)
    {
        var index = S.Index;
        if (!string.IsNullOrEmpty(name) && index.TryGetValue(name, out var i)) return i;
        if (!string.IsNullOrEmpty(name)) Log.WarnOnce("sorting-layer:" + name, $"Unknown sorting layer \"{name}\"; drawing on \"{Default}\"");
        return index[Default];
    }

    public static bool Contains(string name) => S.Index.ContainsKey(name);

    private static void Rebuild(State s)
    {
        s.Index.Clear();
        for (var i = 0; i < s.Names.Length; i++) s.Index[s.Names[i]] = i;
        s.Version++;
    }
}

/// <summary>A layer name resolved to its index, re-resolved only when the layer list changes.</summary>
internal struct LayerRef
{
    private string _name;
    private int _version;
    private int _index;

    public LayerRef(string name) { _name = name; _version = 0; _index = 0; }

    public string Name
    {
        readonly get => _name;
        set { _name = value ?? SortingLayers.Default; _version = 0; }
    }

    public int Index
    {
        get
        {
            if (_version != SortingLayers.Version)
            {
                _index = SortingLayers.IndexOf(_name);
                _version = SortingLayers.Version;
            }
            return _index;
        }
    }
}

/// <summary>Packs (layer, order, tree index) into one integer whose natural order is the draw order.</summary>
internal static class SortKey
{
    public const int MaxTreeIndex = (1 << 24) - 1;

    public static ulong Make(int layer, int order, int treeIndex) =>
        ((ulong)(uint)layer << 56) | ((ulong)((uint)order ^ 0x8000_0000u) << 24) | (uint)Math.Min(treeIndex, MaxTreeIndex);
}
