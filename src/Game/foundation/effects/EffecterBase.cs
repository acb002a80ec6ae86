using System.Numerics;

/// <summary>Where an effect is placed: under the UI root or among the sprites.</summary>
public enum EffectRoot
{
    UI = 0,
    Sprite = 1,
}

/// <summary>Rarity of a collection item.</summary>
public enum CollectionRareType
{
    R = 0,
    SR = 1,
    SSR = 2,
}

/// <summary>
/// Base of the effects the effect manager makes on demand and reuses. A start returns a completion stream that
/// plays the effect when subscribed.
/// </summary>
public abstract class EffecterBase : Component
{
    public EffectRoot rootType;
    public Vector3 spawnPosi;
    /// <summary>The sequences the effect runs, by key.</summary>
    public readonly Dictionary<int, List<Sequence>> sequencesDic = new();

    public EffectRoot RootType => rootType;

    public virtual Observable<Unit> Show(Vector3 spawnPosi, object[] customData) => Observable.Empty<Unit>();

    public virtual Observable<Unit> Show() => Observable.Empty<Unit>();

    public virtual void Stop() { }

    protected override void OnDestroyed()
    {
        foreach (var list in sequencesDic.Values)
            foreach (var s in list) s.Kill();
    }
}
