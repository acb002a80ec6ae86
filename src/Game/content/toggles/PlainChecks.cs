/// <summary>Shows the target, once, the first frame the red, blue and green objects are all shown.</summary>
public sealed class Check3ColorActive : Component
{
    public SceneObject? redGO, blueGO, greenGO, target;
    public bool isOK;

    protected override void OnUpdate()
    {
        if (isOK || redGO is not { ActiveSelf: true } || blueGO is not { ActiveSelf: true } || greenGO is not { ActiveSelf: true }) return;
        isOK = true;
        target?.SetActive(true);
    }
}

/// <summary>Shows the target whenever it is asked and every listed object is shown.</summary>
public sealed class CheckAllActive : Component
{
    public SceneObject?[] gos = [];
    public SceneObject? target;

    public void Check()
    {
        foreach (var o in gos)
            if (o is not { ActiveSelf: true }) return;
        Log.Info("盾，剑都已激活");
        target?.SetActive(true);
    }
}

/// <summary>
/// Completes the node when every listed slider stands at exactly 0.5. A drag rarely lands there, so each slider
/// snaps with a <see cref="SliderToPoint"/> whose points hold 0.5; one that has none is named at set-up.
/// </summary>
public sealed class CheckLinkFinish : Component
{
    public const float Answer = 0.5f;

    public List<Slider?> sliderToPoints = new();
    public NodeController? finishNode;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        for (var i = 0; i < sliderToPoints.Count; i++)
        {
            if (sliderToPoints[i] is not { } s) { faults.Add($"sliderToPoints[{i}] is empty"); continue; }
            if (!SnapsToAnswer(s)) faults.Add($"sliderToPoints[{i}] has no SliderToPoint with the point {Answer}, so no drag ends on it");
        }
        faults.Report();
    }

    internal static bool SnapsToAnswer(Slider s) =>
        s.Owner.Get<SliderToPoint>() is { } snap && snap.pointList.Contains(Answer) && snap.pointList.Count > 1;

    /// <summary>Bound to a slider's change, or to a snap's end.</summary>
    public void CheckSlider()
    {
        foreach (var s in sliderToPoints)
            if (s is not { Value: Answer }) return;
        finishNode?.CheckCompletion();
    }
}

/// <summary>The green lamp while the slider stands at exactly 0.5, else the red one.</summary>
public sealed class CheckSliderValue : Component
{
    public SceneObject? Green, Red;

    /// <summary>Bound to the slider's value change (or its snap's end) with the value.</summary>
    public void CheckValue(float f)
    {
        var right = f == CheckLinkFinish.Answer;
        Green?.SetActive(right);
        Red?.SetActive(!right);
    }
}
