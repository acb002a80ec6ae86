/*
 * Turns a template or a live object into a new, detached object tree, then hands it to
 * Lifecycle.Place as the last step. Both routes work in two passes: the first creates the objects
 * and components, the second fills in member values, because a value may refer to an object that
 * comes later in the tree. A template build shares two arrays between the passes, indexed by node;
 * a live copy shares a map from originals to copies. A component or member that fails is logged
 * and passed over, so a tree can come out with gaps instead of being abandoned.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Makes live objects from templates and from other live objects. The whole tree is built and its references
/// resolved first; then created hooks run on every component (parents first, active or not), then enabled hooks
/// on the active ones.
/// </summary>
public static class Templates
{
    /// <summary>
    /// An instance under a parent (or at the top level), named after the template plus "(Clone)".
    /// keepLocal: the template's placement is local to the parent; otherwise it is taken as a world placement.
    /// </summary>
    public static SceneObject Instantiate(Template template, SceneObject? parent = null, bool keepLocal = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = Build(template);
        // Has to run while the root is still detached and its local values are the authored ones,
        // read here as world values. Without a parent the two mean the same, and a UiRect is laid
        // out by its anchors, so both cases skip it.
        if (!keepLocal && parent != null && root.Transform is not UiRect) ToLocal(root.Transform, parent.Transform);
        Lifecycle.Place(root, parent);
        return root;
    }

    /// <summary>An instance at the top level (or under a parent) with its root at a world position.</summary>
    public static SceneObject InstantiateAt(Template template, Vector3 worldPosition, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = Build(template);
        var local = worldPosition;
        if (parent != null)
        {
            var p = parent.Transform.InverseTransformPoint(worldPosition);
            local = p;
        }
        // Replaces only the template's position; its authored rotation and scale stay in force and
        // count as local to the parent.
        root.Transform.LocalPosition = local;
        Lifecycle.Place(root, parent);
        return root;
    }

    /// <summary>
    /// A copy of a live object placed right after it under the same parent, named like it plus "(Clone)".
    /// Components are copied member by member (the members content can fill); references into the copied tree
    /// point at the copies, references elsewhere and assets are shared.
    /// </summary>
    public static SceneObject InstantiateSibling(SceneObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new InvalidOperationException($"Cannot copy destroyed '{original.Name}'");
        var copier = new TreeCopier();
        var root = copier.CopyTree(original);
        root.Name = original.Name + SceneObject.CloneSuffix;
        // Needs the finished tree: a reference to an object not yet in the copier's map would stay
        // pointing at the original.
        copier.CopyMembers();
        // With the original at sibling index 2, the copy goes in at 3.
        Lifecycle.Place(root, original.Parent, original.SiblingIndex + 1);
        return root;
    }

    // ---- building from a template ----

    internal static SceneObject Build(Template template)
    {
        // Node indexes must be unique and lie between 0 and NodeCount - 1, since both arrays are
        // addressed by them.
        var objects = new SceneObject[template.NodeCount];
        var components = new Component?[template.NodeCount][];
        var root = BuildNode(template.Root, null, objects, components);
        root.Name = template.Name + SceneObject.CloneSuffix;
        var ctx = new BuildContext(objects, components);
        FillNode(template, template.Root, ctx);
        return root;
    }

    private static SceneObject BuildNode(TemplateNode n, SceneObject? parent, SceneObject[] objects, Component?[][] components)
    {
        var o = SceneObject.CreateDetached(n.Name, n.Ui);
        o.Tag = n.Tag;
        o.Layer = n.Layer;
        o.SetActiveSilently(n.Active);
        // A UiRect takes its place from anchors, pivot and size, and uses only X and Y of the
        // authored position.
        if (o.Transform is UiRect r)
        {
            r.AnchorMin = n.AnchorMin;
            r.AnchorMax = n.AnchorMax;
            r.Pivot = n.Pivot;
            r.SizeDelta = n.Size;
            r.AnchoredPosition = new Vector2(n.Position.X, n.Position.Y);
        }
        else o.Transform.LocalPosition = n.Position;
        o.Transform.LocalRotationZ = n.RotationZ;
        o.Transform.LocalScale = n.Scale;
        parent?.AddChildConstructing(o);
        objects[n.Index] = o;
        var comps = new Component?[n.Components.Count];
        for (var i = 0; i < comps.Length; i++)
        {
            var type = n.Components[i].Type;
            // A failed component leaves null in its slot, which keeps slot i in step with
            // n.Components[i] for FillNode. Activator wraps an exception thrown by a constructor,
            // so the inner one is logged to show the real cause.
            try { comps[i] = o.Add((Component)Activator.CreateInstance(type)!); }
            catch (Exception e) { Log.Error($"{o.Path}: creating {type.Name} failed", (e as TargetInvocationException)?.InnerException ?? e); }
        }
        components[n.Index] = comps;
        foreach (var c in n.Children) BuildNode(c, o, objects, components);
        return o;
    }

    /// <summary>
    /// Runs once BuildNode has finished the whole tree, so a value can be built from ctx whichever
    /// node it refers to. Members are tried one at a time: a bad value costs only that member.
    /// </summary>
    private static void FillNode(Template t, TemplateNode n, BuildContext ctx)
    {
        var comps = ctx.Components[n.Index];
        for (var i = 0; i < comps.Length; i++)
        {
            var c = comps[i];
            if (c == null) continue;
            foreach (var (m, v) in n.Components[i].Fields)
            {
                try { m.Assign(c, v.Build(ctx)); }
                catch (Exception e)
                {
                    var inner = (e as TargetInvocationException)?.InnerException ?? e;
                    Log.Error($"{t.File}: {n.Path}: {c.GetType().Name}.{m.Name}: setting the value failed", inner);
                }
            }
        }
        foreach (var ch in n.Children) FillNode(t, ch, ctx);
    }

    /// <summary>
    /// Reads t's local values as world values and rewrites them relative to the parent. For a
    /// parent with rotation 30 and scale 2, a root with rotation 90 and scale 3 ends at 60 and 1.5.
    /// </summary>
    private static void ToLocal(Transform t, Transform parent)
    {
        var world = t.LocalPosition;
        var local = parent.InverseTransformPoint(world);
        t.LocalPosition = local;
        t.LocalRotationZ = t.LocalRotationZ - parent.RotationZ;
        var ps = parent.LossyScale;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(Div(s.X, ps.X), Div(s.Y, ps.Y), Div(s.Z, ps.Z));
        // A parent axis scaled to zero has no inverse, so the authored scale is kept there instead
        // of becoming infinite or NaN.
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    // ---- copying live objects ----

    private sealed class TreeCopier
    {
        /// <summary>
        /// Originals to their copies, compared by identity so that two equal but separate records
        /// don't merge into one. It also holds copied containers and records, which keeps shared
        /// references shared.
        /// </summary>
        private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
        private readonly List<(Component From, Component To)> _components = new();

        public SceneObject CopyTree(SceneObject src)
        {
            var o = SceneObject.CreateDetached(src.Name, src.Transform is UiRect);
            o.Tag = src.Tag;
            o.Layer = src.Layer;
            o.SetActiveSilently(src.ActiveSelf);
            CopyPlacement(src.Transform, o.Transform);
            _map[src] = o;
            _map[src.Transform] = o.Transform;
            foreach (var c in src.Components)
            {
                // A component skipped here or below gets no map entry, so references to it keep
                // pointing at the original.
                if (c.Destroyed) continue;
                Component copy;
                try { copy = (Component)Activator.CreateInstance(c.GetType())!; }
                catch (Exception e)
                {
                    Log.Error($"{src.Path}: {c.GetType().Name} cannot be copied (it needs a public parameterless constructor)", e);
                    continue;
                }
                o.Add(copy);
                _map[c] = copy;
                _components.Add((c, copy));
            }
            foreach (var ch in src.Children) o.AddChildConstructing(CopyTree(ch));
            return o;
        }

        private static void CopyPlacement(Transform from, Transform to)
        {
            if (from is UiRect a && to is UiRect b)
            {
                b.AnchorMin = a.AnchorMin;
                b.AnchorMax = a.AnchorMax;
                b.Pivot = a.Pivot;
                b.SizeDelta = a.SizeDelta;
                b.AnchoredPosition = a.AnchoredPosition;
            }
            else to.LocalPosition = from.LocalPosition;
            to.LocalRotationZ = from.LocalRotationZ;
            to.LocalScale = from.LocalScale;
        }

        public void CopyMembers()
        {
            foreach (var (from, to) in _components)
            {
                foreach (var m in ContentMembers.All(from.GetType()))
                {
                    try { m.Assign(to, Copy(m.Get(from))); }
                    catch (Exception e)
                    {
                        var inner = (e as TargetInvocationException)?.InnerException ?? e;
                        Log.Error($"{from.Owner.Path}: copying {from.GetType().Name}.{m.Name} failed", inner);
                    }
                }
            }
        }

        private object? Remap(object? o) => o != null && _map.TryGetValue(o, out var m) ? m : o;

        /// <summary>
        /// The order of the tests matters. Scene things are only looked up, never cloned, and
        /// shared kinds such as assets must return before the container and record branches would
        /// duplicate them.
        /// </summary>
        private object? Copy(object? v)
        {
            if (v == null) return null;
            var t = v.GetType();
            if (t.IsValueType || v is string) return v;
            if (v is SceneObject or Component or Transform) return Remap(v);
            // Two members holding the same list get the same copied list, and a cycle of records
            // ends here.
            if (_map.TryGetValue(v, out var done)) return done;
            if (AssetRegistry.IsAsset(v) || v is Texture or Sprite or Template or SceneGroup or Type or MemberInfo or Delegate) return v;
            if (v is CallbackList cl)
            {
                var copy = new CallbackList { Origin = cl.Origin };
                foreach (var e in cl.Entries)
                {
                    // A bound call whose target lies in the copied tree is redirected to the copy;
                    // other entries are added unchanged.
                    if (e.Target is BoundCall bc) copy.Add(bc.Remap(Remap));
                    else copy.Add(e);
                }
                return _map[v] = copy;
            }
            if (v is Array arr)
            {
                var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
                // Entered before the elements are copied, so an element that leads back to this
                // array finds the copy instead of recursing forever. The branches below do the
                // same.
                _map[v] = copy;
                for (var i = 0; i < arr.Length; i++) copy.SetValue(Copy(arr.GetValue(i)), i);
                return copy;
            }
            // A type that can't be created empty is shared with the original. Arrays have no
            // parameterless constructor either, which is why they are handled above.
            if (t.GetConstructor(Type.EmptyTypes) == null) return v;
            if (v is IDictionary dict)
            {
                var copy = (IDictionary)Activator.CreateInstance(t)!;
                _map[v] = copy;
                // Keys are carried over as they are; only the values go through Copy.
                foreach (DictionaryEntry kv in dict) copy[kv.Key] = Copy(kv.Value);
                return copy;
            }
            if (v is IList list)
            {
                var copy = (IList)Activator.CreateInstance(t)!;
                _map[v] = copy;
                foreach (var x in list) copy.Add(Copy(x));
                return copy;
            }
            // A nested record: a fresh instance with its members copied the same way.
            var rec = Activator.CreateInstance(t)!;
            _map[v] = rec;
            // Nothing is caught here, so a failure deep inside a record reaches CopyMembers, which
            // logs it against the component's member.
            foreach (var m in ContentMembers.All(t)) m.Assign(rec, Copy(m.Get(v)));
            return rec;
        }
    }
}
