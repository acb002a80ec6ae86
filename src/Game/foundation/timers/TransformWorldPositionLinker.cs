/// <summary>
/// Makes target objects follow the world position of a named source object, once per frame after the frame's
/// other work. Sources are placed in scenes; targets name the source they follow and link to it once both are
/// registered. Everything here runs on the main thread.
/// </summary>
public sealed class TransformWorldPositionLinker : ComponentInit
{
    // Ending the run stops its linking pass.
    private sealed class State : IDisposable
    {
        public readonly OrderedDictionary<Transform, HashSet<TransformWorldPositionLinker>> linkMap = new();
        public readonly HashSet<TransformWorldPositionLinker> pendingList = new();
        public bool refresh;
        public IDisposable? _pass;
        public readonly List<TransformWorldPositionLinker> LinkedNow = new();

        public void Dispose()
        {
            _pass?.Dispose();
            _pass = null;
        }
    }

    private static State S => GameSession.Of<State>();

    /// <summary>Each registered source and the targets that follow it, in registration order.</summary>
    public static OrderedDictionary<Transform, HashSet<TransformWorldPositionLinker>> linkMap => S.linkMap;
    /// <summary>Targets not yet following a source.</summary>
    public static HashSet<TransformWorldPositionLinker> pendingList => S.pendingList;
    /// <summary>A registration happened since the last linking pass.</summary>
    public static bool refresh { get => S.refresh; set => S.refresh = value; }

    public bool isSource;
    /// <summary>For a target: the object name of the source to follow.</summary>
    public string sourceName = "";
    public bool linked;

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
        var s = S;
        if (s._pass != null) return;
        s._pass = LateRuntime.Register(LinkingPass);
    }

    public override void Initialize()
    {
        var s = S;
        if (isSource)
        {
            if (s.linkMap.ContainsKey(Transform))
                throw new InvalidOperationException($"{Owner.Path} is already registered as a position source");
            s.linkMap.Add(Transform, new HashSet<TransformWorldPositionLinker>());
        }
        else s.pendingList.Add(this);
        s.refresh = true;
    }

    protected override void OnDestroyed()
    {
        var s = S;
        if (isSource)
        {
            if (!s.linkMap.Remove(Transform, out var targets)) return;
            // They wait for the next registration of any linker to look again.
            foreach (var t in targets)
            {
                t.linked = false;
                if (t.IsAlive) s.pendingList.Add(t);
            }
            return;
        }
        s.pendingList.Remove(this);
        foreach (var set in s.linkMap.Values) set.Remove(this);
        linked = false;
    }

    private static void LinkingPass()
    {
        var s = S;
        if (s.refresh)
        {
            foreach (var target in s.pendingList)
            {
                var source = FindSource(s, target.sourceName);
                if (source == null) continue;
                s.linkMap[source].Add(target);
                target.linked = true;
                s.LinkedNow.Add(target);
                Log.Info(source.Owner.Name + " Position Linked");
            }
            foreach (var t in s.LinkedNow) s.pendingList.Remove(t);
            s.LinkedNow.Clear();
            s.refresh = false;
        }
        foreach (var (source, targets) in s.linkMap)
        {
            if (!source.Owner.IsAlive) continue;
            var at = source.Position;
            foreach (var t in targets)
                if (t.IsAlive) t.Transform.Position = at;
        }
    }

    private static Transform? FindSource(State s, string name)
    {
        foreach (var source in s.linkMap.Keys)
            if (source.Owner.IsAlive && source.Owner.Name == name) return source;
        return null;
    }
}
