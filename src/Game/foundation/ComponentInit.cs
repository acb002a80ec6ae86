/// <summary>
/// Base of scene components that set themselves up one frame after they are made: construction posts the set-up
/// to the main-thread queue (construction may happen while a tree is still being built and filled), and it runs
/// at the next drain, on inactive objects too. It runs only when the stage then has at least two root objects;
/// otherwise the component stays uninitialised for good.
/// </summary>
public abstract class ComponentInit : Component
{
    protected ComponentInit() => MainThreadQueue.Post(init);

    /// <summary>True once <see cref="Initialize"/> has returned without an exception.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The subclass's set-up.</summary>
    public abstract void Initialize();

    private void init()
    {
        // A component dropped before the drain (its object destroyed in the same frame) has nothing to set up.
        if (Owner == null || !IsAlive) return;
        if (Stage.RootCount < 2)
        {
            Log.Warn($"{Owner.Path}: {GetType().Name} not initialised: the scene has {Stage.RootCount} root object(s), needs 2");
            return;
        }
        try
        {
            Initialize();
            IsInitialized = true;
        }
        catch (Exception e)
        {
            Log.Error($"{Owner.Path}: {GetType().Name}.Initialize failed; the component stays uninitialised", e);
        }
    }
}

/// <summary>An empty marker component; nothing looks for it.</summary>
public sealed class ComponentInitiator : Component;
