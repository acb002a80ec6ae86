using System.Numerics;

/// <summary>
/// The player's counters and daily state, each a system value of the save store. Changes are stored at once;
/// gains play the reward fly-in, and the change callbacks run after it with the value current at that moment.
/// </summary>
public static class StatsManager
{
    public const int ENERGY_MAX_COUNT = 100;
    /// <summary>Hour of the local day at which a new sign-up day begins.</summary>
    public const int SignUpDayStartHour = 4;

    private static SaveObject<DateTime>? previousPlayTime;
    private static SaveObject<int>? storeFreeCount;
    private static SaveObject<int>? tipCount;
    private static SaveObject<bool>? fastMovement;
    private static SaveObject<int>? goldCount;
    private static SaveObject<DateTime>? lastSignUpTime;
    private static SaveObject<bool>? canSignUp;
    private static SaveObject<int>? pointCount;
    private static SaveObject<int>? tipUseCount;
    private static SaveObject<int>? adTipObtainedCount;
    private static SaveObject<int>? lastUnlockedLevel;
    private static SaveObject<int>? goldCount_Total;
    private static SaveObject<int>? energyCount;
    private static SaveObject<int>? usedEnergyCount;

    private static ReactiveProperty<bool> onInitFinish = new(false);
    private static Vector2 originGetItemSpawnPosi;

    /// <summary>False until <see cref="Init"/> has run, then true; each subscriber gets the current state first.</summary>
    public static Observable<bool> OnInitFinish => onInitFinish;

    /// <summary>The local moment the program started, as of the last <see cref="RefreshTime"/>.</summary>
    public static DateTime? StartDateTime { get; private set; }

    /// <summary>Set once per run by the first refresh that finds a calendar date later than the last counted one.</summary>
    public static bool IsNewDay { get; private set; }

    /// <summary>Where the next reward fly-in starts; back to the origin after every effect.</summary>
    public static Vector2 GetItemPosi;

    /// <summary>The main camera's position when the statistics initialised: the default start of reward fly-ins.</summary>
    public static Vector2 OriginGetItemSpawnPosi => originGetItemSpawnPosi;

    /// <summary>Seconds to the next energy point. Nothing advances it.</summary>
    public static float EnergyRestoreTimer { get; private set; }

#pragma warning disable CS0067 // The store's free-item counter listens, but nothing changes the free count yet.
    public static event Action<int>? OnStoreFreeItemGetChange;
#pragma warning restore CS0067
    public static event Action<int>? OnTipCountChange;
    public static event Action<int>? OnGoldCountChange;
    public static event Action<int>? OnPointCountChange;
    public static event Action<int>? OnTipUseCountChange;
    public static event Action<int>? OnTotalGoldCountChange;
    public static event Action<int>? OnEnergyCountChange;
    public static event Action<int>? OnUsedEnergyCountChange;
    public static event Action<bool>? OnFastMovementChange;

    /// <summary>
    /// Plays the reward fly-in at a position with the data [change, value before, kind] and completes when it is
    /// over; filled in by the reward effect service. Without it, gains play no effect.
    /// </summary>
    public static Func<Vector3, object[], Observable<Unit>>? ShowGetItemEffect;

    /// <summary>Submits the point total as the leaderboard score; filled in by the game-services layer.</summary>
    public static Action<int>? SubmitLeaderboardScore;

    public static bool IsInitialized => tipCount != null;

    public static int TipCount => Need(tipCount).value;
    public static int TipUseCount => Need(tipUseCount).value;
    public static int GoldCount => Need(goldCount).value;
    public static int GoldCount_Total => Need(goldCount_Total).value;
    public static int PointCount => Need(pointCount).value;
    public static int EnergyCount => Need(energyCount).value;
    public static int UsedEnergyCount => Need(usedEnergyCount).value;
    public static int RemainStoreFreeCount => Need(storeFreeCount).value;
    public static int LastUnlockedLevel => Need(lastUnlockedLevel).value;
    public static bool FastMovement => Need(fastMovement).value;
    internal static int AdObtainedTipCount => Need(adTipObtainedCount).value;
    internal static DateTime PreviousPlayTime => Need(previousPlayTime).value;
    internal static DateTime LastSignUpTime => Need(lastSignUpTime).value;

    public static bool CanSignUp
    {
        get => Need(canSignUp).value;
        set => Need(canSignUp).SetValue(value, true);
    }

    /// <summary>Creates the persisted values from the settings' key names; the first step of the settings' initialisation.</summary>
    public static void Init()
    {
        if (IsInitialized)
        {
            Log.Warn("StatsManager: already initialised; the second call is ignored");
            return;
        }
        var titles = GameSetting.Main?.SaveTitle
                     ?? throw new InvalidOperationException("StatsManager.Init needs the loaded settings asset");
        previousPlayTime = new SaveObject<DateTime>(titles.PreviousPlayerEnterGame, DateTime.MinValue);
        storeFreeCount = new SaveObject<int>(titles.StoreFreeItemCountTitle, 5);
        tipCount = new SaveObject<int>(titles.TipCountTitle, 2);
        fastMovement = new SaveObject<bool>(titles.FastMovementTitle, true);
        goldCount = new SaveObject<int>(titles.GoldCountTitle, 0);
        lastSignUpTime = new SaveObject<DateTime>(titles.LastSignUpTimeTitle, DateTime.MinValue);
        canSignUp = new SaveObject<bool>(titles.LastRoomTitle + "CanSignUp", true);
        pointCount = new SaveObject<int>(titles.PointCountTitle, 0);
        tipUseCount = new SaveObject<int>(titles.TipUseCountTitle, 0);
        adTipObtainedCount = new SaveObject<int>(titles.AdObtainedTipCountTitle, 0);
        lastUnlockedLevel = new SaveObject<int>(titles.LastUnlockedLevelTitle, 0);
        // A save made before the total existed starts its total at the gold it holds.
        goldCount_Total = new SaveObject<int>(titles.GoldCountTitle + "TOTAL", goldCount.value);
        energyCount = new SaveObject<int>(titles.EnergyCountTitle, 50);
        usedEnergyCount = new SaveObject<int>(titles.EnergyCountTitle + "_U", 0);

        onInitFinish.Value = true;
        RefreshTime();
        var camera = Camera.Main;
        originGetItemSpawnPosi = camera == null ? Vector2.Zero : new Vector2(camera.Position.X, camera.Position.Y);
    }

    // ---- counters ----

    public static async Task ChangeTipCount(int diff, int adObtained)
    {
        if (diff == 0) return;
        var tips = Need(tipCount);
        var stored = Clamp((long)tips.value + diff);
        tips.SetValue(stored, true);
        if (diff < 0)
        {
            // The whole amount spent counts, even when the stock was clamped at 0.
            var used = Need(tipUseCount);
            used.SetValue(Clamp((long)used.value - diff), true);
            Raise(OnTipUseCountChange, used.value);
        }
        else await PlayGainEffect(diff, stored, ItemType.Tip);
        Raise(OnTipCountChange, tips.value);
        var fromAds = Need(adTipObtainedCount);
        fromAds.SetValue(Clamp((long)fromAds.value + adObtained), true);
    }

    public static async Task ChangeGoldCount(int diff)
    {
        if (diff == 0) return;
        var gold = Need(goldCount);
        var stored = Clamp((long)gold.value + diff);
        gold.SetValue(stored, true);
        if (diff > 0)
        {
            var total = Need(goldCount_Total);
            total.SetValue(Clamp((long)total.value + diff), true);
            Raise(OnTotalGoldCountChange, total.value);
            await PlayGainEffect(diff, stored, ItemType.Money);
        }
        Raise(OnGoldCountChange, gold.value);
    }

    public static async Task ChangePointCount(int diff)
    {
        if (diff == 0) return;
        var points = Need(pointCount);
        var stored = Clamp((long)points.value + diff);
        points.SetValue(stored, true);
        if (diff > 0) await PlayGainEffect(diff, stored, ItemType.Point);
        Raise(OnPointCountChange, points.value);
        try { SubmitLeaderboardScore?.Invoke(points.value); }
        catch (Exception e) { Log.Error("StatsManager: submitting the leaderboard score failed", e); }
    }

    /// <summary>Energy is floored at 0 and has no upper bound here. Runs on by itself; callers do not wait.</summary>
    public static void ChangeEnergyCount(int diff)
    {
        if (diff == 0) return;
        Need(energyCount);
        _ = ChangeEnergy(diff);
    }

    private static async Task ChangeEnergy(int diff)
    {
        var energy = Need(energyCount);
        var stored = Clamp((long)energy.value + diff);
        energy.SetValue(stored, true);
        if (diff < 0)
        {
            var used = Need(usedEnergyCount);
            used.SetValue(Clamp((long)used.value - diff), true);
            Raise(OnUsedEnergyCountChange, used.value);
        }
        else await PlayGainEffect(diff, stored, ItemType.Energy);
        Raise(OnEnergyCountChange, energy.value);
    }

    /// <summary>The next reward fly-in starts here (z is ignored); the reward chests set it before paying out.</summary>
    public static void SetGetItemSpawnPosi(Vector3 posi) => GetItemPosi = new Vector2(posi.X, posi.Y);

    public static void SetFastMovement(bool active)
    {
        Need(fastMovement).SetValue(active, true);
        Raise(OnFastMovementChange, active);
    }

    public static void SetLastUnlockedLevel(int value) => Need(lastUnlockedLevel).SetValue(value, true);

    /// <summary>
    /// Whether to offer the double-tip video: never while a tip is left; otherwise by the settings' curve read at
    /// 1 − (tips from videos ÷ tips ever had). With no tip ever had, no tip came from a video: the curve is read at 1.
    /// </summary>
    public static bool CanShowDoubleTipAdButton()
    {
        if (TipCount > 0) return false;
        var had = (long)TipUseCount + TipCount;
        var ratio = had == 0 ? 0f : AdObtainedTipCount / (float)had;
        var curve = GameSetting.Main?.DoubleTipButtonCurve;
        if (curve == null) return false;
        return Rng.NextValue < curve.Evaluate(1f - ratio);
    }

    // ---- time ----

    public static DateTime GetCurrentDateTime() => Clock.LocalNow;

    /// <summary>The new-day test, the start moment and the sign-up flag.</summary>
    public static void RefreshTime()
    {
        var now = GetCurrentDateTime();
        var last = Need(previousPlayTime);
        if (!IsNewDay && now.Date > last.value.Date)
        {
            last.SetValue(now, true);
            IsNewDay = true;
        }
        StartDateTime = now - TimeSpan.FromSeconds(Time.RealSinceStartPrecise);
        CanSignUp = CheckDateTime();
    }

    /// <summary>Whether the daily sign-up may open: the sign-up day starts at 04:00 local time.</summary>
    public static bool CheckDateTime()
    {
        var last = Need(lastSignUpTime).value;
        if (last == DateTime.MinValue) return true;
        var now = Now();
        if (now - last >= TimeSpan.FromHours(24)) return true;
        if (now.Hour < SignUpDayStartHour) return false;
        return last.Date != now.Date || last.Hour < SignUpDayStartHour;
    }

    /// <summary>Stores now as the sign-up moment; false before the first <see cref="RefreshTime"/>. The sign-up panel updates the flag.</summary>
    public static bool SignUp()
    {
        if (StartDateTime == null) return false;
        Need(lastSignUpTime).SetValue(Now(), true);
        return true;
    }

    private static DateTime Now() =>
        StartDateTime is { } start ? start + TimeSpan.FromSeconds(Time.RealSinceStartPrecise) : GetCurrentDateTime();

    // ---- red-dot cool-downs ----
    // Stamps are wall-clock seconds (UTC, since 1970), so a cool-down runs on across a restart of the program.

    /// <summary>The stamp of a red-dot type, 0 for never. A stamp later than now (the clock was set back) becomes now.</summary>
    public static double GetNotificationLastHintTime(string type)
    {
        var key = HintKey(type);
        var stamp = SaveHandler.GetSystemData(key, 0d);
        var now = WallSeconds();
        if (stamp <= now) return stamp;
        SaveHandler.SetSystemData(key, now, true);
        return now;
    }

    public static bool IsCoolDownReady(string type, float coolDownLength)
    {
        var stamp = GetNotificationLastHintTime(type);
        return stamp == 0 || WallSeconds() - stamp >= coolDownLength;
    }

    public static void SetNotificationLastHintTime(string type) => SaveHandler.SetSystemData(HintKey(type), WallSeconds(), true);

    private static double WallSeconds() => (Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    private static string HintKey(string type) => Titles.NotificationLastHintTimeTitle + "_" + type;

    // ---- daily gift ----

    public static bool GetEverydayGiftIsCollected(EverydayGiftType type) =>
        SaveHandler.GetSystemData(GiftKey(type), false);

    public static void SetEverydayGiftIsCollected(EverydayGiftType type, bool flag) =>
        SaveHandler.SetSystemData(GiftKey(type), flag, true);

    private static string GiftKey(EverydayGiftType type) => Titles.EverydayGiftTitle + "_" + type;

    // ---- helpers ----

    private static GameSetting.SaveTitles Titles =>
        GameSetting.Main?.SaveTitle ?? throw new InvalidOperationException("StatsManager needs the loaded settings asset");

    private static async Task PlayGainEffect(int diff, int stored, ItemType type)
    {
        var at = GetItemPosi;
        try
        {
            var show = ShowGetItemEffect;
            if (show != null) await show(new Vector3(at.X, at.Y, 0f), [diff, stored - diff, type]).WaitAsync();
        }
        catch (Exception e)
        {
            Log.Error($"StatsManager: the {type} reward effect failed; the value is stored", e);
        }
        GetItemPosi = originGetItemSpawnPosi;
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, 0L, int.MaxValue);

    private static T Need<T>(T? value) where T : class =>
        value ?? throw new InvalidOperationException("StatsManager is used before StatsManager.Init");

    private static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { Log.Error("StatsManager: a change listener failed", e); }
        }
    }

    /// <summary>Forgets the values and listeners (a new run, or between tests).</summary>
    public static void Reset()
    {
        previousPlayTime = null;
        storeFreeCount = tipCount = goldCount = pointCount = tipUseCount = adTipObtainedCount = null;
        lastUnlockedLevel = goldCount_Total = energyCount = usedEnergyCount = null;
        fastMovement = canSignUp = null;
        lastSignUpTime = null;
        onInitFinish.Dispose();
        onInitFinish = new ReactiveProperty<bool>(false);
        StartDateTime = null;
        IsNewDay = false;
        GetItemPosi = Vector2.Zero;
        originGetItemSpawnPosi = Vector2.Zero;
        EnergyRestoreTimer = 0f;
        OnStoreFreeItemGetChange = OnTipCountChange = OnGoldCountChange = OnPointCountChange = null;
        OnTipUseCountChange = OnTotalGoldCountChange = OnEnergyCountChange = OnUsedEnergyCountChange = null;
        OnFastMovementChange = null;
        ShowGetItemEffect = null;
        SubmitLeaderboardScore = null;
    }
}
