/*
 * Tests components that act on the player inside a running level. Boot instantiates the test level
 * and steps until the spawn walk is over, since the player's position has to be settled before a
 * test reads it. The tests then add objects under the level root, step a frame so that they set
 * up, and trigger them through CheckCompletion or SetParent. The mask test destroys the level and
 * calls Boot again on the same host, so the save carries over between the two visits.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

/// <summary>What hangs on the player in the shipped test level: its death, a worn mask, and rides on other objects.</summary>
public sealed class PlayerPiecesTests : IDisposable
{
    private readonly GameHost _host = new();
    private LevelRootScript _root = null!;

    public PlayerPiecesTests() => Boot();

    public void Dispose() => _host.Dispose();

    private void Boot()
    {
        ContentKit.Instantiate(_host, "game/levels/TestLevel");
        _root = LevelRootScript.Instance!;
        _host.Step(2);
        // The limit makes a walk that does not end fail with a message instead of looping on. The
        // pattern is also false while the property is null.
        Assert.True(_host.Engine.StepUntil(() => _root.NeedEnterLevelDialog is { value: false }, 900), "the spawn walk did not end");
    }

    /// <summary>
    /// Read through the current root, so after a second Boot it gives the new player.
    /// </summary>
    private SceneObject Player => _root._playerMovementController!.Owner;

    /// <summary>
    /// The object hangs under the level root and is therefore destroyed together with the level.
    /// </summary>
    private T On<T>(string name) where T : Component, new() => SceneObject.Create(name, _root.Owner).Add<T>();

    [Fact]
    public void DeathPlaysWhereThePlayerStoodHidesItAndChecksTheFinishNodeAfterTheLongestTween()
    {
        var finish = On<NodeController>("AfterDeath");
        var check = finish.Owner.Add<FlagCheck>();
        var die = On<NodeController>("Die").Owner.Add<PlayerDieAction>();
        die.PlayerAnimTemplate = ContentKit.Load<Template>(_host, "game/levels/TestLevelDeath");
        die.finishNode = finish;
        die.SoundDelyTime = 0.2f;
        _host.Step();
        // Read before the death is triggered, because the animation must appear at this place once
        // the player is hidden.
        var stood = Player.Transform.Position;

        die.Owner.Get<NodeController>()!.CheckCompletion();
        _host.Step();
        Assert.False(Player.ActiveSelf);
        // Accepts the clone by name or, failing that, the only child; Single throws if there is
        // none or more than one.
        var anim = die.Owner.FindChild("HeroDeath(Clone)") ?? die.Owner.Children.Single();
        Assert.Equal(stood.X, anim.Transform.Position.X, 3);
        Assert.Equal(stood.Y, anim.Transform.Position.Y, 3);
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);

        // The fade starts at 0.4 s and lasts 0.6 s: the finish node is asked only after it.
        _host.StepSeconds(0.9);
        Assert.Equal(0, check.Calls);
        _host.StepSeconds(0.2);
        Assert.Equal(1, check.Calls);
    }

    /// <summary>
    /// Without a template there is no tween to wait for, so the finish node is asked within one
    /// frame. The player is still hidden, and the error names the missing field.
    /// </summary>
    [Fact]
    public void DeathWithoutAnimationStillChecksTheFinishNodeAndLogs()
    {
        var finish = On<NodeController>("AfterDeath");
        var check = finish.Owner.Add<FlagCheck>();
        var die = On<NodeController>("Die").Owner.Add<PlayerDieAction>();
        die.finishNode = finish;
        _host.Step();
        die.Owner.Get<NodeController>()!.CheckCompletion();
        _host.Step();
        Assert.Equal(1, check.Calls);
        Assert.False(Player.ActiveSelf);
        Assert.Contains(_host.Errors, e => e.Contains("PlayerAnimTemplate"));
    }

    [Fact]
    public void AMaskRidesOnThePlayerIsSwitchedByNameAndComesBackAsLeft()
    {
        // Used once per visit. The mask starts under the level root and moves itself under the
        // player within the two frames.
        SpriteView Mask()
        {
            var o = SceneObject.Create("Hat", _root.Owner);
            var sprite = o.Add<SpriteView>();
            var mask = o.Add<PlayerMask>();
            mask._name = "hat";
            mask.ID = "mask_hat";
            _host.Step(2);
            return sprite;
        }
        void Send(string name, bool active)
        {
            var node = On<NodeController>("Switch_" + name + active);
            var action = node.Owner.Add<SpriteActiveAction>();
            action._name = name;
            action.active = active;
            _host.Step();
            node.CheckCompletion();
            _host.Step(2);
        }

        var hat = Mask();
        Assert.Same(Player, hat.Owner.Parent);
        Assert.Equal(Vector3.Zero, hat.Transform.LocalPosition);
        Assert.False(hat.Enabled);

        // The name does not match the mask, so this switch must leave it off.
        Send("scarf", true);
        Assert.False(hat.Enabled);
        Send("hat", true);
        Assert.True(hat.Enabled);
        // The state is stored under the mask's ID, not its _name, and that entry switches the new
        // mask on after the second Boot.
        Assert.True(SaveHandler.GetTempData("mask_hat", false, 0));

        _root.Owner.Root.Destroy();
        _host.Step();
        Boot();
        Assert.True(Mask().Enabled);
    }

    /// <summary>
    /// SetParent(false) hands the player to the carrier and SetParent(true) sends it home. The cart
    /// never took the player, yet it can return it, because the first parent is kept in the shared
    /// RecordOrigin and not only in the carrier that took it.
    /// </summary>
    [Fact]
    public void ACarrierTakesThePlayerAndAnyCarrierGivesItBackToItsFirstParent()
    {
        var home = Player.Parent;
        var raft = On<SetPlayerParent>("Raft");
        var cart = On<SetPlayerParent>("Cart");
        raft.Transform.Position = new Vector3(3, 1, 0);
        _host.Step(2);
        var at = Player.Transform.Position;

        raft.SetParent(false);
        Assert.Same(raft.Owner, Player.Parent);
        // The raft stands at (3, 1, 0), so the local position has to change for the world position
        // to stay the same.
        Assert.True(Vector3.Distance(at, Player.Transform.Position) < 1e-4f, "the player jumped when taken");
        // A carrier set up while the player rides elsewhere still knows the true home.
        var late = On<SetPlayerParent>("Lift");
        _host.Step(2);
        Assert.Same(home, late.originparent?.Owner);

        cart.SetParent(true);
        Assert.Same(home, Player.Parent);
        Assert.Same(home, RecordOrigin.Instance.getvalue(Player));
        // Only the player was recorded; an object that was not taken has no origin.
        Assert.Null(RecordOrigin.Instance.getvalue(raft.Owner));
    }
}
