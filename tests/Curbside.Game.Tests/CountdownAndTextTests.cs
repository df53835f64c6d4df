/*
 * Drives the level countdown, the hint line and the coin count-up one frame at a time and reads
 * what they write into their Text. The countdown tests play a real level through LevelFixture and
 * share the Countdown helper, while the hint and count-up tests build their objects in the bare
 * world of Scratch. The value under test is put in place before the frames run, and the text is
 * sampled afterwards. Both classes belong to the GameStatics collection, so xUnit does not run
 * them in parallel over the static state they change.
 */
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Controls;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

[Collection(GameStatics.Name)]
public class CountdownTests
{
    /// <summary>
    /// The sign goes in front of the two padded digits and nothing is clamped at zero, so -1 comes
    /// out as "-01".
    /// </summary>
    [Theory]
    [InlineData(4f, 59f, "04:59")]
    [InlineData(5f, 0f, "05:00")]
    [InlineData(0f, 0f, "00:00")]
    [InlineData(-1f, -1f, "-01:-01")]
    [InlineData(12f, 7f, "12:07")]
    public void MinutesAndSecondsShowAtLeastTwoDigitsEach(float minutes, float seconds, string shown) =>
        Assert.Equal(shown, time_script.MinutesSeconds(minutes, seconds));

    /// <summary>
    /// Returns steps + 1 texts: one after the first frame, then one after each further second. A
    /// start of 300 with 3 steps gives four entries, 05:00 down to 04:57.
    /// </summary>
    static List<string> Countdown(LevelFixture f, bool mmSs, float start, int steps)
    {
        // The objective dialog needs about two seconds to come up, and its OK button is clicked
        // below.
        f.Seconds(2.1f);
        f.Timer.mm_ss = mmSs;
        f.Click("objective_dailoug/Panel/OkButton");
        // Set after the click, so that the test's value replaces whatever time the objective began
        // with.
        f.Timer.TimerVal = start;
        var shown = new List<string>();
        f.Frames(1);
        shown.Add(f.Timer.TimerText.Value);
        for (int i = 0; i < steps; i++) { f.Seconds(1f); shown.Add(f.Timer.TimerText.Value); }
        return shown;
    }

    [Fact]
    public void MinutesAndSecondsShowFromTheFirstFrame()
    {
        using var f = new LevelFixture(1);
        Assert.Equal(new[] { "05:00", "04:59", "04:58", "04:57" }, Countdown(f, true, 300, 3));
    }

    [Fact]
    public void PlainSecondsCountDownOneAStep()
    {
        using var f = new LevelFixture(1);
        Assert.Equal(new[] { "300", "299", "298", "297" }, Countdown(f, false, 300, 3));
    }

    [Fact]
    public void TheTextTurnsRedBelowThirtyAndStaysRed()
    {
        using var f = new LevelFixture(1);
        // Goes from 31 to 30, which is still not red: the limit is strict, and 29 is the first red
        // value.
        Countdown(f, true, 31, 1);
        Assert.Equal(30f, f.Timer.TimerVal);
        Assert.NotEqual(new Color(1, 0, 0, 1), f.Timer.TimerText.Color);
        f.Seconds(1f);
        Assert.Equal(29f, f.Timer.TimerVal);
        Assert.Equal(new Color(1, 0, 0, 1), f.Timer.TimerText.Color);
        // A new objective puts the clock back to 300, read as 299 a second later, but the colour
        // stays as it was.
        f.Controller.showSecondaryObjective("Next stop");
        f.Click("objective_dailoug/Panel/OkButton");
        f.Seconds(1f);
        Assert.Equal(299f, f.Timer.TimerVal);
        Assert.Equal(new Color(1, 0, 0, 1), f.Timer.TimerText.Color);
    }

    [Fact]
    public void StopHoldsTheValueAndTheTextAndTheLevelNeverFailsByTime()
    {
        using var f = new LevelFixture(1);
        // Leaves one second on the clock, so the five seconds below would pass zero if Stop did
        // not hold it.
        Countdown(f, true, 2, 1);
        f.Timer.Stop = true;
        string text = f.Timer.TimerText.Value;
        f.Seconds(5f);
        Assert.Equal(1f, f.Timer.TimerVal);
        Assert.Equal(text, f.Timer.TimerText.Value);
        Assert.False(f.Controller.level_fail.ActiveSelf);
    }

    [Fact]
    public void AfterACompletionTheCountdownRunsBelowZero()
    {
        using var f = new LevelFixture(3);
        f.AcknowledgeFirstObjective();
        f.Controller.level_complete_dailoug();    // the rate-us prompt keeps the world running
        f.Timer.TimerVal = 1;
        // Two whole steps, 1 to 0 to -1, with a little over so that frame rounding cannot lose the
        // second one. The text agrees with -1/60 rounded down to -1 minutes and a remainder of -1
        // seconds.
        f.Seconds(2.02f);
        Assert.Equal(-1f, f.Timer.TimerVal);
        Assert.Equal("-01:-01", f.Timer.TimerText.Value);
        Assert.False(f.Controller.level_fail.ActiveSelf);
    }
}

[Collection(GameStatics.Name)]
public class HintAndCountUpTests
{
    /// <summary>
    /// A world with one empty scene. The statics are reset before it is built and again after it is
    /// disposed, so neither an earlier test nor a later one sees leftovers such as enableHints.
    /// </summary>
    sealed class Scratch : IDisposable
    {
        public readonly World World;
        public Scratch()
        {
            GameStatics.Reset();
            World = new World(new WorldOptions { Actions = GameActions.Set, Seed = 7 });
            World.Log.Console = false;
            World.Scenes.Register("Scratch", _ => { });
            World.Scenes.LoadNow("Scratch");
        }
        public void Frames(int n) { for (int i = 0; i < n; i++) World.Frame(1 / 60f); }
        public void Dispose() { World.Dispose(); GameStatics.Reset(); }
    }

    /// <summary>
    /// The hint behaviour is not handed the text; the two have to sit on the same object.
    /// </summary>
    static (Text text, Hint_Populate_Data hints) HintLine(Scratch s, string[] hints)
    {
        var o = s.World.CreateObject("Hint");
        var text = o.Add<Text>(t => t.Value = "scene text");
        var h = o.Add<Hint_Populate_Data>(x => x.hint_data = hints);
        return (text, h);
    }

    [Fact]
    public void HintsNeverShowTheLastOneNorTheSameOneTwiceInARow()
    {
        using var s = new Scratch();
        Hint_Populate_Data.enableHints = true;
        var (text, _) = HintLine(s, new[] { "A", "B", "C" });
        var changes = new List<(long frame, string value)>();
        // Over 41 seconds the text changes at 0, 2, 4 and so on up to 40, which makes 21 entries.
        // A hint repeated in a row would not be recorded, and would show as a gap of about 240
        // frames.
        for (int i = 0; i < 60 * 41; i++)
        {
            s.Frames(1);
            if (changes.Count == 0 || changes[^1].value != text.Value) changes.Add((s.World.Time.FrameCount, text.Value));
        }
        Assert.Equal(21, changes.Count);                             // one every 2 seconds
        Assert.All(changes, c => Assert.Contains(c.value, new[] { "Hint: A", "Hint: B" }));
        for (int i = 1; i < changes.Count; i++)
            Assert.InRange(changes[i].frame - changes[i - 1].frame, 119, 121);
    }

    /// <summary>
    /// An empty list leaves the text alone. A single hint is shown although it is also the last,
    /// and of two only the first can come up, so it stays.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "A", "B", "C" }, "scene text")]
    [InlineData(true, new string[0], "scene text")]
    [InlineData(true, new[] { "Only" }, "Hint: Only")]
    [InlineData(true, new[] { "First", "Second" }, "Hint: First")]
    public void ShortListsAndSwitchedOffHintsSettle(bool enabled, string[] hints, string shown)
    {
        using var s = new Scratch();
        Hint_Populate_Data.enableHints = enabled;
        var (text, _) = HintLine(s, hints);
        s.Frames(60 * 7);
        Assert.Equal(shown, text.Value);
    }

    static List<string> CountUp(Scratch s, int length, out LetterTyping typing)
    {
        var o = s.World.CreateObject("Reward");
        var text = o.Add<Text>(t => t.Value = "scene text");
        typing = o.Add<LetterTyping>(l => l.MyText = text);
        typing.startPrinting(length);
        var shown = new List<string>();
        // The count-up ends by lowering the time scale, which ends this loop too; the 100 frames
        // are only a cap.
        for (int i = 0; i < 100 && s.World.Time.TimeScale == 1f; i++)
        {
            s.Frames(1);
            if (shown.Count == 0 || shown[^1] != text.Value) shown.Add(text.Value);
        }
        return shown;
    }

    /// <summary>
    /// The count stops at the last multiple of ten within the length: 25 ends at 20 and 5 at 0. A
    /// negative length prints nothing, yet the world is still frozen.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { "+0 Coins added" })]
    [InlineData(25, new[] { "+0 Coins added", "+10 Coins added", "+20 Coins added" })]
    [InlineData(-10, new[] { "scene text" })]
    public void TheCountUpStepsByTenAndFreezesTheWorld(int length, string[] shown)
    {
        using var s = new Scratch();
        Assert.Equal(shown, CountUp(s, length, out _));
        Assert.Equal(0.0000001f, s.World.Time.TimeScale);
    }

    [Fact]
    public void PausingHoldsTheCountUp()
    {
        using var s = new Scratch();
        var o = s.World.CreateObject("Reward");
        var text = o.Add<Text>();
        var typing = o.Add<LetterTyping>(l => l.MyText = text);
        typing.startPrinting(500);
        s.Frames(5);
        Assert.Equal(1.4f, o.Transform.LocalScale.X);
        // At this scale 120 frames add only about two microseconds of world time, so no further
        // step falls due.
        s.World.Time.TimeScale = 0.000001f;
        string held = text.Value;
        s.Frames(120);
        Assert.Equal(held, text.Value);
        s.World.Time.TimeScale = 1f;
        s.Frames(120);
        Assert.Equal("+500 Coins added", text.Value);
        Assert.Equal(1f, o.Transform.LocalScale.X);
    }
}
