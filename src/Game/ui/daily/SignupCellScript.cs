using System.Globalization;

/// <summary>
/// One day of the sign-up calendar: its reward, and a saved state of two bits, unlocked (the day to claim next)
/// and taken, both set at once in the save and never cleared.
/// </summary>
public class SignupCellScript : ComponentInit
{
    public const int STATE_UNLOCKED = 1;
    public const int STATE_OBTAINED = 2;
    public const int TitleStringIndex = 72;

    public const int REWARD_TIP = 0;
    public const int REWARD_POINT = 1;
    public const int REWARD_GOLD = 2;

    public int RewardType;
    public int RewardCount;
    public SceneObject? ObtainedMarkBG;
    public SceneObject? ObtainedMark;
    public Text? rewardCountText;
    public Text? titleText;
    public int dayCount;
    public string id = "";

    private SaveObject<int>? _state;

    /// <summary>Read from the save on first use, so the panel may ask a cell that has not set itself up yet.</summary>
    public SaveObject<int> state => _state ??= new SaveObject<int>(id, 0);

    public bool Unlocked => (state.value & STATE_UNLOCKED) != 0;
    public bool Obtained => (state.value & STATE_OBTAINED) != 0;

    public override void Initialize()
    {
        if (string.IsNullOrWhiteSpace(id)) Log.Error($"{Owner.Path}: a sign-up day has no save id; it cannot keep its state across a restart");
        if (RewardType is not (REWARD_TIP or REWARD_POINT or REWARD_GOLD))
            Log.Error($"{Owner.Path}: sign-up day \"{id}\" has reward type {RewardType}, not 0 (tips), 1 (points) or 2 (gold); it pays nothing");
        ShowMarks();
        if (rewardCountText != null) rewardCountText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", RewardCount);
        if (titleText != null)
        {
            var format = GameSetting.Main?.GetMultiLanguageString(TitleStringIndex) ?? "";
            titleText.Value = format.Contains("{0}", StringComparison.Ordinal)
                ? string.Format(CultureInfo.InvariantCulture, format, dayCount)
                : format;
        }
    }

    /// <summary>Makes this the day to claim next.</summary>
    public void Unlock()
    {
        if (Unlocked) return;
        state.SetValue(state.value | STATE_UNLOCKED, true);
        ShowMarks();
    }

    /// <summary>Claims tips, doubled after a video; the doubled half counts as tips from videos.</summary>
    public void GetReward(bool isDouble)
    {
        if (!Claim()) return;
        _ = StatsManager.ChangeTipCount(isDouble ? RewardCount * 2 : RewardCount, isDouble ? RewardCount : 0);
        MarkTaken();
    }

    /// <summary>Claims points; they are never doubled.</summary>
    public void GetReward_Point()
    {
        if (!Claim()) return;
        _ = StatsManager.ChangePointCount(RewardCount);
        MarkTaken();
    }

    public void GetRewardMoney(bool isDouble)
    {
        if (!Claim()) return;
        _ = StatsManager.ChangeGoldCount(isDouble ? RewardCount * 2 : RewardCount);
        MarkTaken();
    }

    private bool Claim() => Unlocked && !Obtained && StatsManager.SignUp();

    private void MarkTaken()
    {
        state.SetValue(state.value | STATE_OBTAINED, true);
        ShowMarks();
    }

    private void ShowMarks()
    {
        ObtainedMarkBG?.SetActive(Unlocked);
        ObtainedMark?.SetActive(Obtained);
    }
}
