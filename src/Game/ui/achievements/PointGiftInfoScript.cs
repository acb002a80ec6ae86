/// <summary>One gift on the point bar: closed, reached (its button takes it) or open.</summary>
public sealed class PointGiftInfoScript : Component
{
    public const int ClipTaken = 0;
    public const int ClipReached = 1;

    public Image? imgClose;
    public Image? imgOpen;
    public SceneObject? collectionEffect;
    public Button? btnGet;
    public ClipPlayer? anim;
    public List<string> animNames = new();

    private Material? _closedMaterial;
    private bool _read;

    protected override void OnFirstRun() => ReadClips();

    private void ReadClips()
    {
        if (_read) return;
        _read = true;
        _closedMaterial = imgClose?.Material;
        if (anim == null || animNames.Count > 0) return;
        foreach (var state in anim.States) animNames.Add(state.Name);
    }

    /// <summary>Plays the clip at this index from its start; an index with no clip does nothing.</summary>
    public void PlayAnim(int index)
    {
        ReadClips();
        if (anim == null || index < 0 || index >= animNames.Count) return;
        anim.Stop();
        anim.Rewind(animNames[index]);
        anim.Play(animNames[index]);
    }

    /// <summary>The closed picture in its own colours.</summary>
    public void SetMat()
    {
        if (imgClose != null) imgClose.Material = null;
    }

    /// <summary>The closed picture greyed, or as drawn.</summary>
    public void SetClosedGrey(Material? grey)
    {
        ReadClips();
        if (imgClose != null) imgClose.Material = grey ?? _closedMaterial;
    }

    protected override void OnDisabled()
    {
        if (anim == null || !anim.IsAlive) return;
        anim.Stop();
        foreach (var name in animNames) anim.Rewind(name);
    }
}
