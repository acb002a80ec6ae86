/// <summary>
/// One playable level: its authored description, its saved state (bits that only ever grow, and the count of
/// unlock videos watched) and the rules that open it.
/// </summary>
[ContentType]
public partial class LevelTitleInfo
{
    public enum LevelType { NormalLevel = 0, MissionLevel = 1, LargeLevel = 2, TimeUnlockLevel = 3 }

    /// <summary>The saved word of state bits.</summary>
    public sealed class LevelState
    {
        public int StateFlag;

        public LevelState() { }
        public LevelState(int state) => StateFlag = state;

        /// <summary>The flags with the bits added; the record itself is left as it is.</summary>
        public int AddState(int state) => StateFlag | state;
    }

    public const int STATE_LEVELUNLOCK = 1;
    public const int STATE_LEVELCOMPLETE = 2;
    public const int STATE_LEVELANIMPLAYED = 4;
    public const int STATE_LEVELADUNLOCKED = 8;
    public const int STATE_LEVELTIMEUNLOCKED = 16;
    public const int STATE_LEVELPLAYED = 32;

    public const int TAG_ADUNLOCK = 1;
    public const int TAG_POINTUNLOCK = 2;
    public const int TAG_NEEDPLAYANIM = 4;

    public const int REWARD_GOLD_COUNT = 100;
    public const int REWARD_POINT_COUNT_NORMAL = 10;
    public const int REWARD_POINT_COUNT_MISSION = 15;
    public const int REWARD_POINT_COUNT_LARGE = 30;

    /// <summary>Name of the record as authored; the level events carry it as their sender name.</summary>
    public string name = "";
    /// <summary>Persistence key of the state, the unlock-video count and the temporary slot.</summary>
    public string ID = "";
    /// <summary>Public name: suffix of the level's counters and analytics events, the key of look-ups.</summary>
    public string Key = "";
    public SceneInfo? LevelScene;
    public int OrderPriority;
    public string TitleMlsID = "";
    public Sprite? LevelIcon;
    public Sprite? LevelThumb;
    /// <summary>In-level music; the sound settings' default when empty.</summary>
    public SoundClip? bg;
    public string RecapMlsId = "";
    public LevelType Type;
    public int RequirementTag;
    public int UnlockPoint;
    public int AdUnlockCount = 1;
    public Sprite? timeUnlockThumb;
    public float unlockTimeHour;
    /// <summary>Keepsakes hidden in the level; its cell marks whether the first is found.</summary>
    public List<ILevelCollection> CollectionDataList = new();
    /// <summary>The reward chest hidden in the level, shown on its top bar; the first one counts.</summary>
    public List<AdCollectionData> AdCollectionDataList = new();

    public SaveObject<LevelState>? levelState;
    public SaveObject<int>? adLookedCount;
    public int LevelIndex { get; private set; }
    public LevelTitleInfo? NextLevel { get; private set; }

    /// <summary>Raised once, when the level is completed for the first time.</summary>
    public event Action? OnLevelComplete;

    private static int _lastInstanceId;

    /// <summary>
    /// The record's id as a lock holder. Negative, so it never meets the ids of scene objects or the fixed
    /// lock ids of other features.
    /// </summary>
    public int InstanceId { get; } = -Interlocked.Increment(ref _lastInstanceId);

    /// <summary>The level's temporary slot.</summary>
    public int SlotId => ID.StableStringHash();

    public string Name => string.IsNullOrEmpty(name) ? Key : name;

    /// <summary>The record's text form, its asset name and its kind ("Level01 (LevelTitleInfo)"): a key suffix of per-level flags.</summary>
    public string TextForm => name + " (" + nameof(LevelTitleInfo) + ")";

    private int Flags => levelState?.value?.StateFlag ?? 0;
    private bool Has(int bit) => (Flags & bit) != 0;
    private bool Tagged(int tag) => (RequirementTag & tag) != 0;

    public bool Unlocked => Has(STATE_LEVELUNLOCK);
    public bool Completed => Has(STATE_LEVELCOMPLETE);
    public bool Played => Has(STATE_LEVELPLAYED);
    public bool PointUnlocked => !NeedPointUnlock || StatsManager.PointCount >= UnlockPoint;
    public bool TimeUnlocked => !NeedTimeUnlock || Has(STATE_LEVELTIMEUNLOCKED);
    public bool AdUnlocked => !NeedAdUnlock || Has(STATE_LEVELADUNLOCKED);
    public bool AnimPlayed => !NeedPlayAnim || Has(STATE_LEVELANIMPLAYED);
    public bool NeedPointUnlock => Tagged(TAG_POINTUNLOCK);
    public bool NeedAdUnlock => Tagged(TAG_ADUNLOCK);
    public bool NeedPlayAnim => Tagged(TAG_NEEDPLAYANIM);
    public bool NeedTimeUnlock => Type == LevelType.TimeUnlockLevel;
    public bool Available => Unlocked && PointUnlocked && TimeUnlocked && AdUnlocked;
    public int CurrentAdCount => adLookedCount?.value ?? 0;

    /// <summary>
    /// Binds the saved values and the links at once; the start-up unlocks follow a frame later, so the catalogue
    /// has announced itself ready before any level opens.
    /// </summary>
    public void Init(int levelIndex, LevelTitleInfo? next)
    {
        levelState = new SaveObject<LevelState>(ID, new LevelState(0));
        adLookedCount = new SaveObject<int>(ID + "_AC", 0);
        levelState.value ??= new LevelState(0);
        LevelIndex = levelIndex;
        NextLevel = next;
        // A frame that comes in a later run must not unlock anything in it.
        var run = GameSession.Current;
        Observable.NextFrame().Subscribe(this, (_, level) =>
        {
            if (!ReferenceEquals(run, GameSession.Current)) return;
            try { level.ApplyStartUnlocks(); }
            catch (Exception e) { Log.Error($"Level \"{level.Key}\": the start-up unlocks failed", e); }
        });
    }

    private void ApplyStartUnlocks()
    {
        if (Type == LevelType.LargeLevel || LevelIndex == 1) UnlockLevel();
        if (Completed) UnlockNextLevel();
    }

    public void UnlockLevel()
    {
        if (Unlocked) return;
        SetState(STATE_LEVELUNLOCK);
        if (Type != LevelType.NormalLevel) return;
        StatsManager.SetLastUnlockedLevel(LevelIndex);
        // An ad-locked level never blocks progress: the one behind it opens with it.
        if (NeedAdUnlock) NextLevel?.UnlockLevel();
    }

    public void UnlockNextLevel() => NextLevel?.UnlockLevel();

    /// <summary>Called by the selection list when a time-unlock level's wait is over.</summary>
    public void UnlockTimeLock()
    {
        if (NeedTimeUnlock && !TimeUnlocked) SetState(STATE_LEVELTIMEUNLOCKED);
    }

    /// <summary>Called by the home scene once it has played the level's opening animation.</summary>
    public void UnlockAnimPlayed()
    {
        if (NeedPlayAnim && !AnimPlayed) SetState(STATE_LEVELANIMPLAYED);
    }

    public void LevelPlay()
    {
        if (!Played) SetState(STATE_LEVELPLAYED);
    }

    /// <summary>Counts a granted unlock video; the level opens once enough have been watched.</summary>
    public void UnlockAdLock(Action? callback)
    {
        if (!NeedAdUnlock || AdUnlocked) return;
        AdvertismentManager.ShowRV(() =>
        {
            var watched = Need(adLookedCount);
            watched.SetValue(watched.value + 1, true);
            if (CurrentAdCount >= AdUnlockCount) SetState(STATE_LEVELADUNLOCKED);
            callback?.Invoke();
        }, "LevelUnlock_Ad");
    }

    /// <summary>Only the newest unlocked normal level, from the third on, without an ad lock and not the last.</summary>
    public bool CanSkip() =>
        Type == LevelType.NormalLevel && Unlocked && !Completed && !NeedAdUnlock && NextLevel != null
        && LevelIndex >= 3 && LevelIndex == StatsManager.LastUnlockedLevel;

    /// <summary>Opens the next level for a granted video; the skipped level is neither completed nor paid.</summary>
    public void SkipLevel(Action? callBack)
    {
        if (!CanSkip()) return;
        AdvertismentManager.ShowRV(() =>
        {
            NextLevel?.UnlockLevel();
            callBack?.Invoke();
        }, "LevelSkip");
    }

    /// <summary>
    /// Opens the next level on every completion; the first completion also sets the complete bit and pays gold
    /// and points. Finishes when both payments have.
    /// </summary>
    public Task LevelComplete(bool doubleReward)
    {
        UnlockNextLevel();
        if (Completed) return Task.CompletedTask;
        SetState(STATE_LEVELCOMPLETE);
        RaiseLevelComplete();
        var gold = StatsManager.ChangeGoldCount(doubleReward ? REWARD_GOLD_COUNT * 2 : REWARD_GOLD_COUNT);
        var points = StatsManager.ChangePointCount(Type switch
        {
            LevelType.MissionLevel => REWARD_POINT_COUNT_MISSION,
            LevelType.LargeLevel => REWARD_POINT_COUNT_LARGE,
            _ => REWARD_POINT_COUNT_NORMAL,
        });
        return Task.WhenAll(gold, points);
    }

    private void RaiseLevelComplete()
    {
        var handlers = OnLevelComplete;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Level \"{Key}\": a completion listener failed", e); }
        }
    }

    private void SetState(int bit)
    {
        var state = Need(levelState);
        state.SetValue(new LevelState(state.value.AddState(bit)), true);
    }

    private T Need<T>(T? saved) where T : class =>
        saved ?? throw new InvalidOperationException($"Level \"{Key}\" was used before the catalogue initialised it");

    public override string ToString() => $"level \"{Key}\" ({Type} {LevelIndex})";
}
