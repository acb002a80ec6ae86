using System.Numerics;
using R3;

/// <summary>
/// The aim button: pressing it raises the sight, letting go shoots, and the gauge then drains for a second before
/// the next shot. It speaks to the sight only through the sight's messages.
/// </summary>
public sealed class AimAndShootController : Component
{
    public const float PressSeconds = 0.3f;
    public const float PulseSeconds = 0.2f;
    public const float PulseScale = 1.1f;

    public Image? clickImage;
    public Transform? buttonImage;
    public Image? progressImage;
    public Transform? targetPos;
    public SoundClip? shootSound;
    public bool canShoot = true;
    public float reloadTime = 1f;

    private Vector3 _rest;
    private bool _reloadHeard;
    private readonly LockTweens _tweens = new();

    protected override void OnFirstRun()
    {
        reloadTime = 1f;
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(clickImage), clickImage);
        faults.Required(nameof(buttonImage), buttonImage);
        faults.Required(nameof(progressImage), progressImage);
        faults.Required(nameof(targetPos), targetPos);
        faults.Required(nameof(shootSound), shootSound);
        faults.Report();
        MessageBus.Receive<SightInSceneController.ReloadMessage>().Subscribe(this, static (_, c) => c.Reload()).AddTo(this);
        if (clickImage == null) return;
        _rest = clickImage.Transform.Position;
        Taps.Presses(clickImage.Owner).Subscribe(this, static (_, c) => c.Down()).AddTo(this);
        Taps.Releases(clickImage.Owner).Subscribe(this, static (_, c) => c.Up()).AddTo(this);
    }

    private void Down()
    {
        if (!canShoot) return;
        if (buttonImage != null && targetPos != null) _tweens.Add(Tweens.Move(buttonImage, targetPos.Position, PressSeconds));
        MessageBus.Publish(new SightInSceneController.ShootMessage(false));
    }

    private void Up()
    {
        if (!canShoot) return;
        SoundManager.PlayerEffectSound(shootSound, false);
        if (buttonImage != null) _tweens.Add(Tweens.Move(buttonImage, _rest, PressSeconds));
        canShoot = false;
        _reloadHeard = false;
        MessageBus.Publish(new SightInSceneController.ShootMessage(true));
        if (buttonImage != null) _tweens.Add(Tweens.Scale(buttonImage, PulseScale, PulseSeconds).Loops(2, LoopType.Yoyo));
        if (progressImage != null) progressImage.FillAmount = 1f;
        // A shot no sight heard brings no reload; the button still comes back after the reload time.
        if (!_reloadHeard) Reload();
    }

    private void Reload()
    {
        _reloadHeard = true;
        if (progressImage == null)
        {
            _tweens.Add(Tweens.Float(() => 0f, _ => { }, 1f, reloadTime).Ease(Ease.Linear).OnComplete(() => canShoot = true));
            return;
        }
        _tweens.Add(Tweens.Fill(progressImage, 0f, reloadTime).OnComplete(() => canShoot = true));
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}

/// <summary>
/// One pointer doing the work of two fingers: while the press that began on the aim button lasts, the sight
/// stays under the pointer, so the player presses, slides onto a head and lets go. Put it on the aim button's
/// touch area (the object of <see cref="AimAndShootController.clickImage"/>), so it places the sight at the
/// release point before the button shoots.
/// </summary>
public sealed class SightFollowPointer : Component, IPressHandler, IReleaseHandler
{
    public Transform? sight;

    private bool _following;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(sight), sight);
        faults.Report();
    }

    public void OnPress(PointerEvent e)
    {
        _following = true;
        Place(e.ScreenPos);
    }

    public void OnRelease(PointerEvent e)
    {
        Place(e.ScreenPos);
        _following = false;
    }

    protected override void OnUpdate()
    {
        if (_following && Pointer.Held) Place(Pointer.Position);
    }

    private void Place(Vector2 screen)
    {
        if (sight == null || !sight.Owner.IsAlive) return;
        // Through the sight's own space, so a sight on a canvas and one in the world both land under the pointer.
        var world = sight.TransformPoint(UiSpace.ScreenToLocal(sight, screen));
        sight.Position = new Vector3(world, sight.Position.Z);
    }
}
