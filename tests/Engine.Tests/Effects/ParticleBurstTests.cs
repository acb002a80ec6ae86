/*
 * Drives a particle emitter in simulated time and checks how many particles live, when playback
 * ends and what geometry reaches the render list. Every test configures an emitter through Burst,
 * plays it, steps the headless host by seconds, then reads the live count or the list returned by
 * Build. Host and camera belong to the test instance, and xUnit makes a new one per test. Seeds
 * are fixed, so random spread and lifetimes repeat from run to run.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Effects;

public sealed class ParticleBurstTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host's field initializer runs before this body, so the camera is created with the host
    /// already up.
    /// </summary>
    public ParticleBurstTests() => Camera();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Equal minimum and maximum lifetimes give all particles the same age at death, which lets a
    /// test reason about exact times.
    /// </summary>
    private static ParticleBurst Burst(int count, float minLife, float maxLife, bool loop = false, int seed = 7, string name = "Burst")
    {
        var b = SceneObject.Create(name).Add<ParticleBurst>();
        b.Count = count;
        b.LifetimeRange = new Vector2(minLife, maxLife);
        b.Loop = loop;
        b.Seed = seed;
        return b;
    }

    /// <summary>
    /// Copies only positions, so two builds compare by value and differences in colour or UV go
    /// unnoticed.
    /// </summary>
    private static Vector2[] Vertices(RenderList list)
    {
        var r = new Vector2[list.VertexCount];
        for (var i = 0; i < r.Length; i++) r[i] = list.Vertices[i].Position;
        return r;
    }

    [Fact]
    public void ABurstThinsOutOverItsLifetimeRangeAndEnds()
    {
        var b = Burst(40, 0.5f, 1f);
        b.Play();
        Assert.Equal(40, b.AliveCount);
        Assert.True(b.IsPlaying);

        _host.StepSeconds(0.45);
        Assert.Equal(40, b.AliveCount);          // nobody dies before the shortest lifetime
        _host.StepSeconds(0.3);
        Assert.InRange(b.AliveCount, 1, 39);     // some lived shorter than others
        // The steps add up to 0.45, 0.75 and 1.05 s, which falls before, inside and after the
        // range of 0.5 to 1 s.
        _host.StepSeconds(0.3);
        Assert.Equal(0, b.AliveCount);           // and none outlives the longest
        Assert.False(b.IsPlaying);
        Assert.Equal(1f, b.StartLifetime);
    }

    [Fact]
    public void LoopingKeepsAboutCountAliveUntilStopped()
    {
        var b = Burst(30, 1f, 1f, loop: true);
        b.Play();
        _host.StepSeconds(3);
        Assert.InRange(b.AliveCount, 28, 31);
        Assert.True(b.IsPlaying);

        b.Stop();
        Assert.False(b.IsPlaying);
        var before = b.AliveCount;
        _host.StepSeconds(0.5);
        Assert.InRange(b.AliveCount, 1, before - 1); // the ones out live on, no new ones come
        // This makes 1.1 s since the stop, longer than the 1 s lifetime, so even a particle born
        // just before it is gone.
        _host.StepSeconds(0.6);
        Assert.Equal(0, b.AliveCount);
    }

    [Fact]
    public void ClearRemovesAtOnceAndRestartSendsAFreshBurst()
    {
        var b = Burst(10, 1f, 1f);
        b.Play();
        _host.StepSeconds(0.5);
        b.Clear();
        Assert.Equal(0, b.AliveCount);
        b.Play();
        b.Play();
        Assert.Equal(20, b.AliveCount); // a play adds a burst to what is out
        // From 20 alive down to 10: a restart clears what is out before it plays, unlike a bare
        // play.
        b.Restart();
        Assert.Equal(10, b.AliveCount);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        _host.BuildRenderList = false;
        var a = Burst(12, 0.5f, 1.5f, seed: 42, name: "A");
        a.Gravity = 9.8f;
        a.Play();
        _host.StepSeconds(0.3);
        var first = Vertices(Build());
        a.Restart();
        _host.StepSeconds(0.3);
        Assert.Equal(first, Vertices(Build()));

        a.Seed = 43;
        // The new seed is set before the restart, because the burst already out was made with the
        // old one.
        a.Restart();
        _host.StepSeconds(0.3);
        Assert.NotEqual(first, Vertices(Build()));
    }

    [Fact]
    public void ParticlesSpreadFromTheEmitterFallAndFade()
    {
        var b = Burst(50, 2f, 2f);
        b.Transform.Position = new Vector3(1, 1, 0);
        b.SpeedRange = new Vector2(1f, 1f);
        b.Gravity = 4f;
        b.StartColor = new Color(1, 0.5f, 0, 1);
        b.StartSize = 0.2f;
        b.Play();
        _host.StepSeconds(1);

        var list = Build();
        // Six vertices a particle: each is a quad drawn as two triangles.
        Assert.Equal(50 * 6, list.VertexCount);
        var centreY = 0f;
        for (var i = 0; i < list.VertexCount; i++) centreY += list.Vertices[i].Position.Y;
        centreY /= list.VertexCount;
        // After 1 s with speed 1 in every direction and gravity 4, the cloud's centre has dropped about 2 units
        // from (1, 1): 200 pixels below the emitter's screen point (370, 380).
        Assert.InRange(centreY, 380 + 170, 380 + 230);
        var c = list.Vertices[0].Color;
        Assert.Equal((255, 128), (c.R, c.G));
        Assert.InRange(c.A, 120, 135); // half its life gone
        var q = list.Vertices;
        Assert.Equal(20f, q[2].Position.X - q[0].Position.X, 3); // 0.2 units at 100 pixels a unit
    }

    [Fact]
    public void TheBurstSortsAsOneUnitByItsOwnKey()
    {
        // The sprites sit at orders 1 and 3, so the burst lands between them at 2 and on top at 4.
        // Its key shows once although five particles are drawn.
        SpriteAt("Back", null, order: 1);
        SpriteAt("Front", null, order: 3);
        var b = Burst(5, 1f, 1f);
        b.Sprite = SpriteOf("spark");
        b.Order = 2;
        b.Play();

        Assert.Equal(new[] { "Back", "spark", "Front" }, DrawnKeys(Build()));
        b.Order = 4;
        Assert.Equal(new[] { "Back", "Front", "spark" }, DrawnKeys(Build()));
    }

    [Fact]
    public void ShowingTheObjectPlaysWhenAsked()
    {
        var b = Burst(8, 1f, 1f);
        // Set while the object is already active, so nothing plays until it is hidden and shown
        // again.
        b.PlayOnEnable = true;
        b.Owner.SetActive(false);
        Assert.Equal(0, b.AliveCount);
        b.Owner.SetActive(true);
        Assert.Equal(8, b.AliveCount);
        b.Owner.SetActive(false);
        Assert.False(b.IsPlaying);
        Assert.Equal(0, b.AliveCount);
    }
}
