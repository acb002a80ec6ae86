/*
 * Shows the second home's missions as a carousel of cards and lets the player accept, continue or
 * claim them. The panel fills the scroller through ContentSetup and then centres a card with
 * JumpTo, so the list must be filled first. Scroller and cards share one context: selection
 * changes go down to the cards, while card taps and furniture requests come back up. A card picks
 * its buttons from its mission's state; a furniture reward goes through the scroller's choice
 * panel, which closes once the mission reaches state 3. Setup creates the context, so both
 * OnEnabled and ContentSetup run it when it has not run yet.
 */
using System.Globalization;
using System.Numerics;
using MissionData = NewGameSystemDataCollection.MissionData;
using RewardType = NewGameSystemDataCollection.RewardData.RewardType;

/// <summary>The second home's mission panel: the available missions as a carousel, opened on the mission it is given.</summary>
public sealed class HomeScene_MissioinSelectionPanel : CommonPanelScript
{
    public HomeScene_MissionScroller? scroller;

    public override void Initialize()
    {
        base.Initialize();
        // The refresh is queued for the main thread, and the panel may be gone by the time it
        // runs, hence the IsAlive test inside the posted action.
        NewGameSystemDataCollection.OnMissionStateChange
            .Subscribe(this, static (_, p) => MainThreadQueue.Post(() =>
            {
                if (p.IsAlive) p.scroller?.ContentSetup(NewGameSystemDataCollection.GetAvailableMissions());
            }))
            .AddTo(this);
    }

    public override void preparePanel(PanelMessage data)
    {
        if (scroller == null) return;
        var list = NewGameSystemDataCollection.GetAvailableMissions();
        scroller.ContentSetup(list);
        // The match is by reference, so the message must carry the very object the collection
        // holds; another object with the same ID is not found. FindIndex then gives -1, and
        // Math.Max turns that into card 0. A null object also opens the first card, but without a
        // warning.
        var index = list.FindIndex(m => ReferenceEquals(m, data.passingObject));
        if (index < 0 && data.passingObject != null)
            Log.Warn($"{Owner.Path}: the mission it was opened on is not available; the first card is shown");
        scroller.JumpTo(Math.Max(0, index));
    }
}

/// <summary>The carousel of mission cards, its arrows and the furniture choice of a furniture reward.</summary>
public sealed class HomeScene_MissionScroller : RecyclingList<MissionData, HomeScene_MissionScroller.MissionScrollerContext>
{
    public sealed class MissionScrollerContext
    {
        public event Action<int>? OnSelectionChange;
        public event Action<int>? OnCellClick;
        public event Action<MissionData>? OnGetFurniture;
        /// <summary>
        /// ContentSetup writes the count and ShowArrows the index. The arrows scroll from
        /// CurrentIndex, and a new card reads it to learn which card is focused.
        /// </summary>
        public int TotalCount;
        public int CurrentIndex;

        public void SelectionChange(int index) => OnSelectionChange?.Invoke(index);
        public void CellClick(int index) => OnCellClick?.Invoke(index);
        public void GetFurniture(MissionData mission) => OnGetFurniture?.Invoke(mission);
    }

    public const float SwitchSeconds = 0.2f;

    public Template? cell;
    public ActivationAnimationControllerBase? furnitureChosePanel;
    public Image? furnitureSingleImage, furnitureDoubleImage;
    public Text? furnitureSingleName, furnitureDoubleName;
    public Text? furnitureSingleTime, furnitureDoubleTime;
    public Button? furnitureSingleButton, furnitureDoubleButton;
    public Button? leftSwitchButton, rightSwitchButton;
    public SceneObject? posLinker;
    public bool getDouble;
    /// <summary>
    /// _sd removes the state listener from the mission whose furniture is being chosen, and _choice
    /// holds the two button subscriptions. Each opening of the choice panel replaces both, so they
    /// belong to one mission at a time.
    /// </summary>
    private IDisposable? _sd, _choice;
    private bool _started;

    protected override void OnEnabled()
    {
        // Setup comes before the base call so that the list is enabled with its template,
        // orientation and context already in place.
        if (!_started) Setup();
        base.OnEnabled();
    }

    private void Setup()
    {
        // The flag is what keeps a second pass from adding the handlers below again, which would
        // make one tap act twice.
        _started = true;
        Orientation = ListOrientation.Horizontal;
        Carousel = true;
        CellTemplate = cell;
        var context = Context ??= new MissionScrollerContext();
        // The list's selection is passed on through the context, which reaches the cards and
        // ShowArrows with one event.
        SelectionChanged.Subscribe(context, static (i, c) => c.SelectionChange(i)).AddTo(this);
        context.OnGetFurniture += openFurniturePanel;
        context.OnCellClick += i => ScrollTo(i, SwitchSeconds, Ease.Linear, 0.5f);
        context.OnSelectionChange += ShowArrows;
        // The target index is not checked here: ShowArrows hides the left arrow on the first card
        // and the right one on the last.
        leftSwitchButton?.Clicks.Subscribe(this, static (_, s) => s.ScrollTo(s.Context!.CurrentIndex - 1, SwitchSeconds, Ease.Linear, 0.5f)).AddTo(this);
        rightSwitchButton?.Clicks.Subscribe(this, static (_, s) => s.ScrollTo(s.Context!.CurrentIndex + 1, SwitchSeconds, Ease.Linear, 0.5f)).AddTo(this);
    }

    /// <summary>
    /// With three missions, index 0 shows only the right arrow, index 1 both and index 2 only the
    /// left one. An index of -1, meaning no selection, hides both.
    /// </summary>
    private void ShowArrows(int index)
    {
        if (Context == null) return;
        Context.CurrentIndex = index;
        leftSwitchButton?.Owner.SetActive(index > 0);
        rightSwitchButton?.Owner.SetActive(index >= 0 && index + 1 != Context.TotalCount);
    }

    public void ContentSetup(IList<MissionData> list)
    {
        // The panel can fill the list before it was ever enabled, and the context used on the next
        // line exists only after Setup.
        if (!_started) Setup();
        // The count is set before the items, so a selection change raised by SetItems is compared
        // with the new total.
        Context!.TotalCount = list.Count;
        SetItems(list.ToList());
        // The selected index may stay the same while the count changes: at index 2, growing from
        // three missions to four must bring the right arrow back, so the arrows are set here in
        // any case.
        ShowArrows(SelectedIndex);
    }

    /// <summary>Centres a card at once; an index outside the list centres the first card.</summary>
    public void JumpTo(int index)
    {
        // An empty list has no card to centre, and the arrows stay as they were.
        if (Count == 0) return;
        JumpTo(index < 0 || index >= Count ? 0 : index, 0.5f);
        ShowArrows(SelectedIndex);
    }

    /// <summary>
    /// A card's furniture button leads here through the context. Nothing is paid yet: the panel
    /// only offers the plain and the doubled furniture, and a tap on either claims the mission. If
    /// the reward is not furniture or either piece is unknown, it returns before the panel opens,
    /// so neither side is shown without its data.
    /// </summary>
    public void openFurniturePanel(MissionData mission)
    {
        var reward = mission.GetRewardData();
        if (reward == null || reward.type != RewardType.Furniture) return;
        var single = NewGameSystemDataCollection.GetFurnitureDataByID(reward.singleContext);
        var doubled = NewGameSystemDataCollection.GetFurnitureDataByID(reward.doubleContext);
        if (single == null || doubled == null) return;
        if (furnitureChosePanel != null) Play(furnitureChosePanel.SetActive(true));
        Fill(furnitureSingleImage, furnitureSingleName, furnitureSingleTime, single);
        Fill(furnitureDoubleImage, furnitureDoubleName, furnitureDoubleTime, doubled);

        // The buttons are shared by all furniture missions; without dropping the old
        // subscriptions, a tap would also claim the mission shown before.
        _choice?.Dispose();
        var choice = new CompositeDisposable();
        // getDouble is set before the claim because a plain reward is paid inside GetReward, and
        // the state listener below reads the flag before that call returns.
        if (furnitureSingleButton != null)
            choice.Add(furnitureSingleButton.Clicks.Subscribe(_ => { getDouble = false; mission.GetReward(false); }));
        if (furnitureDoubleButton != null)
            choice.Add(furnitureDoubleButton.Clicks.Subscribe(_ => { getDouble = true; mission.GetReward(true); }));
        _choice = choice;

        _sd?.Dispose();
        // Declared first and assigned afterwards, so that the lambda can refer to itself when it
        // unsubscribes.
        Action? heard = null;
        heard = () =>
        {
            // Waiting for state 3 rather than for the tap keeps the panel open when the reward
            // could not be paid or its video has not yet led to payment. The listener removes
            // itself first, so Chosen runs once per opening.
            if (mission.MissionState != 3) return;
            mission.OnMissionStateChange -= heard;
            Chosen(getDouble ? doubled : single, getDouble ? furnitureDoubleButton : furnitureSingleButton);
        };
        mission.OnMissionStateChange += heard;
        _sd = Disposable.Create(() => mission.OnMissionStateChange -= heard);
    }

    /// <summary>
    /// Runs after the reward was paid. The button subscriptions go first, so further taps claim
    /// nothing while the panel closes. The fly-in is optional: without an icon, a button or a
    /// target it is skipped, and the panel still closes and the message is still published.
    /// </summary>
    private void Chosen(NewGameSystemDataCollection.FurnitureData furniture, Button? from)
    {
        _choice?.Dispose();
        _choice = null;
        if (furniture.Icon != null && from != null && posLinker != null)
            EffecterManager.ShowEffect<GetCollectionEffect>(from.Transform.Position, furniture.Icon, posLinker.Transform.Position, 1f)
                .Subscribe(static _ => { }, static r => { if (r.IsFailure) Log.Error("The furniture's fly-in failed", r.Exception); });
        if (furnitureChosePanel != null) Play(furnitureChosePanel.SetActive(false));
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.HomeScene_MissionSelectionPanel, true));
    }

    private static void Fill(Image? image, Text? name, Text? time, NewGameSystemDataCollection.FurnitureData f)
    {
        if (image != null)
        {
            // The sprite is set before the native size, which is taken from it; without an icon
            // there is no size to take.
            image.OverrideSprite = f.Icon;
            if (f.Icon != null) image.SetNativeSize();
        }
        if (name != null) name.Value = MyHelperMethods.GetMlsString(f.nameMlsID);
        // The production time is in seconds, so a value of 90 reads "90s".
        if (time != null) time.Value = f.productionValue.ToString(CultureInfo.InvariantCulture) + "s";
    }

    private void Play(Observable<Unit> animation) => animation.Subscribe(static _ => { }).AddTo(this);

    protected override void OnDestroyed()
    {
        // The state listener sits on the mission, not on this object, so it has to be removed here
        // or the mission would keep calling a destroyed list.
        _sd?.Dispose();
        _choice?.Dispose();
        base.OnDestroyed();
    }
}

/// <summary>A mission card: the giver, the task and its reward, and the one button group its state calls for.</summary>
public sealed class HomeScene_MissionCell : RecyclingCell<MissionData, HomeScene_MissionScroller.MissionScrollerContext>
{
    public const float Spread = 3.8f;
    /// <summary>
    /// Scale lost per view width from the centre: a card 0.25 away is drawn at 1 - 1.2 × 0.25 =
    /// 0.7.
    /// </summary>
    public const float Shrink = 1.2f;

    public SceneObject? acceptButtonGroup, completeButtonGroup, continueButtonGroup, getFurnitureButtonGroup;
    public SceneObject? energyRoot, missionCompleteMark, energyTextGo, adIconGo;
    public Text? descriptionText, rewardCountText, nameText, ageText, professionText;
    public Image? rewardTypeImage, characterImage;
    public Sprite? goldIcon, tipIcon, energyIcon, pointIcon, furnitureIcon;
    public Button? acceptButton, singleRewardButton, doubleRewardButton, continueButton, getFurnitureButton;

    public MissionData? mission;
    public int focusIndex = -1;
    private IDisposable? _sd;
    /// <summary>
    /// _wired limits the wiring in Init to once per cell, and _tutorialWas holds the last update's
    /// value, so that OnUpdate can tell when a tutorial begins.
    /// </summary>
    private bool _wired, _tutorialWas;
    private float _width;

    public override void Init(HomeScene_MissionScroller.MissionScrollerContext context)
    {
        // Activation stands before the guard, so a cell that is initialised again is shown even
        // though its handlers are kept.
        Owner.SetActive(true);
        if (_wired) return;
        _wired = true;
        // The list sizes a cell to its stride; the card keeps its own width and is spread apart instead.
        _width = Rect?.SizeDelta.X ?? 0f;
        // UpdateContent only turns on the group it wants; hiding the others rests on this
        // grouping. Groups that were not assigned are left out.
        MyHelperMethods.SetAsObjectActivationToggleGroup(
            new[] { acceptButtonGroup, completeButtonGroup, continueButtonGroup, getFurnitureButtonGroup }.OfType<SceneObject>().ToArray());
        // A cell made after the last selection change has missed that event, so it takes the
        // current index from the context.
        focusIndex = context.CurrentIndex;
        context.OnSelectionChange += i =>
        {
            focusIndex = i;
            if (TutorialManager.TutorialShowing) TutorialNaming();
        };
        Get<Button>()?.Clicks.Subscribe(this, static (_, c) =>
        {
            // A tap on a side card scrolls to it: with card 2 focused, tapping card 3 asks for
            // index 3. A tap on the focused card does nothing here.
            if (c.focusIndex != c.Index) c.Context?.CellClick(c.Index);
        }).AddTo(this);
    }

    protected override void OnUpdate()
    {
        var showing = TutorialManager.TutorialShowing;
        // Names are set only on the update where the tutorial appears; later changes are covered
        // by the selection handler and by UpdateContent.
        if (showing && !_tutorialWas) TutorialNaming();
        _tutorialWas = showing;
    }

    /// <summary>
    /// Worked out at each use because the list can give a recycled cell another Index.
    /// </summary>
    private bool Focused => focusIndex == Index;

    /// <summary>The names the tutorial looks for; the focused card's carry the prefix "@".</summary>
    public void TutorialNaming()
    {
        var prefix = Focused ? "@" : "";
        if (energyTextGo != null) energyTextGo.Name = prefix + "Text_Energy";
        if (acceptButton != null) acceptButton.Owner.Name = prefix + "Button_Accept";
        if (doubleRewardButton != null) doubleRewardButton.Owner.Name = prefix + "Button_Double";
        if (rewardTypeImage != null) rewardTypeImage.Owner.Name = prefix + "RewardIcon";
        if (getFurnitureButton != null) getFurnitureButton.Owner.Name = prefix + "Button_Get2";
        // During a tutorial the doubled reward is paid without a video, so its icon is hidden.
        adIconGo?.SetActive(false);
    }

    public override void UpdatePosition(float position)
    {
        // Position runs across the view with 0.5 at the centre, so p is the signed distance from
        // it.
        var p = position - 0.5f;
        if (Rect is { } r && List is { } list)
        {
            // The list lays cells side by side at its stride; a card stands apart from the centre by 3.8 canvas widths per view.
            var width = CanvasWidth();
            var view = (list.Scroller?.Viewport ?? list.Scroller?.Rect)?.Rect.Width ?? width;
            // The list has already moved the cell by p × view; that part is taken off and the
            // wider spread put on. With p = 0.1, a canvas of 1000 and a view of 800, 380 - 80 =
            // 300 is added to the list's 80, giving 380. The += counts on the list placing the
            // cell afresh before each call.
            r.AnchoredPosition += new Vector2(p * Spread * width - p * view, 0);
            if (_width > 0) r.SizeDelta = new Vector2(_width, r.SizeDelta.Y);
        }
        var s = 1f - Shrink * MathF.Abs(p);
        Transform.LocalScale = new Vector3(s, s, s);
        // The last sibling is drawn on top, so the focused card covers its neighbours; the test
        // avoids reordering when it is already last.
        if (Focused && Owner.Parent is { } parent && Owner.SiblingIndex != parent.ChildCount - 1) Owner.SiblingIndex = parent.ChildCount - 1;
    }

    /// <summary>
    /// Takes the nearest ancestor that has both a canvas and a rect, then the root's rect, and 1080
    /// when there is neither.
    /// </summary>
    private float CanvasWidth()
    {
        for (var o = Owner.Parent; o != null; o = o.Parent)
            if (o.Get<Canvas>() != null && o.Rect is { } r) return r.Rect.Width;
        return Owner.Root.Rect?.Rect.Width ?? 1080f;
    }

    public override void UpdateContent(MissionData item)
    {
        mission = item;
        // Named after its mission, so a script finds the card wherever the list recycled it.
        Owner.Name = "Card_" + item.ID;
        // A recycled card still holds the button subscriptions of its former mission; they go
        // before new ones are bound, or a tap would act on both.
        _sd?.Dispose();
        _sd = null;
        var bindings = new CompositeDisposable();
        var state = item.MissionState;
        energyRoot?.SetActive(false);
        if (state == 2)
        {
            missionCompleteMark?.SetActive(true);
            // Furniture is handed to the scroller, which lets the player choose a piece; other
            // rewards are claimed directly from the card's two buttons.
            if (item.GetRewardType() == RewardType.Furniture)
            {
                getFurnitureButtonGroup?.SetActive(true);
                Bind(bindings, getFurnitureButton, () => Context?.GetFurniture(item));
            }
            else
            {
                completeButtonGroup?.SetActive(true);
                Bind(bindings, singleRewardButton, () => item.GetReward(false));
                Bind(bindings, doubleRewardButton, () => item.GetReward(true));
            }
        }
        else if (state == 1)
        {
            missionCompleteMark?.SetActive(false);
            // The lookup is made only for level missions. Other types, and levels unknown or not
            // yet played, go on to the accept branch.
            var level = item.type == MissionData.MissionType.LevelMission ? LevelTitleInfoController.Instance?.GetLevelById(item.context) : null;
            if (level is { Played: true })
            {
                continueButtonGroup?.SetActive(true);
                Bind(bindings, continueButton, () => LevelManager.EnterLevel(level));
            }
            else
            {
                acceptButtonGroup?.SetActive(true);
                // The group is switched on first so that the toggle group puts away whatever the
                // recycled card showed; hiding it again leaves an achievement mission without a
                // button.
                if (item.type == MissionData.MissionType.AchievementMission) acceptButtonGroup?.SetActive(false);
                energyRoot?.SetActive(item.type == MissionData.MissionType.LevelMission);
                Bind(bindings, acceptButton, () => Accept(item));
            }
        }
        _sd = bindings;

        // A furniture reward hides the count further down, so a recycled card must show it again
        // first.
        rewardCountText?.Owner.SetActive(true);
        if (descriptionText != null) descriptionText.Value = MyHelperMethods.GetMlsString(item.mlsID1);
        if (rewardCountText != null) rewardCountText.Value = "x" + item.GetRewardCountText();
        var character = NewGameSystemDataCollection.GetCharacterDataByID(item.characterID);
        if (characterImage != null)
        {
            // An unknown character or one without a picture clears the sprite and hides the image,
            // so the former mission's face does not remain.
            characterImage.OverrideSprite = character?.AvatarSprite;
            characterImage.Owner.SetActive(character?.AvatarSprite != null);
        }
        if (nameText != null) nameText.Value = character == null ? "" : MyHelperMethods.GetMlsString(character.nameMlsId);
        if (professionText != null) professionText.Value = character == null ? "" : MyHelperMethods.GetMlsString(character.jobMlsId);
        if (ageText != null) ageText.Value = character == null ? "" : character.age.ToString(CultureInfo.InvariantCulture);
        // Switched on before the naming call at the end, which hides it again while a tutorial
        // shows.
        adIconGo?.SetActive(true);
        var type = item.GetRewardType();
        var icon = type switch
        {
            RewardType.Gold => goldIcon,
            RewardType.Tip => tipIcon,
            RewardType.Energy => energyIcon,
            RewardType.Point => pointIcon,
            RewardType.Furniture => furnitureIcon,
            _ => null,
        };
        if (rewardTypeImage != null) rewardTypeImage.OverrideSprite = icon;
        if (type == RewardType.Furniture) rewardCountText?.Owner.SetActive(false);
        if (TutorialManager.TutorialShowing) TutorialNaming();
    }

    private void Bind(CompositeDisposable bindings, Button? button, Action act)
    {
        if (button == null) return;
        bindings.Add(button.Clicks.Subscribe(_ =>
        {
            // Focus is tested at the tap, not at binding, because the selection moves while the
            // subscriptions stay.
            if (Focused) act();
        }));
    }

    /// <summary>
    /// Level missions look their level up again at the tap and enter it. The mission-level and
    /// large-level types open the same selection panel and differ only in the number passed, 1 or
    /// 2. Types without a case do nothing.
    /// </summary>
    private void Accept(MissionData item)
    {
        switch (item.type)
        {
            case MissionData.MissionType.LevelMission:
                var level = LevelTitleInfoController.Instance?.GetLevelById(item.context);
                if (level == null)
                {
                    Log.Error($"{Owner.Path}: mission \"{item.ID}\" names the level \"{item.context}\", which is not in the catalogue; the tap does nothing");
                    return;
                }
                LevelManager.EnterLevel(level);
                break;
            case MissionData.MissionType.MissionLevelMission:
                MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel) { passingInt = 1 });
                break;
            case MissionData.MissionType.LargeLevelMission:
                MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel) { passingInt = 2 });
                break;
            case MissionData.MissionType.MiniGameMission:
                MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.MiniGameSelectionPanel));
                break;
        }
    }

    protected override void OnDestroyed()
    {
        _sd?.Dispose();
        base.OnDestroyed();
    }
}

/// <summary>A panel for one mission; it opens and closes on its type and shows nothing of its own.</summary>
public sealed class HomeScene_SingleMissionPanel : CommonPanelScript
{
    public SceneObject? acceptButtonGroup, completeButtonGroup;
    public Text? descriptionText, rewardCountText, nameText;
    public Image? rewardTypeImage, characterImage;
    public Button? acceptButton, rejectButton, rewardButton, closeButton;
}
