/*
 * Drives a simulated pointer over panels and colliders and checks which handlers hear of it, and
 * in what order. The probe components append an entry of the form object.event to one static Log,
 * which tests join with spaces and compare with an expected string; clearing it in mid-test starts
 * a new phase. Presses, moves and releases go through HeadlessHost, after a first step on the
 * finished scene. The last test listens to the Taps streams and the button's Clicks instead.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Input;

public sealed class PointerRoutingTests : IDisposable
{
    /// <summary>
    /// Static so that the nested probes can reach it; it outlives a test instance, so the
    /// constructor has to clear it.
    /// </summary>
    private static readonly List<string> Log = new();
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;

    // Screen spots; at 540×960 with the kit's camera, (270, 480) is world (0, 0).
    private static readonly Vector2 Centre = new(270, 480);
    private static readonly Vector2 Left = new(120, 480);
    private static readonly Vector2 Empty = new(500, 900);

    public PointerRoutingTests()
    {
        Log.Clear();
        Camera();
        _canvas = CanvasAt("Canvas");
    }

    public void Dispose() => _host.Dispose();

    private static string Logged => string.Join(" ", Log);

    /// <summary>Takes every event; drag is logged once per frame it arrives.</summary>
    private class AllEvents : Component, IPressHandler, IReleaseHandler, IClickHandler, IEnterHandler, IExitHandler,
        IDragPrepareHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        /// <summary>
        /// The newest event of any kind. After a whole gesture that is the one passed to the exit
        /// handler, so position and press data are read from it.
        /// </summary>
        public PointerEvent? Last;
        private void Add(string what, PointerEvent e) { Last = e; Log.Add($"{Name}.{what}"); }
        public void OnPress(PointerEvent e) => Add("press", e);
        public void OnRelease(PointerEvent e) => Add("release", e);
        public void OnClick(PointerEvent e) => Add("click", e);
        public void OnEnter(PointerEvent e) => Add("enter", e);
        public void OnExit(PointerEvent e) => Add("exit", e);
        public void OnDragPrepare(PointerEvent e) => Add("prepare", e);
        public void OnDragBegin(PointerEvent e) => Add("begin", e);
        public void OnDrag(PointerEvent e) => Add("drag", e);
        public void OnDragEnd(PointerEvent e) => Add("end", e);
    }

    private sealed class Clicks : Component, IClickHandler
    {
        public void OnClick(PointerEvent e) => Log.Add($"{Name}.click");
    }

    private sealed class PressRelease : Component, IPressHandler, IReleaseHandler
    {
        public void OnPress(PointerEvent e) => Log.Add($"{Name}.press");
        public void OnRelease(PointerEvent e) => Log.Add($"{Name}.release");
    }

    private sealed class EnterExit : Component, IEnterHandler, IExitHandler
    {
        public void OnEnter(PointerEvent e) => Log.Add($"{Name}.enter");
        public void OnExit(PointerEvent e) => Log.Add($"{Name}.exit");
    }

    /// <summary>
    /// Takes a world position, unlike the screen spots given to Panel. The 3 × 3 collider at the
    /// default (0, 0) lies under Centre.
    /// </summary>
    private static SceneObject Crate(string name = "Crate", float x = 0, float y = 0)
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = new Vector3(x, y, 0);
        o.Add<BoxCollider>().Size = new Vector2(3, 3);
        return o;
    }

    private Image Panel(string name, SceneObject? parent = null, Vector2? at = null) =>
        ImageAt(name, parent ?? _canvas.Owner, at ?? Centre, new(200, 200));

    /// <summary>
    /// Front comes before Back because it was made later on the same canvas, and the colliders
    /// follow the UI. Among them Low leads with the only sprite, at order 5; Bare and High have
    /// none, and here the later-made Bare comes first.
    /// </summary>
    [Fact]
    public void HitListIsUiTopFirstThenCollidersBySortKey()
    {
        var low = Crate("Low");
        var high = Crate("High");
        low.Add<SpriteView>().Order = 5;
        var bare = Crate("Bare");
        var back = Panel("Back");
        var front = Panel("Front");
        var off = Panel("Off");
        // Made last, so it would head the list if it still took ray casts.
        off.RaycastTarget = false;
        Panel("Elsewhere", null, Left - new Vector2(100, 0));

        _host.Step();
        _host.Pointer.Position = Centre;
        _host.Step();
        var hits = global::Engine.Input.RaycastAll();
        Assert.Equal(new[] { "Front", "Back", "Low", "Bare", "High" }, hits.Select(h => h.Object!.Name));
        Assert.Same(front, hits[0].Source);
        Assert.Same(low.Get<BoxCollider>(), hits[2].Source);
        _ = back; _ = high; _ = bare;
    }

    /// <summary>
    /// Each scene name has to match a case label in TapRouting letter for letter; one without a
    /// label runs the button scene in the default branch. An empty expected string means that
    /// nobody heard the tap, not even the crate.
    /// </summary>
    public static TheoryData<string, string> TapCases => new()
    {
        { "UI over a collider takes the tap", "Ui.press Ui.release Ui.click" },
        { "a group that lets input through", "Crate.press Crate.release Crate.click" },
        { "a graphic that is not a raycast target", "Crate.press Crate.release Crate.click" },
        { "a handler-less graphic still blocks", "" },
        { "a graphic shrunk to nothing is not hit", "Crate.press Crate.release Crate.click" },
        { "the top-most graphic wins", "Top.press Top.release Top.click" },
        { "a group that ignores a see-through parent blocks again", "Ui.press Ui.release Ui.click" },
        { "press target walks up; click goes to the click handler", "Child.press Child.release Parent.click" },
        { "interactable button", "button.OnClick" },
        { "non-interactable button", "" },
        { "button in a non-interactable group", "" },
    };

    [Theory, MemberData(nameof(TapCases))]
    public void TapRouting(string scene, string expected)
    {
        var crate = Crate();
        // The crate lies under the UI in every scene, so a tap that gets through shows as Crate
        // entries, and a blocked one as none.
        crate.Add<AllEvents>();
        switch (scene)
        {
            case "UI over a collider takes the tap":
                Panel("Ui").Owner.Add<AllEvents>();
                break;
            case "a group that lets input through":
                Panel("Ui").Owner.Add<UiGroup>().BlocksInput = false;
                break;
            case "a graphic that is not a raycast target":
                Panel("Ui").RaycastTarget = false;
                break;
            case "a handler-less graphic still blocks":
                Panel("Ui");
                break;
            case "a graphic shrunk to nothing is not hit":
                // Elsewhere at full size; shrunk to nothing, it must not take a tap anywhere.
                Panel("Ui", null, Left - new Vector2(100, 0)).Owner.Add<AllEvents>().Transform.LocalScale = Vector3.Zero;
                break;
            case "the top-most graphic wins":
                Panel("Bottom").Owner.Add<AllEvents>();
                Panel("Top").Owner.Add<AllEvents>();
                break;
            case "a group that ignores a see-through parent blocks again":
            {
                // Glass lets input through for what is under it; Solid ignores its parents'
                // settings, so the panel inside it takes the tap again.
                var glass = SceneObject.CreateUi("Glass", _canvas.Owner);
                glass.Add<UiGroup>().BlocksInput = false;
                var g = SceneObject.CreateUi("Solid", glass);
                g.Add<UiGroup>().IgnoreParents = true;
                Panel("Ui", g).Owner.Add<AllEvents>();
                break;
            }
            case "press target walks up; click goes to the click handler":
            {
                // Child has no click handler, so it keeps press and release while the click climbs
                // to Parent. Nothing goes on to the crate.
                var parent = Panel("Parent");
                parent.Owner.Add<Clicks>();
                var child = Panel("Child", parent.Owner, Centre);
                child.Owner.Add<PressRelease>();
                break;
            }
            default:
            {
                // Serves three scenes: the name sets both flags, and each of the two negative
                // scenes clears just one. A switched-off button still keeps the tap from the
                // crate, hence the empty string.
                var holder = SceneObject.CreateUi("Holder", _canvas.Owner);
                var group = holder.Add<UiGroup>();
                var button = Panel("Button", holder).Owner.Add<Button>();
                button.OnClick.Add(() => Log.Add("button.OnClick"));
                button.Interactable = scene != "non-interactable button";
                group.Interactable = scene != "button in a non-interactable group";
                break;
            }
        }
        _host.Step();
        _host.Tap(Centre);
        // Drops the enter, exit and prepare entries that AllEvents logs too, leaving press,
        // release and click. OnClick needs its own test, as EndsWith minds the case.
        var taps = Log.Where(e => e.EndsWith(".press") || e.EndsWith(".release") || e.EndsWith(".click") || e.EndsWith(".OnClick"));
        Assert.Equal(expected, string.Join(" ", taps));
    }

    [Fact]
    public void ReleaseGoesToThePressTargetWhereverThePointerIsAndClicksNeedTheSameTarget()
    {
        // A is centred at x 120 and B at x 420. Released over B, the gesture still belongs to A:
        // it gets drag, release and end, and neither panel gets a click.
        Panel("A", null, Left).Owner.Add<AllEvents>();
        Panel("B", null, Centre + new Vector2(150, 0)).Owner.Add<AllEvents>();
        _host.Step();
        _host.Press(Left);
        _host.Move(Centre + new Vector2(150, 0));
        _host.Release();
        // No drag target moves here besides A, whose drag began; B only saw enter/exit.
        Assert.Equal("A.enter A.press A.prepare A.exit B.enter A.begin A.drag A.release A.end B.exit", Logged);

        Log.Clear();
        // C and D handle only clicks, at y 780 and y 180. Pressing one and letting go over the
        // other clicks neither, so the log stays empty.
        var c = Panel("C", null, Centre + new Vector2(0, 300));
        c.Owner.Add<Clicks>();
        var d = Panel("D", null, Centre + new Vector2(0, -300));
        d.Owner.Add<Clicks>();
        _host.Press(Centre + new Vector2(0, 300));
        _host.Move(Centre + new Vector2(0, -300));
        _host.Release();
        Assert.Equal("", Logged);
    }

    [Fact]
    public void SmallMovesStillClickButADragSuppressesTheClick()
    {
        var target = Panel("T").Owner.Add<AllEvents>();
        _host.Step();
        // The threshold is 10 reference pixels: 5 screen pixels at 960 high.
        _host.Press(Centre);
        // 4 pixels stay under the 5 of the threshold, so no drag begins and the click is
        // delivered.
        _host.Move(Centre + new Vector2(4, 0));
        _host.Release();
        Assert.Equal("T.enter T.press T.prepare T.release T.click T.exit", Logged);

        Log.Clear();
        // 40 pixels in 4 moves makes 10 each, so the first already passes the threshold: one
        // begin, four drags and no click.
        _host.Drag(Centre, Centre + new Vector2(40, 0), 4);
        Assert.Equal("T.enter T.press T.prepare T.begin T.drag T.drag T.drag T.drag T.release T.end T.exit", Logged);
        Assert.Equal(Centre + new Vector2(40, 0), target.Last!.ScreenPos);
        Assert.Equal(Centre, target.Last.PressScreenPos);
        Assert.Equal("T", target.Last.PressHit.Object!.Name);
    }

    [Fact]
    public void EnterAndExitFollowTheTopHitOnlyWhileHeld()
    {
        Panel("A", null, Left).Owner.Add<EnterExit>();
        Panel("B", null, Centre + new Vector2(150, 0)).Owner.Add<EnterExit>();
        _host.Step();
        _host.Move(Left);
        _host.Move(Centre + new Vector2(150, 0));
        Assert.Equal("", Logged);

        _host.Press(Left);
        // Nothing lies at Empty, so A gets its exit and no enter follows.
        _host.Move(Empty);
        _host.Move(Centre + new Vector2(150, 0));
        _host.Release();
        Assert.Equal("A.enter A.exit B.enter B.exit", Logged);
    }

    [Fact]
    public void SwitchingInputOffMidDragClosesItOnceAndDeliversNothingAfter()
    {
        Panel("T").Owner.Add<AllEvents>();
        _host.Step();
        _host.Press(Centre);
        _host.Move(Centre + new Vector2(30, 0));
        // The step that follows closes the gesture with release and end. No click comes, and no
        // exit either.
        InputRouter.Enabled = false;
        _host.Step();
        Assert.Equal("T.enter T.press T.prepare T.begin T.drag T.release T.end", Logged);

        Log.Clear();
        // The pointer is still held from before; its move and release, and a whole new tap, must
        // log nothing.
        _host.Move(Centre + new Vector2(60, 0));
        _host.Release();
        _host.Tap(Centre);
        Assert.Equal("", Logged);
        Assert.True(Pointer.ReleasedThisFrame, "raw polling works while input is off");

        // Back on with the pointer already down: that press never began, so it delivers nothing.
        _host.Press(Centre);
        InputRouter.Enabled = true;
        _host.Move(Centre + new Vector2(30, 0));
        _host.Release();
        Assert.Equal("", Logged);
        _host.Tap(Centre);
        Assert.Equal("T.enter T.press T.prepare T.release T.click T.exit", Logged);
    }

    [Fact]
    public void CollidersGetTapsAndTheWorldPointOverNothingMatchesTheCamera()
    {
        var cam = global::Engine.Camera.Main!;
        // Centre now shows world (2, 1) instead of (0, 0), which is where the crate goes. The
        // event's point has z 0, not the camera's -10.
        cam.Position = new Vector3(2, 1, -10);
        var crate = Crate("Crate", 2, 1);
        var rec = crate.Add<AllEvents>();
        _host.Step();
        _host.Press(Centre);
        Assert.Equal(new Vector3(2, 1, 0), rec.Last!.Current.WorldPosition);
        Assert.Same(crate.Get<BoxCollider>(), rec.Last.Current.Source);
        Assert.Same(cam, rec.Last.Camera);
        // Lets go far from the crate: Last then holds the exit event, with no object but still a
        // world point. There is no click, and this jump starts no drag.
        _host.Release(Empty);
        Assert.Null(rec.Last.Current.Object);
        var w = cam.ScreenToWorld(Empty);
        Assert.Equal(new Vector3(w.X, w.Y, 0), rec.Last.Current.WorldPosition);
        Assert.Equal("Crate.enter Crate.press Crate.prepare Crate.release Crate.exit", Logged);
    }

    [Fact]
    public void TapStreamsAndButtonClicksCompleteWhenTheObjectIsDestroyed()
    {
        var crate = Crate("Crate", -1.5f, 2);
        var seen = new List<string>();
        var completed = 0;
        // Each second callback counts a stream's completion; with three streams on the crate and
        // one on the button, destroying both objects must bring the count to 4.
        global::Engine.Taps.Clicks(crate).Subscribe(e => seen.Add("click@" + e.Current.Object!.Name), _ => completed++);
        global::Engine.Taps.Presses(crate).Subscribe(_ => seen.Add("press"), _ => completed++);
        global::Engine.Taps.Releases(crate).Subscribe(_ => seen.Add("release"), _ => completed++);
        var button = Panel("Button").Owner.Add<Button>();
        button.Clicks.Subscribe(_ => seen.Add("button"), _ => completed++);
        _host.Step();

        // Two taps on the crate, by world point and by object, with the button's in between; each
        // crate tap gives press, release, click.
        _host.TapWorld(new Vector2(-1.5f, 2));
        Assert.True(_host.TapObject(button.Owner));
        Assert.True(_host.TapObject(crate));
        Assert.Equal(new[] { "press", "release", "click@Crate", "button", "press", "release", "click@Crate" }, seen);

        crate.Destroy();
        button.Owner.Destroy();
        Assert.Equal(4, completed);
    }
}
