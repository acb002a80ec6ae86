/// <summary>
/// Asks for an interstitial at "AD" when the player has left the screen alone for <see cref="noOperationTime"/>
/// seconds, at most once every two minutes. A finger on the screen is not idle: a long drag or a held press
/// waits for its release before the idle time starts to count.
/// </summary>
public sealed class MyShowFullScreenVideo : Component
{
    public const string Place = "AD";
    public const float ColdSeconds = 120f;

    public float noOperationTime = 10f;
    /// <summary>120 while an interstitial may be asked for; 0 during the cool-down after one was.</summary>
    public float coldTime;

    private double _idleSince;
    private double _coolingSince = double.NaN;

    private sealed class State
    {
        public MyShowFullScreenVideo? Instance;
    }

    public static MyShowFullScreenVideo? Instance => GameSession.Of<State>().Instance;

    protected override void OnFirstRun()
    {
        GameSession.Of<State>().Instance = this;
        coldTime = ColdSeconds;
        ShowNoOperationVideo();
    }

    protected override void OnUpdate()
    {
        if (Pointer.Held || Pointer.ReleasedThisFrame) ShowNoOperationVideo();
        var now = Time.NowPrecise;
        if (!double.IsNaN(_coolingSince) && now - _coolingSince >= ColdSeconds)
        {
            _coolingSince = double.NaN;
            coldTime = ColdSeconds;
        }
        if (now - _idleSince < noOperationTime) return;
        Log.Info("插屏-无操作时候请求插屏");
        ShowVideo();
        ShowNoOperationVideo();
    }

    /// <summary>Starts the idle time again from now.</summary>
    public void ShowNoOperationVideo() => _idleSince = Time.NowPrecise;

    /// <summary>Asks for the interstitial when the cool-down allows and one is ready.</summary>
    public void ShowVideo()
    {
        if (coldTime <= 0f)
        {
            Log.Info("冷却时间没结束");
            return;
        }
        if (!AdvertismentManager.FVReady) return;
        coldTime = 0f;
        ShowNoOperationVideo();
        AdvertismentManager.ShowFV(Place);
        _coolingSince = Time.NowPrecise;
    }

    protected override void OnDestroyed()
    {
        var s = GameSession.Of<State>();
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }
}
