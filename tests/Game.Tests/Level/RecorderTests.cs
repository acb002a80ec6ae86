/*
 * Tests components that save scene state and bring it back, and with them a repeating timer,
 * linked state groups, position syncing and a snapping slider. Enter loads the save slot and
 * builds a room; Leave destroys the room and then unloads the slot, so a pair of them stands for
 * one visit. The slot has to be loaded before the components are placed, because they read their
 * saved values while they set up. Changes are noticed frame by frame, which is why a step follows
 * most of them before the save is checked.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Level;

public sealed class RecorderTests : IDisposable
{
    private const int Slot = 1;
    private readonly NodeKit _kit = new();
    /// <summary>
    /// Shared static instances, because the tests compare sprites by reference and a second visit
    /// must find the same ones.
    /// </summary>
    private static readonly Sprite Plain = Sprite.FromTexture(new Texture("plain", null, 8, 8));
    private static readonly Sprite Lit = Sprite.FromTexture(new Texture("lit", null, 8, 8));
    private static readonly Sprite Stranger = Sprite.FromTexture(new Texture("stranger", null, 8, 8));

    public void Dispose() => _kit.Dispose();

    /// <summary>Makes an object whose components are configured before its created hooks run, as a template does.</summary>
    private static SceneObject Built(string name, SceneObject parent, Action<SceneObject> fill)
    {
        var o = SceneObject.CreateDetached(name);
        fill(o);
        // Set-up runs inside this call: the tests below read a restored sprite or a first tick
        // right after it, without a step.
        Lifecycle.Place(o, parent);
        return o;
    }

    /// <summary>One room of a level, as its template builds it.</summary>
    private sealed class Room
    {
        public SceneObject Scene = null!, Lamp = null!, Crate = null!, Drawer = null!, Dial = null!;
        public IntegerRecorder Counter = null!;
        public SpriteView Picture = null!;
        public DoSomethingWithTime Ticker = null!;
        public NodeController Stored = null!;
        /// <summary>
        /// Counts the runs in this visit only, since each Enter makes a new Room.
        /// </summary>
        public int Ticks;
    }

    /// <summary>
    /// Builds the same authored state every time, so any difference found on a later visit comes
    /// from the save.
    /// </summary>
    private Room Enter()
    {
        SaveHandler.LoadTempData(Slot);
        var r = new Room { Scene = _kit.Object("Scene") };
        r.Lamp = _kit.Object("Lamp", r.Scene);
        r.Lamp.Add<ActivationRecorder>().id = "lamp";
        r.Counter = _kit.Object("Counter", r.Scene).Add<IntegerRecorder>();
        r.Counter.id = "count";
        r.Crate = Built("Crate", r.Scene, o =>
        {
            // The authored position is set before placing, so the recorder finds it in place when
            // it sets up.
            o.Transform.LocalPosition = new Vector3(1, 1, 0);
            o.Add<RecordPoSition>().id = "crate";
        });
        Built("Picture", r.Scene, o =>
        {
            r.Picture = o.Add<SpriteView>();
            r.Picture.Sprite = Plain;
            var s = o.Add<IntiSprite>();
            s.id = "picture";
            // The list ties ids to sprites; the save holds the id, not the sprite.
            s.spritelist = [new() { id = "plain", spr = Plain }, new() { id = "lit", spr = Lit }];
        });
        var ticker = SceneObject.CreateDetached("Ticker");
        r.Ticker = ticker.Add<DoSomethingWithTime>();
        (r.Ticker.id, r.Ticker.saveState, r.Ticker.autoStart, r.Ticker.intervalTime) = ("tick", true, true, 0.5f);
        // Added before placing, because autoStart runs the action during set-up and that first run
        // has to be counted.
        r.Ticker.something.Add(() => r.Ticks++);
        Lifecycle.Place(ticker, r.Scene);

        // Tweens that other actions play; the recorders only read where they end.
        r.Drawer = Built("Drawer", r.Scene, o =>
        {
            // AutoPlay is off and nothing here plays the tween, so the drawer stays at zero while
            // the recorder stores the end at x = 5. The dial works the same way with 90 degrees.
            var slide = o.Add<TweenComponent>();
            (slide.AutoPlay, slide.Property, slide.EndVector) = (false, TweenKind.LocalMove, new Vector3(5, 0, 0));
        });
        r.Dial = Built("Dial", r.Scene, o =>
        {
            var turn = o.Add<TweenComponent>();
            (turn.AutoPlay, turn.Property, turn.EndVector) = (false, TweenKind.Rotate, new Vector3(0, 0, 90));
        });
        r.Stored = _kit.Node("Stored", n => n.ExecuteType = CommandHandler.ExecuteType.FreeAction);
        r.Stored.Owner.SetParent(r.Scene);
        r.Stored.Owner.Add<PositionRecorder>().trSceneObject = r.Drawer.Transform;
        r.Stored.Owner.Add<RotationRecorder>().trSceneObject = r.Dial.Transform;
        foreach (var rec in r.Stored.Owner.GetAll<PositionRecorder>()) rec.id = "drawer";
        foreach (var rec in r.Stored.Owner.GetAll<RotationRecorder>()) rec.id = "dial";
        _kit.Step(2);
        return r;
    }

    private void Leave(Room r)
    {
        // The room goes first and a frame is run, so its recorders are gone before the data they
        // write to is unloaded.
        r.Scene.Destroy();
        _kit.Step();
        SaveHandler.UnloadTempData();
    }

    /// <summary>
    /// Holds on the first visit and again after the slot has been deleted.
    /// </summary>
    private void AssertAuthored(Room r)
    {
        Assert.True(r.Lamp.ActiveSelf);
        Assert.Equal(0, r.Counter.recorderInteger);
        Assert.Equal(new Vector3(1, 1, 0), r.Crate.Transform.LocalPosition);
        Assert.Same(Plain, r.Picture.Sprite);
        Assert.Equal(Vector3.Zero, r.Drawer.Transform.LocalPosition);
        Assert.Equal(0f, r.Dial.Transform.LocalRotationZ);
        Assert.Equal(1, r.Ticks); // started at once
    }

    /// <summary>
    /// Three visits. The first changes every recorded object and completes the Stored node; the
    /// second, after a restart of the save, must show those changes; the third follows the deletion
    /// of the slot and must look like the first.
    /// </summary>
    [Fact]
    public void RecordersBringTheRoomBackAsLeftAcrossAReEntryAndARestartAndForgetItOnAReset()
    {
        var r = Enter();
        AssertAuthored(r);
        r.Lamp.SetActive(false);
        r.Counter.recorderInteger = 4;
        r.Crate.Transform.LocalPosition = new Vector3(3, 3, 0);
        r.Picture.Sprite = Lit;
        r.Ticker.StopTimer();
        // Completing the node makes its two recorders store where the tweens would end: 5 for the
        // drawer's x and 90 for the dial's z.
        r.Stored.CheckCompletion();
        _kit.Step(3);
        Assert.Contains("Stored+", _kit.Runs);
        Assert.Equal(5f, SaveHandler.GetTempData("drawer", new PositionRecorder.MyVector3()).x);
        Assert.Equal(90f, SaveHandler.GetTempData("dial", new RotationRecorder.MyVector3()).z);
        Leave(r);
        _kit.Step();
        _kit.Save.Restart(); // what was written is on disk, not only in memory

        r = Enter();
        // Long enough to expose a timer that wrongly started: at 0.5 s intervals it would have run
        // at 0, 0.5 and 1.0 s, giving 3 instead of 0.
        _kit.Game.StepSeconds(1.2);
        Assert.False(r.Lamp.ActiveSelf);
        Assert.Equal(4, r.Counter.recorderInteger);
        Assert.Equal(new Vector3(3, 3, 0), r.Crate.Transform.LocalPosition);
        Assert.Same(Lit, r.Picture.Sprite); // authored with the other entry's sprite: the saved one wins
        Assert.Equal(0, r.Ticks); // a stopped repetition stays stopped despite autoStart
        Assert.Equal(new Vector3(5, 0, 0), r.Drawer.Transform.LocalPosition);
        Assert.Equal(90f, r.Dial.Transform.LocalRotationZ, 3);

        Leave(r);
        // The slot is deleted after Leave, when it is no longer loaded, so nothing in memory can
        // bring the old values back.
        SaveHandler.DeleteTempDataTable(Slot);
        r = Enter();
        AssertAuthored(r);
        // Messages that mention LoadTempData are let through; any other error fails the test.
        Assert.DoesNotContain(_kit.Errors, e => !e.Contains("LoadTempData"));
    }

    [Theory]
    [InlineData(true, false, true)]   // immediate: kept without a save point
    [InlineData(false, false, false)] // deferred and never committed: lost when the slot is left
    [InlineData(false, true, true)]   // deferred and committed by a save point
    public void ADeferredRecorderKeepsItsChangeOnlyThroughASavePoint(bool immediate, bool commit, bool kept)
    {
        SaveHandler.LoadTempData(Slot);
        var lamp = _kit.Object("Lamp");
        var rec = lamp.Add<ActivationRecorder>();
        (rec.id, rec.saveImmediately) = ("lamp", immediate);
        _kit.Step(2);
        lamp.SetActive(false);
        _kit.Step();
        // The lamp's change has been recorded by the step before, so the commit has something to
        // write.
        if (commit) SaveHandler.ApplyChangesToDatabase();
        _kit.Step(2);
        lamp.Destroy();
        SaveHandler.UnloadTempData();
        SaveHandler.LoadTempData(Slot);
        // The change stored false and the default passed here is true. A kept change therefore
        // reads false and a lost one true, which is why the expected value is !kept.
        Assert.Equal(!kept, SaveHandler.GetTempData("lamp", true));
    }

    /// <summary>
    /// Runs once with a SpriteView and once with an Image, as the component has to work with
    /// either.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IntiSpriteRestoresTheSavedChoiceBeforeItStartsRecording(bool onImage)
    {
        SaveHandler.SetTempData("picture", "lit", 0, true);
        Sprite? Shown(SceneObject o) => onImage ? o.Get<Image>()!.Sprite : o.Get<SpriteView>()!.Sprite;
        SceneObject Make(string name, Sprite? start) => Built(name, _kit.Root, o =>
        {
            if (onImage) o.Add<Image>().Sprite = start; else o.Add<SpriteView>().Sprite = start;
            var s = o.Add<IntiSprite>();
            // Only the object named Fresh uses an id that has no saved value.
            s.id = name == "Fresh" ? "unseen" : "picture";
            s.spritelist = [new() { id = "plain", spr = Plain }, new() { id = "lit", spr = Lit }];
        });

        var saved = Make("Saved", Plain);
        Assert.Same(Lit, Shown(saved));
        // If recording began before the restore, the authored plain sprite would have replaced the
        // saved id.
        Assert.Equal("lit", SaveHandler.GetTempData("picture", ""));

        // First visit: a listed starting sprite stays and is recorded; an unlisted one gives way to the first entry.
        var fresh = Make("Fresh", Lit);
        Assert.Same(Lit, Shown(fresh));
        Assert.Equal("lit", SaveHandler.GetTempData("unseen", ""));
        SaveHandler.DeleteTempDataTable(Slot);
        // Another slot is loaded so that the id unseen has no value again and the next object
        // counts as a first visit.
        SaveHandler.LoadTempData(2);
        var stranger = Make("Fresh", Stranger);
        Assert.Same(Plain, Shown(stranger));

        // Changes during play are followed; a sprite outside the list is not written.
        if (onImage) stranger.Get<Image>()!.Sprite = Lit; else stranger.Get<SpriteView>()!.Sprite = Lit;
        _kit.Step();
        Assert.Equal("lit", SaveHandler.GetTempData("unseen", ""));
        if (onImage) stranger.Get<Image>()!.Sprite = Stranger; else stranger.Get<SpriteView>()!.Sprite = Stranger;
        _kit.Step();
        Assert.Equal("lit", SaveHandler.GetTempData("unseen", ""));
        Assert.DoesNotContain(_kit.Errors, e => !e.Contains("LoadTempData"));
    }

    [Fact]
    public void RecordPositionWritesOnceTheObjectRestsNotWhileItMoves()
    {
        SaveHandler.LoadTempData(Slot);
        var crate = Built("Crate", _kit.Root, o => o.Add<RecordPoSition>().id = "crate");
        // These frames store the resting position. The loop below depends on it: its default is an
        // empty list, and reading element 0 of that would throw.
        _kit.Step(2);
        var stored = new List<float>();
        // The crate moves in each of five frames, so the stored x stays at 0. The first frame
        // without a move, after the loop, writes the final 5.
        for (var i = 1; i <= 5; i++)
        {
            crate.Transform.Position = new Vector3(i, 0, 0);
            _kit.Step();
            stored.Add(SaveHandler.GetTempData("crate", new List<float>())[0]);
        }
        _kit.Step();
        Assert.All(stored, x => Assert.Equal(0f, x));
        Assert.Equal([5f, 0f, 0f], SaveHandler.GetTempData("crate", new List<float>()));
    }

    /// <summary>
    /// One run comes at placing and two more at 0.5 and 1.0 s, which makes 3 after 1.05 s.
    /// Disabling halts the runs without calling doOnStop, and enabling runs the action at once,
    /// giving 4. StopTimer is the only call that raises stops.
    /// </summary>
    [Fact]
    public void RepetitionRunsAtOnceThenEveryIntervalWhileEnabled()
    {
        SaveHandler.LoadTempData(Slot);
        var ticks = 0;
        var stops = 0;
        var ticker = Built("Ticker", _kit.Root, o =>
        {
            var t = o.Add<DoSomethingWithTime>();
            (t.intervalTime, t.autoStart) = (0.5f, true);
            t.something.Add(() => ticks++);
            t.doOnStop.Add(() => stops++);
        });
        Assert.Equal(1, ticks);
        _kit.Game.StepSeconds(1.05);
        Assert.Equal(3, ticks);
        ticker.SetActive(false);
        _kit.Game.StepSeconds(1);
        Assert.Equal(3, ticks);
        ticker.SetActive(true); // enabled again: starts afresh
        Assert.Equal(4, ticks);
        ticker.Get<DoSomethingWithTime>()!.StopTimer();
        _kit.Game.StepSeconds(1);
        Assert.Equal((4, 1), (ticks, stops));
        Assert.True(SaveHandler.GetTempData("", true)); // without saveState nothing is written
    }

    /// <summary>
    /// Members with the same group name follow each other's active state. One member of group a is
    /// destroyed first; the rest of a and all of b must go on working, and switching on again has
    /// to travel back from a3 to a2 as well.
    /// </summary>
    [Fact]
    public void DestroyingAStateControllerLeavesOtherGroupsAndItsOwnRemainingMembersWorking()
    {
        StateSameController Member(string name, string group, Sprite? sprite = null, bool image = false)
        {
            var o = _kit.Object(name);
            // Mixing Image and SpriteView members shows that a sprite is passed on between the two
            // kinds.
            if (image) o.Add<Image>().Sprite = sprite; else o.Add<SpriteView>().Sprite = sprite;
            var c = o.Add<StateSameController>();
            (c.groupname, c.changespr) = (group, true);
            return c;
        }
        var a1 = Member("A1", "a");
        var a2 = Member("A2", "a");
        var a3 = Member("A3", "a");
        var b1 = Member("B1", "b", Plain, image: true);
        var b2 = Member("B2", "b");
        var pairs = _kit.Object("Pairs").Add<SpriteSame>();
        // Maps Plain to Lit: a member that shows Plain gives Lit to the others and keeps its own
        // sprite.
        pairs.sprlist = [new() { img = Plain, sprite = Lit }];
        _kit.Step(2);

        a1.Owner.Destroy();
        _kit.Step();
        b1.Owner.SetActive(false);
        a2.Owner.SetActive(false);
        _kit.Step(2);
        Assert.False(b2.Owner.ActiveSelf);
        Assert.False(a3.Owner.ActiveSelf);
        a3.Owner.SetActive(true);
        _kit.Step(2);
        Assert.True(a2.Owner.ActiveSelf);

        b1.ChangeSpriteOfOthers();
        Assert.Same(Lit, b2.Get<SpriteView>()!.Sprite);
        Assert.Same(Plain, b1.Get<Image>()!.Sprite);
        b2.Get<SpriteView>()!.Sprite = Stranger;
        b2.ChangeSpriteOfOthers(); // not a mapped sprite: nothing changes
        Assert.Same(Plain, b1.Get<Image>()!.Sprite);

        pairs.Owner.Destroy();
        // Set to null so that a sprite still handed over by the destroyed mapping would be
        // noticed.
        b2.Get<SpriteView>()!.Sprite = null;
        b1.ChangeSpriteOfOthers(); // its pairs went with it
        Assert.Null(b2.Get<SpriteView>()!.Sprite);
    }

    /// <summary>
    /// The sender at (5, 2) in a 10 by 10 area stands at fractions 0.5 and 0.2. The listener's area
    /// starts at (100, 100) and is 200 by 100, so x = 100 + 0.5 x 200 = 200 and y = 100 + 0.2 x 100
    /// = 120. An axis that is not synced stays at 150.
    /// </summary>
    [Theory]
    [InlineData(false, false, 200f, 120f)]
    [InlineData(true, false, 200f, 150f)]
    [InlineData(false, true, 150f, 120f)]
    [InlineData(true, true, 200f, 150f)] // x wins
    public void SyncListenerStandsAtTheSendersFractionOfItsOwnRectangle(bool onlyX, bool onlyY, float x, float y)
    {
        Transform Corner(string name, float cx, float cy)
        {
            var o = _kit.Object(name);
            o.Transform.Position = new Vector3(cx, cy, 0);
            return o.Transform;
        }
        var sender = _kit.Object("Knob").Add<PositionSyncSender>();
        (sender.leftBottom, sender.rightTop, sender.eventID) = (Corner("SL", 0, 0), Corner("SR", 10, 10), "knob");
        var listener = _kit.Object("Shadow").Add<PositionSyncListener>();
        (listener.leftBottom, listener.rightTop, listener.reciveEventID, listener.OnlySyncX, listener.OnlySyncY) =
            (Corner("LL", 100, 100), Corner("LR", 300, 200), "knob", onlyX, onlyY);
        var other = _kit.Object("Other").Add<PositionSyncListener>();
        (other.leftBottom, other.rightTop, other.reciveEventID) = (Corner("OL", 0, 0), Corner("OR", 1, 1), "Knob");
        listener.Transform.Position = new Vector3(150, 150, 7);
        // Lets both sides set up before the sender moves, so that the listener hears the change.
        _kit.Step(2);
        sender.Transform.Position = new Vector3(5, 2, 0);
        _kit.Step();
        // The z of 7 shows that depth is left alone.
        Assert.Equal(new Vector3(x, y, 7), listener.Transform.Position);
        Assert.Equal(Vector3.Zero, other.Transform.Position); // ids are matched exactly
    }

    /// <summary>
    /// The points are 0, 0.5 and 1. For 0.3 the distances are 0.3 to the lower point and 0.2 to the
    /// upper, so it snaps to 0.5; at 0.25 both are equal and 0 is taken. Values below the first
    /// point or from the last one upwards stay as they are, without a sound.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, true)]
    [InlineData(0.2f, 0f, true)]
    [InlineData(0.25f, 0f, true)] // a tie goes to the lower point
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 1f, false)]   // the last point itself changes nothing
    [InlineData(1.5f, 1.5f, false)]
    [InlineData(-0.5f, -0.5f, false)]
    public void SliderSnapsToTheNearerPointWithASound(float value, float snapped, bool sound)
    {
        // A fake device and switches held in memory let the sound manager run in the test, so a
        // playing source can be looked up afterwards.
        var device = new FakeAudioDevice();
        _kit.Game.Engine.UseAudio(device);
        GameSession.Current.Answer<ISoundSwitchStore>(new MemorySoundSwitches());
        new SoundManager().Init();
        var o = SceneObject.CreateUi("Slider", _kit.Root);
        var slider = o.Add<Slider>();
        (slider.Min, slider.Max) = (-1, 2);
        var snap = o.Add<SliderToPoint>();
        (snap.pointList, snap.soundEffect) = ([0f, 0.5f, 1f], new SoundClip("fx/click", null, length: 1f));
        var ends = new List<object?>();
        snap.OnValueChangeEnd.Add(v => ends.Add(v));
        _kit.Step();
        slider.Value = value;
        snap.OnRelease(default!);
        Assert.Equal(snapped, slider.Value);
        // The end callback runs once in every case, also when nothing was snapped, and gets the
        // final value.
        Assert.Equal(snapped, Assert.Single(ends));
        Assert.Equal(sound, SoundManager._player!._sourceList.Any(s => s.IsPlaying));
    }
}
