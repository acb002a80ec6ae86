/// <summary>
/// Fires lit one by one in list order. A fire fades in before it counts; a fire out of order puts every fire out
/// again. Which fires are lit is the entry, read again each time the puzzle is shown.
/// </summary>
public sealed class ClickFirePace : Component
{
    public const float FadeSeconds = 0.3f;

    /// <summary>One fire image each, hidden while the fire is out.</summary>
    public List<Transform?> shadowlist = new();
    public NodeController? finishnode;
    /// <summary>Cleared while a fire fades.</summary>
    public bool canClick = true;

    private readonly List<int> _sequence = new();
    private readonly List<Tween> _fades = new();
    private bool _checked;

    // The fires in list order.
    private static ReadOnlySpan<int> Answer => [0, 1, 2, 3];

    public IReadOnlyList<int> Sequence => _sequence;

    protected override void OnEnabled()
    {
        if (!_checked)
        {
            _checked = true;
            var faults = new PuzzleFaults(this);
            if (shadowlist.Count < Answer.Length) faults.Add($"{nameof(shadowlist)} has {shadowlist.Count} fires for the {Answer.Length} of the answer");
            for (var i = 0; i < shadowlist.Count; i++)
            {
                if (shadowlist[i] == null) faults.Add($"{nameof(shadowlist)}[{i}] is empty");
                else if (Image(i) == null) faults.Add($"{nameof(shadowlist)}[{i}] has no image to fade");
            }
            faults.Report("those fires cannot be lit");
        }
        _sequence.Clear();
        for (var i = 0; i < shadowlist.Count; i++)
            if (Image(i) != null && shadowlist[i]!.Owner.ActiveSelf) _sequence.Add(i);
    }

    private IColorTarget? Image(int i) => shadowlist[i]?.Owner.Get<IColorTarget>();

    public void KeyInPassWord(int keyinnum)
    {
        if (keyinnum < 0 || keyinnum >= shadowlist.Count || shadowlist[keyinnum] is not { } fire || Image(keyinnum) is not { } image) return;
        if (fire.Owner.ActiveSelf || !canClick || _sequence.Contains(keyinnum)) return;
        canClick = false;
        fire.Owner.SetActive(true);
        Fade(image, 1f, () => Entered(keyinnum));
    }

    private void Entered(int fire)
    {
        // Shown again while it faded, the puzzle has counted this fire already.
        if (!_sequence.Contains(fire)) _sequence.Add(fire);
        var at = _sequence.IndexOf(fire);
        if (at < Answer.Length && Answer[at] == fire)
        {
            canClick = true;
            if (_sequence.Count == Answer.Length) finishnode?.CheckCompletion();
            return;
        }
        _sequence.Clear();
        var fading = false;
        for (var i = 0; i < shadowlist.Count; i++)
        {
            if (Image(i) is not { } image) continue;
            fading = true;
            Fade(image, 0f, AllOut);
        }
        if (!fading) AllOut();
    }

    private void AllOut()
    {
        for (var i = 0; i < shadowlist.Count; i++)
            if (Image(i) != null) shadowlist[i]!.Owner.SetActive(false);
        _sequence.Clear();
        canClick = true;
    }

    private void Fade(IColorTarget image, float to, Action then)
    {
        Tween? t = null;
        t = Tweens.Fade(image, to, FadeSeconds).OnComplete(() =>
        {
            _fades.Remove(t!);
            if (IsAlive) then();
        });
        _fades.Add(t);
    }

    protected override void OnDestroyed()
    {
        foreach (var t in _fades.ToArray()) t.Kill();
        _fades.Clear();
    }
}
