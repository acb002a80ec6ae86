/// <summary>
/// Turns the names that groups list for their child assets, and scenes for their related scenes, into entity
/// references, once per frame. Names that match nothing yet stay pending, so entities may be made in any order.
/// A name is matched only against entities of the kind it asks for: child asset keys against assets, related
/// scene names against scenes. An asset, a scene and a scene object may share a name without one standing in
/// for another.
/// </summary>
public sealed class RelatedEntitySearchSystem : EcsSystem
{
    public struct NameData
    {
        public Entity entity;
        public Fixed128Text name;
    }

    private EntityQuery _pending1 = null!, _pending2 = null!, _assets = null!, _scenes = null!;
    // Kept between frames so a name that never resolves costs no allocation per frame.
    private readonly List<NameData> _table = new();

    protected override void OnCreate()
    {
        _pending1 = Store.Query().WithList<RelatedEntityNameBuffer_1>().WithList<RelatedEntityBuffer_1>();
        _pending2 = Store.Query().WithList<RelatedEntityNameBuffer_2>().WithList<RelatedEntityBuffer_2>();
        _assets = Store.Query().With<NameCpn>().With<AssetDataCpn>();
        _scenes = Store.Query().With<NameCpn>().With<AssetGroupDataCpn>();
    }

    protected override void OnUpdate()
    {
        if (!_pending1.IsEmpty) Resolve1();
        if (!_pending2.IsEmpty) Resolve2();
    }

    private void Resolve1()
    {
        BuildTable(_assets);
        foreach (var e in _pending1)
        {
            var names = Store.GetList<RelatedEntityNameBuffer_1>(e)!;
            var found = Store.GetList<RelatedEntityBuffer_1>(e)!;
            if (names.Count == 0) continue;
            for (var i = 0; i < names.Count;)
            {
                var match = Find(names[i].name);
                if (match.IsNull) { i++; continue; }
                names.RemoveAt(i);
                found.Add(new RelatedEntityBuffer_1(match));
            }
            if (names.Count == 0) EndInitialisationBuffer.RemoveList<RelatedEntityNameBuffer_1>(e);
        }
        _table.Clear();
    }

    private void Resolve2()
    {
        BuildTable(_scenes);
        foreach (var e in _pending2)
        {
            var names = Store.GetList<RelatedEntityNameBuffer_2>(e)!;
            var found = Store.GetList<RelatedEntityBuffer_2>(e)!;
            if (names.Count == 0) continue;
            for (var i = 0; i < names.Count;)
            {
                var match = Find(names[i].name);
                if (match.IsNull) { i++; continue; }
                names.RemoveAt(i);
                found.Add(new RelatedEntityBuffer_2(match));
            }
            if (names.Count == 0) EndInitialisationBuffer.RemoveList<RelatedEntityNameBuffer_2>(e);
        }
        _table.Clear();
    }

    private void BuildTable(EntityQuery kind)
    {
        _table.Clear();
        foreach (var e in kind) _table.Add(new NameData { entity = e, name = Store.Get<NameCpn>(e).name });
    }

    /// <summary>The first entity of the table with this name, in store order; the null entity when none.</summary>
    private Entity Find(in Fixed128Text name)
    {
        for (var i = 0; i < _table.Count; i++)
            if (_table[i].name == name) return _table[i].entity;
        return Entity.Null;
    }
}
