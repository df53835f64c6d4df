/*
 * Runs a crowded world until it is warm, then checks that 600 further frames allocate no bytes on
 * the test's thread. Fifty Busy objects do look-ups, waits and delayed calls, while Run moves the
 * pointer over buttons or drags a slider bound to one of them. The warm-up and the measured run
 * use the same input pattern, so one-time costs such as compiling methods and growing lists can
 * fall before the first reading.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests;

/// <summary>
/// The frame loop allocates nothing once warm, with the everyday work of a level going on: hooks,
/// look-ups, routines of every wait kind, repeating delayed calls, physics steps and a pointer
/// moving over widgets. (Byte counts, not timings: the benchmarks measure speed.)
/// </summary>
public class FrameAllocationTests
{
    sealed class Busy : Behaviour
    {
        public int Hits;
        bool flag;

        protected internal override void Start()
        {
            StartRoutine(Blink());
            StartRoutine(Parent());
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
        }

        protected internal override void Update()
        {
            if (World.FindWithTag("Player") != null) Hits++;
            if (World.Find("Level/Zone") != null) Hits++;
            if (World.FindBehaviour<Canvas>() != null) Hits++;
            if (Input.GetKeyDown(Key.Space) || Input.BackDown) Hits++;
            // True in one frame of seven, so the Until and While waits in Parent both keep
            // completing.
            flag = Time.FrameCount % 7 == 0;
        }

        protected internal override void FixedUpdate() => Hits++;

        public void Volume(float v) => Hits++;

        void Tick() => Hits++;

        IEnumerator<Wait> Blink()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                yield return Wait.Frame;
                yield return Wait.RealSeconds(0.1f);
            }
        }

        IEnumerator<Wait> Parent()
        {
            Func<bool> isSet = () => flag; // made once, reused by every wait
            while (true)
            {
                yield return Wait.Until(isSet);
                yield return Wait.While(isSet);
            }
        }
    }

    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        using var world = TestKit.NewWorld(s =>
        {
            var level = s.CreateObject("Level");
            s.CreateObject("Zone", level).Tag = "Player";
            for (int i = 0; i < 50; i++) s.CreateObject("b" + i, level).Add<Busy>();
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            for (int i = 0; i < 5; i++)
                s.CreateObject("Button" + i, canvas).Add<Button>().At(0.5f, 0.5f, -400 + i * 200, 0, 150, 80);
            s.CreateObject("Label", canvas).Add<Text>().Stretch();
            // Child 0 is the zone, so child 1 is b0, the first Busy.
            var busy = level.GetChild(1).GetBehaviour<Busy>()!;
            s.CreateObject("Volume", canvas).Add<Slider>(x => x.OnValueChanged.Add(Binding.WithValue(busy, nameof(Busy.Volume))))
                .At(0.5f, 1, 0, -60, 1000, 40);
        });

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Half the time over the buttons, half the time dragging the slider.
                bool drag = i / 100 % 2 == 1;
                // Sweeps x from 140 to 1130 in steps of 10. Frames 0 to 99 hover at y 360, 100 to
                // 199 drag at y 640, and so on in turn.
                world.Input.SetPointer(new Vector2(140 + i % 100 * 10, drag ? 640 : 360));
                world.Input.SetPointerButton(PointerButton.Left, drag);
                world.Input.SetKey(Key.Space, i % 10 == 0);
                world.Frame(TestKit.Frame60);
            }
        }

        Run(300);
        // Counts this thread's allocations and no others, so work on other threads does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the work was really done: the three look-ups alone can add 3 hits a frame,
        // 2,700 over the 900 frames.
        Assert.True(world.FindBehaviour<Busy>()!.Hits > 600);
    }
}
