/// <summary>
/// Picture pieces put right by swapping: a tap tints a piece, a second tap swaps the two at once. Solved when every
/// piece lies near its target; that is saved, and a solved picture (also when built again) takes no more taps.
/// </summary>
public sealed class JigsawController : Component
{
    public const string saveID = "ShaMoMiCheng4PinTu";
    public const float TintSeconds = 0.3f;
    /// <summary>How near its target, in local units, a piece counts as in place.</summary>
    public const float Reach = 50f;

    public List<Image?> PicItems = new();
    /// <summary>Piece i's target.</summary>
    public List<Transform?> PosTrans = new();
    public Color SelectedColor = Color.White;
    public NodeController? successNode;
    public SceneObject? selectedItem;
    public SaveObject<bool>? saveObject;

    private readonly PieceTweens _tweens = new();
    private bool _solved;

    public bool Solved => _solved;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Entries(nameof(PicItems), PicItems);
        faults.Entries(nameof(PosTrans), PosTrans);
        if (PosTrans.Count != PicItems.Count) faults.Add($"{nameof(PosTrans)} has {PosTrans.Count} targets for {PicItems.Count} pieces");
        faults.Report("those pieces take no part");

        saveObject = new SaveObject<bool>(saveID, false, false);
        if (saveObject.value)
        {
            _solved = true;
            for (var i = 0; i < PicItems.Count; i++)
                if (Piece(i) is { } piece) piece.Transform.LocalPosition = PosTrans[i]!.LocalPosition;
            return;
        }
        for (var i = 0; i < PicItems.Count; i++)
            if (Piece(i) is { } piece)
                Taps.Clicks(piece.Owner).Subscribe((this, piece), static (_, s) => s.Item1.OnPiece(s.piece)).AddTo(this);
    }

    private Image? Piece(int i) => i < PicItems.Count && i < PosTrans.Count && PicItems[i] is { } p && PosTrans[i] != null ? p : null;

    // Once solved the picture stays: taps that could scramble it and report it again are ignored.
    private void OnPiece(Image piece)
    {
        if (_solved) return;
        if (selectedItem is not { IsAlive: true } selected)
        {
            _tweens.Add(Tweens.Color(piece, SelectedColor, TintSeconds));
            selectedItem = piece.Owner;
            return;
        }
        var a = selected.Transform.Position;
        selected.Transform.Position = piece.Transform.Position;
        piece.Transform.Position = a;
        if (selected.Get<Image>() is { } tinted) _tweens.Add(Tweens.Color(tinted, Color.White, TintSeconds));
        selectedItem = null;
        CheckOrder();
    }

    /// <summary>Saves and reports the picture once every piece lies near its target.</summary>
    public void CheckOrder()
    {
        if (_solved) return;
        for (var i = 0; i < PicItems.Count; i++)
        {
            if (Piece(i) is not { } piece) continue;
            var d = piece.Transform.LocalPosition - PosTrans[i]!.LocalPosition;
            if (new System.Numerics.Vector2(d.X, d.Y).Length() > Reach) return;
        }
        _solved = true;
        saveObject?.SetValue(true, true);
        successNode?.CheckCompletion();
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
