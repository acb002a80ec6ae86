using System.Globalization;
using System.Numerics;
using R3;

/// <summary>
/// The reward-chest panel. It offers a chest just found (open it now for a video, or store it with a timer), counts
/// down a stored one (a video takes half an hour off) and opens one that is due, with its animation, sound and the
/// rewards flying out. A new player's first chest opens for free. While chests are left to deal with, closing the
/// panel brings the next one back a moment later.
/// </summary>
public sealed class AdCollectionPanelScript : CommonPanelScript
{
    public const string OpenNowPlace = "FastGetAdCollectionReward";
    public const string ReducePlace = "ReduceChestUnlockingTime";
    public const int TimeGetString = 112;
    public const int ReduceOpensString = 115;
    public const int StoreString = 116;
    public const int ReduceHalfHourString = 117;
    public const int KeepForLaterString = 118;
    public const int AnotherCountingString = 119;
    public const float UnlockDelay = 1.1f;
    public const float CloseDelay = 2.4f;
    public const float ReofferDelay = 1.5f;
    public const string OpenTrigger = "Open";
    public const string IdleState = "Idle";

    // ---- wired in the template ----
    public SceneObject? rTransSubMain, rTransSubUnlocking, rTransSubCanUnlock;
    public Image? parBgLight, parOpenLight;
    public Image? sptChestClose, sptChestOpenTop, sptChestOpenBottom, sptColeItem;
    public Button? btnAdGet, btnTimeGet, btnReduceTime, btnCancelReduce, btnGet;
    public Text? texBtnGet, texTimeGet, texWarning, texRemainTime, texBtnReduceTime;
    /// <summary>Where chests and items fly to as the panel hides.</summary>
    public Transform? posiLinker;
    /// <summary>Where the rewards of an opened chest start their flight.</summary>
    public Transform? spawnPosi;
    public AnimStateMachine? animCtrl;
    public SoundClip? openboxac;

    // ---- run time ----
    public AdCollectionData? itemData;
    public string currentItemID = "";

    private CancellationTokenSource? _seq;
    private CancellationTokenSource? _reoffer;
    private bool _counting;
    private ChestCountdown _countdown = new(parentheses: true);

    private sealed class State
    {
        public Vector2? ItemSpanwPosi;
    }

    /// <summary>Where the rewards of an opened chest start flying; the statistics' first spawn point until a panel sets it.</summary>
    public static Vector2 ItemSpanwPosi
    {
        get => GameSession.Of<State>().ItemSpanwPosi ?? StatsManager.OriginGetItemSpawnPosi;
        set => GameSession.Of<State>().ItemSpanwPosi = value;
    }

    public static Vector3 ItemSpanwPosi3 => new(ItemSpanwPosi, 0f);

    /// <summary>The opening sequence is running.</summary>
    public bool IsOpening => _seq != null;

    private static AdCollectionManager? Manager => AdCollectionManager.Instance;
    private static IChestPanelSurroundings Surroundings => GameSession.Contract<IChestPanelSurroundings>();

    public override void Initialize()
    {
        base.Initialize();
        btnAdGet?.Clicks.Subscribe(this, static (_, p) => p.AskOpenNow()).AddTo(this);
        btnTimeGet?.Clicks.Subscribe(this, static (_, p) => p.StoreChest()).AddTo(this);
        btnReduceTime?.Clicks.Subscribe(this, static (_, p) => p.AskReduce()).AddTo(this);
        btnCancelReduce?.Clicks.Subscribe(this, static (_, p) => { if (p.itemData != null) p.Hide(); }).AddTo(this);
        btnGet?.Clicks.Subscribe(this, static (_, p) => p.OpenDue()).AddTo(this);
        WhenDisabled.Subscribe(this, static (_, p) => p.OnHidden()).AddTo(this);
        if (spawnPosi != null) ItemSpanwPosi = new Vector2(spawnPosi.Position.X, spawnPosi.Position.Y);
    }

    /// <summary>
    /// Offers the first chest waiting for the player, from the next frame on once the chest panel listens, as the
    /// home does when the player comes home: chests kept back for want of a slot are offered again too. The wait
    /// ends with <paramref name="owner"/>.
    /// </summary>
    public static void OfferOnHomeEntry(Component owner)
    {
        var manager = Manager;
        if (manager == null) return;
        manager.ReleaseHeldBack();
        if (!manager.unActionalCollection) return;
        Routine.Run(owner, async ct =>
        {
            await Frames.NextFrameAsync(ct);
            // The panel of a scene just built sets itself up a frame after it.
            for (var i = 0; i < 60 && !Answers(PanelMessage.PanelType.AdCollectionPanel); i++) await Frames.NextFrameAsync(ct);
            if (Manager?.GetOfferableData() is not { } item) return;
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AdCollectionPanel) { passingObject = item });
        });
    }

    public override void preparePanel(PanelMessage message)
    {
        if (message.passingObject is not AdCollectionData item)
        {
            Log.Warn($"{Owner.Path}: opened without a chest; nothing to show");
            Owner.SetActive(false);
            return;
        }
        if (IsOpening) return;
        var manager = Manager;
        var info = manager?.GetRewardItemInfo(item.itemRareType);
        if (manager == null || info == null)
        {
            Log.Error($"{Owner.Path}: {item} is of rarity {item.itemRareType}, which has no record; its chest is not shown");
            manager?.HoldBack(item.ID);
            Owner.SetActive(false);
            return;
        }
        itemData = item;
        currentItemID = item.ID;
        if (parBgLight != null) parBgLight.Color = info.colRare;
        if (parOpenLight != null) parOpenLight.Color = info.colRare;
        if (sptChestClose != null) sptChestClose.Sprite = info.boxSprite;
        if (sptChestOpenTop != null) sptChestOpenTop.Sprite = info.boxSpriteOpenTop;
        if (sptChestOpenBottom != null) sptChestOpenBottom.Sprite = info.boxSpriteOpenBottom;
        if (sptColeItem != null) sptColeItem.Sprite = item.itemSpt;
        if (animCtrl != null && animCtrl.IsAlive && animCtrl.Controller != null) animCtrl.Play(IdleState);

        _counting = false;
        var now = Clock.LocalNow;
        if (message.passingBool && item.TimerStarted)
        {
            rTransSubMain?.SetActive(false);
            if (item.UnlockTime > now)
            {
                ShowView(rTransSubUnlocking);
                if (texBtnReduceTime != null)
                    texBtnReduceTime.Value = Str(item.UnlockTime - AdCollectionData.ReduceStep <= now ? ReduceOpensString : ReduceHalfHourString);
                _countdown.Reset();
                _counting = true;
                UpdateCountdown(now);
            }
            else ShowView(rTransSubCanUnlock);
            return;
        }

        ShowView(rTransSubMain);
        var full = manager.SavingCount >= AdCollectionManager.SlotCount;
        if (texBtnGet != null) texBtnGet.Value = Str(full ? KeepForLaterString : StoreString);
        if (texTimeGet != null)
        {
            var format = Str(TimeGetString);
            var minutes = (info.unlockHours * 60f).ToString("0", CultureInfo.InvariantCulture);
            texTimeGet.Value = format.Contains("{0}", StringComparison.Ordinal) ? string.Format(CultureInfo.InvariantCulture, format, minutes) : format;
        }
        texWarning?.Owner.SetActive(full);
        if (manager.isFirst)
        {
            // Free the first time: only the open button, and the tutorial hears of it.
            ShowView(rTransSubCanUnlock);
            MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom) { senderName = "AdCollectionOpen" });
        }
        else if (Surroundings.TutorialShowing)
        {
            // Offered again once the tutorial is over (see OnHidden).
            Owner.SetActive(false);
        }
    }

    private void ShowView(SceneObject? view)
    {
        rTransSubMain?.SetActive(view == rTransSubMain);
        rTransSubUnlocking?.SetActive(view == rTransSubUnlocking);
        rTransSubCanUnlock?.SetActive(view == rTransSubCanUnlock);
    }

    protected override void OnUpdate()
    {
        if (_counting) UpdateCountdown(Clock.LocalNow);
    }

    private void UpdateCountdown(DateTime now)
    {
        if (itemData == null || itemData.UnlockTime < now)
        {
            // The open view comes with the next opening; the last text stays.
            _counting = false;
            return;
        }
        _countdown.Update(texRemainTime, itemData.UnlockTime, now);
    }

    private void AskOpenNow()
    {
        if (itemData is not { } item) return;
        AdvertismentManager.ShowRV(() =>
        {
            // A second report of the same video finds the chest open already.
            if (item.Unlocked || IsOpening || !IsAlive) return;
            OpenChestAnim(item);
            Manager?.RemoveUnActionalData(item.ID);
        }, OpenNowPlace);
    }

    private void StoreChest()
    {
        if (itemData is not { } item || Manager is not { } manager) return;
        var state = manager.SaveToTimerBox(item);
        if (state > 0)
        {
            Surroundings.RefreshCollectionPanel();
            manager.RemoveUnActionalData(item.ID);
        }
        else
        {
            // Every slot is full: the chest stays pending, to be offered again when a slot frees or the player comes home.
            manager.HoldBack(item.ID);
        }
        var from = animCtrl?.Transform.Position ?? Transform.Position;
        Hide(state == 1 ? () => FlyChest(item, from) : null);
    }

    private void FlyChest(AdCollectionData item, Vector3 from)
    {
        var box = Manager?.GetRewardItemInfo(item.itemRareType)?.boxSprite;
        if (box == null || posiLinker == null) return;
        EffecterManager.ShowEffect<GetCollectionEffect>(from, box, posiLinker.Position).Subscribe(static _ => { });
    }

    private void AskReduce()
    {
        if (itemData is not { } item) return;
        var paid = false;
        AdvertismentManager.ShowRV(() =>
        {
            // Half an hour per video, however often its reward is reported.
            if (paid) return;
            paid = true;
            item.ReduceTime();
            if (IsAlive && ReferenceEquals(itemData, item) && Owner.ActiveSelf) Hide();
        }, ReducePlace);
    }

    private void OpenDue()
    {
        if (itemData is not { } item || IsOpening) return;
        OpenChestAnim(item);
        Manager?.RemoveUnActionalData(item.ID);
        Manager?.UpdateSavingBox();
    }

    /// <summary>The chest opens: animation and sound, then the rewards, then the item flies off and the panel hides.</summary>
    public void OpenChestAnim(AdCollectionData item)
    {
        if (IsOpening) return;
        ShowView(null);
        if (animCtrl != null && animCtrl.IsAlive) animCtrl.SetTrigger(OpenTrigger);
        SoundManager.PlayerEffectSound(openboxac, false);
        _counting = false;
        var seq = _seq = new CancellationTokenSource();
        Routine.Run(this, async ct =>
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, seq.Token);
            try
            {
                await GameTime.DelayAsync(UnlockDelay, linked.Token);
                item.Unlock();
                Surroundings.RefreshCollectionPanel();
                await GameTime.DelayAsync(CloseDelay, linked.Token);
                MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom) { senderName = "AdCollectionClose" });
                if (item.itemSpt != null && posiLinker != null)
                {
                    var from = sptColeItem?.Transform.Position ?? Transform.Position;
                    EffecterManager.ShowEffect<GetCollectionEffect>(from, item.itemSpt, posiLinker.Position, 0.4f).Subscribe(static _ => { });
                }
            }
            finally
            {
                if (ReferenceEquals(_seq, seq)) _seq = null;
                seq.Dispose();
            }
            Hide();
        });
    }

    /// <summary>Hides the panel through its animation; then runs the action.</summary>
    private void Hide(Action? then = null)
    {
        _counting = false;
        if (anim != null && anim.IsAlive)
        {
            anim.SetActive(false).Subscribe(static _ => { }, r =>
            {
                if (r.IsFailure) Log.Error("The chest panel's hide failed", r.Exception);
                then?.Invoke();
            }).AddTo(this);
            return;
        }
        Owner.SetActive(false);
        then?.Invoke();
    }

    private void OnHidden()
    {
        _counting = false;
        if (Manager is not { unActionalCollection: true }) return;
        _reoffer?.Cancel();
        var token = _reoffer = new CancellationTokenSource();
        Routine.Run(this, async ct =>
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, token.Token);
            await GameTime.DelayAsync(ReofferDelay, linked.Token);
            // Under a tutorial the chest waits for its end rather than showing and hiding again and again.
            while (Surroundings.TutorialShowing) await Frames.NextFrameAsync(linked.Token);
            await Frames.NextFrameAsync(linked.Token);
            if (Owner.ActiveSelf || Manager?.GetOfferableData() is not { } next) return;
            MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.AdCollectionPanel) { passingObject = next });
        });
    }

    private static string Str(int index) => GameSetting.Main?.GetMultiLanguageString(index) ?? "";

    protected override void OnDestroyed()
    {
        _seq?.Cancel();
        _reoffer?.Cancel();
        _counting = false;
        base.OnDestroyed();
    }
}
