/*
 * Drives the showcase content on a headless host through taps, drags and stepped frames, then
 * reads the state of the components. Each test calls Boot for the scene root, finds its objects by
 * path and ends with AssertQuiet. That check relies on a log sink which the constructor attaches
 * before anything boots, so a warning during loading fails the test just as one during play does.
 */
using System.Numerics;

namespace Roomlight.Engine.Tests.Sample;

/// <summary>
/// The showcase scene as a player meets it: the hero walks to a tapped point around the table, the list scrolls
/// and binds new rows, the timeline and the video play, the toggle and slider act, and nothing is logged amiss.
/// </summary>
public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new() { BuildRenderList = true };
    private readonly List<LogEntry> _problems = new();
    private readonly IDisposable _sink;

    public ShowcaseSceneTests() => _sink = Log.AddSink(e => { if (e.Level >= LogLevel.Warn) _problems.Add(e); });

    /// <summary>
    /// The sink goes first, so entries logged while the host shuts down are no longer collected.
    /// </summary>
    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The root appears only after some stepping, so this waits for it up to a limit, then takes
    /// two more steps before the tests look anything up.
    /// </summary>
    private SceneObject Boot()
    {
        Assert.True(ContentBoot.Start("samples/showcase", typeof(GameSetting).Assembly));
        Assert.True(_host.StepUntil(() => ContentBoot.Root != null, 10));
        _host.Step(2);
        return ContentBoot.Root!;
    }

    private void AssertQuiet() => Assert.True(_problems.Count == 0, string.Join("\n", _problems));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Counts a point as inside only if it and its four neighbours 0.02 units away all overlap, so
    /// walking along an edge is allowed. With a right edge at x = 1, the point x = 0.99 overlaps
    /// but its neighbour at 1.01 does not, and the result is false.
    /// </summary>
    private static bool DeepInside(Collider2D c, Vector2 p)
    {
        const float e = 0.02f;
        return c.OverlapPoint(p) && c.OverlapPoint(p + new Vector2(e, 0)) && c.OverlapPoint(p - new Vector2(e, 0))
            && c.OverlapPoint(p + new Vector2(0, e)) && c.OverlapPoint(p - new Vector2(0, e));
    }

    [Fact]
    public void A_tap_behind_the_table_walks_the_hero_around_it_and_behind_it()
    {
        var root = Boot();
        var hero = root.Find("Hero")!;
        var agent = hero.Get<NavAgent>()!;
        var skeleton = hero.Get<SkeletonPlayer>()!;
        var table = root.Find("Floor/Table")!;
        var tableBox = table.Get<BoxCollider>()!;
        var tableOrder = table.Get<SpriteView>()!.Order;
        var start = Flat(hero.Transform.Position);
        Assert.Equal("idle", skeleton.CurrentName);

        // Straight behind the table from where the hero stands, as seen on screen.
        var target = new Vector2(tableBox.WorldCenter.X, 2.3f);
        // Guards the test's own premise: if the straight line missed the table, the later checks
        // would pass without any detour.
        Assert.True(Physics2D.RayAll(start, target - start, Vector2.Distance(start, target)).Exists(h => h.Collider == tableBox),
            "the straight line should cross the table");
        _host.TapWorld(target);

        Assert.True(agent.IsWalking);
        Assert.Equal("walk", skeleton.CurrentName);
        Assert.True(agent.Path.Count >= 2, "the walk should bend around the table");
        var last = Flat(hero.Transform.Position);
        var walkedRight = false;
        // The frame limit keeps a hero that never arrives from hanging the test; the IsWalking
        // check after the loop tells arrival from running out of frames.
        for (var frame = 0; frame < 900 && agent.IsWalking; frame++)
        {
            _host.Step();
            var p = Flat(hero.Transform.Position);
            // Tests five points from the last position to the new one, at 0, 0.25, 0.5, 0.75 and 1
            // of the way, so that a step cutting through a corner of the table is caught even if
            // both its ends are outside.
            for (var k = 0; k <= 4; k++)
            {
                var q = Vector2.Lerp(last, p, k / 4f);
                Assert.False(DeepInside(tableBox, q), $"frame {frame}: the hero is inside the table at {q}");
            }
            // Latches: a single frame that moves right by more than 0.0001 while the skeleton is
            // unmirrored is enough.
            if (p.X > last.X + 1e-4f) walkedRight |= skeleton.ScaleX == 1;
            last = p;
        }
        Assert.False(agent.IsWalking);
        Assert.True(Vector2.Distance(target, last) <= NavAgent.ArrivalDistance, $"ended at {last}");
        Assert.True(walkedRight);
        Assert.Equal("idle", skeleton.CurrentName);
        // A lower Order draws earlier, so the table covers the hero here; the second walk must
        // raise it above the table's again.
        Assert.True(skeleton.Order < tableOrder, "behind the table the hero draws behind it");

        // Heading left mirrors the walk; back in front of the table the hero draws over it.
        _host.TapWorld(new Vector2(-3.5f, -1.5f));
        _host.Step(5);
        Assert.Equal(("walk", -1f), (skeleton.CurrentName, skeleton.ScaleX));
        Assert.True(_host.StepUntil(() => !agent.IsWalking, 900));
        Assert.True(skeleton.Order > tableOrder);
        AssertQuiet();
    }

    [Fact]
    public void Dragging_the_list_binds_later_items_with_their_labels_and_icons()
    {
        var root = Boot();
        var list = root.Find("Ui/Panel/List")!.Get<SampleItemList>()!;
        Assert.Equal(50, list.Count);
        Assert.Equal(0, list.FirstBoundIndex);
        var cellsAtStart = list.CellCount;
        Assert.Equal("Item 1", list.CellFor(0)!.Find("Label")!.Get<Text>()!.Value);

        Assert.True(HeadlessHost.ScreenPointOf(root.Find("Ui/Panel/List")!, out var centre));
        // Screen y grows downward, so this is an upward drag of 240 pixels, which brings later
        // items into view. The second that follows gives the list time to come to rest.
        _host.Drag(centre + new Vector2(0, 120), centre - new Vector2(0, 120), 12);
        _host.StepSeconds(1);

        Assert.True(list.FirstBoundIndex >= 3, $"first bound item {list.FirstBoundIndex}");
        // Cells must be reused instead of made per item. One extra is allowed, because a view that
        // stops between two rows can show part of a row at each end.
        Assert.True(list.CellCount <= cellsAtStart + 1, $"{list.CellCount} cells made for {cellsAtStart} in view");
        // Item i carries the label i + 1 and the icon at i modulo the icon count, so a reused cell
        // that kept its former row's content would be caught here.
        for (var i = list.FirstBoundIndex; i <= list.LastBoundIndex; i++)
        {
            var cell = list.CellFor(i)!;
            Assert.Equal($"Item {i + 1}", cell.Find("Label")!.Get<Text>()!.Value);
            Assert.Same(list.Icons[i % list.Icons.Count], cell.Find("Icon")!.Get<Image>()!.Sprite);
        }

        // All the way down: the last item shows.
        _host.Drag(centre + new Vector2(0, 200), centre - new Vector2(0, 200), 3);
        for (var i = 0; i < 10; i++) list.ScrollPosition = list.ScrollRange; // settle against the elastic edge
        _host.Step();
        Assert.Equal(49, list.LastBoundIndex);
        Assert.Equal("Item 50", list.CellFor(49)!.Find("Label")!.Get<Text>()!.Value);
        AssertQuiet();
    }

    [Fact]
    public void The_timeline_opens_and_closes_the_door_and_the_video_plays_into_its_screen()
    {
        var root = Boot();
        var timeline = root.Get<TimelinePlayer>()!;
        var closed = root.Find("Door/Closed")!;
        var open = root.Find("Door/Open")!;
        var glow = root.Find("Floor/Table/Lamp/Light/Glow")!.Get<SpriteView>()!;
        var view = root.Find("Ui/Panel/Screen/View")!;
        var video = view.Get<VideoPlayer>()!;
        var screen = view.Get<TextureView>()!;

        Assert.True(timeline.IsPlaying);
        Assert.True(video.IsPlaying);
        Assert.False(video.IsPlaceholder);
        Assert.Equal(6, video.FrameCount);
        // The view must show the very texture the video renders into, so new frames appear without
        // being assigned again.
        Assert.Same(video.TargetTexture!.Texture, screen.Texture);

        var seen = new HashSet<(bool Closed, bool Open)>();
        var glowAlphas = new HashSet<float>();
        var drawnFrames = new HashSet<Texture>();
        double videoBefore = video.Time;
        var loops = 0;
        video.LoopPointReached += _ => loops++;
        // Steps 480 frames, 8 seconds at 60 per second, and gathers the distinct door states, glow
        // alphas and video textures; the sets make repeated values harmless.
        for (var i = 0; i < 8 * 60; i++)
        {
            _host.Step();
            seen.Add((closed.ActiveSelf, open.ActiveSelf));
            // Rounding to hundredths keeps tiny changes from counting: more than 10 distinct
            // values need a swing of at least 0.1.
            glowAlphas.Add(MathF.Round(glow.Color.A, 2));
            var content = video.TargetTexture.Content;
            if (content.CommandCount > 0) drawnFrames.Add(content.Commands[0].Texture!);
        }

        // Sorting by Open puts false first, which gives the set a fixed order. Exactly these two
        // states may occur, so a frame with both door objects shown, or neither, fails.
        Assert.Equal([(true, false), (false, true)], seen.OrderBy(s => s.Open));
        Assert.True(glowAlphas.Count > 10, "the lamp glow should pulse");
        Assert.True(timeline.IsPlaying, "the timeline loops");
        // 8 / 0.75 is about 10.7, so around ten loops are expected, and the bound of five leaves
        // plenty of slack.
        Assert.True(loops >= 5, $"the 0.75 s clip looped {loops} times in 8 s");
        Assert.Equal(6, drawnFrames.Count);
        Assert.NotEqual(videoBefore, video.Time);
        AssertQuiet();
    }

    [Fact]
    public void The_toggle_switches_the_lamp_light_and_the_slider_sets_the_walking_speed()
    {
        var root = Boot();
        var light = root.Find("Floor/Table/Lamp/Light")!;
        var agent = root.Find("Hero")!.Get<NavAgent>()!;
        Assert.True(light.ActiveSelf);
        Assert.Equal(2.5f, agent.MaxSpeed);

        Assert.True(_host.TapObject(root.Find("Ui/Settings/LampToggle")!));
        Assert.False(light.ActiveSelf);
        Assert.True(_host.TapObject(root.Find("Ui/Settings/LampToggle")!));
        Assert.True(light.ActiveSelf);

        var track = root.Find("Ui/Settings/SpeedSlider")!.Rect!;
        Assert.True(HeadlessHost.ScreenPointOf(track.Owner, out var mid));
        const float pixelsPerUnit = 0.5f; // the 1080-wide canvas on a 540-wide screen
        // The track's width is in canvas units and the tap in pixels, hence the factor. A track
        // 400 units wide covers 200 pixels, and the tap lands 50 pixels right of its middle.
        _host.Tap(mid + new Vector2(track.Rect.Width * pixelsPerUnit * 0.25f, 0)); // three quarters along
        Assert.Equal(4f, agent.MaxSpeed, 1);
        AssertQuiet();
    }
}
