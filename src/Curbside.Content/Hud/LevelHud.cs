using Curbside.Content.Ui;
using Curbside.Engine;
using Curbside.Game;

namespace Curbside.Content.Hud;

/// <summary>
/// The level scene's extra read-outs: the minimap under the pause button, the distance read-out,
/// the records line on the level-complete dialog, and the behaviours that keep the records and
/// pause on focus loss.
/// </summary>
public static class LevelHud
{
    public const float MapSize = 180;
    const int RoadSlots = 64, ZoneSlots = 4;

    public static void Build(SceneObject canvas, Gameplay_Script_Handler controller)
    {
        var completePanel = controller.level_complete.GetChild(0);
        var record = UiKit.Label(completePanel, "RecordText", "", 22, Palette.Taxi, 0.5f, 0f, 0, 310, 600, 32, TextAlign.Center, bold: true);
        // The record keeper first: in the frame the focus goes it still counts the frame as played.
        canvas.Add<LevelRecordKeeper>(c => { c.Controller = controller; c.RecordText = record; });
        canvas.Add<FocusPause>(c => c.Controller = controller);

        // The gaps to the best run's ghost at each stop, under the minimap (empty without a ghost).
        var gaps = UiKit.Label(canvas, "GhostGaps", "", 20, Palette.Text, 0f, 0f, 28, 306, 260, 140, TextAlign.Left, bold: true);
        gaps.Owner.Add<GhostGapsPanel>(p => p.Text = gaps);

        var map = BuildMinimap(canvas);
        map.HideWhileActive = new[]
        {
            controller.loadingScreenObject, controller.objective_dailoug, controller.pause_dailoug,
            controller.level_fail, controller.level_complete, controller.rate_us_dialoug,
        };
    }

    static Minimap BuildMinimap(SceneObject canvas)
    {
        var root = canvas.World.CreateObject("Minimap", canvas);
        var panel = root.Add<Image>(i =>
        {
            i.At(0f, 0f, 28, 116, MapSize, MapSize);
            i.Color = Color.Hex("#24402CD8"); i.Shape = ImageShape.Rounded; i.CornerRadius = 18; i.RaycastTarget = false;
        });
        // The behaviour lives beside the map, so hiding the map (a setting) does not stop it.
        var map = canvas.World.CreateObject("MinimapController", canvas).AddBehaviour(new Minimap { Panel = panel });
        for (int i = 0; i < RoadSlots; i++)
        {
            var road = UiKit.ImageChild(root, "Road" + i, Color.Hex("#5A606BF0"), ImageShape.Rectangle, 0f, 0f, 0, 0, 4, 4, 0);
            road.Owner.SetActive(false);
            map.RoadPool.Add(road);
        }
        // Turned roads, the route line and the player's arrow: over the north-up road pieces, under the zone icons.
        map.Strokes = canvas.World.CreateObject("Lines", root).AddBehaviour(new MapStrokes());
        map.Strokes.At(0f, 0f, 0, 0, MapSize, MapSize);
        for (int i = 0; i < ZoneSlots; i++)
        {
            // Pick-up: a round marker with a passenger sign.
            var pick = UiKit.ImageChild(root, "PickUp" + i, Palette.Go, ImageShape.Circle, 0.5f, 0.5f, 0, 0, 30, 30).Owner;
            UiKit.ImageChild(pick, "Edge", Palette.Text, ImageShape.Ring, 0.5f, 0.5f, 0, 0, 30, 30);
            UiKit.PassengerIcon(pick, "Sign", 0.5f, 0.5f, 0, 0, 18, Palette.Text);
            pick.SetActive(false);
            map.PickUpPool.Add(pick);
            // Drop-off: a square marker with a check sign.
            var drop = UiKit.ImageChild(root, "DropOff" + i, Palette.Calm, ImageShape.Rectangle, 0.5f, 0.5f, 0, 0, 28, 28, 0).Owner;
            UiKit.Icon(drop, "Sign", UiIcon.Check, Palette.Text, 0.5f, 0.5f, 0, 0, 20);
            drop.SetActive(false);
            map.DropOffPool.Add(drop);
        }
        // The player is the arrow drawn at the centre; the dot stays for a map without lines.
        var ring = UiKit.ImageChild(root, "PlayerRing", Palette.Ink, ImageShape.Circle, 0.5f, 0.5f, 0, 0, 18, 18);
        map.PlayerDot = UiKit.ImageChild(ring.Owner, "Player", Palette.Taxi, ImageShape.Circle, 0.5f, 0.5f, 0, 0, 12, 12);
        ring.Owner.SetActive(false);
        map.NorthLabel = UiKit.Label(root, "North", "N", 14, Palette.Text, 0.5f, 0.5f, 0, -(MapSize / 2 - 11), 20, 18, TextAlign.Center, bold: true);

        // Beside the map's top edge, clear of the on-foot stick under the map.
        const float readW = 200;
        var distance = UiKit.ImageChild(root, "Distance", Palette.Pill, ImageShape.Rounded, 1f, 0f, readW + 12, 0, readW, 40, 20).Owner;
        map.DistanceText = UiKit.Label(distance, "Text", "", 20, Palette.Text, 0.5f, 0.5f, 0, 0, readW, 40, TextAlign.Center, bold: true);
        distance.SetActive(false);
        map.DistancePanel = distance;
        return map;
    }
}
