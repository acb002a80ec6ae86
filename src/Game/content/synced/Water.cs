using R3;

/// <summary>
/// The close-up's water buttons: a press sinks the button and brings it back, then tells the room which waters
/// it switches (<see cref="WaterList"/>). The buttons keep no state; the room's pipes do.
/// </summary>
public sealed class PullWaterByButtonController : Component
{
    /// <summary>The waters one press switches, by index.</summary>
    public sealed record WaterList(int[] changeWaterList);

    public sealed class ButtonInfo
    {
        public Image? ButtonClickArea;
        public Image? ButtonImage;
        public int[] PairWaterIndex = [];
    }

    public const float PressLegSeconds = 0.25f;

    public List<ButtonInfo?> buttonInfos = new();
    public float verticalOffset = 30f;
    public bool canClick = true;
    public SoundClip? buttonEffect;

    private readonly SerialDisposable _press = new();

    protected override void OnFirstRun()
    {
        _press.AddTo(this);
        var faults = new PuzzleFaults(this);
        faults.Entries(nameof(buttonInfos), buttonInfos);
        for (var i = 0; i < buttonInfos.Count; i++)
        {
            if (buttonInfos[i] is not { } info) continue;
            faults.Required($"{nameof(buttonInfos)}[{i}].{nameof(ButtonInfo.ButtonClickArea)}", info.ButtonClickArea);
            faults.Required($"{nameof(buttonInfos)}[{i}].{nameof(ButtonInfo.ButtonImage)}", info.ButtonImage);
            if (info.ButtonClickArea is not { } area) continue;
            Taps.Clicks(area.Owner).Subscribe((this, info), static (_, s) => s.Item1.Press(s.info)).AddTo(this);
        }
        faults.Report();
    }

    private void Press(ButtonInfo info)
    {
        if (!canClick) return;
        SoundManager.PlayerEffectSound(buttonEffect, false);
        canClick = false;
        if (info.ButtonImage is not { IsAlive: true } image)
        {
            Release(info);
            return;
        }
        var tr = image.Transform;
        var rest = tr.LocalPosition.Y;
        var s = Tweens.Sequence()
            .Append(Tweens.LocalMoveY(tr, rest - verticalOffset, PressLegSeconds))
            .Append(Tweens.LocalMoveY(tr, rest, PressLegSeconds))
            .OnComplete(() => Release(info));
        _press.Disposable = Disposable.Create(s, static t => t.Kill());
    }

    private void Release(ButtonInfo info)
    {
        if (!IsAlive) return;
        // A copy: a receiver cannot reach into the button's authored list.
        MessageBus.Publish(new WaterList(info.PairWaterIndex.ToArray()));
        canClick = true;
    }
}

/// <summary>
/// The room's pipes: each water is full or empty and keeps that in the level's save. A press switches its
/// waters unless one of them is still running its clip; with every water full the puzzle is solved.
/// </summary>
public sealed class WaterInSceneController : Component
{
    public const string SpreadClip = "水蔓延动画";
    public const string VanishClip = "水消失动画";
    public const int WaterCount = 4;

    public sealed class WaterInfo
    {
        public Transform? noWaterPos;
        public Transform? fullWaterPos;
        public ClipPlayer? pullWaterAnim;
        public bool hasWater;
        public bool canChange = true;

        internal readonly SerialDisposable Timer = new();

        /// <summary>Switches the water and holds it for the length of the clip that shows the change.</summary>
        public void ChangeWater()
        {
            if (!canChange) return;
            canChange = false;
            var clip = hasWater ? VanishClip : SpreadClip;
            var length = pullWaterAnim?.GetClip(clip)?.Length ?? 0f;
            if (pullWaterAnim is { IsAlive: true } anim && anim.GetClip(clip) != null) anim.Play(clip);
            hasWater = !hasWater;
            Timer.Disposable = Scheduler.AfterGameTime(length, () => canChange = true);
        }

        internal void Place()
        {
            if (pullWaterAnim is not { IsAlive: true } anim) return;
            if ((hasWater ? fullWaterPos : noWaterPos) is { } at) anim.Transform.Position = at.Position;
        }
    }

    public List<WaterInfo?> waterinfos = new();
    public string saveKey = "Level9WaterInSceneData";
    public SaveObject<bool[]>? saveObject;
    public NodeController? successNode;

    private bool _started;

    protected override void OnEnabled()
    {
        if (!_started) SetUp();
        // The clips stop where they are when the room goes; the pipes are shown as they stand.
        foreach (var w in waterinfos) w?.Place();
    }

    private void SetUp()
    {
        _started = true;
        var faults = new PuzzleFaults(this);
        faults.Exactly(nameof(waterinfos), waterinfos, WaterCount);
        for (var i = 0; i < waterinfos.Count; i++)
        {
            if (waterinfos[i] is not { } w) continue;
            var field = $"{nameof(waterinfos)}[{i}]";
            faults.Required($"{field}.{nameof(WaterInfo.noWaterPos)}", w.noWaterPos);
            faults.Required($"{field}.{nameof(WaterInfo.fullWaterPos)}", w.fullWaterPos);
            if (w.pullWaterAnim == null) faults.Add($"{field}.{nameof(WaterInfo.pullWaterAnim)} is empty");
            else
                foreach (var clip in new[] { SpreadClip, VanishClip })
                    if (w.pullWaterAnim.GetClip(clip) == null)
                        faults.Add($"{field}.{nameof(WaterInfo.pullWaterAnim)} has no clip \"{clip}\"");
            w.Timer.AddTo(this);
        }
        faults.Report();

        saveObject = new SaveObject<bool[]>(saveKey, new bool[waterinfos.Count], false, 0);
        var saved = saveObject.value;
        if (saved == null || saved.Length != waterinfos.Count)
        {
            PuzzleFaults.BadSave(this, saveKey, saved == null ? "empty" : $"{saved.Length} entries",
                $"{waterinfos.Count} entries");
            // Written over at the first switch, not before.
            saveObject.value = new bool[waterinfos.Count];
        }
        for (var i = 0; i < waterinfos.Count; i++)
            if (waterinfos[i] is { } w) w.hasWater = saveObject.value[i];

        // Kept while the room is hidden too, so a press from a close-up opened elsewhere is not lost.
        MessageBus.Receive<PullWaterByButtonController.WaterList>()
            .Subscribe(this, static (m, c) => c.OnWaterList(m))
            .AddTo(this);
    }

    private void OnWaterList(PullWaterByButtonController.WaterList m)
    {
        if (saveObject == null) return;
        foreach (var w in waterinfos)
            if (w is { canChange: false }) return;
        var saved = saveObject.value;
        foreach (var k in m.changeWaterList ?? [])
        {
            if (!PuzzleFaults.InRange(waterinfos, k) || waterinfos[k] is not { } w) continue;
            w.ChangeWater();
            saved[k] = w.hasWater;
            saveObject.Save(true);
        }
        if (CheckWater()) successNode?.CheckCompletion();
    }

    /// <summary>True when every water is full.</summary>
    public bool CheckWater()
    {
        foreach (var w in waterinfos)
            if (w is not { hasWater: true }) return false;
        return true;
    }
}

/// <summary>Holds a place in the room: it reads its list and hears the presses, and changes nothing.</summary>
public sealed class ChangeSceneWaterController : Component
{
    public string saveKey = "Level9WaterListSave";
    public SaveObject<List<bool>>? saveObject;

    protected override void OnFirstRun()
    {
        saveObject = new SaveObject<List<bool>>(saveKey, [false, false, false, false], false, 0);
        MessageBus.Receive<PullWaterByButtonController.WaterList>().Subscribe(static _ => { }).AddTo(this);
    }
}

/// <summary>Holds a place in the scene; it has no behaviour.</summary>
public sealed class OpenOrCloseWaterAnim : Component;
