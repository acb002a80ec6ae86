using MainScenePointEvents;

/// <summary>
/// Puts a piece of the home that its scene lists on its own (a character, a point event, the speech bubble, the
/// badge) in its place: under the home root, or under a UI object, at the path given, keeping its authored local
/// place; the characters and point events in it then join the home root.
/// </summary>
public sealed class HomeScene_AttachToHouse : Component
{
    /// <summary>Under the home root (world pieces), else under the UI root.</summary>
    public bool underHomeRoot = true;
    /// <summary>Path of the parent below that root; empty: the root itself.</summary>
    public string parentPath = "";

    private bool _attached;

    public bool Attached => _attached;

    protected override void OnCreated()
    {
        if (TryAttach()) return;
        // The home root may come later in the scene's list: the piece waits for it.
        Observable.EveryUpdate().Where(this, static (_, a) => a.TryAttach()).Take(1).Subscribe().AddTo(this);
    }

    private bool TryAttach()
    {
        if (_attached) return true;
        var home = HomeScene_MainScript.Instance;
        SceneObject? root = underHomeRoot ? home?.Owner : TemplateAssetTag.UiRoot?.Owner;
        if (root == null || !root.IsAlive || (underHomeRoot && home is not { IsAlive: true })) return false;
        _attached = true;
        var parent = string.IsNullOrEmpty(parentPath) ? root : root.Find(parentPath);
        if (parent == null)
        {
            Log.Error($"{Owner.Path} (HomeScene_AttachToHouse): parentPath: \"{parentPath}\" names nothing under {root.Path}; placed under it");
            parent = root;
        }
        Owner.SetParent(parent, keepWorld: false);
        if (home is { IsAlive: true })
        {
            foreach (var point in Owner.FindAllInTree<MainScenePointEvent>(includeInactive: true)) home.AddPointEvent(point);
            foreach (var slot in Owner.FindAllInTree<MissionCharacterScript>(includeInactive: true)) home.AddCharacter(slot);
        }
        return true;
    }
}
