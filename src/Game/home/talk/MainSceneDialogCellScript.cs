using System.Numerics;

/// <summary>
/// One chat bubble of the talking panel: a line of text or the typing dots, popping in with an overshoot. The
/// silent side of each row stays transparent, so the two columns keep their rows aligned.
/// </summary>
public sealed class MainSceneDialogCellScript : ComponentInit
{
    public const float LineHeight = 83f;
    public const float TextPadding = 85f;
    public const float DotsHeight = 130f;
    public const float PopSeconds = 0.4f;
    public const float StepSeconds = 0.5f;

    public Text? dialogText;
    public SceneObject? dot3;
    public SceneObject? AvatorIconRoot;
    public Image? AvatorIconImage;

    public UiGroup? _canvasGroup;
    public UiRect? _rt;

    private Tween? _pop;

    public override void Initialize()
    {
        _canvasGroup = Get<UiGroup>() ?? Add<UiGroup>();
        _rt = Rect;
        // The avatar leaves the cell for its column while the bubble grows; the column must not lay it out.
        if (AvatorIconRoot != null) AvatorIconRoot.GetOrAdd<LayoutHint>().Ignore = true;
        WhenDisabled.Subscribe(this, static (_, cell) => cell.Owner.SetActive(false)).AddTo(this);
    }

    /// <summary>Shows a line; the stream ends 0.5 s after it is subscribed.</summary>
    public Observable<Unit> SetDialog(string text, bool show, Sprite? icon) =>
        Step(this, (text, show, icon), static (cell, w) => cell.ShowLine(w.text, w.show, w.icon));

    /// <summary>Shows the typing dots; the stream ends 0.5 s after it is subscribed.</summary>
    public Observable<Unit> SetDialogNextClick(bool show, Sprite? icon) =>
        Step(this, (show, icon), static (cell, w) => cell.ShowDots(w.show, w.icon));

    private static Observable<Unit> Step<TState>(MainSceneDialogCellScript cell, TState state, Action<MainSceneDialogCellScript, TState> begin) =>
        Observable.Defer(() =>
        {
            if (cell.IsAlive) begin(cell, state);
            return Observable.Timer(TimeSpan.FromSeconds(StepSeconds)).Select(static _ => Unit.Default);
        });

    /// <summary>The height of a text bubble: its lines (none survive, as breaks are removed) over the padding.</summary>
    public static float TextHeight(string text) => LineHeight * (text.Count(static c => c == '\n') + 1) + TextPadding;

    public static string OneParagraph(string? text) => (text ?? "").Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    private void ShowLine(string text, bool show, Sprite? icon)
    {
        text = OneParagraph(text);
        StopPop();
        Owner.SetActive(true);
        dot3?.SetActive(false);
        dialogText?.Owner.SetActive(true);
        SetAlpha(show);
        if (dialogText != null) dialogText.Value = text;
        SetHeight(TextHeight(text));
        Transform.LocalScale = Vector3.One;
        if (show && AvatorIconRoot != null)
        {
            // The bubble stands where its column puts it at its new height before the avatar leaves it, so the
            // avatar keeps its size and place while the bubble scales from nothing.
            if (Owner.Parent?.Rect is { } column) Layout.RebuildNow(column);
            AvatorIconRoot.SetParent(Owner.Parent, keepWorld: true);
            if (AvatorIconImage != null) AvatorIconImage.Sprite = icon;
        }
        Pop(show);
    }

    private void ShowDots(bool show, Sprite? icon)
    {
        StopPop();
        SetAlpha(show);
        if (show && AvatorIconImage != null) AvatorIconImage.Sprite = icon;
        SetHeight(DotsHeight);
        Transform.LocalScale = Vector3.Zero;
        dot3?.SetActive(true);
        dialogText?.Owner.SetActive(false);
        Owner.SetActive(true);
        Pop(false);
    }

    private void SetAlpha(bool show)
    {
        if (_canvasGroup != null) _canvasGroup.Alpha = show ? 1f : 0f;
    }

    private void SetHeight(float height)
    {
        if (_rt == null) return;
        _rt.SizeDelta = _rt.SizeDelta with { Y = height };
        if (Get<LayoutHint>() is { } hint) hint.PreferredHeight = height;
    }

    // A pop cut short must still hand the avatar back before the next one takes it out.
    private void StopPop()
    {
        _pop?.Kill();
        _pop = null;
        ReturnAvatar();
    }

    private void Pop(bool bringAvatarBack)
    {
        Transform.LocalScale = Vector3.Zero;
        _pop = Tweens.Scale(Transform, 1f, PopSeconds).Ease(Ease.OutBack);
        if (bringAvatarBack) _pop.OnComplete(ReturnAvatar);
    }

    private void ReturnAvatar()
    {
        if (!IsAlive || AvatorIconRoot is not { IsAlive: true } avatar || avatar.Parent == Owner) return;
        avatar.SetParent(Owner, keepWorld: true);
    }
}
