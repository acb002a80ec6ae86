/// <summary>
/// Every keepsake in a grid, found ones first, with a detail view of a found one; below them the reward chests'
/// grid and a header row of the chests waiting in their slots.
/// </summary>
public sealed class CollectionPanelScript : CommonPanelScript
{
    private const float CloseLockSeconds = 1f;

    public ScrollView? _sr;
    public Template? cellTemplate;
    public Template? adCellTemplate;
    public GridLayout? gridLaySection1;
    public GridLayout? gridLaySection2;
    public ActivationAnimationControllerBase? detailPanelAnim;
    public Image? iconImage;
    public Text? titleText;
    public Text? descriptionText;
    public Button? btnClose;
    /// <summary>Closes the detail view again.</summary>
    public Button? btnDetailClose;
    /// <summary>The header row, one cell per chest saving slot.</summary>
    public List<SceneObject> adColeCells = new();

    /// <summary>
    /// In catalogue order, not screen order: sorting the grid moves only the objects, never the
    /// entries of this list.
    /// </summary>
    public readonly List<CollectionCellScript> coleCells = new();
    public readonly List<IAdCollectionCell> specialColeCells = new();

    private sealed class State
    {
        public CollectionPanelScript? Instance;
    }

    public static CollectionPanelScript? Instance => GameSession.Of<State>().Instance;

    private IDisposable? _closeLock;

    /// <summary>
    /// Builds both grids once. Later openings go through preparePanel, which refreshes the header
    /// and chest cells but makes no new ones.
    /// </summary>
    public override void Initialize()
    {
        GameSession.Of<State>().Instance = this;
        base.Initialize();
        btnClose?.Clicks.Subscribe(static _ => MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.CollectionPanel, close: true))).AddTo(this);
        btnDetailClose?.Clicks.Subscribe(this, static (_, p) => p.HideDetail()).AddTo(this);
        FillKeepsakes();
        FillChests();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _closeLock?.Dispose();
        var s = GameSession.Of<State>();
        // Clears the entry only if it still names this panel, so destroying an old panel can't
        // remove a newer one that has registered since.
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    private void FillKeepsakes()
    {
        var all = CollectionManager.Instance?.AllCollections ?? [];
        if (CollectionManager.Instance == null) Log.Error($"{Owner.Path}: no keepsake catalogue is loaded; the collection panel lists none");
        var grid = gridLaySection1?.Owner.Transform;
        if (cellTemplate == null || grid == null)
        {
            if (all.Count > 0) Log.Error($"{Owner.Path}: the collection panel has no cell template or grid; it lists no keepsakes");
            return;
        }
        foreach (var record in all)
        {
            var cell = TemplateAssetTag.InstantiateAndCheck<CollectionCellScript>(cellTemplate, grid);
            if (cell == null)
            {
                Log.Error($"{Owner.Path}: the cell template \"{cellTemplate.Key}\" has no CollectionCellScript; the collection panel lists no keepsakes");
                // Stops at the first failure, since each further cell would come from the same
                // template and fail alike.
                return;
            }
            cell.SetCell(record, this);
            coleCells.Add(cell);
        }
        // Found first, then the rest, each group keeping the catalogue's order; items found later keep their
        // places until the panel is made again.
        foreach (var c in coleCells)
            if (c.data is { Unlocked: true }) c.Owner.SiblingIndex = int.MaxValue;
        // Each move to the end keeps the order within its group, so two passes sort the grid. With
        // A and C locked, B and D found, the first pass turns A B C D into A C B D, and this one
        // into B D A C.
        foreach (var c in coleCells)
            if (c.data is not { Unlocked: true }) c.Owner.SiblingIndex = int.MaxValue;
        // Reached only when each record got its cell, so the catalogue's count is also the number
        // of cells.
        MyHelperMethods.SetGridLayoutGroupRectSize(gridLaySection1!, all.Count);
    }

    private void FillChests()
    {
        var chests = GameSession.Contract<IAdCollections>();
        // Returns without an error, unlike a missing keepsake catalogue: having no chests is an
        // expected state.
        if (!chests.Exists) return;
        var grid = gridLaySection2?.Owner.Transform;
        if (adCellTemplate == null || grid == null)
        {
            Log.Error($"{Owner.Path}: the collection panel has no chest cell template or grid; it lists no chests");
            return;
        }
        // Keeps each object beside its cell, because the cell interface offers no way to reach the
        // object that has to be moved.
        var made = new List<(IAdCollectionCell Cell, IAdCollectionItem Item, SceneObject Object)>();
        foreach (var item in chests.Items)
        {
            if (item == null) continue;
            var o = TemplateAssetTag.InstantiateAndCheck(adCellTemplate, grid);
            if (o.FindInTree<IAdCollectionCell>(true) is not { } cell)
            {
                Log.Error($"{Owner.Path}: the chest cell template \"{adCellTemplate.Key}\" has no chest cell; the collection panel lists no chests");
                // Removes the copy just made, so that no blank entry stays in the grid.
                o.Destroy();
                return;
            }
            cell.SetCell(item, this);
            specialColeCells.Add(cell);
            made.Add((cell, item, o));
        }
        // The same two passes as for the keepsakes: unlocked chests go to the end first, then the
        // locked ones behind them.
        foreach (var m in made)
            if (m.Item.Unlocked) m.Object.SiblingIndex = int.MaxValue;
        foreach (var m in made)
            if (!m.Item.Unlocked) m.Object.SiblingIndex = int.MaxValue;
        // Counts the cells made, not the items, because null items were skipped: seven items with
        // one null size the grid for six.
        MyHelperMethods.SetGridLayoutGroupRectSize(gridLaySection2!, made.Count);
    }

    /// <remarks>Reads nothing from the message.</remarks>
    public override void preparePanel(PanelMessage data)
    {
        if (btnClose != null)
        {
            // A tap meant for what opened the panel must not close it at once.
            btnClose.Interactable = false;
            // Drops the timer of an earlier opening. If the panel opens at 0 s and again at 0.6 s,
            // the old timer would unlock the button at 1.0 s; without it the lock lasts until 1.6
            // s.
            _closeLock?.Dispose();
            _closeLock = Observable.Timer(TimeSpan.FromSeconds(CloseLockSeconds))
                .Subscribe(btnClose, static (_, b) => { if (b.IsAlive) b.Interactable = true; })
                .AddTo(this);
        }
        // Switched off directly, not through HideDetail, so a detail left open last time is gone
        // at once and the panel opens on its grids.
        detailPanelAnim?.Owner.SetActive(false);
        // Resets only the vertical scroll position and keeps the horizontal one.
        if (_sr != null) _sr.NormalizedPosition = new System.Numerics.Vector2(_sr.NormalizedPosition.X, 1f);
        UpdateHeaderList();
        UpdateSpecialColeList();
    }

    /// <summary>
    /// Runs on each opening and again through RefreshCollectionPanel, so it must be repeatable;
    /// SetCell rewrites each header cell in full.
    /// </summary>
    public void UpdateHeaderList()
    {
        var chests = GameSession.Contract<IAdCollections>();
        if (!chests.Exists) return;
        var slots = chests.GetSavingAdCollection();
        // More slots than header cells: the row is left as it is rather than showing some slots.
        if (slots.Count == 0 || adColeCells.Count < slots.Count) return;
        // Cells beyond the slot count are not touched: with four slots and five cells the fifth
        // keeps its look, while with three cells the check above has already returned.
        for (var i = 0; i < slots.Count; i++)
        {
            if (adColeCells[i]?.FindInTree<IAdCollectionHeaderCell>(true) is { } header) header.SetCell(slots[i]);
            else Log.Error($"{Owner.Path}: header cell {i} has no chest header cell; slot {i} is not shown");
        }
    }

    /// <summary>
    /// Refreshes pictures and names only. A chest unlocked since the grid was built loses its dark
    /// shape but keeps its place among the locked ones until the panel is made again.
    /// </summary>
    public void UpdateSpecialColeList()
    {
        foreach (var c in specialColeCells) c.UpdateCell();
    }

    public void ShowCollectionDetail(CollectionData record) =>
        ShowDetail(record.CollectionIcon, record.nameMlsId, record.descriptionMlsId);

    public void ShowAdCollectionDetail(IAdCollectionItem item) =>
        ShowDetail(item.itemSpt, item.nameMlsId, item.descriptionMlsId);

    /// <summary>
    /// Shared by keepsakes and chests. The contents are filled in before the view is shown, so the
    /// animation never starts with the previous item's picture or text.
    /// </summary>
    private void ShowDetail(Sprite? icon, string nameId, string descriptionId)
    {
        if (iconImage != null) iconImage.OverrideSprite = icon;
        if (titleText != null) titleText.Value = MyHelperMethods.GetMlsString(nameId);
        if (descriptionText != null) descriptionText.Value = MyHelperMethods.GetMlsString(descriptionId);
        if (detailPanelAnim == null) return;
        // A failed animation arrives in the completion result, so it is logged there; AddTo ends
        // the subscription with the panel.
        detailPanelAnim.SetActive(true).Subscribe(static _ => { }, static r => { if (r.IsFailure) Log.Error("The keepsake detail's show failed", r.Exception); }).AddTo(this);
    }

    /// <summary>
    /// Only plays the hide. The picture and texts stay set until the next ShowDetail overwrites
    /// them.
    /// </summary>
    private void HideDetail()
    {
        if (detailPanelAnim == null) return;
        detailPanelAnim.SetActive(false).Subscribe(static _ => { }, static r => { if (r.IsFailure) Log.Error("The keepsake detail's hide failed", r.Exception); }).AddTo(this);
    }
}
