using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;

namespace Curbside.Game.GameState;

/// <summary>
/// Names of the most used preference keys, the process-wide counters and the coin and vehicle
/// helpers. A static holder: it has no per-instance state and no hooks. The preferences are those
/// of the world that is running now.
/// </summary>
public class GameConstants : Behaviour
{
    public static string selectedPref = "Selected_level";
    public static string unlockedPref = "unlockLevel";
    public static string fxVolume = "savedVolume";
    public static string musicVolume = "savedMusicVolume";
    public static string unlockCarPref = "unlockedCars";

    /// <summary>Vehicles bought in this run plus one; the showroom raises it on each purchase.</summary>
    public static int unlockcar_count = 1;
    /// <summary>Passengers picked up so far in the current level.</summary>
    public static int pick_count;
    /// <summary>Showroom position of the vehicle that was current when the level was started.</summary>
    public static int carNumber;

    /// <summary>The coin balance key.</summary>
    public const string CoinsKey = "XPCoins";
    /// <summary>Coins a completed level earns.</summary>
    public const int LevelReward = 500;

    static Prefs Store => World.Current.Prefs;

    /// <summary>Adds the level reward to the stored balance (an absent balance counts as 0).</summary>
    public static void addCoins()
    {
        int balance = Store.GetInt(CoinsKey, 0);
        Store.SetInt(CoinsKey, balance + LevelReward);
    }

    public static void setCoins(int temp) => Store.SetInt(CoinsKey, temp);

    public static int getCoins() => Store.GetInt(CoinsKey, 0);

    /// <summary>1 when the vehicle at showroom position <paramref name="index"/> is owned; position 0 always is.</summary>
    public static int unlockedCars(int index)
    {
        if (index == 0) return 1;
        return Store.GetInt(unlockCarPref + index.ToString(CultureInfo.InvariantCulture), 0);
    }
}
