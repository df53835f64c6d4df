using System.Globalization;
using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game;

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

/// <summary>Opens the game's store pages: its own listing (rate us) and the developer's page (more apps).</summary>
public class StoreLinks : Behaviour
{
    public string listingPageUrl = "";
    public string developerPageUrl = "";

    public void OpenListingPage() => Platform.OpenUrl(listingPageUrl);

    public void OpenDeveloperPage() => Platform.OpenUrl(developerPageUrl);
}

/// <summary>A button's way to another scene by name, with the click sound when a sound manager exists.</summary>
public class MenuSceneLink : Behaviour
{
    public string sceneName = "";

    public void Open()
    {
        if (SoundManager_Script.Exists) SoundManager_Script._instance!.buttonClickSound();
        Scenes.Load(sceneName);
    }
}

/// <summary>
/// Passes the settings sliders' changes to the sound manager that lives across scenes (the menu
/// scene's own copy of the manager removes itself, so the sliders cannot bind to it directly).
/// </summary>
public class SoundManagerRelay : Behaviour
{
    public void changeVolume() => SoundManager_Script._instance!.changeVolume();

    public void changeMusic_Vol() => SoundManager_Script._instance!.changeMusic_Vol();
}

/// <summary>Turns its object about the vertical axis at a steady rate (the showroom's stage).</summary>
public class TurningStage : Behaviour
{
    public float degreesPerSecond = 24f;

    protected override void Update()
    {
        var angle = degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * Transform.LocalRotation;
    }
}

/// <summary>Shows the name of the vehicle on show: the first active one of <see cref="cars"/>.</summary>
public class ShowroomCaption : Behaviour
{
    public SceneObject[] cars = Array.Empty<SceneObject>();
    public string[] names = Array.Empty<string>();
    public Text caption = null!;

    protected override void Update()
    {
        for (int i = 0; i < cars.Length && i < names.Length; i++)
        {
            if (!cars[i].ActiveSelf) continue;
            if (caption.Value != names[i]) caption.Value = names[i];
            return;
        }
    }
}

/// <summary>Fills an image from empty to full over a number of seconds of game time (start-up bars).</summary>
public class ProgressFill : Behaviour
{
    public Image bar = null!;
    public float seconds = 4f;
    float elapsed;

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        bar.FillAmount = seconds <= 0 ? 1 : elapsed / seconds;
    }
}
