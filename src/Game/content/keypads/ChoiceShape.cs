/// <summary>
/// Shapes that are selected and deselected by tapping; each tapped object is named for its shape. It reports each
/// time the selection becomes exactly the answer set.
/// </summary>
public sealed class ChoiceShape : Component
{
    public enum ShapeType
    {
        圆 = 0,
        三角 = 1,
        倒三角 = 2,
        圆加杠 = 3,
        三角加杠 = 4,
        倒三角加杠 = 5,
    }

    /// <summary>The child of a shape that rises while it is selected.</summary>
    public const string BaseName = "底";
    public const float SelectedHeight = 25f;
    public const float DeselectedHeight = 5f;
    public const float MoveSeconds = 0.2f;

    public List<ShapeType> password = new();
    public NodeController? finishnode;

    private readonly HashSet<ShapeType> _selected = new();
    // Objects already named for a fault, so a repeated tap does not fill the log.
    private readonly HashSet<SceneObject> _named = new();

    public IReadOnlyCollection<ShapeType> Selected => _selected;

    public void AddPassWord(Transform? tf)
    {
        if (tf == null || !tf.Owner.IsAlive) return;
        var name = tf.Owner.Name;
        // Exact names only: parsing would also take a number or a name padded with spaces.
        var index = Array.IndexOf(Enum.GetNames<ShapeType>(), name);
        if (index < 0)
        {
            Fault(tf.Owner, $"the name \"{name}\" is no {nameof(ShapeType)} ({string.Join(", ", Enum.GetNames<ShapeType>())}); its taps are ignored");
            return;
        }
        var shape = Enum.GetValues<ShapeType>()[index];
        var selected = !_selected.Remove(shape);
        if (selected) _selected.Add(shape);
        if (tf.Owner.FindChild(BaseName) is { } under)
            Tweens.LocalMoveY(under.Transform, selected ? SelectedHeight : DeselectedHeight, MoveSeconds);
        else Fault(tf.Owner, $"has no child \"{BaseName}\" to show its selection");
        if (_selected.Count == password.Count && _selected.All(password.Contains)) finishnode?.CheckCompletion();
    }

    private void Fault(SceneObject shape, string fault)
    {
        if (_named.Add(shape)) Log.Error($"{Owner.Path} ({nameof(ChoiceShape)}): {nameof(AddPassWord)}: {shape.Path} {fault}");
    }
}
