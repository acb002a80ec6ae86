/*
 * Runs component hooks when objects are placed, switched on or off and destroyed, and walks the
 * stage each frame to run first-run, update and late-update hooks. SceneObject calls in here when
 * its active flag, parent or components change. A hook may alter the tree while a walk is under
 * way, so the walks that call hooks use index loops and re-read flags as they go. The frame phases
 * collect components into shared lists before calling them, and the late phase skips components
 * whose first run the component phase has not settled.
 */
namespace Engine;

/// <summary>
/// Component hooks and their order. Created: parents before children, components in listed order, active or not.
/// Enabled/disabled: synchronously inside SetActive, parents first. Destroy: immediate; a disable pass, then
/// destroyed hooks children first. A hook that throws is logged with the object path; the others still run.
/// </summary>
public static class Lifecycle
{
    /// <summary>Places a detached tree under a parent (or at the top level) and runs its created and enabled hooks.</summary>
    public static void Place(SceneObject root, SceneObject? parent, int siblingIndex = int.MaxValue)
    {
        if (!root.Constructing) throw new InvalidOperationException($"'{root.Name}' is already placed");
        if (parent != null && !parent.IsAlive) throw new InvalidOperationException($"Cannot place '{root.Name}' under a destroyed object");
        // Must come before AttachTo, which puts a parentless object on the stage's top-level list
        // only when Constructing is false. From here on, a component added by a hook gets its own
        // hooks at once.
        ClearConstructing(root);
        root.AttachTo(parent, siblingIndex);
        var parentActive = parent == null || parent.ActiveInTree;
        // Settled for the whole tree before any hook runs, so a created hook can already rely on
        // ActiveInTree of objects whose created hooks are still to come.
        SetTreeActiveFlags(root, parentActive);
        RunCreated(root);
        RunEnabled(root);
    }

    private static void ClearConstructing(SceneObject o)
    {
        o.Constructing = false;
        foreach (var c in o.ChildList) ClearConstructing(c);
    }

    private static void SetTreeActiveFlags(SceneObject o, bool parentActive)
    {
        o.ActiveInTree = parentActive && o.ActiveSelf;
        foreach (var c in o.ChildList) SetTreeActiveFlags(c, o.ActiveInTree);
    }

    private static void RunCreated(SceneObject o)
    {
        var comps = o.ComponentList;
        // An index loop, since a created hook may add components and a foreach would then throw. A
        // component added that way was already marked by CreateAndEnable, so the Created test
        // skips it.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Created || c.Destroyed) continue;
            MarkCreated(c);
            Invoke(c, static x => x.OnCreated(), "OnCreated");
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) RunCreated(children[i]);
    }

    private static void RunEnabled(SceneObject o)
    {
        if (!o.ActiveInTree || !o.IsAlive) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A created hook may have enabled this component already through SetActive, and an
            // earlier hook in this loop may have switched the object off, so the flags are tested
            // for each component.
            if (c.Enabled && !c.EnabledHookActive && !c.Destroyed && o.ActiveInTree) DeliverEnable(c);
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) RunEnabled(children[i]);
    }

    internal static void CreateAndEnable(Component c)
    {
        MarkCreated(c);
        Invoke(c, static x => x.OnCreated(), "OnCreated");
        // Tested after the created hook, which may itself have disabled or destroyed the component
        // or switched its owner off.
        if (c.Enabled && !c.Destroyed && c.Owner.ActiveInTree && !c.EnabledHookActive) DeliverEnable(c);
    }

    /// <summary>
    /// CollectUpdate compares CreatedFrame with the current frame, so a component created in frame
    /// 10 gets its first run and first update in frame 11 at the earliest.
    /// </summary>
    private static void MarkCreated(Component c)
    {
        c.Created = true;
        c.CreatedFrame = Time.FrameCount;
    }

    internal static void DeliverEnable(Component c)
    {
        if (c.EnabledHookActive) return;
        c.AfterEnable();
        Invoke(c, static x => x.OnEnabled(), "OnEnabled");
    }

    /// <summary>
    /// The hook runs before AfterDisable, the reverse of DeliverEnable, where AfterEnable comes
    /// first.
    /// </summary>
    internal static void DeliverDisable(Component c)
    {
        if (!c.EnabledHookActive) return;
        Invoke(c, static x => x.OnDisabled(), "OnDisabled");
        c.AfterDisable();
    }

    internal static void PropagateActive(SceneObject o, bool nowActive)
    {
        var was = o.ActiveInTree;
        if (was == nowActive)
        {
            // Unchanged here, so unchanged below too.
            return;
        }
        o.ActiveInTree = nowActive;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count && o.IsAlive; i++)
        {
            var c = comps[i];
            if (c.Destroyed || !c.Enabled) continue;
            // If an enabled hook switches the object off again, the nested call has cleared
            // ActiveInTree, so the remaining components get no enabled hook.
            if (nowActive && o.ActiveInTree) DeliverEnable(c);
            else if (!nowActive) DeliverDisable(c);
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            // Reads the object's present flag rather than nowActive, so a change made by a hook
            // above reaches the children. A child with ActiveSelf false that was inactive stays
            // so, and its branch is left alone.
            PropagateActive(ch, o.ActiveInTree && ch.ActiveSelf);
        }
    }

    public static void Destroy(SceneObject o)
    {
        if (!o.IsAlive) return;
        if (o.Constructing)
        {
            // Created hooks have not run in a tree still being built, so it is only marked dead,
            // without hooks or detaching.
            MarkDead(o);
            return;
        }
        DisablePass(o);
        DestroyPass(o);
        // Only the destroyed root is unlinked; its descendants keep their parent links to each
        // other.
        o.Detach();
        Stage.TouchStructure();
    }

    private static void MarkDead(SceneObject o)
    {
        o.IsAlive = false;
        foreach (var c in o.ChildList) MarkDead(c);
    }

    private static void DisablePass(SceneObject o)
    {
        if (!o.ActiveInTree) return;
        o.ActiveInTree = false;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++) DeliverDisable(comps[i]);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) DisablePass(children[i]);
    }

    private static void DestroyPass(SceneObject o)
    {
        var children = o.ChildList;
        // Runs backwards and tests the bound again, because a destroyed hook may remove siblings
        // and shrink the list.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count) DestroyPass(children[i]);
        }
        // Cleared after the children but before the object's own hooks, so a nested Destroy on it
        // returns at once and a component added now gets no hooks.
        o.IsAlive = false;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            if (c.Created) Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
            c.AfterDestroy();
        }
        EngineHooks.ObjectDestroyed(o);
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.Destroyed || c.Owner == null) return;
        DeliverDisable(c);
        if (c.Created) Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
        c.AfterDestroy();
        // Owner is read again after AfterDestroy, so that call must leave it set.
        c.Owner.RemoveComponent(c);
        EngineHooks.ComponentDestroyed(c);
    }

    internal static void Invoke(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.Owner?.Path}: {c.GetType().Name}.{name} failed", e); }
    }

    // ---- per-frame walks (phases 7 and 10) ----

    // Reused from frame to frame so a steady frame allocates nothing.
    private sealed class State
    {
        /// <summary>
        /// Shared by both frame phases, each of which clears it on entry, so neither may start
        /// while the other is running. The capacities are starting sizes, not limits.
        /// </summary>
        public readonly List<Component> Scratch = new(1024);
        public readonly List<Component> FirstRuns = new(64);
    }

    internal static void RunComponentPhase()
    {
        var frame = Time.FrameCount;
        var s = EngineContext.Of<State>();
        var scratch = s.Scratch;
        var firstRuns = s.FirstRuns;
        scratch.Clear();
        firstRuns.Clear();
        var roots = Stage.RootList;
        for (var i = 0; i < roots.Count; i++) CollectUpdate(roots[i], frame, scratch, firstRuns);
        for (var i = 0; i < firstRuns.Count; i++)
        {
            var c = firstRuns[i];
            if (c.FirstRunDone || !c.IsActiveAndEnabled) continue;
            // Set before the call, so a first run that throws is not tried again. One skipped
            // above as inactive keeps the flag false and is collected again in a later frame.
            c.FirstRunDone = true;
            Invoke(c, static x => x.OnFirstRun(), "OnFirstRun");
        }
        for (var i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            // An earlier update in this frame may have disabled or destroyed a component collected
            // before it ran.
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { Log.Error($"{c.Owner?.Path}: {c.GetType().Name}.OnUpdate failed", e); }
        }
        // Drops the references so the lists do not keep destroyed components in memory between
        // frames.
        scratch.Clear();
        firstRuns.Clear();
    }

    private static void CollectUpdate(SceneObject o, long frame, List<Component> updates, List<Component> firstRuns)
    {
        if (!o.ActiveInTree) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.Destroyed || c.CreatedFrame >= frame) continue;
            // A component without a first-run hook is marked done here, because RunLatePhase
            // refuses any component whose flag is still false.
            if (!c.FirstRunDone)
            {
                if (c.Hooks.FirstRun) firstRuns.Add(c);
                else c.FirstRunDone = true;
            }
            if (c.Hooks.Update) updates.Add(c);
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) CollectUpdate(children[i], frame, updates, firstRuns);
    }

    internal static void RunLatePhase()
    {
        var scratch = EngineContext.Of<State>().Scratch;
        scratch.Clear();
        var roots = Stage.RootList;
        for (var i = 0; i < roots.Count; i++) CollectLate(roots[i], scratch);
        for (var i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            // Keeps late updates from components created this frame, which CollectUpdate passed
            // over and so left without a first run.
            if (!c.IsActiveAndEnabled || !c.FirstRunDone) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { Log.Error($"{c.Owner?.Path}: {c.GetType().Name}.OnLateUpdate failed", e); }
        }
        scratch.Clear();
    }

    private static void CollectLate(SceneObject o, List<Component> late)
    {
        if (!o.ActiveInTree) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Enabled && !c.Destroyed && c.Hooks.LateUpdate) late.Add(c);
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++) CollectLate(children[i], late);
    }
}
