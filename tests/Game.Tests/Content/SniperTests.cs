/*
 * Plays a sniper encounter through presses, moves and releases and checks kills, misses, reload,
 * suspicion and the saved kill list. Start hands View to the kit to build the scene, then Begin
 * arms the sight, steps once and opens the close-up; Shoot and its two wrappers act on what View
 * left in the fields. View reads _headsAt, _numbers and _withSight, so a test that changes one
 * must do it before the build. The tests that rebuild arm the sight again themselves, because
 * building alone does not start the encounter.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>
/// The sniper view in the first close-up: three enemies in a row (heads 80 units square, each with its four
/// looks and its marks), the sight, and the aim button with the pointer follower on its touch area. The test
/// binds <see cref="SightInSceneController.StartAim"/> itself, as a node of the level would.
/// </summary>
public sealed class SniperTests : IDisposable
{
    private readonly EncounterKit _k = new();
    /// <summary>
    /// Made once in the constructor and handed to the sight by View, so a rebuilt scene is wired to
    /// the same three nodes and their runs still show in the kit's log.
    /// </summary>
    private readonly NodeController _fail, _success, _opened;
    private SightInSceneController _sight = null!;
    private AimAndShootController _aim = null!;
    private SceneObject _sightObject = null!, _button = null!;
    private List<SceneObject> _heads = null!;
    /// <summary>
    /// Where the centre of each head ends up inside the puzzle; the length also sets how many
    /// enemies View builds.
    /// </summary>
    private Vector2[] _headsAt = [new(-300, 200), new(0, 200), new(300, 200)];
    /// <summary>
    /// The EmenyIndex given to the enemy at each place. Normally it equals the place; one test
    /// makes them differ.
    /// </summary>
    private int[] _numbers = [0, 1, 2];
    /// <summary>
    /// When false, View leaves SightInScene empty and Begin destroys the sight controller, so the
    /// aim button works with nobody to take its shots.
    /// </summary>
    private bool _withSight = true;

    public SniperTests()
    {
        _fail = _k.Node("Seen");
        _success = _k.Node("AllDown");
        _opened = _k.Node("OpenSniper");
    }

    public void Dispose() => _k.Dispose();

    private void View(EncounterKit k)
    {
        var puzzle = SceneObject.CreateUi("Puzzle", k.Sniper);
        // Anchors at zero and one tie the puzzle to opposite corners of its parent.
        puzzle.Rect!.AnchorMin = Vector2.Zero;
        puzzle.Rect.AnchorMax = Vector2.One;
        puzzle.Rect.SetSize(Vector2.Zero);
        _sightObject = EncounterKit.Ui("Sight", puzzle, new Vector2(0, -300), 40);
        _heads = new List<SceneObject>();
        var enemies = new List<SightInSceneController.EmenyInfo>();
        for (var i = 0; i < _headsAt.Length; i++)
        {
            // The enemy stands 100 below the wanted point and its head 100 above the enemy, so the
            // two offsets cancel: for (-300, 200) the enemy is at (-300, 100) and the head is back
            // at (-300, 200).
            var e = EncounterKit.Ui("Enemy" + i, puzzle, _headsAt[i] + new Vector2(0, -100), 10);
            var head = EncounterKit.Ui("Head", e, new Vector2(0, 100), 80);
            // The hit box has the same 80 by 80 size as the head's picture, so aiming at the
            // picture's centre is aiming at the box's centre.
            head.Add<BoxCollider>().Size = new Vector2(80, 80);
            _heads.Add(head);
            // Adds one picture under the current enemy, shown or hidden at the start as asked. It
            // captures e, so it has to be declared inside the loop.
            SceneObject Look(string name, bool on)
            {
                var o = EncounterKit.Ui(name, e, Vector2.Zero, 10);
                // The looks and marks are for show; as raycast targets they could take the pointer
                // from what lies below them.
                o.Get<Image>()!.RaycastTarget = false;
                o.SetActive(on);
                return o;
            }
            var que = Look("Que", false);
            enemies.Add(new SightInSceneController.EmenyInfo
            {
                EmenyIndex = _numbers[i],
                noramlState = Look("Normal", true), warningState = Look("Warning", false),
                errorState = Look("Error", false), dieState = Look("Dead", false),
                headBox = head.Get<BoxCollider>(),
                QueMark = que.Get<Image>(), QueFillMark = Look("QueFill", true).Get<Image>(), ExMark = Look("Ex", false).Get<Image>(),
            });
        }
        _button = EncounterKit.Ui("AimButton", puzzle, new Vector2(0, -600), 160);
        var face = EncounterKit.Ui("Face", _button, Vector2.Zero, 160);
        // The face covers the button at the same place and size, so as a raycast target it could
        // take the press meant for the button's own image.
        face.Get<Image>()!.RaycastTarget = false;
        var gauge = EncounterKit.Ui("Gauge", puzzle, new Vector2(200, -600), 60);
        gauge.Get<Image>()!.Type = ImageType.Filled;
        var pressed = EncounterKit.Ui("Pressed", puzzle, new Vector2(0, -620), 10);
        // The follower sits on the touch area but moves another object, the sight, while the
        // pointer is held.
        _button.Add<SightFollowPointer>().sight = _sightObject.Transform;
        var sightHolder = SceneObject.Create("Sniper", k.Room);
        _sight = sightHolder.Add<SightInSceneController>();
        _sight.SightInScene = _withSight ? _sightObject : null;
        _sight.EmenyInfos = enemies.ToArray();
        (_sight.failNode, _sight.successNode, _sight.openFeatureNode) = (_fail, _success, _opened);
        _aim = puzzle.Add<AimAndShootController>();
        _aim.clickImage = _button.Get<Image>();
        _aim.buttonImage = face.Transform;
        _aim.progressImage = gauge.Get<Image>();
        _aim.targetPos = pressed.Transform;
        _aim.shootSound = new SoundClip("fx/shoot", null, length: 0.2f);
    }

    /// <summary>Builds, starts the encounter and opens the close-up.</summary>
    private void Start()
    {
        _k.Build(View);
        Begin();
    }

    /// <summary>
    /// Kept apart from Start so that a test can run it again after a rebuild without building
    /// twice.
    /// </summary>
    private void Begin()
    {
        // The sight is armed or removed before the step and before the close-up opens, so the view
        // opens onto an encounter whose state is settled.
        if (_withSight) _sight.StartAim();
        else _sight.Destroy();
        _k.Step();
        _k.Open(0);
    }

    /// <summary>Press on the aim button, slide onto the target, let go.</summary>
    private void Shoot(Vector2 at, bool slide = true)
    {
        // With a slide, the pointer passes the halfway point, reaches the target by moves and is
        // let go there. Without one, it stays on the button until the release itself names the
        // target, so the shot must use the release point and not the last move. The closing step
        // lets the shot take effect before the test looks.
        var host = _k.Game.Engine;
        host.Press(EncounterKit.Screen(_button));
        if (slide)
        {
            host.Move(Vector2.Lerp(EncounterKit.Screen(_button), at, 0.5f));
            host.Move(at);
            host.Release();
        }
        else host.Release(at);
        _k.Step();
    }

    private void ShootHead(int i, bool slide = true) => Shoot(EncounterKit.Screen(_heads[i]), slide);

    /// <summary>
    /// Lets go 150 screen units from the button's centre, away from the row of heads, so the shot
    /// hits nobody.
    /// </summary>
    private void ShootMiss() => Shoot(EncounterKit.Screen(_button) + new Vector2(0, -150));

    /// <summary>
    /// Asks for the flag and for both pictures, so an enemy that is marked dead but still shows its
    /// normal look does not pass as dead.
    /// </summary>
    private bool Dead(int i) => _sight.EmenyInfos[i].isDie && _sight.EmenyInfos[i].dieState!.ActiveSelf && !_sight.EmenyInfos[i].noramlState!.ActiveSelf;

    /// <summary>
    /// The default holds -99, which is no enemy's place, so a list that was never saved cannot be
    /// confused with an empty or a real one.
    /// </summary>
    private static List<int> Saved() => SaveHandler.GetTempData(SightInSceneController.SaveKey, new List<int> { -99 });

    /// <summary>
    /// Kills the middle enemy both ways of letting go, and checks that its neighbours live and that
    /// its place is what gets saved.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PressingTheAimButtonRaisesTheSightAndLettingGoOverAHeadKillsThatEnemy(bool slide)
    {
        Start();
        Assert.Equal(["+OpenSniper"], _k.Runs);
        _k.Game.Engine.Press(EncounterKit.Screen(_button));
        Assert.True(_sightObject.ActiveSelf);
        _k.Game.Engine.Release(EncounterKit.Screen(_button));
        Assert.False(_sightObject.ActiveSelf);
        // Letting go over the button itself also spent the shot, so the one second reload has to
        // pass before the next shot counts.
        _k.Seconds(1.1);

        // A slide follows the pointer; a release that jumps onto the head in one frame (as a play script lets go
        // over an object) still shoots where it let go.
        ShootHead(1, slide);
        Assert.True(Dead(1));
        Assert.False(Dead(0) || Dead(2));
        Assert.False(_sightObject.ActiveSelf);
        Assert.Equal([1], Saved());
        Assert.Empty(_k.Errors);
    }

    /// <summary>
    /// Looks at the button halfway through the reload and just after it.
    /// </summary>
    [Fact]
    public void AfterAShotTheButtonWaitsOneSecondWhileItsGaugeDrains()
    {
        Start();
        ShootHead(0);
        var gauge = _aim.progressImage!;
        Assert.False(_aim.canShoot);
        _k.Seconds(0.5);
        // A wide range, since the point is that the gauge is part way down at half a second and
        // not its exact value.
        Assert.InRange(gauge.FillAmount, 0.05f, 0.95f);
        // A press during the reload raises no sight, and letting go over a living head then kills
        // nobody.
        _k.Game.Engine.Press(EncounterKit.Screen(_button));
        Assert.False(_sightObject.ActiveSelf);
        _k.Game.Engine.Release(EncounterKit.Screen(_heads[1]));
        Assert.False(Dead(1));
        // 0.5 and 0.6 seconds make 1.1, just past the one second reload.
        _k.Seconds(0.6);
        Assert.True(_aim.canShoot);
        Assert.Equal(0f, gauge.FillAmount);
        ShootHead(1);
        Assert.True(Dead(1));
    }

    /// <summary>
    /// Shows that the button ends its own reload: with the sight controller destroyed, nothing else
    /// is there to give the shot back.
    /// </summary>
    [Fact]
    public void AButtonWhoseShotNoSightHearsComesBackAfterTheReloadTime()
    {
        _withSight = false;
        _k.Build(View);
        Begin();
        Shoot(EncounterKit.Screen(_button));
        Assert.False(_aim.canShoot);
        _k.Seconds(1.1);
        Assert.True(_aim.canShoot);
        Assert.Equal(0f, _aim.progressImage!.FillAmount);
    }

    [Fact]
    public void OfTwoLivingHeadsUnderTheSightTheEarlierDiesAndADeadHeadTakesNoShot()
    {
        // The first two heads share one spot, so a shot there always has two candidates until one
        // is dead.
        _headsAt = [new(0, 200), new(0, 200), new(300, 200)];
        Start();
        // Aimed at head 1, but enemy 0 comes first in the list and takes the shot; the same aim
        // kills enemy 1 once enemy 0 is dead.
        ShootHead(1);
        Assert.Equal((true, false), (Dead(0), Dead(1)));
        _k.Seconds(1.1);
        ShootHead(1);
        Assert.True(Dead(1));
        _k.Seconds(1.1);
        // Only dead heads there now: a miss, and the one left alive turns suspicious.
        ShootHead(0);
        Assert.True(_sight.EmenyInfos[2].isWarning);
        Assert.Equal([0, 1], Saved());
        // A single miss warns the enemies and does not yet run the fail node.
        Assert.DoesNotContain("+Seen", _k.Runs);
    }

    /// <summary>
    /// Suspicion lasts 3.3 seconds, so a second miss after 1.2 seconds falls inside it and fails,
    /// while one after 3.5 seconds counts as a first miss again. Both waits are longer than the one
    /// second reload, otherwise the second shot would not be fired at all.
    /// </summary>
    [Theory]
    [InlineData(1.2, true)]
    [InlineData(3.5, false)]
    public void ASecondMissWhileTheEnemiesAreSuspiciousFailsAndALaterOneOnlyWarnsAgain(double wait, bool fails)
    {
        Start();
        // One enemy is killed first to show that a miss warns the living ones and leaves the dead
        // one alone.
        ShootHead(2);
        _k.Seconds(1.1);
        ShootMiss();
        for (var i = 0; i < 2; i++)
        {
            var e = _sight.EmenyInfos[i];
            Assert.True(e.isWarning && e.warningState!.ActiveSelf && !e.noramlState!.ActiveSelf && e.QueMark!.Owner.ActiveSelf);
        }
        Assert.False(_sight.EmenyInfos[2].isWarning);
        _k.Seconds(wait);
        ShootMiss();
        Assert.Equal(fails ? 1 : 0, _k.Count("+Seen"));
        for (var i = 0; i < 2; i++)
        {
            var e = _sight.EmenyInfos[i];
            Assert.Equal(fails, e.errorState!.ActiveSelf);
            Assert.Equal(fails, e.ExMark!.Owner.ActiveSelf);
            // Exactly one of the two outcomes holds: either the error look and the Ex mark show,
            // or the warning look and the Que mark do.
            Assert.Equal(!fails, e.warningState!.ActiveSelf && e.QueMark!.Owner.ActiveSelf);
        }
    }

    /// <summary>
    /// Checks both sides of the limit: 3.1 seconds is still suspicious, 3.4 is not, and the mark
    /// gets a further 0.4 seconds to fade.
    /// </summary>
    [Fact]
    public void SuspicionLastsThreePointThreeSecondsAndTheMarkFadesAway()
    {
        Start();
        ShootMiss();
        var e = _sight.EmenyInfos[0];
        _k.Seconds(3.1);
        Assert.True(e.isWarning);
        _k.Seconds(0.3);
        Assert.False(e.isWarning);
        Assert.Equal(0f, e.QueFillMark!.FillAmount);
        _k.Seconds(0.4);
        Assert.True(e.QueMark!.Color.A < 0.01f);
        // The end of suspicion clears the flag and the mark but does not bring the normal look
        // back.
        Assert.True(e.warningState!.ActiveSelf);
    }

    [Fact]
    public void TheLastKillClosesTheViewAndSucceedsAndARebuildShowsEveryoneDownWithoutAskingAnything()
    {
        Start();
        for (var i = 0; i < 3; i++)
        {
            ShootHead(i);
            // Waits out the reload, without which the next shot in the loop would be ignored.
            _k.Seconds(1.1);
        }
        Assert.Equal(["+OpenSniper", "+AllDown"], _k.Runs);
        Assert.False(_k.Overlay.ShowingFeature);
        Assert.Equal([0, 1, 2], Saved());

        // The log is emptied so that anything found in it later was run by the rebuilt encounter.
        _k.Runs.Clear();
        _k.Rebuild();
        // Arms the sight directly and not through Begin, which would also open the close-up; with
        // everyone saved as dead, neither the opening nor the success node may run.
        _sight.StartAim();
        _k.Step(2);
        Assert.Empty(_k.Runs);
        Assert.False(_sightObject.ActiveSelf);
        Assert.True(Dead(0) && Dead(1) && Dead(2));
        Assert.Empty(_k.Errors);
    }

    [Fact]
    public void ARebuildKillsTheSavedEnemiesAgainAndTheEncounterGoesOn()
    {
        Start();
        ShootHead(2);
        _k.Seconds(1.1);
        _k.Runs.Clear();
        _k.Rebuild();
        Begin();
        // Someone is still alive, so arming the sight after the rebuild runs the opening node
        // again.
        Assert.Equal(["+OpenSniper"], _k.Runs);
        Assert.True(Dead(2));
        Assert.False(Dead(0) || Dead(1));
        ShootHead(0);
        // Kills are saved in the order they happened, not sorted.
        Assert.Equal([2, 0], Saved());
    }

    /// <summary>
    /// Three lists that do not fit three enemies: a place named twice, one past the last place (2),
    /// and one below zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 })]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { -1 })]
    public void ASavedKillListItCannotReplayIsNamedAndKeptUntilTheNextKill(int[] stored)
    {
        // Has to be stored before Start, because the list is read while the encounter is set up.
        SaveHandler.SetTempData(SightInSceneController.SaveKey, stored.ToList(), 0, SaveImmediately: true);
        Start();
        var error = Assert.Single(_k.Errors);
        Assert.Contains(SightInSceneController.SaveKey, error);
        Assert.Contains("Sniper", error);
        Assert.False(Dead(0) || Dead(1) || Dead(2));
        Assert.Equal(stored, Saved());
        ShootHead(1);
        // The kill replaces the bad list and is not appended to it, so nothing of the stored
        // values remains.
        Assert.Equal([1], Saved());
    }

    [Fact]
    public void AnEnemyNumberedOtherThanItsPlaceIsNamedAndItsKillStillComesBackToIt()
    {
        // Enemy 7 stands at place 1. The mismatch is reported, but saving and restoring go by
        // place, so the kill is stored as 1 and comes back to the right enemy.
        _numbers = [0, 7, 2];
        Start();
        var error = Assert.Single(_k.Errors);
        Assert.Contains("EmenyInfos[1].EmenyIndex", error);
        Assert.Contains("Room/Sniper", error);
        ShootHead(1);
        Assert.Equal([1], Saved());
        _k.Rebuild();
        Begin();
        Assert.True(Dead(1));
        Assert.False(Dead(0) || Dead(2));
    }

    [Fact]
    public void LeavingWhileTheEnemiesAreSuspiciousAndTheButtonReloadsRunsNothingLater()
    {
        Start();
        ShootMiss();
        // Half a second in, both the suspicion drain and the reload are still running, which is
        // the moment this test needs.
        _k.Seconds(0.5);
        var e = _sight.EmenyInfos[0];
        var fill = e.QueFillMark!.FillAmount;
        // The components go, their pictures stay: no drain, fade or reload of theirs may go on.
        _sight.Destroy();
        _aim.Destroy();
        _k.Runs.Clear();
        // Longer than the 3.3 seconds of suspicion and the one second reload together fall due, so
        // a leftover timer would have shown itself.
        _k.Seconds(4);
        Assert.Equal(fill, e.QueFillMark.FillAmount);
        Assert.Equal(1f, e.QueMark!.Color.A);
        // Still false because the reload was cut off before it could give the shot back.
        Assert.False(_aim.canShoot);
        Assert.Empty(_k.Runs);
        Assert.Empty(_k.Errors);
    }
}
