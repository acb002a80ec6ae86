/*
 * Runs visual and sound node actions in a small live scene and checks what they leave behind:
 * active flags, sprites, positions, turns, scales and playing clips. NodeWith puts an action on a
 * fresh node and steps the engine once. A test then starts the node with CheckCompletion, directly
 * or through RunToEnd, and steps until the kit's run log holds its finish. That log is shared by
 * all nodes of a test, so a test that runs one node repeatedly clears it in between. Several tests
 * also check when the finish comes: at once, with the end of a tween, or only after an animation
 * reports its end.
 */
using System.Numerics;
using R3;

namespace Roomlight.Game.Tests.Level;

public sealed class VisualActionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each theory row, so every case
    /// has its own scene and run log, and Dispose tears them down afterwards.
    /// </summary>
    private readonly NodeKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private static Sprite Spr(string key) => Sprite.FromTexture(new Texture(key, null, 16, 8));

    /// <summary>
    /// The order matters: the parent is set before the action is added, and configure fills the
    /// action's fields before the first step. Anything a test changes after this returns, such as a
    /// start angle, therefore comes after that first step.
    /// </summary>
    private (NodeController Node, T Action) NodeWith<T>(string name, Action<T>? configure = null, SceneObject? parent = null)
        where T : NodeCompleteAction, new()
    {
        var n = _kit.Node(name, n => n.ExecuteType = CommandHandler.ExecuteType.FreeAction);
        if (parent != null) n.Owner.SetParent(parent);
        var a = n.Owner.Add<T>();
        configure?.Invoke(a);
        _kit.Step();
        return (n, a);
    }

    /// <summary>
    /// An entry stays in the log until it is cleared, so after an earlier run this is true at once
    /// and RunToEnd would not wait for the new one.
    /// </summary>
    private bool Finished(string node) => _kit.Runs.Contains(node + "+");

    /// <summary>Runs the node and steps until it finishes; the game seconds it took.</summary>
    private double RunToEnd(NodeController n, double limit = 5)
    {
        n.CheckCompletion();
        _kit.Step();
        // The clock is read after the first step, so that step is not counted and a node that
        // finishes within it reports 0. On a node that never finishes, the loop gives up after
        // limit game seconds and the assert names the node.
        var start = Time.Now;
        while (!Finished(n.Name) && Time.Now - start < limit) _kit.Step();
        Assert.True(Finished(n.Name), n.Name + " never finished");
        return Time.Now - start;
    }

    /// <summary>
    /// Stands in for an animation whose end the test decides by firing End. Switching on takes
    /// effect at subscription, switching off only when End fires, and the observable completes
    /// without ever emitting a value, so a waiter has to react to completion.
    /// </summary>
    private sealed class HeldAnimation : ActivationAnimationControllerBase
    {
        public readonly Subject<Unit> End = new();
        public readonly List<bool> Asked = new();
        public override void Initialize() { }
        public override Observable<Unit> SetActive(bool active) => Observable.Create<Unit>(o =>
        {
            // Runs on subscription, not when SetActive is called, so Asked shows that the action
            // really subscribed, and how often.
            Asked.Add(active);
            if (active) Owner.SetActive(true);
            return End.Subscribe(_ => { if (!active) Owner.SetActive(false); o.OnCompleted(); });
        });
    }

    [Fact]
    public void ActivationSwitchesPlainObjectsAtOnceAndWaitsForAnimatedOnes()
    {
        var lamp = _kit.Object("Lamp");
        var rug = _kit.Object("Rug");
        lamp.SetActive(false);
        var (plain, _) = NodeWith<ActivationAction>("Plain", a => { a.ActivateGos = [lamp]; a.DeactivateGos = [rug]; });
        plain.CheckCompletion();
        _kit.Step();
        Assert.True(Finished("Plain"));
        Assert.True(lamp.ActiveSelf);
        Assert.False(rug.ActiveSelf);

        var door = _kit.Object("Door");
        var anim = door.Add<HeldAnimation>();
        // The list mixes an animated object with a plain one, so a single run shows both
        // behaviours side by side.
        var (animated, _) = NodeWith<ActivationAction>("Animated", a => { a.DeactivateGos = [door, lamp]; });
        animated.CheckCompletion();
        _kit.Step(5);
        Assert.Equal([false], anim.Asked);
        Assert.False(lamp.ActiveSelf); // plain ones do not wait for the animation
        Assert.True(door.ActiveSelf);
        Assert.False(Finished("Animated"));
        // This lets the held animation switch the door off and complete, which is what the node
        // was waiting for.
        anim.End.OnNext(Unit.Default);
        _kit.Step();
        Assert.True(Finished("Animated"));
        Assert.False(door.ActiveSelf);
    }

    [Fact]
    public void SpriteSwitchRingsRoundItsSpritesAndSetIndexIgnoresOutOfRange()
    {
        var sprites = new List<Sprite?> { Spr("a"), Spr("b"), Spr("c") };
        var (n, a) = NodeWith<SpriteSwitchAction>("Switch", a => a.sprites = sprites);
        // The image arrives after the node's first step, so the action has to find it later than
        // that.
        var image = n.Owner.Add<Image>();
        var shown = new List<int>();
        // Starting from index 0, each run moves on by one: 1, 2, then round to 0, then 1.
        for (var i = 0; i < 4; i++) { RunToEnd(n); _kit.Runs.Clear(); shown.Add(sprites.IndexOf(image.Sprite)); }
        Assert.Equal([1, 2, 0, 1], shown);
        // With three sprites the valid indexes are 0 to 2, so 3 and -1 sit just outside either end
        // and the index keeps the 1 left by the last run.
        a.SetIndex(3);
        a.SetIndex(-1);
        Assert.Equal(1, a.currentIndex);
        a.SetIndex(0);
        Assert.Same(sprites[0], image.Sprite);
        Assert.Equal(0, a.currentIndex);
    }

    [Fact]
    public void ChangeImageOpensOnAReleaseTurnsOnePicturePerRunAndRevealsTheTarget()
    {
        var sprites = new List<Sprite?> { Spr("p0"), Spr("p1"), Spr("p2") };
        var image = SceneObject.CreateUi("Story", _kit.Root).Add<Image>();
        var dialog = _kit.Object("Dialog");
        var target = _kit.Object("Prize");
        dialog.SetActive(false);
        target.SetActive(false);
        var (n, a) = NodeWith<ChangeImageAction>("Story", a => (a.imageChange, a.dialog, a.target, a.sprites) = (image, dialog, target, sprites));

        // No run has happened yet: the tap alone shows the first picture and opens the dialog.
        _kit.Game.Engine.Tap(new Vector2(5, 5));
        _kit.Step();
        Assert.Same(sprites[0], image.Sprite);
        Assert.True(dialog.ActiveSelf);

        // The first run moves to p1 and closes the dialog, but the target stays hidden because p1
        // is not the last picture.
        RunToEnd(n); _kit.Runs.Clear();
        Assert.Same(sprites[1], image.Sprite);
        Assert.False(dialog.ActiveSelf);
        Assert.False(target.ActiveSelf);
        // The second run reaches the last of the three pictures, which reveals the target and sets
        // isOk.
        RunToEnd(n); _kit.Runs.Clear();
        Assert.Same(sprites[2], image.Sprite);
        Assert.True(target.ActiveSelf);
        Assert.True(a.isOk);

        // Done: later runs and taps change nothing.
        RunToEnd(n);
        _kit.Game.Engine.Tap(new Vector2(5, 5));
        _kit.Step();
        Assert.Same(sprites[2], image.Sprite);
        Assert.False(dialog.ActiveSelf);
    }

    /// <summary>
    /// The speed is the full range over the time, (10 - 0) / 2 = 5 units a second, whatever the
    /// start. From 5 either way takes 1 s, and from 8 down to 0 takes 8 / 5 = 1.6 s. At -3 going
    /// down the box is already past the minimum and stays there instead of being pulled up to 0.
    /// </summary>
    [Theory]
    [InlineData(5f, true, 10f, 1.0)]
    [InlineData(5f, false, 0f, 1.0)]
    [InlineData(8f, false, 0f, 1.6)]
    [InlineData(10f, true, 10f, 0.0)] // already there: nothing moves
    [InlineData(-3f, false, -3f, 0.0)]
    public void UpDownMovesAtTheSpeedOfTheWholeWayAndFinishesAtOnce(float y, bool up, float end, double seconds)
    {
        var box = _kit.Object("Box");
        box.Transform.LocalPosition = new Vector3(1, y, 0);
        var (n, _) = NodeWith<SceneObjectUpDownAction>("Lift", a => (a.targetTF, a.min, a.max, a.time, a.isUp) = (box.Transform, 0, 10, 2, up));
        n.CheckCompletion();
        _kit.Step();
        // The node is done after one step while the box still has its way to go, so the movement
        // below is timed with StepSeconds and not by the node's finish.
        Assert.True(Finished("Lift"));
        _kit.Game.StepSeconds(seconds * 0.5);
        // Halfway through, the box must be strictly between start and end, which rules out a jump.
        // Rows with no movement have no such range and skip this.
        if (seconds > 0) Assert.InRange(box.Transform.LocalPosition.Y, Math.Min(y, end) + 0.1f, Math.Max(y, end) - 0.1f);
        _kit.Game.StepSeconds(seconds * 0.5 + 0.05);
        Assert.Equal(end, box.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, box.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RotationTurnsInThePositiveSenseAndFinishesWithTheTurn(bool world)
    {
        var parent = _kit.Object("Wheel");
        // The tilted parent makes local and world angles differ in the local case. In the world
        // case it stays at 0, where both readings agree, so the same end angle holds for both
        // rows.
        parent.Transform.LocalRotationZ = world ? 0 : 30;
        var (n, a) = NodeWith<RotionAction>("Turn", a => (a.angle, a.druing, a.useworldrotation) = (90, 1, world), parent);
        // The turn starts from the angle found when the node runs: 350 + 90 = 440, which reads as
        // 80.
        n.Transform.LocalRotationZ = 350;
        var seen = new List<float>();
        n.CheckCompletion();
        _kit.Step();
        var start = Time.Now;
        while (!Finished("Turn") && Time.Now - start < 3) { seen.Add(n.Transform.LocalRotationZ); _kit.Step(); }
        Assert.InRange(Time.Now - start, 0.95, 1.1);
        Assert.Equal(80f, n.Transform.LocalRotationZ, 2);
        Assert.Contains(seen, z => z > 355); // went the long way up through 360, not back through 260
        Assert.DoesNotContain(seen, z => z is > 90 and < 340);
        // No target was configured, so the action falls back to its own node's transform.
        Assert.Same(n.Transform, a.targettf);

        // The angle is absolute, not added to the current 80, and the turn starts without running
        // the node again.
        a.settargetangle(45);
        _kit.Game.StepSeconds(1.1);
        Assert.Equal(45f, n.Transform.LocalRotationZ, 2);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void SetTransformTouchesOnlyWhatItsFlagsSay(bool pos, bool rot, bool scale)
    {
        var parent = _kit.Object("Shelf");
        // The shelf's shift separates world from local position: the untouched box reads (11, 2,
        // 0) in world terms, and a set position must land at (4, 5, 0) in the world, not relative
        // to the shelf.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var box = _kit.Object("Box", parent);
        box.Transform.LocalPosition = new Vector3(1, 2, 0);
        box.Transform.LocalRotationZ = 15;
        var (n, _) = NodeWith<SetTransformAction>("Set", a =>
        {
            (a.targetTransform, a.Position, a.Rotation, a.Scale) = (box.Transform, pos, rot, scale);
            (a.transform_Pos, a.transform_Rote, a.transform_Scal) = (new Vector3(4, 5, 0), new Vector3(0, 0, 60), new Vector3(2, 2, 1));
        });
        RunToEnd(n);
        Assert.Equal(pos ? new Vector3(4, 5, 0) : new Vector3(11, 2, 0), box.Transform.Position);
        Assert.Equal(rot ? 60f : 15f, box.Transform.RotationZ, 3);
        Assert.Equal(scale ? new Vector3(2, 2, 1) : Vector3.One, box.Transform.LocalScale);
    }

    [Fact]
    public void SimpleTransformAndSpriteActionsDoTheirOneChange()
    {
        var a = _kit.Object("A");
        var b = _kit.Object("B");
        var c = _kit.Object("C");
        a.Transform.LocalPosition = new Vector3(3, 4, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        a.Transform.LocalRotationZ = 30;
        var ui = SceneObject.CreateUi("Panel", _kit.Root);
        var view = c.Add<SpriteView>();
        var image = c.Add<Image>();
        var spr = Spr("s");
        view.Sprite = Spr("old");

        // Run in this order, one after the other. SetRot turns C to 270 before Copy overwrites it
        // with A's 30, so Copy has to stay last. In Copy the object that changes is fromTransform,
        // and toTransform supplies the values.
        var nodes = new[]
        {
            NodeWith<SetPositionAction>("SetPos", x => (x.setTransform, x.targetTransform) = (b.Transform, a.Transform)).Node,
            NodeWith<SetLocalRotationAction>("SetRot", x => (x.targetTransform, x.localRotation) = (c.Transform, new Vector3(0, 0, 270))).Node,
            NodeWith<SetAnchorPositionAction>("Anchor", x => (x.targetRect, x.anchorPos) = (ui.Rect, new Vector2(7, -8))).Node,
            NodeWith<ChangeSprite>("Swap", x => (x.targettf, x.targetspr) = (c, spr)).Node,
            NodeWith<Putimgfround>("Front", x => x.tf = a.Transform).Node,
            NodeWith<位置同步>("Copy", x => (x.fromTransform, x.toTransform, x.Rotation, x.Scale) = (c.Transform, a.Transform, true, true)).Node,
        };
        foreach (var n in nodes) RunToEnd(n);

        Assert.Equal(new Vector3(3, 4, 0), b.Transform.Position);
        Assert.Equal(new Vector2(7, -8), ui.Rect!.AnchoredPosition);
        // C carries both a SpriteView and an Image, and one ChangeSprite run sets the two
        // together.
        Assert.Same(spr, view.Sprite);
        Assert.Same(spr, image.Sprite);
        Assert.Equal(_kit.Root.ChildCount - 1, a.SiblingIndex);
        Assert.Equal(30f, c.Transform.LocalRotationZ, 3); // copied over the set rotation
        Assert.Equal(new Vector3(2, 2, 1), c.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, c.Transform.LocalPosition); // position flag off

        // With targetspr left null the same action empties both views.
        var (clear, _) = NodeWith<ChangeSprite>("Clear", x => x.targettf = c);
        RunToEnd(clear);
        Assert.Null(view.Sprite);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void SpriteActiveIsPublishedAsItself()
    {
        var got = new List<SpriteActiveAction>();
        // Subscribed before the node runs, so the message is not missed; the using ends the
        // subscription with the test.
        using var _ = MessageBus.Receive<SpriteActiveAction>().Subscribe(got.Add);
        var (n, a) = NodeWith<SpriteActiveAction>("Mask", x => (x._name, x.active) = ("Hat", true));
        RunToEnd(n);
        Assert.Same(a, Assert.Single(got));
    }

    [Fact]
    public void ScrollWheelMovesBothImagesUpAndWrapsPastTheLastSprite()
    {
        var sprites = new[] { Spr("0"), Spr("1"), Spr("2") };
        var wheel = SceneObject.CreateUi("Wheel", _kit.Root);
        var top = SceneObject.CreateUi("Top", wheel);
        var bottom = SceneObject.CreateUi("Bottom", wheel);
        top.Transform.LocalPosition = new Vector3(0, 0, 0);
        bottom.Transform.LocalPosition = new Vector3(0, -100, 0);
        var i1 = top.Add<Image>();
        var i2 = bottom.Add<Image>();
        var a = wheel.Add<ScrollPasswordAction>();
        (a.spriteArray, a.scrollTime, a.startIndex) = (sprites, 0.3f, 1);
        var n = wheel.Add<NodeController>();
        n.ExecuteType = CommandHandler.ExecuteType.FreeAction;
        _kit.Step(2);
        // The offset is the gap between the two images, 0 - (-100) = 100. With start index 1 the
        // top shows sprite 1 and the bottom the next one, 2.
        Assert.Equal(100f, a.offset);
        Assert.Same(sprites[1], i1.OverrideSprite);
        Assert.Same(sprites[2], i2.OverrideSprite);

        var shownOnTop = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var took = RunToEnd(n);
            _kit.Runs.Clear();
            Assert.InRange(took, 0.28, 0.4);
            shownOnTop.Add(Array.IndexOf(sprites, i1.OverrideSprite));
            // The pair moves as one; the upper image drops back below the start.
            Assert.Equal(-100f, i1.Transform.Position.Y, 2);
        }
        // The first run gives the top image the sprite after the bottom's 2, which wraps to 0; the
        // later runs step on through 1 and 2 and back to 0.
        Assert.Equal([0, 1, 2, 0], shownOnTop);
        // The second image starts at -100 and four moves of 100 bring it to 300.
        Assert.Equal(300f + 0f, i2.Transform.Position.Y, 2);
    }

    [Fact]
    public void BubblesTweenTheirScaleAndFinishWithTheTween()
    {
        var bubble = _kit.Object("Bubble");
        bubble.Transform.LocalScale = Vector3.Zero;
        var (pop, popper) = NodeWith<PopBubble>("Pop", a => (a.targettf, a.aniTime) = (bubble.Transform, 0.5f));
        Assert.InRange(RunToEnd(pop), 0.48, 0.6);
        Assert.Equal(0.8f, bubble.Transform.LocalScale.X, 3);

        var reactions = new List<bool>();
        // Seen is set only after Add returns, so an enable raised while adding is not recorded and
        // the list holds just what the push causes.
        bubble.Add<ActivityProbe>().Seen = reactions;
        var (push, _) = NodeWith<PushBubble>("Push", a => (a.targettf, a.aniTime) = (bubble.Transform, 0.5f));
        Assert.InRange(RunToEnd(push), 0.48, 0.6);
        // The push switches the bubble off and on again, so it ends active but at scale zero.
        Assert.Equal([false, true], reactions);
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);
        Assert.True(bubble.ActiveSelf);

        bubble.Transform.LocalScale = Vector3.One;
        // Called directly, without a step, to show that the scale drops to zero at once and not
        // through a tween.
        popper.WhenDisable();
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);
    }

    private sealed class ActivityProbe : Component
    {
        public List<bool>? Seen;
        protected override void OnEnabled() => Seen?.Add(true);
        protected override void OnDisabled() => Seen?.Add(false);
    }

    [Fact]
    public void SoundActionsPlayAndStopEffects()
    {
        var device = new FakeAudioDevice();
        _kit.Game.Engine.UseAudio(device);
        GameSession.Current.Answer<ISoundSwitchStore>(new MemorySoundSwitches());
        // Init comes after the audio device and the switch store are in place, and _player is read
        // only after it.
        new SoundManager().Init();
        var bell = new SoundClip("fx/bell", null, length: 5f);
        var hum = new SoundClip("fx/hum", null, length: 5f);
        var sources = SoundManager._player!._sourceList;
        bool Playing(SoundClip c) => sources.Any(s => s.IsPlaying && ReferenceEquals(s.Clip, c));

        RunToEnd(NodeWith<PlayMusicEffectAction>("Bell", a => (a.ac, a.isLoop) = (bell, true)).Node);
        RunToEnd(NodeWith<PlayMusicEffectAction>("Hum", a => a.ac = hum).Node);
        Assert.True(Playing(bell) && Playing(hum));
        // Single also proves that exactly one source holds the bell clip.
        Assert.True(sources.Single(s => s.Clip == bell).Loop);

        // Neither action has a clip here, and both must finish while leaving the two effects
        // playing.
        RunToEnd(NodeWith<StopOneMusic>("StopNone").Node);
        RunToEnd(NodeWith<ChangeBackgroundMusicAction>("Bg").Node);
        Assert.True(Playing(bell) && Playing(hum));
        // Given a clip, the action stops that one and leaves the hum for StopAll to end.
        RunToEnd(NodeWith<StopOneMusic>("StopBell", a => a.ac = bell).Node);
        Assert.False(Playing(bell));
        Assert.True(Playing(hum));
        RunToEnd(NodeWith<StopMusicEffectAction>("StopAll").Node);
        Assert.False(Playing(hum));
    }
}
