using System.Numerics;

/// <summary>
/// The sandwich: its children are its layers, shown as they are placed. It takes ingredients in the order of
/// <see cref="rightFoods"/>, each dropped closer than <see cref="TakeDistance"/>, flies a taken one onto its layer
/// and completes <see cref="node"/> once every layer shows. Only the ingredients' hint points remember anything.
/// </summary>
public sealed class CookSandwich : Component
{
    public sealed class RightFood
    {
        public FoodType.foodtype _rightfood;
        public SceneObject? go;
    }

    public const float TakeDistance = 1f;

    public RightFood[] rightFoods = [new(), new(), new(), new(), new(), new()];
    public NodeController? node;
    public int nownum;

    // One ingredient flies onto the sandwich at a time: a drop meanwhile would be judged against the layer
    // being filled, so it is sent home.
    private FoodType? _placing;

    protected override void OnCreated()
    {
        var faults = new List<string>();
        if (rightFoods.Length != Owner.ChildCount)
            faults.Add($"{nameof(rightFoods)} has {rightFoods.Length} entries for {Owner.ChildCount} layers");
        for (var i = 0; i < rightFoods.Length; i++)
        {
            var go = rightFoods[i]?.go;
            if (rightFoods[i] == null || go == null) faults.Add($"{nameof(rightFoods)}[{i}].go is empty");
            else if (go.Parent != Owner || go.SiblingIndex != i) faults.Add($"{nameof(rightFoods)}[{i}].go {go.Path} is not layer {i}");
        }
        if (faults.Count > 0)
            Log.Error($"{Owner.Path} (CookSandwich): {string.Join("; ", faults)}; a step without its layer takes no ingredient");
    }

    protected override void OnEnabled()
    {
        for (var i = 0; i < Owner.ChildCount; i++)
        {
            if (Owner.GetChild(i).ActiveSelf) continue;
            nownum = i;
            break;
        }
        GiveHintsBack();
    }

    /// <summary>Bound: judges an object that was dropped; one without <see cref="FoodType"/> is ignored.</summary>
    public void Showrealfood(SceneObject? c2d)
    {
        if (c2d is not { IsAlive: true } || c2d.Get<FoodType>() is not { IsAlive: true } food) return;
        Take(food, null);
    }

    /// <summary>Whether an ingredient dropped at a point would be taken now.</summary>
    public bool WouldTake(FoodType food, Vector3 at) =>
        _placing == null && nownum >= 0 && nownum < rightFoods.Length && rightFoods[nownum] is { go: not null } step
        && food._foodtype == step._rightfood
        && Vector2.Distance(FoodType.Flat(at), FoodType.Flat(Transform.Position)) < TakeDistance;

    /// <summary>
    /// Takes the ingredient onto its layer or sends it home; <paramref name="after"/> runs when it has arrived
    /// either way. False, and nothing happens, for an ingredient already placed or on the move.
    /// </summary>
    internal bool Take(FoodType food, Action? after)
    {
        if (food.findTarget || !food.candrag) return false;
        if (!WouldTake(food, food.Transform.Position))
        {
            food.MoveToTarget(new Vector3(food.starpos, 0f), after);
            return true;
        }
        var index = nownum;
        var layer = rightFoods[index].go!;
        _placing = food;
        MessageBus.Publish(food);
        food.findTarget = true;
        food.MoveToTarget(layer.Transform.Position, () =>
        {
            Placed(food, index, layer);
            after?.Invoke();
        });
        return true;
    }

    private void Placed(FoodType food, int index, SceneObject layer)
    {
        if (ReferenceEquals(_placing, food)) _placing = null;
        // An ingredient authored without a hint point is still placed in full.
        food.TipPoint?.Pass();
        food.Owner.SetActive(false);
        if (!IsAlive || !layer.IsAlive) return;
        layer.SetActive(true);
        nownum = index + 1;
        if (Finished()) node?.CheckCompletion();
    }

    private bool Finished()
    {
        if (!Owner.ActiveInTree) return false;
        return AllShown(Owner);

        static bool AllShown(SceneObject o)
        {
            foreach (var c in o.Children)
                if (!c.ActiveSelf || !AllShown(c)) return false;
            return true;
        }
    }

    /// <summary>
    /// The layers are not kept but the ingredients' hint points are: after a rebuild an ingredient back at home
    /// would have no hint. Each kind gets as many open hints, among the ingredients still out, as it has hidden layers.
    /// </summary>
    private void GiveHintsBack()
    {
        var foods = Scope().FindAllInTree<FoodType>(true);
        if (foods.Count == 0) return;
        var hidden = new Dictionary<FoodType.foodtype, int>();
        foreach (var step in rightFoods)
            if (step?.go is { } go && !go.ActiveSelf) hidden[step._rightfood] = hidden.GetValueOrDefault(step._rightfood) + 1;
        foreach (var (kind, layers) in hidden)
        {
            var outThere = foods.Where(f => f.IsAlive && f._foodtype == kind && !f.findTarget && f.Owner.ActiveSelf && f.TipPoint != null).ToList();
            var open = outThere.Count(f => f.TipPoint!.passed is not { value: true });
            foreach (var f in outThere)
            {
                if (open >= layers) break;
                if (f.TipPoint!.passed is not { value: true }) continue;
                f.TipPoint.Undo();
                open++;
            }
        }
    }

    // The close-up holding the sandwich; the whole tree outside one.
    private SceneObject Scope()
    {
        var features = LevelSubRootScript.Instance is { IsAlive: true } overlay ? overlay.featureList : null;
        for (var o = Owner; o != null; o = o.Parent)
            if (features != null && features.Contains(o)) return o;
        return Owner.Root;
    }
}

/// <summary>Hides the room's copy of each ingredient the sandwich takes, found by the ingredient's name.</summary>
public sealed class HideScenceFood : Component
{
    public List<SceneObject?> foodlist = new();

    protected override void OnFirstRun()
    {
        for (var i = 0; i < foodlist.Count; i++)
            if (foodlist[i] == null) Log.Error($"{Owner.Path} (HideScenceFood): {nameof(foodlist)}[{i}] is empty");
        MessageBus.Receive<FoodType>().Subscribe(this, static (f, h) => h.Hide(f)).AddTo(this);
    }

    private void Hide(FoodType food)
    {
        var name = food.Owner.Name;
        // Two ingredients of one name have two copies: the second takes the copy still shown.
        var copy = foodlist.FirstOrDefault(o => o is { IsAlive: true, ActiveSelf: true } && o.Name == name);
        copy?.SetActive(false);
    }
}

/// <summary>Pupils that keep their distance from a centre and look toward the watched ingredient.</summary>
public sealed class EyesFollowWithFood : Component
{
    public Transform? eyes;
    public Transform? centerPos;
    public Transform? food;

    private float _distance;
    private Vector3 _last;
    private bool _seen;

    protected override void OnFirstRun()
    {
        var missing = new List<string>();
        if (eyes == null) missing.Add(nameof(eyes));
        if (centerPos == null) missing.Add(nameof(centerPos));
        if (food == null) missing.Add(nameof(food));
        if (missing.Count > 0)
        {
            Log.Error($"{Owner.Path} (EyesFollowWithFood): {string.Join(", ", missing)} not set; the eyes stay still");
            return;
        }
        _distance = Vector3.Distance(eyes!.Position, centerPos!.Position);
        Watch();
        FrameWatch.Start(this, Watch);
    }

    private void Watch()
    {
        if (food is not { Owner.IsAlive: true } f || eyes is not { Owner.IsAlive: true } e || centerPos is not { Owner.IsAlive: true } c) return;
        var p = f.Position;
        if (_seen && p == _last) return;
        _seen = true;
        _last = p;
        var centre = c.Position;
        var toward = new Vector2(p.X - centre.X, p.Y - centre.Y);
        if (toward == Vector2.Zero) return;
        var at = new Vector2(centre.X, centre.Y) + Vector2.Normalize(toward) * _distance;
        e.Position = new Vector3(at, e.Position.Z);
    }
}
