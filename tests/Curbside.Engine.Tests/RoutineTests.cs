/*
 * Runs a small world by hand, frame by frame, and checks in which frame routines, delayed calls
 * and physics steps happen. NewHost builds a fresh world with one Host under a parent object; a
 * test starts a routine or delayed call on it, advances the world by frames of known length, then
 * reads the Host's step list and counters. The expected values are frame counts worked out from
 * frame length, wait and time scale, so the order of starting, advancing and asserting matters.
 * StepReader serves only the test of the delta that physics hooks see.
 */
using Curbside.Engine.Core;

namespace Curbside.Engine.Tests;

/// <summary>Timed routines, delayed calls, the time scale and the fixed physics step.</summary>
public class RoutineTests
{
    sealed class Host : Behaviour
    {
        /// <summary>
        /// Written by the routines below in the order their code runs, so comparing the whole list
        /// checks order as well as count.
        /// </summary>
        public List<string> Steps = new();
        public int Ticks;
        public int Calls;
        public int PhysicsTicks;

        /// <summary>
        /// Adds one entry before the first yield and one after each wait, so a finished run leaves
        /// times + 1 entries. The same Wait value is yielded on every pass and so has to work more
        /// than once.
        /// </summary>
        public IEnumerator<Wait> Waits(Wait wait, int times)
        {
            Steps.Add("begin");
            for (int i = 0; i < times; i++)
            {
                yield return wait;
                Steps.Add("after" + i);
            }
        }

        /// <summary>
        /// StartRoutine runs the inner routine up to its first yield, so "begin" is logged before
        /// Outer itself yields. Outer then waits on the returned handle, not on a time.
        /// </summary>
        public IEnumerator<Wait> Outer()
        {
            Steps.Add("outer");
            var inner = StartRoutine(Waits(Wait.Seconds(0.5f), 1));
            yield return Wait.For(inner);
            Steps.Add("outer done");
        }

        /// <summary>
        /// Deactivates its own object, directly or through the parent, in the middle of a step. The
        /// rest of that step must still run, while the code after the yield must not be reached.
        /// </summary>
        public IEnumerator<Wait> SwitchesItselfOff(bool destroyToo, bool viaParent)
        {
            Steps.Add("before");
            (viaParent ? Owner.Parent! : Owner).SetActive(false);
            Steps.Add("same step");
            if (destroyToo) Destroy(Owner);
            yield return Wait.Frame;
            Steps.Add("never");
        }

        public void Tick() => Ticks++;
        public void Call() => Calls++;
        protected internal override void FixedUpdate() => PhysicsTicks++;
    }

    /// <summary>
    /// The caller owns the returned world and disposes it, which the tests do with "using var _ =
    /// world". The Host has a parent so that tests can also switch off or destroy it from above.
    /// </summary>
    static (World, Host) NewHost()
    {
        var world = TestKit.NewWorld(s => s.CreateObject("Host", s.CreateObject("Parent")).Add<Host>());
        return (world, world.FindBehaviour<Host>()!);
    }

    [Fact]
    public void StartingARoutineRunsItsFirstStepAtOnce()
    {
        var (world, h) = NewHost();
        using var _ = world;
        var r = h.StartRoutine(h.Waits(Wait.Frame, 3));
        // Checked before any frame has run: "begin" can only come from the StartRoutine call
        // itself.
        Assert.Equal(new[] { "begin" }, h.Steps);
        world.Frame(TestKit.Frame60);
        Assert.Equal(new[] { "begin", "after0" }, h.Steps);
        // These two frames add "after1" and "after2". The third resume also leaves the loop, so
        // the routine is done in that same frame, with 1 + 3 entries.
        world.Frames(2);
        Assert.True(r!.IsDone);
        Assert.Equal(4, h.Steps.Count);
    }

    [Theory]
    [InlineData(1f / 60, 0.1f, 6)]
    [InlineData(0.1f, 0.3f, 3)]     // float sums must not cost an extra frame
    [InlineData(0.1f, 0.01f, 1)]    // a wait shorter than a frame ends at the next frame
    [InlineData(0.1f, 0f, 1)]       // even a zero wait does not resume in the frame it was made
    [InlineData(0.05f, 2f, 40)]
    [InlineData(0.1f, float.NaN, 1)] // a bad wait does not hang the routine
    [InlineData(0.1f, -5f, 1)]
    public void WaitSecondsResumesAtTheFirstFrameThatReachesIt(float frame, float seconds, int expectedFrames)
    {
        var (world, h) = NewHost();
        using var _ = world;
        world.Frame(frame); // start from a clock that is not zero
        h.StartRoutine(h.Waits(Wait.Seconds(seconds), 1));
        // Two entries mean "begin" and "after0", so this counts the frames from the start of the
        // wait to its end. For example, 2 s in frames of 0.05 s takes 40.
        Assert.Equal(expectedFrames, world.FramesUntil(() => h.Steps.Count == 2, frame));
    }

    [Fact]
    public void WaitUntilResumesInTheFirstFrameTheConditionHolds()
    {
        var (world, h) = NewHost();
        using var _ = world;
        bool open = false;
        h.StartRoutine(h.Waits(Wait.Until(() => open), 1));
        world.Frames(5);
        Assert.Single(h.Steps);
        // Changed between frames, so the next frame is the first that can see the condition hold.
        open = true;
        world.Frame(TestKit.Frame60);
        Assert.Equal(2, h.Steps.Count);
    }

    [Fact]
    public void ARoutineCanStartAnotherAndWaitForIt()
    {
        var (world, h) = NewHost();
        using var _ = world;
        h.StartRoutine(h.Outer());
        Assert.Equal(new[] { "outer", "begin" }, h.Steps);
        // The inner wait of 0.5 s takes 5 frames of 0.1 s. The sixth is allowed because the outer
        // routine may notice the end of the inner one a frame later.
        Assert.InRange(world.FramesUntil(() => h.Steps.Contains("outer done"), 0.1f), 5, 6);
        Assert.Equal(new[] { "outer", "begin", "after0", "outer done" }, h.Steps);
    }

    /// <summary>
    /// Ways to interrupt a running routine. Disable is the one case that must leave it running.
    /// </summary>
    public enum Ender { StopAll, StopOne, Deactivate, DeactivateParent, Destroy, DestroyParent, Disable }

    [Theory]
    [InlineData(Ender.StopAll, false)]
    [InlineData(Ender.StopOne, false)]
    [InlineData(Ender.Deactivate, false)]
    [InlineData(Ender.DeactivateParent, false)]
    [InlineData(Ender.Destroy, false)]
    [InlineData(Ender.DestroyParent, false)]
    [InlineData(Ender.Disable, true)]
    public void RoutinesEndWithTheirObjectButNotWithDisabling(Ender how, bool keepsRunning)
    {
        var (world, h) = NewHost();
        using var _ = world;
        // 1000 waits are far more than the 6 frames of this test, so IsDone can only become true
        // because the routine was ended.
        var r = h.StartRoutine(h.Waits(Wait.Frame, 1000));
        world.Frames(2);
        var parent = h.Owner.Parent!;
        switch (how)
        {
            case Ender.StopAll: h.StopAllRoutines(); break;
            case Ender.StopOne: h.StopRoutine(r); break;
            case Ender.Deactivate: h.Owner.SetActive(false); break;
            case Ender.DeactivateParent: parent.SetActive(false); break;
            case Ender.Destroy: world.Destroy(h.Owner); break;
            case Ender.DestroyParent: world.Destroy(parent); break;
            case Ender.Disable: h.Enabled = false; break;
        }
        world.Frame(TestKit.Frame60);
        // Counted after a full frame, so a step that ran during that frame is not mistaken for one
        // that ran after the object came back.
        int seen = h.Steps.Count;
        // Switching the object and its parent on again must not revive a routine that has ended.
        // In the Destroy cases these calls also have to be harmless on a destroyed object.
        h.Owner.SetActive(true);
        parent.SetActive(true);
        world.Frames(3);
        Assert.Equal(keepsRunning, h.Steps.Count > seen);
        Assert.Equal(!keepsRunning, r!.IsDone);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ARoutineThatSwitchesOffItsObjectFinishesTheStepAndNeverResumes(bool destroyToo, bool viaParent)
    {
        var (world, h) = NewHost();
        using var _ = world;
        var r = h.StartRoutine(h.SwitchesItselfOff(destroyToo, viaParent));
        Assert.Equal(new[] { "before", "same step" }, h.Steps);
        // The object went inactive inside StartRoutine, yet the caller still gets a handle, and it
        // is already done. Compare the null returned when the object was inactive before the call.
        Assert.True(r!.IsDone);
        h.Owner.Parent!.SetActive(true);
        h.Owner.SetActive(true);
        world.Frames(3);
        Assert.Equal(new[] { "before", "same step" }, h.Steps);
        Assert.Equal(destroyToo, h.IsDestroyed);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectIsAnErrorNotACrash()
    {
        var (world, h) = NewHost();
        using var _ = world;
        h.Owner.SetActive(false);
        Assert.Null(h.StartRoutine(h.Waits(Wait.Frame, 1)));
        // The error has to name the object, so that the log shows where the refused start came
        // from.
        Assert.Contains("Host", world.Errors());
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    public void TimeScaleMultipliesWaits(float scale, int expectedFrames)
    {
        var (world, h) = NewHost();
        using var _ = world;
        world.Time.TimeScale = scale;
        h.StartRoutine(h.Waits(Wait.Seconds(1), 1));
        // The wait counts scaled time: at scale 0.5 a frame of 1/60 s adds only 1/120 s, so 1 s
        // needs 120 frames.
        Assert.Equal(expectedFrames, world.FramesUntil(() => h.Steps.Count == 2));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.000001f)]
    [InlineData(0.0000001f)]
    public void TinyOrZeroTimeScaleStallsWaitsDelayedCallsAndPhysics(float scale)
    {
        var (world, h) = NewHost();
        using var _ = world;
        world.Time.TimeScale = scale;
        h.StartRoutine(h.Waits(Wait.Seconds(0.1f), 1));
        h.Invoke(nameof(Host.Call), 0.1f);
        int ticks = h.PhysicsTicks;
        // 600 frames are 10 s of real time, but at scale 0.000001 only 0.00001 s of scaled time,
        // far below the 0.1 s that the wait and the call need.
        world.Frames(600);
        Assert.Single(h.Steps);
        Assert.Equal(0, h.Calls);
        Assert.Equal(ticks, h.PhysicsTicks);

        world.Time.TimeScale = 1;
        // 10 frames at full scale are about 0.17 s, enough for both. This shows they were stalled,
        // not lost.
        world.Frames(10);
        Assert.Equal(2, h.Steps.Count);
        Assert.Equal(1, h.Calls);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(2f, 100)]
    public void PhysicsStepsRunFiftyTimesPerScaledSecond(float scale, int expected)
    {
        var (world, h) = NewHost();
        using var _ = world;
        world.Time.TimeScale = scale;
        long before = world.Time.PhysicsStepCount;
        world.Frames(60);
        // 60 frames make one real second, and a step is 1/50 s of scaled time: scale 0.5 gives 0.5
        // s and so 25 steps.
        Assert.Equal(expected, world.Time.PhysicsStepCount - before);
        Assert.Equal(expected, h.PhysicsTicks);
        Assert.Equal(TestKit.Frame60 * scale, world.Time.DeltaTime);
        Assert.Equal(TestKit.Frame60, world.Time.UnscaledDeltaTime);
        // The clocks are sums of 60 frame lengths, so they are compared to 4 decimals, while the
        // single deltas above must match exactly.
        Assert.Equal(scale, world.Time.Time, 4);
        Assert.Equal(1.0, world.Time.UnscaledTime, 4);
    }

    sealed class StepReader : Behaviour
    {
        /// <summary>
        /// Starts at a value no real delta can have, so a hook that never ran fails the test.
        /// </summary>
        public float SeenDelta = -1;
        protected internal override void FixedUpdate() => SeenDelta = Time.DeltaTime;
    }

    [Fact]
    public void PhysicsStepHooksSeeTheFixedStepAsTheirDelta()
    {
        using var world = TestKit.NewWorld(s => s.CreateObject("R").Add<StepReader>());
        world.Frames(3);
        Assert.Equal(GameTime.FixedStep, world.FindBehaviour<StepReader>()!.SeenDelta);
        // Outside the hook the same property must read the frame's length again, so the fixed step
        // may not leak out of the physics phase.
        Assert.Equal(TestKit.Frame60, world.Time.DeltaTime);
    }

    [Fact]
    public void ALongFrameRunsAtMostTheCatchUpCapOfStepsAndDropsTheRest()
    {
        var (world, h) = NewHost();
        using var _ = world;
        world.Time.MaxFrameSeconds = 1f; // the frame clamp would cut the frame short of the cap
        world.Frame(TestKit.Frame60);
        int before = h.PhysicsTicks;
        world.Frame(1f); // 50 steps of backlog
        Assert.Equal(GameTime.MaxStepsPerFrame, h.PhysicsTicks - before);
        // Keeps the cap well below the 50 steps of backlog; otherwise the long frame would not
        // reach it and the test would prove nothing.
        Assert.InRange(GameTime.MaxStepsPerFrame, 2, 20);
        before = h.PhysicsTicks;
        // Much shorter than one step. If the backlog had been kept instead of dropped, its steps
        // would run here.
        world.Frame(0.001f);
        Assert.Equal(0, h.PhysicsTicks - before);
        world.Frame(GameTime.FixedStep * 3);
        Assert.Equal(3, h.PhysicsTicks - before);
    }

    [Fact]
    public void DelayedCallsRunOnceOrRepeatAndCanBeCancelled()
    {
        var (world, h) = NewHost();
        using var _ = world;
        h.Invoke(nameof(Host.Call), 0.5f);
        h.InvokeRepeating(nameof(Host.Tick), 0.2f, 0.1f);
        Assert.True(h.IsInvoking(nameof(Host.Call)));
        // Every frame is 0.05 s: the repeating call runs at 0.2, 0.3, 0.4, 0.5, ...
        world.Frames(10, 0.05f);
        Assert.Equal(1, h.Calls);
        Assert.False(h.IsInvoking(nameof(Host.Call)));
        Assert.True(h.IsInvoking(nameof(Host.Tick)));
        Assert.Equal(4, h.Ticks);

        h.CancelInvoke(nameof(Host.Tick));
        Assert.False(h.IsInvoking(nameof(Host.Tick)));
        h.Invoke(nameof(Host.Call), 0.1f);
        h.Invoke(nameof(Host.Tick), 0.1f);
        // Without a name it cancels every pending call of this behaviour, here both Call and Tick.
        h.CancelInvoke();
        Assert.False(h.IsInvoking(nameof(Host.Call)));
        int calls = h.Calls;
        world.Frames(10, 0.05f);
        Assert.Equal(calls, h.Calls);
    }

    [Fact]
    public void DelayedCallsKeepTheirTimeWhileTheObjectIsInactiveAndEndWhenItIsDestroyed()
    {
        var (world, h) = NewHost();
        using var _ = world;
        h.Invoke(nameof(Host.Call), 1f);
        world.Frames(5, 0.1f);
        h.Owner.SetActive(false);
        world.Frames(3, 0.1f);
        Assert.True(h.IsInvoking(nameof(Host.Call)));
        h.Owner.SetActive(true);
        // 5 + 3 + 2 frames of 0.1 s make 1 s. If time stood still for the call while the object
        // was inactive, only 0.7 s would have passed and Calls would be 0.
        world.Frames(2, 0.1f); // 1 s after the call was made
        Assert.Equal(1, h.Calls);

        h.InvokeRepeating(nameof(Host.Call), 0.5f, 0.1f);
        world.Destroy(h.Owner);
        // Runs up to the moment the first repeat would have been due. The empty list then shows
        // that the entry was removed and not just skipped.
        world.Frames(5, 0.1f);
        Assert.Equal(1, h.Calls);
        Assert.Equal(0, world.DelayedCalls.Count);
    }

    [Fact]
    public void AnUnknownOperationNameIsLoggedAtTheCall()
    {
        var (world, h) = NewHost();
        using var _ = world;
        h.Invoke("NoSuchOperation", 1f);
        Assert.Contains("NoSuchOperation", world.Errors());
        Assert.Contains("Parent/Host", world.Errors());
        Assert.False(h.IsInvoking("NoSuchOperation"));
        // 70 frames go past the 1 s delay, so a call that had been queued in spite of the error
        // would come due here.
        world.Frames(70);
    }
}
