using Curbside.Engine.Core;

namespace Curbside.Game.LevelPlay;

/// <summary>Whether a level is in play: its countdown runs, nothing covers it and it has not ended.</summary>
public static class LevelInPlay
{
    public static bool Is(Gameplay_Script_Handler c)
    {
        if (!Alive.Is(c) || c.level_complete_or_fail_event) return false;
        return c.timer.ActiveSelf && !c.loadingScreenObject.ActiveSelf && !c.pause_dailoug.ActiveSelf &&
               !c.objective_dailoug.ActiveSelf && !c.level_fail.ActiveSelf && !c.level_complete.ActiveSelf &&
               !c.rate_us_dialoug.ActiveSelf;
    }
}
