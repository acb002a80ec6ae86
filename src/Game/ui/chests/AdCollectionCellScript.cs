/// <summary>
/// One reward-chest item in the collection panel: its picture and name once its chest was opened, a dark shape
/// and "???" before. Cells fade in row by row of three each time the grid is shown.
/// </summary>
public sealed class AdCollectionCellScript : Component, IAdCollectionCell
{
    private const string LockedName = "???";
    private const int LockedNotice = 121;

    public SceneObject? root;
    public Image? IconImage;
    public Text? texDetail;
    public Button? CellButton;
    public Material? SingleColorMat;
    public UiGroup? canvasGroup;

    public AdCollectionData? data { get; private set; }
    public CollectionPanelScript? rootScript { get; private set; }
    /// <summary>
    /// Kept beside data because ShowAdCollectionDetail takes the interface, while the flags and the
    /// seen mark are read and set on the chest itself.
    /// </summary>
    private IAdCollectionItem? _item;
    private Image? imgRoot;

    /// <summary>
    /// Needs an AdCollectionItemView. Any other item leaves data null, so UpdateCell changes
    /// nothing and a tap is ignored.
    /// </summary>
    public void SetCell(IAdCollectionItem item, CollectionPanelScript panel)
    {
        _item = item;
        data = (item as AdCollectionItemView)?.Data;
        if (data == null) Log.Error($"{Owner.Path}: the chest cell was given {item}, which is no reward chest; it shows nothing");
        rootScript = panel;
        UpdateCell();
    }

    public void UpdateCell()
    {
        if (data == null) return;
        if (IconImage != null)
        {
            IconImage.OverrideSprite = data.itemSpt;
            // A locked chest uses the material set on the cell or, if there is none, a silhouette
            // built on first need and kept in SingleColorMat for later refreshes.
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
        if (data == null || rootScript == null || _item == null) return;
        if (!data.Unlocked)
        {
            PopUpPanelScript.ShowNoticeWindow(GameSetting.Main?.GetMultiLanguageString(LockedNotice) ?? "", null);
            return;
        }
        // The detail opens first, then the chest is marked seen; a locked chest has already
        // returned above and is never marked from here.
        rootScript.ShowAdCollectionDetail(_item);
        data.SetSeen();
    }

    private void Appear()
    {
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 0f;
        if (imgRoot != null) imgRoot.RaycastTarget = false;
        // Integer division gives the row: indices 0 to 2 wait 0.2 s, 3 to 5 wait 0.3 s, and index
        // 7 waits 2 * 0.1 + 0.2 = 0.4 s.
        var delay = Owner.SiblingIndex / 3 * 0.1f + 0.2f;
        var img = imgRoot;
        // The root image ignores raycasts until the fade completes, then takes them again.
        Tweens.Fade(canvasGroup, 1f, 0.5f).Ease(Ease.OutQuad).Delay(delay)
            .OnComplete(() => { if (img != null) img.RaycastTarget = true; });
    }

    protected override void OnDestroyed()
    {
        if (root != null) Tweens.Kill(root);
        if (canvasGroup != null) Tweens.Kill(canvasGroup.Owner);
    }
}
