using Curbside.Game.Audio;
using Curbside.Game.Boarding;
using Curbside.Game.Classic;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;
using Curbside.Game.Replay;

namespace Curbside.Game;

/// <summary>
/// The game's process-wide statics in one list. A real run starts with them fresh; tests that play
/// scene after scene in one process put them back here, so a static added to the game is added to
/// this list and every test fixture picks it up.
/// </summary>
public static class GameStatics
{
    /// <summary>Puts every process-wide value of the game back to its start-up value.</summary>
    public static void ResetForTests()
    {
        GameConstants.selectedPref = "Selected_level";
        GameConstants.unlockedPref = "unlockLevel";
        GameConstants.fxVolume = "savedVolume";
        GameConstants.musicVolume = "savedMusicVolume";
        GameConstants.unlockCarPref = "unlockedCars";
        GameConstants.pick_count = 0;
        GameConstants.carNumber = 0;
        GameConstants.unlockcar_count = 1;

        Gameplay_Script_Handler.gsh = null;
        Gameplay_Script_Handler._instance = null;
        Gameplay_Script_Handler.anmplay = false;
        Gameplay_Script_Handler.familyNo = 0;
        Hint_Populate_Data.enableHints = false;
        ReplayCommands.recordedVersion = "";
        TimeScript.ts = null;
        SoundManager_Script._instance = null;

        Game_Manager.counter = 0;
        Game_Manager.anmplay = false;
        Game_Manager.levelPause = false;
        Game_Manager.timeStoping = false;
        Game_Manager.coins = 0;
        Game_Manager.rdrvontroll = null;
        Game_Manager.civilianss = null;
        MainMenu.lvlno = 0;
        MainMenu.selectedPlayer = 0;

        forpassenger.controlls = null;
        forpassenger.CIVPARENT = null;
        forpassenger.CIVLIAN = null;
        forpassenger1.controlls = null;
        forpassenger1.CIVPARENT = null;
        forpassenger1.CIVLIAN = null;
        caronoff.btn = false;
        itemspick.oth_obj = null;
        itemspick.point = 0;
    }
}
