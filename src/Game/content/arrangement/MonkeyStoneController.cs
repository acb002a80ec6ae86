using System.Numerics;

/// <summary>
/// Numbered stones standing in places: a tap selects a stone, a second tap swaps the two. Solved while the numbers
/// in place order never decrease; every swap that leaves them so reports again. Nothing is saved.
/// </summary>
public sealed class MonkeyStoneController : Component
{
    public const float SwapSeconds = 0.3f;

    /// <summary>The stones; a tap passes index n for stone 9 − n.</summary>
    public List<Image?> draglist = new();
    /// <summary>The places; a stone standing in a place is its first child.</summary>
    public List<Transform?> poslist = new();
    /// <summary>The stone numbers in place order.</summary>
    public List<int> temppassword = new();
    /// <summary>The selection marker, shown while a stone is selected.</summary>
    public Transform? selecttf;
    /// <summary>Blocks input while a swap plays.</summary>
    public Transform? Mask;
    public NodeController? fininode;
    public Transform? lasttf;
    public int lastindex = -1;

    private readonly PieceTweens _tweens = new();
    private int _swapping;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Entries(nameof(draglist), draglist);
        faults.Entries(nameof(poslist), poslist);
        if (temppassword.Count != poslist.Count) faults.Add($"{nameof(temppassword)} has {temppassword.Count} numbers for {poslist.Count} places");
        faults.Required(nameof(selecttf), selecttf);
        faults.Report("those stones and places take no part");
    }

    /// <summary>Bound to a stone's tap, with the stone's index: selects it, or swaps it with the selected one.</summary>
    public void ChangePosition(int index)
    {
        var k = 9 - index;
        if (!PuzzleFaults.InRange(draglist, k) || draglist[k] is not { } stone || selecttf == null) return;
        if (!selecttf.Owner.ActiveSelf)
        {
            lastindex = k;
            lasttf = stone.Transform;
            selecttf.Position = stone.Transform.Position;
            selecttf.Owner.SetActive(true);
            return;
        }
        if (lasttf is not { } selected || !selected.Owner.IsAlive || selected.Parent is not { } selectedPlace || stone.Transform.Parent is not { } otherPlace)
            return;
        ExchangePassWord(lastindex, k);
        var above = selectedPlace.Parent;
        Lift(selected, above);
        Lift(stone.Transform, above);
        Swap(selected, otherPlace, stone.Transform, selectedPlace, null);
    }

    private static void Lift(Transform stone, Transform? above)
    {
        stone.SetParent(above, keepWorld: true);
        stone.SetLastSibling();
    }

    // The first stone's arrival ends the step: it hides the mask and judges the order.
    private void Swap(Transform first, Transform firstPlace, Transform second, Transform secondPlace, Action? done)
    {
        _swapping++;
        _tweens.Add(Tweens.Move(first, firstPlace.Position, SwapSeconds).OnComplete(() =>
        {
            _swapping--;
            ArrangementKit.Settle(first, firstPlace);
            if (Mask is { Owner.IsAlive: true }) Mask.Owner.SetActive(false);
            CheckPass();
            done?.Invoke();
        }));
        _tweens.Add(Tweens.Move(second, secondPlace.Position, SwapSeconds).OnComplete(() => ArrangementKit.Settle(second, secondPlace)));
    }

    /// <summary>Swaps the entries of stone numbers <paramref name="a"/> and <paramref name="b"/> (the last of each; the first place when absent).</summary>
    public void ExchangePassWord(int a, int b)
    {
        if (Mask is { Owner.IsAlive: true }) Mask.Owner.SetActive(true);
        if (selecttf is { Owner.IsAlive: true }) selecttf.Owner.SetActive(false);
        if (temppassword.Count == 0) return;
        var i = Math.Max(0, temppassword.LastIndexOf(a));
        var j = Math.Max(0, temppassword.LastIndexOf(b));
        (temppassword[i], temppassword[j]) = (temppassword[j], temppassword[i]);
    }

    /// <summary>Reports when the numbers in place order never decrease.</summary>
    public void CheckPass()
    {
        if (InOrder() < 0) fininode?.CheckCompletion();
    }

    // The first place whose number is greater than the next one's, or −1.
    private int InOrder()
    {
        for (var p = 0; p + 1 < temppassword.Count; p++)
            if (temppassword[p] > temppassword[p + 1]) return p;
        return -1;
    }

    /// <summary>
    /// Hint: one swap that puts a number into the first place out of order. Declined when the numbers are in
    /// order, a swap is playing, or the stones it names are missing.
    /// </summary>
    public void tipaction()
    {
        var p = _swapping > 0 ? -1 : InOrder();
        var a = 8 - p;
        if (p < 0 || !PuzzleFaults.InRange(draglist, a) || draglist[a] is not { } stoneA || stoneA.Transform.Parent is not { } placeA
            || !PuzzleFaults.InRange(poslist, p) || poslist[p] is not { ChildCount: > 0 } place)
        {
            ArrangementKit.Decline();
            return;
        }
        Log.Info(p.ToString());
        var stoneB = place.GetChild(0);
        var hold = ArrangementKit.HoldButton(this);
        ExchangePassWord(p, temppassword[p]);
        Swap(stoneB, placeA, stoneA.Transform, place, hold.Dispose);
    }

    protected override void OnDestroyed()
    {
        _tweens.KillAll();
        if (_swapping > 0 && Mask is { Owner.IsAlive: true }) Mask.Owner.SetActive(false);
    }
}
