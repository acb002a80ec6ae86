/// <summary>
/// Found keepsakes placed in a scene (the shelf at home). Each one found since the last visit is revealed with a
/// short effect, once; on later visits it simply stands there. Keepsakes not found stay as authored.
/// </summary>
public sealed class CollectionInSceneController : Component
{
    private const float RevealDelay = 1f;
    private const float ShowAfterEffect = 0.3f;

    public sealed class CollectionInfo
    {
        /// <summary>Key of the saved flag "the reveal has still to play".</summary>
        public string collectionID = "";
        public CollectionData? collectionData;
        /// <summary>Its first child is the keepsake as shown, its second the reveal effect.</summary>
        public SceneObject? collectionObject;

        internal CollectionInSceneController? owner;

        /// <summary>Shows the keepsake: at once when its reveal has played, else the reveal after a second.</summary>
        public void ShowCollection()
        {
            if (collectionObject == null || owner == null) return;
            var pending = new SaveObject<bool>(collectionID, true);
            if (!pending.value)
            {
                collectionObject.GetChild(0).SetActive(true);
                return;
            }
            var self = this;
            Observable.Timer(TimeSpan.FromSeconds(RevealDelay)).Subscribe(_ => self.Reveal(pending)).AddTo(owner);
        }

        private void Reveal(SaveObject<bool> pending)
        {
            if (collectionObject == null || owner == null || !collectionObject.IsAlive) return;
            collectionObject.GetChild(1).SetActive(true);
            pending.SetValue(false, true);
            var item = collectionObject.GetChild(0);
            Observable.Timer(TimeSpan.FromSeconds(ShowAfterEffect)).Subscribe(_ =>
            {
                if (!item.IsAlive) return;
                item.SetActive(true);
                Tweens.Scale(item.Transform, 1.1f, 0.3f).Loops(2, LoopType.Yoyo).Ease(Ease.OutBack);
            }).AddTo(owner);
        }
    }

    public List<CollectionInfo> collectionInfos = new();

    private bool _done;

    protected override void OnFirstRun() => CollectionsInit();

    public void CollectionsInit()
    {
        if (_done) return;
        _done = true;
        for (var i = 0; i < collectionInfos.Count; i++)
        {
            var info = collectionInfos[i];
            if (!Valid(info, i)) continue;
            if (!info.collectionData!.Unlocked) continue;
            info.owner = this;
            info.ShowCollection();
        }
    }

    private bool Valid(CollectionInfo? info, int i)
    {
        var where = $"{Owner.Path}: collectionInfos[{i}]";
        if (info == null) { Log.Error($"{where} is empty; it is skipped"); return false; }
        if (info.collectionData == null) { Log.Error($"{where} names no keepsake; it is skipped"); return false; }
        if (string.IsNullOrEmpty(info.collectionID)) { Log.Error($"{where} ({info.collectionData}) has no flag key; it is skipped"); return false; }
        if (info.collectionObject == null || info.collectionObject.ChildCount < 2)
        {
            Log.Error($"{where} ({info.collectionData}) needs an object with the keepsake and its reveal effect as its first two children; it is skipped");
            return false;
        }
        return true;
    }
}
