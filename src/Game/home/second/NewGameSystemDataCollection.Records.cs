/*
 * Holds the second home's records for rewards, furniture, characters, triggers, missions and
 * areas, with the rules that move them on. Triggers fire, WhenAllFired turns a set of firings into
 * one step, and that step advances a mission or unlocks an area; claiming a complete mission pays
 * its reward and moves it to state 3. Furniture follows its own steps, measured against the clock.
 * Mission and furniture states are written to saved tables reached through S, which also collects
 * the armed subscriptions. Triggers must be initialised before the missions and areas that wait
 * for them.
 */
using System.Globalization;

public sealed partial class NewGameSystemDataCollection
{
    public sealed class RewardData
    {
        public enum RewardType { Unknown = 0, Gold = 1, Tip = 2, Energy = 3, Furniture = 4, Point = 5 }

        public string ID = "";
        public RewardType type;
        /// <summary>The plain reward: a decimal amount, or the furniture's id.</summary>
        public string singleContext = "";
        /// <summary>The reward doubled by a video, in the same form.</summary>
        public string doubleContext = "";

        public const string VideoPlace = "Mission";

        /// <summary>
        /// Pays the reward (the doubled one through a video outside a tutorial) and then runs
        /// <paramref name="callback"/>, only when it was paid: a reward that cannot pay leaves its mission as it was.
        /// </summary>
        public void GetReward(bool isDouble, Action callback)
        {
            // In a tutorial the doubled reward is paid at once. Otherwise payment and callback
            // both wait until ShowRV runs the action it is given.
            if (isDouble && !TutorialManager.TutorialShowing)
            {
                AdvertismentManager.ShowRV(() => Pay(true, callback), VideoPlace);
                return;
            }
            Pay(isDouble, callback);
        }

        private void Pay(bool isDouble, Action callback)
        {
            // The callback is what moves the mission on, so a failed payment leaves the mission in
            // state 2, where it can be claimed again.
            if (!getReward(isDouble))
            {
                Log.Error($"Reward \"{ID}\" could not pay; its mission stays complete");
                return;
            }
            callback();
        }

        /// <summary>Pays the plain or doubled reward at once; false (logged) when its context cannot pay.</summary>
        public bool getReward(bool isDouble)
        {
            var context = isDouble ? doubleContext : singleContext;
            if (type == RewardType.Furniture)
            {
                var furniture = GetFurnitureDataByID(context);
                if (furniture == null)
                {
                    Log.Error("Cannot find furniture with id " + context);
                    return false;
                }
                // Furniture obtained earlier keeps its state, since OnObtain acts only in state 0;
                // the reward still counts as paid and the mission moves on.
                furniture.OnObtain();
                return true;
            }
            // One parse serves all the counted types. "50" passes, while "2.5", "1,000" or a
            // number too large for an int is logged and pays nothing.
            if (!int.TryParse(context, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                Log.Error("Cannot convert " + context + " into integer");
                return false;
            }
            switch (type)
            {
                case RewardType.Gold: _ = StatsManager.ChangeGoldCount(n); return true;
                // The second argument is half the amount, rounded toward zero: 5 gives 5 and 2.
                case RewardType.Tip: _ = StatsManager.ChangeTipCount(n, n / 2); return true;
                case RewardType.Energy: StatsManager.ChangeEnergyCount(n); return true;
                case RewardType.Point: _ = StatsManager.ChangePointCount(n); return true;
                default:
                    Log.Error($"Reward \"{ID}\" has the type {type}, which pays nothing");
                    return false;
            }
        }

        /// <summary>Why the reward cannot pay as authored, or null when both its forms can.</summary>
        internal string? Fault()
        {
            // Checks both forms without paying and returns the first fault, plain before doubled.
            // IsDefined catches a number outside the enum. Amounts are judged more strictly than
            // in getReward: "0" and "-5" parse there but are faults here.
            if (!Enum.IsDefined(type) || type == RewardType.Unknown) return $"its type {(int)type} pays nothing";
            foreach (var (form, context) in new[] { ("plain", singleContext), ("doubled", doubleContext) })
            {
                if (type == RewardType.Furniture)
                {
                    if (GetFurnitureDataByID(context) == null) return $"its {form} furniture \"{context}\" is not in the furniture table";
                }
                else if (!int.TryParse(context, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    return $"its {form} amount \"{context}\" is not a whole number above 0";
            }
            return null;
        }
    }

    public sealed class FurnitureData
    {
        public sealed class StateData
        {
            /// <summary>0 not obtained, 1 preparing, 2 producing.</summary>
            public int state;
            /// <summary>The start of the current step.</summary>
            public DateTime date = DateTime.MinValue;
        }

        public const string VideoPlace = "Furniture";

        public string ID = "";
        /// <summary>
        /// Seconds that state 1 must last before StartProduce goes ahead.
        /// </summary>
        public int prepareCost;
        /// <summary>
        /// Seconds needed for one unit of energy; 0 or less yields none.
        /// </summary>
        public int productionValue;
        /// <summary>
        /// The most units that can be stored; a negative value counts as 0.
        /// </summary>
        public int maxStoreValue;
        public string spriteFileName = "";
        public string nameMlsID = "";

        /// <summary>
        /// After InitFurniture this is the same object as the entry in the saved table, so changing
        /// it changes what Save writes.
        /// </summary>
        [NonSerialized] public StateData furnitureState = new();
        [NonSerialized] public Sprite? Icon;
        public event Action? OnFurnitureStateChange;

        public int FurnitureState => furnitureState.state;

        /// <summary>Seconds from the step's start to now, local time.</summary>
        public float DurationTimer => (float)(StatsManager.GetCurrentDateTime() - furnitureState.date).TotalSeconds;

        public void InitFurniture(string path)
        {
            // The state table must be loaded before this runs. A missing or null entry gets a
            // fresh state, which is put into the table as well, so that later changes to it are
            // saved.
            var table = S.furnitureStateDic!.value;
            if (!table.TryGetValue(ID, out var state) || state == null) table[ID] = state = new StateData();
            furnitureState = state;
            // An empty picture name is accepted silently here, whereas LoadSprite would log it as
            // an error.
            if (string.IsNullOrWhiteSpace(spriteFileName)) return;
            LoadSprite(path, spriteFileName, $"furniture \"{ID}\"", s => Icon = s);
        }

        public void OnObtain()
        {
            // Only the first obtaining counts; a repeat would otherwise restart the preparation or
            // throw away a running production.
            if (furnitureState.state != 0) return;
            furnitureState.state = 1;
            furnitureState.date = StatsManager.GetCurrentDateTime();
            Changed();
        }

        public void SkipPrepareStep()
        {
            if (furnitureState.state != 1) return;
            AdvertismentManager.ShowRV(() =>
            {
                // Tested again because the state may have changed between the request and the
                // moment the video's action runs.
                if (furnitureState.state != 1) return;
                // The earliest possible date makes DurationTimer huge, so StartProduce finds the
                // preparation finished. The state stays 1 until StartProduce is called.
                furnitureState.date = DateTime.MinValue;
                Changed();
            }, VideoPlace);
        }

        public void StartProduce()
        {
            if (furnitureState.state != 1 || DurationTimer < prepareCost) return;
            furnitureState.state = 2;
            // The clock starts again, so time spent preparing does not count as production.
            furnitureState.date = StatsManager.GetCurrentDateTime();
            Changed();
        }

        /// <summary>
        /// Whole units since the step began, capped by the store. With 60 seconds per unit and a
        /// store of 10, 150 seconds give 2, and an hour gives 60, cut to 10. A start date in the
        /// future gives 0. The state is not looked at here; GetStoredEnergy does that.
        /// </summary>
        public int GetStoredEnergyCount()
        {
            if (productionValue <= 0) return 0;
            var n = Math.Floor(DurationTimer / (double)productionValue);
            // Clamp throws when its upper bound is below its lower one, hence the Max around the
            // store size.
            return (int)Math.Clamp(n, 0, Math.Max(0, maxStoreValue));
        }

        public void GetStoredEnergy()
        {
            if (furnitureState.state != 2) return;
            // The amount is read before the date is reset, as it is derived from that date. A
            // partly produced unit starts over: after 150 seconds at 60 per unit, 2 are paid and
            // the last 30 seconds are not carried on.
            StatsManager.ChangeEnergyCount(GetStoredEnergyCount());
            furnitureState.date = StatsManager.GetCurrentDateTime();
            Changed();
        }

        private void Changed()
        {
            // Saved before the listeners run, so they are told of a state that has already been
            // handed to the table's Save.
            S.furnitureStateDic?.Save(true);
            Raise(OnFurnitureStateChange, $"furniture \"{ID}\"");
        }
    }

    public sealed class CharacterData
    {
        public string ID = "";
        public string spriteFileName = "";
        public string nameMlsId = "";
        public string jobMlsId = "";
        public int age;
        [NonSerialized] public Sprite? AvatarSprite;

        public void InitCharacter(string path) => LoadSprite(path, spriteFileName, $"character \"{ID}\"", s => AvatarSprite = s);
    }

    public sealed class TriggerData
    {
        public enum TriggerType { Unknown = 0, LevelComplete = 1, AlwaysTrigger = 2, OncePerDay = 3, StatsTrigger = 4, MissionCompleteTrigger = 5, MiniGameTrigger = 6 }

        public string ID = "";
        public TriggerType type;
        public string context1 = "";
        public string context2 = "";

        // Not a ReactiveProperty: a mini-game trigger fires again at each occurrence.
        [NonSerialized] public BehaviorSubject<bool> triggerSubject = new(false);

        /// <summary>
        /// Stays true after the first firing, since Fire only ever sends true; InitTrigger resets
        /// it by replacing the subject.
        /// </summary>
        public bool Fired => triggerSubject.Value;

        /// <summary>One notification at once when fired already, then one per later firing.</summary>
        public Observable<Unit> OnTrigger => triggerSubject.Where(static b => b).Select(static _ => Unit.Default);

        internal void Fire() => triggerSubject.OnNext(true);

        /// <summary>
        /// Subscriptions made to the earlier subject do not hear the new one, so whatever waits for
        /// this trigger has to subscribe after this call. The new subject is in place before Arm,
        /// which may fire it at once.
        /// </summary>
        public void InitTrigger()
        {
            // Each build starts from a trigger that has not fired: what already happened fires it again at once.
            triggerSubject = new BehaviorSubject<bool>(false);
            TriggerRules.Arm(this, S.Armed);
        }
    }

    public sealed class MissionData
    {
        public enum MissionType { Unknown = 0, LevelMission = 1, AchievementMission = 2, MissionLevelMission = 3, LargeLevelMission = 4, MiniGameMission = 5 }

        public string ID = "";
        public string characterID = "";
        public string mlsID1 = "";
        public string mlsID2 = "";
        public string rewardID = "";
        public MissionType type;
        public List<string> triggerIDList1 = new();
        public List<string> triggerIDList2 = new();
        public string areaID = "";
        public string context = "";

        /// <summary>0 locked, 1 available, 2 complete (claimable), 3 rewarded.</summary>
        [NonSerialized] public int MissionState;
        public event Action? OnMissionStateChange;

        /// <summary>
        /// A mission whose reward is not found reports Unknown instead of failing.
        /// </summary>
        public RewardData.RewardType GetRewardType() => GetRewardData()?.type ?? RewardData.RewardType.Unknown;

        public string GetRewardCountText()
        {
            var reward = GetRewardData();
            // For furniture singleContext is an id, not an amount, so there is no count to show.
            // Otherwise the text is the plain amount, even though a doubled one exists.
            return reward == null || reward.type == RewardData.RewardType.Furniture ? "" : reward.singleContext;
        }

        /// <summary>
        /// A dictionary lookup throws on a null key, so a null id is replaced first; an id that is
        /// not found gives null.
        /// </summary>
        public RewardData? GetRewardData() => S.rewardDic.GetValueOrDefault(rewardID ?? "");

        public void GetReward(bool isDouble)
        {
            var reward = GetRewardData();
            if (reward == null)
            {
                Log.Error("Cannot find reward with ID " + rewardID);
                return;
            }
            // Only a complete mission can be claimed; one that is locked, available or already
            // rewarded is left alone.
            if (MissionState != 2) return;
            reward.GetReward(isDouble, () =>
            {
                // The callback may come after a video, when the mission may already be rewarded;
                // the test keeps state 3 from being stored and announced a second time.
                if (MissionState > 2) return;
                SetState(3);
            });
        }

        public void InitMission()
        {
            var s = S;
            // An unknown trigger id stops the mission here, before its saved state is read or
            // anything is armed.
            if (!AllKnown(triggerIDList1, s) || !AllKnown(triggerIDList2, s))
            {
                Log.Error("Cannot initialize mission " + ID);
                return;
            }
            MissionState = s.missionStateDic!.value.GetValueOrDefault(ID);
            // Removing before adding leaves Store subscribed once, however often the mission is
            // initialised. It has to be in place before the arming below, which can change the
            // state during this very call.
            OnMissionStateChange -= Store;
            OnMissionStateChange += Store;
            // The second list is awaited only once the first is done, but triggers that fired
            // earlier still count. If both lists have fired already, a locked mission goes from 0
            // through 1 to 2 within this call. A saved state of 1 resumes with the second list
            // alone, and states 2 and 3 wait for nothing.
            if (MissionState == 0)
                s.Armed.Add(WhenAllFired(triggerIDList1, () =>
                {
                    SetState(1);
                    S.Armed.Add(WhenAllFired(triggerIDList2, () => SetState(2)));
                }));
            else if (MissionState == 1)
                s.Armed.Add(WhenAllFired(triggerIDList2, () => SetState(2)));
        }

        private void Store()
        {
            var table = S.missionStateDic;
            // Without a loaded table there is nowhere to keep the state, so the change lives in
            // memory only.
            if (table == null) return;
            table.value[ID] = MissionState;
            table.Save(true);
        }

        internal void SetState(int state)
        {
            // The state is set first because listeners read it. The mission's own listeners, Store
            // among them, run before the collection-wide notice, so the state has gone to the
            // table by the time that notice is raised.
            MissionState = state;
            Raise(OnMissionStateChange, $"mission \"{ID}\"");
            S.RaiseMissionChange();
        }
    }

    public sealed class AreaData
    {
        public string ID = "";
        public List<string> triggerID = new();
        [NonSerialized] public bool Unlocked;
        public event Action? OnLockedStateChange;

        public void InitArea()
        {
            var s = S;
            if (!AllKnown(triggerID, s))
            {
                Log.Error("Cannot initialize area " + ID);
                return;
            }
            // The lock is not saved: it is worked out anew from the triggers, and an area whose
            // triggers have all fired unlocks again within this call.
            Unlocked = false;
            s.Armed.Add(WhenAllFired(triggerID, () =>
            {
                Unlocked = true;
                Raise(OnLockedStateChange, $"area \"{ID}\"");
            }));
        }
    }

    private static bool AllKnown(List<string>? ids, State s)
    {
        // A missing list counts as known, a null entry does not. The check matters because
        // WhenAllFired skips ids it cannot find, so a mistyped id would otherwise pass as a
        // condition already met.
        if (ids == null) return true;
        foreach (var id in ids)
            if (id == null || !s.triggerDic.ContainsKey(id)) return false;
        return true;
    }

    /// <summary>
    /// Runs <paramref name="then"/> once every trigger of the list has fired at least once, at once when all have
    /// (or when the list is empty).
    /// </summary>
    internal static IDisposable WhenAllFired(List<string>? ids, Action then)
    {
        var s = S;
        // A trigger listed twice is taken once, so the number left to wait for equals the number
        // of different triggers.
        var triggers = new List<TriggerData>();
        if (ids != null)
            foreach (var id in ids)
                if (id != null && s.triggerDic.TryGetValue(id, out var t) && !triggers.Contains(t)) triggers.Add(t);
        // An empty list passes this test too, which is why a mission without conditions moves on
        // at once.
        if (triggers.TrueForAll(static t => t.Fired))
        {
            then();
            return Disposable.Empty;
        }
        var left = triggers.Count;
        var done = false;
        var all = new CompositeDisposable();
        foreach (var t in triggers)
        {
            // A trigger that has fired already reports during Subscribe: with three triggers, one
            // of them fired, the count drops from 3 to 2 here and the step runs after the other
            // two. Take(1) keeps a trigger that fires repeatedly from being counted more than
            // once.
            all.Add(t.OnTrigger.Take(1).Subscribe(_ =>
            {
                if (done || --left > 0) return;
                done = true;
                then();
            }));
        }
        // Disposing this before the last trigger fires cancels the step.
        return all;
    }

    private static void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        // Each listener is called on its own, so one that throws is logged and the rest still run.
        // The list is a snapshot, so a listener may unsubscribe itself while it is being called.
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Second home: a listener of {what} failed", e); }
        }
    }

    private static void LoadSprite(string path, string file, string what, Action<Sprite> store)
    {
        // A folder with or without a closing slash gives the same key: "Home/" and "sofa" become
        // "Home/sofa.png".
        var key = (path ?? "").TrimEnd('/') + "/" + (file ?? "") + ".png";
        // Checked against the catalogue before loading; when the picture is missing, store is not
        // called and the record's sprite keeps its former value.
        if (string.IsNullOrWhiteSpace(file) || !Assets.Catalog.TryGet(key, out _))
        {
            Log.Error($"Second home: the picture \"{key}\" of {what} is not in the content; it shows none");
            return;
        }
        Assets.Load<Sprite>(key, store);
    }
}
