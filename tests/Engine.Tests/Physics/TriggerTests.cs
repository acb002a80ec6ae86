/*
 * Checks when colliders pair as triggers and who hears about it, through handler components and
 * through the Triggers streams. Most tests build shapes with Shape, attach a Recorder, change the
 * scene, step the host and compare the shared static Log as one string, so the order of callbacks
 * is part of the expectation. Changes to the scene are judged at the next step, not when they are
 * made. The last test calls PhysicsRuntime.Step directly to measure its allocations.
 */
using System.Globalization;
using System.Numerics;

namespace Roomlight.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static because the nested Recorder components write to it without a reference to the test.
    /// It therefore outlives each test instance, and the constructor has to clear it. This relies
    /// on xUnit running the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Log = new();

    public TriggerTests() => Log.Clear();

    public void Dispose() => _host.Dispose();

    private static string Logged => string.Join(" ", Log);

    /// <summary>Logs "Self.kind(Other)" for each trigger callback.</summary>
    private sealed class Recorder : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider2D other) => Log.Add($"{Name}.enter({other.Name})");
        public void OnTriggerStay(Collider2D other) => Log.Add($"{Name}.stay({other.Name})");
        public void OnTriggerExit(Collider2D other) => Log.Add($"{Name}.exit({other.Name})");
    }

    /// <summary>
    /// Builds a collider from a short description, for example "box 2 2 @0,0 r45", "circle .5 @1,0", "u @0,0"
    /// (a 3×3 U whose notch spans x 1..2 above y 1) or "edge -2,0 2,0 t.2" (points, then an optional thickness).
    /// </summary>
    private static Collider2D Shape(string name, string description)
    {
        var parts = description.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var o = SceneObject.Create(name);
        // The invariant culture keeps ".5" readable on machines whose decimal separator is a
        // comma.
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        static Vector2 V(string s) { var xy = s.Split(','); return new Vector2(F(xy[0]), F(xy[1])); }
        var points = new List<Vector2>();
        Collider2D c = parts[0] switch
        {
            "box" => o.Add<BoxCollider>(),
            "circle" => o.Add<CircleCollider>(),
            "u" => o.Add<PolygonCollider>(),
            "edge" => o.Add<EdgeCollider>(),
            _ => throw new ArgumentException(description),
        };
        for (var i = 1; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p[0] == '@') o.Transform.Position = new Vector3(V(p[1..]), 0);
            else if (p[0] == 'r') o.Transform.RotationZ = F(p[1..]);
            else if (p[0] == 't') ((EdgeCollider)c).EdgeRadius = F(p[1..]);
            else if (p.Contains(',')) points.Add(V(p));
            else if (c is BoxCollider box) { box.Size = new Vector2(F(p), F(parts[++i])); }
            else if (c is CircleCollider circle) circle.Radius = F(p);
        }
        if (c is PolygonCollider poly)
            poly.Points = new Vector2[] { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) };
        // Points are gathered first and set once here, so the thickness token may come before or
        // after them.
        if (c is EdgeCollider edge) edge.Points = points.ToArray();
        return c;
    }

    /// <summary>
    /// Near misses are paired with near hits. The diamond's edge is |x| + |y| = √2 ≈ 1.414: a unit
    /// box at 1.2 has its near corner at 0.7 + 0.7 = 1.4 and touches, while one at 1.25 gives 1.5
    /// and misses. A circle at (1.4, 1.4) is 0.57 from the box corner, beyond its radius of 0.5,
    /// and at (1.3, 1.3) it is 0.42 away. Two edges 0.1 apart meet when their thicknesses add up to
    /// 0.12.
    /// </summary>
    public static TheoryData<string, string, bool> ShapePairs => new()
    {
        // Rotated boxes: bounds overlap in both cases, only the first touches the diamond's edge.
        { "box 2 2 @0,0 r45", "box 1 1 @1.2,1.2", true },
        { "box 2 2 @0,0 r45", "box 1 1 @1.25,1.25", false },
        { "box 2 2 @0,0 r45", "box 1 1 @1.85,0 r30", true },
        { "box 2 2 @0,0", "box 1 1 @1.5,0", true }, // edges touching
        { "box 1 1 @0,0", "box 6 6 @0,0 r20", true }, // one wholly inside the other
        { "box 2 2 @0,0", "circle .5 @1.4,1.4", false }, // near the corner, inside the bounds
        { "box 2 2 @0,0", "circle .5 @1.3,1.3", true },
        { "box 2 2 @0,0 r45", "circle .5 @1.8,0", true },
        { "box 2 2 @0,0", "circle .2 @0.3,0.3", true }, // circle inside
        { "circle .5 @0,0", "circle .5 @0.99,0", true },
        { "circle .5 @0,0", "circle .5 @1.01,0", false },
        { "u @0,0", "circle .3 @1.5,2", false }, // in the notch
        { "u @0,0", "circle .3 @1.5,1.2", true }, // reaching the notch's floor
        { "u @0,0", "box .8 .8 @1.5,2", false },
        { "u @0,0", "box .5 .5 @0.5,2", true }, // inside an arm, no outline crossing
        { "u @0,0", "box 10 10 @1.5,1.5", true }, // the whole U inside
        { "u @0,0", "u @1,3.5", false },
        { "u @0,0", "u @0.5,2.5", true },
        { "edge -2,0 2,0", "box 1 1 @0,0.4", true },
        { "edge -2,0 2,0", "box 1 1 @0,0.6", false },
        { "edge -2,0 2,0 t.2", "box 1 1 @0,0.65", true },
        { "edge -1,0 1,0", "box 10 10 @0,0", true }, // the line inside the box
        { "edge -2,0 2,0", "u @-1.5,-2", true },
        { "edge -2,0 0,2 2,0", "u @-1.5,-0.5", true },
        { "edge 1.2,2 1.8,2.8", "u @0,0", false }, // in the notch
        { "edge -2,0 2,0", "circle .5 @1,0.45", true },
        { "edge -2,0 2,0", "circle .5 @2.4,0.35", false }, // past the end
        { "edge -2,0 2,0", "edge 0,-1 0,1", true },
        { "edge -2,0 2,0", "edge -2,0.1 2,0.1", false },
        { "edge -2,0 2,0 t.06", "edge -2,0.1 2,0.1 t.06", true },
    };

    [Theory, MemberData(nameof(ShapePairs))]
    public void ShapePairsOverlapWhereTheirShapesDo(string a, string b, bool overlap)
    {
        var ca = Shape("A", a);
        var cb = Shape("B", b);
        // One trigger in the pair is enough for both sides to hear, so B's recorder is called
        // although B is no trigger.
        ca.IsTrigger = true;
        ca.Owner.Add<Recorder>();
        cb.Owner.Add<Recorder>();
        _host.Step();
        Assert.Equal(overlap ? "A.enter(B) B.enter(A)" : "", Logged);
    }

    [Fact]
    public void ShapesFollowTheirObjectsAndParents()
    {
        var zone = Shape("Zone", "box 2 2 @0,0");
        zone.IsTrigger = true;
        var parent = SceneObject.Create("Parent");
        var thing = Shape("Thing", "circle .5 @0,0");
        thing.Owner.SetParent(parent, false);
        // From here on only the parent is changed, so the overlap can be found only if the child's
        // world position and size are worked out through it. The zone reaches x ±1, so the first
        // two steps, with the circle at 3 and -3, must log nothing.
        thing.Owner.Transform.LocalPosition = new Vector3(3, 0, 0);
        zone.Owner.Add<Recorder>();
        _host.Step();
        parent.Transform.RotationZ = 180; // the child swings to (-3, 0)
        _host.Step();
        parent.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1); // now (-0.9, 0), radius 0.15
        _host.Step();
        Assert.Equal("Zone.enter(Thing)", Logged);
    }

    /// <summary>How a pair ends; what each side's handlers hear at the next step; what the exit streams carried.
    /// A destroyed collider's streams have completed, so only the other side's stream hears the exit.</summary>
    public static TheoryData<string, string, string, string> Endings => new()
    {
        { "moves away", "Zone.exit(Mover)", "Mover.exit(Zone)", "Zone:Mover Mover:Zone" },
        { "collider disabled", "Zone.exit(Mover)", "Mover.exit(Zone)", "Zone:Mover Mover:Zone" },
        { "object deactivated", "Zone.exit(Mover)", "Mover.exit(Zone)", "Zone:Mover Mover:Zone" },
        { "parent deactivated", "Zone.exit(Mover)", "Mover.exit(Zone)", "Zone:Mover Mover:Zone" },
        { "handler disabled", "Zone.stay(Mover)", "", "" },
        { "collider destroyed", "Zone.exit(Mover)", "Mover.exit(Zone)", "Zone:Mover" },
        { "object destroyed", "Zone.exit(Mover)", "", "Zone:Mover" },
        { "parent destroyed", "Zone.exit(Mover)", "", "Zone:Mover" },
        { "zone destroyed", "", "Mover.exit(Zone)", "Mover:Zone" },
        { "disabled and enabled again in one frame", "Zone.stay(Mover)", "Mover.stay(Zone)", "" },
    };

    [Theory, MemberData(nameof(Endings))]
    public void EnterOnceStayEveryStepThenExitAtTheNextStep(string ending, string zoneAfter, string moverAfter, string streamExits)
    {
        var zone = Shape("Zone", "box 2 2 @0,0");
        zone.IsTrigger = true;
        zone.Owner.Add<Recorder>();
        var parent = SceneObject.Create("Parent");
        var mover = Shape("Mover", "circle .5 @5,0");
        mover.Owner.SetParent(parent);
        var moverRec = mover.Owner.Add<Recorder>();
        var exits = new List<string>();
        Triggers.Exited(zone).Subscribe(c => exits.Add("Zone:" + c.Name));
        Triggers.Exited(mover).Subscribe(c => exits.Add("Mover:" + c.Name));

        // A first step with the mover out of reach shows that creating the colliders logs nothing
        // by itself.
        _host.Step();
        Assert.Equal("", Logged);
        mover.Owner.Transform.Position = new Vector3(1, 0, 0);
        // Three steps give one enter and then two stays, each time with the zone's side before the
        // mover's.
        _host.Step(3);
        Assert.Equal("Zone.enter(Mover) Mover.enter(Zone) Zone.stay(Mover) Mover.stay(Zone) Zone.stay(Mover) Mover.stay(Zone)", Logged);

        Log.Clear();
        switch (ending)
        {
            case "moves away": mover.Owner.Transform.Position = new Vector3(5, 0, 0); break;
            case "collider disabled": mover.Enabled = false; break;
            case "object deactivated": mover.Owner.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "handler disabled": moverRec.Enabled = false; break;
            case "collider destroyed": mover.Destroy(); break;
            case "object destroyed": mover.Owner.Destroy(); break;
            case "parent destroyed": parent.Destroy(); break;
            case "zone destroyed": zone.Owner.Destroy(); break;
            // Overlap is looked at only in the step, so a collider that is off and on again by
            // then has never left, and a stay follows.
            case "disabled and enabled again in one frame": mover.Enabled = false; mover.Enabled = true; break;
        }
        Assert.Equal("", Logged); // nothing inside the call itself
        _host.Step();
        Assert.Equal(string.Join(" ", new[] { zoneAfter, moverAfter }.Where(s => s != "")), Logged);

        Log.Clear();
        _host.Step();
        // Where neither side expects an exit the pair lives on and goes on logging stays, so
        // silence is asked for only when an exit was due.
        var ended = zoneAfter.Contains("exit") || moverAfter.Contains("exit");
        if (ended) Assert.Equal("", Logged); // an ended pair stays ended
        // Compared after the second step, so an exit sent twice through a stream would show here.
        Assert.Equal(streamExits, string.Join(" ", exits));
    }

    [Fact]
    public void APairEndedByDeactivationBeginsAgainOnReactivation()
    {
        var zone = Shape("Zone", "circle 1 @0,0");
        zone.IsTrigger = true;
        zone.Owner.Add<Recorder>();
        var mover = Shape("Mover", "circle .5 @0.5,0");
        _host.Step();
        // Each change gets a step of its own, since the pair ends and begins only when a step sees
        // the mover gone or back.
        mover.Owner.SetActive(false);
        _host.Step();
        mover.Owner.SetActive(true);
        _host.Step();
        mover.Owner.Transform.Position = new Vector3(-5, 0, 0);
        mover.Owner.Transform.Position = new Vector3(0, 0, 0); // a move that ends where it overlaps changes nothing
        _host.Step();
        Assert.Equal("Zone.enter(Mover) Zone.exit(Mover) Zone.enter(Mover) Zone.stay(Mover)", Logged);
    }

    [Fact]
    public void ExitsComeBeforeEntersInOneStep()
    {
        // Left covers x -2.5..-0.5 and Right 0.5..2.5, so the two triggers do not meet, and the
        // player jumps from one to the other within one step.
        var left = Shape("Left", "box 2 2 @-1.5,0");
        var right = Shape("Right", "box 2 2 @1.5,0");
        left.IsTrigger = right.IsTrigger = true;
        var player = Shape("Player", "circle .2 @-1.5,0");
        player.Owner.Add<Recorder>();
        _host.Step();
        player.Owner.Transform.Position = new Vector3(1.5f, 0, 0);
        _host.Step();
        Assert.Equal("Player.enter(Left) Player.exit(Left) Player.enter(Right)", Logged);
    }

    /// <summary>
    /// A pair needs at least one trigger and a common layer bit. Bits 1 and 3 against bit 3 share
    /// one and pair; bit 1 against bit 2 do not; a mask of 0 shares nothing, even between two
    /// triggers.
    /// </summary>
    public static TheoryData<bool, bool, int, int, bool> PairRules => new()
    {
        { true, false, ~0, ~0, true },
        { true, true, ~0, ~0, true },
        { false, false, ~0, ~0, false },
        { true, false, 1 << 1, 1 << 2, false },
        { true, false, 1 << 1 | 1 << 3, 1 << 3, true },
        { true, true, 1 << 4, 0, false },
    };

    [Theory, MemberData(nameof(PairRules))]
    public void PairsNeedATriggerAndASharedLayer(bool aTrigger, bool bTrigger, int aLayers, int bLayers, bool paired)
    {
        var a = Shape("A", "circle 1 @0,0");
        var b = Shape("B", "box 1 1 @0.5,0");
        (a.IsTrigger, a.Layers) = (aTrigger, aLayers);
        (b.IsTrigger, b.Layers) = (bTrigger, bLayers);
        a.Owner.Add<Recorder>();
        // Two steps show that a pair of two triggers is still a single pair: A hears one enter and
        // one stay, not two of each.
        _host.Step(2);
        Assert.Equal(paired ? "A.enter(B) A.stay(B)" : "", Logged);
    }

    [Fact]
    public void CollidersOfOneObjectNeverPairButEachPairsWithOthers()
    {
        var zone = SceneObject.Create("Zone");
        // Both colliders sit on one object and overlap, yet must not pair. The child is another
        // object, so its circle pairs with each of them, and the zone hears the same name twice.
        zone.Add<BoxCollider>().IsTrigger = true;
        zone.Add<CircleCollider>().IsTrigger = true;
        zone.Add<Recorder>();
        var child = SceneObject.Create("Child", zone);
        child.Add<CircleCollider>().Radius = 0.1f;
        _host.Step();
        Assert.Equal("Zone.enter(Child) Zone.enter(Child)", Logged);
    }

    [Fact]
    public void StreamsCarryTheOtherColliderFilterByTagAndCompleteOnDestroy()
    {
        var area = Shape("Area", "box 4 4 @0,0");
        area.IsTrigger = true;
        var player = Shape("Player", "circle .5 @10,0");
        player.Owner.Tag = "Player";
        var crate = Shape("Crate", "circle .5 @10,0");
        var seen = new List<string>();
        var completed = new List<string>();
        // The second callback runs when the stream completes, so "completed" records which streams
        // have ended.
        void Watch(string what, Observable<Collider2D> s) => s.Subscribe(c => seen.Add($"{what}:{c.Name}"), _ => completed.Add(what));
        Watch("enter", Triggers.Entered(area));
        Watch("stay", Triggers.Stayed(area));
        Watch("exit", Triggers.Exited(area));
        Watch("enterPlayer", Triggers.Entered(area, "Player"));
        Watch("exitPlayer", Triggers.Exited(area, "Player"));
        Watch("playerEnter", Triggers.Entered(player));

        // Everything is still out of reach in this step, so the enters seen below come from the
        // moves alone.
        _host.Step();
        player.Owner.Transform.Position = Vector3.Zero;
        crate.Owner.Transform.Position = new Vector3(1, 0, 0);
        _host.Step();
        // The order between the player's and the crate's pairs is left open. OrderBy is stable and
        // puts false before true, so it moves the crate's entry last and keeps the others in the
        // order they came.
        Assert.Equal(new[] { "enter:Player", "enterPlayer:Player", "playerEnter:Area", "enter:Crate" }, seen.OrderBy(s => s.Contains("Crate")));
        seen.Clear();
        crate.Owner.Transform.Position = new Vector3(10, 0, 0);
        _host.Step();
        // The crate's exit comes before the player's stay, although the player entered too and
        // never left.
        Assert.Equal(new[] { "exit:Crate", "stay:Player" }, seen);

        seen.Clear();
        area.Owner.Destroy();
        // The area's five streams complete inside Destroy, before any step. "playerEnter" is not
        // among them, because it belongs to the player, which is still alive.
        Assert.Equal(new[] { "enter", "enterPlayer", "exit", "exitPlayer", "stay" }, completed.Order());
        _host.Step();
        Assert.Empty(seen);

        var late = 0;
        // Subscribing to a destroyed collider, or to none, must complete at once without an
        // exception; each case adds one to the count.
        Triggers.Entered(area).Subscribe(_ => { }, _ => late++);
        Triggers.Stayed(null).Subscribe(_ => { }, _ => late++);
        Assert.Equal(2, late);
    }

    [Fact]
    public void HandlerFailuresAreLoggedAndTheRestStillHear()
    {
        var zone = Shape("Zone", "circle 1 @0,0");
        zone.IsTrigger = true;
        // Added before the Recorder, so the exception comes from a handler ahead of one that still
        // has to be called.
        zone.Owner.Add<Throws>();
        zone.Owner.Add<Recorder>();
        var thing = Shape("Thing", "circle 1 @0,0");
        Triggers.Entered(zone).Subscribe(_ => throw new InvalidOperationException("subscriber"));
        thing.Owner.Add<Recorder>();
        var errorsBefore = global::Engine.Log.ErrorCount;
        _host.Step();
        Assert.Equal("Zone.enter(Thing) Thing.enter(Zone)", Logged);
        // One error comes from the Throws handler and one from the stream's subscriber. The count
        // is compared with its earlier value because it may not start at zero.
        Assert.Equal(errorsBefore + 2, global::Engine.Log.ErrorCount);
    }

    private sealed class Throws : Component, ITriggerHandler
    {
        /// <summary>
        /// Only the enter callback is written here, which C# allows because the interface gives the
        /// others default bodies.
        /// </summary>
        public void OnTriggerEnter(Collider2D other) => throw new InvalidOperationException("handler");
    }

    [Fact]
    public void HandlersMayDestroyAndCreateCollidersWhileBeingCalled()
    {
        var zone = Shape("Zone", "circle 1 @0,0");
        zone.IsTrigger = true;
        zone.Owner.Add<Recorder>();
        var a = Shape("A", "circle .5 @0,0");
        var b = Shape("B", "circle .5 @0,0");
        // Each one destroys the other, so whichever is called first removes a collider whose own
        // callbacks may still be due in the same step.
        a.Owner.Add<DestroysOnEnter>().Victim = b.Owner;
        b.Owner.Add<DestroysOnEnter>().Victim = a.Owner;
        _host.Step();
        // The destroyed collider's exit is due at the step after the one that destroyed it, so a
        // second step is needed.
        _host.Step();
        Assert.Contains("Zone.exit(", Logged);
        Assert.False(a.Owner.IsAlive && b.Owner.IsAlive);
    }

    private sealed class DestroysOnEnter : Component, ITriggerHandler
    {
        public SceneObject? Victim;
        public void OnTriggerEnter(Collider2D other)
        {
            // The check for a live victim keeps an object from being destroyed twice. The collider
            // made next appears in the middle of the callbacks; it has no handler, so it does not
            // spawn more.
            if (Victim is { IsAlive: true } v) v.Destroy();
            Shape("Spawned", "circle .1 @0,0");
        }
    }

    [Fact]
    public void FitToRectFollowsTheWidgetsSize()
    {
        var widget = SceneObject.CreateUi("Widget");
        var rect = widget.Rect!;
        rect.SizeDelta = new Vector2(2, 1);
        var box = widget.Add<BoxCollider>();
        box.FitToRect = true;
        box.IsTrigger = true;
        widget.Add<Recorder>();
        // The ball's left side is at x 1.4. A rect 2 wide reaches only x 1, and one 3 wide reaches
        // 1.5, so the enter depends on the box taking the new width.
        Shape("Ball", "circle .2 @1.6,0");
        _host.Step();
        Assert.Equal(new Vector2(2, 1), box.Size);
        Assert.Equal("", Logged);

        rect.SizeDelta = new Vector2(3, 1);
        _host.Step();
        Assert.Equal("Widget.enter(Ball)", Logged);
        Assert.Equal(new Vector2(3, 1), box.Size);
        // Corner 2 is the top right one, at half the size from the centre.
        Assert.True(Vector2.Distance(new Vector2(1.5f, 0.5f), box.WorldCorners[2]) < 1e-5f);
        rect.SizeDelta = new Vector2(1, 4);
        Assert.True(box.OverlapPoint(new Vector2(0, 1.9f))); // queries between steps see the new size too
    }

    [Fact]
    public void SteadyStepWithAHundredCollidersAllocatesNothing()
    {
        var movers = new List<SceneObject>();
        for (var i = 0; i < 50; i++)
        {
            // Zones stand 3 apart and are 1 wide, so each keeps clear of its neighbours.
            var zone = Shape("Zone" + i, $"box 1 1 @{i * 3},0");
            zone.IsTrigger = true;
            zone.Owner.Add<Counter>();
            Triggers.Stayed(zone).Subscribe(_ => Counter.Seen++);
            var mover = i % 2 == 0 ? Shape("M" + i, $"circle .3 @{i * 3},2") : Shape("M" + i, $"u @{i * 3},2 r10");
            movers.Add(mover.Owner);
        }
        void Frame(int f)
        {
            for (var i = 0; i < movers.Count; i++)
                movers[i].Transform.Position = new Vector3(i * 3, (f + i) % 4 == 0 ? 2 : 0.2f, 0);
            PhysicsRuntime.Step();
        }
        // Warms up for 20 frames, so that memory set aside on first use is not counted in the
        // measured run.
        for (var f = 0; f < 20; f++) Frame(f);
        Counter.Seen = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread only, and nothing in the loop but the moves and the
        // physics step runs between its two readings.
        for (var f = 0; f < 60; f++) Frame(f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the run was not idle. In four frames a mover brings its zone one exit, one
        // enter and two stays, and a stay counts twice, by handler and by stream: 6 per cycle, so
        // 4500 for 50 movers over 15 cycles.
        Assert.True(Counter.Seen > 1000, $"only {Counter.Seen} callbacks");
    }

    private sealed class Counter : Component, ITriggerHandler
    {
        /// <summary>
        /// Static, so the stream's lambda needs to capture nothing and handler and stream share one
        /// count.
        /// </summary>
        public static int Seen;
        public void OnTriggerEnter(Collider2D other) => Seen++;
        public void OnTriggerStay(Collider2D other) => Seen++;
        public void OnTriggerExit(Collider2D other) => Seen++;
    }
}
