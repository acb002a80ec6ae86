/*
 * Turns a trigger record into either an immediate Fire or a subscription that fires later. Arm
 * picks the rule from the record's type, and context1 and context2 supply what that rule needs: an
 * id, a choice of source or a threshold. The rules that test progress look at the present state
 * first and listen only when the condition is not met yet, so progress made before arming still
 * counts. Handlers are released through the composite passed to Arm or through S.Armed, which
 * State.Dispose disposes. The mission and furniture rules read S's tables, so those must be filled
 * before arming.
 */
using System.Globalization;
using static NewGameSystemDataCollection.TriggerData;

public sealed partial class NewGameSystemDataCollection
{
    /// <summary>How each kind of trigger hears its moment; every subscription lives as long as the run's tables.</summary>
    internal static class TriggerRules
    {
        public static void Arm(TriggerData t, CompositeDisposable armed)
        {
            switch (t.type)
            {
                case TriggerType.LevelComplete:
                    // Levels can be looked up only after the controller reports true, so the
                    // lookup waits for the first true and then runs once.
                    armed.Add(LevelTitleInfoController.OnInitFinish.Where(static b => b).Take(1).Subscribe(t, static (_, t) => LevelComplete(t)));
                    break;
                case TriggerType.AlwaysTrigger:
                    t.Fire();
                    break;
                case TriggerType.OncePerDay:
                    // The flag is read once, here, with no subscription behind it: when it is
                    // false, this call leaves nothing that could fire later. Init delays Build
                    // until the statistics have settled the day.
                    if (StatsManager.IsNewDay) t.Fire();
                    break;
                case TriggerType.StatsTrigger:
                    Stats(t, armed);
                    break;
                case TriggerType.MissionCompleteTrigger:
                    MissionComplete(t);
                    break;
                case TriggerType.MiniGameTrigger:
                    MiniGame(t, armed);
                    break;
                // Leaves the record unarmed without logging, unlike the default case, which
                // reports a type that has no rule.
                case TriggerType.Unknown:
                    break;
                default:
                    Log.Error("Cannot initialize trigger " + t.ID);
                    break;
            }
        }

        private static void LevelComplete(TriggerData t)
        {
            var level = LevelTitleInfoController.Instance?.GetLevelById(t.context1);
            if (level == null)
            {
                Log.Error("Cannot find level with key " + t.context1);
                return;
            }
            if (level.Completed)
            {
                t.Fire();
                return;
            }
            // Declared before it is assigned so that the lambda can name itself when it
            // unsubscribes.
            Action? heard = null;
            heard = () =>
            {
                // Unsubscribing before Fire keeps a completion raised during Fire from running
                // this handler again.
                level.OnLevelComplete -= heard;
                t.Fire();
            };
            level.OnLevelComplete += heard;
            // Removing a handler that has already gone does nothing, so this cleanup is harmless
            // after the trigger has fired.
            S.Armed.Add(Disposable.Create(() => level.OnLevelComplete -= heard));
        }

        private static void Stats(TriggerData t, CompositeDisposable armed)
        {
            // The threshold is parsed before the statistic is chosen, so missing or non-numeric
            // text ends here with an error and nothing is armed. The invariant culture keeps the
            // result independent of the player's locale.
            if (!int.TryParse(t.context2, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                Log.Error("Cannot convert " + t.context2 + " into integer");
                return;
            }
            // In the Counter cases the getter and the event must belong to the same statistic,
            // because the first decides at arming and the second afterwards.
            switch (t.context1)
            {
                case "1":
                    Counter(t, n, static () => StatsManager.GoldCount_Total,
                        Observable.FromEvent<int>(static h => StatsManager.OnTotalGoldCountChange += h, static h => StatsManager.OnTotalGoldCountChange -= h), armed);
                    break;
                case "2":
                    Counter(t, n, static () => StatsManager.TipUseCount,
                        Observable.FromEvent<int>(static h => StatsManager.OnTipUseCountChange += h, static h => StatsManager.OnTipUseCountChange -= h), armed);
                    break;
                case "3":
                    Counter(t, n, static () => StatsManager.PointCount,
                        Observable.FromEvent<int>(static h => StatsManager.OnPointCountChange += h, static h => StatsManager.OnPointCountChange -= h), armed);
                    break;
                case "4":
                    Keepsakes(t, n, armed);
                    break;
                case "5":
                    Producing(t, n, armed);
                    break;
                case "6":
                    Counter(t, n, static () => StatsManager.UsedEnergyCount,
                        Observable.FromEvent<int>(static h => StatsManager.OnUsedEnergyCountChange += h, static h => StatsManager.OnUsedEnergyCountChange -= h), armed);
                    break;
                default:
                    Log.Error("Cannot initialize trigger " + t.ID);
                    break;
            }
        }

        /// <summary>
        /// Fires at once when the count has reached n, otherwise on the first reported value of at
        /// least n. With n = 100 and a count of 40, a change to 70 is ignored and one to 120 fires;
        /// Take(1) then ends the subscription. The event's value is compared as a total, not as an
        /// increment.
        /// </summary>
        private static void Counter(TriggerData t, int n, Func<int> now, Observable<int> changes, CompositeDisposable armed)
        {
            if (now() >= n)
            {
                t.Fire();
                return;
            }
            armed.Add(changes.Where(n, static (v, n) => v >= n).Take(1).Subscribe(t, static (_, t) => t.Fire()));
        }

        /// <summary>
        /// Adds both sources; one that is absent contributes 0.
        /// </summary>
        private static int KeepsakeCount() =>
            (CollectionManager.Instance?.CollectionObtainedCount ?? 0) + (SecondHomeChests.Current?.CollectionObtainedCount ?? 0);

        private static void Keepsakes(TriggerData t, int n, CompositeDisposable armed)
        {
            // Without registered chests a ready-made true stands in, so the combined wait below
            // can still finish.
            var chests = SecondHomeChests.Current?.OnInitFinish ?? Observable.Return(true);
            var ready = Streams.WhenAll(
                // With no keepsake catalogue loaded there is nothing to wait for and nothing to count.
                (CollectionManager.Instance == null ? Observable.Return(true) : CollectionManager.OnInitFinish).Where(static b => b).Take(1).Select(static _ => Unit.Default),
                chests.Where(static b => b).Take(1).Select(static _ => Unit.Default));
            // Counting waits for both sources, since a count taken before their saves are read
            // could be too low.
            armed.Add(ready.Take(1).Subscribe(_ =>
            {
                if (KeepsakeCount() >= n)
                {
                    t.Fire();
                    return;
                }
                // An opening keepsake panel is only the cue to recount; the trigger fires at the
                // first such message that finds n or more.
                S.Armed.Add(MessageBus.Receive<PanelMessage>()
                    .Where(static p => !p.close && p.type is PanelMessage.PanelType.CollectionObtainPanel or PanelMessage.PanelType.AdCollectionPanel)
                    .Where(n, static (_, n) => KeepsakeCount() >= n)
                    .Take(1)
                    .Subscribe(t, static (_, t) => t.Fire()));
            }));
        }

        private static int ProducingCount()
        {
            var count = 0;
            foreach (var f in S.furnitureDic.Values)
                if (f.FurnitureState == 2) count++;
            return count;
        }

        private static void Producing(TriggerData t, int n, CompositeDisposable armed)
        {
            if (ProducingCount() >= n)
            {
                t.Fire();
                return;
            }
            // The snapshot makes subscribing and unsubscribing cover the same objects, even if
            // S.furnitureDic is replaced later.
            var furniture = S.furnitureDic.Values.ToArray();
            Action? heard = null;
            heard = () =>
            {
                // Any item's change leads to a full recount, so items leaving state 2 lower the
                // total again. With n = 3 and two items in state 2, a third one entering it fires
                // the trigger, and the handler is first taken off every item.
                if (ProducingCount() < n) return;
                foreach (var f in furniture) f.OnFurnitureStateChange -= heard;
                t.Fire();
            };
            foreach (var f in furniture) f.OnFurnitureStateChange += heard;
            armed.Add(Disposable.Create(() =>
            {
                foreach (var f in furniture) f.OnFurnitureStateChange -= heard;
            }));
        }

        private static void MissionComplete(TriggerData t)
        {
            var mission = GetMissionDataByID(t.context1);
            if (mission == null)
            {
                Log.Error("Cannot find mission with ID " + t.context1);
                return;
            }
            // The mission's state comes from the save only once it is built: read it from the table it is built from.
            if (Saved(mission) > 2)
            {
                t.Fire();
                return;
            }
            Action? heard = null;
            heard = () =>
            {
                // Changes to state 2 or lower keep the handler subscribed; the first state above 2
                // removes it and fires.
                if (mission.MissionState <= 2) return;
                mission.OnMissionStateChange -= heard;
                t.Fire();
            };
            mission.OnMissionStateChange += heard;
            S.Armed.Add(Disposable.Create(() => mission.OnMissionStateChange -= heard));
        }

        /// <summary>
        /// MissionState is the fallback only while no saved table exists. With a table loaded, an
        /// id it lacks reads as 0, which counts as not complete.
        /// </summary>
        private static int Saved(MissionData m) => S.missionStateDic?.value.GetValueOrDefault(m.ID) ?? m.MissionState;

        /// <summary>
        /// These subscriptions have no Take(1): every matching message calls Fire until the
        /// composite is disposed.
        /// </summary>
        private static void MiniGame(TriggerData t, CompositeDisposable armed)
        {
            switch (t.context1)
            {
                case "1":
                    armed.Add(MessageBus.Receive<EventMessage>()
                        .Where(static e => e.type == EventMessage.EventType.Custom && e.senderName == "SudokuComplete")
                        .Subscribe(t, static (_, t) => t.Fire()));
                    break;
                case "2":
                    armed.Add(MessageBus.Receive<PanelMessage>()
                        .Where(static p => p.type == PanelMessage.PanelType.Minigame_2048)
                        .Subscribe(t, static (_, t) => t.Fire()));
                    break;
                case "3":
                    armed.Add(MessageBus.Receive<EventMessage>()
                        .Where(static e => e.type == EventMessage.EventType.SLGameClear)
                        .Subscribe(t, static (_, t) => t.Fire()));
                    break;
                default:
                    Log.Error("Cannot initialize trigger " + t.ID);
                    break;
            }
        }
    }
}
