/*
 * Holds the on/off state and lifetime of a behaviour attached to a scene object, and gives derived
 * types empty hooks to override. Enabled and Destroy pass the work to Lifecycle, while
 * AfterEnable, AfterDisable and AfterDestroy record each transition in the flags, then signal it
 * through tokens and streams. Those tokens and streams are created on first request, so a
 * component that uses none allocates none. HookInfo finds by reflection which per-frame hooks a
 * type overrides and keeps the answer per type.
 */
using System.Collections.Concurrent;
using System.Reflection;
using R3;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks run on the main thread; see <see cref="EngineLoop"/> for when.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    /// <summary>
    /// Both sources stay null until their token is read. A first read in the wrong state
    /// (destroyed, or not enabled) gets a source that is already cancelled, so work started too
    /// late stops at once.
    /// </summary>
    private CancellationTokenSource? _destroyCts;
    private CancellationTokenSource? _disableCts;
    private Subject<Unit>? _whenEnabled;
    private Subject<Unit>? _whenDisabled;
    private Subject<Unit>? _whenDestroyed;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public UiRect? Rect => Owner.Transform as UiRect;
    public string Name => Owner.Name;

    internal long CreatedFrame;
    internal bool Created;
    internal bool FirstRunDone;
    internal bool EnabledHookActive; // OnEnabled delivered and not yet matched by OnDisabled
    internal bool Destroyed;
    internal readonly HookInfo Hooks;

    protected Component() { Hooks = HookInfo.For(GetType()); }

    public bool IsAlive => !Destroyed && Owner != null && Owner.IsAlive;

    /// <summary>Disabled components stay listed but get no hooks and no per-frame work.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again delivers no hook. The field changes before delivery, so
            // a hook that reads Enabled sees the new value.
            if (_enabled == value) return;
            _enabled = value;
            // Before attachment, during construction and after destruction only the flag is
            // stored.
            if (Owner == null || Owner.Constructing || Destroyed) return;
            // Disabling looks at EnabledHookActive rather than the tree, so OnDisabled is
            // delivered only to match an earlier OnEnabled.
            if (value && Owner.ActiveInTree) Lifecycle.DeliverEnable(this);
            else if (!value && EnabledHookActive) Lifecycle.DeliverDisable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && Owner != null && Owner.ActiveInTree;

    public T? Get<T>() where T : class => Owner.Get<T>();
    public T Add<T>() where T : Component, new() => Owner.Add<T>();

    /// <summary>Cancelled when the component is destroyed.</summary>
    public CancellationToken DestroyToken => (_destroyCts ??= Destroyed ? CancelledSource() : new CancellationTokenSource()).Token;

    /// <summary>Cancelled at the next disable; a fresh token is made at each enable.</summary>
    public CancellationToken DisableToken => (_disableCts ??= EnabledHookActive ? new CancellationTokenSource() : CancelledSource()).Token;

    public Observable<Unit> WhenEnabled => _whenEnabled ??= new Subject<Unit>();
    public Observable<Unit> WhenDisabled => _whenDisabled ??= new Subject<Unit>();

    /// <summary>Emits once on destroy, then completes. Subscribing after the destroy completes at once.</summary>
    public Observable<Unit> WhenDestroyed => Destroyed ? Observable.Return(Unit.Default) : (_whenDestroyed ??= new Subject<Unit>());

    public void Destroy() => Lifecycle.DestroyComponent(this);

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstRun() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public override string ToString() => $"{Owner?.Name ?? "<detached>"} ({GetType().Name})";

    internal void AfterEnable()
    {
        EnabledHookActive = true;
        // A token read while disabled left a cancelled source here; dropping it lets the next read
        // make a live one.
        _disableCts = null;
        _whenEnabled?.OnNext(Unit.Default);
    }

    internal void AfterDisable()
    {
        // The flag and field are cleared before cancelling, so a callback that reads DisableToken
        // gets a cancelled token.
        EnabledHookActive = false;
        var cts = _disableCts;
        _disableCts = null;
        // A throwing callback is logged, so WhenDisabled still emits.
        try { cts?.Cancel(); } catch (Exception e) { Log.Error($"{Owner?.Path}: disable token callback failed", e); }
        _whenDisabled?.OnNext(Unit.Default);
    }

    internal void AfterDestroy()
    {
        // Set first, so callbacks below that ask for DestroyToken or WhenDestroyed already get the
        // destroyed answer.
        Destroyed = true;
        try { _destroyCts?.Cancel(); } catch (Exception e) { Log.Error($"{Owner?.Path}: destroy token callback failed", e); }
        var s = _whenDestroyed;
        _whenDestroyed = null;
        if (s != null)
        {
            s.OnNext(Unit.Default);
            s.OnCompleted();
            s.Dispose();
        }
        _whenEnabled?.OnCompleted();
        _whenDisabled?.OnCompleted();
    }

    private static CancellationTokenSource CancelledSource()
    {
        var c = new CancellationTokenSource();
        c.Cancel();
        return c;
    }

    /// <summary>Which hooks a component type overrides, so the frame walk skips the rest.</summary>
    internal sealed class HookInfo
    {
        private static readonly ConcurrentDictionary<Type, HookInfo> Cache = new();
        public bool FirstRun, Update, LateUpdate;

        public static HookInfo For(Type t) => Cache.GetOrAdd(t, static t => new HookInfo
        {
            FirstRun = Overrides(t, nameof(OnFirstRun)),
            Update = Overrides(t, nameof(OnUpdate)),
            LateUpdate = Overrides(t, nameof(OnLateUpdate)),
        });

        private static bool Overrides(Type t, string name)
        {
            // Reflection returns the most derived override: if A overrides OnUpdate and B extends
            // A, B's lookup yields A's method and counts as overridden.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
