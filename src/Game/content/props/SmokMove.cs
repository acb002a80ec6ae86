using System.Numerics;

/// <summary>
/// Rising smoke: every <see cref="pushtime"/> frames a burst of one to three puffs, each taken in turn from
/// <see cref="smtf"/>, appears low at a random spot, fades in and rises, and hides at the top.
/// </summary>
public sealed class SmokMove : Component
{
    public const float FadeInSeconds = 0.7f;
    public const float RiseSeconds = 1f;
    public const float TopY = 170f;

    /// <summary>The puff images, reused in turn.</summary>
    public List<Transform?> smtf = new();
    /// <summary>Frames between bursts.</summary>
    public int pushtime = 30;
    public int nownum;
    public int temptime;
    public Transform? _tf;

    private readonly PropRuns _runs = new();
    private bool _checked, _broken;

    protected override void OnEnabled()
    {
        if (_checked) return;
        _checked = true;
        var faults = new PuzzleFaults(this);
        if (smtf.Count == 0) faults.Add($"{nameof(smtf)} has no puffs");
        for (var i = 0; i < smtf.Count; i++)
            if (smtf[i] == null) faults.Add($"{nameof(smtf)}[{i}] is empty");
        _broken = faults.Report("it stays still");
    }

    protected override void OnUpdate()
    {
        if (_broken) return;
        temptime++;
        if (temptime < pushtime) return;
        temptime = 0;
        var puffs = Rng.RangeInt(1, 4);
        for (var i = 0; i < puffs; i++) Launch();
    }

    private void Launch()
    {
        var puff = _tf = smtf[nownum]!;
        nownum = (nownum + 1) % smtf.Count;
        // A puff taken again while it still rises starts over.
        Tweens.Kill(puff.Owner);
        puff.LocalPosition = new Vector3(Rng.RangeInt(-90, 90), Rng.RangeInt(-150, -30), 0f);
        var look = (IColorTarget?)puff.Owner.Get<Image>() ?? puff.Owner.Get<SpriteView>();
        if (look != null)
        {
            look.Color = Color.White.WithAlpha(0f);
            _runs.Add(Tweens.Fade(look, 1f, FadeInSeconds));
        }
        puff.Owner.SetActive(true);
        _runs.Add(Tweens.LocalMoveY(puff, TopY, RiseSeconds).OnComplete(() => puff.Owner.SetActive(false)));
    }

    protected override void OnDisabled()
    {
        if (_broken) return;
        _runs.KillTweens();
        foreach (var puff in smtf)
            if (puff is { Owner.IsAlive: true }) puff.Owner.SetActive(false);
        nownum = 0;
        temptime = 0;
    }

    protected override void OnDestroyed() => _runs.KillTweens();
}
