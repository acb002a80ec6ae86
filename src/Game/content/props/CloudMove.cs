/// <summary>A decoration that moves or jumps to <see cref="endpos"/>, looped as authored.</summary>
public sealed class CloudMove : Component
{
#pragma warning disable CS8981 // the authored name of the move kind
    public enum movetype { dojump = 0, domove = 1 }
#pragma warning restore CS8981

    public Transform? target;
    public movetype _movetype;
    public Transform? endpos;
    /// <summary>Loops; −1 endless.</summary>
    public int loopnum = 1;
    /// <summary>Jump height.</summary>
    public float rip;
    /// <summary>Seconds per loop.</summary>
    public float finishtime = 1f;
    /// <summary>
    /// When false, nothing moves until other code calls playtween.
    /// </summary>
    public bool autoplay;
    /// <summary>Jumps per loop.</summary>
    public int junpnum = 1;
    public LoopType _looptype;

    private Tween? _tween;

    protected override void OnFirstRun()
    {
        if (autoplay) playtween();
    }

    public void playtween()
    {
        // An empty target ends the call silently; only an empty endpos is logged.
        if (target == null) return;
        if (endpos == null)
        {
            Log.Error($"{Owner.Path} ({nameof(CloudMove)}): {nameof(endpos)} is empty; it stays still");
            return;
        }
        // A repeated call ends the earlier tween first, so two never drive the target at once.
        _tween?.Kill();
        // Read once per call: moving endpos later does not redirect a running tween.
        var end = endpos.Position;
        // Only a jump uses rip and junpnum; with junpnum 2 and finishtime 1, both jumps share that
        // one second.
        var t = _movetype == movetype.domove
            ? Tweens.Move(target, end, finishtime)
            : Tweens.Jump(target, end, rip, junpnum, finishtime);
        _tween = t.Loops(loopnum, _looptype);
    }

    protected override void OnDestroyed() => _tween?.Kill();
}
