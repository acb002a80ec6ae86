/// <summary>
/// Left items joined to right items by lines, in either order of taps; a left item can be joined again, which
/// replaces its line. Every line of the right pairing shown completes the node.
/// </summary>
public sealed class ConnectLineController : Component
{
    public List<SceneObject?> left = new();
    public SceneObject? currurcilck;
    public List<SceneObject?> truelist = new();
    public NodeController? finishnode;
    public bool finish;
    public int rightnum = -1;
    public Transform? lastclick;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Entries(nameof(left), left);
        faults.Entries(nameof(truelist), truelist);
        faults.Report();
    }

    /// <summary>Highlights an item's frame, and takes the highlight off the one before.</summary>
    public void Showframe(Transform? tf)
    {
        if (lastclick?.Owner.Get<Image>() is { } before) before.Color = Color.Clear;
        if (tf?.Owner.Get<Image>() is { } frame) frame.Color = Color.White;
        lastclick = tf;
    }

    public void ClickLeft(int num)
    {
        if (finish || num < 0 || num >= left.Count || left[num] == null) return;
        currurcilck = left[num];
        if (rightnum < 0) return;
        Connect(rightnum);
    }

    public void ClickRight(int num)
    {
        if (finish || num < 0) return;
        if (currurcilck == null)
        {
            rightnum = num;
            return;
        }
        Connect(num);
    }

    private void Connect(int right)
    {
        var item = currurcilck!;
        for (var i = 0; i < item.ChildCount; i++) item.GetChild(i).SetActive(false);
        if (right < item.ChildCount) item.GetChild(right).SetActive(true);
        currurcilck = null;
        rightnum = -1;
        if (lastclick?.Owner.Get<Image>() is { } frame) frame.Color = Color.Clear;
        lastclick = null;
        Check();
    }

    private void Check()
    {
        foreach (var line in truelist)
            if (line is not { ActiveSelf: true }) return;
        finish = true;
        finishnode?.CheckCompletion();
    }
}
