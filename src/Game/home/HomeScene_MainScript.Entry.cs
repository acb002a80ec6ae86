using System.Numerics;
using R3;

/// <summary>How the player left the home last, so the next arrival walks back in the same way.</summary>
public enum HomeEnterType { Normal = 0, SubLevel = 1, MissionLevel = 2 }

public sealed partial class HomeScene_MainScript
{
    public sealed class MissionAnimData
    {
        /// <summary>The ID of the level whose first entry plays <see cref="anim"/>.</summary>
        public string targetMissionID = "";
        public TimelinePlayer? anim;
    }

    public List<MissionAnimData> missionAnimList = new();
    public Transform? enterType1Pos;
    public Transform? enterType2InPos;
    public Transform? enterType2OutPos;
    /// <summary>The door's blocking object, off while the player passes the door.</summary>
    public SceneObject? enterType2Collider;
    public Transform? enterType3InPos;
    public Transform? enterType3OutPos;
    public TimelinePlayer? enterType3OpenAnim;
    public TimelinePlayer? enterType3CloseAnim;
    /// <summary>Covers the UI while the player walks into a level.</summary>
    public SceneObject? uiMask;

    /// <summary>The saved entry mode (<see cref="HomeEnterType"/>).</summary>
    public SaveObject<int>? enterType;

    // A hand-over under way: the end of the walk back in must not give the taps back.
    private bool _handingOver;

    private void LoadEntryMode()
    {
        var key = GameSetting.Main?.SaveTitle.HomePageEnterTypeTitle;
        if (string.IsNullOrEmpty(key)) key = nameof(GameSetting.SaveTitles.HomePageEnterTypeTitle);
        enterType = new SaveObject<int>(key, 0, true);
    }

    /// <summary>The places of the scripted walks must lie on the walkable map; each one off it is named.</summary>
    internal void CheckPlaces()
    {
        if (mapRoot is not { IsAlive: true } map) return;
        // The door's far side is walkable only while its blocking object is off.
        var blocking = enterType2Collider is { ActiveSelf: true };
        if (blocking) { enterType2Collider!.SetActive(false); map.Rebuild(); }
        CheckPlace(map, enterType1Pos, nameof(enterType1Pos));
        CheckPlace(map, enterType2InPos, nameof(enterType2InPos));
        CheckPlace(map, enterType2OutPos, nameof(enterType2OutPos));
        CheckPlace(map, enterType3InPos, nameof(enterType3InPos));
        CheckPlace(map, enterType3OutPos, nameof(enterType3OutPos));
        if (blocking) { enterType2Collider!.SetActive(true); map.Rebuild(); }
    }

    private void CheckPlace(NavArea map, Transform? place, string field)
    {
        if (place == null || map.IsWalkable(At(place))) return;
        Log.Error($"{Owner.Path} (HomeScene_MainScript): {field}: {place.Owner.Path} lies off the walkable map; walks there end at its nearest point");
    }

    private void SetEnterType(HomeEnterType mode) => enterType?.SetValue((int)mode, true);

    // ---- arrival ----

    private void PlacePlayer()
    {
        if (_playerMovementController is not { IsAlive: true } pmc) return;
        switch (enterType?.value ?? 0)
        {
            case 0:
                if (enterType1Pos != null) Teleport(pmc, enterType1Pos);
                pmc.SetPlayerDirection(PlayerMovementController.MoveType.Down, false);
                break;
            case 1:
                WalkInThroughDoor(pmc);
                break;
            case 2:
                WalkInThroughGate(pmc);
                break;
        }
    }

    private static void Teleport(PlayerMovementController pmc, Transform at) => pmc._agent?.Teleport(At(at));

    private void WalkInThroughDoor(PlayerMovementController pmc)
    {
        if (enterType2OutPos == null || enterType2InPos == null)
        {
            Log.Error($"{Owner.Path}: enterType2OutPos or enterType2InPos is not set; the player stays where the scene put it");
            SetEnterType(HomeEnterType.Normal);
            return;
        }
        animating = true;
        enterType2Collider?.SetActive(false);
        RegenerateMap();
        Teleport(pmc, enterType2OutPos);
        pmc.SetPlayerDirection(PlayerMovementController.MoveType.Side, false);
        var reach = HomeSteps.Run(() =>
        {
            SetEnterType(HomeEnterType.Normal);
            enterType2Collider?.SetActive(true);
            RegenerateMap();
            if (!_handingOver) animating = false;
            ReviewPanelScript.Instance?.ShowPanel();
        });
        movePlayer(At(enterType2InPos), true, reach).Subscribe().AddTo(this);
    }

    private void WalkInThroughGate(PlayerMovementController pmc)
    {
        if (enterType3OutPos == null || enterType3InPos == null)
        {
            Log.Error($"{Owner.Path}: enterType3OutPos or enterType3InPos is not set; the player stays where the scene put it");
            SetEnterType(HomeEnterType.Normal);
            return;
        }
        animating = true;
        Teleport(pmc, enterType3OutPos);
        pmc.SetPlayerDirection(PlayerMovementController.MoveType.Down, false);
        enterType3CloseAnim?.Play();
        Observable.TimerFrame(1).Subscribe(_ =>
        {
            enterType3CloseAnim?.Pause();
            RegenerateMap();
            var reach = HomeSteps.Run(() =>
                {
                    SetEnterType(HomeEnterType.Normal);
                    enterType3CloseAnim?.Resume();
                })
                .Concat(Seconds(enterType3CloseAnim?.Duration ?? 0f))
                .Concat(HomeSteps.Run(() =>
                {
                    RegenerateMap();
                    if (!_handingOver) animating = false;
                }));
            movePlayer(At(enterType3InPos), true, reach).Subscribe().AddTo(this);
        }).AddTo(this);
    }

    private void OpenArrivalPanels()
    {
        var catalogue = LevelTitleInfoController.Instance;
        var first = catalogue?.FirstLevelComplete ?? false;
        var second = catalogue?.SecondLevelComplete ?? false;
        if (first && !second)
        {
            NextFrame(static () => MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel)));
            return;
        }
        // The cross-promotion waits for the top bar's button: shown here by itself it would stand over the chest
        // panel and the level list wherever its apps are served.
        var arrival = GameSession.Contract<IHomeServices>();
        if (arrival.OfferWaitingChest(this)) return;
        var last = LevelManager.RuntimeLastPlayedData;
        NextFrame(() =>
        {
            if (TutorialManager.TutorialShowing) return;
            if (last is { Type: LevelTitleInfo.LevelType.NormalLevel })
                MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel));
        });
    }

    private void NextFrame(Action a) => Observable.TimerFrame(1).Subscribe(a, static (_, a) => a()).AddTo(this);

    private static Observable<Unit> Seconds(float s) =>
        s <= 0f ? Observable.Empty<Unit>() : Observable.Timer(TimeSpan.FromSeconds(s)).Select(static _ => Unit.Default).IgnoreElements();

    // ---- hand-over ----

    /// <summary>
    /// A normal or time-unlock level from the list: before the second level is complete it starts at once;
    /// otherwise the player walks out through the door and the level starts 0.3 s into the walk out.
    /// </summary>
    public void EnterSubLevel(LevelTitleInfo info)
    {
        if (info == null || !info.Available) return;
        if (!(LevelTitleInfoController.Instance?.SecondLevelComplete ?? false))
        {
            LevelManager.EnterLevel(info);
            return;
        }
        if (enterType2InPos == null || enterType2OutPos == null)
        {
            Log.Error($"{Owner.Path}: enterType2InPos or enterType2OutPos is not set; {info.Key} is entered without the walk");
            LevelManager.EnterLevel(info);
            return;
        }
        BeginHandOver();
        uiMask?.SetActive(true);
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel, close: true));
        Routine.Run(this, ct => SubLevelRoutine(info, ct));
    }

    private async Task SubLevelRoutine(LevelTitleInfo info, CancellationToken ct)
    {
        try
        {
            await WalkBackInOver(ct);
            enterType2Collider?.SetActive(false);
            RegenerateMap();
            if (Vector2.Distance(new Vector2(PlayerPosition.X, PlayerPosition.Y), At(enterType2InPos!)) > 0.1f)
                await movePlayer(At(enterType2InPos!), true, Observable.Empty<Unit>()).WaitAsync(ct);
            SetEnterType(HomeEnterType.SubLevel);
            Observable.Timer(TimeSpan.FromSeconds(0.3)).Subscribe(_ => EnterLevelAfterHandOver(info)).AddTo(this);
            movePlayer(At(enterType2OutPos!), true, Observable.Empty<Unit>()).Subscribe().AddTo(this);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { GiveHomeBack(info, e); }
    }

    /// <summary>
    /// A mission or large level from the list: its intro timeline once, then the walk through the mission gate with
    /// the gate's opening and closing timelines; the level starts 0.7 s after the gate begins to close.
    /// </summary>
    public void EnterMissionLevel(LevelTitleInfo info)
    {
        if (info == null || !info.Available) return;
        if (enterType3InPos == null || enterType3OutPos == null)
        {
            Log.Error($"{Owner.Path}: enterType3InPos or enterType3OutPos is not set; {info.Key} is entered without the walk");
            LevelManager.EnterLevel(info);
            return;
        }
        BeginHandOver();
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel, close: true));
        Routine.Run(this, ct => MissionLevelRoutine(info, ct));
    }

    private async Task MissionLevelRoutine(LevelTitleInfo info, CancellationToken ct)
    {
        try
        {
            if (!info.AnimPlayed && IntroFor(info) is { } intro)
            {
                await playMissionTimeline(intro, ct);
                info.UnlockAnimPlayed();
            }
            uiMask?.SetActive(true);
            await WalkBackInOver(ct);
            var open = enterType3OpenAnim;
            var gateIn = HomeSteps.Run(() => _playerMovementController?.SetPlayerDirection(PlayerMovementController.MoveType.Up, false))
                .Concat(Seconds(0.3f))
                .Concat(HomeSteps.Run(() => open?.Play()))
                .Concat(Seconds(open?.Duration ?? 0f));
            await movePlayer(At(enterType3InPos!), true, gateIn).WaitAsync(ct);
            SetEnterType(HomeEnterType.MissionLevel);
            RegenerateMap();
            var gateOut = Seconds(0.2f).Concat(HomeSteps.Run(() =>
            {
                enterType3CloseAnim?.Play();
                Observable.Timer(TimeSpan.FromSeconds(0.7)).Subscribe(_ => EnterLevelAfterHandOver(info)).AddTo(this);
            }));
            movePlayer(At(enterType3OutPos!), true, gateOut).Subscribe().AddTo(this);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { GiveHomeBack(info, e); }
    }

    private TimelinePlayer? IntroFor(LevelTitleInfo info)
    {
        foreach (var m in missionAnimList)
            if (string.Equals(m.targetMissionID, info.ID, StringComparison.Ordinal)) return m.anim;
        return null;
    }

    /// <summary>Plays one intro timeline behind the talking panel in timeline mode; done when the timeline stops.</summary>
    public async Task playMissionTimeline(TimelinePlayer anim, CancellationToken ct = default)
    {
        SetTalkingTimeline(anim);
        try
        {
            var stopped = anim.Stopped.FirstAsync(ct);
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.MainSceneTalkingPanel));
            anim.Play();
            await stopped;
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.MainSceneTalkingPanel, close: true));
        }
        finally { SetTalkingTimeline(null); }
    }

    // The talking panel reads which timeline it stands over.
    partial void SetTalkingTimeline(TimelinePlayer? anim);

    private void BeginHandOver()
    {
        ClearPlayerMovableEvent();
        _handingOver = true;
        animating = true;
    }

    /// <summary>
    /// A hand-over chosen while the walk back in still runs waits for it: that walk's primary target would refuse
    /// the walks to the door or gate, and only their end leads into the level.
    /// </summary>
    private Task WalkBackInOver(CancellationToken ct) =>
        Frames.WaitUntilAsync(() => !IsAlive || !(PlayerActing || (_playerMovementController?.hasPrimaryTarget ?? false)), ct);

    private void EnterLevelAfterHandOver(LevelTitleInfo info)
    {
        if (!IsAlive) return;
        LevelManager.EnterLevel(info);
        if (ReferenceEquals(LevelManager.CurrentLevelData, info)) return;
        GiveHomeBack(info, null);
    }

    /// <summary>A refused entry leaves the player home: the taps, the UI and the arrival mode come back.</summary>
    private void GiveHomeBack(LevelTitleInfo info, Exception? e)
    {
        var message = $"{Owner.Path}: the level {info.Key} was not entered after the walk out; the home is given back";
        if (e != null) Log.Error(message, e);
        else Log.Error(message);
        _handingOver = false;
        animating = false;
        uiMask?.SetActive(false);
        SetEnterType(HomeEnterType.Normal);
        enterType2Collider?.SetActive(true);
        RegenerateMap();
    }
}
