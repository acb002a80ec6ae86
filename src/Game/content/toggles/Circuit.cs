using R3;

/// <summary>
/// The electric circuit: switches turned on by taps (never off by a tap; turning one on turns its group off) pass
/// power to the switches they feed. The finish switch powered and on completes the node and takes no more taps.
/// Each switch keeps its on/off flag in the level's slot, so a rebuilt level brings the power back along the wires.
/// </summary>
public sealed class 电梯电路谜题 : Component
{
    public List<电梯电路开关?> SwitchList = new();
    public bool canClick = true;
    public 电梯电路开关? finishSwitch;
    public NodeController? successNode;
    public SoundClip? clickAudio;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Entries(nameof(SwitchList), SwitchList);
        faults.Required(nameof(finishSwitch), finishSwitch);
        faults.Report();

        var switches = SwitchList.OfType<电梯电路开关>().ToList();
        电梯电路开关.LinkFeeds(this, switches);
        foreach (var s in switches) s.GetData();
        if (Finished) canClick = false;
        foreach (var s in switches)
        {
            if (s.ClickArea == null) continue;
            var at = s;
            Taps.Clicks(s.ClickArea.Owner).Subscribe(_ => Clicked(at)).AddTo(this);
        }
    }

    private bool Finished => finishSwitch is { hasElectric: true, isOpen: true };

    private void Clicked(电梯电路开关 s)
    {
        if (!canClick) return;
        canClick = false;
        if (s.isOpen)
        {
            canClick = true;
            return;
        }
        SoundManager.PlayerEffectSound(clickAudio, false);
        foreach (var g in s.groupSwitch)
            if (g != null && !ReferenceEquals(g, s)) g.SetSwitchState(false);
        s.SetSwitchState(true);
        s.CheckSwitchState();
        if (Finished)
        {
            successNode?.CheckCompletion();
            return;
        }
        canClick = true;
    }
}

/// <summary>
/// One switch of the circuit: its two faces, the wires it lights while it carries power and is on, the switches
/// it turns off when turned on, and the switches it feeds. A switch fed by others has power while any of its
/// feeders has power and is on; a switch nothing feeds keeps the power it was authored with.
/// </summary>
public sealed class 电梯电路开关 : Component
{
    public const float LineFadeSeconds = 0.3f;

    public SceneObject? Switch_Off, Switch_On;
    public Image? ClickArea;
    public Image?[] Lines = [];
    public 电梯电路开关?[] groupSwitch = [];
    public 电梯电路开关?[] nextSwitch = [];
    public bool hasElectric;
    public bool isOpen;
    public string saveID = "";
    public SaveObject<bool>? saveObject;

    // The switches that feed this one, found by the circuit at its start.
    private readonly List<电梯电路开关> _feeders = new();
    // The fed switches whose feed from this one closes no loop; a loop would pass power round for ever.
    private readonly List<电梯电路开关> _feeds = new();

    /// <summary>
    /// Joins every switch reachable from the list to the switches feeding it. A feed that would close a loop is an
    /// authoring fault: it is named and left out.
    /// </summary>
    internal static void LinkFeeds(Component circuit, List<电梯电路开关> switches)
    {
        var faults = new PuzzleFaults(circuit);
        var done = new HashSet<电梯电路开关>();
        var path = new HashSet<电梯电路开关>();
        foreach (var s in switches) Visit(s);
        faults.Report();

        void Visit(电梯电路开关 s)
        {
            if (!done.Add(s)) return;
            path.Add(s);
            for (var i = 0; i < s.nextSwitch.Length; i++)
            {
                if (s.nextSwitch[i] is not { } n) { faults.Add($"{s.Owner.Path}: nextSwitch[{i}] is empty"); continue; }
                if (path.Contains(n)) { faults.Add($"{s.Owner.Path}: nextSwitch[{i}] ({n.Owner.Path}) feeds back into it"); continue; }
                s._feeds.Add(n);
                n._feeders.Add(s);
                Visit(n);
            }
            path.Remove(s);
        }
    }

    private bool Live => hasElectric && isOpen;

    /// <summary>
    /// Whether the switch is on. Before its circuit has loaded it (a close-up not opened since the level was built)
    /// the saved flag says so, not the authored face.
    /// </summary>
    public bool IsOn => saveObject != null || string.IsNullOrEmpty(saveID) ? isOpen : SaveHandler.GetTempData(saveID, isOpen, 0);

    /// <summary>Reads the saved flag and stands the switch on it.</summary>
    public void GetData()
    {
        saveObject = new SaveObject<bool>(saveID, isOpen, false, 0);
        SetSwitchState(saveObject.value);
    }

    public void SetSwitchState(bool isOn)
    {
        if (isOn == isOpen) return;
        Switch_On?.SetActive(isOn);
        Switch_Off?.SetActive(!isOn);
        isOpen = isOn;
        saveObject?.SetValue(isOn, true);
        CheckSwitchState();
    }

    /// <summary>Lights or darkens the wires, and passes the change on to the fed switches.</summary>
    public void CheckSwitchState()
    {
        var live = Live;
        foreach (var line in Lines)
        {
            if (line == null) continue;
            Tweens.Kill(line.Owner);
            Tweens.Fade(line, live ? 1f : 0f, LineFadeSeconds);
        }
        foreach (var n in _feeds)
        {
            n.hasElectric = n._feeders.Any(static f => f.Live);
            n.CheckSwitchState();
        }
    }
}

/// <summary>A node's check that passes while its switch is on.</summary>
public sealed class 开关检测 : Component, INodeCompletionCheck
{
    public 电梯电路开关? KaiGuan;
    private bool _named;

    public bool Check()
    {
        if (KaiGuan != null) return KaiGuan.IsOn;
        if (!_named) Log.Error($"{Owner.Path} ({nameof(开关检测)}): KaiGuan is empty; the check never passes");
        _named = true;
        return false;
    }
}
