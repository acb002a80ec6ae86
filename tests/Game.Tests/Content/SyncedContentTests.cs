/*
 * Builds two templates from JSON, a feature holding the controls and a room holding what they
 * drive, and checks that fields load and that working a control changes the room. Write puts each
 * clip or template in a temporary directory and collects its catalog entry; catalog.json follows
 * once all entries exist, and the content root is pointed there before anything is instantiated.
 * Both halves then run in one game, are read back, and are worked from the feature side. No
 * reference crosses from one template to the other, so the halves have to find each other at run
 * time.
 */
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>The two-half puzzles authored in templates: every field reads from content and the halves still talk.</summary>
public sealed class SyncedContentTests : IDisposable
{
    private readonly NodeKit _kit = new();
    /// <summary>
    /// The GUID gives each instance its own directory, so parallel runs or leftovers from an
    /// earlier one cannot mix their content.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-synced-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// One catalog entry per Write call, joined with commas into catalog.json by the test.
    /// </summary>
    private readonly List<string> _catalog = new();

    public SyncedContentTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _kit.Dispose();
        // Clean-up is best effort: an IOException, such as a file still being open, must not fail
        // a test that passed. The kit is disposed first.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Stores one piece of content and its catalog entry. The slash in a key would name a
    /// subdirectory that does not exist, so "t/spread" is stored as t_spread.json; the entry keeps
    /// the real key and points at that file.
    /// </summary>
    private void Write(string key, string kind, string json)
    {
        var file = key.Replace('/', '_') + ".json";
        File.WriteAllText(Path.Combine(_dir, file), json);
        // Doubled braces in an interpolated string come out single, so this adds "t/spread": {
        // "kind": "clip", "file": "t_spread.json" }.
        _catalog.Add($"\"{key}\": {{ \"kind\": \"{kind}\", \"file\": \"{file}\" }}");
    }

    /// <summary>
    /// The control half. A $ref is a slash path of object names below the root, and $comp picks a
    /// component on that object, so renaming or moving an object means changing each path that runs
    /// through it, and the Find calls in the test. Array order matters too: a tap's buttonIndex
    /// matches its place in cupPoint, and PairWaterIndex counts into the room's waterinfos.
    /// Beaker/Cup/L stands in all the cup's image lists, which need five entries each but not five
    /// different images here.
    /// </summary>
    private const string Feature = """
        { "$kind": "template", "key": "t/feature", "root": { "name": "Feature", "rect": { "size": [960, 960] }, "children": [
          { "name": "Knob", "rect": { "size": [100, 100] }, "components": [
            { "$type": "Image" },
            { "$type": "RotateJalousieButton", "rotateButton": { "$ref": "Knob" }, "saveKey": "l9_blind",
              "jalousie": [ { "$ref": "Blind0" }, { "$ref": "Blind1" }, { "$ref": "Blind2" } ] },
            { "$type": "Button", "onClick": [ { "target": { "$ref": "Knob", "$comp": "RotateJalousieButton" }, "method": "ClickRotateButton" } ] } ] },
          { "name": "Blind0", "rect": { "size": [10, 10] } },
          { "name": "Blind1", "rect": { "size": [10, 10] } },
          { "name": "Blind2", "rect": { "size": [10, 10] } },
          { "name": "Pipes", "rect": { "size": [10, 10] }, "components": [
            { "$type": "PullWaterByButtonController", "verticalOffset": 12, "buttonInfos": [
              { "ButtonClickArea": { "$ref": "Pipes/A", "$comp": "Image" }, "ButtonImage": { "$ref": "Pipes/A/Cap", "$comp": "Image" }, "PairWaterIndex": [0, 1, 2, 3] } ] } ],
            "children": [ { "name": "A", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ],
              "children": [ { "name": "Cap", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ] } ] } ] },
          { "name": "Slot", "rect": { "size": [10, 10] }, "components": [
            { "$type": "Image" },
            { "$type": "UseGemController", "GemSaveId": 2, "saveKeyPrefix": "l9_gem", "defaultGemIndex": -1, "correctGemIndex": 1,
              "CircleImage": { "$ref": "Slot/Ring", "$comp": "Image" },
              "GemObjects": [ { "$ref": "Slot/G0" }, { "$ref": "Slot/G1" }, { "$ref": "Slot/G2" }, { "$ref": "Slot/G3" }, { "$ref": "Slot/G4" } ] } ],
            "children": [
              { "name": "Ring", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ] },
              { "name": "G0", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ] },
              { "name": "G1", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ] },
              { "name": "G2", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ] },
              { "name": "G3", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ] },
              { "name": "G4", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ] } ] },
          { "name": "DropOnSlot", "components": [
            { "$type": "NodeController" },
            { "$type": "EventMessageSetupByReference", "targetType": "ItemUsed", "target": { "$ref": "Slot" } },
            { "$type": "UseGemItemAction", "slot": { "$ref": "Slot", "$comp": "UseGemController" } } ] },
          { "name": "Beaker", "rect": { "size": [10, 10] }, "components": [
            { "$type": "爆米花增量药剂", "correctOrder": [2, 0, 1, 0],
              "RedButton": { "buttonIndex": 0, "clickArea": { "$ref": "Beaker/Tap0", "$comp": "Image" }, "buttonToggle": { "$ref": "Beaker/Tap0/Closed" }, "buttonToggle_Open": { "$ref": "Beaker/Tap0/Open" } },
              "YellowButton": { "buttonIndex": 1, "clickArea": { "$ref": "Beaker/Tap1", "$comp": "Image" }, "buttonToggle": { "$ref": "Beaker/Tap1/Closed" }, "buttonToggle_Open": { "$ref": "Beaker/Tap1/Open" } },
              "BlueButton": { "buttonIndex": 2, "clickArea": { "$ref": "Beaker/Tap2", "$comp": "Image" }, "buttonToggle": { "$ref": "Beaker/Tap2/Closed" }, "buttonToggle_Open": { "$ref": "Beaker/Tap2/Open" } },
              "cupPoint": [ { "$ref": "Beaker/Tap0" }, { "$ref": "Beaker/Tap1" }, { "$ref": "Beaker/Tap2" } ],
              "failCupTran": { "$ref": "Beaker/Cup" },
              "Cup": { "positionRoot": { "$ref": "Beaker/Cup" }, "waterColor": ["#FF0000FF", "#FFFF00FF", "#0000FFFF"],
                "fillPoint": [0.2, 0.4, 0.6, 0.8, 1.0],
                "splashPoint": [ { "$ref": "Beaker/Cup" }, { "$ref": "Beaker/Cup" }, { "$ref": "Beaker/Cup" }, { "$ref": "Beaker/Cup" }, { "$ref": "Beaker/Cup" } ],
                "waterPointImage": [ { "$ref": "Beaker/Cup/L", "$comp": "Image" }, { "$ref": "Beaker/Cup/L", "$comp": "Image" }, { "$ref": "Beaker/Cup/L", "$comp": "Image" }, { "$ref": "Beaker/Cup/L", "$comp": "Image" }, { "$ref": "Beaker/Cup/L", "$comp": "Image" } ],
                "waterFailPointImage": [ { "$ref": "Beaker/Cup/L", "$comp": "Image" }, { "$ref": "Beaker/Cup/L", "$comp": "Image" }, { "$ref": "Beaker/Cup/L", "$comp": "Image" }, { "$ref": "Beaker/Cup/L", "$comp": "Image" }, { "$ref": "Beaker/Cup/L", "$comp": "Image" } ],
                "waterImage": { "$ref": "Beaker/Cup/Group/Stream", "$comp": "Image" }, "waterSplash": { "$ref": "Beaker/Cup/L", "$comp": "Image" } } } ],
            "children": [
              { "name": "Tap0", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ], "children": [ { "name": "Closed", "rect": {} }, { "name": "Open", "rect": {} } ] },
              { "name": "Tap1", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ], "children": [ { "name": "Closed", "rect": {} }, { "name": "Open", "rect": {} } ] },
              { "name": "Tap2", "rect": { "size": [10, 10] }, "components": [ { "$type": "Image" } ], "children": [ { "name": "Closed", "rect": {} }, { "name": "Open", "rect": {} } ] },
              { "name": "Cup", "rect": { "size": [10, 10] }, "children": [
                { "name": "L", "rect": {}, "components": [ { "$type": "Image" } ] },
                { "name": "Group", "rect": {}, "components": [ { "$type": "UiGroup", "alpha": 0 } ],
                  "children": [ { "name": "Stream", "rect": {}, "components": [ { "$type": "Image", "type": "Filled" } ] } ] } ] } ] } ] } }
        """;

    /// <summary>
    /// The room half, with object names of its own that may repeat those of the feature: both have
    /// a Blind-like object, Pipes and a Beaker, and paths resolve within their own template. The
    /// blind's featureSaveKey must equal the knob's saveKey, l9_blind, while its own state goes
    /// under l9_blind_room. The four waterinfos are the ones that button indices 0 to 3 address.
    /// Every ClipPlayer has playOnEnable off, so a clip runs only when something plays it, and each
    /// holds both the spread and the vanish clip.
    /// </summary>
    private const string Room = """
        { "$kind": "template", "key": "t/room", "root": { "name": "Room", "children": [
          { "name": "Blind", "components": [ { "$type": "JalousieInSceneController", "saveKey": "l9_blind_room", "featureSaveKey": "l9_blind",
              "jalousie": [ { "$ref": "Blind/0" }, { "$ref": "Blind/1" }, { "$ref": "Blind/2" } ] } ],
            "children": [ { "name": "0" }, { "name": "1" }, { "name": "2" } ] },
          { "name": "Pipes", "components": [ { "$type": "WaterInSceneController", "saveKey": "l9_water", "waterinfos": [
              { "noWaterPos": { "$ref": "Pipes/Low" }, "fullWaterPos": { "$ref": "Pipes/High" }, "pullWaterAnim": { "$ref": "Pipes/W0", "$comp": "ClipPlayer" } },
              { "noWaterPos": { "$ref": "Pipes/Low" }, "fullWaterPos": { "$ref": "Pipes/High" }, "pullWaterAnim": { "$ref": "Pipes/W1", "$comp": "ClipPlayer" } },
              { "noWaterPos": { "$ref": "Pipes/Low" }, "fullWaterPos": { "$ref": "Pipes/High" }, "pullWaterAnim": { "$ref": "Pipes/W2", "$comp": "ClipPlayer" } },
              { "noWaterPos": { "$ref": "Pipes/Low" }, "fullWaterPos": { "$ref": "Pipes/High" }, "pullWaterAnim": { "$ref": "Pipes/W3", "$comp": "ClipPlayer" } } ] },
              { "$type": "ChangeSceneWaterController", "saveKey": "l9_water_list" }, { "$type": "OpenOrCloseWaterAnim" } ],
            "children": [ { "name": "Low" }, { "name": "High", "transform": { "pos": [0, 1] } },
              { "name": "W0", "components": [ { "$type": "ClipPlayer", "playOnEnable": false, "clips": [ { "$asset": "t/spread" }, { "$asset": "t/vanish" } ] } ] },
              { "name": "W1", "components": [ { "$type": "ClipPlayer", "playOnEnable": false, "clips": [ { "$asset": "t/spread" }, { "$asset": "t/vanish" } ] } ] },
              { "name": "W2", "components": [ { "$type": "ClipPlayer", "playOnEnable": false, "clips": [ { "$asset": "t/spread" }, { "$asset": "t/vanish" } ] } ] },
              { "name": "W3", "components": [ { "$type": "ClipPlayer", "playOnEnable": false, "clips": [ { "$asset": "t/spread" }, { "$asset": "t/vanish" } ] } ] } ] },
          { "name": "Beaker", "components": [ { "$type": "爆米花增量药剂_场景同步", "CupInScene": { "$ref": "Beaker/Cup" },
              "points": [ { "$ref": "Beaker/P0" }, { "$ref": "Beaker/P1" }, { "$ref": "Beaker/P2" } ] } ],
            "children": [ { "name": "Cup" }, { "name": "P0" }, { "name": "P1" }, { "name": "P2" } ] } ] } }
        """;

    [Fact]
    public void TheHalvesReadEveryFieldFromTemplatesAndTalkAcrossThem()
    {
        // A clip that moves y from 0 to 1 over half a second. Replace is case-sensitive, so only
        // the NAME value changes and the "name" property stays.
        const string clip = """{ "$kind": "clip", "name": "NAME", "wrap": "Once", "tracks": [ { "path": "", "property": "position.y", "keys": [[0, 0], [0.5, 1]] } ] }""";
        // The clip names come from the controller's own constants, since it looks clips up by
        // name; a literal here could drift away from them.
        Write("t/spread", "clip", clip.Replace("NAME", WaterInSceneController.SpreadClip));
        Write("t/vanish", "clip", clip.Replace("NAME", WaterInSceneController.VanishClip));
        Write("t/feature", "template", Feature);
        Write("t/room", "template", Room);
        // Has to follow the last Write, or the catalog would lack that entry.
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), "{" + string.Join(",", _catalog) + "}");
        // The root is static and must be set before the first Instantiate, which looks up its key
        // in the catalog there.
        ContentPaths.Root = _dir;
        var feature = ContentKit.Instantiate(_kit.Game, "t/feature");
        var room = ContentKit.Instantiate(_kit.Game, "t/room");
        // Both halves exist before the first step, so set-up on either side can find the other.
        _kit.Step(3);
        // Checked before anything is worked, because the gem at the end reports an error on
        // purpose.
        Assert.Empty(_kit.Errors);

        var knob = feature.Find("Knob")!.Get<RotateJalousieButton>()!;
        var blind = room.Find("Blind")!.Get<JalousieInSceneController>()!;
        var buttons = feature.Find("Pipes")!.Get<PullWaterByButtonController>()!;
        var waters = room.Find("Pipes")!.Get<WaterInSceneController>()!;
        var slot = feature.Find("Slot")!.Get<UseGemController>()!;
        var beaker = feature.Find("Beaker")!.Get<爆米花增量药剂>()!;
        var roomBeaker = room.Find("Beaker")!.Get<爆米花增量药剂_场景同步>()!;
        Assert.Equal(12f, buttons.verticalOffset);
        Assert.Equal([0, 1, 2, 3], buttons.buttonInfos[0]!.PairWaterIndex);
        // The last key is at 0.5, which gives the clip its length; finding it at all shows that
        // the name matched.
        Assert.Equal(0.5f, waters.waterinfos[0]!.pullWaterAnim!.GetClip(WaterInSceneController.SpreadClip)!.Length, 3);
        Assert.Equal(2, slot.GemSaveId);
        // The key is the prefix followed by the id: "l9_gem" and 2.
        Assert.Equal("l9_gem2", slot.SaveKey);
        // defaultGemIndex is -1 and nothing has been saved, so the slot starts without a gem.
        Assert.False(slot.GetGem);
        // "#FFFF00FF" is full red and green, no blue, full alpha, and must equal the
        // three-argument Color.
        Assert.Equal(new Color(1f, 1f, 0f), beaker.Cup.waterColor[1]);
        Assert.Equal(2, beaker.BlueButton.buttonIndex);
        // No field in the template names this group. The stream image has no UiGroup itself, so it
        // has to be found on its parent, Group.
        Assert.NotNull(beaker.Cup.StreamGroup);

        // Goes through the button's authored onClick entry instead of calling ClickRotateButton,
        // so the target and the method name in the content are tested as well.
        feature.Find("Knob")!.Get<Button>()!.OnClick.Invoke();
        Assert.Equal(1, blind.Position);
        CodeLockKit.Click(buttons.buttonInfos[0]!.ButtonClickArea!);
        // Outlasts the 0.5 s clip, so the water has finished moving when it is checked.
        _kit.Game.StepSeconds(0.6);
        Assert.True(waters.CheckWater());
        // One click switches all four waters, because the button's PairWaterIndex lists 0 to 3.
        // The empty fallback would fail the comparison if nothing had been saved.
        Assert.Equal([true, true, true, true], SaveHandler.GetTempData<bool[]>("l9_water", []));
        CodeLockKit.Click(beaker.YellowButton.clickArea!);
        // The yellow button carries index 1, so the room's cup is compared with cupPoint[1].
        Assert.Equal(beaker.cupPoint[1]!.Position.X, roomBeaker.CupInScene!.Position.X, 3);
        // Imitates an item with value 3 being used on the slot. The DropOnSlot node listens for
        // ItemUsed on that object and its UseGemItemAction hands the gem to the slot.
        MessageBus.Publish(new EventMessage(EventMessage.EventType.ItemUsed, "Slot", feature.Find("Slot")!) { passingInt = 3 });
        _kit.Step(3);
        // No overlay in this scene: the gem goes in and the missing bar is named.
        Assert.Equal(3, SaveHandler.GetTempData("l9_gem2", -5));
        Assert.Contains(_kit.Errors, e => e.Contains("no level overlay"));
    }
}
