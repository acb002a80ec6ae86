using System.Numerics;

namespace Roomlight.Game.Tests.Level;

/// <summary>A large level's camera goes to the hint and back, and holds the player meanwhile.</summary>
public sealed class HintLargeLevelTests : IDisposable
{
    private readonly HintKit _h = new(LevelTitleInfo.LevelType.LargeLevel);

    public HintLargeLevelTests() => _h.SetStock(5, 0);

    public void Dispose() => _h.Dispose();

    private Vector3 Cam => _h.Camera.Transform.Position;
    private Vector3 Marker => _h.World.mask!.Position;
    private bool Locked => _h.World.playerActingLock.Contains(LevelRootScript.TipCameraLockId);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    [Fact]
    public void TheCameraJumpsOntoTheTargetAndReturnsTwoSecondsAfterThePointerArrives()
    {
        _h.TouchAt(new Vector2(0f, 2f));
        var start = Cam;
        var marker = Marker;
        _h.Action("far", 2, new Vector2(6f, -3f));
        _h.Step(2);

        _h.Tap();
        Assert.True(Locked);
        Near(start + (new Vector3(6f, -3f, 0f) - marker), Cam);
        // The pointer starts a frame later, and the button waits for it.
        Assert.Empty(_h.Pointers);
        Assert.False(_h.Overlay.canClick);
        _h.Step();
        Assert.Single(_h.Pointers);

        Assert.True(_h.Host.Engine.StepUntil(() => _h.Mark.particle!.Owner.ActiveSelf, 900));
        _h.StepSeconds(1.95);
        Assert.True(Locked);
        _h.StepSeconds(0.1);
        Assert.False(Locked);
        // Back where the marker sits on the player (at the origin here, the world having no player).
        Near(start + (Vector3.Zero - marker), Cam);
        Assert.True(_h.Overlay.canClick);
    }

    [Fact]
    public void ForARoomPointTheTwoSecondsCountFromThePointersStart()
    {
        var feature = _h.Feature("Crate");
        _h.Sub("lid", feature);
        _h.RoomPoint("crate", 2, new Vector2(-9f, 0f), "lid");
        _h.TouchAt(Vector2.Zero);
        _h.Step(2);

        _h.Tap();
        _h.Step();
        Assert.Single(_h.Pointers);
        _h.StepSeconds(1.95);
        Assert.True(Locked);
        _h.StepSeconds(0.1);
        Assert.False(Locked);
        // The pointer is still on its way: the button is not back yet.
        Assert.False(_h.Overlay.canClick);
    }
}
