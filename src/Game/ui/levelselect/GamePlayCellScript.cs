/// <summary>One mode of the mode panel: grey with a lock while the points are short, its progress shown otherwise.</summary>
public class GamePlayCellScript : Component
{
    public SceneObject? redDotRoot;
    public Image? imgLockIcon;
    public Slider? slider;
    /// <summary>Pictures that turn grey while the mode is locked.</summary>
    public List<Image> maskItems = new();
    public Material? matLock;

    private Material?[]? _defaults;

    public bool isLock { get; private set; }

    public void SetState(bool isGray)
    {
        if (_defaults == null || _defaults.Length != maskItems.Count)
        {
            _defaults = new Material?[maskItems.Count];
            for (var i = 0; i < maskItems.Count; i++) _defaults[i] = maskItems[i]?.Material;
        }
        for (var i = 0; i < maskItems.Count; i++)
            if (maskItems[i] is { } g) g.Material = isGray ? matLock : _defaults[i];
        LevelTexts.Show(redDotRoot, !isGray);
        LevelTexts.Show(slider, !isGray);
        LevelTexts.Show(imgLockIcon, isGray);
        isLock = isGray;
    }
}
