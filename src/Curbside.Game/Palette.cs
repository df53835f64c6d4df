using Curbside.Engine.Core;

namespace Curbside.Game;

/// <summary>
/// The game's colours, named by their use: the interface's, and the world's marks (zones, beacons,
/// guide arrows). A colour is written here once and referred to by name everywhere else, by the
/// scenes and by the behaviours that paint something of their own (the minimap's arrow, the
/// records line, the replay bar). The map's own paints are in the content's CityMapPalette.
/// </summary>
public static class Palette
{
    public static readonly Color Ink = Color.Hex("#121826");
    public static readonly Color Panel = Color.Hex("#1C2436F2");
    /// <summary>The panel colour where nothing may show through (dialogs over menus, the menus' own panels).</summary>
    public static readonly Color PanelOpaque = Color.Hex("#1C2436");
    public static readonly Color PanelEdge = Color.Hex("#2E3A55");
    public static readonly Color Pill = Color.Hex("#121826C8");
    public static readonly Color Backdrop = Color.Hex("#05080FB0");
    /// <summary>Behind the dialogs that come up in play (objective, pause): a tint that leaves the scene and the vehicle in sight.</summary>
    public static readonly Color PlayBackdrop = Color.Hex("#05080F40");
    /// <summary>The game's yellow: the taxi, coins, the menus' accent and the level tiles.</summary>
    public static readonly Color Taxi = Color.Hex("#FFC83D");
    public static readonly Color TaxiDark = Color.Hex("#C8911A");
    public static readonly Color Go = Color.Hex("#33B86B");
    public static readonly Color GoHover = Color.Hex("#45CC7E");
    public static readonly Color GoPressed = Color.Hex("#26914F");
    public static readonly Color Stop = Color.Hex("#E5484D");
    public static readonly Color StopHover = Color.Hex("#F0646A");
    public static readonly Color StopPressed = Color.Hex("#B5363A");
    /// <summary>The on-screen brake pedal's glass face, and the pressed glass of the on-screen steering.</summary>
    public static readonly Color BrakeGlass = Color.Hex("#E5484DB0");
    public static readonly Color GlassPressed = Color.Hex("#3A7BF2C0");
    /// <summary>Hazards: the warning box over a hazard and its beacon.</summary>
    public static readonly Color Hazard = Stop;
    public static readonly Color Calm = Color.Hex("#3A7BF2");
    public static readonly Color Neutral = Color.Hex("#3B465E");
    public static readonly Color NeutralHover = Color.Hex("#4A5775");
    public static readonly Color NeutralPressed = Color.Hex("#2C3547");
    public static readonly Color Text = Color.Hex("#F4F6FB");
    public static readonly Color Muted = Color.Hex("#A9B3C9");

    /// <summary>Pick-up zones, their beacons and the guide arrows that lead to a pick-up.</summary>
    public static readonly Color PickUp = Taxi;
    /// <summary>Drop-off zones.</summary>
    public static readonly Color DropOff = Go;
    /// <summary>The guide arrows that lead to a drop-off.</summary>
    public static readonly Color ToDropOff = Color.Hex("#3DDC84");
    /// <summary>Marks shown while on foot (the bay where the car will be brought).</summary>
    public static readonly Color OnFoot = Calm;
}
