namespace Curbside.Engine;

/// <summary>A bad script line (or a path that names nothing): exit code 2.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"line {line}: {message}") { Line = line; }
    public int Line { get; }
}

/// <summary>Runs a scripted session against the world. (Placeholder: the commands land next.)</summary>
public sealed class ScriptRunner : IFrameDriver
{
    public static ScriptRunner FromFile(World world, string path) => new();
    public void BeforeFrame() { }
    public void AfterFrame() { }
    public bool Finished => true;
    public int ExitCode => 0;
}
