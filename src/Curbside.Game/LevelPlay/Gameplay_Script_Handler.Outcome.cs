using Curbside.Engine.Hosting;
using Curbside.Engine.Preferences;
using Curbside.Game.GameState;

namespace Curbside.Game.LevelPlay;

/// <summary>The level's endings: completion, failure, the rate-us prompt and the next button.</summary>
public partial class Gameplay_Script_Handler
{
    /// <summary>The level after whose first completion the rate-us prompt comes before the reward.</summary>
    public const int RateUsLevel = 3;
    /// <summary>Time scale after a failure: the world holds still but is not stopped outright.</summary>
    public const float FrozenTimeScale = 0.0000001f;
    /// <summary>Build position of the main menu, where the next button goes.</summary>
    public const int MainMenuBuildIndex = 2;

    public const string RateShownKey = "rateDialoug_show";
    public const string MenuAdDueKey = "ChartBoastPart";
    public const string ComingFromGameplayKey = "Coming_From_GP";

    /// <summary>Completes the level, unless it has already ended.</summary>
    public void level_complete_dailoug()
    {
        if (level_complete_or_fail_event) return;
        level_complete_or_fail_event = true;

        GameConstants.addCoins();

        int unlocked = Prefs.GetInt(GameConstants.unlockedPref, 1);
        if (Prefs.GetInt(GameConstants.selectedPref, 1) == unlocked)
        {
            Prefs.SetInt(GameConstants.unlockedPref, unlocked + 1);
            unlockedLevel_Prefs = Prefs.GetInt(GameConstants.unlockedPref, 1);
        }

        Platform.Vibrate();

        if (Sound is { } s)
        {
            s.gp_Sound_Stop();
            s.levelFail_Or_CompleteSound(s.levelComplete);
        }

        hide_all_game_play_buttons();
        // The note of the second destination does not stay over the ending.
        if (SecDropObjective != null) SecDropObjective.SetActive(false);

        if (Prefs.GetInt(GameConstants.selectedPref, 1) != RateUsLevel || Prefs.GetInt(RateShownKey) == 1)
        {
            rate_us_dialoug.SetActive(false);
            level_complete.SetActive(true);
            StartCoinCountUp();
        }
        else
        {
            Prefs.SetInt(RateShownKey, 1);
            rate_us_dialoug.SetActive(true);
        }

        showAds();
    }

    /// <summary>Fails the level, unless it has already ended.</summary>
    public void level_fail_dailoug()
    {
        if (level_complete_or_fail_event) return;
        level_complete_or_fail_event = true;

        if (Sound is { } s)
        {
            s.gp_Sound_Stop();
            s.levelFail_Or_CompleteSound(s.levelFail);
        }

        hide_all_game_play_buttons();
        if (SecDropObjective != null) SecDropObjective.SetActive(false);
        Platform.Vibrate();
        Time.TimeScale = FrozenTimeScale;
        level_fail.SetActive(true);
        showAds();
    }

    /// <summary>Flags the main menu's ad point once per level scene; no ad shows here.</summary>
    void showAds()
    {
        if (displayAdsOnce) return;
        displayAdsOnce = true;
        Prefs.SetInt(MenuAdDueKey, 1);
    }

    void StartCoinCountUp() => RewardCountUp?.startPrinting(GameConstants.LevelReward);

    /// <summary>The level-complete dialog's coin count-up.</summary>
    LetterTyping? RewardCountUp => level_complete.GetChild(0).GetChild(1).GetBehaviour<LetterTyping>();

    /// <summary>The rate button: opens the store listing, as the menu's rate button does, then goes on as "not now".</summary>
    public void rateUSButton()
    {
        Platform.OpenUrl(Config.BuildSettings.Current.ListingPageUrl);
        not_now_rate();
    }

    public void not_now_rate()
    {
        Sound?.buttonClickSound();
        rate_us_dialoug.SetActive(false);
        level_complete.SetActive(true);
        StartCoinCountUp();
    }

    /// <summary>Goes back to the main menu with the following level selected.</summary>
    public void next_button_pressed()
    {
        Sound?.buttonClickSound();
        Prefs.SetString(ComingFromGameplayKey, "Yes");
        Prefs.SetInt(MenuAdDueKey, 0);
        Prefs.SetInt(GameConstants.selectedPref, Prefs.GetInt(GameConstants.selectedPref) + 1);
        Scenes.Load(MainMenuBuildIndex);
    }
}
