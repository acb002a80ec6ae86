/// <summary>
/// A keepsake hidden in a level. Its two saved flags say whether it was found and whether its detail was opened
/// since (the red dots wait on the second).
/// </summary>
[ContentType]
public sealed class CollectionData : ILevelCollection
{
    public const string unlock = "_ul";
    public const string seen = "_se";

    public int OrderPriority;
    public Sprite? CollectionIcon;
    public string nameMlsId = "";
    public string descriptionMlsId = "";
    public string ID = "";

    public SaveObject<bool>? unlocked;
    public SaveObject<bool>? seenDetail;

    string ILevelCollection.ID => ID;

    public bool Unlocked => unlocked?.value ?? false;
    public bool Seen => seenDetail?.value ?? false;

    /// <summary>Reads both flags from the save; the catalogue does it once per run as it loads.</summary>
    public void Init()
    {
        unlocked = new SaveObject<bool>(ID + unlock, false);
        seenDetail = new SaveObject<bool>(ID + seen, false);
    }

    /// <summary>
    /// Marks the keepsake found and opens the obtained panel, every time it is called: a node that finds the same
    /// keepsake again shows it again.
    /// </summary>
    public void Unlock(SceneObject? source)
    {
        if (unlocked == null) Init();
        unlocked!.SetValue(true, true);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.CollectionObtainPanel)
        {
            passingObject = this,
            passingSceneObject = source,
        });
    }

    public void SetSeen()
    {
        if (seenDetail == null) Init();
        if (seenDetail!.value) return;
        seenDetail.SetValue(true, true);
    }

    public override string ToString() => $"keepsake \"{ID}\"";
}
