namespace Curbside.Engine.Core;

/// <summary>
/// The world's clock: advanced once a frame by <see cref="Advance"/>, read by everyone. Scaled time
/// drives routines, delayed calls and physics; unscaled time drives scripts and audio.
/// </summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;
    /// <summary>At most this many physics steps run in one frame; older backlog is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    float timeScale = 1f;

    /// <summary>
    /// The longest real frame the clock takes in: a longer one (a stall, a window being dragged)
    /// counts as this long, so the game slows down for it instead of leaping ahead.
    /// </summary>
    public float MaxFrameSeconds { get; set; } = 0.1f;

    /// <summary>The world time scale; 0 stops game time and physics.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    float deltaTime;

    /// <summary>Scaled duration of the current frame; inside the physics-step hooks, the fixed step.</summary>
    public float DeltaTime
    {
        get => InFixedStep ? FixedStep : deltaTime;
        internal set => deltaTime = value;
    }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the world started (double so tiny scales still add up).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    /// <summary>Scaled time of the physics clock: advances by <see cref="FixedStep"/> per step.</summary>
    public double FixedTime { get; internal set; }
    public float FixedDeltaTime => FixedStep;
    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    /// <summary>True while the physics-step hooks run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double Accumulator;

    /// <summary>
    /// How far the clock has gone from the last physics step towards the next, as a share of a
    /// step (0..1): what is drawn this frame shows moving bodies this far between their poses
    /// at the last two steps. Game logic never reads it, so it changes only what is drawn.
    /// </summary>
    public float RenderAlpha => (float)Math.Clamp(Accumulator / FixedStep, 0.0, 1.0);

    /// <summary>
    /// Advances the clock by one frame of <paramref name="realSeconds"/> of real time (negative or
    /// NaN counts as none, more than <see cref="MaxFrameSeconds"/> as that much) and returns how
    /// many fixed steps the frame runs: as many as the scaled time gathered so far holds, at most
    /// <see cref="MaxStepsPerFrame"/>. When the cap is reached the rest of the backlog is dropped,
    /// so a slow machine does not fall further behind with every frame.
    /// </summary>
    public int Advance(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        else if (realSeconds > MaxFrameSeconds) realSeconds = MaxFrameSeconds;
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * TimeScale;
        UnscaledTime += realSeconds;
        Time += deltaTime;

        Accumulator += deltaTime;
        int steps = 0;
        while (Accumulator >= FixedStep - 1e-9)
        {
            if (steps == MaxStepsPerFrame) { Accumulator = 0; break; }
            Accumulator -= FixedStep;
            steps++;
        }
        return steps;
    }

    /// <summary>One of the frame's fixed steps begins: the physics clock moves on and the step hooks see the fixed step.</summary>
    internal void BeginFixedStep()
    {
        FixedTime += FixedStep;
        PhysicsStepCount++;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;

    /// <summary>
    /// How early a wait of <paramref name="seconds"/> may count as over. Waits and frame times are
    /// floats summed into a double clock, so a wait of 0.3 s over three frames of 0.1 s lands a few
    /// billionths short; without this slack it would cost a whole extra frame.
    /// </summary>
    internal static double Slack(double seconds) => Math.Abs(seconds) * 1e-6 + 1e-9;

    /// <summary>The clock reading at which a wait of <paramref name="seconds"/> from <paramref name="now"/> is over.</summary>
    internal static double DueAt(double now, double seconds) => now + seconds - Slack(seconds);
}
