/// <summary>
/// The one global pop-up: a notice window (a message and a close button) and a choice window (a message and
/// two buttons), each opened by its own message on the bus. Texts come in already localised.
/// </summary>
public sealed class PopUpPanelScript : Component
{
    private const float PopSeconds = 0.3f;

    public sealed class NoticeWidnow
    {
        public SceneObject? windowRoot;
        public Text? noticeMessage;
        public Button? closeButton;
        public Image? helperImg;
    }

    public sealed class ChoiceWidnow
    {
        public Image? helperImg;
        public SceneObject? windowRoot;
        public Text? choiceMessage;
        public Button? okButton;
        public Button? cancelButton;
        public Text? okMessage;
        public Text? cancelMessage;
    }

    public sealed class NoticeWindowMessage
    {
        public Action? closeAction;
        public string noticeMessage = "";
    }

    public sealed class ChoiceWindowMessage
    {
        public Action? okAction;
        public Action? cancelAction;
        public string choiceMessage = "";
        public string okMessage = "";
        public string cancelMessage = "";
    }

    public NoticeWidnow noticeWindow = new();
    public ChoiceWidnow choiceWindow = new();

    /// <summary>Notice close button; a new subscription ends the one before.</summary>
    public readonly SerialDisposable disposable = new();
    /// <summary>Choice cancel button.</summary>
    public readonly SerialDisposable disposable1 = new();
    /// <summary>Choice OK button.</summary>
    public readonly SerialDisposable disposable2 = new();

    private bool _noticeShown, _choiceShown;

    public static void ShowNoticeWindow(string message, Action? act) =>
        MessageBus.Publish(new NoticeWindowMessage { noticeMessage = message ?? "", closeAction = act });

    public static void ShowChoiceWindow(string message, Action? act1, Action? act2, string choice1, string choice2) =>
        MessageBus.Publish(new ChoiceWindowMessage
        {
            choiceMessage = message ?? "",
            okAction = act1,
            cancelAction = act2,
            okMessage = choice1 ?? "",
            cancelMessage = choice2 ?? "",
        });

    protected override void OnCreated()
    {
        Owner.SetActive(false);
        // For the whole life of the pop-up, hidden or not: the messages are what shows it.
        MessageBus.Receive<NoticeWindowMessage>().Subscribe(this, static (m, p) => p.ShowNotice(m)).AddTo(this);
        MessageBus.Receive<ChoiceWindowMessage>().Subscribe(this, static (m, p) => p.ShowChoice(m)).AddTo(this);
        disposable.AddTo(this);
        disposable1.AddTo(this);
        disposable2.AddTo(this);
    }

    private void ShowNotice(NoticeWindowMessage m)
    {
        var w = noticeWindow;
        if (w.windowRoot == null || w.closeButton == null)
        {
            Log.Error($"{Owner.Path}: the notice window has no window root or close button; \"{m?.noticeMessage}\" is not shown");
            return;
        }
        if (w.noticeMessage != null) w.noticeMessage.Value = m.noticeMessage ?? "";
        var closeAction = m.closeAction;
        disposable.Disposable = w.closeButton.Clicks.Subscribe(_ =>
        {
            // One close per showing: a second tap while the window shrinks would run the action again.
            disposable.Disposable = null;
            Run(closeAction, "notice close");
            _noticeShown = false;
            Shrink(w.windowRoot);
        });
        _noticeShown = true;
        Pop(w.windowRoot, w.helperImg);
    }

    private void ShowChoice(ChoiceWindowMessage m)
    {
        var w = choiceWindow;
        if (w.windowRoot == null || w.okButton == null || w.cancelButton == null)
        {
            Log.Error($"{Owner.Path}: the choice window lacks its window root or a button; \"{m?.choiceMessage}\" is not shown");
            return;
        }
        if (w.okMessage != null) w.okMessage.Value = m.okMessage ?? "";
        if (w.cancelMessage != null) w.cancelMessage.Value = m.cancelMessage ?? "";
        if (w.choiceMessage != null) w.choiceMessage.Value = m.choiceMessage ?? "";
        var ok = m.okAction;
        var cancel = m.cancelAction;
        disposable1.Disposable = w.cancelButton.Clicks.Subscribe(_ => Choose(cancel, "choice cancel"));
        disposable2.Disposable = w.okButton.Clicks.Subscribe(_ => Choose(ok, "choice OK"));
        _choiceShown = true;
        Pop(w.windowRoot, w.helperImg);
    }

    private void Choose(Action? action, string what)
    {
        disposable1.Disposable = null;
        disposable2.Disposable = null;
        Run(action, what);
        _choiceShown = false;
        Shrink(choiceWindow.windowRoot!);
    }

    private void Pop(SceneObject root, Image? helper)
    {
        // A shrink still running from the last close must not hide the window shown now.
        Tweens.Kill(root);
        root.Transform.LocalScale = System.Numerics.Vector3.Zero;
        root.SetActive(true);
        Tweens.Scale(root.Transform, 1f, PopSeconds).Ease(Ease.OutBack);
        if (helper != null)
        {
            Tweens.Kill(helper.Owner);
            helper.Transform.LocalScale = System.Numerics.Vector3.Zero;
            Tweens.Scale(helper.Transform, 1f, PopSeconds).Ease(Ease.OutBack).Delay(PopSeconds);
        }
        Owner.SetActive(true);
    }

    private void Shrink(SceneObject root)
    {
        Tweens.Scale(root.Transform, 0f, PopSeconds).Ease(Ease.InBack).OnComplete(() =>
        {
            // Both windows share this object; it hides once neither is up.
            if (!_noticeShown && !_choiceShown && Owner.IsAlive) Owner.SetActive(false);
        });
    }

    private void Run(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error($"{Owner.Path}: the pop-up's {what} action failed", e); }
    }
}
