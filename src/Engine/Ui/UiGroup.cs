namespace Engine;

/// <summary>
/// Settings shared by a UI subtree: alpha multiplies down the tree, and interactability and input blocking must
/// hold for every enclosing group. A group that ignores its parents starts the chain afresh.
/// </summary>
public sealed class UiGroup : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
    /// <summary>Buttons under a non-interactable group do not click.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false the subtree's graphics are not hit by the pointer (it passes through to what lies below).</summary>
    public bool BlocksInput { get; set; } = true;
    public bool IgnoreParents { get; set; }

    /// <summary>Product of the enabled groups' alpha on this object and above.</summary>
    public static float AlphaAt(SceneObject o)
    {
        var a = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            var g = EnabledGroup(p);
            if (g == null) continue;
            a *= g.Alpha;
            if (g.IgnoreParents) break;
        }
        return a;
    }

    /// <summary>True unless an enabled enclosing group (this object included) is not interactable.</summary>
    public static bool IsInteractableAt(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = EnabledGroup(p);
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParents) break;
        }
        return true;
    }

    /// <summary>True unless an enabled enclosing group (this object included) lets input through.</summary>
    public static bool BlocksInputAt(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = EnabledGroup(p);
            if (g == null) continue;
            if (!g.BlocksInput) return false;
            if (g.IgnoreParents) break;
        }
        return true;
    }

    private static UiGroup? EnabledGroup(SceneObject o)
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiGroup g && g.Enabled && !g.Destroyed) return g;
        return null;
    }
}
