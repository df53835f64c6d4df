using Curbside.Content;
using Curbside.Content.Classic;
using Curbside.Content.Levels;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Game.Classic;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

/// <summary>
/// Steady play makes no garbage: in each of the ten levels and the classic level, once the
/// objective is acknowledged and the vehicle has been driving its stretch for a while, further
/// frames allocate nothing on the game's thread.
/// </summary>
[Collection(GameStatics.Name)]
public class LevelAllocationTests
{
    public static TheoryData<string, int> States()
    {
        var data = new TheoryData<string, int>();
        for (int level = 1; level <= LevelTable.Count; level++) data.Add(Level1Scene.Name, level);
        data.Add(AllLevelScene.Name, 1);
        return data;
    }

    const int Window = 600, Windows = 3;

    [Theory]
    [MemberData(nameof(States))]
    public void Driving_allocates_nothing_per_frame(string scene, int level)
    {
        var play = new PlayState(scene, level);
        // Each fixture resets the game's statics. The level fixture's recording sound backend
        // writes down every sound it is asked for, which allocates; the game's own silent one
        // keeps only time, as a real device would.
        using IDisposable fixture = scene == Level1Scene.Name ? new LevelFixture(selectedLevel: null, load: false) : new ClassicFixture();
        var world = fixture is LevelFixture lf ? lf.World : ((ClassicFixture)fixture).World;
        world.Attach(new HeadlessPlatform());
        Assert.True(play.Enter(world));
        // The first stretches fill the physics engine's pools and the text caches.
        Frames(world, play, 1200);
        Assert.True(world.Input.ScriptDrive != null, "the vehicle should be driving");
        var player = world.FindWithTag("Player")!.Transform;

        // The physics library now and then grows a table to a new size as traffic moves (a few
        // hundred bytes, once); garbage made by the frame itself shows in every window.
        var bytes = new long[Windows];
        float moved = 0;
        for (int w = 0; w < Windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Window / 30; i++)
            {
                var from = player.Position;
                Frames(world, play, 30);
                moved += (player.Position - from).Length();
            }
            bytes[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes[w] == 0) break;
        }

        Assert.True(Running(world), "the level should still be running");
        Assert.True(moved > 5f, $"{play.Label}: the vehicle should be driving, moved {moved:F1} m");
        Assert.True(Array.IndexOf(bytes, 0L) >= 0, $"{play.Label}: bytes in each window of {Window} frames: {string.Join(", ", bytes)}");
    }

    static void Frames(World world, PlayState play, int n)
    {
        for (int i = 0; i < n; i++)
        {
            play.BeforeFrame(world);
            world.Frame(1f / 60f);
        }
    }

    static bool Running(World world) => Gameplay_Script_Handler.gsh is { } c
        ? !c.level_fail.ActiveSelf && !c.level_complete.ActiveSelf
        : world.FindBehaviour<Game_Manager>() is { } m && !m.SuccessPanel.ActiveSelf && !m.failpanel.ActiveSelf;
}
