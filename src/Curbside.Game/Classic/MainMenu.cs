using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.Ads;
using Curbside.Game.AppUpdate;
using Curbside.Game.Audio;
using Curbside.Game.Config;
using Curbside.Game.Cutscenes;

namespace Curbside.Game.Classic;

/// <summary>
/// The classic menu: main screen, player selection, level selection and the typed mission
/// statement, with the exit dialog and the update panel. Keeps the classic progress under
/// "levelOpen" and "levelNum" and starts a level through the "Loading" relay scene.
/// </summary>
public class MainMenu : Behaviour
{
    public SceneObject Main_Menu = null!;
    /// <summary>A loading overlay; not read here.</summary>
    public SceneObject? Loading;
    public SceneObject Exit = null!;
    public SceneObject LevelSelection = null!;
    public SceneObject playerselection = null!;
    public SceneObject MissionStatement = null!;
    /// <summary>The level number last chosen.</summary>
    public static int lvlno;
    /// <summary>The player last chosen.</summary>
    public static int selectedPlayer;
    /// <summary>Level buttons in level order; child 0 of each is its lock overlay.</summary>
    public SceneObject[] levels = Array.Empty<SceneObject>();
    /// <summary>Prices; not read here.</summary>
    public int[] price = Array.Empty<int>();
    public SceneObject mainButtons = null!;
    public SceneObject UpdatePanel = null!;

    public const string LevelOpenKey = "levelOpen";
    public const string LevelNumKey = "levelNum";
    public const string LoadingScene = "Loading";

    AdManager Ads => World.Find("Manager")!.GetBehaviour<AdManager>()!;
    static SoundManager_Script Sound => SoundManager_Script._instance!;

    protected override void Awake()
    {
        Ads.ShowBannerTop();
        AdManager.instance!.LoadAllAds();
    }

    protected override void Start()
    {
        Ads.ShowBannerTop();
        // The player can turn the check off in the settings; then nothing is asked of the network.
        if (World.Settings.CheckForUpdates) StartRoutine(GetAppData());
        else Log.Info("App details: the update check is turned off in the settings.");
        Sound.playMusic_Sound(Sound.mmSound);
        if (Prefs.GetInt(LevelOpenKey, 0) <= 0) Prefs.SetInt(LevelOpenKey, 1);
        if (Prefs.GetInt(LevelOpenKey, 0) > 9) Prefs.SetInt(LevelOpenKey, 10);
        int open = Prefs.GetInt(LevelOpenKey, 0);
        for (int i = 0; i < open && i < levels.Length; i++)
        {
            levels[i].GetBehaviour<Button>()!.Interactable = true;
            levels[i].GetChild(0).SetActive(false);
        }
        Log.Info("Open Levels are: " + open);
    }

    IEnumerator<Wait> GetAppData()
    {
        yield return Wait.Seconds(0.2f);
        var fetch = ApiHelper.GetAppDetails();
        yield return Wait.Until(() => fetch.IsCompleted);
        if (fetch.Result.Details is not { } details) yield break;
        // Only a newer version is offered; the same or an older one needs nothing.
        if (ApiHelper.IsUpdate(details.AppVersion, Platform.Version) == true) UpdatePanel.SetActive(true);
    }

    /// <summary>Opens the game's listing page in the app store, and closes the prompt.</summary>
    public void UpdateNow()
    {
        Platform.OpenUrl(BuildSettings.Current.ListingPageUrl);
        UpdatePanel.SetActive(false);
    }

    public void NoUpdate() => Platform.Quit();

    /// <summary>Closes the prompt and goes on playing.</summary>
    public void Later() => UpdatePanel.SetActive(false);

    protected override void Update()
    {
        if (!Input.BackUp) return;
        // Four tests in order, each on the state the ones before it left: one release, one screen back.
        if (Main_Menu.ActiveSelf)
        {
            Ads.ShowInterstitial();
            Exit.SetActive(true);
            mainButtons.SetActive(false);
        }
        if (playerselection.ActiveSelf)
        {
            Ads.ShowInterstitial();
            playerselection.SetActive(false);
            Main_Menu.SetActive(true);
        }
        if (LevelSelection.ActiveSelf)
        {
            Ads.ShowRewardedVideo();
            LevelSelection.SetActive(false);
            playerselection.SetActive(true);
        }
        if (MissionStatement.ActiveSelf)
        {
            var typing = GetBehaviour<AnimSceneController>();
            if (typing != null) typing.Enabled = false;
            Ads.ShowInterstitial();
            MissionStatement.SetActive(false);
            LevelSelection.SetActive(true);
        }
    }

    public void PlayBtn()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        Main_Menu.SetActive(false);
        playerselection.SetActive(true);
    }

    public void playersel(int player)
    {
        selectedPlayer = player;
        Ads.ShowRewardedVideo();
        Main_Menu.SetActive(false);
        playerselection.SetActive(false);
        LevelSelection.SetActive(true);
        Log.Info("Player Selection Pressed: " + player);
    }

    public void Level_Selection(int level)
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        Prefs.SetInt(LevelNumKey, level);
        lvlno = level;
        Ads.ShowRewardedVideo();
        LevelSelection.SetActive(false);
        var typing = GetBehaviour<AnimSceneController>()!;
        typing.Enabled = true;
        typing.Starter();
        MissionStatement.SetActive(true);
        Log.Info("Level Selection Pressed");
    }

    public void playfromMission()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        Scenes.Load(LoadingScene);
    }

    /// <summary>The driver choice's back button: the main screen again, as the back key does there.</summary>
    public void BackFromPlayerSelection()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        playerselection.SetActive(false);
        Main_Menu.SetActive(true);
    }

    public void BackToMainMenuBtn()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        Main_Menu.SetActive(true);
        LevelSelection.SetActive(false);
    }

    public void RateUsBtn()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        Ads.ShowInterstitial();
        StartRoutine(RateUsButton_Link());
    }

    IEnumerator<Wait> RateUsButton_Link()
    {
        yield return Wait.Seconds(0.3f);
        Platform.OpenUrl(BuildSettings.Current.ListingPageUrl);
    }

    public void MoreGameBtn()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        Ads.ShowRewardedVideo();
        StartRoutine(moreAppsButton_Link());
    }

    IEnumerator<Wait> moreAppsButton_Link()
    {
        yield return Wait.Seconds(0.3f);
        Platform.OpenUrl(BuildSettings.Current.DeveloperPageUrl);
    }

    public void ExitBtn()
    {
        Ads.ShowRewardedVideo();
        Exit.SetActive(true);
        mainButtons.SetActive(false);
    }

    public void ExitYesBtn()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        Platform.Quit();
    }

    public void ExitNoBtn()
    {
        Sound.buttonClickSound();
        Sound.playMusic_Sound(Sound.ssSound);
        Exit.SetActive(false);
        mainButtons.SetActive(true);
    }

    /// <summary>Opens every level; the buttons follow the next time the menu starts.</summary>
    public void LevelUnlock() => Prefs.SetInt(LevelOpenKey, 10);

    public void pirvacypolicy() => Platform.OpenUrl(BuildSettings.Current.PrivacyPolicyUrl);
}
