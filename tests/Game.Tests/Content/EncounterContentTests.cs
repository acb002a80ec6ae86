/*
 * Builds a temporary content folder holding two JSON templates, a catalog and one sound copied
 * from the shipped content, then checks that the objects made from it carry the values and
 * references written in the JSON. Write stores a template and collects its catalog entry, so the
 * catalog can only be written after the last Write, and the content root has to point at the
 * folder before anything is instantiated. With the fields checked, the same test lets the game run
 * to see both guards move and the sniper's aim start its node.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content;

/// <summary>The guard encounters authored in templates: every field, enum and nested record reads from content.</summary>
public sealed class EncounterContentTests : IDisposable
{
    private readonly NodeKit _kit = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so Dispose can delete the whole tree
    /// without touching another run's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-encounters-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds catalog members such as "key": { ... } without commas. The test joins them with commas
    /// and adds the outer braces, so an entry must not bring its own.
    /// </summary>
    private readonly List<string> _catalog = new();

    public EncounterContentTests()
    {
        // Creating the subfolder creates _dir above it too, which is why Write can store files
        // there without a check.
        Directory.CreateDirectory(Path.Combine(_dir, "sound"));
        // The search starts at the test's output folder. If it yields null, the Path.Combine below
        // throws and the test fails during set-up.
        var shipped = ContentPaths.Discover(AppContext.BaseDirectory)!;
        File.Copy(Path.Combine(shipped, "sound", "button.wav"), Path.Combine(_dir, "sound", "button.wav"));
    }

    public void Dispose()
    {
        _kit.Dispose();
        // A file still in use raises an IOException, which leaves the folder behind in temp
        // instead of failing the test. Other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Stores a template under a flat file name and notes its catalog entry: t/sniper becomes
    /// t_sniper.json, with the slash kept in the catalog key. Keys that differ only in slash and
    /// underscore would overwrite each other's file, and a key goes into the JSON unescaped, so it
    /// must hold no quotes or backslashes.
    /// </summary>
    private void Write(string key, string json)
    {
        var file = key.Replace('/', '_') + ".json";
        File.WriteAllText(Path.Combine(_dir, file), json);
        _catalog.Add($"\"{key}\": {{ \"kind\": \"template\", \"file\": \"{file}\" }}");
    }

    /// <summary>
    /// The $ref paths start at the template's root, even from inside a branch: the component on
    /// Strike names its own child as Strike/Cold. A $comp picks a component on the object that was
    /// found. Logic points at Seen, Down and Opened, which come after it, so references have to be
    /// resolved once the whole tree exists. Odd spellings such as EmenyInfos are the members' real
    /// names and must match them.
    /// </summary>
    private const string Sniper = """
        { "$kind": "template", "key": "t/sniper", "root": { "name": "Sniper", "rect": { "size": [960, 960] }, "children": [
          { "name": "Sight", "rect": { "size": [40, 40] }, "components": [ { "$type": "Image", "raycastTarget": false } ] },
          { "name": "Enemy0", "rect": { "pos": [0, 200], "size": [10, 10] }, "children": [
            { "name": "Head", "rect": { "size": [80, 80] }, "components": [ { "$type": "BoxCollider", "size": [80, 80] } ] },
            { "name": "Normal", "rect": {} }, { "name": "Warning", "rect": {}, "active": false },
            { "name": "Error", "rect": {}, "active": false }, { "name": "Dead", "rect": {}, "active": false },
            { "name": "Que", "rect": {}, "active": false, "components": [ { "$type": "Image" } ] },
            { "name": "QueFill", "rect": {}, "components": [ { "$type": "Image", "type": "Filled" } ] },
            { "name": "Ex", "rect": {}, "active": false, "components": [ { "$type": "Image" } ] } ] },
          { "name": "AimButton", "rect": { "pos": [0, -300], "size": [160, 160] }, "components": [
            { "$type": "Image" }, { "$type": "SightFollowPointer", "sight": { "$ref": "Sight" } } ],
            "children": [ { "name": "Face", "rect": { "size": [160, 160] }, "components": [ { "$type": "Image", "raycastTarget": false } ] } ] },
          { "name": "Gauge", "rect": { "pos": [200, -300], "size": [60, 60] }, "components": [ { "$type": "Image", "type": "Filled" } ] },
          { "name": "Pressed", "rect": { "pos": [0, -320] } },
          { "name": "Logic", "rect": {}, "components": [
            { "$type": "SightInSceneController", "SightInScene": { "$ref": "Sight" },
              "failNode": { "$ref": "Seen", "$comp": "NodeController" }, "successNode": { "$ref": "Down", "$comp": "NodeController" },
              "openFeatureNode": { "$ref": "Opened", "$comp": "NodeController" },
              "EmenyInfos": [ { "EmenyIndex": 0, "noramlState": { "$ref": "Enemy0/Normal" }, "warningState": { "$ref": "Enemy0/Warning" },
                "errorState": { "$ref": "Enemy0/Error" }, "dieState": { "$ref": "Enemy0/Dead" },
                "headBox": { "$ref": "Enemy0/Head", "$comp": "BoxCollider" }, "ExMark": { "$ref": "Enemy0/Ex", "$comp": "Image" },
                "QueMark": { "$ref": "Enemy0/Que", "$comp": "Image" }, "QueFillMark": { "$ref": "Enemy0/QueFill", "$comp": "Image" } } ] },
            { "$type": "AimAndShootController", "clickImage": { "$ref": "AimButton", "$comp": "Image" }, "buttonImage": { "$ref": "AimButton/Face" },
              "progressImage": { "$ref": "Gauge", "$comp": "Image" }, "targetPos": { "$ref": "Pressed" }, "shootSound": { "$asset": "sound/button.wav" } } ] },
          { "name": "Seen", "rect": {}, "components": [ { "$type": "NodeController" } ] },
          { "name": "Down", "rect": {}, "components": [ { "$type": "NodeController" } ] },
          { "name": "Opened", "rect": {}, "components": [ { "$type": "NodeController" } ] },
          { "name": "Strike", "rect": { "pos": [0, 400] }, "components": [
            { "$type": "AssassinateController", "coldSlider": { "$ref": "Strike/Cold", "$comp": "Image" }, "hitButton": { "$ref": "Strike/Hit", "$comp": "Image" },
              "clickButton": { "$ref": "Strike/Hit" }, "targetPosition": { "$ref": "Strike/To" }, "刺杀音效": { "$asset": "sound/button.wav" } } ],
            "children": [ { "name": "Cold", "rect": {}, "components": [ { "$type": "Image", "type": "Filled" } ] },
              { "name": "Hit", "rect": { "size": [100, 100] }, "components": [ { "$type": "Image" } ] }, { "name": "To", "rect": { "pos": [0, 30] } } ] } ] } }
        """;

    /// <summary>
    /// One guard of each patrol kind. Guard stands at the origin and has two way points: Way0 turns
    /// it to 30°, Way1 moves it to x 2 and turns it to 60°. TwoFaced patrols between x 0 and x 4 at
    /// height 10. The assertions on time and place below are worked out from these numbers and the
    /// speeds, so change them together.
    /// </summary>
    private const string Room = """
        { "$kind": "template", "key": "t/room", "root": { "name": "Room", "children": [
          { "name": "Guard", "components": [
            { "$type": "EnemyPatrolController", "recorderID": "l9_guard", "KillArea": { "$ref": "Guard/ClickArea", "$comp": "BoxCollider" },
              "discoverArea": { "$ref": "Guard/Watch/视野范围", "$comp": "PolygonCollider" }, "watchArea": { "$ref": "Guard/Watch" },
              "warningTime": 2, "warningRoot": { "$ref": "Guard/Gauge" }, "warningSlider": { "$ref": "Guard/Gauge/Slider", "$comp": "Image" },
              "normalEnemy": { "$ref": "Guard/Alive" }, "dieEnemy": { "$ref": "Guard/Dead" },
              "failNode": { "$ref": "Caught", "$comp": "NodeController" }, "moveSpeed": 2, "rotateSpeed": 30, "autoPatrol": true, "loopPatrol": false,
              "wayPoints": [ { "WayType": "Rotate", "WayData": { "$ref": "Way0" } }, { "WayType": "All", "WayData": { "$ref": "Way1" } } ] } ],
            "children": [
              { "name": "ClickArea", "transform": { "pos": [-2, 0] }, "components": [ { "$type": "BoxCollider", "size": [2, 2], "isTrigger": true } ] },
              { "name": "Watch", "children": [ { "name": "视野范围", "components": [
                { "$type": "PolygonCollider", "isTrigger": true, "points": [[0, 0], [8, -4], [8, 4]] } ] } ] },
              { "name": "Gauge", "transform": { "scale": [0, 0] }, "children": [ { "name": "Slider", "components": [ { "$type": "Image", "type": "Filled" } ] } ] },
              { "name": "Alive" }, { "name": "Dead", "active": false } ] },
          { "name": "Way0", "transform": { "rotZ": 30 } },
          { "name": "Way1", "transform": { "pos": [2, 0], "rotZ": 60 } },
          { "name": "Caught", "components": [ { "$type": "NodeController" } ] },
          { "name": "TwoFaced", "components": [
            { "$type": "EnemyPatrolInLevel26", "moveSpeed": 2, "failNode": { "$ref": "Caught", "$comp": "NodeController" },
              "leftDownPoint": { "$ref": "LeftDown" }, "rightUpPoint": { "$ref": "RightUp" }, "roomObject": { "$ref": "" },
              "patrolEnmey_Left": { "normalImage": { "$ref": "TwoFaced/L" }, "discoverImage": { "$ref": "TwoFaced/LF" } },
              "patrolEnmey_Right": { "normalImage": { "$ref": "TwoFaced/R" }, "discoverImage": { "$ref": "TwoFaced/RF" } },
              "wayPoints": [ { "wayPoint": { "$ref": "P0" }, "direction": "右", "backDirection": "右", "stayTime": 0.5 },
                { "wayPoint": { "$ref": "P1" }, "direction": "右", "backDirection": "左", "stayTime": 0.5 } ] } ],
            "children": [ { "name": "L" }, { "name": "LF", "active": false }, { "name": "R" }, { "name": "RF", "active": false } ] },
          { "name": "P0", "transform": { "pos": [0, 10] } }, { "name": "P1", "transform": { "pos": [4, 10] } },
          { "name": "LeftDown", "transform": { "pos": [-2, 8] } }, { "name": "RightUp", "transform": { "pos": [10, 12] } } ] } }
        """;

    /// <summary>
    /// The error list is checked before the fields, so a template that fails to load is reported by
    /// its own messages and not by a null reference further down.
    /// </summary>
    [Fact]
    public void TheEncountersReadEveryFieldFromTemplates()
    {
        Write("t/sniper", Sniper);
        Write("t/room", Room);
        // Write only makes entries of kind template, so the sound's entry is added by hand.
        _catalog.Add("\"sound/button.wav\": { \"kind\": \"sound\", \"file\": \"sound/button.wav\" }");
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), "{" + string.Join(",", _catalog) + "}");
        ContentPaths.Root = _dir;
        var view = ContentKit.Instantiate(_kit.Game, "t/sniper");
        var room = ContentKit.Instantiate(_kit.Game, "t/room");
        // Three frames pass before the first check, so errors raised in the components' first
        // updates are caught as well as those from loading.
        _kit.Step(3);
        Assert.True(!_kit.Errors.Any(), string.Join("\n", _kit.Errors));

        var sight = view.Find("Logic")!.Get<SightInSceneController>()!;
        var enemy = Assert.Single(sight.EmenyInfos);
        // Comparing by identity shows that the reference leads to the very component in this
        // instance, not to an equal one made elsewhere.
        Assert.Same(view.Find("Enemy0/Head")!.Get<BoxCollider>(), enemy.headBox);
        Assert.Same(view.Find("Enemy0/QueFill")!.Get<Image>(), enemy.QueFillMark);
        var aim = view.Find("Logic")!.Get<AimAndShootController>()!;
        Assert.NotNull(aim.shootSound);
        // This reference has no $comp, yet the field receives the object's Transform: what a plain
        // reference yields follows the type of the field.
        Assert.Same(view.Find("Sight")!.Transform, view.Find("AimButton")!.Get<SightFollowPointer>()!.sight);
        var strike = view.Find("Strike")!.Get<AssassinateController>()!;
        // The member name is not ASCII, so this also covers matching such a name between the JSON
        // and the class.
        Assert.NotNull(strike.刺杀音效);
        Assert.Same(strike, AssassinateController.Instance);

        var guard = room.Find("Guard")!.Get<EnemyPatrolController>()!;
        // The enum is written by name in the JSON, and the list has to keep its order, since the
        // guard walks it from first to last.
        Assert.Equal([EnemyPatrolController.WayType.Rotate, EnemyPatrolController.WayType.All], guard.wayPoints.Select(w => w.WayType));
        Assert.Equal((2f, 2f, 30f, false), (guard.warningTime, guard.moveSpeed, guard.rotateSpeed, guard.loopPatrol));
        Assert.Equal(3, guard.discoverArea!.Points.Length);
        var twoFaced = room.Find("TwoFaced")!.Get<EnemyPatrolInLevel26>()!;
        // The second way point has different values for the two directions, so swapped or shared
        // fields would show up here.
        Assert.Equal([(EnemyPatrolInLevel26.EnemyDirection.右, EnemyPatrolInLevel26.EnemyDirection.右), (EnemyPatrolInLevel26.EnemyDirection.右, EnemyPatrolInLevel26.EnemyDirection.左)],
            twoFaced.wayPoints.Select(w => (w.direction, w.backDirection)));
        // The reference for roomObject resolves to the root of the template itself.
        Assert.Same(room, twoFaced.roomObject);

        // The guard turns to 30° (a second at 30° a second), then walks 2 units turning to 60° (a second at 2 a
        // second) and stays; the two-faced guard sets off.
        _kit.Game.StepSeconds(2.5);
        // The two legs take about two of the 2.5 seconds, so the rest also shows that the guard
        // holds its last pose with loopPatrol off. The angle is read from the watch area, which is
        // the part that turns.
        Assert.Equal(60f, guard.watchArea!.LocalRotationZ, 0.01f);
        Assert.Equal(2f, guard.Transform.Position.X, 0.001f);
        // TwoFaced begins at x 0 and its second way point lies at x 4, so an x above 0.5 means
        // that it has left the first one.
        Assert.True(twoFaced.Transform.Position.X > 0.5f);
        // Starting to aim should run the node given as openFeatureNode, which the kit notes as
        // +Opened two frames later.
        sight.StartAim();
        _kit.Step(2);
        Assert.Contains("+Opened", _kit.Runs);
        // Looks at the errors again, because the patrols and the aiming ran after the first check.
        Assert.Empty(_kit.Errors);
    }
}
