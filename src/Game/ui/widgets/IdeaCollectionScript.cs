using System.Numerics;
using R3;

/// <summary>
/// The idea poll: check boxes whose choices leave as analytics events, one per box that is on, named as authored.
/// It is not a panel of the panel framework; it opens on its panel type by listening to the bus itself. The first
/// child is its visible frame.
/// </summary>
public sealed class IdeaCollectionScript : Component
{
    public sealed class ToggleAndMessage
    {
        public Toggle? toggle;
        /// <summary>The analytics event sent when the box is on at submit.</summary>
        public string message = "";
    }

    public Button? closeButton;
    public Button? subButton;
    /// <summary>The grey stand-in for the submit button while nothing is chosen.</summary>
    public SceneObject? subButton_Gy;
    public ToggleAndMessage?[] toggleAndMessages = [];
    public string successMlsId = "";

    private const float OpenScale = 0.8f;
    private const float TweenSeconds = 0.5f;
    private bool _closing;
    private bool _sent;

    private SceneObject? Frame => Owner.ChildCount > 0 ? Owner.GetChild(0) : null;

    protected override void OnCreated()
    {
        Owner.SetActive(false);
        MessageBus.Receive<PanelMessage>()
            .Where(static m => m.type == PanelMessage.PanelType.IdeaCollectionPanel && !m.close)
            .Subscribe(this, static (_, self) => self.Open())
            .AddTo(this);
        subButton?.Owner.SetActive(false);
        subButton_Gy?.SetActive(true);
        for (var i = 0; i < toggleAndMessages.Length; i++)
        {
            var entry = toggleAndMessages[i];
            if (entry?.toggle == null)
            {
                Log.Warn($"{Owner.Path}: poll choice {i} has no check box; it is left out");
                continue;
            }
            if (string.IsNullOrWhiteSpace(entry.message))
                Log.Warn($"{Owner.Path}: poll choice {i} names no event; choosing it sends nothing");
            entry.toggle.ValueChanged.Subscribe(this, static (_, self) => self.ShowOrHideSubButton()).AddTo(this);
        }
        closeButton?.Clicks.Subscribe(this, static (_, self) => self.Close()).AddTo(this);
        subButton?.Clicks.Subscribe(this, static (_, self) => self.Submit()).AddTo(this);
    }

    protected override void OnEnabled()
    {
        foreach (var entry in toggleAndMessages)
            if (entry?.toggle is { IsOn: true } t) t.IsOn = false;
        ShowOrHideSubButton();
    }

    private void Open()
    {
        if (Owner.ActiveSelf && !_closing) return;
        _closing = false;
        _sent = false;
        var frame = Frame;
        if (frame != null)
        {
            Tweens.Kill(frame);
            frame.Transform.LocalScale = Vector3.Zero;
        }
        Owner.SetActive(true);
        if (frame != null) Tweens.Scale(frame.Transform, OpenScale, TweenSeconds).Ease(Ease.OutBack);
    }

    public void ShowOrHideSubButton()
    {
        var any = false;
        foreach (var entry in toggleAndMessages)
            if (entry?.toggle is { IsOn: true }) { any = true; break; }
        subButton?.Owner.SetActive(any);
        subButton_Gy?.SetActive(!any);
    }

    private void Close()
    {
        if (_closing || !Owner.ActiveSelf) return;
        _closing = true;
        var frame = Frame;
        if (frame == null)
        {
            Owner.SetActive(false);
            return;
        }
        Tweens.Kill(frame);
        Tweens.Scale(frame.Transform, 0f, TweenSeconds).Ease(Ease.InBack).OnComplete(() =>
        {
            if (!_closing || !IsAlive) return;
            _closing = false;
            Owner.SetActive(false);
        });
    }

    private void Submit()
    {
        // A second tap before the notice covers the poll must not send the choices again.
        if (_closing || _sent) return;
        _sent = true;
        foreach (var entry in toggleAndMessages)
        {
            if (entry?.toggle is not { IsOn: true } || string.IsNullOrWhiteSpace(entry.message)) continue;
            GameAnalysisManager.SendEvent(GameAnalysisManager.KEY_BOTH, entry.message);
        }
        PopUpPanelScript.ShowNoticeWindow(MyHelperMethods.GetMlsString(successMlsId), Close);
    }
}
