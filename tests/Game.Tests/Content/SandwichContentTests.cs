/*
 * Builds a sandwich scene from dictionary-shaped template content and checks that the authored
 * wiring works as play code expects. The helper methods shape nodes, components, references and
 * bound calls; Instantiate registers them as a template, loads it and steps the host before
 * anything is asserted. The first test drives drag begin and drag end by hand, and the drop
 * reaches CookSandwich through the authored DropNode listeners rather than a direct call. The
 * second reads the error reported for a kind name that cannot be bound.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The sandwich authored in a template: kinds by name, drops routed to it through nodes, the hint hook bound.</summary>
public sealed class SandwichContentTests : IDisposable
{
    // A save store with the level's slot loaded: the hint points keep their flags there.
    private readonly Roomlight.Game.Tests.Level.NodeKit _kit = new();
    private readonly TempContent _content = new();
    private GameHost _host => _kit.Game;

    public void Dispose()
    {
        _kit.Dispose();
        _content.Dispose();
    }

    private static Dictionary<string, object> Node(string name, object[] components, params object[] children) =>
        new() { ["name"] = name, ["components"] = components, ["children"] = children };

    private static Dictionary<string, object> At(Dictionary<string, object> node, float x, float y, bool active = true)
    {
        // The node is changed in place and handed back, so a call can be nested inside a children
        // list.
        node["transform"] = new Dictionary<string, object> { ["pos"] = new[] { x, y, 0f } };
        if (!active) node["active"] = false;
        return node;
    }

    /// <summary>
    /// Without a component the path stands for the object or, where the field wants one, its
    /// Transform: Ref("Sandwich") in dragFinalPosTr ends up as the sandwich's Transform.
    /// </summary>
    private static Dictionary<string, object> Ref(string path, string? comp = null) =>
        comp == null ? new() { ["$ref"] = path } : new() { ["$ref"] = path, ["$comp"] = comp };

    private static Dictionary<string, object> Comp(string type, params (string Key, object Value)[] fields)
    {
        var d = new Dictionary<string, object> { ["$type"] = type };
        foreach (var (k, v) in fields) d[k] = v;
        return d;
    }

    private static Dictionary<string, object> Call(string target, string comp, string method, object? arg = null)
    {
        var d = new Dictionary<string, object> { ["target"] = Ref(target, comp), ["method"] = method };
        // The key is left out when there is no argument, as for TipsAction; Showrealfood gets a
        // reference to the dropped ingredient.
        if (arg != null) d["arg"] = arg;
        return d;
    }

    private SceneObject Instantiate(string key, params object[] children)
    {
        _content.Template(key, "View", tagged: false, children: children).Use();
        // The load is asynchronous, so the handle's Result is read after a step has passed.
        var h = Assets.LoadAsync<Template>(key);
        _host.Step();
        SceneObject.Create("Other");
        var view = Templates.Instantiate(h.Result!, null);
        _host.Step(2);
        return view;
    }

    /// <summary>
    /// The name serves as object name, as part of the hint's save id and as target of the hint's
    /// own call, so two ingredients in one template need different names.
    /// </summary>
    private static object Ingredient(string name, string kind, float x, float y) => At(Node(name,
    [
        Comp("FoodType", ("_foodtype", kind)),
        Comp("TipControl_SubScene", ("id", "c_" + name), ("dragFinalPosTr", Ref("Sandwich")),
            ("showTipAction", new[] { Call(name, "FoodType", "TipsAction") })),
    ]), x, y);

    // A level's drop listener for one ingredient: its drag-end hands it to the sandwich.
    private static object DropNode(string name) => Node(name + "Dropped",
    [
        Comp("NodeController"),
        Comp("EventMessageSetupByReference", ("targetType", "DragEnd"), ("target", Ref(name))),
        Comp("CallbackListAction", ("callbackList", new[] { Call("Sandwich", "CookSandwich", "Showrealfood", Ref(name)) })),
    ]);

    [Fact]
    public void ASandwichInContentTakesItsKindsInOrderFromDropsRoutedThroughNodesAndItsHintsAreBound()
    {
        var view = Instantiate("t/sandwich",
            Node("Done", [Comp("NodeController")]),
            Node("Sandwich", [Comp("CookSandwich",
                    ("rightFoods", new object[]
                    {
                        new Dictionary<string, object> { ["_rightfood"] = "面包片", ["go"] = Ref("Sandwich/L0") },
                        new Dictionary<string, object> { ["_rightfood"] = "火腿", ["go"] = Ref("Sandwich/L1") },
                    }),
                    ("node", Ref("Done", "NodeController")))],
                At(Node("L0", []), 0f, 0f, active: false), At(Node("L1", []), 0f, 0.2f, active: false)),
            Ingredient("Bread", "面包片", -2f, -3f),
            Ingredient("Ham", "火腿", 2f, -3f),
            DropNode("Bread"), DropNode("Ham"));
        // Checked before any drop, so a binding fault shows here and not as a puzzling refusal
        // later.
        Assert.Empty(_host.Errors);
        var sandwich = view.Find("Sandwich")!.Get<CookSandwich>()!;
        Assert.Equal([FoodType.foodtype.面包片, FoodType.foodtype.火腿], sandwich.rightFoods.Select(r => r._rightfood));
        var bread = view.Find("Bread")!.Get<FoodType>()!;
        var ham = view.Find("Ham")!.Get<FoodType>()!;
        var hook = Assert.Single(bread.TipPoint!.showTipAction.Entries);
        Assert.Same(bread, Assert.IsType<BoundCall>(hook.Target).Target);
        Assert.Same(sandwich.Transform, ham.TipPoint!.dragFinalPosTr);

        var runs = new List<string>();
        // The filter on the sender keeps starts of the two drop nodes, which are NodeControllers
        // too, out of the list.
        using var _ = MessageBus.Receive<EventMessage>().Where(e => e.type == EventMessage.EventType.NodeControllerStart && e.senderName == "Done")
            .Subscribe(e => runs.Add(e.senderName ?? ""));
        void Drop(FoodType f)
        {
            // The drop point is about 0.42 units from the origin, where the sandwich stands
            // because no transform is authored for it.
            var e = new PointerEvent { Current = new PointerHit(null, null, new Vector3(0.3f, 0.3f, 0f), default) };
            ((IDragBeginHandler)f).OnDragBegin(e);
            ((IDragEndHandler)f).OnDragEnd(e);
            // The steps let the message travel through the drop node to the sandwich; the 0.4
            // seconds outlast the flight that follows.
            _host.Step(3);
            _host.StepSeconds(0.4);
        }
        // Bread is the first entry of rightFoods, so the ham is refused and has to be back at its
        // authored place.
        Drop(ham);
        Assert.True(ham.Owner.ActiveSelf);
        Assert.Equal(new Vector3(2f, -3f, 0f), ham.Transform.Position);
        Drop(bread);
        Drop(ham);
        // The negated "or" demands that both ingredients are hidden.
        Assert.False(bread.Owner.ActiveSelf || ham.Owner.ActiveSelf);
        Assert.True(view.Find("Sandwich/L1")!.ActiveSelf);
        _host.Step(3);
        Assert.Equal(["Done"], runs);
    }

    [Fact]
    public void AKindThatIsNoIngredientIsNamedWithItsObjectAndField()
    {
        Instantiate("t/egg", Ingredient("Egg", "鸡蛋", 0f, 0f),
            Node("Sandwich", [Comp("CookSandwich", ("rightFoods", Array.Empty<object>()))]));
        // The predicate counts just the errors that mention the kind, so other complaints about
        // this bare scene would not break the test.
        var error = Assert.Single(_host.Errors, e => e.Contains("鸡蛋"));
        Assert.Contains("Egg", error);
        Assert.Contains("_foodtype", error);
    }
}
