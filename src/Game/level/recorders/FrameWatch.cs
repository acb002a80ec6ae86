/// <summary>
/// Calls a tick once a frame for as long as its component lives, active or not: recorders keep watching an
/// object a node has switched off.
/// </summary>
internal sealed class FrameWatch : IFrameRunnerWorkItem
{
    private readonly Component _owner;
    private readonly Action _tick;
    private bool _failed;

    private FrameWatch(Component owner, Action tick)
    {
        _owner = owner;
        _tick = tick;
    }

    public static void Start(Component owner, Action tick) => Frames.Update.Register(new FrameWatch(owner, tick));

    public bool MoveNext(long frameCount)
    {
        if (!_owner.IsAlive || _failed) return false;
        try { _tick(); }
        catch (Exception e)
        {
            // One broken watch must not log every frame for the rest of the level.
            _failed = true;
            Log.Error($"{_owner.Owner?.Path}: {_owner.GetType().Name} stopped watching", e);
        }
        return !_failed;
    }
}
