using System.Numerics;
using R3;

/// <summary>
/// An arrow steered left and right while one of two buttons is held; letting go of the right button with the
/// arrow within 0.15 of the mark completes the node. A held button grows and comes back to its size when let go.
/// </summary>
public sealed class InterPhoneController : Component
{
    public const float PressedScale = 1.1f;
    public const float ScaleSeconds = 0.3f;
    public const float Reach = 0.15f;

    public Image? leftButtonImage, rightButtonImage;
    public float moveSpeed = 10f;
    public Transform? leftPoint, rightPoint;
    public Transform? correctPoint;
    public Transform? Arrow;
    public NodeController? successNode;
    /// <summary>−1 left, 0 still, 1 right.</summary>
    public int moveDir;

    private readonly LockTweens _tweens = new();
    private bool _running;

    // A button and the size it rests at, with its own scale tween so a press and a release never fight.
    private sealed class Held(Image image)
    {
        public readonly Image Image = image;
        public readonly Vector3 Rest = image.Transform.LocalScale;
        public Tween? Scale;
    }

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(leftButtonImage), leftButtonImage);
        faults.Required(nameof(rightButtonImage), rightButtonImage);
        faults.Required(nameof(leftPoint), leftPoint);
        faults.Required(nameof(rightPoint), rightPoint);
        faults.Required(nameof(correctPoint), correctPoint);
        faults.Required(nameof(Arrow), Arrow);
        faults.Report();
        _running = true;
        if (leftButtonImage is { } l) Listen(new Held(l), -1, judge: false);
        if (rightButtonImage is { } r) Listen(new Held(r), 1, judge: true);
    }

    private void Listen(Held b, int dir, bool judge)
    {
        Taps.Presses(b.Image.Owner).Subscribe(_ =>
        {
            moveDir = dir;
            ScaleTo(b, new Vector3(PressedScale, PressedScale, PressedScale));
        }).AddTo(this);
        Taps.Releases(b.Image.Owner).Subscribe(_ =>
        {
            moveDir = 0;
            // Back to the size it had before the press: a button left enlarged looks still held.
            ScaleTo(b, b.Rest);
            if (judge) Judge();
        }).AddTo(this);
    }

    private void ScaleTo(Held b, Vector3 scale)
    {
        b.Scale?.Kill();
        b.Scale = _tweens.Add(Tweens.Scale(b.Image.Transform, scale, ScaleSeconds));
    }

    private void Judge()
    {
        if (correctPoint != null && Arrow != null && Vector3.Distance(correctPoint.Position, Arrow.Position) <= Reach)
            successNode?.CheckCompletion();
    }

    protected override void OnUpdate()
    {
        if (!_running || Arrow == null || leftPoint == null || rightPoint == null) return;
        var step = moveSpeed * Time.Delta;
        var right = new Vector3(Arrow.Right, 0f);
        if (moveDir == 1 && Arrow.Position.X <= rightPoint.Position.X) Arrow.Position += right * step;
        else if (moveDir == -1 && Arrow.Position.X >= leftPoint.Position.X) Arrow.Position -= right * step;
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
