/*
 * Checks the life of an asset handle: requested, pending, then succeeded or failed, counted while
 * held and unloaded on the last release. Tests that need control over timing call UseFake first,
 * then finish or fail a load by key and step the host. The others keep the file loader and put
 * content into the fixture. Results reach handles only at the start of a later frame, so a Step
 * must come between finishing a load and checking its handle.
 */
namespace Roomlight.Engine.Tests.Content;

public sealed class AssetHandleTests : IDisposable
{
    private readonly ContentFixture _f = new();
    private readonly FakeAssetLoader _fake = new();
    public void Dispose() => _f.Dispose();

    private sealed class Thing;

    /// <summary>
    /// Replaces the loader of the current run only, so call it before the first load of the test.
    /// </summary>
    private void UseFake() => Assets.Loader = _fake;

    [Fact]
    public void CompletesInPhaseOneOfALaterFrameNeverAtOnce()
    {
        UseFake();
        // The request below is made in frame 1, the progress is seen in frame 2 and the result
        // arrives in frame 3, hence the 3L.
        _f.Host.Step();
        var seen = new List<(long Frame, EngineLoop.Phase Phase)>();
        var h = Assets.Load<Thing>("a", _ => seen.Add((Time.FrameCount, EngineLoop.Current)));
        _fake.SetProgress("a", 0.25f);
        _f.Host.Step();
        Assert.Equal((AssetStatus.Pending, 0.25f), (h.Status, h.Progress));

        // Finished during frame 2: still not applied until frame 3 begins.
        _fake.Succeed("a", new Thing());
        Assert.False(h.IsDone);
        _f.Host.Step();
        Assert.Equal((AssetStatus.Succeeded, 1f), (h.Status, h.Progress));
        Assert.Equal(new[] { (3L, EngineLoop.Phase.FrameStart) }, seen);

        // Already loaded: a new request still waits for the next frame.
        var again = Assets.LoadAsync<Thing>("a");
        Assert.False(again.IsDone);
        _f.Host.Step();
        Assert.Same(h.Result, again.Result);
        // The second request was met by the asset already loaded and did not reach the loader.
        Assert.Single(_fake.Requested);
    }

    [Fact]
    public void ALoadFinishedInTheRequestFrameIsAppliedInTheNext()
    {
        // The file loader has this text at hand at once, yet the handle still waits for the next
        // frame.
        _f.Add("t", "text", "t.txt", "x");
        _f.Host.Step();
        var h = Assets.LoadAsync<TextAsset>("t");
        Assert.False(h.IsDone);
        _f.Host.Step();
        Assert.Equal(AssetStatus.Succeeded, h.Status);
    }

    [Fact]
    public void ReleasingEveryPendingHandleCancelsTheLoad()
    {
        UseFake();
        var a = Assets.LoadAsync<Thing>("k");
        var b = Assets.LoadAsync<Thing>("k");
        // b still waits for the same load, so releasing a must not cancel it; releasing b does.
        a.Release();
        Assert.Empty(_fake.Cancelled);
        b.Release();
        Assert.Equal(new[] { "k" }, _fake.Cancelled);
        Assert.False(_fake.IsPending("k"));
        // Two more frames show that a cancelled load does not complete its handle late.
        _f.Host.Step(2);
        Assert.False(b.IsDone);
        Assert.False(Assets.IsLoaded("k"));
    }

    [Fact]
    public void EachLiveHandleCountsOnceAndTheLastReleaseUnloads()
    {
        UseFake();
        var a = Assets.LoadAsync<Thing>("k");
        var b = Assets.LoadAsync<Thing>("k");
        _fake.Succeed("k", new Thing());
        _f.Host.Step();
        var c = Assets.LoadAsync<Thing>("k");
        _f.Host.Step();
        Assert.Equal(3, Assets.RefCount("k"));
        a.Release();
        // A handle counts once however often it is released. If this call counted, the three
        // releases would bring 3 down to 0 and unload the asset while c holds it.
        a.Release();
        b.Release();
        Assert.Equal((1, true), (Assets.RefCount("k"), Assets.IsLoaded("k")));
        Assert.Empty(_fake.Unloaded);
        c.Release();
        Assert.Equal(new[] { "k" }, _fake.Unloaded);
        Assert.False(Assets.IsLoaded("k"));
        // Once unloaded, the asset can no longer be reached through the released handle.
        Assert.Null(c.Result);
    }

    [Fact]
    public void FailuresNameKeyAndFileAndAreLoggedOncePerKey()
    {
        _f.Add("bad", "template", "levels/bad.json", "{ nope");
        // List names a file in the catalogue without supplying it, while Add supplies broken JSON,
        // so the three keys fail at three different stages.
        _f.List("lost", "template", "levels/lost.json");
        var handles = new[]
        {
            Assets.LoadAsync<Template>("unknown"), Assets.LoadAsync<Template>("bad"), Assets.LoadAsync<Template>("lost"),
        };
        _f.Host.Step();
        Assert.All(handles, h => Assert.Equal(AssetStatus.Failed, h.Status));
        Assert.Equal(new[]
        {
            "asset \"unknown\" not in the catalogue",
            "asset \"bad\" (levels/bad.json): malformed JSON at line 1, byte 3",
            "asset \"lost\" (levels/lost.json): file not found",
        }, handles.Select(h => h.Error));

        // Asking again for a failed key fails again but adds no log line, so the count stays at
        // one for each of the three keys.
        var retry = Assets.LoadAsync<Template>("bad");
        _f.Host.Step();
        Assert.Equal(AssetStatus.Failed, retry.Status);
        Assert.Equal(3, _f.LoggedErrors.Count(e => e.StartsWith("Asset load failed")));
    }

    [Fact]
    public void AHandleOfTheWrongTypeFailsWithoutHoldingTheAsset()
    {
        _f.Add("t", "text", "t.txt", "x");
        var wrong = Assets.LoadAsync<Template>("t");
        var right = Assets.LoadAsync<TextAsset>("t");
        _f.Host.Step();
        // The load itself works; only the handle asking for a Template fails, and it gives up its
        // count, leaving the 1 held by right.
        Assert.Equal("asset \"t\" (t.txt) is a TextAsset, not a Template", wrong.Error);
        Assert.Equal((AssetStatus.Succeeded, 1), (right.Status, Assets.RefCount("t")));
    }

    [Fact]
    public void FakeFailuresReachTheHandle()
    {
        UseFake();
        var h = Assets.LoadAsync<Thing>("k");
        _fake.Fail("k", "asset \"k\" (k.bin): disk on fire");
        _f.Host.Step();
        Assert.Equal((AssetStatus.Failed, "asset \"k\" (k.bin): disk on fire"), (h.Status, h.Error));
    }

    [Fact]
    public void EndingTheRunCancelsItsLoadsAndUnloadsItsAssetsWhileTheirListenersStillHear()
    {
        UseFake();
        var unloaded = new List<string>();
        Assets.Unloaded += (key, _) => unloaded.Add(key);
        var held = Assets.LoadAsync<Thing>("held");
        Assets.LoadAsync<Thing>("pending");
        _fake.Succeed("held", new Thing());
        _f.Host.Step();
        Assert.Equal(AssetStatus.Succeeded, held.Status);

        // Ends the current run and begins a new one. The pending load is cancelled, the held asset
        // is unloaded, and the listener added above must still be called while that happens. The
        // checks on Assets below already see the new run, with its default loader.
        EngineContext.Renew();
        Assert.Equal(new[] { "pending" }, _fake.Cancelled);
        Assert.Equal(new[] { "held" }, _fake.Unloaded);
        Assert.Equal(new[] { "held" }, unloaded);
        Assert.False(Assets.IsLoaded("held"));
        Assert.IsType<FileAssetLoader>(Assets.Loader);
    }

    [Fact]
    public void WorkerReadsCompleteOnTheMainThreadInPhaseOne()
    {
        _f.Add("t", "text", "t.txt", "x");
        Assets.Loader = new FileAssetLoader(readOnWorker: true);
        EngineLoop.Phase? phase = null;
        var thread = -1;
        var h = Assets.Load<TextAsset>("t", _ => { phase = EngineLoop.Current; thread = Environment.CurrentManagedThreadId; });
        // The file is read on another thread, so the number of frames is not fixed; the short
        // sleep gives the worker time between steps. The callback must still run on this thread,
        // at the start of a frame.
        Assert.True(_f.Host.StepUntil(() => { Thread.Sleep(1); return h.IsDone; }));
        Assert.Equal((EngineLoop.Phase.FrameStart, Environment.CurrentManagedThreadId), (phase, thread));
    }
}
