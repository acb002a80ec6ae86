/*
 * Checks how systems added to World are created, run once per frame in their groups, and kept
 * apart when one fails. Probe systems and a probe component write their names and frame numbers to
 * the static Calls list, and the tests compare that list with the expected order. The list
 * outlives a single test instance, so the constructor empties it first.
 */
namespace Roomlight.Engine.Tests.Ecs;

public sealed class SystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Calls = new();

    public SystemTests() => Calls.Clear();
    public void Dispose() => _host.Dispose();

    private sealed class Probe(string name, bool throwOnUpdate = false, bool throwOnCreate = false) : EcsSystem
    {
        protected internal override void OnCreate()
        {
            // The entry is written before the throw, so a failed start still leaves a trace in
            // Calls.
            Calls.Add($"{name}.create");
            if (throwOnCreate) throw new InvalidOperationException("boom");
        }

        protected internal override void OnUpdate()
        {
            Calls.Add($"{name}@{Time.FrameCount}");
            if (throwOnUpdate) throw new InvalidOperationException("boom");
        }
    }

    private sealed class ComponentProbe : Component
    {
        protected internal override void OnUpdate() => Calls.Add($"component@{Time.FrameCount}");
    }

    [Fact]
    public void GroupsRunAroundTheComponentPhaseInRegistrationOrderEveryFrame()
    {
        World.AddSystem(new Probe("s1"), SystemGroup.Simulation);
        World.AddSystem(new Probe("i1"), SystemGroup.Initialisation);
        World.AddSystem(new Probe("i2"), SystemGroup.Initialisation);
        World.AddSystem(new Probe("s2"), SystemGroup.Simulation);
        // OnCreate runs inside AddSystem, so the entries follow the order of the calls, whichever
        // group each system joins.
        Assert.Equal(new[] { "s1.create", "i1.create", "i2.create", "s2.create" }, Calls);
        SceneObject.Create("O").Add<ComponentProbe>();
        _host.Step();
        // Drops the creation entries and those of frame 1, so the list below holds just frames 2
        // and 3.
        Calls.Clear();
        _host.Step(2);
        Assert.Equal(new[]
        {
            "i1@2", "i2@2", "component@2", "s1@2", "s2@2",
            "i1@3", "i2@3", "component@3", "s1@3", "s2@3",
        }, Calls);
    }

    [Fact]
    public void AFailingSystemIsLoggedByNameAndTheOthersStillRun()
    {
        var lines = new List<string>();
        using var sink = Log.AddSink(l => { if (l.Level == LogLevel.Error) lines.Add(l.Message); });
        World.AddSystem(new Probe("a"), SystemGroup.Initialisation);
        World.AddSystem(new Probe("bad", throwOnUpdate: true), SystemGroup.Initialisation);
        World.AddSystem(new Probe("c"), SystemGroup.Initialisation);
        World.AddSystem(new Probe("never", throwOnCreate: true), SystemGroup.Initialisation);
        Calls.Clear();
        _host.Step(2);
        // The failing system is called again in the second frame: an exception in OnUpdate doesn't
        // unregister it. The one that threw in OnCreate gets no update at all.
        Assert.Equal(new[] { "a@1", "bad@1", "c@1", "a@2", "bad@2", "c@2" }, Calls);
        Assert.Single(lines, l => l.Contains("Probe failed to start"));
        // One error for each of the two frames in which the update threw.
        Assert.Equal(2, lines.Count(l => l.Contains("system Probe failed")));
    }

    private sealed class Leaker : EcsSystem
    {
        protected internal override void OnUpdate()
        {
            // The enumerator is taken by hand and never disposed, so unlike a foreach this walk
            // doesn't end by itself.
            var e = Store.Query().GetEnumerator();
            e.MoveNext();
        }
    }

    [Fact]
    public void AWalkLeftOpenBySystemDoesNotLockTheStore()
    {
        World.AddSystem(new Leaker(), SystemGroup.Initialisation);
        _host.Step();
        // Create throws while a walk is open, so getting an entity here proves the lock was lifted
        // after the system ran.
        var e = World.Default.Create();
        Assert.True(World.Default.Exists(e));
    }

    [Fact]
    public void WorldClocksFollowGameTime()
    {
        Time.TimeScale = 0.5f;
        _host.Step(3);
        // Three frames at half speed advance the clock by one and a half frame lengths.
        Assert.Equal(3 * HeadlessHost.FrameSeconds * 0.5, World.ElapsedTime, 9);
        Assert.Equal((float)(HeadlessHost.FrameSeconds * 0.5), World.DeltaTime, 6);
    }
}
