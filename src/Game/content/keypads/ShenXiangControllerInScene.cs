/// <summary>
/// The statue pick of a room: statue 1 is right, every time; wrong picks are counted and saved, the second and the
/// third reporting to their own nodes. The close-up's statues reach it through <see cref="Instance"/>.
/// </summary>
public sealed class ShenXiangControllerInScene : Component
{
    public const string SaveKey = "ShenXiangControllerInSceneID";
    public const int RightStatue = 1;

    public NodeController? successNode;
    public NodeController? Count2Node;
    public NodeController? Count3Node;

    private sealed class State
    {
        public ShenXiangControllerInScene? Instance;
    }

    /// <summary>The statue pick that registered last, while it lives.</summary>
    public static ShenXiangControllerInScene? Instance
    {
        get => GameSession.Of<State>().Instance;
        private set => GameSession.Of<State>().Instance = value;
    }

    private SaveObject<int>? _wrong;
    private int _count;
    private bool _setUp;

    public int WrongCount => _count;

    protected override void OnEnabled()
    {
        if (_setUp) return;
        _setUp = true;
        Instance = this;
        _wrong = new SaveObject<int>(SaveKey, 0, false);
        if (_wrong.value >= 0) _count = _wrong.value;
        else KeypadKit.OutOfRange(this, SaveKey, $"{_wrong.value} is no count of wrong picks");
    }

    public void EnterCode(int codeIndex)
    {
        if (!_setUp) return;
        if (codeIndex == RightStatue)
        {
            successNode?.CheckCompletion();
            return;
        }
        _count++;
        _wrong!.SetValue(_count, true);
        if (_count == 2) Count2Node?.CheckCompletion();
        else if (_count == 3) Count3Node?.CheckCompletion();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
