/*
 * Puts faulty animation JSON through loading, through binding to live objects and through the
 * content validator, and compares the exact messages. The rule under test is that a fault costs
 * only the field or track it sits in, while the rest still loads and plays. Expected messages are
 * compared as a sequence, so both their order and the indices in them follow the JSON in each
 * test. Moving a track or a file there means changing the expected list too.
 */
namespace Roomlight.Engine.Tests.Animation;

public sealed class AnimationContentTests : IDisposable
{
    private readonly AnimFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Tracks 0 and 4 are good and stand on either side of three tracks with one fault each, plus
    /// an unknown "speed" at the top. The numbers in the expected messages are positions in this
    /// list.
    /// </summary>
    private const string BadClip = """
        { "$kind": "clip", "wrap": "Once", "speed": 2,
          "tracks": [
            { "path": "", "property": "position.x", "keys": [[0, 0], [1, 60]] },
            { "path": "", "property": "scale.z", "keys": [[0, 1]] },
            { "path": "", "property": "rotation.z", "keys": [[0, 0], [0.5, 90], [0.25, 10]] },
            { "path": "", "property": "active", "keys": [[0, 1]] },
            { "path": "", "property": "position.y", "keys": [[0, 0], [1, 2]] } ] }
        """;

    [Fact]
    public void ABadClipReportsFileAndFieldAndItsGoodTracksStillPlay()
    {
        _f.Content.Add("anim/bad", "clip", "anim/bad.json", BadClip);
        // Other is here to show that a bad clip on one child does not stop its sibling from being
        // built.
        _f.Content.Template("scene", """
            { "name": "Scene", "children": [
              { "name": "Prop", "components": [ { "$type": "ClipPlayer", "clips": [ { "$asset": "anim/bad" } ] } ] },
              { "name": "Other", "components": [ { "$type": "SpriteView" } ] } ] }
            """);

        var scene = Templates.Instantiate(_f.Content.Load<Template>("scene"), null);

        Assert.Equal(new[]
        {
            "anim/bad.json: anim/bad: speed: unknown field",
            "anim/bad.json: anim/bad: tracks[1].property: unknown property \"scale.z\" (one of position.x, position.y, rotation.z, scale.x, scale.y, active, sprite, color, alpha, fill, anchored.x, anchored.y, material.NAME)",
            "anim/bad.json: anim/bad: tracks[2].keys[2]: keys out of order: 0.25 comes after 0.5",
            "anim/bad.json: anim/bad: tracks[3].keys[0]: the value of \"active\" must be true or false, got number 1",
        }, _f.Content.Errors());
        Assert.NotNull(scene.Find("Other")!.Get<SpriteView>());
        var prop = scene.Find("Prop")!;
        // No Play call is needed: the player starts its clip when enabled. The clip's name is the
        // last part of its key, so "anim/bad" is played as "bad".
        Assert.True(prop.Get<ClipPlayer>()!.IsPlaying("bad"));
        _f.Step(30);
        // Half a second in, track 0 gives x = 30 and track 4 gives y = 1, so loading carried on
        // past the faulty tracks.
        Assert.Equal(30f, prop.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, prop.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void APathMissingAtBindTimeIsReportedOnceAndTheOtherTracksPlay()
    {
        // The JSON itself is valid. Whether Hinge exists, or Leaf has an Image, shows only against
        // a real hierarchy, so these faults arrive through the log and not as load errors.
        var clip = _f.Clip("anim/door", """
            { "tracks": [
              { "path": "Hinge", "property": "rotation.z", "keys": [[0, 0], [1, 90]] },
              { "path": "Leaf", "property": "fill", "keys": [[0, 0], [1, 1]] },
              { "path": "Leaf", "property": "position.x", "keys": [[0, 0], [1, 60]] } ] }
            """);
        var door = SceneObject.Create("Door");
        SceneObject.Create("Leaf", door);
        var p = door.Add<ClipPlayer>();
        p.Clips.Add(clip);

        _f.Step(30);
        // Stop sets the time back to 0, so the second run ends at x = 30 again. Playing twice must
        // still leave only one message per faulty track.
        p.Stop();
        p.Play("door");
        _f.Step(30);

        Assert.Equal(new[]
        {
            "anim/door.json: Door: tracks[0].path: object \"Hinge\" not found",
            "anim/door.json: Door: tracks[1].property: object \"Door/Leaf\" has no Image to write \"fill\"",
        }, _f.Errors);
        Assert.Equal(30f, door.Find("Leaf")!.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void TheValidatorReportsBadAnimationFilesOfEveryKind()
    {
        var c = _f.Content;
        c.Add("anim/ok", "clip", "anim/ok.json", AnimFixture.Ramp());
        // The layer has no name, so messages call it "Layer 0". "default" is written before
        // "states" but reported after them, because it can only be checked once the state names
        // are known.
        c.Add("anim/ctl", "controller", "anim/ctl.json", """
            { "layers": [ { "default": "Nap", "states": [ { "name": "Idle", "clip": "anim/ok" }, { "name": "Idle" } ],
                "transitions": [ { "from": "Idle", "trigger": "Go", "to": "Run" } ] } ] }
            """);
        c.Add("anim/tl", "timeline", "anim/tl.json", """
            { "wrap": "Forever", "activation": [ { "path": "A", "intervals": [[2, 1]] } ],
              "clips": [ { "path": "A", "clip": "anim/none" } ], "signals": [ { "name": "Ping" } ] }
            """);
        // Arm names a parent that is not an earlier part, so it does not count as a part itself.
        // That is why "wave", whose clip moves Arm, is reported as well: one mistake gives two
        // messages.
        c.Add("anim/sk", "skeleton", "anim/sk.json", """
            { "parts": [ { "name": "Body" }, { "name": "Arm", "parent": "Leg" } ],
              "animations": { "walk": { "frames": [], "fps": 8 }, "wave": { "clip": "anim/ok2" }, "both": { "frames": ["x"], "clip": "anim/ok" } } }
            """);
        // This clip is valid alone and is added after the skeleton that uses it, so a reference
        // may point to a later catalogue entry.
        c.Add("anim/ok2", "clip", "anim/ok2.json", AnimFixture.Ramp(path: "Arm"));

        var errors = ContentValidator.ValidateAll(c.Root).Select(e => e.ToString()).ToList();

        Assert.Equal(new[]
        {
            "anim/ctl.json: anim/ctl: layers[0].states[1].name: duplicate state \"Idle\"",
            "anim/ctl.json: anim/ctl: layers[0].default: no state \"Nap\" in layer \"Layer 0\"",
            "anim/ctl.json: anim/ctl: layers[0].transitions[0].to: no state \"Run\" in layer \"Layer 0\"",
            "anim/tl.json: anim/tl: wrap: \"Forever\" is not a TimelineWrap (one of None, Hold, Loop)",
            "anim/tl.json: anim/tl: activation[0].intervals[0]: [2, 1] is not a span: it needs 0 <= start < end",
            "anim/tl.json: anim/tl: clips[0].clip: asset \"anim/none\" not in the catalogue",
            "anim/tl.json: anim/tl: signals[0].time: missing",
            "anim/sk.json: anim/sk: parts[1].parent: no earlier part \"Leg\"",
            "anim/sk.json: anim/sk: animations.walk.frames: a flipbook needs at least one frame",
            "anim/sk.json: anim/sk: animations.wave.clip: clip \"anim/ok2\" track 0 targets \"Arm\", which is not a part",
            "anim/sk.json: anim/sk: animations.both: give either \"frames\" (a flipbook) or \"clip\" (a part rig)",
        }, errors);
    }
}
