/// <summary>
/// A balance with four weights of 0, 1, 2 and 3 on four places: a tap selects a weight, a second tap swaps the two.
/// It balances when the first two places weigh as much as the last two; each swap that balances it reports.
/// Nothing is saved.
/// </summary>
public sealed class 天平谜题 : Component
{
    public const int WeightCount = 4;
    public const float SwapSeconds = 0.5f;

    /// <summary>The weights, numbered by their place in the list.</summary>
    public List<Image?> imglist = new();
    public Image? Secletimg;
    public NodeController? finishnode;
    public SceneObject? Mask;
    /// <summary>The weight numbers in place order.</summary>
    public int[] temppasswords = [];
    public int lastindex = -1;
    public int lastvalue = -1;
    /// <summary>A swap is playing.</summary>
    public bool changing;

    private readonly PieceTweens _tweens = new();

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Exactly(nameof(imglist), imglist, WeightCount);
        faults.Required(nameof(Secletimg), Secletimg);
        faults.Report("those weights take no taps");
        temppasswords = [0, 1, 2, 3];
    }

    /// <summary>Bound to weight <paramref name="index"/>'s tap: selects it, or swaps it with the selected one.</summary>
    public void changeimage(int index)
    {
        if (changing || temppasswords.Length != WeightCount || !PuzzleFaults.InRange(imglist, index) || imglist[index] is not { } tapped
            || Secletimg == null)
            return;
        var i = Array.IndexOf(temppasswords, index);
        if (!Secletimg.Owner.ActiveSelf)
        {
            Secletimg.Transform.Position = tapped.Transform.Position;
            Secletimg.Owner.SetActive(true);
            lastindex = i;
            lastvalue = index;
            return;
        }
        if (!PuzzleFaults.InRange(imglist, lastvalue) || imglist[lastvalue] is not { } remembered || lastindex < 0 || i < 0) return;
        changing = true;
        ArrangementKit.SetActive(Mask, true);
        Secletimg.Owner.SetActive(false);
        var from = remembered.Transform.Position;
        var to = tapped.Transform.Position;
        _tweens.Add(Tweens.Move(remembered.Transform, to, SwapSeconds).OnComplete(() =>
        {
            changing = false;
            ArrangementKit.SetActive(Mask, false);
            checkpass();
        }));
        _tweens.Add(Tweens.Move(tapped.Transform, from, SwapSeconds));
        (temppasswords[lastindex], temppasswords[i]) = (temppasswords[i], temppasswords[lastindex]);
    }

    /// <summary>Reports when the first half of the places weighs as much as the rest.</summary>
    public void checkpass()
    {
        var half = temppasswords.Length / 2;
        if (temppasswords.Take(half).Sum() == temppasswords.Skip(half).Sum()) finishnode?.CheckCompletion();
    }

    protected override void OnDestroyed()
    {
        _tweens.KillAll();
        if (changing) ArrangementKit.SetActive(Mask, false);
    }
}
