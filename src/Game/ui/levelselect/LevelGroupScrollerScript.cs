/// <summary>
/// The mission (or large) level groups as an accordion: a tapped title unfolds its row of levels beneath it and
/// pushes the groups after it down. Opening takes half a second, closing a third; a second group waits until
/// the first has folded.
/// </summary>
public class LevelGroupScrollerScript : RecyclingList<LevelGroupInfo, LevelGroupSelectionContext>
{
    public const float TailPadding = 320f;
    /// <summary>
    /// How near 0 or 1 the progress must come to count as fully folded or fully open.
    /// </summary>
    private const float Approx = 1e-4f;

    /// <summary>Maps the unfolding's progress to its eased value; linear when unset.</summary>
    public Curve? extendAnimationCurve;
    /// <summary>
    /// Linear progress from 0 (folded) to 1 (open); the easing is applied when the value is handed
    /// on and is not stored here.
    /// </summary>
    public float currentExtendProgress;
    /// <summary>
    /// The group being shown, which lags behind the context's request while it folds away.
    /// </summary>
    public LevelGroupSelectionContext.ExtendProcessData? currentExtendData;

    private bool _initialised;

    public float PaddingTop { get => PaddingHead; set => PaddingHead = value; }
    public float PaddingBottom { get => PaddingTail; set => PaddingTail = value; }
    public bool Scrollable => true;

    private float Eased(float p) => extendAnimationCurve?.Evaluate(p) ?? p;

    private void Initialize()
    {
        if (_initialised) return;
        _initialised = true;
        Context ??= new LevelGroupSelectionContext();
    }

    public void SetLevelSelectionList(int levelType)
    {
        Initialize();
        Context!.Reset();
        var catalogue = LevelTitleInfoController.Instance;
        // Without a catalogue, or for another kind, the old items stay, though the focus and the
        // unfolding request are already cleared.
        if (catalogue == null || levelType is not (1 or 2)) return;
        if (CellTemplate == null && CellPrototype == null)
        {
            Log.Error($"{Owner.Path}: the level group list has no cell template; it stays empty");
            SetItems(Array.Empty<LevelGroupInfo>());
            return;
        }
        SetItems((levelType == 1 ? catalogue.MissionLevelGroups : catalogue.LargeLevelGroups).ToList());
    }

    protected override void OnUpdate()
    {
        var context = Context;
        if (context == null) return;
        var request = context.CurrentExtendProcessData;
        var shown = currentExtendData;
        var dt = Time.Delta;
        // The context holds what is wanted, currentExtendData what is shown. If A is open and B is
        // asked for, A folds over several frames, is dropped once its progress is 0, and B is
        // taken up on the next frame. Requests are compared by reference, so a new object for the
        // same index also folds and reopens the group.
        if (!ReferenceEquals(shown, request))
        {
            if (shown == null)
            {
                // The two differ and nothing is shown, so the request cannot be null here.
                currentExtendData = request;
                context.ExtendStartIndex = request!.Index;
                context.CurrentExtendSizeY = request.ExtendSizeY;
            }
            else if (MathF.Abs(currentExtendProgress) < Approx)
            {
                currentExtendData = null;
                context.ExtendStartIndex = LevelGroupSelectionContext.None;
                context.CurrentExtendSizeY = 0;
            }
            else
            {
                // The clamp lands on exactly 0, which lets the branch above drop the group on the
                // next frame.
                currentExtendProgress = Math.Clamp(currentExtendProgress - 3 * dt, 0f, 1f);
                Apply(context, shown);
            }
        }
        else if (shown != null && MathF.Abs(currentExtendProgress - 1) >= Approx)
        {
            currentExtendProgress = Math.Clamp(currentExtendProgress + 2 * dt, 0f, 1f);
            Apply(context, shown);
            var target = Math.Clamp(PositionForIndex(shown.Index, 0.2f), 0f, ScrollRange);
            // Covers a share of the remaining distance each frame, a tenth at 0.02 s; the cap at 1
            // keeps a frame longer than 0.2 s from overshooting.
            ScrollPosition += (target - ScrollPosition) * Math.Min(1f, 5 * dt);
        }
    }

    private void Apply(LevelGroupSelectionContext context, LevelGroupSelectionContext.ExtendProcessData shown)
    {
        var e = Eased(currentExtendProgress);
        context.CurrentExtendSizeY = e * shown.ExtendSizeY;
        // Setting the padding moves the cells without binding them again.
        PaddingTail = context.CurrentExtendSizeY + TailPadding;
        context.OnUpdateCellContent?.Invoke(e);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // The context's request is left alone, so a list enabled again without
        // SetLevelSelectionList unfolds that group anew from 0.
        currentExtendProgress = 0;
        currentExtendData = null;
        Context?.OnUpdateCellContent?.Invoke(Eased(0));
        PaddingTail = TailPadding;
    }
}
