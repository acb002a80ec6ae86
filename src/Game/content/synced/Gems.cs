using System.Numerics;
using R3;

/// <summary>
/// One gem slot of the close-up. A gem item dropped on an empty slot goes in (<see cref="UseGemItem"/>); a tap on
/// a filled slot gives its gem back to the item bar. The ring shows when the slot holds its own gem. The room's
/// <see cref="GemInSceneController"/> hears every change and judges the whole set.
/// </summary>
public sealed class UseGemController : ComponentInit
{
    public const float RingFadeSeconds = 0.5f;

    /// <summary>The slot number, and its place in the room's list.</summary>
    public int GemSaveId;
    /// <summary>How each gem looks in this slot, by gem number.</summary>
    public List<SceneObject?> GemObjects = new();
    /// <summary>The gem in the slot before the player touches it; −1 for none.</summary>
    public int defaultGemIndex = -1;
    public int correctGemIndex;
    public Image? CircleImage;
    public bool GetGem = true;
    public SoundClip? useGem;
    /// <summary>The slot's key is this followed by <see cref="GemSaveId"/>.</summary>
    public string saveKeyPrefix = "Level9GemUsed";
    public SaveObject<int>? saveObject;

    private readonly SerialDisposable _ring = new();
    private readonly SerialDisposable _flight = new();
    // Where each gem sits in the slot: its flight to the bar may leave it at the bar.
    private readonly List<Vector3> _gemPlaces = new();

    public string SaveKey => saveKeyPrefix + GemSaveId;

    /// <summary>The gem in the slot now; −1 for none.</summary>
    public int Gem { get; private set; } = -1;

    public override void Initialize()
    {
        _ring.AddTo(this);
        _flight.AddTo(this);
        var faults = new PuzzleFaults(this);
        faults.Entries(nameof(GemObjects), GemObjects);
        for (var i = 0; i < GemObjects.Count; i++)
            if (GemObjects[i] is { } g && g.Get<Image>() == null) faults.Add($"{nameof(GemObjects)}[{i}] has no image");
        faults.Required(nameof(CircleImage), CircleImage);
        if (!IsGemOrNone(defaultGemIndex)) faults.Add($"{nameof(defaultGemIndex)} {defaultGemIndex} is no gem of {nameof(GemObjects)}; the slot starts empty");
        if (!PuzzleFaults.InRange(GemObjects, correctGemIndex)) faults.Add($"{nameof(correctGemIndex)} {correctGemIndex} is no gem of {nameof(GemObjects)}");
        faults.Report();
        foreach (var g in GemObjects) _gemPlaces.Add(g?.Transform.LocalPosition ?? Vector3.Zero);

        var start = IsGemOrNone(defaultGemIndex) ? defaultGemIndex : -1;
        saveObject = new SaveObject<int>(SaveKey, start, false, 0);
        var saved = saveObject.value;
        if (!IsGemOrNone(saved))
        {
            PuzzleFaults.BadSave(this, SaveKey, saved.ToString(), $"−1 or a gem 0 to {GemObjects.Count - 1}");
            saved = start;
        }
        Gem = saved;
        if (saved < 0)
        {
            SetActive(CircleImage, false);
            SyncedAuthoring.ShowOnly(GemObjects, -1);
            GetGem = false;
        }
        else
        {
            SyncedAuthoring.ShowOnly(GemObjects, saved);
            SetActive(CircleImage, saved == correctGemIndex);
        }
        Taps.Clicks(Owner).Where(this, static (_, s) => s.GetGem).Subscribe(this, static (_, s) => s.TakeBack()).AddTo(this);
    }

    private bool IsGemOrNone(int gem) => gem == -1 || PuzzleFaults.InRange(GemObjects, gem);

    private void TakeBack()
    {
        if (GemInSceneController.Passed || Gem < 0) return;
        var gem = Gem;
        // A bar that would not take the gem leaves it where it is: taken out, it would be lost.
        if (LevelSubRootScript.Instance is not { IsAlive: true } overlay || overlay.itemList?.value is not { } bar
            || overlay.ContainItemCheck(gem) || bar.Count >= LevelSubRootScript.ItemCellCount)
            return;
        MessageBus.Publish(new GemInSceneController.GemMessage(GemSaveId, -1));
        if (CircleImage is { IsAlive: true } ring)
        {
            var fade = Tweens.Fade(ring, 0f, RingFadeSeconds).OnComplete(() =>
            {
                if (ring.IsAlive) ring.Owner.SetActive(false);
            });
            _ring.Disposable = Disposable.Create(fade, static t => t.Kill());
        }
        _flight.Disposable = overlay.GetItem(gem, GemObjects[gem]?.Get<Image>(), false, true).Subscribe();
        Gem = -1;
        saveObject!.SetValue(-1, true);
        GetGem = false;
    }

    /// <summary>Puts a gem, by its item number, into the empty slot; a gem this slot has no look for is ignored.</summary>
    public void UseGemItem(int GemIndex)
    {
        if (GetGem || saveObject == null || !PuzzleFaults.InRange(GemObjects, GemIndex)) return;
        GemInSceneController.Passed = true;
        if (Gem >= 0) SetActive(GemObjects[Gem], false);
        SoundManager.PlayerEffectSound(useGem, false);
        if (GemObjects[GemIndex] is { IsAlive: true } look)
        {
            look.Transform.LocalScale = Vector3.One;
            look.Transform.LocalPosition = _gemPlaces[GemIndex];
            look.SetActive(true);
        }
        Gem = GemIndex;
        saveObject.SetValue(GemIndex, true);
        GetGem = true;
        if (LevelSubRootScript.Instance is { IsAlive: true } overlay) overlay.UseItem(GemIndex);
        else Log.Error($"{Owner.Path} ({nameof(UseGemController)}): no level overlay to take gem {GemIndex} from the item bar");
        if (GemIndex == correctGemIndex && CircleImage is { IsAlive: true } ring)
        {
            ring.Color = new Color(1f, 1f, 1f, 0f);
            ring.Owner.SetActive(true);
            var fade = Tweens.Fade(ring, 1f, RingFadeSeconds);
            _ring.Disposable = Disposable.Create(fade, static t => t.Kill());
        }
        MessageBus.Publish(new GemInSceneController.GemMessage(GemSaveId, GemIndex));
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c is { IsAlive: true }) c.Owner.SetActive(on);
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o is { IsAlive: true }) o.SetActive(on);
    }
}

/// <summary>
/// The room's five gems: each slot's gem drawn on a room sprite with its ring, kept as one list in the level's
/// save. It judges the set after every placement. Slots changed while the room had not started are caught up with
/// from the slots' own keys when it starts.
/// </summary>
public sealed class GemInSceneController : Component
{
    /// <summary>Slot <see cref="PosIndex"/> now holds gem <see cref="GemIndex"/>, or none when −1.</summary>
    public sealed record GemMessage(int PosIndex, int GemIndex);

    public const int SlotCount = 5;

    private sealed class State
    {
        public GemInSceneController? Instance;
    }

    /// <summary>The room's gems started last; null before the room has been shown.</summary>
    public static GemInSceneController? Instance
    {
        get => GameSession.Of<State>().Instance;
        set => GameSession.Of<State>().Instance = value;
    }

    /// <summary>Whether the set is right, as the slots read it: false while no room's gems have started.</summary>
    public static bool Passed
    {
        get => Instance is { IsAlive: true } g && g.isPassed;
        set
        {
            if (Instance is { IsAlive: true } g) g.isPassed = value;
        }
    }

    public List<SceneObject?> GemObjectList = new();
    public List<SceneObject?> CircleList = new();
    public List<Sprite?> SpriteList = new();
    public string saveKey = "Level9GemInfoInScene";
    /// <summary>The slots' key prefix: slot i keeps its gem under this followed by i.</summary>
    public string slotSaveKeyPrefix = "Level9GemUsed";
    public SaveObject<List<int>>? saveObject;
    public NodeController? successNode;
    /// <summary>True once every slot holds its gem; not saved.</summary>
    public bool isPassed;

    private readonly int[] _correct = [1, 3, 2, 0, 4];
    private List<int> _gems = [0, 1, 2, 3, 4];

    /// <summary>The right gem of each slot.</summary>
    public IReadOnlyList<int> correctIndexList => _correct;

    /// <summary>The gem of each slot as shown; −1 for none.</summary>
    public IReadOnlyList<int> Gems => _gems;

    protected override void OnFirstRun()
    {
        Instance = this;
        var faults = new PuzzleFaults(this);
        faults.Exactly(nameof(GemObjectList), GemObjectList, SlotCount);
        for (var i = 0; i < GemObjectList.Count; i++)
            if (GemObjectList[i] is { } g && g.Get<SpriteView>() == null) faults.Add($"{nameof(GemObjectList)}[{i}] has no sprite view");
        faults.Exactly(nameof(CircleList), CircleList, SlotCount);
        faults.Exactly(nameof(SpriteList), SpriteList, SlotCount);
        faults.Report();

        saveObject = new SaveObject<List<int>>(saveKey, [0, 1, 2, 3, 4], false, 0);
        if (saveObject.value is { Count: SlotCount } saved && saved.TrueForAll(IsGemOrNone)) _gems = new List<int>(saved);
        else
            PuzzleFaults.BadSave(this, saveKey, saveObject.value == null ? "empty" : "[" + string.Join(", ", saveObject.value) + "]",
                $"{SlotCount} entries of −1 or a gem 0 to {SlotCount - 1}");

        // A slot changed before this half listened sent its message to no one; its own key says what it holds.
        var caughtUp = false;
        for (var i = 0; i < SlotCount; i++)
        {
            var slot = SaveHandler.GetTempData(slotSaveKeyPrefix + i, int.MinValue, 0);
            if (slot == int.MinValue || slot == _gems[i] || !IsGemOrNone(slot)) continue;
            _gems[i] = slot;
            caughtUp = true;
        }
        for (var i = 0; i < SlotCount; i++) ShowSlot(i);
        if (caughtUp)
        {
            saveObject.SetValue(new List<int>(_gems), true);
            // The placement that completed the set may be among those it missed.
            if (CheckColorList())
            {
                isPassed = true;
                successNode?.CheckCompletion();
            }
        }
        MessageBus.Receive<GemMessage>().Subscribe(this, static (m, c) => c.OnGem(m)).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private bool IsGemOrNone(int gem) => gem == -1 || gem is >= 0 and < SlotCount;

    private void ShowSlot(int i)
    {
        var gem = _gems[i];
        var look = PuzzleFaults.InRange(GemObjectList, i) ? GemObjectList[i] : null;
        var ring = PuzzleFaults.InRange(CircleList, i) ? CircleList[i] : null;
        if (gem < 0)
        {
            if (look is { IsAlive: true }) look.SetActive(false);
            if (ring is { IsAlive: true }) ring.SetActive(false);
            return;
        }
        if (look is { IsAlive: true })
        {
            if (look.Get<SpriteView>() is { } view && PuzzleFaults.InRange(SpriteList, gem)) view.Sprite = SpriteList[gem];
            look.SetActive(true);
        }
        if (ring is { IsAlive: true }) ring.SetActive(gem == _correct[i]);
    }

    private void OnGem(GemMessage m)
    {
        if (m.PosIndex is < 0 or >= SlotCount || saveObject == null) return;
        if (m.GemIndex < 0)
        {
            _gems[m.PosIndex] = -1;
            ShowSlot(m.PosIndex);
            isPassed = false;
        }
        else
        {
            if (!IsGemOrNone(m.GemIndex)) return;
            _gems[m.PosIndex] = m.GemIndex;
            ShowSlot(m.PosIndex);
            var right = CheckColorList();
            if (right) successNode?.CheckCompletion();
            isPassed = right;
        }
        saveObject.SetValue(new List<int>(_gems), true);
    }

    /// <summary>True when every slot holds its right gem.</summary>
    public bool CheckColorList()
    {
        Log.Info("地面颜色列表" + string.Join("->", _gems));
        for (var i = 0; i < SlotCount; i++)
            if (_gems[i] != _correct[i]) return false;
        return true;
    }
}

/// <summary>
/// A node action for a gem slot: puts in the gem whose item number the node's last event carried (the item a
/// drop on the slot used). The node's event setup listens for items used on the slot.
/// </summary>
[Node(NodeAttribute.NodeType.Action, "Put the used gem in a slot")]
public sealed class UseGemItemAction : NodeCompleteAction
{
    public UseGemController? slot;
    public EventMessageSetup? messageHolder;

    public override void OnComplete()
    {
        var holder = messageHolder ??= Owner.Get<EventMessageSetup>();
        if (holder == null || slot == null)
            Log.ErrorOnce($"usegem:{Owner.Path}", $"{Owner.Path}: {nameof(UseGemItemAction)} needs {(slot == null ? "a slot" : "an event setup on its object")}; no gem goes in");
        else slot.UseGemItem(holder.lastEvent.passingInt);
        FinishActing = true;
    }
}
