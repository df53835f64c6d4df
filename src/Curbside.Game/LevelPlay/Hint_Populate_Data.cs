using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.UI;

namespace Curbside.Game.LevelPlay;

/// <summary>
/// A loading screen's hint line: "Hint: " and a hint drawn at random, a new one every two seconds,
/// never the same one twice in a row. Runs only when the main menu has switched hints on.
/// </summary>
public class Hint_Populate_Data : Behaviour
{
    public string[] hint_data = Array.Empty<string>();
    public int display_hintNumber;
    public int previousHint;

    /// <summary>Set by the main menu from its own switch; false at start-up.</summary>
    public static bool enableHints;

    public const float HintSeconds = 2f;
    public const string Prefix = "Hint: ";

    protected override void Start()
    {
        if (!enableHints) return;
        previousHint = -1;
        StartRoutine(showHint());
    }

    IEnumerator<Wait> showHint()
    {
        var hints = hint_data ?? Array.Empty<string>();
        if (hints.Length == 0) yield break;
        // The draw leaves out the last hint; with fewer than three hints only the first can be
        // drawn, so it is shown once and kept rather than redrawn for ever.
        display_hintNumber = Platform.Random.Range(0, hints.Length - 1);
        if (display_hintNumber != previousHint)
        {
            GetBehaviour<Text>()!.Value = Prefix + hints[display_hintNumber];
            previousHint = display_hintNumber;
            if (hints.Length < 3) yield break;
            yield return Wait.Seconds(HintSeconds);
            StartRoutine(showHint());
            yield break;
        }
        if (hints.Length < 3) yield break;
        StartRoutine(showHint());
    }
}
