/// <summary>
/// Triangle pieces put in place by swapping: a tap selects a piece (its highlight fades in), a second tap swaps the
/// two. Solved when every piece stands on its target; then it takes no more taps. Nothing is saved.
/// </summary>
public sealed class SanJiaoPinTuController : Component
{
    public const float StepSeconds = 0.3f;
    public const int TapSound = 5;

    public sealed class PicItem
    {
        /// <summary>Takes the piece's taps; its first child image is the highlight.</summary>
        public Image? clickImage;
        public int currentPos;
        public int targetPos;

        internal Tween? Fade;

        /// <summary>Fades the highlight in or out.</summary>
        public void SelectImage(bool selected)
        {
            if (Highlight() is not { } h) return;
            Fade?.Kill();
            Fade = Tweens.Fade(h, selected ? 1f : 0f, StepSeconds);
        }

        private Image? Highlight()
        {
            if (clickImage is not { IsAlive: true } img) return null;
            foreach (var child in img.Owner.Children)
                if (child.Get<Image>() is { } h) return h;
            return null;
        }
    }

    public List<PicItem?> PicItems = new();
    public NodeController? finishNode;
    public PicItem? selectedItem;
    public bool canClick = true;

    private readonly PieceTweens _tweens = new();

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        for (var i = 0; i < PicItems.Count; i++)
            if (PicItems[i]?.clickImage == null) faults.Add($"{nameof(PicItems)}[{i}].{nameof(PicItem.clickImage)} is empty");
        faults.Report("those pieces take no taps");
        foreach (var item in PicItems)
            if (item?.clickImage is { } img)
                Taps.Clicks(img.Owner).Subscribe((this, item), static (_, s) => s.Item1.OnPiece(s.item)).AddTo(this);
    }

    private void OnPiece(PicItem item)
    {
        if (!canClick) return;
        SoundManager.PlayerEffectSound(TapSound, false);
        canClick = false;
        if (selectedItem == null)
        {
            selectedItem = item;
            item.SelectImage(true);
            _tweens.After(StepSeconds, () => canClick = true);
            return;
        }
        var selected = selectedItem;
        selected.SelectImage(false);
        if (ChangePinTu(selected, item)) return;
        selectedItem = null;
        canClick = true;
    }

    /// <summary>Swaps two pieces' places; true, having reported, when every piece then stands on its target.</summary>
    public bool ChangePinTu(PicItem item1, PicItem item2)
    {
        if (item1.clickImage is not { } a || item2.clickImage is not { } b) return false;
        var at1 = a.Transform.Position;
        var at2 = b.Transform.Position;
        _tweens.Add(Tweens.Move(a.Transform, at2, StepSeconds));
        _tweens.Add(Tweens.Move(b.Transform, at1, StepSeconds));
        (item1.currentPos, item2.currentPos) = (item2.currentPos, item1.currentPos);
        foreach (var item in PicItems)
            if (item is { clickImage: not null } && item.currentPos != item.targetPos) return false;
        finishNode?.CheckCompletion();
        return true;
    }

    protected override void OnDestroyed()
    {
        _tweens.KillAll();
        foreach (var item in PicItems) item?.Fade?.Kill();
    }
}
