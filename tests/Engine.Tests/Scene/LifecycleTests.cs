/*
 * Checks when component hooks run as objects are created, placed, deactivated and destroyed.
 * Probe's hooks append its label, and for some hooks the frame number, to the static Calls list,
 * which the tests compare with the expected sequence. The constructor empties that list for each
 * test, and several tests clear it again after the setup so that only the calls of the step under
 * test remain.
 */
namespace Roomlight.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Calls = new();

    public LifecycleTests() => Calls.Clear();
    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component
    {
        public string Label = "";
        protected internal override void OnCreated() => Calls.Add($"{Label}.created@{Time.FrameCount}");
        protected internal override void OnEnabled() => Calls.Add($"{Label}.enabled");
        protected internal override void OnFirstRun() => Calls.Add($"{Label}.first@{Time.FrameCount}");
        protected internal override void OnUpdate() => Calls.Add($"{Label}.update@{Time.FrameCount}");
        protected internal override void OnDisabled() => Calls.Add($"{Label}.disabled");
        protected internal override void OnDestroyed() => Calls.Add($"{Label}.destroyed");
    }

    private static Probe AddProbe(SceneObject o, string label)
    {
        // The label is set before Add, because adding to a live object runs OnCreated and
        // OnEnabled at once and they would otherwise record an empty label.
        var p = new Probe { Label = label };
        o.Add(p);
        return p;
    }

    [Fact]
    public void FirstRunWaitsForTheFrameAfterCreationThenUpdatesFollowInTreeOrder()
    {
        _host.Step();
        var root = SceneObject.Create("Root");
        var child = SceneObject.Create("Child", root);
        // The child gets its probe before the root does, so add order and tree order differ: the
        // creation hooks follow the first, the frame hooks the second.
        AddProbe(child, "c");
        AddProbe(root, "r");
        Assert.Equal(new[] { "c.created@1", "c.enabled", "r.created@1", "r.enabled" }, Calls);
        Calls.Clear();
        _host.Step();
        // All first runs come before any update, so an update may count on the first run of the
        // other new components having happened.
        Assert.Equal(new[] { "r.first@2", "c.first@2", "r.update@2", "c.update@2" }, Calls);
    }

    [Fact]
    public void DetachedTreeGetsCreatedOnEveryObjectButEnabledOnlyOnActiveOnes()
    {
        var root = SceneObject.CreateDetached("Root");
        var hidden = SceneObject.CreateDetached("Hidden");
        hidden.SetActiveSilently(false);
        root.AddChildConstructing(hidden);
        AddProbe(root, "r");
        AddProbe(hidden, "h");
        // Nothing runs while the tree is detached. Place then calls the created hooks on both
        // objects, inactive or not, before enabling the active one; the frame is 0 because the
        // host has not stepped.
        Assert.Empty(Calls);
        Lifecycle.Place(root, null);
        Assert.Equal(new[] { "r.created@0", "h.created@0", "r.enabled" }, Calls);
        Calls.Clear();
        hidden.SetActive(true);
        Assert.Equal(new[] { "h.enabled" }, Calls);
    }

    [Fact]
    public void DestroyDisablesParentsFirstThenDestroysChildrenFirstAndDetaches()
    {
        var root = SceneObject.Create("Root");
        var child = SceneObject.Create("Child", root);
        var r = AddProbe(root, "r");
        AddProbe(child, "c");
        // The token and the subscription are taken while the component is still alive; both must
        // have fired by the time Destroy returns, with no step in between.
        var token = r.DestroyToken;
        var destroyedSeen = false;
        r.WhenDestroyed.Subscribe(_ => destroyedSeen = true);
        Calls.Clear();
        root.Destroy();
        Assert.Equal(new[] { "r.disabled", "c.disabled", "c.destroyed", "r.destroyed" }, Calls);
        Assert.True(token.IsCancellationRequested);
        Assert.True(destroyedSeen);
        Assert.False(child.IsAlive);
        Assert.Equal(0, Stage.RootCount);
    }

    [Fact]
    public void DeactivatingAParentDisablesOnlyComponentsThatWereEnabled()
    {
        var root = SceneObject.Create("Root");
        var a = SceneObject.Create("A", root);
        var b = SceneObject.Create("B", root);
        AddProbe(a, "a");
        var pb = AddProbe(b, "b");
        // Disabled before the list is cleared, so b must stay silent when the parent goes inactive
        // and also when it comes back.
        pb.Enabled = false;
        Calls.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "a.disabled" }, Calls);
        Assert.False(a.ActiveInTree);
        // ActiveSelf is the object's own switch and survives the parent's change; ActiveInTree
        // also takes the parents into account.
        Assert.True(a.ActiveSelf);
        Calls.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "a.enabled" }, Calls);
    }

    [Fact]
    public void ComponentsOnNeverActivatedObjectsNeverFirstRun()
    {
        var o = SceneObject.Create("O");
        o.SetActive(false);
        AddProbe(o, "p");
        _host.Step(3);
        Assert.DoesNotContain(Calls, c => c.StartsWith("p.first"));
    }

    [Fact]
    public void AHookThatThrowsIsLoggedAndOthersStillRun()
    {
        var errors = new List<string>();
        using var _ = Log.AddSink(e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); });
        var o = SceneObject.Create("Boom");
        // The thrower sits ahead of the probe on the same object and fails in both frames. Seeing
        // after.update@2 shows that neither its neighbour nor the following frame is stopped.
        o.Add(new Thrower());
        AddProbe(o, "after");
        _host.Step(2);
        Assert.Contains(errors, m => m.Contains("Boom: Thrower.OnUpdate failed"));
        Assert.Contains("after.update@2", Calls);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void PathsAndLookUps()
    {
        var root = SceneObject.Create("Root");
        SceneObject.Create("Item", root);
        var second = SceneObject.Create("Item", root);
        second.Tag = "Player";
        // The bracketed index counts siblings of the same name from zero, so Item[1] is the second
        // one. Path leaves the index out, so both items report the same path.
        Assert.Same(second, Stage.Find("Root/Item[1]"));
        Assert.Same(second, Stage.FindWithTag("Player"));
        Assert.Equal("Root/Item", second.Path);
        second.SiblingIndex = 0;
        Assert.Same(second, root.GetChild(0));
        Assert.Equal("Item (SceneObject)", second.ToString());
    }
}
