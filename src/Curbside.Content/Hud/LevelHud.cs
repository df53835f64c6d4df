using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.Controls;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;
using Curbside.Game.Records;
using Curbside.Game.Replay;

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

        var dialogs = new[]
        {
            controller.loadingScreenObject, controller.objective_dailoug, controller.pause_dailoug,
            controller.level_fail, controller.level_complete, controller.rate_us_dialoug,
        };
        var map = BuildMinimap(canvas);
        map.HideWhileActive = dialogs;
        BuildObjectiveBanner(canvas, dialogs);
    }

    /// <summary>At the bottom of the screen: what to do in a stage without a dialog of its own, and the next place with its distance.</summary>
    static void BuildObjectiveBanner(SceneObject canvas, SceneObject[] dialogs)
    {
        var panel = canvas.World.CreateObject("ObjectiveBanner", canvas);
        // At the bottom, clear of the arrow that floats over the walker's head.
        UiKit.Image(panel, Palette.Pill, ImageShape.Rounded, 22, 0.5f, 1f, 0, -118, 760, 84);
        var line = UiKit.Label(panel, "Objective", "", 24, Palette.Text, 0.5f, 0f, 0, 6, 740, 36, TextAlign.Center, bold: true);
        var next = UiKit.Label(panel, "Next", "", 24, Palette.Taxi, 0.5f, 0f, 0, 42, 740, 36, TextAlign.Center, bold: true);
        panel.SetActive(false);
        canvas.World.CreateObject("ObjectiveBannerController", canvas).AddBehaviour(new ObjectiveBanner { Panel = panel, Line = line, Next = next, HideWhileActive = dialogs });
    }

    /// <summary>The minimap with its pools, its route line and the distance read-out, its top left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static Minimap BuildMinimap(SceneObject canvas, float x = 28, float y = 116)
    {
        var root = canvas.World.CreateObject("Minimap", canvas);
        var panel = root.Add<Image>(i =>
        {
            i.At(0f, 0f, x, y, MapSize, MapSize);
            // Opaque: the 3D view does not show through the roads.
            i.Color = Color.Hex("#24402C"); i.Shape = ImageShape.Rounded; i.CornerRadius = 18; i.RaycastTarget = false;
        });
        // The behaviour lives beside the map, so hiding the map (a setting) does not stop it.
        var map = canvas.World.CreateObject("MinimapController", canvas).AddBehaviour(new Minimap { Panel = panel });
        for (int i = 0; i < RoadSlots; i++)
        {
            var road = UiKit.ImageChild(root, "Road" + i, Color.Hex("#5A606BF0"), ImageShape.Rectangle, 0f, 0f, 0, 0, 4, 4, 0);
            road.Owner.SetActive(false);
            map.RoadPool.Add(road);
        }
        // Turned roads and the route line: over the north-up road pieces, under the zone icons.
        map.Strokes = canvas.World.CreateObject("Lines", root).AddBehaviour(new MapStrokes());
        map.Strokes.At(0f, 0f, 0, 0, MapSize, MapSize);
        // Under the stop icons, so that a stop near the edge is never hidden by it.
        map.NorthLabel = UiKit.Label(root, "North", "N", 14, Palette.Text, 0.5f, 0.5f, 0, -(MapSize / 2 - 11), 20, 18, TextAlign.Center, bold: true);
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
        // The player's arrow over the stop icons: near a stop the icon would hide which way the car points.
        map.ArrowStrokes = canvas.World.CreateObject("Arrow", root).AddBehaviour(new MapStrokes());
        map.ArrowStrokes.At(0f, 0f, 0, 0, MapSize, MapSize);
        var ring = UiKit.ImageChild(root, "PlayerRing", Palette.Ink, ImageShape.Circle, 0.5f, 0.5f, 0, 0, 18, 18);
        map.PlayerDot = UiKit.ImageChild(ring.Owner, "Player", Palette.Taxi, ImageShape.Circle, 0.5f, 0.5f, 0, 0, 12, 12);
        ring.Owner.SetActive(false);
        // How far the guided stop is while its icon waits on the map's edge.
        var far = UiKit.ImageChild(root, "FarDistance", Palette.Pill, ImageShape.Rounded, 0.5f, 0.5f, 0, 0, 62, 22, 11);
        map.FarPanel = far;
        map.FarLabel = UiKit.Label(far.Owner, "Text", "", 15, Palette.Text, 0.5f, 0.5f, 0, 0, 62, 22, TextAlign.Center, bold: true);
        far.Owner.SetActive(false);

        // Beside the map's top edge, clear of the on-foot stick under the map.
        const float readW = 200;
        var distance = UiKit.ImageChild(root, "Distance", Palette.Pill, ImageShape.Rounded, 1f, 0f, readW + 12, 0, readW, 40, 20).Owner;
        map.DistanceText = UiKit.Label(distance, "Text", "", 20, Palette.Text, 0.5f, 0.5f, 0, 0, readW, 40, TextAlign.Center, bold: true);
        distance.SetActive(false);
        map.DistancePanel = distance;
        return map;
    }
}
