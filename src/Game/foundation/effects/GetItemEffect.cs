using System.Numerics;

/// <summary>
/// Reward icons burst out of a spawn point and fly into the counter of their kind, which counts up as they
/// arrive. The icons of every kind are made once, <see cref="limmitCount"/> each, and reused.
/// </summary>
public sealed class GetItemEffect : EffecterBase
{
    private const float Tail = 0.3f;
    private const int KindCount = 4; // every kind but Null

    /// <summary>A counter that icons fly into.</summary>
    public sealed class StatsValuePanelData
    {
        /// <summary>The root's usual parent; when set, the root is lifted into the effect while it runs.</summary>
        public Transform? rootParent;
        public Transform? root;
        /// <summary>Where the icons land.</summary>
        public Transform? icon;
        /// <summary>Shows a value on the counter.</summary>
        public Action<int>? statsChangeAction;
        /// <summary>False: the root is shown only while the effect runs.</summary>
        public bool activePanel;
        /// <summary>An extra wait after the flight; none means done at once.</summary>
        public Func<Observable<Unit>>? finishObserverFunc;
    }

    public sealed class EffectItemInfo
    {
        public List<SceneObject> cells = new();
        public int originCount;
        public float totalDuration;
        public int changeCount;
        public bool isEffecting;
        /// <summary>Icons planned for the current flight.</summary>
        internal int planned;
        internal int arrived;
        /// <summary>Bumped by each show, so only the latest show of a kind finishes its counter.</summary>
        internal int show;
    }

    private sealed class State
    {
        public Dictionary<int, List<StatsValuePanelData>> stackDic = NewStacks();
    }

    private static State S => GameSession.Of<State>();

    /// <summary>The registered counters by kind number; the last registered one of a kind receives the icons.</summary>
    public static Dictionary<int, List<StatsValuePanelData>> stackDic { get => S.stackDic; set => S.stackDic = value; }

    public Template? pfEffectCell;
    public int limmitCount = 10;
    public Dictionary<ItemType, EffectItemInfo> effectInfos = new();

    /// <summary>Start-up: one empty registration list per kind.</summary>
    public static void initDic() => stackDic = NewStacks();

    private static Dictionary<int, List<StatsValuePanelData>> NewStacks()
    {
        var d = new Dictionary<int, List<StatsValuePanelData>>();
        for (var k = 0; k < KindCount; k++) d[k] = new List<StatsValuePanelData>();
        return d;
    }

    public static void AddStatsValuePanel(int type, StatsValuePanelData data)
    {
        if (data == null) return;
        if (!stackDic.TryGetValue(type, out var list))
        {
            Log.Error($"GetItemEffect.AddStatsValuePanel: {type} is not a reward kind (0 to {KindCount - 1}); the counter is not registered");
            return;
        }
        list.Add(data);
    }

    public static void RemoveStatsValuePanel(int type, Transform? root)
    {
        if (!stackDic.TryGetValue(type, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i].root, root)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    protected override void OnCreated()
    {
        if (pfEffectCell == null) Log.Error($"{Owner.Path}: GetItemEffect has no icon template; no icon will fly");
        for (var k = 0; k < KindCount; k++)
        {
            var kind = (ItemType)k;
            var info = new EffectItemInfo();
            effectInfos[kind] = info;
            sequencesDic[k] = new List<Sequence>();
            if (pfEffectCell == null) continue;
            var sprite = GameSetting.Main?.GetItemSprite(kind);
            for (var i = 0; i < limmitCount; i++)
            {
                var cell = Templates.Instantiate(pfEffectCell, Owner);
                if (cell.Get<Image>() is { } img)
                {
                    img.Sprite = sprite;
                    img.SetNativeSize();
                }
                else if (cell.Get<SpriteView>() is { } sv) sv.Sprite = sprite;
                cell.SiblingIndex = 0;
                cell.SetActive(false);
                info.cells.Add(cell);
            }
        }
    }

    public override Observable<Unit> Show(Vector3 spawnPosi, object[] customData)
    {
        this.spawnPosi = spawnPosi;
        if (!TryRead(customData, out var change, out var old, out var kind))
        {
            Log.Error($"{Owner.Path}: GetItemEffect.Show needs [change (int), old value (int), kind (ItemType Tip..Energy)], got [{Describe(customData)}]; nothing flies");
            return Observable.Empty<Unit>();
        }
        var list = stackDic[(int)kind];
        if (list.Count == 0)
            return Observable.Throw<Unit>(new InvalidOperationException($"GetItemEffect: no {kind} counter is registered; no icon flies"));
        var target = list[^1];
        var info = effectInfos[kind];
        info.changeCount = change;
        info.originCount = old;
        var show = ++info.show;
        info.totalDuration = BuildFlight(kind, info, target) + Tail;
        var k = (int)kind;

        return Observable.Create<Unit>(observer =>
        {
            if (target.root != null && target.root.Owner.IsAlive)
            {
                if (target.rootParent != null) target.root.Owner.SetParent(Owner, keepWorld: true);
                if (!target.activePanel) target.root.Owner.SetActive(true);
            }
            foreach (var s in sequencesDic[k]) s.Restart();
            info.isEffecting = true;
            var done = false;
            void Finish()
            {
                if (done) return;
                done = true;
                // Later shows of the kind own the counter and the icons from here on.
                if (show != info.show) return;
                // Whatever the flight showed, the counter ends at the new value: a gain too small for an icon too.
                if (info.arrived < info.planned || info.planned == 0) SetCounter(target, old + change);
                var root = target.root;
                if (root != null && root.Owner.IsAlive)
                {
                    // A counter with no parent to go back to was never lifted; it stays where it is.
                    if (target.rootParent != null && target.rootParent.Owner.IsAlive) root.Owner.SetParent(target.rootParent.Owner, keepWorld: true);
                    if (!target.activePanel) root.Owner.SetActive(false);
                }
                info.isEffecting = false;
            }
            var wait = Observable.Timer(TimeSpan.FromSeconds(info.totalDuration))
                .SelectMany(_ => ExtraWait(target))
                .Subscribe(_ => { }, _ => { Finish(); observer.OnCompleted(); });
            return Disposable.Create(() =>
            {
                wait.Dispose();
                Finish();
            });
        });
    }

    private static Observable<Unit> ExtraWait(StatsValuePanelData target)
    {
        if (target.finishObserverFunc == null) return Observable.Return(Unit.Default);
        try { return target.finishObserverFunc() ?? Observable.Return(Unit.Default); }
        catch (Exception e)
        {
            Log.Error("GetItemEffect: a counter's extra wait failed", e);
            return Observable.Return(Unit.Default);
        }
    }

    /// <summary>How many icons a change flies: a tenth for gold, half for points, one per unit otherwise; at most the icon count.</summary>
    public int IconCount(ItemType kind, int change)
    {
        var n = kind switch
        {
            ItemType.Money => change / 10,
            ItemType.Point => change / 2,
            _ => change,
        };
        return Math.Clamp(n, 0, Math.Max(0, limmitCount));
    }

    /// <returns>The flight's length in seconds.</returns>
    private float BuildFlight(ItemType kind, EffectItemInfo info, StatsValuePanelData target)
    {
        var k = (int)kind;
        var sequences = sequencesDic[k];
        foreach (var s in sequences) s.Kill();
        sequences.Clear();
        foreach (var c in info.cells) if (c.IsAlive) c.SetActive(false);

        var count = Math.Min(IconCount(kind, info.changeCount), info.cells.Count);
        info.planned = count;
        info.arrived = 0;
        var icon = target.icon != null && target.icon.Owner.IsAlive ? target.icon : null;
        var iconScale = icon?.LocalScale ?? Vector3.One;
        var targetPos = icon?.Position ?? spawnPosi;
        var length = 0f;
        for (var i = 0; i < count; i++)
        {
            var cell = info.cells[i];
            var a = Rng.RangeInt(0, 360) * (MathF.PI / 180f);
            var r = Rng.RangeFloat(0.5f, 2f);
            var p = new Vector3(spawnPosi.X + r * MathF.Sin(a), spawnPosi.Y + r * MathF.Cos(a), spawnPosi.Z);
            var t1 = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(spawnPosi.X, spawnPosi.Y));
            var t2 = 0.1f * Vector3.Distance(p, targetPos);
            cell.Transform.Position = spawnPosi;
            cell.Transform.LocalScale = new Vector3(kind == ItemType.Energy ? 1f : 0.5f);
            cell.SetActive(true);
            var seq = Tweens.Sequence();
            seq.Insert(0f, Tweens.Move(cell.Transform, p, t1).Ease(Ease.OutExpo));
            seq.Insert(t1, Tweens.Move(cell.Transform, targetPos, t2).Ease(Ease.InQuart));
            seq.Insert(t1, Tweens.Scale(cell.Transform, 0.1f, t2).Ease(Ease.InQuart));
            seq.InsertCallback(t1 + t2, () => Arrive(cell, info, target, icon, iconScale));
            seq.KeepAlive().Rewind();
            sequences.Add(seq);
            length = Math.Max(length, t1 + t2);
        }
        return length;
    }

    private void Arrive(SceneObject cell, EffectItemInfo info, StatsValuePanelData target, Transform? icon, Vector3 iconScale)
    {
        if (cell.IsAlive) cell.SetActive(false);
        info.arrived++;
        if (icon != null && icon.Owner.IsAlive)
        {
            Tweens.Kill(icon.Owner);
            icon.LocalScale = iconScale;
            Tweens.Scale(icon, iconScale * 1.1f, 0.1f).Loops(2, LoopType.Yoyo);
        }
        // Banker's rounding of the share so far; the last icon lands on exactly old + change.
        var shown = info.originCount + Math.Round((double)info.arrived * info.changeCount / info.planned, MidpointRounding.ToEven);
        SetCounter(target, (int)shown);
    }

    private static void SetCounter(StatsValuePanelData target, int value)
    {
        if (target.statsChangeAction == null) return;
        try { target.statsChangeAction(value); }
        catch (Exception e) { Log.Error("GetItemEffect: a counter failed to show its value", e); }
    }

    private static bool TryRead(object[]? data, out int change, out int old, out ItemType kind)
    {
        change = old = 0;
        kind = ItemType.Null;
        if (data == null || data.Length < 3) return false;
        if (!TryInt(data[0], out change) || !TryInt(data[1], out old)) return false;
        switch (data[2])
        {
            case ItemType t: kind = t; break;
            case int i: kind = (ItemType)i; break;
            default: return false;
        }
        return (int)kind >= 0 && (int)kind < KindCount;
    }

    private static bool TryInt(object? o, out int value)
    {
        switch (o)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case short s: value = s; return true;
            default: value = 0; return false;
        }
    }

    private static string Describe(object[]? data) =>
        data == null ? "null" : string.Join(", ", Array.ConvertAll(data, d => d?.GetType().Name ?? "null"));
}
