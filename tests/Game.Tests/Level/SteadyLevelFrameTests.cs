using Roomlight.Game.Tests.Route;

namespace Roomlight.Game.Tests.Level;

/// <summary>A shipped level entered from home, standing still: its frames allocate nothing.</summary>
public sealed class SteadyLevelFrameTests
{
    [Fact]
    public void AShippedLevelStandingStillAllocatesNothingFrameByFrame()
    {
        using var host = RouteSave.HostBefore(3);
        Assert.True(host.Engine.Play(PlayScript.Parse("""
            wait 6.5
            tap StartPanel
            until HomeHud/BottomBar/Row/LevelList 30
            wait 1
            tap HomeHud/BottomBar/Row/LevelList
            until Level03_Entry/Frame 5
            wait 1.5
            tap Level03_Entry/Frame
            until Hall/Letter 40
            """, "into the glass house")), string.Join("\n", host.Errors));
        // Past the opening: the HUD, the overlay, the talk loops and the achievement splash all wait frame by frame.
        host.StepSeconds(6);
        Assert.Equal("Level03", LevelManager.CurrentLevelData?.Key);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(host.Errors);
    }
}
