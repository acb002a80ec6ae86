using System.Numerics;

/// <summary>
/// A row of slots filled one after another by dropping images into the next free slot; a reset button sends the
/// placed images home. Slot n shows image k through its child k. Nothing is saved; the placements survive closing
/// and reopening the close-up, as the slots' children keep them.
/// </summary>
// Scenes name the slot row by this all-lower-case type name.
#pragma warning disable CS8981
public sealed class companinladercontroller : ComponentInit
#pragma warning restore CS8981
{
    public const float DropReach = 0.5f;
    public const float HomeSeconds = 0.3f;

    /// <summary>The draggable images, numbered by their place in the list; each carries a drag component.</summary>
    public List<Transform?> dragimg = new();
    /// <summary>Each image's home.</summary>
    public List<Transform?> starpos = new();
    /// <summary>The slots, in the order they are filled.</summary>
    public List<Transform?> endpos = new();
    /// <summary>The images placed so far, by image number: the slot child that shows each.</summary>
    public Dictionary<int, Transform> needmovedic = new();
    /// <summary>The image numbers in the order they were placed.</summary>
    public List<int> temppassword = new();
    /// <summary>The next slot to fill.</summary>
    public int nowputon;
    public Button? resetbtn;
    /// <summary>While shown, the images cannot be dragged.</summary>
    public Transform? mask;
    public SceneObject? CDMask;
    public NodeController? resetnode;

    private readonly PieceTweens _tweens = new();
    // Images with a home, and those of them that every slot has a child for: only those can be placed.
    private bool[] _homed = [];
    private bool[] _usable = [];

    protected override void OnEnabled()
    {
        temppassword.Clear();
        needmovedic.Clear();
        foreach (var slot in endpos)
            if (FirstShownChild(slot) is { } n)
            {
                temppassword.Add(n);
                needmovedic[n] = slot!.GetChild(n);
            }
        ActivateDrag();
    }

    public override void Initialize()
    {
        var faults = new PuzzleFaults(this);
        faults.Entries(nameof(dragimg), dragimg);
        faults.Entries(nameof(endpos), endpos);
        if (starpos.Count != dragimg.Count) faults.Add($"{nameof(starpos)} has {starpos.Count} entries for {dragimg.Count} in {nameof(dragimg)}");
        _usable = new bool[dragimg.Count];
        _homed = new bool[dragimg.Count];
        for (var n = 0; n < dragimg.Count; n++)
        {
            if (dragimg[n] is not { } img) continue;
            if (img.Owner.Get<CommonDragSender>() == null) faults.Add($"{nameof(dragimg)}[{n}] has no {nameof(CommonDragSender)}");
            var home = n < starpos.Count ? starpos[n] : null;
            if (home == null) { if (n < starpos.Count) faults.Add($"{nameof(starpos)}[{n}] is empty"); continue; }
            _usable[n] = _homed[n] = true;
        }
        for (var s = 0; s < endpos.Count; s++)
            if (endpos[s] is { } slot && slot.ChildCount < dragimg.Count)
            {
                faults.Add($"{nameof(endpos)}[{s}] has {slot.ChildCount} children for {dragimg.Count} images");
                for (var n = slot.ChildCount; n < _usable.Length; n++) _usable[n] = false;
            }
        faults.Report("those images cannot be placed");

        nowputon = 0;
        foreach (var slot in endpos)
            if (FirstShownChild(slot) is { } n)
            {
                nowputon++;
                needmovedic[n] = slot!.GetChild(n);
            }
        resetbtn?.Clicks.Subscribe(this, static (_, s) => s.Resetimg()).AddTo(this);
    }

    private static int? FirstShownChild(Transform? slot)
    {
        if (slot == null) return null;
        for (var i = 0; i < slot.ChildCount; i++)
            if (slot.Owner.GetChild(i).ActiveSelf) return i;
        return null;
    }

    /// <summary>Each image can be dragged exactly while the mask is hidden.</summary>
    public void ActivateDrag()
    {
        var free = mask == null || !mask.Owner.ActiveSelf;
        foreach (var img in dragimg)
            if (img?.Owner.Get<CommonDragSender>() is { } drag) drag.Enabled = free;
    }

    /// <summary>Bound to the end of image <paramref name="num"/>'s drag: it goes into the next slot if it was let go on it.</summary>
    public void CheckEnterArea(int num)
    {
        if (num < 0 || num >= _homed.Length || !_homed[num]) return;
        var img = dragimg[num]!;
        var home = starpos[num]!;
        if (!_usable[num] || nowputon >= endpos.Count || endpos[nowputon] is not { } slot
            || ArrangementKit.PlaneDistance(img.Position, slot.Position) > DropReach)
        {
            _tweens.Add(Tweens.Move(img, home.Position, HomeSeconds));
            return;
        }
        img.Owner.SetActive(false);
        var child = slot.GetChild(num);
        child.Owner.SetActive(true);
        slot.Owner.Get<NodeController>()?.CheckCompletion();
        if (CDMask is { IsAlive: true } cd)
        {
            cd.SetActive(true);
            cd.Get<NodeController>()?.CheckCompletion();
        }
        img.Position = home.Position;
        temppassword.Add(num);
        needmovedic[num] = child;
        nowputon++;
    }

    /// <summary>Sends every placed image home and empties the row.</summary>
    public void Resetimg()
    {
        if (needmovedic.Count > 0 || nowputon > 0) ArrangementKit.SetActive(CDMask, true);
        resetnode?.CheckCompletion();
        foreach (var (n, child) in needmovedic.ToList())
        {
            if (!PuzzleFaults.InRange(dragimg, n) || dragimg[n] is not { } img || !PuzzleFaults.InRange(starpos, n) || starpos[n] is not { } home)
            {
                needmovedic.Remove(n);
                continue;
            }
            var slot = child.Parent;
            _tweens.Add(Tweens.Move(child, home.Position, HomeSeconds).OnComplete(() =>
            {
                if (!child.Owner.IsAlive) return;
                child.Owner.SetActive(false);
                ArrangementKit.SetActive(img.Owner, true);
                child.LocalPosition = Vector3.Zero;
                if (needmovedic.TryGetValue(n, out var now) && ReferenceEquals(now, child)) needmovedic.Remove(n);
            }));
        }
        temppassword.Clear();
        nowputon = 0;
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}

/// <summary>
/// A node check for the slot row's hints: true while every image placed so far is the one the answer wants in its
/// slot (the answer's look of slot i is object i of <see cref="atc"/>'s list), so also while nothing is placed.
/// </summary>
public sealed class StoneDeskTipCheck : Component, INodeCompletionCheck
{
    public companinladercontroller? alc;
    public ActivationCheck? atc;

    public bool Check()
    {
        if (alc == null || atc == null)
        {
            Log.ErrorOnce($"stonedesktip:{Owner.Path}", $"{Owner.Path} ({nameof(StoneDeskTipCheck)}): {(alc == null ? nameof(alc) : nameof(atc))} is empty; the check fails");
            return false;
        }
        var placed = alc.temppassword;
        for (var i = 0; i < placed.Count; i++)
        {
            var slot = i < alc.endpos.Count ? alc.endpos[i] : null;
            var n = placed[i];
            var shown = slot != null && n >= 0 && n < slot.ChildCount && slot.Owner.GetChild(n).ActiveSelf;
            var wanted = i < atc.ActiveGo.Count && atc.ActiveGo[i] is { ActiveSelf: true };
            if (shown != wanted) return false;
        }
        return true;
    }
}
