using R3;

/// <summary>
/// The room's monkey archer: turned through four directions (kept in the level's save) and made to shoot. Where
/// its arrow goes, and what it hits, depends on the direction and on which of the mask, the little monkey and the
/// two gems are shown. Neither a turn nor a shot waits for the one before it.
/// </summary>
public sealed class MonkeyRotateAndShoot : Component
{
    public const int DirectionCount = 4;
    /// <summary>From the shot to the hit.</summary>
    public const float HitSeconds = 0.4f;
    /// <summary>How long an arrow stays.</summary>
    public const float ArrowSeconds = 1.5f;
    /// <summary>Shooting up with nothing to hit: the arrow strikes the wall.</summary>
    public const string WallClip = "向上发射_碰撞墙壁";
    /// <summary>Shooting left with no gem shown: the arrow passes through.</summary>
    public const string PassClip = "向左发射_穿过";

    /// <summary>The monkey's look for directions 0 to 3; exactly the current one shows.</summary>
    public List<SceneObject?> monkeyRotateObjects = new();
    /// <summary>The arrow of each direction, copied under the monkey at its authored place for every shot.</summary>
    public List<Template?> arrowObjects = new();
    /// <summary>The direction now, 0 to 3; set by play, not authored.</summary>
    public int currentDirection;
    public SceneObject? monkeyMask, littleMonkey, redGem, blueGem;
    public NodeController? breakMonkey, changeGemColor, changeOtherGemColor;
    public SoundClip? soundEffect, soundEffect_SendArrow, soundEffect_ArrowClick;
    public string saveKey = "Lv8MonkeyDirectionData";
    public SaveObject<int>? saveObject;

    private readonly CompositeDisposable _timers = new();
    private readonly List<SceneObject> _arrows = new();

    /// <summary>The arrows in flight.</summary>
    public IReadOnlyList<SceneObject> Arrows => _arrows;

    protected override void OnFirstRun()
    {
        _timers.AddTo(this);
        CheckAuthoring();
        saveObject = new SaveObject<int>(saveKey, 0, false, 0);
        var saved = saveObject.value;
        if (saved is < 0 or >= DirectionCount)
        {
            PuzzleFaults.BadSave(this, saveKey, saved.ToString(), "a direction 0 to 3");
            saved = 0;
        }
        currentDirection = saved;
        SyncedAuthoring.ShowOnly(monkeyRotateObjects, currentDirection);
    }

    protected override void OnDestroyed()
    {
        // An arrow outlives no monkey: its timed end went with the monkey's timers.
        foreach (var a in _arrows)
            if (a.IsAlive) a.Destroy();
        _arrows.Clear();
    }

    private void CheckAuthoring()
    {
        var faults = new PuzzleFaults(this);
        faults.Exactly(nameof(monkeyRotateObjects), monkeyRotateObjects, DirectionCount);
        faults.Exactly(nameof(arrowObjects), arrowObjects, DirectionCount);
        foreach (var (dir, clip) in new[] { (2, WallClip), (3, PassClip) })
            if (PuzzleFaults.InRange(arrowObjects, dir) && arrowObjects[dir] is { } t
                && !(t.ReadRootComponent<ClipPlayer>()?.Clips.Exists(c => c?.Name == clip) ?? false))
                faults.Add($"{nameof(arrowObjects)}[{dir}] has no clip \"{clip}\" on its root's {nameof(ClipPlayer)}");
        faults.Required(nameof(monkeyMask), monkeyMask);
        faults.Required(nameof(littleMonkey), littleMonkey);
        faults.Required(nameof(redGem), redGem);
        faults.Required(nameof(blueGem), blueGem);
        faults.Report();
    }

    /// <summary>A quarter turn on to the next direction; bound to the scene's button.</summary>
    public void ChangeMonkeyDirection()
    {
        if (saveObject == null) return;
        SoundManager.PlayerEffectSound(soundEffect, false);
        Look(currentDirection, false);
        currentDirection = currentDirection >= DirectionCount - 1 ? 0 : currentDirection + 1;
        Look(currentDirection, true);
        saveObject.SetValue(currentDirection, true);
    }

    /// <summary>One arrow in the current direction; bound to the scene's button.</summary>
    public void ShootArrow()
    {
        if (saveObject == null) return;
        SoundManager.PlayerEffectSound(soundEffect, false);
        SoundManager.PlayerEffectSound(soundEffect_SendArrow, false);
        switch (currentDirection)
        {
            case 0:
                Shoot();
                break;
            case 1:
                Shoot();
                changeOtherGemColor?.CheckCompletion();
                break;
            case 2:
                if (Shown(monkeyMask))
                {
                    Shoot();
                    After(() => breakMonkey?.CheckCompletion());
                }
                else Shoot(Shown(littleMonkey) ? null : WallClip);
                After(() => SoundManager.PlayerEffectSound(soundEffect_ArrowClick, false));
                break;
            case 3:
                if (Shown(blueGem))
                {
                    Shoot();
                    After(() =>
                    {
                        SoundManager.PlayerEffectSound(soundEffect_ArrowClick, false);
                        changeGemColor?.CheckCompletion();
                    });
                }
                else if (Shown(redGem))
                {
                    Shoot();
                    SoundManager.PlayerEffectSound(soundEffect_SendArrow, false);
                    After(() => SoundManager.PlayerEffectSound(soundEffect_ArrowClick, false));
                }
                else
                {
                    Shoot(PassClip);
                    SoundManager.PlayerEffectSound(soundEffect_SendArrow, false);
                }
                break;
        }
    }

    /// <summary>A copy of this direction's arrow under the monkey, playing <paramref name="clip"/> when given, gone 1.5 s later.</summary>
    private void Shoot(string? clip = null)
    {
        if (!PuzzleFaults.InRange(arrowObjects, currentDirection) || arrowObjects[currentDirection] is not { } template) return;
        var arrow = Templates.Instantiate(template, Owner);
        if (clip != null && arrow.Get<ClipPlayer>() is { } player && player.GetClip(clip) is { } c)
        {
            player.DefaultClip = c;
            if (player.IsActiveAndEnabled) player.Play(clip);
        }
        arrow.SetActive(true);
        _arrows.Add(arrow);
        IDisposable? timer = null;
        timer = Scheduler.AfterGameTime(ArrowSeconds, () =>
        {
            _timers.Remove(timer!);
            _arrows.Remove(arrow);
            if (arrow.IsAlive) arrow.Destroy();
        });
        _timers.Add(timer);
    }

    private void After(Action hit)
    {
        IDisposable? timer = null;
        timer = Scheduler.AfterGameTime(HitSeconds, () =>
        {
            _timers.Remove(timer!);
            if (IsAlive) hit();
        });
        _timers.Add(timer);
    }

    private void Look(int direction, bool on)
    {
        if (PuzzleFaults.InRange(monkeyRotateObjects, direction) && monkeyRotateObjects[direction] is { IsAlive: true } o) o.SetActive(on);
    }

    private static bool Shown(SceneObject? o) => o is { IsAlive: true, ActiveSelf: true };
}

/// <summary>A node check on the monkey's direction: true when it is <see cref="Dir"/>, or with <see cref="unEqual"/> when it is not.</summary>
[Node(NodeAttribute.NodeType.Check, "Monkey direction")]
public sealed class CheckMonkeyDirectionAction : Component, INodeCompletionCheck
{
    public int Dir;
    public MonkeyRotateAndShoot? monkey;
    public bool unEqual;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(monkey), monkey);
        if (Dir is < 0 or >= MonkeyRotateAndShoot.DirectionCount) faults.Add($"{nameof(Dir)} {Dir} is no direction 0 to 3");
        faults.Report();
    }

    /// <summary>Without a monkey there is no direction to compare, and the check does not pass.</summary>
    public bool Check() => monkey != null && (monkey.currentDirection == Dir) != unEqual;
}
