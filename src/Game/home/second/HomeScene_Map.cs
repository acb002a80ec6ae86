/*
 * Runs the second home's map on top of the mission, area and furniture tables. Once these are
 * ready, Begin finds the areas, has each bind its record and bubbles, and places the available
 * missions. A mission change queues another RefreshMissions, which goes through an area's
 * AddMission to a bubble's SetMission; the bubble then follows its mission alone and frees itself
 * when the state reaches 3. The panel entrance works apart from the map and waits for one
 * mission's state 3.
 */
using System.Globalization;

/// <summary>
/// The second home's map: the available missions on bubbles in their areas, the two tutorial missions, the chest
/// timer icon and a small energy panel with energy for a video.
/// </summary>
public sealed class HomeScene_Map : Component
{
    public const string EnergyVideoPlace = "Energy_Map";
    public const int EnergyVideoReward = 20;
    public const float EnergyPanelSeconds = 5f;
    public const string TutorialMissionStart = "tutorialMissionStart";
    public const string TutorialMission2Start = "tutorialMission2Start";

    public SceneObject? imgColeTimeCounterIcon;
    public Button? energyButton;
    public Button? restoreEnergyButton;
    public ActivationAnimationControllerBase? energyRoot;
    public Text? energyTimerText;
    public string tutorialTargetMissionID = "";
    public string tutorialTargetMissionID2 = "";

    public List<HomeScene_MapAreaScript> areas = new();
    /// <summary>
    /// Seconds the energy panel has left. A tap sets it back to the full time, so tapping again
    /// prolongs the panel rather than closing it.
    /// </summary>
    public float energyRootShowingCounter;
    public int tmpCounter;

    protected override void OnFirstRun()
    {
        energyButton?.Clicks.Subscribe(this, static (_, m) => m.energyRootShowingCounter = EnergyPanelSeconds).AddTo(this);
        restoreEnergyButton?.Clicks.Subscribe(static _ =>
            AdvertismentManager.ShowRV(static () => StatsManager.ChangeEnergyCount(EnergyVideoReward), EnergyVideoPlace)).AddTo(this);
        // The tables are built by the start-up asset; a map that comes up first waits for them.
        NewGameSystemDataCollection.OnInitFinish.Where(static b => b).Take(1).Subscribe(this, static (_, m) => m.Begin()).AddTo(this);
    }

    private void Begin()
    {
        // Areas are found and bound before the first RefreshMissions, which reads their bubbles
        // and locks; an unbound area would look locked and empty.
        areas = Owner.FindAllInTree<HomeScene_MapAreaScript>(true);
        foreach (var a in areas) a.Bind();
        // A frame later, so every change of a frame is in the tables the refresh reads.
        NewGameSystemDataCollection.OnMissionStateChange
            .Subscribe(this, static (_, m) => MainThreadQueue.Post(() => { if (m.IsAlive) m.RefreshMissions(); }))
            .AddTo(this);
        // The subscription above reports changes, so missions already available need this first
        // pass.
        RefreshMissions();

        if (SecondHomeChests.Current is { unActionalCollection: true } chests)
            Observable.TimerFrame(10).Subscribe(chests, static (_, c) =>
                MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AdCollectionPanel) { passingObject = c.GetUnActionalData() })).AddTo(this);

        StartFirstTutorial();
        StartSecondTutorial();
    }

    private NewGameSystemDataCollection.MissionData? Tutorial(string id, string which)
    {
        // A map may have no tutorial: a blank id names none.
        if (string.IsNullOrWhiteSpace(id)) return null;
        var mission = NewGameSystemDataCollection.GetMissionDataByID(id);
        if (mission == null) Log.Error($"{Owner.Path}: the {which} tutorial mission \"{id}\" is not in the mission table; it starts no tutorial");
        return mission;
    }

    /// <summary>
    /// State 0 waits for the mission to reach 1 and then only sends the event. State 1 opens the
    /// carousel on it as well, one frame later. Any other state starts nothing.
    /// </summary>
    private void StartFirstTutorial()
    {
        var mission = Tutorial(tutorialTargetMissionID, "first");
        if (mission == null) return;
        if (mission.MissionState == 0)
            WhenState(mission, 1, () => Custom(TutorialMissionStart));
        else if (mission.MissionState == 1)
            NextFrame(() =>
            {
                OpenCarousel(mission);
                Custom(TutorialMissionStart);
            });
    }

    /// <summary>
    /// Works like the first tutorial but around state 2: lower states wait for it, and a mission
    /// beyond it starts nothing.
    /// </summary>
    private void StartSecondTutorial()
    {
        var mission = Tutorial(tutorialTargetMissionID2, "second");
        if (mission == null) return;
        if (mission.MissionState == 2)
            NextFrame(() =>
            {
                OpenCarousel(mission);
                Custom(TutorialMission2Start);
            });
        else if (mission.MissionState < 2)
            WhenState(mission, 2, () => Custom(TutorialMission2Start));
    }

    /// <summary>Once, at the first change of the mission after which its state is <paramref name="state"/>.</summary>
    private void WhenState(NewGameSystemDataCollection.MissionData mission, int state, Action then)
    {
        // Declared before it is assigned, because the handler has to name itself to unsubscribe.
        Action? heard = null;
        heard = () =>
        {
            // Compares for equality at each change, so a mission that goes from 0 straight to 2
            // does not set off a wait for 1; the handler goes on listening.
            if (mission.MissionState != state) return;
            // Unsubscribed before the action runs, so a further change caused by the action cannot
            // start it again.
            mission.OnMissionStateChange -= heard;
            if (IsAlive) then();
        };
        mission.OnMissionStateChange += heard;
        WhenDestroyed.Subscribe(_ => mission.OnMissionStateChange -= heard);
    }

    private void NextFrame(Action then) => Observable.TimerFrame(1).Subscribe(then, static (_, a) => a()).AddTo(this);

    public static void OpenCarousel(NewGameSystemDataCollection.MissionData mission) =>
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.HomeScene_MissionSelectionPanel) { passingObject = mission });

    private static void Custom(string name) => MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, name));

    /// <summary>
    /// Places each available mission not on a bubble yet: in its own area, or with a blank area in a random
    /// unlocked one. A mission already shown keeps its bubble.
    /// </summary>
    public void RefreshMissions()
    {
        foreach (var mission in NewGameSystemDataCollection.GetAvailableMissions())
        {
            if (IsShown(mission)) continue;
            if (!string.IsNullOrWhiteSpace(mission.areaID))
            {
                // The lock is not asked here: a mission with an area of its own is placed even
                // while that area is locked. An id that no area on this map has places nothing.
                var area = areas.Find(a => a.ID == mission.areaID);
                area?.AddMission(mission);
                continue;
            }
            // Each open area gets a random key and the lowest wins, which gives them equal
            // chances. With no open area the mission waits for a later refresh.
            var open = areas.Where(static a => !a.Locked).Select(static a => (a, key: Rng.NextValue)).OrderBy(static p => p.key).ToList();
            if (open.Count > 0) open[0].a.AddMission(mission);
        }
    }

    /// <summary>
    /// Compares by reference, so the tables must hand out the same record object each time; a copy
    /// would be placed on a second bubble.
    /// </summary>
    private bool IsShown(NewGameSystemDataCollection.MissionData mission)
    {
        foreach (var a in areas)
        foreach (var b in a.bubbles)
            if (ReferenceEquals(b.TargetMission, mission)) return true;
        return false;
    }

    protected override void OnUpdate()
    {
        // The counter climbs from 0 to 30 over 30 updates and the next one does the check, so the
        // chests are asked on every 31st update rather than on each.
        if (tmpCounter > 29)
        {
            tmpCounter = 0;
            imgColeTimeCounterIcon?.SetActive(SecondHomeChests.Current?.GetTimeCountingData() != null);
        }
        else tmpCounter++;

        if (energyRoot != null && energyRootShowingCounter > 0)
        {
            // Tested so the opening animation is started once and not on every frame the counter
            // runs.
            if (!energyRoot.Owner.ActiveSelf) Play(energyRoot.SetActive(true));
            energyRootShowingCounter -= Time.Delta;
            // The outer condition needs a counter above zero, so the closing animation starts in
            // the one frame that uses up the time.
            if (energyRootShowingCounter <= 0) Play(energyRoot.SetActive(false));
        }
        if (energyRoot != null && energyRoot.Owner.ActiveInTree && energyTimerText != null)
            energyTimerText.Value = string.Format(CultureInfo.InvariantCulture, "{0}s", (int)MathF.Round(StatsManager.EnergyRestoreTimer));
    }

    private void Play(Observable<Unit> animation) => animation.Subscribe(static _ => { }).AddTo(this);
}

/// <summary>An area of the map: a lock mark until its area record opens, and the bubbles of its characters.</summary>
public sealed class HomeScene_MapAreaScript : Component
{
    public string targetAreaID = "";
    public SceneObject? lockMarkRoot;
    /// <summary>
    /// Starts true, so an area whose record is missing stays closed to missions that are placed at
    /// random.
    /// </summary>
    public bool Locked = true;
    public List<HomeScene_MissionBubble> bubbles = new();
    private NewGameSystemDataCollection.AreaData? _area;

    public string ID => targetAreaID;

    /// <summary>Reads the area record and follows its lock; the map calls it once the tables are built.</summary>
    public void Bind()
    {
        bubbles = Owner.FindAllInTree<HomeScene_MissionBubble>(true);
        // Bubbles start hidden unless they already hold a mission; SetMission shows them.
        foreach (var b in bubbles) b.HideIfEmpty();
        _area = NewGameSystemDataCollection.GetAreaDataByID(targetAreaID);
        if (_area == null)
        {
            Log.Error($"{Owner.Path}: the area \"{targetAreaID}\" is not in the area table; it stays locked");
            lockMarkRoot?.SetActive(true);
            return;
        }
        var area = _area;
        Action changed = ShowLock;
        area.OnLockedStateChange += changed;
        WhenDestroyed.Subscribe(_ => area.OnLockedStateChange -= changed);
        // The event tells of later changes only, so the present lock has to be read once here.
        ShowLock();
    }

    private void ShowLock()
    {
        // A missing record counts as locked.
        Locked = !(_area?.Unlocked ?? false);
        lockMarkRoot?.SetActive(Locked);
    }

    /// <summary>
    /// Takes the first free bubble of the mission's character. If none is free, the mission stays
    /// unplaced and is tried again at the next refresh, since IsShown does not find it.
    /// </summary>
    public void AddMission(NewGameSystemDataCollection.MissionData mission)
    {
        foreach (var b in bubbles)
        {
            if (b.TargetMission != null || b.targetCharacterID != mission.characterID) continue;
            b.SetMission(mission);
            return;
        }
        Log.Error("Cannot find spot that fit mission " + mission.ID + " requirement");
    }
}

/// <summary>A character's bubble: a question mark for an available mission, a reward mark for a complete one; a tap opens the carousel on it.</summary>
public sealed class HomeScene_MissionBubble : Component
{
    public string targetCharacterID = "";
    public SceneObject? questionMark;
    public SceneObject? rewardMark;
    /// <summary>
    /// Null marks the bubble as free for AddMission, and a tap on it then does nothing.
    /// </summary>
    public NewGameSystemDataCollection.MissionData? TargetMission;
    /// <summary>
    /// Kept apart from TargetMission, which state 3 clears while the handler still has to be
    /// removed from the record.
    /// </summary>
    private NewGameSystemDataCollection.MissionData? _heard;
    private Action? _onChange;

    protected override void OnFirstRun()
    {
        Get<Button>()?.Clicks.Subscribe(this, static (_, b) =>
        {
            if (b.TargetMission != null) HomeScene_Map.OpenCarousel(b.TargetMission);
        }).AddTo(this);
    }

    internal void HideIfEmpty()
    {
        if (TargetMission == null) Owner.SetActive(false);
    }

    public void SetMission(NewGameSystemDataCollection.MissionData mission)
    {
        // The handler of the previous mission goes first; otherwise its changes would still drive
        // the marks of the new one.
        Unhear();
        TargetMission = mission;
        Owner.SetActive(true);
        _heard = mission;
        _onChange = () => UpdateState(mission.MissionState);
        mission.OnMissionStateChange += _onChange;
        // The handler hears later changes only, so the marks are set from the present state here.
        UpdateState(mission.MissionState);
    }

    private void UpdateState(int state)
    {
        switch (state)
        {
            case 1:
                questionMark?.SetActive(true);
                rewardMark?.SetActive(false);
                break;
            case 2:
                questionMark?.SetActive(false);
                rewardMark?.SetActive(true);
                break;
            // A rewarded mission gives up the bubble, so the next mission of this character can
            // use it.
            case 3:
                TargetMission = null;
                Owner.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// May be called repeatedly: once the fields are null, there is nothing left to remove.
    /// </summary>
    private void Unhear()
    {
        if (_heard != null && _onChange != null) _heard.OnMissionStateChange -= _onChange;
        _heard = null;
        _onChange = null;
    }

    protected override void OnDisabled() => Unhear();
    protected override void OnDestroyed() => Unhear();
}

/// <summary>A button shown once its mission is rewarded; a tap publishes its authored panel message.</summary>
public sealed class HomeScene_PanelEntranceScript : ComponentInit
{
    public string targetMissionId = "";
    public PanelMessage _message;
    private NewGameSystemDataCollection.MissionData? _mission;

    public override void Initialize()
    {
        Owner.SetActive(false);
        NewGameSystemDataCollection.OnInitFinish.Where(static b => b).Take(1).Subscribe(this, static (_, e) => e.Bind()).AddTo(this);
    }

    private void Bind()
    {
        _mission = NewGameSystemDataCollection.GetMissionDataByID(targetMissionId);
        if (_mission == null)
        {
            Log.Error($"{Owner.Path}: the mission \"{targetMissionId}\" is not in the mission table; the entrance stays hidden");
            return;
        }
        var mission = _mission;
        Action changed = Show;
        mission.OnMissionStateChange += changed;
        WhenDestroyed.Subscribe(_ => mission.OnMissionStateChange -= changed);
        Get<Button>()?.Clicks.Subscribe(this, static (_, e) => e.Open()).AddTo(this);
        Show();
    }

    /// <summary>
    /// A mission that is missing compares as false, so the entrance stays hidden.
    /// </summary>
    private void Show() => Owner.SetActive(_mission?.MissionState == 3);

    private void Open()
    {
        // Asked before publishing, because a message that no panel in the scene answers would make
        // the tap pass without a trace; the log names the type instead.
        if (!CommonPanelScript.Answers(_message.type))
        {
            Log.Info($"{Owner.Path}: no panel of the type {_message.type} is in this scene yet; the entrance opens nothing");
            return;
        }
        MessageBus.Publish(_message);
    }
}
