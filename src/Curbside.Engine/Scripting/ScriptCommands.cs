using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;

namespace Curbside.Engine.Scripting;

/// <summary>
/// Script commands that the game or its content adds to the script language, by name. The engine's
/// own commands always win; a registered command is checked when its script is read (argument
/// count and <see cref="ScriptCommand.Check"/>) and run like the built-in ones, a frame at a time.
/// </summary>
public sealed class ScriptCommands
{
    readonly Dictionary<string, ScriptCommand> commands = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) a command; a name the engine already has is refused.</summary>
    public void Register(ScriptCommand command)
    {
        if (ScriptParser.IsBuiltIn(command.Name))
            throw new ArgumentException($"'{command.Name}' is a built-in script command", nameof(command));
        if (command.Run == null)
            throw new ArgumentException($"'{command.Name}' has nothing to run", nameof(command));
        commands[command.Name] = command;
    }

    public bool TryGet(string name, out ScriptCommand command) => commands.TryGetValue(name, out command!);

    public IReadOnlyCollection<string> Names => commands.Keys;
}

/// <summary>A command of the script language: the engine's own (<see cref="ScriptParser.CommandNames"/>) and those a game adds.</summary>
public sealed class ScriptCommand
{
    public required string Name { get; init; }
    public int MinArgs { get; init; }
    public int MaxArgs { get; init; }
    /// <summary>How the command is written, for error messages ("drive-guided SECONDS").</summary>
    public required string Usage { get; init; }
    /// <summary>Checks the arguments when the script is read; throws <see cref="ScriptException"/> for a bad one.</summary>
    public Action<ScriptLine>? Check { get; init; }
    /// <summary>
    /// Starts the command: null when it is done at once, otherwise its steps, one a frame (each
    /// step runs after a frame; the input the context holds is given to the next frame). A
    /// <see cref="ScriptFailureException"/> from a step fails the script (exit 1).
    /// </summary>
    public Func<ScriptContext, IEnumerable<bool>?>? Run { get; init; }

    /// <summary>A built-in command's check, which may look up the scene's behaviour types.</summary>
    internal Action<ScriptLine, ScriptTypes?>? CheckRead { get; init; }
    /// <summary>A built-in command's run, with the runner's own input and expectations.</summary>
    internal Func<ScriptRunner, ScriptLine, IEnumerable<bool>?>? RunBuiltIn { get; init; }
}

/// <summary>The game is not in the state a registered command needs: the script fails with exit code 1.</summary>
public sealed class ScriptFailureException : Exception
{
    public ScriptFailureException(string message) : base(message) { }
}

/// <summary>
/// What a registered command may do while it runs: read the world, and hold keys and the pointer
/// through the same input path as the <c>key</c>, <c>hold</c> and <c>click</c> commands. What it
/// holds is given to every frame until it changes, and released when the command ends.
/// </summary>
public sealed class ScriptContext
{
    readonly HashSet<Key> down = new();
    readonly HashSet<Key> released = new();
    Vector2? pointer;
    bool pointerDown, pointerReleased;

    internal ScriptContext(World world, ScriptLine line) { World = world; Line = line; }

    public World World { get; }
    public ScriptLine Line { get; }
    /// <summary>Length of the frames the host runs, unscaled by the world's time scale.</summary>
    public float FrameSeconds => World.Time.UnscaledDeltaTime;

    /// <summary>Holds a key down from the next frame on, or lets it go.</summary>
    public void SetKey(Key key, bool pressed)
    {
        if (pressed) { down.Add(key); released.Remove(key); }
        else if (down.Remove(key)) released.Add(key);
    }

    public bool IsHeld(Key key) => down.Contains(key);

    /// <summary>Lets every held key go.</summary>
    public void ReleaseKeys()
    {
        foreach (var k in down) released.Add(k);
        down.Clear();
    }

    /// <summary>Moves the pointer to a screen position with its left button down or up.</summary>
    public void SetPointer(Vector2 position, bool pressed)
    {
        pointer = position;
        if (pointerDown && !pressed) pointerReleased = true;
        pointerDown = pressed;
    }

    /// <summary>Gives the held input to the coming frame.</summary>
    internal void Apply()
    {
        var input = World.Input;
        foreach (var k in released) input.SetKey(k, false);
        released.Clear();
        foreach (var k in down) input.SetKey(k, true);
        if (pointer is { } p)
        {
            input.SetPointer(p);
            if (pointerDown || pointerReleased) input.SetPointerButton(PointerButton.Left, pointerDown);
            pointerReleased = false;
        }
    }

    /// <summary>Lets go of everything (the command ended or the script stopped).</summary>
    internal void Release()
    {
        foreach (var k in down) World.Input.SetKey(k, false);
        foreach (var k in released) World.Input.SetKey(k, false);
        down.Clear(); released.Clear();
        if (pointerDown) World.Input.SetPointerButton(PointerButton.Left, false);
        pointerDown = false;
    }
}
