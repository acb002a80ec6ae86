/// <summary>Inactive scene objects kept by pool name for reuse; the run's pools are its own.</summary>
public sealed class SimplePoolMgr
{
    public static SimplePoolMgr Instance => GameSession.Of<SimplePoolMgr>();

    public readonly Dictionary<string, List<SceneObject>> poolDic = new(StringComparer.Ordinal);

    public void Push(string name, SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetActive(false);
        if (!poolDic.TryGetValue(name, out var pool)) poolDic[name] = pool = new List<SceneObject>();
        pool.Add(go);
    }

    /// <summary>The oldest pooled object, activated; else a copy of <paramref name="clone"/> beside it; else null.</summary>
    public SceneObject? Pop(string name, SceneObject? clone)
    {
        if (poolDic.TryGetValue(name, out var pool))
        {
            // Objects destroyed with their scene while pooled are passed over.
            while (pool.Count > 0)
            {
                var go = pool[0];
                pool.RemoveAt(0);
                if (!go.IsAlive) continue;
                go.SetActive(true);
                return go;
            }
        }
        if (clone == null || !clone.IsAlive) return null;
        var copy = Templates.InstantiateSibling(clone);
        copy.Transform.LocalScale = clone.Transform.LocalScale;
        return copy;
    }

    /// <summary>Empties every pool; the objects stay where they are.</summary>
    public void cleardic() => poolDic.Clear();
}
