/*
 * Plays reward effects through EffecterManager.ShowEffect and checks the icons, the counter values
 * and the moment of completion. Register puts a recording counter into the static registry of
 * GetItemEffect, and Play starts an effect and returns functions that tell whether it has ended
 * and with what error. The tests step the engine between these calls, since the flights advance
 * only with its time. The last test covers GetCollectionEffect, which needs no counter.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Foundation;

/// <summary>The shipped effect manager and templates, flying into counters registered by hand.</summary>
public sealed class RewardEffectTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly SceneObject _hud;

    public RewardEffectTests()
    {
        GameSetting.Main = ContentKit.Load<GameSetting>(_host, GameSetting.AssetKey);
        ContentKit.Instantiate(_host, "game/MainCamera");
        ContentKit.Instantiate(_host, "game/effects/EffecterManager");
        _hud = SceneObject.CreateUi("Hud");
        _hud.Add<Canvas>();
        // A fixed seed makes whatever is drawn from Rng repeat from run to run.
        Rng.Seed(7);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Counter
    {
        public readonly List<int> Shown = new();
        /// <summary>
        /// Filled in by Register after construction, because the data refers to this counter's own
        /// Shown list.
        /// </summary>
        public GetItemEffect.StatsValuePanelData Data = null!;
    }

    /// <summary>
    /// Builds a root with an icon child and registers it for the kind. Each value that the effect
    /// reports is appended to Shown, so the list gives the steps in order. With activePanel false
    /// the root is hidden as well, so that the flag and the object agree.
    /// </summary>
    private Counter Register(ItemType kind, string name, bool activePanel = true)
    {
        var root = SceneObject.CreateUi(name, _hud);
        root.Rect!.AnchoredPosition = new Vector2(300, 800);
        var icon = SceneObject.CreateUi("Icon", root);
        var c = new Counter();
        c.Data = new GetItemEffect.StatsValuePanelData
        {
            root = root.Transform, icon = icon.Transform, rootParent = _hud.Transform,
            activePanel = activePanel, statsChangeAction = c.Shown.Add,
        };
        if (!activePanel) root.SetActive(false);
        GetItemEffect.AddStatsValuePanel((int)kind, c.Data);
        return c;
    }

    /// <summary>
    /// Returns functions instead of values, because both results can change after this method has
    /// returned. A failure also counts as done, with its exception in error. The amount gained
    /// comes before the old value.
    /// </summary>
    private static (Func<bool> done, Func<Exception?> error) Play(ItemType kind, int change, int old)
    {
        var done = false;
        Exception? error = null;
        EffecterManager.ShowEffect<GetItemEffect>(Vector3.Zero, change, old, kind)
            .Subscribe(_ => { }, r => { done = true; error = r.Exception; });
        return (() => done, () => error);
    }

    /// <summary>
    /// Single throws unless the manager holds exactly one effect of this type.
    /// </summary>
    private GetItemEffect Effect => EffecterManager.Instance!.effecters.OfType<GetItemEffect>().Single();

    /// <summary>
    /// The gain is spread over the arriving icons. Money 25 from 100 comes in two steps: half is
    /// 12.5, shown as 112, then 125. Point 40 comes in ten steps of 4 and Tip 3 in three steps of
    /// 1. Money 5 is too small for an icon, yet the counter still gets its final 105.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Money, 25, 100, new[] { 112, 125 })]
    [InlineData(ItemType.Point, 40, 100, new[] { 104, 108, 112, 116, 120, 124, 128, 132, 136, 140 })]
    [InlineData(ItemType.Tip, 3, 0, new[] { 1, 2, 3 })]
    [InlineData(ItemType.Money, 5, 100, new[] { 105 })]
    public void TheCounterCountsUpAsIconsArriveAndEndsAtTheNewValue(ItemType kind, int change, int old, int[] shown)
    {
        var counter = Register(kind, "Counter");
        var (done, error) = Play(kind, change, old);
        // Early enough that no icon has landed yet, so the number of active cells equals the
        // number sent out.
        _host.StepSeconds(0.1);
        var flying = Effect.effectInfos[kind].cells.Count(c => c.ActiveSelf);
        Assert.Equal(Effect.IconCount(kind, change), flying);
        Assert.True(_host.Engine.StepUntil(done, 600));
        Assert.Null(error());
        Assert.Equal(shown, counter.Shown);
        Assert.All(Effect.effectInfos[kind].cells, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void AGainTooSmallForAnIconEndsAfterTheTail()
    {
        var counter = Register(ItemType.Money, "Gold");
        var (done, _) = Play(ItemType.Money, 5, 100);
        // With no icon to wait for, the effect still lasts a short while: it is running after 0.25
        // seconds and over after 0.35.
        _host.StepSeconds(0.25);
        Assert.False(done());
        _host.StepSeconds(0.1);
        Assert.True(done());
        Assert.Equal(new[] { 105 }, counter.Shown);
    }

    [Fact]
    public void TheLastRegisteredCounterOfAKindReceivesTheIcons()
    {
        var first = Register(ItemType.Money, "First");
        var second = Register(ItemType.Money, "Second");
        var (done, _) = Play(ItemType.Money, 20, 0);
        _host.Engine.StepUntil(done, 600);
        Assert.Empty(first.Shown);
        Assert.Equal(20, second.Shown[^1]);

        // Taking away the second counter makes the first one the receiver again, so the next 20 on
        // top of 20 shows 40 there.
        GetItemEffect.RemoveStatsValuePanel((int)ItemType.Money, second.Data.root);
        GetItemEffect.RemoveStatsValuePanel((int)ItemType.Money, _hud.Transform); // not registered: nothing
        (done, _) = Play(ItemType.Money, 20, 20);
        _host.Engine.StepUntil(done, 600);
        Assert.Equal(40, first.Shown[^1]);
    }

    [Fact]
    public void AHiddenCounterIsShownInsideTheEffectWhileItRunsAndPutBackAfter()
    {
        var counter = Register(ItemType.Point, "Points", activePanel: false);
        var root = counter.Data.root!.Owner;
        var (done, _) = Play(ItemType.Point, 10, 0);
        _host.Step();
        Assert.True(root.ActiveSelf);
        // While the effect runs, the root hangs below the effect's own object. Afterwards it must
        // be back under the HUD, hidden again and not destroyed.
        Assert.Same(Effect.Owner, root.Parent);
        _host.Engine.StepUntil(done, 600);
        Assert.False(root.ActiveSelf);
        Assert.Same(_hud, root.Parent);
        Assert.True(root.IsAlive);
    }

    [Fact]
    public void ASecondShowOfAKindStopsTheFirstFlightAndTheCounterEndsAtTheLastValue()
    {
        var counter = Register(ItemType.Money, "Gold", activePanel: false);
        var (firstDone, _) = Play(ItemType.Money, 50, 0);
        _host.StepSeconds(0.2);
        // Starts from 50, where the first gain would have ended, while the first icons are still
        // in flight.
        var (secondDone, _) = Play(ItemType.Money, 30, 50);
        // Only the three icons of the second show may be active, so those of the first must have
        // been put away at once.
        Assert.Equal(3, Effect.effectInfos[ItemType.Money].cells.Count(c => c.ActiveSelf));
        // The stopped first show must complete too, or whoever waits for it would wait for good.
        _host.Engine.StepUntil(() => firstDone() && secondDone(), 900);
        Assert.Equal(80, counter.Shown[^1]);
        Assert.DoesNotContain(counter.Shown, v => v > 80);
        Assert.False(counter.Data.root!.Owner.ActiveSelf);
    }

    [Fact]
    public void WithoutACounterOrWithUnreadableDataNothingFlies()
    {
        // No counter is registered for this kind. The effect ends inside the Subscribe call,
        // without a step, and hands over an error that names the kind.
        var (done, error) = Play(ItemType.Energy, 3, 0);
        Assert.True(done());
        Assert.Contains("Energy", error()!.Message);

        var finished = false;
        // The text "three" stands where a number is expected. The failure is logged and the stream
        // still completes.
        EffecterManager.ShowEffect<GetItemEffect>(Vector3.Zero, "three", 0).Subscribe(_ => { }, _ => finished = true);
        Assert.True(finished);
        Assert.Contains(_host.Errors, e => e.Contains("GetItemEffect.Show"));
        Assert.All(Effect.effectInfos.Values.SelectMany(i => i.cells), c => Assert.False(c.ActiveSelf));
    }

    /// <summary>
    /// The optional third value is the picture's base scale, and 1 is used when it is left out.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 0.4f }, 0.4f)]
    [InlineData(new object[0], 1f)]
    public void ACollectedPictureGrowsAtTheCentreAndShrinksIntoItsTarget(object[] extra, float s)
    {
        var sprite = ContentKit.Load<Sprite>(_host, "art/items/key.png");
        var target = new Vector3(3, 6, 0);
        var data = new object[] { sprite, target }.Concat(extra).ToArray();
        var done = false;
        EffecterManager.ShowEffect<GetCollectionEffect>(new Vector3(-2, -3, 0), data).Subscribe(_ => { }, _ => done = true);
        var effect = EffecterManager.Instance!.effecters.OfType<GetCollectionEffect>().Single();
        var picture = effect.rTransCole!;
        _host.Step();
        Assert.Equal(s, picture.LocalScale.X, 3);
        // The picture has moved from x = -2 to the centre and grown to 1.2 times its base scale,
        // so 0.4 becomes 0.48.
        _host.StepSeconds(1.5);
        Assert.Equal(1.2f * s, picture.LocalScale.X, 2);
        Assert.Equal(0f, picture.Position.X, 2);
        // Brings the time to just under 3 seconds, and the next 0.1 passes it. The end is thus
        // pinned to about 3 seconds, with the picture at a tenth of its base scale, transparent
        // and on the target.
        _host.StepSeconds(1.45);
        Assert.False(done);
        _host.StepSeconds(0.1);
        Assert.True(done);
        Assert.Equal(0.1f * s, picture.LocalScale.X, 2);
        Assert.Equal(target.X, picture.Position.X, 2);
        Assert.Equal(0f, effect.imgCole!.Color.A, 2);
        Assert.True(effect.parEffect!.Get<ParticleBurst>()!.IsPlaying);
    }
}
