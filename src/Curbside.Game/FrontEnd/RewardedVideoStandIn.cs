using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.Game.FrontEnd;

/// <summary>
/// Stands in for a rewarded advertisement until the ad service serves the main menu: a full-screen
/// panel counts down, then the reward handler runs. A second press while it plays is ignored.
/// </summary>
public class RewardedVideoStandIn : Behaviour
{
    public SceneObject overlay = null!;
    public Text countdownText = null!;
    public Menus_Script_Handler menu = null!;
    /// <summary>Length of the stand-in "video" in whole seconds of game time.</summary>
    public int seconds = 3;

    public bool Playing { get; private set; }

    public void Play()
    {
        if (Playing) return;
        Playing = true;
        Log.Info("Rewarded video stand-in: playing.");
        StartRoutine(PlayVideo());
    }

    IEnumerator<Wait> PlayVideo()
    {
        overlay.SetActive(true);
        for (int left = seconds; left > 0; left--)
        {
            countdownText.Value = left.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1f);
        }
        overlay.SetActive(false);
        Playing = false;
        Log.Info("Rewarded video stand-in: finished.");
        menu.RewardedVideoShown();
    }
}
