/*
 * Boots the demo content in a headless host, once to check that it plays and answers a tap, and
 * once to measure what steady playback allocates. Booting takes frames, so both tests step until
 * ContentBoot.Root is set before they look for objects. The lookups use object and clip names from
 * the sample, which must be kept in step with these tests.
 */
namespace Roomlight.Engine.Tests.Animation;

/// <summary>The shipped animation sample: every track binds and plays, and the button pops the disc.</summary>
public sealed class AnimationSampleTests : IDisposable
{
    private readonly HeadlessHost _host = new() { BuildRenderList = true };
    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheDemoPlaysWithoutErrorsAndAnswersTheButton()
    {
        var warnings = new List<string>();
        // The sink is attached before Start, so warnings and errors from loading count as well as
        // those from playback.
        using var sink = Log.AddSink(e => { if (e.Level != LogLevel.Info) warnings.Add(e.Message); });
        Assert.True(ContentBoot.Start("samples/anim/demo"));
        Assert.True(_host.StepUntil(() => ContentBoot.Root != null, 10));
        var root = ContentBoot.Root!;
        var show = root.Find("Show")!.Get<TimelinePlayer>()!;
        var signals = new List<string>();
        show.Signals.Subscribe(signals.Add);

        _host.StepSeconds(1.2);
        Assert.True(root.Find("Show/Star")!.ActiveSelf);
        _host.StepSeconds(2.4);

        Assert.Empty(warnings);
        Assert.True(show.IsPlaying);
        // After 3.6 s in total, the signal must have come exactly once since the subscription.
        Assert.Equal(["Halfway"], signals);
        Assert.True(root.Find("Lamp")!.Get<ClipPlayer>()!.IsPlaying("lamp_swing"));
        Assert.Equal("01_idle", root.Find("Walker")!.Get<SkeletonPlayer>()!.CurrentName);

        var disc = root.Find("Disc")!.Get<AnimStateMachine>()!;
        Assert.Equal("Idle", disc.CurrentState());
        Assert.True(_host.TapObject(root.Find("Ui/PopButton")!));
        // Nothing is stepped after the tap, so the state must have changed by the time TapObject
        // returns.
        Assert.Equal("Pop", disc.CurrentState());
    }
}

public sealed class AnimationAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void SteadyPlaybackAllocatesNothing()
    {
        Assert.True(ContentBoot.Start("samples/anim/demo"));
        Assert.True(_host.StepUntil(() => ContentBoot.Root != null, 10));
        var root = ContentBoot.Root!;
        var walker = root.Find("Walker")!;
        var lamp = root.Find("Lamp")!;
        var lampClip = lamp.Get<ClipPlayer>()!.GetClip("lamp_swing")!;
        // Adds 50 walkers, alternating between "01" and "01_idle", and 50 lamps, so that even a
        // small cost per player would show.
        for (var i = 0; i < 50; i++)
        {
            Templates.InstantiateSibling(walker).Get<SkeletonPlayer>()!.Play(i % 2 == 0 ? "01" : "01_idle", true);
            var copy = Templates.InstantiateSibling(lamp);
            copy.Get<ClipPlayer>()!.Play(lampClip.Name);
        }
        // Once round every loop, so first writes (material copies, dictionary slots) are behind us.
        _host.StepSeconds(3.5);

        // The counter covers this thread only. Anything that allocates between the two readings,
        // test code included, would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
