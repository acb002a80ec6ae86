using System.Numerics;
using R3;

/// <summary>
/// The fishing close-up: up to three fish (a saved count) swim in the pond; the rod is cast, a fish may swim to
/// the hook and bite, and a reel within the 3 s bite puts the fish into the item bar as item 7 − count (4, 5, 6).
/// </summary>
public sealed class FishGroupController : Component
{
    public const string AnimClipName_PaoGan = "新抛竿动画1";
    public const string AnimClipName_JingTai = "新静态竿动画1";
    public const string AnimClipName_ShouGan = "新收杆动画1";
    public const string AnimClipName_ShouGanKong = "新收杆动画2";
    public const string AnimClipName_ShangGou = "新鱼咬住鱼竿动画1";
    public const string CountKey = "Level11FishingFishCount";
    public const int StartCount = 3;
    /// <summary>Pond units per second.</summary>
    public const float moveSpeed = 0.5f;
    /// <summary>The chance, at each swim step, that a fish heads for the hook.</summary>
    public const float catchRate = 0.3f;
    public const float BiteSeconds = 3f;
    public const float CastSeconds = 1.5f;
    public const float CastSoundSeconds = 0.5f;
    public const float LandSeconds = 0.4f;
    public const float RecastSeconds = 1f;

    public Transform? fishRoot;
    /// <summary>The fish templates (authored hidden); each fish is a copy of one drawn at random.</summary>
    public List<SceneObject?> FishesObject = new();
    /// <summary>Opposite corners of the pond's swimming rectangle.</summary>
    public Transform? leftPoint, rightPoint;
    /// <summary>The hook.</summary>
    public Transform? catchPoint;
    public NodeController? catchFishNode;
    /// <summary>The reel button.</summary>
    public Image? catchFishImage;
    public ClipPlayer? rodAnim;
    /// <summary>The tap prompt shown during a bite.</summary>
    public SceneObject? clickEffect;
    public SoundClip? catchFinshClip, noFinshClip;

    /// <summary>No fish may head for the hook: one already does, or the line is out of the water.</summary>
    public bool catchFish = true;
    /// <summary>A fish is biting.</summary>
    public bool isCatching;
    public SceneObject? catchFishObject;
    /// <summary>The reel button is ready.</summary>
    public bool canDragRod = true;
    /// <summary>The line is in the water.</summary>
    public bool isFishing;
    public SaveObject<int>? fishCount;

    /// <summary>Slot of the cast timer.</summary>
    public readonly SerialDisposable disposable = new();
    /// <summary>Slot of the bite timer.</summary>
    public readonly SerialDisposable catchingFish = new();

    private readonly SerialDisposable _castSound = new();
    private readonly SerialDisposable _land = new();
    private readonly SerialDisposable _recast = new();
    private readonly SerialDisposable _flight = new();
    private readonly SerialDisposable _clicks = new();
    private readonly Dictionary<SceneObject, SerialDisposable> _swims = new();
    private int _count = StartCount;
    // The rod is out between a cast and the close-up's closing; a closed pond has no bites.
    private bool _rodOut;
    private bool _pondReady;
    // A reel with a fish on runs until the line is back in the water.
    private bool _reeling;

    /// <summary>Fish left in the pond, as this close-up counts them.</summary>
    public int FishLeft => _count;

    /// <summary>The fish swimming now.</summary>
    public IReadOnlyCollection<SceneObject> Fish => _swims.Keys;

    protected override void OnFirstRun()
    {
        foreach (var d in new[] { disposable, catchingFish, _castSound, _land, _recast, _flight, _clicks }) d.AddTo(this);
        var faults = new PuzzleFaults(this);
        var templates = FishesObject.Where(t => t is { IsAlive: true }).Cast<SceneObject>().ToList();
        if (templates.Count == 0) faults.Add($"{nameof(FishesObject)} holds no fish template; the pond stays empty");
        else faults.Entries(nameof(FishesObject), FishesObject);
        faults.Required(nameof(fishRoot), fishRoot);
        faults.Required(nameof(leftPoint), leftPoint);
        faults.Required(nameof(rightPoint), rightPoint);
        faults.Required(nameof(catchPoint), catchPoint);
        faults.Required(nameof(catchFishImage), catchFishImage);
        faults.Required(nameof(clickEffect), clickEffect);
        faults.Required(nameof(catchFinshClip), catchFinshClip);
        faults.Required(nameof(noFinshClip), noFinshClip);
        if (rodAnim == null) faults.Add($"{nameof(rodAnim)} is empty");
        else
            foreach (var clip in new[] { AnimClipName_PaoGan, AnimClipName_JingTai, AnimClipName_ShouGan, AnimClipName_ShouGanKong, AnimClipName_ShangGou })
                if (rodAnim.GetClip(clip) == null) faults.Add($"{nameof(rodAnim)} has no clip \"{clip}\"");
        faults.Report();

        fishCount = new SaveObject<int>(CountKey, StartCount, false, 0);
        _count = fishCount.value;
        if (_count is < 0 or > StartCount)
        {
            PuzzleFaults.BadSave(this, CountKey, _count.ToString(), "a fish count 0 to 3");
            _count = StartCount;
        }

        _pondReady = templates.Count > 0 && fishRoot != null && leftPoint != null && rightPoint != null && catchPoint != null;
        if (!_pondReady) return;
        for (var i = 0; i < _count; i++)
        {
            var fish = Templates.InstantiateSibling(templates[Rng.RangeInt(0, templates.Count)]);
            fish.SetParent(fishRoot!.Owner, false);
            fish.SetActive(true);
            var p = RandomPondPoint();
            fish.Transform.Position = new Vector3(p.X, p.Y, fish.Transform.Position.Z);
            var swim = new SerialDisposable().AddTo(this);
            _swims[fish] = swim;
            Swim(fish);
        }
    }

    private Vector2 RandomPondPoint()
    {
        var a = leftPoint!.Position;
        var b = rightPoint!.Position;
        return new Vector2(Rng.RangeFloat(a.X, b.X), Rng.RangeFloat(a.Y, b.Y));
    }

    private void Swim(SceneObject? fish)
    {
        if (!IsAlive || fish is not { IsAlive: true } || !_swims.TryGetValue(fish, out var slot)) return;
        var tr = fish.Transform;
        var here = tr.Position;
        if (!catchFish && Rng.RangeFloat(0f, 1f) < catchRate)
        {
            catchFish = true;
            var hook = catchPoint!.Position;
            var face = hook.X < here.X ? 1f : -1f;
            tr.LocalScale = new Vector3(face, 1f, 1f);
            var width = fish.Rect?.Size.X ?? 0f;
            var local = fishRoot!.InverseTransformPoint(hook) + new Vector3(0.5f * width * face, 0f, 0f);
            var d = Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(hook.X, hook.Y));
            var t = Tweens.LocalMove(tr, local, d / moveSpeed).Ease(Ease.Linear)
                .OnComplete(() => AtHook(fish));
            slot.Disposable = Disposable.Create(t, static tw => tw.Kill());
            return;
        }
        var p = RandomPondPoint();
        var to = new Vector3(p.X, p.Y, leftPoint!.Position.Z);
        tr.LocalScale = new Vector3(to.X <= here.X ? 1f : -1f, 1f, 1f);
        var dist = Vector2.Distance(new Vector2(here.X, here.Y), p);
        var move = Tweens.Move(tr, to, dist / moveSpeed).Ease(Ease.Linear).OnComplete(() => Swim(fish));
        slot.Disposable = Disposable.Create(move, static tw => tw.Kill());
    }

    private void AtHook(SceneObject fish)
    {
        if (!IsAlive) return;
        if (isFishing) Bite(fish);
        else Swim(fish);
    }

    private void Bite(SceneObject fish)
    {
        Play(AnimClipName_ShangGou);
        catchFishObject = fish;
        isCatching = true;
        Show(clickEffect, true);
        catchingFish.Disposable = Scheduler.AfterGameTime(BiteSeconds, () =>
        {
            if (!IsAlive) return;
            Play(AnimClipName_JingTai);
            ReleaseBite();
        });
    }

    // The biting fish lets go and swims on; another may head for the hook at once.
    private void ReleaseBite()
    {
        catchingFish.Disposable = null;
        catchFish = false;
        isCatching = false;
        var fish = catchFishObject;
        catchFishObject = null;
        Show(clickEffect, false);
        Swim(fish);
    }

    /// <summary>Casts the rod; bound to the close-up's rod button.</summary>
    public void UseFishingRod()
    {
        _rodOut = true;
        if (rodAnim is { IsAlive: true } rod)
        {
            rod.Owner.SetActive(true);
            rod.Play(AnimClipName_PaoGan);
            rod.PlayQueued(AnimClipName_JingTai);
        }
        _castSound.Disposable = Scheduler.AfterGameTime(CastSoundSeconds, () => SoundManager.PlayerEffectSound(noFinshClip, false));
        disposable.Disposable = Scheduler.AfterGameTime(CastSeconds, () =>
        {
            isFishing = true;
            catchFish = false;
        });
        if (catchFishImage is { IsAlive: true } button)
        {
            button.Owner.SetActive(true);
            _clicks.Disposable = Taps.Clicks(button.Owner).TakeUntil(button.WhenDisabled)
                .Subscribe(this, static (_, c) => c.Reel());
        }
    }

    /// <summary>A tap on the reel button.</summary>
    public void Reel()
    {
        if (!canDragRod) return;
        canDragRod = false;
        if (isCatching)
        {
            // The bite is over the moment the reel starts: its timer must not let the fish go mid-catch.
            catchingFish.Disposable = null;
            _reeling = true;
            isFishing = false;
            Play(AnimClipName_ShouGan);
            SoundManager.PlayerEffectSound(catchFinshClip, false);
            var fish = catchFishObject;
            _land.Disposable = Scheduler.AfterGameTime(LandSeconds, () => Land(fish));
            _recast.Disposable = Scheduler.AfterGameTime(RecastSeconds, () =>
            {
                Play(AnimClipName_PaoGan);
                PlayQueued(AnimClipName_JingTai);
                _recast.Disposable = Scheduler.AfterGameTime(CastSeconds, () =>
                {
                    isCatching = false;
                    _reeling = false;
                    BackInTheWater();
                });
            });
            return;
        }
        Show(clickEffect, false);
        SoundManager.PlayerEffectSound(noFinshClip, false);
        isFishing = false;
        catchFish = true;
        Play(AnimClipName_ShouGanKong);
        PlayQueued(AnimClipName_PaoGan);
        PlayQueued(AnimClipName_JingTai);
        _recast.Disposable = Scheduler.AfterGameTime(CastSeconds, () =>
        {
            BackInTheWater();
            SoundManager.PlayerEffectSound(noFinshClip, false);
        });
    }

    private void BackInTheWater()
    {
        canDragRod = true;
        // Closed meanwhile: the line stays out until the next cast.
        if (!_rodOut) return;
        catchFish = false;
        isFishing = true;
    }

    private void Land(SceneObject? fish)
    {
        Show(clickEffect, false);
        catchFishObject = null;
        var item = 7 - _count;
        var overlay = LevelSubRootScript.Instance;
        // A bar that would not take the fish leaves it in the pond, uncounted: only three fish give items 4 to 6.
        if (fish is not { IsAlive: true } || _count is < 1 or > StartCount || overlay is not { IsAlive: true }
            || overlay.itemList?.value is not { } bar || overlay.ContainItemCheck(item) || bar.Count >= LevelSubRootScript.ItemCellCount)
        {
            Log.Info($"鱼没有放进物品栏 (item {item})");
            Swim(fish);
            return;
        }
        catchFishNode?.CheckCompletion();
        if (_swims.Remove(fish, out var swim)) swim.Dispose();
        var image = fish.Get<Image>() ?? fish.FindInChildren<Image>();
        var flight = overlay.GetItem(item, image, false, true);
        // Counted as the bar takes it (the bar is saved at once too), so a leave mid-flight keeps them agreeing.
        _count--;
        fishCount!.SetValue(_count, true);
        _flight.Disposable = flight.Subscribe(fish, static (_, _) => { }, static (_, f) =>
        {
            if (f.IsAlive) f.Destroy();
        });
    }

    /// <summary>Ends fishing when the close-up closes; bound to its closing.</summary>
    public void CloseFeature()
    {
        _rodOut = false;
        if (rodAnim is { IsAlive: true } rod) rod.Owner.SetActive(false);
        if (catchFishImage is { IsAlive: true } button) button.Owner.SetActive(false);
        _clicks.Disposable = null;
        disposable.Disposable = null;
        _castSound.Disposable = null;
        isFishing = false;
        if (isCatching && !_reeling) ReleaseBite();
        catchFish = true;
    }

    private void Play(string clip)
    {
        if (rodAnim is { IsAlive: true } rod && rod.GetClip(clip) != null) rod.Play(clip);
    }

    private void PlayQueued(string clip)
    {
        if (rodAnim is { IsAlive: true } rod && rod.GetClip(clip) != null) rod.PlayQueued(clip);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o is { IsAlive: true }) o.SetActive(on);
    }
}
