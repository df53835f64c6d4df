using System.Numerics;

namespace Curbside.Game.Tests;

/// <summary>
/// Steady level play makes no garbage: after the objective is acknowledged and the vehicle has
/// been driving for a while, further frames allocate nothing on the game's thread.
/// </summary>
[Collection(GameStatics.Name)]
public class LevelAllocationTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void SteadyPlayAllocatesNothingPerFrame(int level)
    {
        using var f = new LevelFixture(level);
        f.AcknowledgeFirstObjective();
        // A slow, tight curve keeps the vehicle moving on the map without reaching a stop (a wider
        // one runs into something, and being stuck puts it back on the road, which is logged).
        // The first contacts fill the physics engine's pools; after that nothing more is needed.
        f.World.Input.ScriptDrive = new Vector2(0.3f, 0.6f);
        f.Frames(1200);
        Assert.False(f.Controller.level_fail.ActiveSelf, "the level should still be running");

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(f.Controller.level_fail.ActiveSelf || f.Controller.level_complete.ActiveSelf, "the level should still be running");
        Assert.True(allocated == 0, $"level {level}: {allocated} bytes in 600 frames ({allocated / 600.0:F1} B/frame)");
    }
}
