/*
 * Registers three extra script commands in a world and checks how the script runner reads, runs
 * and cleans up after them. MakeWorld adds "press", "refuse" and "hang" next to a Watch behaviour
 * that logs key and pointer changes with their frame number. Run then steps runner and world in
 * turn until the script ends, and the tests compare the log, exit code and failure text. A
 * command's Run returns a sequence in which each yielded value lets one frame pass, so input set
 * before a yield is what the next frame sees.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Scripting;

namespace Curbside.Engine.Tests;

/// <summary>Commands the game adds to the script language: read, run frame by frame, input released.</summary>
public class ScriptCommandTests
{
    const float Dt = 1f / 60f;

    /// <summary>Watches the keys and the pointer each frame.</summary>
    sealed class Watch : Behaviour
    {
        /// <summary>
        /// Each entry starts with the frame number, which a test parses back to check distances
        /// between events.
        /// </summary>
        public readonly List<string> Events = new();
        protected internal override void Update()
        {
            long f = Time.FrameCount;
            if (Input.GetKeyDown(Key.W)) Events.Add($"{f} W down");
            if (Input.GetKeyUp(Key.W)) Events.Add($"{f} W up");
            if (Input.GetPointerDown()) Events.Add($"{f} pointer down {Input.PointerPosition.X}");
            if (Input.GetPointerUp()) Events.Add($"{f} pointer up");
        }
    }

    /// <summary>"press N": holds W for N frames, presses the pointer once, then lets W go; "refuse" fails.</summary>
    static World MakeWorld(out Watch watch)
    {
        var world = new World(new WorldOptions { Log = new Log { Console = false } });
        Watch? w = null;
        // The builder hands the behaviour out through w, which is set only once LoadNow has run
        // it. That is why watch is assigned after the load.
        world.Scenes.Register("Test", s => w = s.CreateObject("Watch").Add<Watch>());
        world.Scenes.LoadNow("Test");
        watch = w!;
        // Check runs while the script text is read and reports the line number; Run is called only
        // when the script reaches the line.
        world.ScriptCommands.Register(new ScriptCommand
        {
            Name = "press",
            MinArgs = 1,
            MaxArgs = 1,
            Usage = "press FRAMES",
            Check = line => { if (!int.TryParse(line.Args[0], out _)) throw new ScriptException(line.Number, "FRAMES must be a whole number"); },
            Run = c => Press(c, int.Parse(c.Line.Args[0], System.Globalization.CultureInfo.InvariantCulture)),
        });
        // Throws from the Run call itself, before there is a sequence to step through. "hang"
        // covers the other case, a failure in the middle of its sequence.
        world.ScriptCommands.Register(new ScriptCommand { Name = "refuse", Usage = "refuse", Run = _ => throw new ScriptFailureException("not now") });
        world.ScriptCommands.Register(new ScriptCommand { Name = "hang", Usage = "hang", Run = Hang });
        return world;
    }

    /// <summary>
    /// With frames = 3, W is down for three frames and the pointer only for the first, because i ==
    /// 0 is false from the second pass on. The last yield gives the release a frame of its own
    /// before the next command starts.
    /// </summary>
    static IEnumerable<bool> Press(ScriptContext c, int frames)
    {
        c.SetKey(Key.W, true);
        for (int i = 0; i < frames; i++)
        {
            c.SetPointer(new Vector2(10, 20), i == 0);
            yield return true;
        }
        c.SetKey(Key.W, false);
        yield return true;
    }

    /// <summary>Holds W and then fails half-way: the key must still come up.</summary>
    static IEnumerable<bool> Hang(ScriptContext c)
    {
        c.SetKey(Key.W, true);
        yield return true;
        yield return true;
        throw new ScriptFailureException("gave up");
    }

    /// <summary>
    /// BeforeFrame can finish the script, so Finished is tested again before the world advances;
    /// otherwise one frame too many would run. The limit of 1000 turns a script that never ends
    /// into a failed test.
    /// </summary>
    static ScriptRunner Run(World world, string script)
    {
        var runner = ScriptRunner.FromText(world, script, "test.script");
        for (int frames = 0; !runner.Finished; frames++)
        {
            runner.BeforeFrame();
            if (runner.Finished) break;
            world.Frame(Dt);
            runner.AfterFrame();
            Assert.True(frames < 1000, "the script did not end");
        }
        return runner;
    }

    [Fact]
    public void AnAddedCommandHoldsItsInputFromFrameToFrameAndTheNextCommandSeesItEnded()
    {
        using var world = MakeWorld(out var watch);
        var runner = Run(world, "press 3\nwait 0.05\n");
        Assert.Equal(0, runner.ExitCode);
        // The test does not fix the frame in which the command starts, so the other events are
        // measured from the first one.
        long first = long.Parse(watch.Events[0].Split(" ")[0], System.Globalization.CultureInfo.InvariantCulture);
        // The pointer goes up in the second frame and W after three held frames, so nothing is
        // logged for first + 2.
        Assert.Equal(new[] { $"{first} W down", $"{first} pointer down 10", $"{first + 1} pointer up", $"{first + 3} W up" }, watch.Events);
        Assert.False(world.Input.GetKey(Key.W));
    }

    [Theory]
    [InlineData("press", "line 2: press takes 1 argument, got 0 (usage: press FRAMES)")]
    [InlineData("press many", "line 2: FRAMES must be a whole number")]
    public void AnAddedCommandsLinesAreCheckedBeforeAnythingRuns(string line, string message)
    {
        using var world = MakeWorld(out _);
        // The bad line comes after a valid wait, yet FromText already throws, so no command of the
        // script has run.
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.FromText(world, "wait 0.02\n" + line + "\n"));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("refuse", "not now")]
    [InlineData("hang", "gave up")]
    public void AFailureOfAnAddedCommandFailsTheRunAndLetsItsKeysGo(string line, string message)
    {
        using var world = MakeWorld(out _);
        var runner = Run(world, "wait 0.02\n" + line + "\nwait 1\n");
        Assert.Equal(1, runner.ExitCode);
        Assert.EndsWith(message, runner.Failure);
        // One more frame passes before the check, so that the release has reached the input state
        // the game reads.
        world.Frame(Dt);
        Assert.False(world.Input.GetKey(Key.W), "a key held by a failed command stays down");
    }

    [Fact]
    public void AnAddedCommandCannotTakeABuiltInName()
    {
        using var world = MakeWorld(out _);
        // The name alone causes the refusal: apart from it, the command has the same parts as
        // "refuse" above.
        Assert.Throws<ArgumentException>(() => world.ScriptCommands.Register(new ScriptCommand { Name = "wait", Usage = "wait", Run = _ => null }));
    }
}
