using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.GameState;

namespace Curbside.Game.FrontEnd;

/// <summary>Level selection: the first "unlockLevel" buttons are playable; a button starts its level with the vehicle on show.</summary>
public partial class Menus_Script_Handler
{
    /// <summary>Runs each time the level-selection screen opens.</summary>
    public void level_selection_initaliztion()
    {
        Time.TimeScale = 1f;
        if (Prefs.GetInt(GameConstants.unlockedPref, 0) >= level.Length) rewardedVideoBtn.SetActive(false);
        levelCheck();
        ShowVehicleOnShow();
        FocusLevelTile();
    }

    /// <summary>
    /// The keyboard's and the pad's focus starts on the level last chosen (after NEXT, the next
    /// level), or else on the highest open one: Enter plays it.
    /// </summary>
    void FocusLevelTile()
    {
        int open = Math.Min(Prefs.GetInt(GameConstants.unlockedPref, 1), level.Length);
        if (open <= 0) return;
        int chosen = Prefs.GetInt(GameConstants.selectedPref, 0);
        int n = chosen >= 1 && chosen <= open ? chosen : open;
        if (level[n - 1].GetBehaviour<Button>() is { } tile) World.UI.Focus(tile);
    }

    string CarName(int position) => position >= 0 && position < carNames.Length ? carNames[position] : "vehicle " + Decimal(position + 1);

    /// <summary>Writes the vehicle the levels would start with on level selection.</summary>
    void ShowVehicleOnShow()
    {
        if (vehicleOnShowText != null) vehicleOnShowText.Value = CarName(carNumber);
    }

    public void closeVehicleNotOwned()
    {
        Sound.buttonClickSound();
        vehicleNotOwned?.SetActive(false);
    }

    /// <summary>Unlocks the level buttons up to the stored count (never locks one again).</summary>
    public void levelCheck()
    {
        playerPrefUnlockValue = Prefs.GetInt(GameConstants.unlockedPref, 1);
        if (playerPrefUnlockValue <= 0) return;
        int count = Math.Min(playerPrefUnlockValue, level.Length);
        for (int i = 0; i < count; i++)
        {
            level[i].GetChild(0).SetActive(false);
            level[i].GetBehaviour<Button>()!.Interactable = true;
        }
    }

    public void PlayLevel(int levelNumber)
    {
        Sound.buttonClickSound();
        Prefs.SetInt(GameConstants.selectedPref, levelNumber);
        GameStart();
    }

    /// <summary>Loads the level scene when the vehicle on show is owned; otherwise says so and offers the showroom.</summary>
    public void GameStart()
    {
        if (GameConstants.unlockedCars(carNumber) != 1)
        {
            if (vehicleNotOwnedText != null)
                vehicleNotOwnedText.Value = $"The {CarName(carNumber)} is not yours yet. Buy it in the showroom, or pick a vehicle you own.";
            vehicleNotOwned?.SetActive(true);
            return;
        }
        Sound.buttonClickSound();
        loadingScreenObject.SetActive(true);
        GameConstants.carNumber = carNumber;
        Prefs.SetInt(LastVehicleKey, carNumber);
        Scenes.Load(LevelScene);
    }
}
