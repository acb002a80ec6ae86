/// <summary>
/// Base of every panel. A panel opens and closes when a <see cref="PanelMessage"/> of its type is published, and
/// each panel that is enabled is placed above the panels already open.
/// </summary>
public class CommonPanelScript : ComponentInit
{
    private sealed class State
    {
        public readonly Dictionary<CommonPanelScript, int> orderDic = new();
        // Initialised panels by the type they open on, until they are destroyed.
        public readonly Dictionary<PanelMessage.PanelType, int> answering = new();
    }

    /// <summary>The open (enabled and initialised) panels and their canvas orders.</summary>
    public static Dictionary<CommonPanelScript, int> orderDic => GameSession.Of<State>().orderDic;

    /// <summary>Whether an initialised panel, shown or not, opens on messages of this type.</summary>
    public static bool Answers(PanelMessage.PanelType type) =>
        GameSession.Of<State>().answering.TryGetValue(type, out var n) && n > 0;

    /// <summary>Shown when initialised; also the active state of a freshly made panel template.</summary>
    public bool defaultActive;
    public PanelMessage.PanelType targetType;
    /// <summary>Plays on open and close; the panel opens and closes at once without it.</summary>
    public ActivationAnimationControllerBase? anim;

    private Canvas? _canvas;
    private SortGroup? _sortGroup;
    private PanelMessage.PanelType? _answers;

    public override void Initialize()
    {
        _canvas = Get<Canvas>() ?? Owner.Add<Canvas>();
        _sortGroup = Get<SortGroup>() ?? Owner.Add<SortGroup>();
        _canvas.LayerName = SortingLayers.Ui;
        _sortGroup.LayerName = SortingLayers.Ui;
        // The canvas is what takes taps for the panel's widgets.
        _canvas.HitTesting = true;
        Owner.SetActive(defaultActive);

        MessageBus.Receive<PanelMessage>()
            .Where(this, static (m, panel) => m.type == panel.targetType)
            .Subscribe(this, static (m, panel) => panel.OnPanelMessage(m))
            .AddTo(this);
        _answers = targetType;
        var answering = GameSession.Of<State>().answering;
        answering[targetType] = answering.GetValueOrDefault(targetType) + 1;
        // Subscribed after the state above, so a panel is placed the first time it is enabled from now on.
        WhenEnabled.Subscribe(this, static (_, panel) => panel.Place()).AddTo(this);
        WhenDisabled.Subscribe(this, static (_, panel) => orderDic.Remove(panel)).AddTo(this);
    }

    /// <summary>Fills the panel from the message that opens it; runs on every open, once the show has started.</summary>
    public virtual void preparePanel(PanelMessage data) { }

    private void OnPanelMessage(PanelMessage m)
    {
        if (!IsAlive) return;
        if (m.close)
        {
            if (anim != null && anim.IsAlive) Play(anim.SetActive(false));
            else Owner.SetActive(false);
            return;
        }
        if (anim != null && anim.IsAlive) Play(anim.SetActive(true));
        else Owner.SetActive(true);
        try { preparePanel(m); }
        catch (Exception e) { Log.Error($"{Owner.Path}: {GetType().Name}.preparePanel({m}) failed", e); }
    }

    private void Play(Observable<Unit> animation) =>
        animation.Subscribe(
            static _ => { },
            static r => { if (r.IsFailure) Log.Error("A panel's show or hide animation failed", r.Exception); })
            .AddTo(this);

    private void Place()
    {
        if (_canvas == null || _sortGroup == null) return;
        _canvas.OverrideSorting = true;
        var open = orderDic;
        open.Remove(this);
        var order = 1;
        if (open.Count > 0)
        {
            var highest = int.MinValue;
            foreach (var o in open.Values) highest = Math.Max(highest, o);
            order = highest + 2;
        }
        open[this] = order;
        _canvas.Order = order;
        // Sprites inside the panel draw above its widgets.
        _sortGroup.Order = order + 1;
    }

    protected override void OnDestroyed()
    {
        orderDic.Remove(this);
        if (_answers is not { } type) return;
        _answers = null;
        var answering = GameSession.Of<State>().answering;
        if (answering.TryGetValue(type, out var n)) answering[type] = n - 1;
    }
}
