/// <summary>
/// One keepsake in the collection grid: its picture and name once found, a grey shape and "???" before. Cells fade
/// in row by row each time the grid is shown.
/// </summary>
public sealed class CollectionCellScript : Component
{
    private const string LockedName = "???";
    private const int LockedNotice = 121;

    public SceneObject? root;
    public Image? IconImage;
    public Text? texDetail;
    public Button? CellButton;
    /// <summary>Drawn over a keepsake not found yet; a dark silhouette unless authored.</summary>
    public Material? SingleColorMat;
    public UiGroup? canvasGroup;

    public CollectionData? data { get; private set; }
    public CollectionPanelScript? rootScript { get; private set; }
    private Image? imgRoot;

    public void SetCell(CollectionData record, CollectionPanelScript panel)
    {
        data = record;
        rootScript = panel;
        Refresh();
    }

    private void Refresh()
    {
        if (data == null) return;
        if (IconImage != null)
        {
            IconImage.OverrideSprite = data.CollectionIcon;
            IconImage.Material = data.Unlocked ? null : SingleColorMat ??= Silhouette();
        }
        if (texDetail != null) texDetail.Value = data.Unlocked ? MyHelperMethods.GetMlsString(data.nameMlsId) : LockedName;
    }

    private static Material Silhouette()
    {
        var m = new Material { Shader = ShaderKeys.Grey };
        m.SetFloat("_Single", 1f);
        m.SetColor("_Color", new Color(0.33f, 0.28f, 0.38f, 0.85f));
        return m;
    }

    protected override void OnFirstRun()
    {
        imgRoot = root?.Get<Image>();
        CellButton?.Clicks.Subscribe(this, static (_, c) => c.Clicked()).AddTo(this);
        Appear();
    }

    protected override void OnEnabled()
    {
        // The first enabling comes before the first run; that one fades in from there.
        if (imgRoot != null || root == null) Appear();
    }

    private void Clicked()
    {
        if (data == null || rootScript == null) return;
        if (!data.Unlocked)
        {
            PopUpPanelScript.ShowNoticeWindow(GameSetting.Main?.GetMultiLanguageString(LockedNotice) ?? "", null);
            return;
        }
        rootScript.ShowCollectionDetail(data);
        data.SetSeen();
    }

    private void Appear()
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 0f;
        if (imgRoot != null) imgRoot.RaycastTarget = false;
        var delay = Owner.SiblingIndex / 3 * 0.1f + 0.2f;
        var img = imgRoot;
        Tweens.Fade(canvasGroup, 1f, 0.5f).Ease(Ease.OutQuad).Delay(delay)
            .OnComplete(() => { if (img != null) img.RaycastTarget = true; });
    }

    protected override void OnDestroyed()
    {
        if (root != null) Tweens.Kill(root);
        if (canvasGroup != null) Tweens.Kill(canvasGroup.Owner);
    }
}
