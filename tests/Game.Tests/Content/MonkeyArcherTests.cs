/*
 * Checks a MonkeyRotateAndShoot and the CheckMonkeyDirectionAction that reads its direction, using
 * arrow templates written to disk for the tests. The constructor prepares templates and nodes,
 * then a test builds the scene from Room, turns the monkey with TurnTo and shoots. Results are
 * read from the live arrows, the kit's run log, the saved direction and, where Sounds was called
 * before the build, the audio device's call list. Timing is checked by stepping to just before and
 * just after each delay.
 */
using System.Text.Json.Nodes;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The monkey archer in a room: four looks, four arrow templates (authored hidden, each playing a flight clip;
/// the up arrow also has the wall clip, the left arrow the pass-through clip), the mask, the little monkey and the
/// two gems, the three nodes its shots ask, and direction checks on nodes of their own.
/// </summary>
public sealed class MonkeyArcherTests : IDisposable
{
    private const string Key = "t_monkey";
    private readonly SyncedKit _k = new();
    /// <summary>
    /// Index is the direction: _arrows[2] is shot in direction 2. Loaded once in the constructor
    /// and handed to the monkey by Room.
    /// </summary>
    private readonly Template[] _arrows;
    private readonly NodeController _break, _gem, _otherGem;
    private readonly SoundClip _turn = new("fx/turn", null, length: 0.2f);
    private readonly SoundClip _send = new("fx/send", null, length: 0.2f);
    private readonly SoundClip _click = new("fx/click", null, length: 0.2f);
    /// <summary>
    /// Counts plays of a clip. It answers 0 until Sounds replaces it, so a sound check without that
    /// call would see silence.
    /// </summary>
    private Func<SoundClip, int> _played = _ => 0;
    private MonkeyRotateAndShoot _monkey = null!;
    private List<SceneObject?> _looks = null!;
    private SceneObject _mask = null!, _little = null!, _red = null!, _blue = null!;

    public MonkeyArcherTests()
    {
        // The kit already exists here, since field initialisers run before the constructor body;
        // WriteArrows needs its content folder and its game.
        _arrows = WriteArrows();
        _break = _k.Node("BreakMonkey");
        _gem = _k.Node("GemColour");
        _otherGem = _k.Node("OtherGemColour");
    }

    public void Dispose() => _k.Dispose();

    // The kit's content folder gains the arrows and their clips; it is read again for them.
    private Template[] WriteArrows()
    {
        var dir = ContentPaths.Root;
        var catalogFile = Path.Combine(dir, ContentPaths.CatalogFile);
        var catalog = JsonNode.Parse(File.ReadAllText(catalogFile))!.AsObject();
        void Write(string key, string kind, string json)
        {
            // Slashes become underscores to keep the files flat in the folder: "t/arrow0" is
            // stored as t_arrow0.json, while the catalogue keeps the key with its slash.
            var file = key.Replace('/', '_') + ".json";
            File.WriteAllText(Path.Combine(dir, file), json);
            catalog[key] = new JsonObject { ["kind"] = kind, ["file"] = file };
        }
        // One clip body serves all three names: a turn from 0 to 90 over one second, played once.
        // NAME is replaced before writing, and the tests tell the clips apart by that name.
        const string clip = """{ "$kind": "clip", "name": "NAME", "wrap": "Once", "tracks": [ { "path": "", "property": "rotation.z", "keys": [[0, 0], [1, 90]] } ] }""";
        Write("t/fly", "clip", clip.Replace("NAME", "fly"));
        Write("t/wall", "clip", clip.Replace("NAME", MonkeyRotateAndShoot.WallClip));
        Write("t/pass", "clip", clip.Replace("NAME", MonkeyRotateAndShoot.PassClip));
        // Extra clips by direction: 2 also gets the wall clip and 3 the pass-through clip. Each
        // entry starts with a comma because it follows the flight clip in the JSON list.
        string[] extra = ["", "", ", { \"$asset\": \"t/wall\" }", ", { \"$asset\": \"t/pass\" }"];
        // In the template text double braces insert d and single braces are plain JSON. Each
        // arrow's x position equals its direction, which lets a copy's authored place be
        // recognised.
        for (var d = 0; d < 4; d++)
            Write($"t/arrow{d}", "template", $$"""
                { "$kind": "template", "key": "t/arrow{{d}}", "root": { "name": "Arrow{{d}}", "active": false, "transform": { "pos": [{{d}}, 2] },
                  "components": [ { "$type": "ClipPlayer", "clips": [ { "$asset": "t/fly" }{{extra[d]}} ] } ] } }
                """);
        // The catalogue has to be on disk before Root is assigned below, and that must come before
        // the first Load, or the new keys would not be found.
        File.WriteAllText(catalogFile, catalog.ToJsonString());
        ContentPaths.Root = dir;
        return Enumerable.Range(0, 4).Select(d => ContentKit.Load<Template>(_k.Game, $"t/arrow{d}")).ToArray();
    }

    private void Room(SyncedKit k)
    {
        var o = k.WorldObject("Monkey");
        // The list index is the direction, so the index of the look shown can be compared with
        // currentDirection directly.
        _looks = Enumerable.Range(0, 4).Select(i => (SceneObject?)k.WorldObject("Look" + i, o)).ToList();
        _mask = k.WorldObject("Mask");
        _little = k.WorldObject("LittleMonkey");
        _red = k.WorldObject("RedGem");
        _blue = k.WorldObject("BlueGem");
        _monkey = o.Add<MonkeyRotateAndShoot>();
        _monkey.saveKey = Key;
        _monkey.monkeyRotateObjects = _looks;
        _monkey.arrowObjects = _arrows.Select(a => (Template?)a).ToList();
        (_monkey.monkeyMask, _monkey.littleMonkey, _monkey.redGem, _monkey.blueGem) = (_mask, _little, _red, _blue);
        (_monkey.breakMonkey, _monkey.changeGemColor, _monkey.changeOtherGemColor) = (_break, _gem, _otherGem);
        (_monkey.soundEffect, _monkey.soundEffect_SendArrow, _monkey.soundEffect_ArrowClick) = (_turn, _send, _click);
    }

    private void Sounds()
    {
        // A fake device records calls as text instead of playing them, and the sound switches are
        // kept in memory, so nothing depends on the machine's audio or on stored settings.
        var device = new FakeAudioDevice();
        _k.Game.Engine.UseAudio(device);
        GameSession.Current.Answer<ISoundSwitchStore>(new MemorySoundSwitches());
        new SoundManager().Init();
        // Voices are numbered afresh as they are made, so a play counts for the clip its voice was made for last.
        _played = clip =>
        {
            var made = new Dictionary<string, string>();
            var plays = 0;
            foreach (var call in device.Calls)
            {
                // The second word is the voice and the last word of a Create is the clip's key.
                // Calls are read in order, so a Play counts for the clip that its voice number
                // held at that moment.
                var parts = call.Split(' ');
                if (parts[0] == "Create") made[parts[1]] = parts[^1];
                else if (parts[0] == "Play" && made.GetValueOrDefault(parts[1]) == clip.Key) plays++;
            }
            return plays;
        };
    }

    /// <summary>
    /// Turns go one way, 0, 1, 2, 3 and back to 0, so a target outside that range would loop
    /// forever. From a fresh start it takes as many turns as the target's number, each with its
    /// turn sound.
    /// </summary>
    private void TurnTo(int direction)
    {
        while (_monkey.currentDirection != direction) _monkey.ChangeMonkeyDirection();
    }

    /// <summary>
    /// Fails the test unless exactly one arrow is alive, so tests with several shots read
    /// _monkey.Arrows instead.
    /// </summary>
    private SceneObject Arrow => Assert.Single(_monkey.Arrows);

    private string? Clip(SceneObject arrow) => arrow.Get<ClipPlayer>()!.Current?.Name;

    /// <summary>
    /// Drops empty strings, so "" in a data row means that no node is asked at that moment.
    /// </summary>
    private static List<string> Runs(params string[] runs) => runs.Where(r => r != "").ToList();

    private (int send, int click) Heard => (_played(_send), _played(_click));

    [Fact]
    public void FourTurnsComeBackToTheStartEachShowingOneLookAndSavedAtOnce()
    {
        Sounds();
        _k.Build(Room);
        Assert.Equal(0, SyncedKit.Shown(_looks));
        var seen = new List<(int, int, int)>();
        for (var i = 0; i < 4; i++)
        {
            _monkey.ChangeMonkeyDirection();
            seen.Add((_monkey.currentDirection, SyncedKit.Shown(_looks), SyncedKit.SavedInt(Key)));
        }
        // Each entry holds the direction, the look shown and the saved value. The save is read
        // right after the turn with no step between, and the fourth turn wraps to 0.
        Assert.Equal([(1, 1, 1), (2, 2, 2), (3, 3, 3), (0, 0, 0)], seen);
        Assert.Equal(4, _played(_turn));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void ALeaveAndReturnKeepsTheDirectionAndASavedThreeShowsLookThree()
    {
        _k.Build(Room);
        TurnTo(3);
        _k.Rebuild();
        Assert.Equal(3, _monkey.currentDirection);
        Assert.Equal(3, SyncedKit.Shown(_looks));
        // The turn carries on from the restored 3 and wraps to 0, which shows that the loaded
        // value is the one being counted.
        _monkey.ChangeMonkeyDirection();
        Assert.Equal(0, SyncedKit.Shown(_looks));
        Assert.Equal(0, SyncedKit.SavedInt(Key));
    }

    [Fact]
    public void AnArrowIsACopyUnderTheMonkeyAtItsAuthoredPlaceShownAndGoneAfterASecondAndAHalf()
    {
        _k.Build(Room);
        _monkey.ShootArrow();
        var arrow = Arrow;
        Assert.Same(_monkey.Owner, arrow.Parent);
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(0f, 2f, 0f), arrow.Transform.LocalPosition);
        Assert.Equal("fly", Clip(arrow));
        Assert.Empty(_k.Runs);
        // 1.4 s and then 0.15 s more put the two checks on either side of the arrow's 1.5 s life.
        _k.Seconds(1.4);
        Assert.True(arrow.IsAlive);
        _k.Seconds(0.15);
        Assert.False(arrow.IsAlive);
        Assert.Empty(_monkey.Arrows);
        Assert.Empty(_k.Errors);
    }

    // What a shot does, by direction and by what is shown (mask, little monkey, red gem, blue gem):
    // the clip the arrow plays, the nodes asked at once, the nodes asked 0.4 s later, and the arrow sounds heard
    // at once and by 0.4 s (each shot also plays the turn sound).
    [Theory]
    [InlineData(0, "1111", "fly", "", "", 1, 0, 1, 0)]
    [InlineData(1, "1111", "fly", "+OtherGemColour", "", 1, 0, 1, 0)]
    [InlineData(2, "1111", "fly", "", "+BreakMonkey", 1, 0, 1, 1)]
    [InlineData(2, "0111", "fly", "", "", 1, 0, 1, 1)]            // the little monkey takes the arrow
    [InlineData(2, "0011", MonkeyRotateAndShoot.WallClip, "", "", 1, 0, 1, 1)]
    [InlineData(3, "1111", "fly", "", "+GemColour", 1, 0, 1, 1)]
    [InlineData(3, "1110", "fly", "", "", 2, 0, 2, 1)]            // the red gem: a second send sound, then the hit
    [InlineData(3, "1100", MonkeyRotateAndShoot.PassClip, "", "", 2, 0, 2, 0)]
    public void AShotPlaysItsArrowAndAsksItsNodesAtTheirTimes(int direction, string shown, string clip, string atOnce,
        string later, int sendAtOnce, int clickAtOnce, int sendLater, int clickLater)
    {
        Sounds();
        _k.Build(Room);
        TurnTo(direction);
        // Each character switches one object, in the order of the array: "0011" hides the mask and
        // the little monkey and leaves both gems, while "1110" hides just the blue gem, so the red
        // one is hit.
        foreach (var (o, on) in new[] { _mask, _little, _red, _blue }.Zip(shown.Select(c => c == '1'))) o.SetActive(on);
        _k.Runs.Clear();

        _monkey.ShootArrow();
        Assert.Equal(clip, Clip(Arrow));
        Assert.True(Arrow.ActiveSelf);
        _k.Step(2);
        Assert.Equal(Runs(atOnce), _k.Runs);
        Assert.Equal((sendAtOnce, clickAtOnce), Heard);
        // About 0.3 s after the shot the delayed hit must not have come, so neither its node nor
        // its click may show; the next wait passes 0.4 s.
        _k.Seconds(0.3);
        Assert.Equal(Runs(atOnce), _k.Runs);
        Assert.Equal(0, _played(_click));
        _k.Seconds(0.15);
        Assert.Equal(Runs(atOnce, later), _k.Runs);
        Assert.Equal((sendLater, clickLater), Heard);
        // TurnTo played the turn sound once per turn from 0, and the shot adds one: direction 3
        // gives 4.
        Assert.Equal(direction + 1, _played(_turn));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void ShotsAndTurnsDoNotWaitForEachOtherAndEachHitKeepsTheDirectionItWasShotIn()
    {
        _k.Build(Room);
        TurnTo(2);
        _monkey.ShootArrow();
        _monkey.ShootArrow();
        // Turns from 2 to 3 while two arrows are in flight. Their hits must still ask BreakMonkey,
        // and the third shot asks GemColour.
        _monkey.ChangeMonkeyDirection();
        _monkey.ShootArrow();
        Assert.Equal(3, _monkey.Arrows.Count);
        Assert.Equal(["Arrow2(Clone)", "Arrow2(Clone)", "Arrow3(Clone)"], _monkey.Arrows.Select(a => a.Name));
        _k.Seconds(0.45);
        Assert.Equal(["+BreakMonkey", "+BreakMonkey", "+GemColour"], _k.Runs);
    }

    [Fact]
    public void AMonkeyDestroyedMidShotTakesItsArrowsAndPendingHitsWithIt()
    {
        _k.Build(Room);
        TurnTo(2);
        _monkey.ShootArrow();
        var arrow = Arrow;
        // Only the component goes: its arrows go with it, and the hit never comes.
        _monkey.Destroy();
        Assert.False(arrow.IsAlive);
        // Two seconds is past both the 0.4 s hit and the 1.5 s arrow life, so anything still
        // pending would have shown itself.
        _k.Seconds(2);
        Assert.Empty(_k.Runs);
        Assert.Empty(_k.Errors);
    }

    [Theory]
    [InlineData(0, false, new[] { true, false, false, false })]
    [InlineData(2, false, new[] { false, false, true, false })]
    [InlineData(2, true, new[] { true, true, false, true })]
    public void TheDirectionCheckPassesOnItsDirectionOrWithUnequalOnAnyOther(int dir, bool unEqual, bool[] byDirection)
    {
        _k.Build(Room);
        var check = _k.Node("Facing").Owner.Add<CheckMonkeyDirectionAction>();
        (check.Dir, check.unEqual, check.monkey) = (dir, unEqual, _monkey);
        _k.Step(2);
        var seen = new List<bool>();
        for (var d = 0; d < 4; d++)
        {
            TurnTo(d);
            seen.Add(check.Check());
        }
        // For dir 2 with unEqual the check passes at 0, 1 and 3 and fails at 2, the exact reverse
        // of the row without it.
        Assert.Equal(byDirection, seen);
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void ADirectionCheckWithoutAMonkeyIsNamedAndDoesNotPass()
    {
        var check = _k.Node("Facing").Owner.Add<CheckMonkeyDirectionAction>();
        // With unEqual set, a missing monkey could easily count as "not that direction"; the check
        // must refuse instead of passing.
        check.unEqual = true;
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Facing", error);
        Assert.Contains("monkey is empty", error);
        Assert.False(check.Check());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-2)]
    public void ASavedDirectionOutOfRangeIsNamedByKeyStartsAtNoneAndIsKeptUntilTheFirstTurn(int saved)
    {
        // Saved before the build, because the monkey reads its direction while the room is being
        // set up.
        SyncedKit.Save(Key, saved);
        _k.Build(Room);
        var error = Assert.Single(_k.Errors);
        Assert.Contains($"\"{Key}\"", error);
        Assert.Contains("Room/Monkey", error);
        Assert.Equal(0, _monkey.currentDirection);
        Assert.Equal(0, SyncedKit.Shown(_looks));
        // The bad value stays in the save even though the monkey starts at 0; the first turn then
        // replaces it with 1.
        Assert.Equal(saved, SyncedKit.SavedInt(Key));
        _monkey.ChangeMonkeyDirection();
        Assert.Equal(1, SyncedKit.SavedInt(Key));
    }

    [Fact]
    public void AnArrowWithoutItsClipAndAMissingArrowAreNamedOnceAndTheOtherShotsStillFly()
    {
        _k.Build(k =>
        {
            Room(k);
            // Arrow 0 has just the flight clip, so direction 3 now lacks the pass-through clip
            // that it needs when both gems are gone.
            _monkey.arrowObjects[3] = _arrows[0];
            _monkey.arrowObjects[1] = null;
        });
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Room/Monkey", error);
        Assert.Contains("arrowObjects[1] is empty", error);
        Assert.Contains($"arrowObjects[3] has no clip \"{MonkeyRotateAndShoot.PassClip}\"", error);
        TurnTo(1);
        _monkey.ShootArrow();
        // With no template there is no arrow, but the shot still goes ahead and asks its node in
        // the next steps.
        Assert.Empty(_monkey.Arrows);
        _k.Step(2);
        Assert.Equal(["+OtherGemColour"], _k.Runs);
        TurnTo(3);
        // Hiding both gems is the case that would play the pass-through clip; without it the arrow
        // flies with "fly", and no second error is logged.
        _blue.SetActive(false);
        _red.SetActive(false);
        _monkey.ShootArrow();
        Assert.Equal("fly", Clip(Arrow));
        Assert.Single(_k.Errors);
    }
}
