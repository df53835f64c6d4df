using System.Globalization;
using Curbside.AdSdk;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.Ads;
using Curbside.Game.Audio;
using Curbside.Game.Boarding;

namespace Curbside.Game.Classic;

/// <summary>
/// Runs the classic level scene: activates the level chosen under "levelNum", gives it its goal
/// count and time limit, counts the time down on screen, and ends the level in success when the
/// goal counter reaches 0 or in failure when the time runs out.
/// </summary>
public partial class Game_Manager : Behaviour
{
    /// <summary>While true, the cut-scene walkers walk.</summary>
    public static bool anmplay;
    /// <summary>Goals per level; entry n - 1 belongs to level n.</summary>
    public int[] count = Array.Empty<int>();
    /// <summary>Time limit per level in seconds; entry n - 1 belongs to level n.</summary>
    public float[] levelTimes = Array.Empty<float>();
    /// <summary>Goals left in the running level.</summary>
    public static int counter;
    public SceneObject SuccessPanel = null!;
    public SceneObject MobileControls = null!;
    public SceneObject failpanel = null!;
    public SceneObject pausepanel = null!;
    /// <summary>The scene object named "civillian", found on the first frame.</summary>
    public SceneObject? civilian;
    /// <summary>The content root of each level; entry n - 1 belongs to level n.</summary>
    public SceneObject[] levels = Array.Empty<SceneObject>();
    public Text timeText = null!;
    /// <summary>
    /// The level's first words (the mission and a "GO" button), shown when the level starts: the
    /// clock stands while it shows, as the main levels' clock waits for the objective's OK. Null:
    /// the clock runs from the first frame.
    /// </summary>
    public SceneObject? holdWhileShown;
    public Text EnemiesCount = null!;
    /// <summary>Not read here.</summary>
    public Text? CoinsCount;
    float levelTime;
    public static bool levelPause;
    /// <summary>Never set by the game; written into the success log line.</summary>
    public static bool timeStoping;
    string EnemiesNo = "";
    public object? defaultMaterial;
    public object[] textures = Array.Empty<object>();
    // Kept with the designers' layout of the manager; nothing reads them.
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052
    int countIncrement;
    int stopcount;
    int AdView;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    /// <summary>Copy of "Coins", refreshed every frame.</summary>
    public static int coins;
    /// <summary>The on-screen driving controls, published for the mission triggers.</summary>
    public static SceneObject? rdrvontroll;
    /// <summary>The "civillian" group, published for the mission triggers.</summary>
    public static SceneObject? civilianss;
    bool Success_ad;
    bool Fail_ad;

    public const string LevelNumKey = "levelNum";
    public const string LevelOpenKey = "levelOpen";
    public const string CoinsKey = "Coins";
    public const float PanelTimeScale = 0.0001f;

    /// <summary>Seconds left in the running level.</summary>
    public float LevelTime => levelTime;

    AdManager Ads => World.Find("Manager")!.GetBehaviour<AdManager>()!;

    static void Click()
    {
        if (!SoundManager_Script.Exists) return;
        SoundManager_Script._instance!.buttonClickSound();
    }

    static void SelectionMusic()
    {
        if (!SoundManager_Script.Exists) return;
        SoundManager_Script._instance!.playMusic_Sound(SoundManager_Script._instance.ssSound);
    }

    protected override void Awake()
    {
        if (SoundManager_Script.Exists) SoundManager_Script._instance!.playMusic_Sound(SoundManager_Script._instance.gpSound);
        Ads.ShowBannerTop();
        Time.TimeScale = 1f;
        foreach (var level in levels) level?.SetActive(false);
        int n = ValidLevelNumber();
        counter = count[n - 1];
        EnemiesNo = counter.ToString(CultureInfo.InvariantCulture);
        stopcount = 0;
        MobileControls.SetActive(true);
        LoadLevel(n);
        holdWhileShown?.SetActive(true);
    }

    /// <summary>Whether the clock waits for the player to acknowledge the level's first words.</summary>
    public bool Waiting => holdWhileShown != null && holdWhileShown.ActiveSelf;

    /// <summary>
    /// The level to run. A stored number with no level behind it (nothing stored, or the number
    /// after the last level) runs level 1 and is stored as 1, so restart and next go on from there.
    /// </summary>
    int ValidLevelNumber()
    {
        int n = Prefs.GetInt(LevelNumKey, 0);
        int last = Math.Min(levels.Length, Math.Min(count.Length, levelTimes.Length));
        if (n >= 1 && n <= last) return n;
        Log.Error($"Classic level {n} does not exist; level 1 is played.");
        Prefs.SetInt(LevelNumKey, 1);
        return 1;
    }

    void LoadLevel(int n)
    {
        levels[n - 1].SetActive(true);
        levelTime = levelTimes[n - 1];
        BuildClockTexts(levelTime);
    }

    protected override void Start()
    {
        Ads.ShowBannerTop();
        anmplay = false;
        forpassenger.controlls = MobileControls;
        Success_ad = true;
        Fail_ad = true;
        rdrvontroll = MobileControls;
        civilian = World.Find("civillian");
        civilianss = civilian;
        rdrvontroll.SetActive(true);
    }

    protected override void Update()
    {
        // The back key pauses, and pressed again resumes, while the level is in play.
        if (Input.BackDown && !SuccessPanel.ActiveSelf && !failpanel.ActiveSelf && !AdMediation.IsFullscreenAdShowing)
        {
            if (pausepanel.ActiveSelf) ResumeBtn();
            else PauseBtn();
        }
        coins = Prefs.GetInt(CoinsKey, 0);
        // The clock stands while a full-screen ad covers the game.
        if (!AdMediation.IsFullscreenAdShowing && !Waiting) levelTime -= Time.DeltaTime;
        ShowClockAndCounter();

        if (counter == 0)
        {
            if (Success_ad)
            {
                Ads.ShowRewardedVideo();
                Success_ad = false;
            }
            Log.Info("timestoping " + timeStoping);
            SuccessPanel.SetActive(true);
            Time.TimeScale = PanelTimeScale;
            int levelNum = Prefs.GetInt(LevelNumKey, 0);
            int levelOpen = Prefs.GetInt(LevelOpenKey, 0);
            if (levelNum >= levelOpen) Prefs.SetInt(LevelOpenKey, levelOpen + 1);
        }

        if (levelTime <= 0)
        {
            Log.Info("Times Up..!!");
            Time.TimeScale = PanelTimeScale;
            failpanel.SetActive(true);
            MobileControls.SetActive(false);
            if (Fail_ad)
            {
                Ads.ShowRewardedVideo();
                Fail_ad = false;
            }
        }
    }

    // The texts change only when what they show changes, and every clock text the level can show
    // is made when it loads, so steady play makes no garbage.
    int shownMinutes = int.MinValue, shownRest = int.MinValue, shownCounter = int.MinValue;
    string? shownEnemiesNo;
    string[] clockTexts = Array.Empty<string>();

    void BuildClockTexts(float time)
    {
        int minutes = Math.Clamp((int)time / 60 + 1, 1, 1000);
        clockTexts = new string[minutes * 61];
        for (int m = 0; m < minutes; m++)
            for (int r = 0; r <= 60; r++) clockTexts[m * 61 + r] = m.ToString("00", CultureInfo.InvariantCulture) + ":" + r.ToString("00", CultureInfo.InvariantCulture);
    }

    void ShowClockAndCounter()
    {
        int minutes = (int)levelTime / 60, rest = (int)Math.Round(levelTime % 60f);
        if (minutes != shownMinutes || rest != shownRest)
        {
            shownMinutes = minutes; shownRest = rest;
            int at = minutes * 61 + rest;
            timeText.Value = minutes >= 0 && rest >= 0 && at < clockTexts.Length ? clockTexts[at] : FormatTime(levelTime);
        }
        if (counter != shownCounter || !ReferenceEquals(EnemiesNo, shownEnemiesNo))
        {
            shownCounter = counter; shownEnemiesNo = EnemiesNo;
            EnemiesCount.Value = "[" + counter + "/" + EnemiesNo + "]";
        }
    }

    /// <summary>
    /// Minutes from the time cut to whole seconds; seconds as the remainder rounded to a whole
    /// number, so 119.6 s reads "01:60" and 65 s "01:05".
    /// </summary>
    public static string FormatTime(float seconds)
    {
        int minutes = (int)seconds / 60;
        int rest = (int)Math.Round(seconds % 60f);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The first words' "GO": the words go and the clock starts.</summary>
    public void GoBtn()
    {
        Click();
        Log.Info("Go Button Pressed..!!");
        holdWhileShown?.SetActive(false);
    }

    public void PauseBtn()
    {
        Click();
        SelectionMusic();
        Ads.ShowRewardedVideo();
        Log.Info("Pause Button Pressed..!!");
        Time.TimeScale = PanelTimeScale;
        pausepanel.SetActive(true);
        MobileControls.SetActive(false);
    }

    public void ResumeBtn()
    {
        Click();
        SelectionMusic();
        Time.TimeScale = 1f;
        Log.Info("Resume Button Pressed..!!");
        pausepanel.SetActive(false);
        MobileControls.SetActive(true);
    }

    public void MenuBtn()
    {
        Click();
        SelectionMusic();
        Log.Info("Menu Button Pressed..!!");
        Ads.ShowInterstitial();
        Scenes.Load("Main Menu");
    }

    public void RestartBtn()
    {
        Click();
        SelectionMusic();
        Time.TimeScale = 1f;
        Log.Info("Restart Button Pressed..!!");
        SuccessPanel.SetActive(false);
        failpanel.SetActive(false);
        MobileControls.SetActive(true);
        Prefs.SetInt(LevelNumKey, Prefs.GetInt(LevelNumKey, 0));
        Scenes.Load(MainMenu.LoadingScene);
    }

    public void btnNext()
    {
        Click();
        SelectionMusic();
        Time.TimeScale = 1f;
        Log.Info("Next Button Pressed..!!");
        Prefs.SetInt(LevelNumKey, Prefs.GetInt(LevelNumKey, 0) + 1);
        Scenes.Load(MainMenu.LoadingScene);
        SuccessPanel.SetActive(false);
        Ads.ShowInterstitial();
    }
}
