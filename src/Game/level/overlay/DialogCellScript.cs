using System.Numerics;
using R3;

/// <summary>
/// One row cell of a dialog column: the sentence with the speaker's avatar, or the three-dot sign while the next
/// sentence waits for a tap. A cell that is disabled hides itself, so every dialog starts with empty columns.
/// </summary>
public sealed class DialogCellScript : ComponentInit
{
    private const float LineHeight = 83f;
    private const float BaseHeight = 85f;
    private const float WaitingHeight = 130f;

    public Text? dialogText;
    public SceneObject? dot3;
    public Transform? AvatorIconRoot;
    public Image? AvatorIconImage;

    private UiGroup? _cg;
    private UiRect? _rect;

    private UiGroup? Group => _cg ??= Owner.Get<UiGroup>();
    private UiRect? CellRect => _rect ??= Owner.Rect;

    public override void Initialize()
    {
        _cg = Owner.Get<UiGroup>();
        _rect = Owner.Rect;
        if (_cg == null) Log.Error($"{Owner.Path}: DialogCellScript needs a UiGroup on its object; the speaker's side cannot be told from the silent one");
    }

    protected override void OnDisabled()
    {
        if (Owner.ActiveSelf) Owner.SetActive(false);
    }

    /// <summary>Pops the sentence in; shown at alpha 0 on the silent side so both columns keep one row height.</summary>
    public Observable<Unit> SetDialog(string text, bool show, ulong tag) =>
        Observable.Defer(() =>
        {
            var line = (text ?? "").Replace("\r", "").Replace("\n", "");
            Owner.SetActive(true);
            dot3?.SetActive(false);
            dialogText?.Owner.SetActive(true);
            SetAlpha(show);
            var avatar = AvatorIconRoot;
            if (show)
            {
                // Out of the cell while it pops, so the avatar itself does not scale. The column lays out its
                // children, so the avatar stays out of that: it would take a row and come back a row off.
                if (avatar != null && Owner.Parent != null)
                {
                    avatar.Owner.GetOrAdd<LayoutHint>().Ignore = true;
                    avatar.SetParent(Owner.Parent.Transform, true);
                }
                SetIcon(tag);
            }
            if (dialogText != null) dialogText.Value = line;
            SetHeight(BaseHeight + LineHeight);
            Transform.LocalScale = Vector3.Zero;
            var pop = Tweens.Scale(Transform, 1f, 0.4f).Ease(Ease.OutBack);
            if (show && avatar != null)
                pop.OnComplete(() => { if (avatar.Owner.IsAlive && IsAlive) avatar.SetParent(Transform, true); });
            return Observable.Timer(TimeSpan.FromSeconds(0.5)).AsUnitObservable();
        });

    /// <summary>Pops in the waiting sign of the next row.</summary>
    public Observable<Unit> SetDialogNextClick(bool show, ulong tag) =>
        Observable.Defer(() =>
        {
            SetAlpha(show);
            if (show) SetIcon(tag);
            SetHeight(WaitingHeight);
            Transform.LocalScale = Vector3.Zero;
            dot3?.SetActive(true);
            dialogText?.Owner.SetActive(false);
            Owner.SetActive(true);
            Tweens.Scale(Transform, 1f, 0.4f).Ease(Ease.OutBack);
            return Observable.Timer(TimeSpan.FromSeconds(0.5)).AsUnitObservable();
        });

    private void SetAlpha(bool show)
    {
        if (Group != null) Group.Alpha = show ? 1f : 0f;
    }

    private void SetHeight(float h)
    {
        if (CellRect is { } r) r.SetSize(new Vector2(r.Size.X, h));
    }

    // Character bit 2^n shows avatar n; a tag of 0 shows none.
    private void SetIcon(ulong tag)
    {
        if (tag == 0 || AvatorIconImage == null) return;
        var index = (int)Math.Round(Math.Log2(tag));
        var icons = PuzzleLevelInfo.currentLevel?.LevelAvatorIcons;
        if (icons != null && index >= 0 && index < icons.Count) AvatorIconImage.OverrideSprite = icons[index];
    }
}
