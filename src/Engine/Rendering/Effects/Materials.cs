namespace Engine;

/// <summary>Keys of the shaders every backend provides. Other keys draw with <see cref="Default"/>.</summary>
public static class ShaderKeys
{
    public const string Default = "Default";
    /// <summary>
    /// Greyscale by default; with "_Single" = 1 every visible pixel takes the colour "_Color" (a silhouette).
    /// "_Color" also tints the greyscale.
    /// </summary>
    public const string Grey = "Grey";
    /// <summary>A soft bright band across the picture at "FlowRange" (-1 before the left edge, 1 past the right).</summary>
    public const string Flow = "Flow";
    /// <summary>A wipe with a ragged edge: "_progress" 0 shows the whole picture, 1 none of it.</summary>
    public const string Reveal = "Reveal";

    public static bool IsBuiltIn(string key) => key is Default or Grey or Flow or Reveal;
}

/// <summary>
/// Per-renderer copies of a shared material. <c>Material</c> reads and sets the shared one; <c>MaterialInstance</c>
/// hands out this renderer's own copy, made from the shared material (or a default one) at the first use and
/// kept until another material is set.
/// </summary>
internal static class MaterialInstancing
{
    public static Material Own(ref Material? own, Material? current, out bool replaced)
    {
        replaced = false;
        if (own != null && ReferenceEquals(own, current)) return own;
        own = current?.Clone() ?? new Material();
        replaced = true;
        return own;
    }
}

public sealed partial class SpriteView
{
    private Material? _ownMaterial;

    /// <summary>This renderer's own material, copied from <see cref="Material"/> at the first use; write to this.</summary>
    public Material MaterialInstance
    {
        get
        {
            var m = MaterialInstancing.Own(ref _ownMaterial, Material, out var replaced);
            if (replaced) Material = m;
            return m;
        }
    }
}

public sealed partial class Image
{
    private Material? _ownMaterial;

    /// <summary>This image's own material, copied from <see cref="Material"/> at the first use; write to this.</summary>
    public Material MaterialInstance
    {
        get
        {
            var m = MaterialInstancing.Own(ref _ownMaterial, Material, out var replaced);
            if (replaced) Material = m;
            return m;
        }
    }
}
