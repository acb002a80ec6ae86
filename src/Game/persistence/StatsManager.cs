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

    private sealed class State : IDisposable
    {
        public readonly SavedCounter Tips = new(), TipsUsed = new(), TipsFromAds = new();
        public readonly SavedCounter Gold = new(), GoldTotal = new(), Points = new();
        public readonly SavedCounter Energy = new(), EnergyUsed = new(), StoreFree = new();
        public SaveObject<DateTime>? previousPlayTime, lastSignUpTime;
        public SaveObject<bool>? fastMovement, canSignUp;
        public SaveObject<int>? lastUnlockedLevel;
        public Action<bool>? OnFastMovementChange;
        // Red dots ask every frame; each stamp is decoded once a run and its key built once.
        public readonly Dictionary<string, HintStamp> HintStamps = new(StringComparer.Ordinal);

        public readonly ReactiveProperty<bool> onInitFinish = new(false);
        public Vector2 originGetItemSpawnPosi, GetItemPosi;
        public DateTime? StartDateTime;
        public bool IsNewDay;

        public void Dispose() => onInitFinish.Dispose();
    }

    private static State S => GameSession.Of<State>();

    /// <summary>False until <see cref="Init"/> has run, then true; each subscriber gets the current state first.</summary>
    public static Observable<bool> OnInitFinish => S.onInitFinish;

    /// <summary>The local moment the program started, as of the last <see cref="RefreshTime"/>.</summary>
    public static DateTime? StartDateTime => S.StartDateTime;

    /// <summary>Set once per run by the first refresh that finds a calendar date later than the last counted one.</summary>
    public static bool IsNewDay => S.IsNewDay;

    /// <summary>Where the next reward fly-in starts; back to the origin after every effect.</summary>
    public static Vector2 GetItemPosi { get => S.GetItemPosi; set => S.GetItemPosi = value; }

    /// <summary>The main camera's position when the statistics initialised: the default start of reward fly-ins.</summary>
    public static Vector2 OriginGetItemSpawnPosi => S.originGetItemSpawnPosi;

    /// <summary>Seconds to the next energy point. Nothing advances it.</summary>
    public static float EnergyRestoreTimer { get; }

    /// <summary>Nothing raises it: the store's free count never changes; the store's counter listens all the same.</summary>
    public static event Action<int>? OnStoreFreeItemGetChange { add => S.StoreFree.Changed += value; remove => S.StoreFree.Changed -= value; }
    public static event Action<int>? OnTipCountChange { add => S.Tips.Changed += value; remove => S.Tips.Changed -= value; }
    public static event Action<int>? OnGoldCountChange { add => S.Gold.Changed += value; remove => S.Gold.Changed -= value; }
    public static event Action<int>? OnPointCountChange { add => S.Points.Changed += value; remove => S.Points.Changed -= value; }
    public static event Action<int>? OnTipUseCountChange { add => S.TipsUsed.Changed += value; remove => S.TipsUsed.Changed -= value; }
    public static event Action<int>? OnTotalGoldCountChange { add => S.GoldTotal.Changed += value; remove => S.GoldTotal.Changed -= value; }
    public static event Action<int>? OnEnergyCountChange { add => S.Energy.Changed += value; remove => S.Energy.Changed -= value; }
    public static event Action<int>? OnUsedEnergyCountChange { add => S.EnergyUsed.Changed += value; remove => S.EnergyUsed.Changed -= value; }
    public static event Action<bool>? OnFastMovementChange { add => S.OnFastMovementChange += value; remove => S.OnFastMovementChange -= value; }

    public static bool IsInitialized => S.Tips.IsLoaded;

    public static int TipCount => Need(S.Tips).Value;
    public static int TipUseCount => Need(S.TipsUsed).Value;
    public static int GoldCount => Need(S.Gold).Value;
    public static int GoldCount_Total => Need(S.GoldTotal).Value;
    public static int PointCount => Need(S.Points).Value;
    public static int EnergyCount => Need(S.Energy).Value;
    public static int UsedEnergyCount => Need(S.EnergyUsed).Value;
    public static int RemainStoreFreeCount => Need(S.StoreFree).Value;
    public static int LastUnlockedLevel => Need(S.lastUnlockedLevel).value;
    public static bool FastMovement => Need(S.fastMovement).value;
    internal static int AdObtainedTipCount => Need(S.TipsFromAds).Value;
    internal static DateTime PreviousPlayTime => Need(S.previousPlayTime).value;
    internal static DateTime LastSignUpTime => Need(S.lastSignUpTime).value;

    public static bool CanSignUp
    {
        get => Need(S.canSignUp).value;
        set => Need(S.canSignUp).SetValue(value, true);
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
        var s = S;
        s.previousPlayTime = new SaveObject<DateTime>(titles.PreviousPlayerEnterGame, DateTime.MinValue);
        s.StoreFree.Load(titles.StoreFreeItemCountTitle, 5);
        s.Tips.Load(titles.TipCountTitle, 2);
        s.fastMovement = new SaveObject<bool>(titles.FastMovementTitle, true);
        s.Gold.Load(titles.GoldCountTitle, 0);
        s.lastSignUpTime = new SaveObject<DateTime>(titles.LastSignUpTimeTitle, DateTime.MinValue);
        s.canSignUp = new SaveObject<bool>(titles.LastRoomTitle + "CanSignUp", true);
        s.Points.Load(titles.PointCountTitle, 0);
        s.TipsUsed.Load(titles.TipUseCountTitle, 0);
        s.TipsFromAds.Load(titles.AdObtainedTipCountTitle, 0);
        s.lastUnlockedLevel = new SaveObject<int>(titles.LastUnlockedLevelTitle, 0);
        // A save made before the total existed starts its total at the gold it holds.
        s.GoldTotal.Load(titles.GoldCountTitle + "TOTAL", s.Gold.Value);
        s.Energy.Load(titles.EnergyCountTitle, 50);
        s.EnergyUsed.Load(titles.EnergyCountTitle + "_U", 0);

        s.onInitFinish.Value = true;
        RefreshTime();
        var camera = Camera.Main;
        s.originGetItemSpawnPosi = camera == null ? Vector2.Zero : new Vector2(camera.Position.X, camera.Position.Y);
    }

    // ---- counters ----
    // A change is stored before its reward effect plays; the listeners hear of it once the effect is over. The
    // run the change began in is the one that finishes it.

    public static async Task ChangeTipCount(int diff, int adObtained)
    {
        if (diff == 0) return;
        var s = S;
        var stored = Need(s.Tips).Add(diff);
        if (diff < 0)
        {
            // The whole amount spent counts, even when the stock was clamped at 0.
            Need(s.TipsUsed).Add(-(long)diff);
            s.TipsUsed.Announce();
        }
        else await PlayGainEffect(s, diff, stored, ItemType.Tip);
        s.Tips.Announce();
        Need(s.TipsFromAds).Add(adObtained);
    }

    public static async Task ChangeGoldCount(int diff)
    {
        if (diff == 0) return;
        var s = S;
        var stored = Need(s.Gold).Add(diff);
        if (diff > 0)
        {
            Need(s.GoldTotal).Add(diff);
            s.GoldTotal.Announce();
            await PlayGainEffect(s, diff, stored, ItemType.Money);
        }
        s.Gold.Announce();
    }

    public static async Task ChangePointCount(int diff)
    {
        if (diff == 0) return;
        var s = S;
        var stored = Need(s.Points).Add(diff);
        if (diff > 0) await PlayGainEffect(s, diff, stored, ItemType.Point);
        s.Points.Announce();
        SubmitLeaderboardScore(PointCount);
    }

    /// <summary>The setting naming the game's leaderboard in the game-services layer.</summary>
    public const string LeaderboardIdSetting = "leaderboard.id";

    /// <summary>
    /// Submits the point total as the player's score on the game's leaderboard. Nothing waits for the answer; a
    /// failure there is logged and the points stand.
    /// </summary>
    public static void SubmitLeaderboardScore(int score)
    {
        var board = ServiceSettings.Get(LeaderboardIdSetting);
        if (string.IsNullOrEmpty(board))
        {
            Log.WarnOnce("leaderboard-id", $"StatsManager: the setting \"{LeaderboardIdSetting}\" is not set; scores are not submitted");
            return;
        }
        try { ExternalServices.GameServices.SubmitScore(board, score, static _ => { }); }
        catch (Exception e) { Log.Error("StatsManager: submitting the leaderboard score failed", e); }
    }

    /// <summary>Energy is floored at 0 and has no upper bound here. Runs on by itself; callers do not wait.</summary>
    public static void ChangeEnergyCount(int diff)
    {
        if (diff == 0) return;
        var s = S;
        _ = ChangeEnergy(s, Need(s.Energy), diff);
    }

    private static async Task ChangeEnergy(State s, SavedCounter energy, int diff)
    {
        var stored = energy.Add(diff);
        if (diff < 0)
        {
            Need(s.EnergyUsed).Add(-(long)diff);
            s.EnergyUsed.Announce();
        }
        else await PlayGainEffect(s, diff, stored, ItemType.Energy);
        energy.Announce();
    }

    /// <summary>The next reward fly-in starts here (z is ignored); the reward chests set it before paying out.</summary>
    public static void SetGetItemSpawnPosi(Vector3 posi) => GetItemPosi = new Vector2(posi.X, posi.Y);

    public static void SetFastMovement(bool active)
    {
        var s = S;
        Need(s.fastMovement).SetValue(active, true);
        Raise(s.OnFastMovementChange, active);
    }

    public static void SetLastUnlockedLevel(int value) => Need(S.lastUnlockedLevel).SetValue(value, true);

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
        var s = S;
        var now = GetCurrentDateTime();
        var last = Need(s.previousPlayTime);
        if (!s.IsNewDay && now.Date > last.value.Date)
        {
            last.SetValue(now, true);
            s.IsNewDay = true;
        }
        s.StartDateTime = now - TimeSpan.FromSeconds(Time.RealSinceStartPrecise);
        CanSignUp = CheckDateTime();
    }

    /// <summary>Whether the daily sign-up may open: the sign-up day starts at 04:00 local time.</summary>
    public static bool CheckDateTime()
    {
        var last = Need(S.lastSignUpTime).value;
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
        Need(S.lastSignUpTime).SetValue(Now(), true);
        return true;
    }

    private static DateTime Now() =>
        StartDateTime is { } start ? start + TimeSpan.FromSeconds(Time.RealSinceStartPrecise) : GetCurrentDateTime();

    // ---- red-dot cool-downs ----
    // Stamps are wall-clock seconds (UTC, since 1970), so a cool-down runs on across a restart of the program.

    /// <summary>The stamp of a red-dot type, 0 for never. A stamp later than now (the clock was set back) becomes now.</summary>
    public static double GetNotificationLastHintTime(string type)
    {
        var stamp = Stamp(type);
        var now = WallSeconds();
        if (stamp.Value <= now) return stamp.Value;
        stamp.Value = now;
        SaveHandler.SetSystemData(stamp.Key, now, true);
        return now;
    }

    public static bool IsCoolDownReady(string type, float coolDownLength)
    {
        var stamp = GetNotificationLastHintTime(type);
        return stamp == 0 || WallSeconds() - stamp >= coolDownLength;
    }

    public static void SetNotificationLastHintTime(string type)
    {
        var stamp = Stamp(type);
        stamp.Value = WallSeconds();
        SaveHandler.SetSystemData(stamp.Key, stamp.Value, true);
    }

    private static HintStamp Stamp(string type)
    {
        var stamps = S.HintStamps;
        if (stamps.TryGetValue(type, out var stamp)) return stamp;
        var key = HintKey(type);
        stamp = new HintStamp(key, SaveHandler.GetSystemData(key, 0d));
        stamps[type] = stamp;
        return stamp;
    }

    private sealed class HintStamp(string key, double value)
    {
        public readonly string Key = key;
        public double Value = value;
    }

    private static double WallSeconds() => (Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    private static string HintKey(string type) => Titles.NotificationLastHintTimeTitle + "_" + type;

    // ---- daily gift ----

    public static bool GetEverydayGiftIsCollected(EverydayGiftType type) =>
        SaveHandler.GetSystemData(GiftKey(type), false);

    public static void SetEverydayGiftIsCollected(EverydayGiftType type, bool flag) =>
        SaveHandler.SetSystemData(GiftKey(type), flag, true);

    private static string GiftKey(EverydayGiftType type) => Titles.EverydayGiftKey(type);

    // ---- helpers ----

    private static GameSetting.SaveTitles Titles =>
        GameSetting.Main?.SaveTitle ?? throw new InvalidOperationException("StatsManager needs the loaded settings asset");

    private static async Task PlayGainEffect(State s, int diff, int stored, ItemType type)
    {
        var at = s.GetItemPosi;
        try
        {
            await GameSession.Contract<IRewardFlyIn>().Play(new Vector3(at.X, at.Y, 0f), [diff, stored - diff, type]).WaitAsync();
        }
        catch (Exception e)
        {
            Log.Error($"StatsManager: the {type} reward effect failed; the value is stored", e);
        }
        s.GetItemPosi = s.originGetItemSpawnPosi;
    }

    private static T Need<T>(T? value) where T : class =>
        value ?? throw new InvalidOperationException("StatsManager is used before StatsManager.Init");

    private static SavedCounter Need(SavedCounter counter) =>
        counter.IsLoaded ? counter : throw new InvalidOperationException("StatsManager is used before StatsManager.Init");

    private static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(value); }
            catch (Exception e) { Log.Error("StatsManager: a change listener failed", e); }
        }
    }
}
