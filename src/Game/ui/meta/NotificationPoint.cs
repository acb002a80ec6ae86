public enum NoteCheckType { None = 0, All = 1, Any = 2 }

/// <summary>
/// A red dot: shown while its condition holds and its re-show cool-down has passed. The manager checks one dot a
/// frame; a dot's result is computed once per pass, however many aggregates read it.
/// </summary>
public abstract class NotificationPoint : ComponentInit
{
    public enum DisplayType { UI = 0, Sprite = 1 }

    /// <summary>Key of the point's cool-down stamp.</summary>
    public string id = "";
    public ClipPlayer? dotAnim;
    public UiRect? dotRectTrans;
    public Image? dotImg;
    public DisplayType displayType;
    /// <summary>An authored cool-down for a point whose class sets none; seconds, 0 for none.</summary>
    public float reshowCoolDown;

    public bool checkResult;
    public bool isChecked;

    public virtual float ReshowCoolDown => reshowCoolDown;

    /// <summary>The dot's condition.</summary>
    public abstract bool IsShow();

    /// <summary>Cool-down passed and condition holding, computed at the first read in a pass.</summary>
    public bool IsReady
    {
        get
        {
            if (isChecked) return checkResult;
            isChecked = true;
            var cooled = ReshowCoolDown == 0 || StatsManager.IsCoolDownReady(id, ReshowCoolDown);
            // The condition is asked even while cooling down, as the aggregates over it expect.
            var show = IsShow();
            checkResult = cooled && show;
            return checkResult;
        }
    }

    /// <summary>The place this dot leads to was visited: dots of its class with a cool-down hide for that long.</summary>
    public void ActivateDot()
    {
        if (ReshowCoolDown != 0) NotificationPointManager.Instance?.ResetCoolDownPoint(this);
    }

    public bool GetDependenceIsReady<T>(NoteCheckType type) where T : NotificationPoint =>
        NotificationPointManager.Instance?.GetDependenceIsReady<T>(type) ?? false;

    public override void Initialize()
    {
        var manager = NotificationPointManager.Instance;
        if (displayType == DisplayType.UI)
        {
            var anim = dotAnim ?? Get<ClipPlayer>() ?? Add<ClipPlayer>();
            dotAnim = anim;
            if (manager?.DotAnimClip is { } clip)
            {
                if (!anim.Clips.Contains(clip)) anim.Clips.Add(clip);
                anim.DefaultClip = clip;
            }
            anim.PlayOnEnable = true;
            var image = dotImg ?? Get<Image>();
            dotImg = image;
            if (image != null)
            {
                image.PreserveAspect = false;
                image.RaycastTarget = false;
            }
            dotRectTrans ??= Rect;
            if (dotRectTrans != null) dotRectTrans.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        }
        Owner.SetActive(false);
        if (manager == null) Log.Error($"{Owner.Path}: {GetType().Name} found no red-dot manager in the scene; it never shows");
        else manager.AddDot(this);
    }
}
