/*
 * Checks that effect components can be written in a template's JSON and arrive on the instantiated
 * objects with their values set. The test adds a sprite and a template to a content fixture, loads
 * and instantiates the template, then reads the components back from the root and its child. It
 * covers a sprite view with a material, a particle burst, a video player and a sprite mask.
 */
using System.Numerics;
using Roomlight.Engine.Tests.Content;

namespace Roomlight.Engine.Tests.Effects;

public sealed class EffectsContentTests : IDisposable
{
    private readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void EffectComponentsAreAuthoredInTemplates()
    {
        // The child's MaskSprite refers to this sprite by name, so it is added before the template
        // is loaded.
        _f.Sprite("fx/circle.png", 8, 8);
        _f.Template("fx/Tutorial", """
            { "name": "Tutorial", "components": [
                { "$type": "SpriteView", "LayerName": "Mask", "Order": 10000, "MaskMode": "VisibleOutside",
                  "Material": { "Shader": "Grey", "Floats": { "_Single": 1 }, "Colors": { "_Color": "#102030" } } },
                { "$type": "ParticleBurst", "Count": 12, "LifetimeRange": [0.2, 0.4], "SpeedRange": [1, 2], "Gravity": 3,
                  "StartColor": "#FFCC00", "StartSize": 0.3, "Loop": true, "PlayOnEnable": true, "LayerName": "UI", "Order": 5, "Seed": 9 },
                { "$type": "VideoPlayer", "Path": "videos/intro", "Loop": true } ],
              "children": [ { "name": "Hole", "components": [
                { "$type": "MaskSprite", "Sprite": { "$asset": "fx/circle.png" }, "LayerName": "Mask", "BackOrder": 9999, "FrontOrder": 10001 } ] } ] }
            """);

        var root = Templates.Instantiate(_f.Load<Template>("fx/Tutorial"));

        // Checked first, so that a problem with the content shows as its logged message and not as
        // a null reference further down.
        Assert.Empty(_f.Errors());
        var sv = root.Get<SpriteView>()!;
        Assert.Equal(SpriteMaskMode.VisibleOutside, sv.MaskMode);
        // The material is built from the nested JSON object: the shader comes from its name, and
        // the floats and colours from maps keyed by property name.
        Assert.Equal((ShaderKeys.Grey, 1f), (sv.Material!.Shader, sv.Material.GetFloat("_Single")));
        Assert.Equal(Color.Parse("#102030"), sv.Material.GetColor("_Color"));
        var burst = root.Get<ParticleBurst>()!;
        // A two-number array in the JSON becomes a Vector2, so [0.2, 0.4] reads back as (0.2,
        // 0.4).
        Assert.Equal((12, new Vector2(0.2f, 0.4f), true, "UI", 5), (burst.Count, burst.LifetimeRange, burst.Loop, burst.LayerName, burst.Order));
        Assert.True(burst.IsPlaying); // played when the object came up
        var video = root.Get<VideoPlayer>()!;
        Assert.Equal(("videos/intro", true), (video.Path, video.Loop));
        var mask = root.GetChild(0).Get<MaskSprite>()!;
        // The asset reference has been resolved to a real sprite, whose name is the path used in
        // the template.
        Assert.Equal(("fx/circle.png", "Mask", 9999, 10001), (mask.Sprite!.Name, mask.LayerName, mask.BackOrder, mask.FrontOrder));
    }
}
