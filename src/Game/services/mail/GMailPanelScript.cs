using System.Numerics;

/// <summary>
/// The feedback mail panel: a window that offers to write to the developers. It opens on a
/// <see cref="GMailMessage"/>; its mail button closes it and then opens the mail program with an empty body.
/// </summary>
public partial class GMailPanelScript : Component
{
    private const float OpenScale = 0.8f;
    private const float MoveSeconds = 0.5f;

    /// <summary>Published (a new one each time) to open the feedback mail panel.</summary>
    public sealed class GMailMessage;

    public Button? closeButton;
    public Button? MailButton;

    private Tween? _move;
    private bool _closing;

    /// <summary>The window that scales: the panel's first child.</summary>
    private Transform? Window => Owner.ChildCount > 0 ? Owner.GetChild(0).Transform : null;

    protected override void OnCreated()
    {
        MessageBus.Receive<GMailMessage>().Subscribe(this, static (_, panel) => panel.Open()).AddTo(this);
        closeButton?.Clicks.Subscribe(this, static (_, panel) => panel.Close(panel.closeButton!, null)).AddTo(this);
        MailButton?.Clicks.Subscribe(this, static (_, panel) => panel.Close(panel.MailButton!, static () => MyEmailUtil.SendEmail(""))).AddTo(this);
        if (Window == null) Log.Error($"{Owner.Path}: GMailPanelScript has no window (its first child) to show");
        Owner.SetActive(false);
    }

    public void Open()
    {
        if (!IsAlive || Window is not { } window) return;
        _move?.Kill();
        _closing = false;
        window.LocalScale = Vector3.Zero;
        Owner.SetActive(true);
        _move = Tweens.Scale(window, OpenScale, MoveSeconds).Ease(Ease.OutBack);
    }

    private void Close(Button pressed, Action? then)
    {
        if (_closing || Window is not { } window) return;
        _closing = true;
        Tweens.ShakeScale(pressed.Owner.Transform, 0.3f, 0.1f, 10, 90f, true);
        _move?.Kill();
        _move = Tweens.Scale(window, 0f, MoveSeconds).Ease(Ease.InBack).OnComplete(() =>
        {
            _closing = false;
            if (!IsAlive) return;
            Owner.SetActive(false);
            then?.Invoke();
        });
    }
}
