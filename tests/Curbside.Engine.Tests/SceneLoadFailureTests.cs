using Curbside.Engine.Core;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Tests;

/// <summary>A scene whose builder throws is not loaded: the current scene stays as it was.</summary>
public class SceneLoadFailureTests
{
    static void BuildBroken(Scene s)
    {
        s.CreateObject("Half").Add<Probe>(p => p.Label = "half");
        s.World.DontDestroyOnLoad(s.CreateObject("Kept"));
        s.World.Rendering = new RenderSettings { FogEnd = 1f };
        throw new InvalidOperationException("the map file is missing");
    }

    [Fact]
    public void ABuilderThatThrowsFailsTheLoadAndLeavesTheCurrentSceneAsItWas()
    {
        var journal = new List<string>();
        using var world = TestKit.NewWorld(s => s.CreateObject("Old").Add<Probe>(p => { p.Label = "old"; p.Journal = journal; }));
        world.Scenes.Register("Broken", BuildBroken);
        world.Frames(2);
        var rendering = world.Rendering;
        int logged = world.Log.Entries.Count;
        journal.Clear();

        Assert.True(world.Scenes.Load("Broken")); // the request is taken; the load fails at the end of the frame
        world.Frames(2);

        Assert.Equal("Test", world.Scenes.Active.Name);
        Assert.NotNull(world.Find("Old"));
        Assert.Null(world.Find("Half"));
        Assert.Null(world.Find("Kept"));
        Assert.Empty(world.Scenes.Persistent.Roots);
        Assert.Same(rendering, world.Rendering);
        // The old scene went on with its frames and was never disabled; nothing of the new one woke.
        Assert.Equal(new[] { "old.Update", "old.Update" }, journal.Where(j => !j.EndsWith(".Fixed", StringComparison.Ordinal)));

        var lines = world.Log.Entries.Skip(logged).ToList();
        var error = Assert.Single(lines, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Building scene 'Broken' failed, so it is not loaded and the scene 'Test' stays: System.InvalidOperationException: the map file is missing", error.Text);
        Assert.Contains(" at Curbside.Engine.Tests.SceneLoadFailureTests.BuildBroken(", error.Text); // the stack, in full
        Assert.DoesNotContain(lines, e => e.Text.Contains("' loaded.", StringComparison.Ordinal));

        // Loading at once says it failed; a good scene still loads after.
        Assert.False(world.Scenes.LoadNow("Broken"));
        Assert.Equal("Test", world.Scenes.Active.Name);
        Assert.True(world.Scenes.LoadNow("Test"));
        Assert.Contains("old.OnDestroy", journal);
    }
}
