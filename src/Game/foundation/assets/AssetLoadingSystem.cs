/// <summary>A group that must be loaded; the later of a load and a release request wins.</summary>
public struct AssetGroupNeedLoadTag
{
    /// <summary>World time in seconds when the request was recorded.</summary>
    public double addTime;
    public AssetGroupNeedLoadTag(double addTime) => this.addTime = addTime;
}

/// <summary>A group that must be released.</summary>
public struct AssetGroupNeedReleaseTag
{
    /// <summary>
    /// Compared with the load tag's addTime when a group carries both tags; the comparison decides
    /// which of the two stays.
    /// </summary>
    public double addTime;
    public AssetGroupNeedReleaseTag(double addTime) => this.addTime = addTime;
}

/// <summary>Load state of an asset or a group.</summary>
public struct AssetLoadingStateCpn
{
    /// <summary>
    /// Error lasts until the entity is next visited: both walks then turn it back to Unloaded, so a
    /// failed load is tried again for as long as it is still asked for.
    /// </summary>
    public enum LoadState { Unloaded = 0, Loading = 1, Loaded = 2, Error = 3 }

    public LoadState state;
    public AssetLoadingStateCpn(LoadState state) => this.state = state;
}

/// <summary>Load progress of an asset or a group, 0 to 1.</summary>
public struct ProgressCpn
{
    public float progress;
    public ProgressCpn(float progress) => this.progress = progress;
}

/// <summary>
/// Drives every asset and group entity through its load states once per frame. An asset is wanted while a group
/// stands in its referrer list or while it is persistent; groups load and release when tagged. Load and release
/// are announced on the bus to the asset's record.
/// </summary>
public sealed class AssetLoadingSystem : EcsSystem
{
    // Ending the run lets go of every handle it still holds.
    private sealed class State : IDisposable
    {
        /// <summary>
        /// An entry is added when a load starts and taken out in LetGo, so whatever is left here at
        /// the end of the run is still held and has to be released by Dispose.
        /// </summary>
        public readonly Dictionary<Entity, AssetHandle<object>> assetsHandlerDic = new();

        public void Dispose()
        {
            foreach (var h in assetsHandlerDic.Values) h.Release();
            assetsHandlerDic.Clear();
        }
    }

    /// <summary>Load handle of every asset entity from the start of its load until the handle is released.</summary>
    public static Dictionary<Entity, AssetHandle<object>> assetsHandlerDic => GameSession.Of<State>().assetsHandlerDic;

    private EntityQuery _groupsToLoad = null!, _groupsToRelease = null!, _assets = null!, _bothTags = null!;
    private EntityQuery _assetsNoList = null!, _assetsNoProgress = null!, _assetsNoState = null!;
    private EntityQuery _groupsNoList = null!, _groupsNoProgress = null!, _groupsNoState = null!;

    // Announcements wait until the walk is over: a record's hook may change entities, which a walk forbids.
    private readonly List<EventMessage> _outbox = new();

    protected override void OnCreate()
    {
        // Leaving out groups that also carry the release tag keeps a group with both requests out
        // of both walks until AddMissingAndArbitrate has dropped one. A group that still lacks its
        // list, progress or state is not matched either.
        _groupsToLoad = Store.Query().With<AssetGroupNeedLoadTag>().Without<AssetGroupNeedReleaseTag>().With<AssetGroupDataCpn>()
            .With<ProgressCpn>().With<AssetLoadingStateCpn>().WithList<RelatedEntityBuffer_1>();
        _groupsToRelease = Store.Query().With<AssetGroupNeedReleaseTag>().Without<AssetGroupNeedLoadTag>().With<AssetGroupDataCpn>()
            .With<ProgressCpn>().With<AssetLoadingStateCpn>().WithList<RelatedEntityBuffer_1>();
        // Groups carry the same list, state and progress, so AssetDataCpn is what keeps them out
        // of this walk. NameCpn is required because its text is the key the asset is loaded by.
        _assets = Store.Query().WithList<RelatedEntityBuffer_1>().With<AssetLoadingStateCpn>().With<ProgressCpn>()
            .With<AssetDataCpn>().With<NameCpn>();
        _bothTags = Store.Query().With<AssetGroupNeedLoadTag>().With<AssetGroupNeedReleaseTag>();
        _assetsNoList = Store.Query().With<AssetDataCpn>().WithoutList<RelatedEntityBuffer_1>();
        _assetsNoProgress = Store.Query().With<AssetDataCpn>().Without<ProgressCpn>();
        _assetsNoState = Store.Query().With<AssetDataCpn>().Without<AssetLoadingStateCpn>();
        _groupsNoList = Store.Query().With<AssetGroupDataCpn>().WithoutList<RelatedEntityBuffer_1>();
        _groupsNoProgress = Store.Query().With<AssetGroupDataCpn>().Without<ProgressCpn>();
        _groupsNoState = Store.Query().With<AssetGroupDataCpn>().Without<AssetLoadingStateCpn>();
    }

    protected override void OnUpdate()
    {
        // The order matters: both group passes edit the referrer lists that UpdateAssets reads, so
        // a request reaches its assets within the same update. A group's progress, in contrast,
        // shows what its assets had reached in the update before.
        LoadGroups();
        ReleaseGroups();
        UpdateAssets();
        AddMissingAndArbitrate();
    }

    private void LoadGroups()
    {
        // A group moves at most one state per update. The state is taken by reference, so
        // assigning to it writes straight into the component without a buffer.
        foreach (var g in _groupsToLoad)
        {
            ref var state = ref Store.Get<AssetLoadingStateCpn>(g);
            // The same list type has two meanings: on a group it holds the member assets, on an
            // asset it holds the groups that refer to it.
            var children = Store.GetList<RelatedEntityBuffer_1>(g)!;
            switch (state.state)
            {
                case AssetLoadingStateCpn.LoadState.Unloaded:
                    // Members still named but not yet found would be skipped for good; wait until all are known.
                    if (!MembersKnown(g)) break;
                    // Set before the loop so that a member without a referrer list can overrule it
                    // with Error. Members handled before that one keep their new referrer, and the
                    // later retry passes over them again.
                    state.state = AssetLoadingStateCpn.LoadState.Loading;
                    for (var i = 0; i < children.Count; i++)
                    {
                        var child = children[i].entity;
                        if (!Store.HasList<RelatedEntityBuffer_1>(child))
                        {
                            state.state = AssetLoadingStateCpn.LoadState.Error;
                            break;
                        }
                        var referrers = Store.GetList<RelatedEntityBuffer_1>(child)!;
                        var me = new RelatedEntityBuffer_1(g);
                        // One entry per group keeps the list usable as a count of users. Without
                        // the check, a retry after Error would enter the group a second time.
                        if (!referrers.Contains(me)) referrers.Add(me);
                    }
                    break;

                case AssetLoadingStateCpn.LoadState.Loading:
                {
                    if (!MembersKnown(g)) break;
                    var sum = 0f;
                    var done = 0;
                    var broken = false;
                    for (var i = 0; i < children.Count; i++)
                    {
                        var child = children[i].entity;
                        // A member without state or progress cannot be measured, so the whole
                        // group goes to Error and starts over from Unloaded, which gives
                        // AddMissingAndArbitrate time to supply missing parts to asset entities.
                        if (!Store.Has<AssetLoadingStateCpn>(child) || !Store.Has<ProgressCpn>(child)) { broken = true; break; }
                        if (Store.Get<AssetLoadingStateCpn>(child).state == AssetLoadingStateCpn.LoadState.Loaded)
                        {
                            sum += 1;
                            done++;
                        }
                        else sum += Store.Get<ProgressCpn>(child).progress;
                    }
                    if (broken) { state.state = AssetLoadingStateCpn.LoadState.Error; break; }
                    ref var progress = ref Store.Get<ProgressCpn>(g);
                    // A group with no members passes here as 0 == 0 and is Loaded at once, which
                    // also keeps the division below from dividing by zero. With three members, one
                    // loaded, one at 0.5 and one at 0, the sum is 1.5 and the progress 0.5.
                    if (done == children.Count)
                    {
                        state.state = AssetLoadingStateCpn.LoadState.Loaded;
                        progress.progress = 1;
                    }
                    else progress.progress = sum / children.Count;
                    break;
                }

                case AssetLoadingStateCpn.LoadState.Loaded:
                    // Dropping the tag takes the group out of this walk, so its state stays Loaded
                    // until a release request. A new load request for a loaded group ends here
                    // too, without loading anything again.
                    EndInitialisationBuffer.Remove<AssetGroupNeedLoadTag>(g);
                    break;

                case AssetLoadingStateCpn.LoadState.Error:
                    state.state = AssetLoadingStateCpn.LoadState.Unloaded;
                    break;
            }
        }
    }

    /// <summary>True when every member key of the group has been resolved to its asset entity.</summary>
    private bool MembersKnown(Entity group)
    {
        // A missing name list and an empty one both mean that nothing is left to match. The
        // warning key contains the group entity, so each waiting group gets its own warning.
        if (!Store.HasList<RelatedEntityNameBuffer_1>(group)) return true;
        var pending = Store.GetList<RelatedEntityNameBuffer_1>(group)!;
        if (pending.Count == 0) return true;
        Log.WarnOnce("assets.group.unresolved." + group,
            $"Asset group \"{Store.Get<NameCpn>(group)}\" waits to load: {pending.Count} member key(s) not yet matched to an asset, first \"{pending[0].name}\"");
        return false;
    }

    private void ReleaseGroups()
    {
        // Releasing takes two visits: the first takes the group out of its members' referrer lists
        // and sets it to Unloaded, the second drops the tag. No handle is touched here;
        // UpdateAssets lets go of the assets that nobody refers to any more.
        foreach (var g in _groupsToRelease)
        {
            ref var state = ref Store.Get<AssetLoadingStateCpn>(g);
            if (state.state == AssetLoadingStateCpn.LoadState.Unloaded)
            {
                EndInitialisationBuffer.Remove<AssetGroupNeedReleaseTag>(g);
                continue;
            }
            var children = Store.GetList<RelatedEntityBuffer_1>(g)!;
            var me = new RelatedEntityBuffer_1(g);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].entity;
                if (!Store.HasList<RelatedEntityBuffer_1>(child)) continue;
                var referrers = Store.GetList<RelatedEntityBuffer_1>(child)!;
                // Walking backwards keeps the indexes still to be visited valid when an entry is
                // removed.
                for (var k = referrers.Count - 1; k >= 0; k--)
                    if (referrers[k].Equals(me)) referrers.RemoveAt(k);
            }
            state.state = AssetLoadingStateCpn.LoadState.Unloaded;
        }
    }

    private void UpdateAssets()
    {
        var handles = assetsHandlerDic;
        foreach (var a in _assets)
        {
            ref var state = ref Store.Get<AssetLoadingStateCpn>(a);
            ref var progress = ref Store.Get<ProgressCpn>(a);
            // The referrer list works as a reference count: if two groups share an asset and one
            // is released, one entry remains and the asset stays loaded. A persistent asset is
            // wanted even with an empty list.
            var wanted = Store.GetList<RelatedEntityBuffer_1>(a)!.Count > 0 || Store.Get<AssetDataCpn>(a).persistent;
            switch (state.state)
            {
                case AssetLoadingStateCpn.LoadState.Unloaded:
                    if (!wanted) break;
                    // The handle is stored under the entity because the next updates look it up
                    // there to follow the load. Even a load that is done at once is noticed in the
                    // next update at the earliest.
                    handles[a] = Assets.LoadAsync<object>(Store.Get<NameCpn>(a).ToString());
                    state.state = AssetLoadingStateCpn.LoadState.Loading;
                    break;

                case AssetLoadingStateCpn.LoadState.Loading:
                {
                    if (!handles.TryGetValue(a, out var handle))
                    {
                        // Nothing is loading for it after all: start over.
                        state.state = AssetLoadingStateCpn.LoadState.Unloaded;
                        progress.progress = 0;
                        break;
                    }
                    // Tested before IsDone, so a load that finishes just as its last group leaves
                    // is dropped and not announced as loaded. The record then hears a release
                    // without a load before it, which its hook has to tolerate.
                    if (!wanted)
                    {
                        LetGo(handles, a, handle);
                        progress.progress = 0;
                        state.state = AssetLoadingStateCpn.LoadState.Unloaded;
                        Announce(EventMessage.EventType.AssetsReleased, a, null);
                        break;
                    }
                    if (!handle.IsDone)
                    {
                        progress.progress = handle.Progress;
                        break;
                    }
                    // A load that reports success but has no result object counts as failed and
                    // takes the branch below.
                    if (handle.Status == AssetStatus.Succeeded && handle.ResultObject != null)
                    {
                        progress.progress = 1;
                        state.state = AssetLoadingStateCpn.LoadState.Loaded;
                        Announce(EventMessage.EventType.AssetsLoaded, a, handle.ResultObject);
                    }
                    else
                    {
                        // The failed handle is released now, the next update turns Error into
                        // Unloaded, and the one after that starts a new load if the asset is still
                        // wanted. Each failed try announces a release.
                        LetGo(handles, a, handle);
                        progress.progress = 0;
                        state.state = AssetLoadingStateCpn.LoadState.Error;
                        Announce(EventMessage.EventType.AssetsReleased, a, null);
                    }
                    break;
                }

                case AssetLoadingStateCpn.LoadState.Loaded:
                    if (wanted) break;
                    progress.progress = 0;
                    state.state = AssetLoadingStateCpn.LoadState.Unloaded;
                    // The handle is released during the walk but the message goes out after it, so
                    // the record's release hook runs when the handle is already gone.
                    if (handles.TryGetValue(a, out var held)) LetGo(handles, a, held);
                    Announce(EventMessage.EventType.AssetsReleased, a, null);
                    break;

                case AssetLoadingStateCpn.LoadState.Error:
                    state.state = AssetLoadingStateCpn.LoadState.Unloaded;
                    break;
            }
        }
        PublishOutbox();
    }

    private static void LetGo(Dictionary<Entity, AssetHandle<object>> handles, Entity asset, AssetHandle<object> handle)
    {
        handle.Release();
        // Taking the entry out together with the release keeps the end of the run from releasing
        // the same handle a second time.
        handles.Remove(asset);
    }

    private void Announce(EventMessage.EventType type, Entity asset, object? loaded)
    {
        // Records recognise their message by senderEntity, not by the name. The loaded object
        // travels along for a load and is null for a release.
        _outbox.Add(new EventMessage(type, Store.Get<NameCpn>(asset).ToString()) { senderEntity = asset, passingObject = loaded });
    }

    private void PublishOutbox()
    {
        if (_outbox.Count == 0) return;
        // Messages go out in the order of the walk, when every asset already has its new state for
        // this update, so a hook that reads another asset sees the finished result.
        for (var i = 0; i < _outbox.Count; i++) MessageBus.Publish(_outbox[i]);
        _outbox.Clear();
    }

    private void AddMissingAndArbitrate()
    {
        var cb = EndInitialisationBuffer;
        // Entities are created without these parts and join the main queries once the buffer has
        // added them. The changes are queued because adding or removing parts is not allowed while
        // a query is being walked.
        foreach (var e in _assetsNoList) cb.AddList<RelatedEntityBuffer_1>(e);
        foreach (var e in _assetsNoProgress) cb.Add(e, new ProgressCpn(0));
        foreach (var e in _assetsNoState) cb.Add(e, new AssetLoadingStateCpn(AssetLoadingStateCpn.LoadState.Unloaded));
        // With a load at 5.0 and a release at 5.2, the load tag goes and the group is released;
        // with the times swapped, or both at 5.0, the release tag goes and the group loads.
        foreach (var e in _bothTags)
        {
            // The later request wins; a tie keeps the load.
            if (Store.Get<AssetGroupNeedReleaseTag>(e).addTime > Store.Get<AssetGroupNeedLoadTag>(e).addTime)
                cb.Remove<AssetGroupNeedLoadTag>(e);
            else cb.Remove<AssetGroupNeedReleaseTag>(e);
        }
        foreach (var e in _groupsNoList) cb.AddList<RelatedEntityBuffer_1>(e);
        foreach (var e in _groupsNoProgress) cb.Add(e, new ProgressCpn(0));
        foreach (var e in _groupsNoState) cb.Add(e, new AssetLoadingStateCpn(AssetLoadingStateCpn.LoadState.Unloaded));
    }
}
