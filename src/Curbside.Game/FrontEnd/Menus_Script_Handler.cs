using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.Audio;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.FrontEnd;

/// <summary>
/// Runs the main menu scene: the main screen, the level-selection screen and the showroom, the
/// about-us and settings dialogs, graphics quality, the volume sliders handed to the sound manager,
/// the loading overlay of the first two seconds and the back key. Coming back from a level through
/// its next button opens level selection at once. Level selection and the showroom live in the
/// other parts of this class.
/// </summary>
public partial class Menus_Script_Handler : Behaviour
{
    // ---- designer references and values, in the scene's order ---------------------------------
    /// <summary>The main screen's play button (the screen's content; not read here).</summary>
    public SceneObject? PlayButton;
    /// <summary>Offers a rewarded video for one more level; hidden once every level is unlocked.</summary>
    public SceneObject rewardedVideoBtn = null!;
    public SceneObject loadingScreenObject = null!;
    public SceneObject main_menu_screen = null!;
    public SceneObject level_selection = null!;
    /// <summary>Shown only when the about-us dialog is not in use.</summary>
    public SceneObject noAbout_US_MoreApps = null!;
    public SceneObject aboutUs_Dialoug = null!;
    public SceneObject? aboutUsButton;
    public string aboutUs_text = "";
    public Text aboutUs_Text_UI = null!;
    public SceneObject settings_Dialoug = null!;
    /// <summary>Asks whether to quit the game (the main screen's QUIT).</summary>
    public SceneObject? quit_Dialoug;
    public SceneObject lowCheck = null!, mediumCheck = null!, highCheck = null!;
    public string fb_Link = "", youTube_Link = "", gPlus_Link = "", twitterLink = "";
    /// <summary>Level buttons in level order; each has its lock overlay as child 0.</summary>
    public SceneObject[] level = Array.Empty<SceneObject>();
    /// <summary>The unlocked-level count last read by <see cref="levelCheck"/>.</summary>
    public int playerPrefUnlockValue;
#pragma warning disable CS0169, IDE0051 // kept from the scene's design; nothing reads them
    Color aplhaValue;
    Image? img;
#pragma warning restore CS0169, IDE0051
    public SceneObject carSelectionScreen = null!;
    public SceneObject carSelectionObj = null!;
    public SceneObject nextCarBtn = null!, previousCarBtn = null!;
    /// <summary>The lock icon; its child 1 carries the price label.</summary>
    public SceneObject lockedIcon = null!;
    /// <summary>The vehicles on show, in vehicle order; position 0 is owned from the start.</summary>
    public SceneObject[] cars = Array.Empty<SceneObject>();
    public Text Coins = null!;
    public bool inCarSelection;
    int carNumber;
    int carPrice;
    public bool inLevelSelection;
    public bool enableHints_loadingScreen;
    public bool usingAboutUs_Dialoug;
    public bool clearData;
    public Slider volumeSilder_ref = null!;
    public Slider musicSilder_ref = null!;
    /// <summary>Address of the privacy-policy page (a build setting).</summary>
    public string privacyLink = "";
    public SceneObject? quillObj;
    /// <summary>A panel that <see cref="close_objective"/> hides.</summary>
    public SceneObject Objective = null!;
    /// <summary>Level selection's read-out of the vehicle on show, by <see cref="carNames"/>.</summary>
    public Text? vehicleOnShowText;
    public string[] carNames = Array.Empty<string>();
    /// <summary>Says that a level cannot start with a vehicle the player does not own, and offers the showroom.</summary>
    public SceneObject? vehicleNotOwned;
    public Text? vehicleNotOwnedText;
    /// <summary>In the showroom: how many coins a purchase lacks.</summary>
    public Text? coinsMissingText;
    /// <summary>In the showroom: whether the vehicle on show is owned, and whether it is the one chosen.</summary>
    public Text? ownershipText;

    // ---- keys and constants --------------------------------------------------------------------
    public const string ComingFromGameplayKey = "Coming_From_GP";
    public const string MenuAdDueKey = "ChartBoastPart";
    public const string MenuAdVariantKey = "MM_Ad_Call";
    public const string LevelScene = "Level1";
    public const float LoadingScreenSeconds = 2f;
    public const int ShowroomCoinReward = 250;
    /// <summary>The game's own key for the vehicle last taken into a level, which the menu puts on show when it opens.</summary>
    public const string LastVehicleKey = "Curbside_LastVehicle";

    /// <summary>Position of the vehicle on show in the showroom.</summary>
    public int CarNumber => carNumber;
    /// <summary>Price last set by <see cref="DecidePrice"/>.</summary>
    public int CarPrice => carPrice;

    /// <summary>The menus expect the sound manager to exist: a missing one stops the handler that needs it.</summary>
    static SoundManager_Script Sound => SoundManager_Script._instance!;

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- creation and first frame -------------------------------------------------------------
    protected override void Awake()
    {
        Time.TimeScale = 1f;
        Hint_Populate_Data.enableHints = enableHints_loadingScreen;
        if (usingAboutUs_Dialoug)
        {
            aboutUs_Text_UI.Value = aboutUs_text;
            noAbout_US_MoreApps.SetActive(false);
        }
        else noAbout_US_MoreApps.SetActive(true);
        Coins.Value = Decimal(GameConstants.getCoins());
        // The vehicle last taken into a level is on show again, as long as it is still owned.
        int last = Prefs.GetInt(LastVehicleKey, 0);
        if (last > 0 && last < Math.Max(cars.Length, carNames.Length) && GameConstants.unlockedCars(last) == 1) carNumber = last;
    }

    protected override void Start()
    {
        Sound.playMusic_Sound(Sound.mmSound);
        Sound.ShowVolumesOn(volumeSilder_ref, musicSilder_ref);
        StartRoutine(loadScreenDisplay());
        showMainMenuAds();
        if (Prefs.GetString(ComingFromGameplayKey) == "Yes")
        {
            playButton();
            Prefs.DeleteKey(ComingFromGameplayKey);
            Prefs.SetInt(MenuAdDueKey, 1);
        }
    }

    IEnumerator<Wait> loadScreenDisplay()
    {
        loadingScreenObject.SetActive(true);
        yield return Wait.Seconds(LoadingScreenSeconds);
        loadingScreenObject.SetActive(false);
    }

    /// <summary>The menu's ad point: when one is due, alternates between its two variants and clears the flag.</summary>
    void showMainMenuAds()
    {
        if (Prefs.GetInt(MenuAdDueKey) != 1) return;
        if (Prefs.GetInt(MenuAdVariantKey) == 0)
        {
            Log.Info("Calling 1st QuillAdKit.showAd = 1");
            Prefs.SetInt(MenuAdVariantKey, 1);
        }
        else
        {
            Log.Info("Calling 2nd QuillAdKit.showAd = 1");
            Prefs.SetInt(MenuAdVariantKey, 0);
        }
        Prefs.SetInt(MenuAdDueKey, 0);
    }

    // ---- the back key --------------------------------------------------------------------------
    protected override void Update()
    {
        if (!inLevelSelection && !inCarSelection) return;
        if (Input.BackDown && inLevelSelection) backButton();
    }

    // ---- screens -------------------------------------------------------------------------------
    public void playButton()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        main_menu_screen.SetActive(false);
        level_selection.SetActive(true);
        inLevelSelection = true;
        level_selection_initaliztion();
    }

    public void backButton()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.mmSound);
        main_menu_screen.SetActive(true);
        level_selection.SetActive(false);
        inLevelSelection = false;
        showMainMenuAds();
    }

    // ---- dialogs -------------------------------------------------------------------------------
    public void aboutUsDialoug(bool shown)
    {
        Sound.buttonClickSound();
        aboutUs_Dialoug.SetActive(shown);
    }

    public void settingsDialoug(bool shown)
    {
        Sound.buttonClickSound();
        settings_Dialoug.SetActive(shown);
    }

    public void quitDialoug(bool shown)
    {
        Sound.buttonClickSound();
        quit_Dialoug?.SetActive(shown);
    }

    public void quitGame()
    {
        Sound.buttonClickSound();
        Platform.Quit();
    }

    /// <summary>Applies low (1), medium (2) or high (3) quality; any other choice changes nothing.</summary>
    public void changeQuality_Settings(int choice)
    {
        Sound.buttonClickSound();
        var (levelIndex, antiAliasing, check) = choice switch
        {
            1 => (1, 0, lowCheck),
            2 => (3, 0, mediumCheck),
            3 => (5, 1, highCheck),
            _ => (-1, 0, (SceneObject?)null),
        };
        if (check == null) return;
        var quality = Platform.Quality;
        quality.SetQualityLevel(levelIndex, false);
        quality.VSyncCount = 0;
        quality.AntiAliasing = antiAliasing;
        quality.NotifyChanged();
        lowCheck.SetActive(check == lowCheck);
        mediumCheck.SetActive(check == mediumCheck);
        highCheck.SetActive(check == highCheck);
    }

    public void privacyPolicy()
    {
        Sound.buttonClickSound();
        Platform.OpenUrl(privacyLink);
    }

    public void rateUSButton() => Sound.buttonClickSound();

    public void moreAppsButton() => Sound.buttonClickSound();

    public void showRewardedVideo() => Sound.buttonClickSound();

    /// <summary>The reward for a watched video: one more level in level selection, 250 coins in the showroom.</summary>
    public void RewardedVideoShown()
    {
        if (inLevelSelection)
        {
            Prefs.SetInt(GameConstants.unlockedPref, Prefs.GetInt(GameConstants.unlockedPref, 1) + 1);
            levelCheck();
        }
        else if (inCarSelection)
        {
            Prefs.SetInt(GameConstants.CoinsKey, Prefs.GetInt(GameConstants.CoinsKey, 0) + ShowroomCoinReward);
            Coins.Value = Decimal(GameConstants.getCoins());
        }
    }

    public void close_objective() => Objective.SetActive(false);
}
