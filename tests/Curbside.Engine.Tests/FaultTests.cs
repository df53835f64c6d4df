/*
 * Makes behaviours throw at a chosen point and checks that the world logs the fault and goes on
 * running the rest. Thrower fails where its Which says, Counter beside it and on another object
 * shows that frames and routines still advance, and Scoreboard fails in Update when it has no
 * label. The tests also pin down how repeats are logged: one full entry for the first failure,
 * then summaries that carry a count, timed by a clock the test can replace.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests;

/// <summary>An exception in any hook, routine step, delayed call or button binding is logged and contained.</summary>
public class FaultTests
{
    sealed class Thrower : Behaviour
    {
        public string Which = "";
        public int Calls;

        void Maybe(string hook) { if (Which == hook) throw new InvalidOperationException("boom in " + hook); }

        protected internal override void Awake() => Maybe("Awake");
        protected internal override void OnEnable() => Maybe("OnEnable");
        protected internal override void Start()
        {
            Maybe("Start");
            // These names match no hook, so Maybe lets them through and the fault comes later,
            // from a routine or delayed call started here.
            if (Which == "Countdown") StartRoutine(Countdown());
            if (Which == "condition") StartRoutine(WaitsOnABadCondition());
            if (Which == "Guarded") StartRoutine(Guarded());
            if (Which == "Explode") Invoke(nameof(Explode), 0.05f);
        }
        protected internal override void Update() { Calls++; Maybe("Update"); }
        protected internal override void FixedUpdate() => Maybe("FixedUpdate");
        protected internal override void OnDisable() => Maybe("OnDisable");
        protected internal override void OnDestroy() => Maybe("OnDestroy");

        /// <summary>
        /// The first step just waits; the throw comes when the routine is resumed, 0.05 s or about
        /// three frames later, well inside the frames the test runs.
        /// </summary>
        IEnumerator<Wait> Countdown()
        {
            yield return Wait.Seconds(0.05f);
            throw new InvalidOperationException("boom in a routine");
        }

        IEnumerator<Wait> WaitsOnABadCondition()
        {
            yield return Wait.Until(() => throw new InvalidOperationException("boom in a condition"));
        }

        IEnumerator<Wait> Guarded()
        {
            // The wait far outlasts the test, so the finally block runs when the routine is
            // stopped early, not when it finishes.
            try { yield return Wait.Seconds(100); }
            finally { throw new InvalidOperationException("boom in a clean-up"); }
        }

        public void Explode() => throw new InvalidOperationException("boom in a delayed call");
        public void Press(int n) => throw new InvalidOperationException("boom in a button " + n);
    }

    sealed class Counter : Behaviour
    {
        public int Updates;
        public int Steps;
        protected internal override void Start() => StartRoutine(Count());
        protected internal override void Update() => Updates++;
        /// <summary>
        /// The first step is counted in the frame the routine starts, so Steps keeps pace with
        /// Updates, one per frame.
        /// </summary>
        IEnumerator<Wait> Count() { while (true) { Steps++; yield return Wait.Frame; } }
    }

    [Theory]
    [InlineData("Awake", "Awake")]
    [InlineData("OnEnable", "OnEnable")]
    [InlineData("Start", "Start")]
    [InlineData("Update", "Update")]
    [InlineData("FixedUpdate", "FixedUpdate")]
    [InlineData("OnDisable", "OnDisable")]
    [InlineData("OnDestroy", "OnDestroy")]
    [InlineData("Countdown", "routine Countdown")]
    [InlineData("condition", "the wait condition of routine WaitsOnABadCondition")]
    [InlineData("Guarded", "routine Guarded (its clean-up)")]
    [InlineData("Explode", "delayed call Explode")]
    [InlineData("Press", "Press")]
    public void AFaultIsLoggedWithBehaviourObjectAndOperationAndTheFrameGoesOn(string which, string operation)
    {
        using var world = TestKit.NewWorld(s =>
        {
            var o = s.CreateObject("Faulty", s.CreateObject("Level"));
            // Which is set through the callback because Awake must already see it when it runs.
            o.Add<Thrower>(t => t.Which = which);
            o.Add<Counter>(); // on the same object
            s.CreateObject("Other").Add<Counter>();
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            canvas.Add<Button>(b => b.OnClick.Add(Binding.Call(o.GetBehaviour<Thrower>()!, nameof(Thrower.Press), 3)));
        });
        var thrower = world.FindBehaviour<Thrower>()!;
        // Ten frames, plus the two that ClickAt runs, give the 12 expected below; the click is
        // what triggers the Press case.
        world.Frames(10);
        world.ClickAt(new Vector2(640, 360));
        foreach (var c in world.FindBehaviours<Counter>())
        {
            Assert.Equal(12, c.Updates);
            Assert.Equal(12, c.Steps);
        }
        // Switching off and on and then destroying brings out the OnDisable, OnDestroy and routine
        // clean-up faults, which running frames alone would not.
        thrower.Owner.SetActive(false);
        thrower.Owner.SetActive(true);
        world.Destroy(thrower.Owner);
        world.Frames(2);

        var errors = world.Errors();
        Assert.Contains($"Thrower on 'Level/Faulty' failed in {operation}: InvalidOperationException: boom", errors);
        var other = world.Find("Other")!.GetBehaviour<Counter>()!;
        // 12 frames before the destroy and 2 after it.
        Assert.Equal(14, other.Updates);
        Assert.Equal(14, other.Steps);
    }

    sealed class Scoreboard : Behaviour
    {
        public Text? Label; // the designer forgot to set it
        public int Score;
        protected internal override void Update()
        {
            Score++;
            Label!.Value = Score.ToString(CultureInfo.InvariantCulture);
        }
    }

    [Fact]
    public void ABehaviourWithAMissingDesignerReferenceFailsAloneWhileTheRestKeepsWorking()
    {
        using var world = TestKit.NewWorld(s =>
        {
            s.CreateObject("Hud").Add<Scoreboard>();
            var label = s.CreateObject("Label").Add<Text>();
            s.CreateObject("Good").Add<Scoreboard>(b => b.Label = label);
            s.CreateObject("Clock").Add<Counter>();
        });
        world.Frames(30);
        var good = world.Find("Good")!.GetBehaviour<Scoreboard>()!;
        Assert.Equal("30", good.Label!.Value);
        Assert.Equal(30, world.Find("Clock")!.GetBehaviour<Counter>()!.Steps);
        // Logged in full once; the repeats are counted, not written every frame.
        var error = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("Scoreboard on 'Hud' failed in Update: NullReferenceException", error.Text);
    }

    [Fact]
    public void TwoBehavioursFailingEveryFrameWriteASummaryNowAndThenNotALinePerFrame()
    {
        using var world = TestKit.NewWorld(s =>
        {
            s.CreateObject("Hud").Add<Scoreboard>();
            s.CreateObject("Other").Add<Scoreboard>();
        });
        long ms = 0;
        // The lambda reads the captured ms, so the loop below sets the fault time: 36,000 frames
        // of 16 ms make 576 s there, while game time reaches 600 s.
        world.FaultClock = () => ms;
        for (int i = 0; i < 36_000; i++) { ms += 16; world.Frame(1 / 60f); } // ten minutes
        var errors = world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // Two full first reports, then at most 60 summaries for each of the two behaviours: 122
        // entries for 72,000 failures.
        Assert.InRange(errors.Count, 2, 2 + 2 * 60);
        // The colon marks a full report; summaries say "with" instead and are not counted here.
        Assert.Equal(2, errors.Count(e => e.Contains("failed in Update: NullReferenceException")));
        Assert.Contains(errors, e => e.StartsWith("Scoreboard on 'Other' failed in Update with NullReferenceException", StringComparison.Ordinal) && e.Contains("more times"));
        // Every failure is counted in the summaries.
        long counted = errors.Where(e => e.StartsWith("Scoreboard on 'Hud'", StringComparison.Ordinal) && e.Contains("more time"))
            .Sum(e => long.Parse(e.Split(" with NullReferenceException ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        // The number parsed is the word after the exception name, so "600 more times" adds 600. Of
        // 36,000 failures the first was logged in full, leaving 35,999; up to 700 at the end,
        // about 11 s, may still await a summary.
        Assert.InRange(counted, 36_000 - 1 - 700, 36_000 - 1);
    }
}
