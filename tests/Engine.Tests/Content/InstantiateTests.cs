/*
 * Covers how templates become live scene objects: the order of the hooks, placement under a
 * parent, copying an existing object, and the independence of instances from their template. Most
 * tests load one small template through the fixture and inspect the objects that Templates
 * returns. Hook order is read from HookRecorder.Events and callback results from
 * ContentProbe.Calls, both static and cleared when the fixture is built.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Content;

public sealed class InstantiateTests : IDisposable
{
    private readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void CreatedRunsOnTheWholeTreeParentsFirstThenEnabledOnlyOnActiveObjects()
    {
        // The root has two recorders, so it appears twice per hook. Hidden is an inactive object,
        // while Shown is active with a disabled component; these two cases must behave differently
        // for their children.
        _f.Template("t", """
            { "name": "Root", "components": [ { "$type": "HookRecorder" }, { "$type": "HookRecorder" } ],
              "children": [
                { "name": "Hidden", "active": false, "components": [ { "$type": "HookRecorder" } ],
                  "children": [ { "name": "UnderHidden", "components": [ { "$type": "HookRecorder" } ] } ] },
                { "name": "Shown", "components": [ { "$type": "HookRecorder", "enabled": false } ],
                  "children": [ { "name": "UnderShown", "components": [ { "$type": "HookRecorder" } ] } ] } ] }
            """);
        var t = _f.Load<Template>("t");
        var parent = SceneObject.Create("Parent");
        var root = Templates.Instantiate(t, parent);

        // All created events come before the first enabled one, so a component can count on the
        // whole tree existing when it is enabled. UnderHidden is missing below because its parent
        // is inactive. UnderShown is present because a disabled component on the parent does not
        // hold back the child.
        Assert.Equal(new[]
        {
            "created Root(Clone)", "created Root(Clone)", "created Hidden", "created UnderHidden", "created Shown", "created UnderShown",
            "enabled Root(Clone)", "enabled Root(Clone)", "enabled UnderShown",
        }, HookRecorder.Events);
        Assert.Same(parent, root.Parent);
        Assert.Equal((false, true), (root.FindChild("Hidden")!.GetChild(0).ActiveInTree, root.FindChild("Shown")!.ActiveInTree));

        // Under an inactive parent nothing is enabled, but everything is created.
        HookRecorder.Events.Clear();
        parent.SetActive(false);
        Templates.Instantiate(t, parent);
        Assert.DoesNotContain(HookRecorder.Events, e => e.StartsWith("enabled"));
        // Six recorders stand in the template, so six events without any "enabled" means that each
        // was created once.
        Assert.Equal(6, HookRecorder.Events.Count);
    }

    [Fact]
    public void PlacementIsLocalByDefaultOrWorldWhenAsked()
    {
        _f.Template("t", """{ "name": "Thing", "transform": { "pos": [3, 4], "rotZ": 90, "scale": 2 } }""");
        var t = _f.Load<Template>("t");
        var parent = SceneObject.Create("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);

        var local = Templates.Instantiate(t, parent);
        // The template's position is taken as local: 10 + 2 * 3 = 16 and 0 + 2 * 4 = 8.
        Assert.Equal(new Vector3(16, 8, 0), local.Transform.Position);

        var world = Templates.Instantiate(t, parent, keepLocal: false);
        AssertNear(new Vector3(3, 4, 0), world.Transform.Position);
        Assert.Equal(90f, world.Transform.RotationZ, 3);
        // In world mode the parent's scale is cancelled out. The parent has (2, 2, 1), so a world
        // scale of 2 on each axis needs a local scale of (1, 1, 2).
        Assert.Equal(new Vector3(2, 2, 2), world.Transform.LossyScale);

        // The position given is in world space even with a parent, and it replaces the template's
        // own (3, 4).
        var at = Templates.InstantiateAt(t, new Vector3(-5, 7, 0), parent);
        AssertNear(new Vector3(-5, 7, 0), at.Transform.Position);
        var top = Templates.InstantiateAt(t, new Vector3(1, 1, 0));
        Assert.Null(top.Parent);
        Assert.Contains(top, Stage.Roots);
        Assert.Equal("Thing(Clone)", top.Name);
    }

    /// <summary>
    /// The limit applies to the squared distance, so 1e-8 allows an error of just under 0.0001
    /// units.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.DistanceSquared(expected, actual) < 1e-8f, $"expected {expected}, got {actual}");

    [Fact]
    public void SiblingCopyRemapsReferencesInsideTheTreeAndSharesTheRest()
    {
        _f.Sprite("dot.png");
        _f.Template("t", """
            { "name": "Card", "components": [ { "$type": "ContentProbe", "count": 1, "numbers": [1, 2],
                "record": { "a": 1, "more": [ { "a": 2 } ] }, "icon": { "$asset": "dot.png" },
                "partner": { "$ref": "Face", "$comp": "ContentProbe" }, "anchor": { "$ref": "Face", "$comp": "Transform" },
                "onHit": [ { "target": { "$ref": "Face", "$comp": "ContentProbe" }, "method": "Meet", "arg": { "$ref": "", "$comp": "ContentProbe" } } ] } ],
              "children": [ { "name": "Face", "active": false, "components": [ { "$type": "ContentProbe", "label": "face", "enabled": false } ] } ] }
            """);
        var row = SceneObject.Create("Row");
        var outside = SceneObject.Create("Outside");
        var card = Templates.Instantiate(_f.Load<Template>("t"), row);
        // Removes the suffix from the first instantiation, so the "(Clone)" on the copy comes from
        // InstantiateSibling.
        card.Name = "Card";
        // A later sibling is needed to tell the two outcomes apart: index 1 means directly after
        // the card, while the end of the row would be 2.
        SceneObject.Create("After", row);
        var p = card.Get<ContentProbe>()!;
        // These values differ from the template, so finding them on the copy proves that the live
        // object was copied and not the template.
        p.other = outside;
        p.count = 7;
        card.Transform.LocalPosition = new Vector3(1, 2, 0);

        var copy = Templates.InstantiateSibling(card);
        var q = copy.Get<ContentProbe>()!;

        Assert.Equal(("Card(Clone)", 1), (copy.Name, copy.SiblingIndex));
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        var face = copy.FindChild("Face")!;
        Assert.False(face.ActiveSelf);
        Assert.False(face.Get<ContentProbe>()!.Enabled);
        Assert.Equal("face", face.Get<ContentProbe>()!.label);
        // References to objects within the copied tree must lead to the copy's own Face. The
        // outside object and the sprite below lie beyond the tree and stay shared.
        Assert.Same(face.Get<ContentProbe>(), q.partner);
        Assert.Same(face.Transform, q.anchor);
        Assert.Same(outside, q.other);
        Assert.Same(p.icon, q.icon);
        Assert.Equal(7, q.count);

        // Changes the copy's list and nested record; the card must keep [1, 2] and 2, which shows
        // that plain data is copied at depth.
        q.numbers.Add(3);
        q.record!.more![0].a = 9;
        Assert.Equal(new[] { 1, 2 }, p.numbers);
        Assert.Equal(2, p.record!.more![0].a);

        q.onHit.Invoke();
        // Both faces have the same name, so the argument's path is what shows that the bound call
        // was moved to the copy. The call also runs although Face is inactive.
        Assert.Equal(new[] { "Face.Meet(Row/Card(Clone))" }, ContentProbe.Calls);
    }

    [Fact]
    public void TheTemplateItselfIsNotChangedByItsInstances()
    {
        _f.Template("t", """{ "name": "A", "components": [ { "$type": "ContentProbe", "numbers": [1] } ] }""");
        var t = _f.Load<Template>("t");
        var first = Templates.Instantiate(t);
        // Changes the first instance in its name and in its list, then destroys it. If the list
        // were shared with the template, the second instance would start with [1, 2].
        first.Name = "Renamed";
        first.Get<ContentProbe>()!.numbers.Add(2);
        first.Destroy();
        var second = Templates.Instantiate(t);
        Assert.Equal("A(Clone)", second.Name);
        Assert.Equal(new[] { 1 }, second.Get<ContentProbe>()!.numbers);
    }
}
