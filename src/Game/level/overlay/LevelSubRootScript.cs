using System.Numerics;
using R3;

/// <summary>
/// The screen layer above a level's world for as long as the level scene stands: the close-up views, the scripted
/// dialogs with their talk marks, the restriction dialog, the item bar and the hint button. It sets itself up as
/// soon as it is created, before the level's nodes initialise, so actions and checks can reach it through
/// <see cref="Instance"/>.
/// </summary>
public sealed partial class LevelSubRootScript : Component
{
    public static LevelSubRootScript? Instance;

    // ---- wired in the scene ----
    /// <summary>Transition picture; kept drawn above the close-up views.</summary>
    public Image? mask;
    /// <summary>Parent of the close-up instances.</summary>
    public Transform? root;
    public UiRect? leftDialogRoot, rightDialogRoot;
    public SceneObject? leftDialogCell, rightDialogCell;
    public SceneObject? dialogRoot;
    public Transform? talkMarkRoot;
    public Template? talkMarkTemplate;
    public UiGroup? itemRootCG;
    public LayoutHint? itemRootLe;
    public HorizontalLayout? itemRootHlg;
    /// <summary>The hint button's area, the button, the pointer copied for each hint run, and the gold-cost mark.</summary>
    public SceneObject? tipRoot, tipButton, tipEffectGO, moneyIcon;
    public Image? btnNextDialog;

    // ---- run time ----
    public readonly List<SceneObject> featureList = new();
    /// <summary>Index of the open close-up view; −1 while none is.</summary>
    public int currentFeatureIndex = -1;
    public bool ShowingFeature { get; set; }
    public bool ShowingDialog { get; set; }
    public PuzzleLevelInfo? levelInfo;

    /// <summary>The world position of the bar cell that shows the item; false (and zero) when no cell does.</summary>
    public bool GetItemCellPosition(int index, out Vector3 pos)
    {
        // Filled in with the item bar.
        pos = Vector3.Zero;
        return false;
    }

    // Each subsystem of the overlay sets itself up in its own part; set-up calls them in this order.
    partial void SetUpItemBar();
    partial void SetUpTips();

    internal static void ResetStatics() => Instance = null;
}
