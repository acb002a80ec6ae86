/*
 * Writes a template and its catalog to a temporary folder, points the content root there and
 * instantiates the room the way game content is loaded. One test then checks that the props'
 * fields arrived from the JSON and that the props act on them over time. The files and the root
 * have to be in place before Instantiate is called.
 */
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Content.Props;

/// <summary>Props authored in a template as the levels' notes describe them: the fields read from content and they run.</summary>
public sealed class PropContentTests : IDisposable
{
    private readonly NodeKit _kit = new();
    /// <summary>
    /// A fresh name per instance keeps one run from reading files left behind by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-props-" + Guid.NewGuid().ToString("N"));

    public PropContentTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _kit.Dispose();
        // A folder that cannot be removed because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// References go by object name, with $comp choosing a component on that object; the Cloud even
    /// names itself as its target. Marker is authored inactive, the state the way guide has to
    /// bring it back to.
    /// </summary>
    private const string Room = """
        { "$kind": "template", "key": "t/props", "root": { "name": "Room", "children": [
          { "name": "Veil", "components": [
            { "$type": "SpriteView", "material": { "Shader": "Reveal", "Floats": { "_progress": 0 } } },
            { "$type": "ShaderAnimScript1", "finishNC": { "$ref": "Revealed", "$comp": "NodeController" } } ] },
          { "name": "Revealed", "components": [ { "$type": "NodeController" } ] },
          { "name": "Spinner", "components": [
            { "$type": "SimulateAnimation", "simulateType": "旋转", "anticlockwise": true, "intervaltime": 10, "id": "l12_spin" } ] },
          { "name": "Cloud", "components": [
            { "$type": "CloudMove", "target": { "$ref": "Cloud" }, "endpos": { "$ref": "Far" }, "_movetype": "domove",
              "loopnum": -1, "_looptype": "Yoyo", "finishtime": 2, "autoplay": true } ] },
          { "name": "Far", "transform": { "pos": [4, 0] } },
          { "name": "Way", "components": [
            { "$type": "FindWayOnJiuGongFloor", "WayObject": { "$ref": "Marker" }, "moveTime": 0.25,
              "WayPoints": [ { "$ref": "S0" }, { "$ref": "S1" } ] } ] },
          { "name": "Marker", "active": false },
          { "name": "S0", "transform": { "pos": [1, 1] } },
          { "name": "S1", "transform": { "pos": [2, 1] } } ] } }
        """;

    [Fact]
    public void ARevealASpinnerADecorationAndTheWayGuideReadTheirFieldsFromATemplate()
    {
        File.WriteAllText(Path.Combine(_dir, "props.json"), Room);
        File.WriteAllText(Path.Combine(_dir, "catalog.json"), """{ "t/props": { "kind": "template", "file": "props.json" } }""");
        ContentPaths.Root = _dir;
        var room = ContentKit.Instantiate(_kit.Game, "t/props");
        _kit.Step(2);
        Assert.Empty(_kit.Errors);

        var veil = room.Find("Veil")!;
        Assert.Equal(ShaderKeys.Reveal, veil.Get<SpriteView>()!.Material!.Shader);
        var spinner = room.Find("Spinner")!.Get<SimulateAnimation>()!;
        // The template sets no speed, so this value is the component's own result and not a field
        // read back.
        Assert.Equal(-60f, spinner.speed);
        var way = room.Find("Way")!.Get<FindWayOnJiuGongFloor>()!;
        Assert.Equal(2, way.WayPoints.Count);

        _kit.Game.StepSeconds(0.9);
        Assert.False(veil.ActiveSelf);
        Assert.Contains("+Revealed", _kit.Runs);
        // One leg to Far at x = 4 takes 2 seconds, so after about 0.9 the cloud must be between
        // the ends.
        Assert.InRange(room.Find("Cloud")!.Transform.Position.X, 0.5f, 3.9f);
        Assert.NotEqual(0f, spinner.Transform.RotationZ);

        way.ShowWayPoints();
        // Each of the two points takes 0.25 s: after 0.3 s the guide is on point 1, and after 0.6
        // s it has finished, hidden the marker and gone back to index 0.
        _kit.Game.StepSeconds(0.3);
        Assert.Equal(1, way.PointIndex);
        _kit.Game.StepSeconds(0.3);
        Assert.False(room.Find("Marker")!.ActiveSelf);
        Assert.Equal(0, way.PointIndex);
    }
}
