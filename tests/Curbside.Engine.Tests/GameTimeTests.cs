/*
 * Feeds GameTime single frames, or a second's worth of them, and checks the scaled and unscaled
 * clocks, the fixed steps owed and the time carried over. Advance clamps the real time, scales it,
 * adds it to Accumulator and returns how many whole steps are due. A step itself lies between
 * BeginFixedStep and EndFixedStep, which the last test calls by hand.
 */
using Curbside.Engine.Core;

namespace Curbside.Engine.Tests;

/// <summary>The clock on its own: what one frame of real time does to its readings and how many fixed steps it yields.</summary>
public class GameTimeTests
{
    const float Step = GameTime.FixedStep;

    /// <summary>
    /// A step is 0.02 s, so half speed turns 0.08 s into 0.04 s and 2 steps. At triple speed 0.1 s
    /// becomes 0.3 s, 15 steps' worth: the cap of 8 runs and the rest is dropped, leaving 0.
    /// </summary>
    public static TheoryData<string, float, float, float, int, double, float> Frames => new()
    {
        // case, time scale, carried-in scaled seconds, real seconds, steps, accumulator left, scaled delta
        { "a 60 Hz frame with nothing carried runs no step yet", 1f, 0f, 1f / 60f, 0, 1.0 / 60, 1f / 60f },
        { "a frame of exactly one step", 1f, 0f, Step, 1, 0, Step },
        { "the carry and this frame make a step", 1f, 0.015f, 1f / 60f, 1, 0.015 + 1.0 / 60 - Step, 1f / 60f },
        { "a long frame counts as 0.1 s", 1f, 0f, 5f, 5, 0, 0.1f },
        { "a negative frame counts as none", 1f, 0.01f, -1f, 0, 0.01, 0f },
        { "a NaN frame counts as none", 1f, 0.01f, float.NaN, 0, 0.01, 0f },
        { "time scale 0 (paused) runs no step and keeps the carry", 0f, 0.019f, 0.05f, 0, 0.019, 0f },
        { "half speed", 0.5f, 0f, 0.08f, 2, 0, 0.04f },
        { "the cap is reached: the backlog is dropped", 3f, 0f, 0.1f, GameTime.MaxStepsPerFrame, 0, 0.3f },
        { "exactly the cap's worth keeps nothing to drop", 1.6f, 0f, 0.1f, GameTime.MaxStepsPerFrame, 0, 0.16f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void OneFrameAdvancesTheClockAndSaysHowManyStepsToRun(string @case, float scale, float carried, float real, int steps, double left, float delta)
    {
        var t = new GameTime { TimeScale = scale };
        t.Accumulator = carried;
        Assert.True(steps == t.Advance(real), @case);
        Assert.Equal(left, t.Accumulator, 6);
        // NaN needs its own test, as it is not below 0 and Math.Min would pass it on.
        float unscaled = float.IsNaN(real) || real < 0 ? 0 : Math.Min(real, t.MaxFrameSeconds);
        Assert.Equal(unscaled, t.UnscaledDeltaTime, 6);
        Assert.Equal(delta, t.DeltaTime, 6);
        Assert.Equal(unscaled, t.UnscaledTime, 6);
        Assert.Equal(delta, t.Time, 6);
        Assert.Equal(1, t.FrameCount);
        // The steps themselves are run by the world; the clock only counts them.
        Assert.Equal(0, t.PhysicsStepCount);
        Assert.False(t.InFixedStep);
    }

    [Fact]
    public void FramesAddUpAndTheCarryRunsOver()
    {
        var t = new GameTime();
        int steps = 0;
        for (int i = 0; i < 60; i++) steps += t.Advance(1f / 60f);
        Assert.Equal(50, steps); // fifty steps per scaled second
        Assert.Equal(60, t.FrameCount);
        Assert.Equal(1.0, t.UnscaledTime, 4);
        Assert.Equal(1.0, t.Time, 4);
        Assert.InRange(t.Accumulator, 0, Step);
    }

    [Fact]
    public void TheClampCanBeWidenedAndTheCapStillHolds()
    {
        var t = new GameTime { MaxFrameSeconds = 1f };
        // One second is 50 steps' worth, far above the cap, and the rest is thrown away instead of
        // being carried.
        Assert.Equal(GameTime.MaxStepsPerFrame, t.Advance(1f));
        Assert.Equal(1f, t.UnscaledDeltaTime);
        Assert.Equal(0, t.Accumulator);
        Assert.Equal(0, t.Advance(0.001f)); // the dropped backlog does not come back
    }

    [Fact]
    public void FixedStepsMoveThePhysicsClockAndShowTheFixedDelta()
    {
        var t = new GameTime();
        t.Advance(1f / 60f);
        // Begun by hand, as the frame before it is shorter than a step and owes none.
        t.BeginFixedStep();
        Assert.True(t.InFixedStep);
        // Inside a step DeltaTime reads as the fixed 0.02 s; after EndFixedStep it shows the
        // frame's own value again.
        Assert.Equal(Step, t.DeltaTime);
        Assert.Equal(Step, t.FixedTime, 6);
        Assert.Equal(1, t.PhysicsStepCount);
        t.EndFixedStep();
        Assert.Equal(1f / 60f, t.DeltaTime);
    }
}
