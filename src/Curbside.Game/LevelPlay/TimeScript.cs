using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.Game.LevelPlay;

/// <summary>
/// The level's countdown: one second off per step, shown as seconds or minutes:seconds, red in the
/// last half minute, and a failure request while the remaining time is exactly zero. Counting runs
/// while its object is active.
/// </summary>
public class TimeScript : Behaviour
{
    public Text TimerText = null!;
    /// <summary>Remaining seconds (whole numbers; the controller sets 300).</summary>
    public float TimerVal;
    /// <summary>Show minutes and seconds instead of the plain number of seconds.</summary>
    public bool mm_ss;
    /// <summary>Holds the countdown still.</summary>
    public bool Stop;
    /// <summary>While this object is shown (the objective dialog, which tells the player the clock waits for OK), the countdown holds and cannot run out.</summary>
    public SceneObject? holdWhileShown;
    public float minutes;
    public float seconds;

    /// <summary>The most recently created timer.</summary>
    public static TimeScript? ts;

    public const float StepSeconds = 1f;
    public const float TimeUpCheckSeconds = 0.5f;
    public const float WarningSeconds = 30f;
    public static readonly Color WarningColor = new(1f, 0f, 0f, 1f);

    protected override void Awake() => ts = this;

    bool Held => holdWhileShown != null && holdWhileShown.ActiveInHierarchy;

    Routine? counter, failCheck;

    protected override void OnCloned(Behaviour original) { counter = null; failCheck = null; }

    protected override void OnEnable()
    {
        counter = StartRoutine(TimeCounter());
        failCheck = StartRoutine(delayedLevelFail());
    }

    // The first frame already shows the time as every later one does (minutes and seconds with mm_ss).
    protected override void Start() => Show();

    void Show()
    {
        if (!mm_ss) { TimerText.Value = time_script.Plain(TimerVal); return; }
        minutes = MathF.Floor(TimerVal / 60f);
        seconds = TimerVal % 60f;
        TimerText.Value = time_script.MinutesSeconds(minutes, seconds);
    }

    // Each routine goes on by itself from step to step, rather than starting a new routine each
    // time (which would make garbage every half second). Only when it cannot simply go on (it was
    // stopped, or its object switched off, during the step) does it start afresh, as a new routine
    // would, failing and being logged the same way.
    bool GoesOn(Routine? self) => self != null && !self.IsDone && Owner.ActiveInHierarchy && !IsDestroyed;

    IEnumerator<Wait> TimeCounter()
    {
        while (true)
        {
            yield return Wait.Seconds(StepSeconds);
            if (!Stop && !Held)
            {
                TimerVal -= 1f;
                Show();
            }
            if (TimerVal < WarningSeconds) TimerText.Color = WarningColor;
            if (!GoesOn(counter)) { counter = StartRoutine(TimeCounter()); yield break; }
        }
    }

    IEnumerator<Wait> delayedLevelFail()
    {
        while (true)
        {
            yield return Wait.Seconds(TimeUpCheckSeconds);
            if (TimerVal == 0f && !Held) Gameplay_Script_Handler.gsh!.level_fail_dailoug();
            if (!GoesOn(failCheck)) { failCheck = StartRoutine(delayedLevelFail()); yield break; }
        }
    }
}

/// <summary>How the countdown writes its numbers.</summary>
public static class time_script
{
    public const string DisplayFormat = "{0:00}:{1:00}";

    /// <summary>The number's ordinary text form: 300 shows as "300".</summary>
    public static string Plain(float value)
    {
        int i = (int)value;
        if (i == value && i >= 0 && i < CachedSeconds && !float.IsNegative(value)) return PlainTexts[i];
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Each number as a whole number of at least two digits: 4 and 59 give "04:59", -1 and -1 give "-01:-01".</summary>
    public static string MinutesSeconds(float minutes, float seconds)
    {
        int m = (int)minutes, s = (int)seconds;
        if (m == minutes && s == seconds && m >= 0 && s >= 0 && s < 60 && m * 60 + s < CachedSeconds
            && !float.IsNegative(minutes) && !float.IsNegative(seconds))
            return ClockTexts[m * 60 + s];
        return Format(minutes, seconds);
    }

    static string Format(float minutes, float seconds) =>
        string.Format(CultureInfo.InvariantCulture, DisplayComposite, minutes, seconds);

    static readonly System.Text.CompositeFormat DisplayComposite = System.Text.CompositeFormat.Parse(DisplayFormat);

    // The texts of every whole count-down value up to an hour and a half, made once: the timer
    // then changes its text every second without making a new string.
    const int CachedSeconds = 5400;
    static readonly string[] PlainTexts = Table(i => ((float)i).ToString(CultureInfo.InvariantCulture));
    static readonly string[] ClockTexts = Table(i => Format(i / 60, i % 60));

    static string[] Table(Func<int, string> text)
    {
        var t = new string[CachedSeconds];
        for (int i = 0; i < t.Length; i++) t[i] = text(i);
        return t;
    }
}
