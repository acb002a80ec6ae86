/// <summary>
/// Makes target objects follow the world position of a named source object, once per frame after the frame's
/// other work. Sources are placed in scenes; targets name the source they follow and link to it once both are
/// registered. Everything here runs on the main thread.
/// </summary>
public sealed class TransformWorldPositionLinker : ComponentInit
{
    /// <summary>Each registered source and the targets that follow it, in registration order.</summary>
    public static readonly OrderedDictionary<Transform, HashSet<TransformWorldPositionLinker>> linkMap = new();
    /// <summary>Targets not yet following a source.</summary>
    public static readonly HashSet<TransformWorldPositionLinker> pendingList = new();
    /// <summary>A registration happened since the last linking pass.</summary>
    public static bool refresh;

    public bool isSource;
    /// <summary>For a target: the object name of the source to follow.</summary>
    public string sourceName = "";
    public bool linked;

    private static IDisposable? _pass;
    private static readonly List<TransformWorldPositionLinker> LinkedNow = new();

    /// <summary>Makes the object follow the source of that name, from the first linking pass after it registers.</summary>
    public static TransformWorldPositionLinker AddLinkTarget(Transform tr, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(tr);
        var linker = tr.Owner.Add<TransformWorldPositionLinker>();
        linker.isSource = false;
        linker.sourceName = sourceName ?? "";
        return linker;
    }

    /// <summary>Start-up hook: runs the linking pass in every late frame step from now on.</summary>
    public static void init()
    {
        if (_pass != null) return;
        _pass = LateRuntime.Register(LinkingPass);
    }

    public override void Initialize()
    {
        if (isSource)
        {
            if (linkMap.ContainsKey(Transform))
                throw new InvalidOperationException($"{Owner.Path} is already registered as a position source");
            linkMap.Add(Transform, new HashSet<TransformWorldPositionLinker>());
        }
        else pendingList.Add(this);
        refresh = true;
    }

    protected override void OnDestroyed()
    {
        if (isSource)
        {
            if (!linkMap.Remove(Transform, out var targets)) return;
            // They wait for the next registration of any linker to look again.
            foreach (var t in targets)
            {
                t.linked = false;
                if (t.IsAlive) pendingList.Add(t);
            }
            return;
        }
        pendingList.Remove(this);
        foreach (var set in linkMap.Values) set.Remove(this);
        linked = false;
    }

    private static void LinkingPass()
    {
        if (refresh)
        {
            foreach (var target in pendingList)
            {
                var source = FindSource(target.sourceName);
                if (source == null) continue;
                linkMap[source].Add(target);
                target.linked = true;
                LinkedNow.Add(target);
                Log.Info(source.Owner.Name + " Position Linked");
            }
            foreach (var t in LinkedNow) pendingList.Remove(t);
            LinkedNow.Clear();
            refresh = false;
        }
        foreach (var (source, targets) in linkMap)
        {
            if (!source.Owner.IsAlive) continue;
            var at = source.Position;
            foreach (var t in targets)
                if (t.IsAlive) t.Transform.Position = at;
        }
    }

    private static Transform? FindSource(string name)
    {
        foreach (var source in linkMap.Keys)
            if (source.Owner.IsAlive && source.Owner.Name == name) return source;
        return null;
    }

    /// <summary>Forgets every link and the pass (a new run, or between tests).</summary>
    public static void Reset()
    {
        linkMap.Clear();
        pendingList.Clear();
        LinkedNow.Clear();
        refresh = false;
        _pass?.Dispose();
        _pass = null;
    }
}
