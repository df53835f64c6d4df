namespace Curbside.Engine;

/// <summary>
/// The world's clock: advanced by the frame loop, read by everyone. Scaled time drives routines,
/// delayed calls and physics; unscaled time drives scripts and audio.
/// </summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;
    /// <summary>At most this many physics steps run in one frame; older backlog is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    float timeScale = 1f;

    /// <summary>The world time scale; 0 stops game time and physics.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; internal set; }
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
}
