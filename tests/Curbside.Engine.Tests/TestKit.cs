using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Game.Controls;

namespace Curbside.Engine.Tests;

/// <summary>Small helpers shared by the engine tests: a quiet world with one scene, and frame stepping.</summary>
static class TestKit
{
    public const float Frame60 = 1f / 60f;

    /// <summary>A world whose log stays off the console, with scene "Test" built by <paramref name="build"/> and loaded.</summary>
    public static World NewWorld(Action<Scene>? build = null)
    {
        var world = new World(new WorldOptions { Log = new Log { Console = false }, Seed = 1, Actions = GameActions.Set });
        world.Scenes.Register("Test", build ?? (_ => { }));
        Assert.True(world.Scenes.LoadNow("Test"));
        return world;
    }

    public static void Frames(this World world, int count, float seconds = Frame60)
    {
        for (int i = 0; i < count; i++) world.Frame(seconds);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; returns how many it took (fails after <paramref name="max"/>).</summary>
    public static int FramesUntil(this World world, Func<bool> done, float seconds = Frame60, int max = 10_000)
    {
        for (int i = 1; i <= max; i++)
        {
            world.Frame(seconds);
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition did not hold within {max} frames");
    }

    /// <summary>Presses and releases the left pointer button at a screen point, one frame each.</summary>
    public static void ClickAt(this World world, Vector2 screenPoint)
    {
        world.Input.SetPointer(screenPoint);
        world.Input.SetPointerButton(PointerButton.Left, true);
        world.Frame(Frame60);
        world.Input.SetPointerButton(PointerButton.Left, false);
        world.Frame(Frame60);
    }

    public static string Errors(this World world) =>
        string.Join("\n", world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
}

/// <summary>Writes every hook it gets into a shared list as "label.Hook".</summary>
class Probe : Behaviour
{
    public string Label = "?";
    public List<string> Journal = new();

    void Note(string hook) => Journal.Add(Label + "." + hook);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("Fixed");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
