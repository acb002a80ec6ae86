/*
 * Writes templates and clips as JSON into a temporary folder, instantiates a close-up and a room
 * from them, and checks that the components got their authored fields and work together across the
 * two templates. Write stores a piece and remembers its catalog entry; the catalog is written once
 * all pieces are in, and the content root is set before anything is instantiated. Stone and
 * StoneRecord build the repeated parts of Feature, while Room is fixed text. The plates and the
 * wall have no reference to each other and are tied by the save key they share.
 */
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>The stone plates, the cats and the monkey authored in templates: every field reads from content and the halves still talk.</summary>
public sealed class StoneCatMonkeyContentTests : IDisposable
{
    private readonly NodeKit _kit = new();
    /// <summary>
    /// A new GUID gives each test instance its own folder, so runs side by side do not overwrite
    /// each other's content.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-stones-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Finished JSON members, one per written piece, waiting to be joined into catalog.json.
    /// </summary>
    private readonly List<string> _catalog = new();

    public StoneCatMonkeyContentTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The kit goes first, so the folder is removed after the game that read from it. A folder that
    /// cannot be deleted, for example because a file is still open, does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _kit.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Slashes in a key would make subfolders, so they become underscores: "t/feature" is written
    /// to t_feature.json and listed in the catalog under its original key.
    /// </summary>
    private void Write(string key, string kind, string json)
    {
        var file = key.Replace('/', '_') + ".json";
        File.WriteAllText(Path.Combine(_dir, file), json);
        _catalog.Add($"\"{key}\": {{ \"kind\": \"{kind}\", \"file\": \"{file}\" }}");
    }

    /// <summary>
    /// With two dollar signs, double braces insert a value and single braces are plain JSON. For i
    /// = 2 the object is Stone2 and its references read Stone2/Down and Stone2/Turning, so names
    /// and paths have to be changed together.
    /// </summary>
    private static string Stone(int i) => $$"""
        { "name": "Stone{{i}}", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" },
            { "$type": "ShiPanFanZhuanAnimation", "go1": { "$ref": "Stone{{i}}/Down" }, "go2": { "$ref": "Stone{{i}}/Turning" } } ],
          "children": [ { "name": "Down", "rect": {} }, { "name": "Turning", "rect": {}, "active": false },
            { "name": "Mark", "rect": {}, "active": false, "components": [ { "$type": "Image", "raycastTarget": false } ] } ] }
        """;

    /// <summary>
    /// Ties one list entry to the stone built by Stone with the same i. The animation and the click
    /// area both sit on the stone itself, the mark on its child.
    /// </summary>
    private static string StoneRecord(int i, int code) =>
        $$"""{ "anim": { "$ref": "Stone{{i}}", "$comp": "ShiPanFanZhuanAnimation" }, "clickArea": { "$ref": "Stone{{i}}", "$comp": "Image" }, "single": { "$ref": "Stone{{i}}/Mark", "$comp": "Image" }, "inputCode": {{code}} }""";

    /// <summary>
    /// The codes 2, 4, 1, 3 differ from the stones' places, so a mix-up of place and symbol would
    /// show in the test.
    /// </summary>
    private static string Feature => $$"""
        { "$kind": "template", "key": "t/feature", "root": { "name": "Feature", "rect": { "size": [960, 960] }, "children": [
          { "name": "Plates", "rect": { "size": [10, 10] }, "components": [
            { "$type": "ShiPanController", "saveKey": "l12_stones", "stonesSaveKey": "l12_stones_open",
              "successNode": { "$ref": "Solved", "$comp": "NodeController" }, "clickResetButton": { "$ref": "Reset", "$comp": "Image" },
              "flagStones": [ {{StoneRecord(0, 2)}}, {{StoneRecord(1, 4)}}, {{StoneRecord(2, 1)}}, {{StoneRecord(3, 3)}} ] } ] },
          {{Stone(0)}}, {{Stone(1)}}, {{Stone(2)}}, {{Stone(3)}},
          { "name": "Reset", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ] },
          { "name": "Solved", "components": [ { "$type": "NodeController" } ] } ] } }
        """;

    /// <summary>
    /// The wall repeats the plates' saveKey, which is what links them. The nodes of CatHome are
    /// listed orange, white, black, and the test expects the black cat to run the third.
    /// </summary>
    private const string Room = """
        { "$kind": "template", "key": "t/room", "root": { "name": "Room", "children": [
          { "name": "Wall", "components": [ { "$type": "ShiPanInSceneController", "saveKey": "l12_stones",
              "CodeRenderer": [ { "$ref": "Wall/S0", "$comp": "SpriteView" }, { "$ref": "Wall/S1", "$comp": "SpriteView" },
                                { "$ref": "Wall/S2", "$comp": "SpriteView" }, { "$ref": "Wall/S3", "$comp": "SpriteView" } ] } ],
            "children": [ { "name": "S0", "components": [ { "$type": "SpriteView" } ] }, { "name": "S1", "components": [ { "$type": "SpriteView" } ] },
                          { "name": "S2", "components": [ { "$type": "SpriteView" } ] }, { "name": "S3", "components": [ { "$type": "SpriteView" } ] } ] },
          { "name": "BlackCat", "components": [ { "$type": "CatBackHome", "cat": "black" } ] },
          { "name": "CatHome", "components": [ { "$type": "CatBackHomeLiser", "nodes": [
              { "$ref": "OrangeHome", "$comp": "NodeController" }, { "$ref": "WhiteHome", "$comp": "NodeController" }, { "$ref": "BlackHome", "$comp": "NodeController" } ] } ] },
          { "name": "OrangeHome", "components": [ { "$type": "NodeController" } ] },
          { "name": "WhiteHome", "components": [ { "$type": "NodeController" } ] },
          { "name": "BlackHome", "components": [ { "$type": "NodeController" } ] },
          { "name": "Monkey", "components": [ { "$type": "MonkeyRotateAndShoot", "saveKey": "l12_monkey",
              "monkeyRotateObjects": [ { "$ref": "Monkey/L0" }, { "$ref": "Monkey/L1" }, { "$ref": "Monkey/L2" }, { "$ref": "Monkey/L3" } ],
              "arrowObjects": [ { "$asset": "t/arrow0" }, { "$asset": "t/arrow1" }, { "$asset": "t/arrow2" }, { "$asset": "t/arrow3" } ],
              "monkeyMask": { "$ref": "Mask" }, "littleMonkey": { "$ref": "LittleMonkey" }, "redGem": { "$ref": "RedGem" }, "blueGem": { "$ref": "BlueGem" },
              "breakMonkey": { "$ref": "Break", "$comp": "NodeController" }, "changeGemColor": { "$ref": "Gem", "$comp": "NodeController" },
              "changeOtherGemColor": { "$ref": "OtherGem", "$comp": "NodeController" } } ],
            "children": [ { "name": "L0" }, { "name": "L1" }, { "name": "L2" }, { "name": "L3" } ] },
          { "name": "Mask", "active": false }, { "name": "LittleMonkey", "active": false }, { "name": "RedGem" }, { "name": "BlueGem" },
          { "name": "Break", "components": [ { "$type": "NodeController" } ] },
          { "name": "Gem", "components": [ { "$type": "NodeController" } ] },
          { "name": "OtherGem", "components": [ { "$type": "NodeController" } ] },
          { "name": "FacingUp", "components": [ { "$type": "NodeController" },
              { "$type": "CheckMonkeyDirectionAction", "Dir": 2, "unEqual": true, "monkey": { "$ref": "Monkey", "$comp": "MonkeyRotateAndShoot" } } ] } ] } }
        """;

    [Fact]
    public void ThePuzzlesReadEveryFieldFromTemplatesAndTalkAcrossThem()
    {
        // One clip text serves all three clips; NAME is swapped for the real clip name before
        // writing.
        const string clip = """{ "$kind": "clip", "name": "NAME", "wrap": "Once", "tracks": [ { "path": "", "property": "rotation.z", "keys": [[0, 0], [1, 90]] } ] }""";
        Write("t/fly", "clip", clip.Replace("NAME", "fly"));
        Write("t/wall", "clip", clip.Replace("NAME", MonkeyRotateAndShoot.WallClip));
        Write("t/pass", "clip", clip.Replace("NAME", MonkeyRotateAndShoot.PassClip));
        // What is added to each arrow's clip list after the fly clip: nothing for arrows 0 and 1,
        // the wall clip for arrow 2 and the pass clip for arrow 3. The leading comma is part of
        // the piece, so an empty entry leaves valid JSON.
        string[] clips = ["", "", ", { \"$asset\": \"t/wall\" }", ", { \"$asset\": \"t/pass\" }"];
        for (var d = 0; d < 4; d++)
            Write($"t/arrow{d}", "template", $$"""
                { "$kind": "template", "key": "t/arrow{{d}}", "root": { "name": "Arrow{{d}}", "active": false,
                  "components": [ { "$type": "ClipPlayer", "clips": [ { "$asset": "t/fly" }{{clips[d]}} ] } ] } }
                """);
        Write("t/feature", "template", Feature);
        Write("t/room", "template", Room);
        // Must come after the last Write, since a piece that is not in the list by now would be
        // missing from the catalog.
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), "{" + string.Join(",", _catalog) + "}");
        // Set before the first Instantiate, which looks its keys up under this root.
        ContentPaths.Root = _dir;
        var feature = ContentKit.Instantiate(_kit.Game, "t/feature");
        var room = ContentKit.Instantiate(_kit.Game, "t/room");
        _kit.Step(3);
        // Checked before any field is read, so a bad reference or field in the JSON is reported as
        // itself and not as a null further down.
        Assert.Empty(_kit.Errors);

        var plates = feature.Find("Plates")!.Get<ShiPanController>()!;
        var wall = room.Find("Wall")!.Get<ShiPanInSceneController>()!;
        var monkey = room.Find("Monkey")!.Get<MonkeyRotateAndShoot>()!;
        var facing = room.Find("FacingUp")!.Get<CheckMonkeyDirectionAction>()!;
        Assert.Equal([2, 4, 1, 3], plates.flagStones.Select(s => s!.inputCode));
        Assert.Equal("l12_stones_open", plates.stonesSaveKey);
        Assert.Equal(catcolor.black, room.Find("BlackCat")!.Get<CatBackHome>()!.cat);
        Assert.True(facing.unEqual);

        // The stone carrying 4 is the code's first symbol: its mark shows and the wall lights symbol 3.
        CodeLockKit.Click(plates.flagStones[1]!.clickArea!);
        // Long enough for the flip and the fades behind it to finish.
        _kit.Game.StepSeconds(0.6);
        // The default -5 is no count the plates could reach, so a 1 here was really saved.
        Assert.Equal(1, SaveHandler.GetTempData("l12_stones", -5));
        Assert.True(plates.flagStones[1]!.single!.Owner.ActiveSelf);
        // Symbol 4 lights the wall's renderer at index 3, and the others stay dark. Two decimals
        // leave room for the end of a fade.
        Assert.Equal(1f, wall.CodeRenderer[3]!.Color.A, 2);
        Assert.Equal(0f, wall.CodeRenderer[0]!.Color.A, 2);

        room.Find("BlackCat")!.Get<CatBackHome>()!.BackToHome();
        _kit.Step(2);
        // Keeps the entries that begin with a plus; other entries in the log are not this test's
        // concern.
        Assert.Equal(["+BlackHome"], _kit.Runs.Where(r => r.StartsWith('+')));

        // Two turns bring the monkey to direction 2, as the saved value shows. The check is set to
        // Dir 2 with unEqual, so it is false exactly because the direction matches.
        monkey.ChangeMonkeyDirection();
        monkey.ChangeMonkeyDirection();
        Assert.False(facing.Check());
        Assert.Equal(2, SaveHandler.GetTempData("l12_monkey", -5));
        // Up with no mask and no little monkey: the arrow strikes the wall.
        monkey.ShootArrow();
        // One shot leaves one arrow. At direction 2 it comes from arrow2, the template that was
        // given the wall clip.
        var arrow = Assert.Single(monkey.Arrows);
        Assert.Equal(MonkeyRotateAndShoot.WallClip, arrow.Get<ClipPlayer>()!.Current?.Name);
        Assert.Empty(_kit.Errors);
    }
}
