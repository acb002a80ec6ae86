using System.Numerics;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// A started level with its hint button and one open close-up that holds a code lock and a hint point whose
/// hook is the lock's tip. Node runs are noted as "+name" (complete) and "-name" (failure).
/// </summary>
public sealed class CodeLockKit : IDisposable
{
    public HintKit H { get; } = new();
    public SceneObject View { get; }
    public List<string> Runs { get; } = new();
    private readonly IDisposable _runs;

    public CodeLockKit()
    {
        H.SetStock(20, 0);
        View = H.Feature("LockView");
        H.Overlay.currentFeatureIndex = 0;
        _runs = MessageBus.Receive<EventMessage>()
            .Where(e => e.type == EventMessage.EventType.NodeControllerStart)
            .Subscribe(e => Runs.Add((e.passingBool ? "+" : "-") + e.senderName));
    }

    public T Lock<T>(string name, Action<T> configure) where T : NodeController_OneTime, new()
    {
        var l = SceneObject.Create(name, View).Add<T>();
        l.key = name;
        l.saveImmediately = true;
        configure(l);
        return l;
    }

    /// <summary>The close-up's hint point, its hook bound to the lock's tip.</summary>
    public TipControl_SubScene Hint(Action hook)
    {
        var t = H.Sub("lockTip", View);
        t.showTipAction.Add(hook);
        return t;
    }

    public Text Text(string name, string value, float x = 0f)
    {
        var o = SceneObject.Create(name, View);
        o.Transform.Position = new Vector3(x, 1f, 0f);
        var t = o.Add<Text>();
        t.Value = value;
        return t;
    }

    public Image Image(string name, float x = 0f)
    {
        var o = SceneObject.Create(name, View);
        o.Transform.Position = new Vector3(x, -1f, 0f);
        return o.Add<Image>();
    }

    public Button Button(string name, SceneObject? parent = null)
    {
        var o = SceneObject.Create(name, parent ?? View);
        o.Transform.Position = new Vector3(0f, -3f, 0f);
        return o.Add<Button>();
    }

    /// <summary>A tap on the object; one that listens to no taps lets it pass.</summary>
    public static void Click(Component c) => c.Owner.Get<IClickHandler>()?.OnClick(new PointerEvent());

    public void Step(int frames = 1) => H.Step(frames);

    /// <summary>Until the hint pointer has arrived and given the button back.</summary>
    public void PlayOutHint() => H.StepSeconds(6);

    public void Dispose()
    {
        _runs.Dispose();
        H.Dispose();
    }
}
