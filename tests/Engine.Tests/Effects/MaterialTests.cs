/*
 * Checks the rule for sharing materials between renderers: reading Material gives the shared
 * object, while reading MaterialInstance gives the renderer a copy of its own and keeps it. Make
 * hides the difference between a sprite view and an image behind three delegates, so the first two
 * theories run unchanged on both. The remaining tests follow the copy into the draw commands,
 * where it splits batches, and into a tween, which must leave the shared material alone.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Rendering.SceneKit;

namespace Roomlight.Engine.Tests.Effects;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A sprite view and an image side by side, through the same two accessors.</summary>
    public static TheoryData<string> Renderers() => new() { "sprite", "image" };

    /// <summary>
    /// The delegates read the property anew on each call, so a test sees the renderer's current
    /// material. Calling instance is not a plain read: it can make the copy and put it in place of
    /// the shared material.
    /// </summary>
    private static (Func<Material?> get, Action<Material?> set, Func<Material> instance) Make(string kind)
    {
        if (kind == "sprite")
        {
            var sv = SpriteAt("s", null);
            return (() => sv.Material, m => sv.Material = m, () => sv.MaterialInstance);
        }
        var canvas = CanvasAt("Canvas");
        var img = ImageAt("i", canvas.Owner, new Vector2(100, 100), new Vector2(50, 50));
        return (() => img.Material, m => img.Material = m, () => img.MaterialInstance);
    }

    [Theory]
    [MemberData(nameof(Renderers))]
    public void ReadingSharesAndTheFirstWriteCopies(string kind)
    {
        var shared = new Material { Shader = ShaderKeys.Flow };
        shared.SetFloat("FlowRange", -1f);
        var a = Make(kind);
        var b = Make(kind);
        a.set(shared);
        b.set(shared);

        Assert.Same(shared, a.get());
        // The copy starts with the shared material's shader and is separate from then on, so
        // writing 0.5 to it leaves the shared FlowRange at -1.
        var own = a.instance();
        own.SetFloat("FlowRange", 0.5f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.get());         // the renderer now draws its own copy
        Assert.Same(own, a.instance());    // and keeps it
        Assert.Equal(ShaderKeys.Flow, own.Shader);
        Assert.Equal(-1f, shared.GetFloat("FlowRange"));
        Assert.Same(shared, b.get());      // the other renderer still shares

        // Setting another material drops the copy; the next write copies the new one.
        var grey = new Material { Shader = ShaderKeys.Grey };
        // The assignment must also forget the earlier copy, otherwise the next instance would
        // still be the Flow one.
        a.set(grey);
        var second = a.instance();
        Assert.NotSame(grey, second);
        Assert.NotSame(own, second);
        Assert.Equal(ShaderKeys.Grey, second.Shader);
    }

    [Theory]
    [MemberData(nameof(Renderers))]
    public void WithoutAMaterialTheInstanceIsADefaultOne(string kind)
    {
        var r = Make(kind);
        var m = r.instance();
        Assert.Equal(ShaderKeys.Default, m.Shader);
        // The new default material is stored on the renderer, so a plain read now returns it as
        // well.
        Assert.Same(m, r.get());
    }

    [Fact]
    public void DrawCommandsCarryTheInstanceAndSplitBatchesByMaterial()
    {
        Camera();
        var shared = new Material { Shader = ShaderKeys.Grey };
        // The three views use one texture, so only a difference in material can split the batch.
        var tex = new Texture("t", null, 10, 10);
        var views = new SpriteView[3];
        for (var i = 0; i < 3; i++)
        {
            // Orders 0, 1 and 2 fix the drawing order and keep the view that gets its own material
            // in the middle.
            views[i] = SpriteAt("s" + i, null, order: i);
            views[i].Sprite = Sprite.FromTexture(tex);
            views[i].Material = shared;
        }
        Assert.Equal(1, Build().CommandCount); // one texture, one material: one batch

        // Reading the property is enough to make the copy, so the batches split even though no
        // value on it differs.
        var own = views[1].MaterialInstance;
        var list = Build();
        Assert.Equal(3, list.CommandCount);
        Assert.Same(shared, list.Commands[0].Material);
        Assert.Same(own, list.Commands[1].Material);
        // The first and third draws share a material but can't be joined, since the second lies
        // between them and the order has to hold.
        Assert.Same(shared, list.Commands[2].Material);
    }

    [Fact]
    public void TweensOnAnInstanceLeaveTheSharedMaterialAlone()
    {
        var shared = new Material { Shader = ShaderKeys.Reveal };
        var sv = SpriteAt("s", null);
        sv.Material = shared;
        Tweens.MaterialFloat(sv.MaterialInstance, "_progress", 1f, 0.5f);
        // Stepping 0.6 seconds runs past the tween's 0.5, so the value has reached its end.
        _host.StepSeconds(0.6);
        // MaterialInstance returns the copy that the tween was given and doesn't make another, so
        // the finished value can be read here.
        Assert.Equal(1f, sv.MaterialInstance.GetFloat("_progress"), 3);
        // The property was never set on the shared material, so it reads as 0.
        Assert.Equal(0f, shared.GetFloat("_progress"));
    }
}
