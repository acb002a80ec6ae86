/*
 * Exercises FromUIChangeScence, which swaps the quarters of whichever of two pictures was chosen,
 * and CloudMove, which tweens a target to an end point. xUnit builds a new instance of the class
 * for each test, so every test has its own SequenceKit and Dispose ends it. The mirror tests build
 * two pictures with Picture, hand them to Mirror, choose one with ChangeCompleteType, call
 * changecontorller and read the result through Quarters. The choice has to come before the swap.
 * The decoration test drives its tweens by stepping the kit's clock.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content.Props;

/// <summary>The room's mirror of the block-swap puzzle, and the moving and jumping decorations.</summary>
public sealed class ScenePropTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>A picture of four quarters whose sprites are named prefix + ru, rd, lu, ld.</summary>
    private ChangeSpriteByUI Picture(string prefix)
    {
        var o = SceneObject.Create(prefix + "Picture", _k.View);
        // The sprite name carries both the picture's prefix and the quarter it began in, so after
        // a swap the name still tells where the sprite came from.
        SpriteView Quarter(string q)
        {
            var v = SceneObject.Create(q, o).Add<SpriteView>();
            v.Sprite = new Sprite { Name = prefix + q };
            return v;
        }
        var p = o.Add<ChangeSpriteByUI>();
        p.m_rightup = Quarter("ru");
        p.m_rightdown = Quarter("rd");
        p.m_leftup = Quarter("lu");
        p.m_leftdown = Quarter("ld");
        return p;
    }

    /// <summary>
    /// The order matches the swap indices: 0 is right up, 1 right down, 2 left up and 3 left down.
    /// The string therefore reads as index to sprite.
    /// </summary>
    private static string Quarters(ChangeSpriteByUI p) =>
        string.Join(" ", new[] { p.m_rightup, p.m_rightdown, p.m_leftup, p.m_leftdown }.Select(v => v!.Sprite!.Name));

    private FromUIChangeScence Mirror(ChangeSpriteByUI moon, ChangeSpriteByUI sun, string name = "Mirror")
    {
        var m = _k.Place<FromUIChangeScence>(name, m =>
        {
            m.csbu_m = moon;
            m.csbu_s = sun;
        });
        // The mirror is stepped before it is returned, so its setup has run by the time a test
        // reads Instance or swaps.
        _k.Step(2);
        return m;
    }

    [Fact]
    public void WithTheSunChosenASwapOfZeroAndThreeExchangesItsRightUpAndLeftDownQuarters()
    {
        ChangeSpriteByUI moon = Picture("m"), sun = Picture("s");
        Mirror(moon, sun);
        var mirror = FromUIChangeScence.Instance!;
        mirror.ChangeCompleteType(true);
        mirror.changecontorller(0, 3);
        Assert.Equal("sld srd slu sru", Quarters(sun));
        Assert.Equal("mru mrd mlu mld", Quarters(moon));
        mirror.ChangeCompleteType(false);
        // Swapping 1 and 2 turns "mru mrd mlu mld" into "mru mlu mrd mld"; swapping 1 and 0 then
        // gives "mlu mru mrd mld". The second swap works on the result of the first, not on the
        // starting layout.
        mirror.changecontorller(1, 2);
        mirror.changecontorller(1, 0);
        Assert.Equal("mlu mru mrd mld", Quarters(moon));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void ASwapBeforeAnyPictureIsChosenIsIgnoredWithAWarning()
    {
        ChangeSpriteByUI moon = Picture("m"), sun = Picture("s");
        var mirror = Mirror(moon, sun);
        // Counting the warnings first lets Skip drop those raised during setup, so Single demands
        // exactly one from the swap itself.
        var warnings = _k.K.H.Host.Warnings.Count();
        mirror.changecontorller(0, 3);
        Assert.Contains("before a picture was chosen", _k.K.H.Host.Warnings.Skip(warnings).Single());
        Assert.Empty(_k.Errors);
        Assert.Equal("mru mrd mlu mld", Quarters(moon));
        Assert.Equal("sru srd slu sld", Quarters(sun));
        mirror.ChangeCompleteType(true);
        mirror.changecontorller(0, 3);
        Assert.Equal("sld srd slu sru", Quarters(sun));
    }

    [Fact]
    public void AQuarterOutsideZeroToThreeIsNamedAndNothingSwaps()
    {
        var sun = Picture("s");
        var mirror = Mirror(Picture("m"), sun);
        mirror.ChangeCompleteType(true);
        mirror.changecontorller(0, 4);
        Assert.Contains("quarters are 0 to 3", Assert.Single(_k.Errors));
        Assert.Equal("sru srd slu sld", Quarters(sun));
    }

    [Fact]
    public void TheLastMirrorSetUpIsTheInstanceAndItsLinkGoesWithItButNotWithAnEarlierOne()
    {
        var first = Mirror(Picture("m"), Picture("s"), "First");
        Assert.Same(first, FromUIChangeScence.Instance);
        var second = Mirror(Picture("m2"), Picture("s2"), "Second");
        Assert.Same(second, FromUIChangeScence.Instance);
        // Destroying the earlier mirror must leave the link to the later one alone; the link is
        // cleared when its own holder goes.
        first.Owner.Destroy();
        Assert.Same(second, FromUIChangeScence.Instance);
        second.Owner.Destroy();
        Assert.Null(FromUIChangeScence.Instance);
    }

    [Fact]
    public void ADecorationMovesOrJumpsToItsEndInItsTimeAndYoyosForItsLoops()
    {
        var cloud = SceneObject.Create("Cloud", _k.View);
        var end = SceneObject.Create("End", _k.View);
        end.Transform.Position = new Vector3(2f, 0f, 0f);
        var mover = _k.Place<CloudMove>("Mover", c =>
        {
            c.target = cloud.Transform;
            c.endpos = end.Transform;
            c._movetype = CloudMove.movetype.domove;
            // Two yoyo loops are one leg out and one back: the cloud is near x = 2 after 1.02 s
            // and at 0 again after 2.02 s.
            c.loopnum = 2;
            c._looptype = LoopType.Yoyo;
            c.autoplay = true;
        });
        _k.StepSeconds(1.02);
        Assert.InRange(cloud.Transform.Position.X, 1.9f, 2f);
        _k.StepSeconds(1.0);
        Assert.Equal(0f, cloud.Transform.Position.X, 3);

        var hopper = SceneObject.Create("Hopper", _k.View);
        hopper.Transform.Position = Vector3.Zero;
        var jump = _k.Place<CloudMove>("Jumper", c =>
        {
            c.target = hopper.Transform;
            c.endpos = end.Transform;
            c.rip = 1f;
            c.junpnum = 2;
            // Two hops share the 2 s, so the first peaks at about 0.5 s, which the 40 steps below
            // run past.
            c.finishtime = 2f;
        });
        _k.StepSeconds(1);
        Assert.Equal(0f, hopper.Transform.Position.Length(), 4);    // no autoplay: bound only
        jump.playtween();
        var top = 0f;
        for (var i = 0; i < 40; i++)
        {
            _k.Step();
            top = Math.Max(top, hopper.Transform.Position.Y);
        }
        Assert.InRange(top, 0.9f, 1.01f);      // the first hop
        jump.Owner.Destroy();                   // the tween ends with its component
        var at = hopper.Transform.Position;
        _k.StepSeconds(1);
        Assert.Equal(at, hopper.Transform.Position);
        // Playing again after the loops have ended must raise no error, even though the other
        // component is already destroyed.
        mover.playtween();
        Assert.Empty(_k.Errors);
    }
}
