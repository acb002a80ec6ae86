/// <summary>
/// One achievement as the panels show it: its texts, its rewards and a view of its saved state (bit 0 unlocked,
/// bit 1 reward taken). Several records may exist for one achievement; each raises only its own change event.
/// </summary>
public sealed class AchievementData
{
    public enum AchievementRewardType { Gold = 0, Tip = 1, Point = 2, NULL = 3 }

    public const int STATE_UNLOCKED = 1;
    public const int STATE_REWARDED = 2;
    public const string AdPlacement = "Achievement";

    public string ID = "";
    public int OrderPriority;
    public string AchievementName = "";
    public string AchievementDescription = "";
    public AchievementRewardType Reward1Type;
    public int Reward1Count;
    public AchievementRewardType Reward2Type = AchievementRewardType.NULL;
    public int Reward2Count;
    public SaveObject<int> State = null!;

    /// <summary>Raised after every unlock and every reward taken through this record.</summary>
    public event Action? OnStateChange;

    public bool Unlocked => (State.value & STATE_UNLOCKED) != 0;
    public bool RewardObtained => (State.value & STATE_REWARDED) != 0;

    /// <summary>Unlocks the achievement; the splash hears of the first unlock only.</summary>
    public void Unlock()
    {
        if (!Unlocked) AchievementCollection.RaiseUnlocking(this);
        State.SetValue(State.value | STATE_UNLOCKED, true);
        RaiseStateChange();
    }

    /// <summary>
    /// Takes the reward once. Doubled with <paramref name="showAd"/> it waits for a rewarded video and finishes at
    /// once; otherwise it finishes when every reward has flown in.
    /// </summary>
    public Task GetAllReward(bool isDouble, bool showAd)
    {
        if (RewardObtained) return Task.CompletedTask;
        if (isDouble && showAd)
        {
            AdvertismentManager.ShowRV(() => _ = Grant(true), AdPlacement);
            return Task.CompletedTask;
        }
        return Grant(isDouble);
    }

    /// <summary>One reward, through the statistics; points are never doubled.</summary>
    public static Task GetReward(AchievementRewardType type, int count, bool isDouble) => type switch
    {
        AchievementRewardType.Gold => StatsManager.ChangeGoldCount(isDouble ? count * 2 : count),
        AchievementRewardType.Tip => StatsManager.ChangeTipCount(isDouble ? count * 2 : count, isDouble ? count : 0),
        AchievementRewardType.Point => StatsManager.ChangePointCount(count),
        _ => Task.CompletedTask,
    };

    private async Task Grant(bool isDouble)
    {
        // A video that pays after another claim through a second record must not pay twice.
        if ((SaveHandler.GetSystemData(State.ID, State.value) & STATE_REWARDED) != 0) return;
        // The bit and both rewards are stored in this one frame, before any fly-in: quitting during the effects
        // loses nothing and pays nothing twice.
        State.SetValue(State.value | STATE_REWARDED, true);
        var first = Guarded(Reward1Type, Reward1Count, isDouble);
        var second = Guarded(Reward2Type, Reward2Count, isDouble);
        await first;
        await second;
        RaiseStateChange();
    }

    private async Task Guarded(AchievementRewardType type, int count, bool isDouble)
    {
        try { await GetReward(type, count, isDouble); }
        catch (Exception e) { Log.Error($"Achievement \"{ID}\": granting {count} {type} failed", e); }
    }

    private void RaiseStateChange()
    {
        var handlers = OnStateChange;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Achievement \"{ID}\": a state listener failed", e); }
        }
    }

    public override string ToString() => $"achievement \"{ID}\" (state {State?.value})";
}
