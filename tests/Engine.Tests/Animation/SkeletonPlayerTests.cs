/*
 * Checks SkeletonPlayer with one skeleton that holds both kinds of animation: "01", a flipbook of
 * sprites, and "01_idle", a clip that moves a rig of parts. The constructor loads the skeleton,
 * and Walker puts it on a new object. Flipbooks show in the player's View and the clip moves the
 * parts under Pose, so the tests check that one gives way to the other. Play shows the first
 * picture at once, and later ones come with stepping.
 */
namespace Roomlight.Engine.Tests.Animation;

public sealed class SkeletonPlayerTests : IDisposable
{
    private readonly AnimFixture _f = new();
    private readonly SkeletonData _data;

    public SkeletonPlayerTests()
    {
        // Sprites and the clip are registered first because Asset loads the skeleton straight
        // away, and it refers to them by name.
        _f.Content.Sprite("f0.png").Sprite("f1.png").Sprite("f2.png").Sprite("body.png").Sprite("head.png");
        _f.Clip("anim/nod", """
            { "wrap": "Loop", "tracks": [ { "path": "Body/Head", "property": "rotation.z", "keys": [[0, 0], [1, 60]] } ] }
            """);
        _data = _f.Asset<SkeletonData>("walker", "skeleton", """
            { "parts": [ { "name": "Body", "sprite": "body.png", "pos": [0, 0.5] },
                         { "name": "Head", "parent": "Body", "sprite": "head.png", "pos": [0, 0.4], "order": 1 } ],
              "animations": {
                "01": { "frames": ["f0.png", "f1.png", "f2.png"], "fps": 10 },
                "01_idle": { "clip": "anim/nod" } } }
            """);
    }

    public void Dispose() => _f.Dispose();

    private SkeletonPlayer Walker()
    {
        var o = SceneObject.Create("Walker");
        var p = o.Add<SkeletonPlayer>();
        p.Skeleton = _data;
        return p;
    }

    /// <summary>
    /// The frame is the time multiplied by 10 and rounded down. Looping wraps it at 3, so 0.45 s
    /// gives 4 and then f1, while a one-shot stays on f2.
    /// </summary>
    [Theory]
    // seconds, looping, frame shown
    [InlineData(0.0, true, "f0.png")]
    [InlineData(0.1, true, "f1.png")]
    [InlineData(0.25, true, "f2.png")]
    [InlineData(0.3, true, "f0.png")]
    [InlineData(0.45, true, "f1.png")]
    [InlineData(0.3, false, "f2.png")]
    [InlineData(2.0, false, "f2.png")]
    public void AFlipbookShowsTheFrameForItsTime(double seconds, bool loop, string frame)
    {
        var p = Walker();
        p.Play("01", loop);
        _f.Host.StepSeconds(seconds);

        Assert.Equal(frame, p.View!.Sprite!.Name);
        Assert.Equal("01", p.CurrentName);
    }

    [Fact]
    public void TimeScaleSpeedsItUpAndAOneShotReportsItsEndOnce()
    {
        var p = Walker();
        var done = new List<string>();
        p.Completed.Subscribe(done.Add);
        p.TimeScale = 2f;

        p.Play("01", false);
        // Three frames at 10 per second last 0.3 s, or 9 host frames at double speed. Eight steps
        // are just short of the end and ten are past it.
        _f.Step(8);
        Assert.Empty(done);
        Assert.Equal("f2.png", p.View!.Sprite!.Name);
        _f.Step(2);
        Assert.Equal(["01"], done);
        _f.Step(30);
        Assert.Equal(["01"], done);
        Assert.Equal("01", p.CurrentName);
    }

    [Fact]
    public void AnUnknownNameKeepsTheCurrentAnimationAndLogsOnce()
    {
        var p = Walker();
        p.Play("01", true);
        _f.Step(3);

        Assert.False(p.Play("06_idle", true));
        Assert.False(p.Play("06_idle", true));
        // Six steps make 0.1 s, which is f1. If a refused Play had restarted the animation, only
        // 0.05 s would have passed and f0 would show.
        _f.Step(3);

        Assert.Equal("01", p.CurrentName);
        Assert.Equal("f1.png", p.View!.Sprite!.Name);
        Assert.Single(_f.Warnings, w => w.Contains("06_idle"));
    }

    [Fact]
    public void ARigPlaysItsClipOnThePartsAndHidesThemForFlipbooks()
    {
        var p = Walker();
        var rig = p.Pose!.Find(SkeletonPlayer.RigName)!;
        var head = rig.Find("Body/Head")!;
        Assert.Equal("head.png", head.Get<SpriteView>()!.Sprite!.Name);
        Assert.Equal(1, head.Get<SpriteView>()!.Order);

        // Clearing while nothing plays must not get in the way of the next Play.
        p.ClearTracks();
        p.Play("01_idle", true);
        // 75 frames are 1.25 s of a 1 s loop, so the head stands at a quarter of 60 degrees, which
        // is 15.
        _f.Step(75);
        Assert.True(rig.ActiveSelf);
        Assert.Null(p.View!.Sprite);
        Assert.Equal(15f, head.Transform.LocalRotationZ, 3);

        // The switch happens within the call: the rig is hidden and the first frame shown without
        // a step.
        p.Play("01", true);
        Assert.False(rig.ActiveSelf);
        Assert.Equal("f0.png", p.View.Sprite!.Name);

        p.ClearTracks();
        Assert.Null(p.CurrentName);
        // Ten frames would have moved a running flipbook on to f1. Clearing stops it but leaves
        // the last picture up.
        _f.Step(10);
        Assert.Equal("f0.png", p.View.Sprite!.Name);
    }

    [Fact]
    public void MirroringAndSortingGoThroughThePoseAndTheSortGroup()
    {
        var p = Walker();
        // The mirroring lands on the pose, while layer and order land on a SortGroup on the owner.
        p.ScaleX = -1;
        p.LayerName = "Foreground";
        p.Order = 12;

        Assert.Equal(-1f, p.Pose!.Transform.LocalScale.X);
        var group = p.Owner.Get<SortGroup>()!;
        Assert.Equal(("Foreground", 12), (group.LayerName, group.Order));

        // A copy of a live character reuses its pose instead of growing a second one.
        var copy = Templates.InstantiateSibling(p.Owner);
        Assert.Single(copy.Children);
        Assert.Equal(-1f, copy.Get<SkeletonPlayer>()!.Pose!.Transform.LocalScale.X);
        Assert.Equal(12, copy.Get<SortGroup>()!.Order);
    }

    [Fact]
    public void ContentStartsTheStartAnimation()
    {
        _f.Content.Template("hero", """
            { "name": "Hero", "components": [ { "$type": "SkeletonPlayer", "skeleton": { "$asset": "walker" },
                "startAnimation": "01", "scaleX": -1, "order": 3 } ] }
            """);
        var hero = Templates.Instantiate(_f.Content.Load<Template>("hero"), null);
        var p = hero.Get<SkeletonPlayer>()!;

        Assert.Equal("01", p.CurrentName);
        // The template does not mention looping, so a start animation loops by default. It is
        // already showing f0 before the first step.
        Assert.True(p.IsLooping);
        Assert.Equal("f0.png", p.View!.Sprite!.Name);
        Assert.Equal(3, hero.Get<SortGroup>()!.Order);
        Assert.Empty(_f.Content.Errors());
    }
}
