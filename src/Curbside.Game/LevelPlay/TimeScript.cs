using System.Globalization;
using Curbside.Engine;

namespace Curbside.Game;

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
    public float minutes;
    public float seconds;

    /// <summary>The most recently created timer.</summary>
    public static TimeScript? ts;

    public const float StepSeconds = 1f;
    public const float TimeUpCheckSeconds = 0.5f;
    public const float WarningSeconds = 30f;
    public static readonly Color WarningColor = new(1f, 0f, 0f, 1f);

    protected override void Awake() => ts = this;

    protected override void OnEnable()
    {
        StartRoutine(TimeCounter());
        StartRoutine(delayedLevelFail());
    }

    protected override void Start() => TimerText.Value = time_script.Plain(TimerVal);

    IEnumerator<Wait> TimeCounter()
    {
        yield return Wait.Seconds(StepSeconds);
        if (!Stop)
        {
            TimerVal -= 1f;
            if (!mm_ss) TimerText.Value = time_script.Plain(TimerVal);
            else
            {
                minutes = MathF.Floor(TimerVal / 60f);
                seconds = TimerVal % 60f;
                TimerText.Value = time_script.MinutesSeconds(minutes, seconds);
            }
        }
        if (TimerVal < WarningSeconds) TimerText.Color = WarningColor;
        StartRoutine(TimeCounter());
    }

    IEnumerator<Wait> delayedLevelFail()
    {
        yield return Wait.Seconds(TimeUpCheckSeconds);
        if (TimerVal == 0f) Gameplay_Script_Handler.gsh!.level_fail_dailoug();
        StartRoutine(delayedLevelFail());
    }
}

/// <summary>How the countdown writes its numbers.</summary>
public static class time_script
{
    public const string DisplayFormat = "{0:00}:{1:00}";

    /// <summary>The number's ordinary text form: 300 shows as "300".</summary>
    public static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Each number as a whole number of at least two digits: 4 and 59 give "04:59", -1 and -1 give "-01:-01".</summary>
    public static string MinutesSeconds(float minutes, float seconds) =>
        string.Format(CultureInfo.InvariantCulture, DisplayFormat, minutes, seconds);
}
