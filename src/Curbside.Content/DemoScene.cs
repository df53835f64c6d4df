/*
 * Builds two kinds of scene for looking at the renderer: a street corner and a plain field of
 * boxes. DemoScene.Build lays out the street, then vehicles, people and camera, and last the HUD,
 * whose widgets BuildHud hands back so that DemoController can hold them and the GO button can be
 * bound to its OnGo. Once the scene runs, DemoPose starts each person's animation, and
 * DemoController places the traffic and fills the gauge from the clock. Building and tree sizes
 * come from one seeded random sequence, so the order of the building steps decides how the street
 * looks. BoxFieldScene shares none of this and needs no controller.
 */
using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game;

namespace Curbside.Content;

/// <summary>
/// A small street corner to look at the renderer with: roads and blocks, trees and lamps, parked
/// and moving vehicles, people walking, standing and picking something up, a glowing pick-up
/// zone, and a HUD with text, a button, gauges and a slider.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        // The fixed seed gives the same street on each build. Buildings draw first (height, then
        // wall colour) and trees after them, so an added or removed draw changes everything that
        // follows it.
        var rng = new Random(4);
        var road = Color.Hex("#4A4F58");
        var curb = Color.Hex("#C9C5BC");
        var grass = Color.Hex("#7DB356");

        Static(scene, "Ground", MeshKind.Plane, new(0, 0, 0), new(800, 1, 800), grass);
        Static(scene, "Road NS", MeshKind.Box, new(0, 0.02f, 0), new(12, 0.04f, 400), road);
        // Raised 1 mm above the other road (tops at 0.041 and 0.04), so the two surfaces don't
        // flicker where they cross at z = 30. The lane marks below are staggered in the same way.
        Static(scene, "Road EW", MeshKind.Box, new(0, 0.021f, 30), new(400, 0.04f, 12), road);
        for (int i = -20; i <= 20; i++)
        {
            // Marks are left out where the roads cross: this test drops only i = 3 (z = 30), and
            // the next one drops only i = 0 (x = 0).
            if (Math.Abs(i * 10 - 30) > 8) Static(scene, "Mark NS", MeshKind.Box, new(0, 0.045f, i * 10), new(0.25f, 0.02f, 4), Color.Hex("#F4F1E6"));
            if (Math.Abs(i * 10) > 8) Static(scene, "Mark EW", MeshKind.Box, new(i * 10, 0.046f, 30), new(4, 0.02f, 0.25f), Color.Hex("#F4F1E6"));
        }
        // Pavements along the roads.
        foreach (var sx in new[] { -1, 1 })
        {
            // The two lengths stop at the crossing road: this one runs from z = -244 to 24 and the
            // next from 36 to 244, while the road fills 24 to 36. Across, each covers 6 to 10 from
            // the centre line, starting at the road's edge, with its top at 0.16.
            Static(scene, "Pavement", MeshKind.Box, new(sx * 8, 0.08f, -110), new(4, 0.16f, 268), curb);
            Static(scene, "Pavement", MeshKind.Box, new(sx * 8, 0.08f, 140), new(4, 0.16f, 208), curb);
        }

        // City blocks: boxes with roofs and a band of windows.
        Color[] walls = { Color.Hex("#E8D8C3"), Color.Hex("#C7D3DD"), Color.Hex("#F0C987"), Color.Hex("#B9C9A8"), Color.Hex("#E2A38B"), Color.Hex("#D9D4E8") };
        for (int bx = -3; bx <= 3; bx++)
            for (int bz = -3; bz <= 5; bz++)
            {
                // Column 0 and row 1 are where the two roads run, so no block is built there.
                if (bx == 0 || bz == 1) continue;
                // The 4 unit shift moves blocks towards the roads on either side: bx = 1 gives x =
                // 22 and bx = -1 gives -22. Along z, bz = 0 gives 2 and bz = 2 gives 58, so with a
                // depth of 14 the walls end at 9 and start again at 51, clear of the road.
                float x = bx * 26 + (bx > 0 ? -4 : 4), z = bz * 24 + (bz > 1 ? 4 : -4) + 30 - 24;
                // Next leaves out its upper bound, so heights are 6, 10, 14, 18 or 22.
                float h = 6 + rng.Next(0, 5) * 4;
                var wall = walls[rng.Next(walls.Length)];
                Static(scene, "Building", MeshKind.Box, new(x, h / 2, z), new(16, h, 14), wall);
                Static(scene, "Roof", MeshKind.Box, new(x, h + 0.25f, z), new(16.4f, 0.5f, 14.4f), wall.Scale(0.75f));
                // One band per storey, stopping short of the roof: height 6 gets one at 3, height
                // 22 gets five from 3 to 19. Each band is a full box 0.1 wider than the building,
                // so it shows 0.05 proud of every wall.
                for (float wy = 3; wy < h - 1; wy += 4)
                    Static(scene, "Windows", MeshKind.Box, new(x, wy, z), new(16.1f, 1.4f, 14.1f), Color.Hex("#3B5B7A"));
            }

        // Trees and street lamps along the pavements.
        for (int i = -9; i <= 12; i++)
        {
            float z = i * 12;
            // Skips z = 24 and z = 36, which would stand at the edges of the crossing road.
            if (Math.Abs(z - 30) < 10) continue;
            foreach (var sx in new[] { -1, 1 })
            {
                // Even steps get a tree at the back of the pavement, odd ones a lamp near the
                // kerb. The bit test also holds for the negative values of i.
                if ((i & 1) == 0) Tree(scene, new(sx * 8.8f, 0, z), rng);
                else Lamp(scene, new(sx * 6.6f, 0, z), sx);
            }
        }

        // Parked cars and the car park.
        Color[] paints = { Color.Hex("#D23B3B"), Color.Hex("#2D7FF9"), Color.Hex("#F6C90E"), Color.Hex("#F2F2F2"), Color.Hex("#2E3440"), Color.Hex("#3FAE6A") };
        var kinds = new[] { VehicleKind.Car, VehicleKind.Van, VehicleKind.Taxi, VehicleKind.Car, VehicleKind.Limousine, VehicleKind.GolfCart };
        // The bound must not exceed the length of kinds or paints, as both are indexed by i.
        for (int i = 0; i < 6; i++)
        {
            var v = scene.CreateObject("Parked " + i);
            v.Transform.Position = new Vector3(-4.2f, 0, -20 - i * 8);
            // The taxi is yellow whatever its place in the list. The callback reads the loop's i,
            // which all passes of a for loop share, so this relies on Add running the callback
            // before the loop moves on.
            v.Add<VehicleModel>(m => { m.Look = VehicleBodyLook.For(kinds[i]); m.Body = kinds[i] == VehicleKind.Taxi ? Color.Hex("#F6C90E") : paints[i]; m.Static = true; m.LightsOn = false; });
        }

        // The player's limousine at a glowing pick-up zone.
        var zone = scene.CreateObject("Pickup Zone");
        // Same x and z as the player's car, so the car stands in the middle of it. The box is 0.04
        // high and centred at 0.06, which puts its underside level with the road's top.
        zone.Transform.Position = new Vector3(3.6f, 0.06f, 8);
        zone.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Box; m.Scale = new(4.5f, 0.04f, 9); m.Color = Color.Hex("#3CF08A").WithAlpha(0.45f); m.Emissive = 1f; });
        var player = scene.CreateObject("Player");
        player.Transform.Position = new Vector3(3.6f, 0, 8);
        player.Add<VehicleModel>(m => { m.Look = VehicleBodyLook.For(VehicleKind.Limousine); m.Body = Color.Hex("#1F2430"); m.Accent = Color.Hex("#C8A24A"); });
        // A child of the player, so it stays 3.2 above the car wherever the car goes.
        var arrow = scene.CreateObject("Direction Arrow", player);
        arrow.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        arrow.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Arrow; m.Scale = new(1.4f, 0.6f, 1.8f); m.Color = Color.Hex("#FFD23F"); m.Emissive = 0.6f; });

        // Traffic going round the block, driven by the controller.
        var traffic = new List<SceneObject>();
        // No position is set here: DemoController.Update places these cars from their index in the
        // list, which also decides their direction.
        for (int i = 0; i < 4; i++)
        {
            var car = scene.CreateObject("Traffic " + i);
            car.Add<VehicleModel>(m => { m.Look = VehicleBodyLook.For(i == 2 ? VehicleKind.Van : VehicleKind.Car); m.Body = paints[(i + 2) % paints.Length]; });
            traffic.Add(car);
        }

        // People: waiting, walking and picking up a bag.
        string[] states = { "idle", "FemaleWalking", "pick", "FemaleWalking1", "idle" };
        Color[] shirts = { Color.Hex("#E94F37"), Color.Hex("#3F88C5"), Color.Hex("#F6C90E"), Color.Hex("#7B4FB0"), Color.Hex("#2A9D8F") };
        var walkers = new List<SceneObject>();
        for (int i = 0; i < states.Length; i++)
        {
            var p = scene.CreateObject("Passenger " + i);
            p.Transform.Position = new Vector3(7.4f, 0.16f, 4 + i * 1.8f);
            // The middle person (i = 2) faces the road, towards -X; the others are turned from
            // that by 0.25 radians a step, up to 0.5 at the ends.
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2 + (i - 2) * 0.25f);
            // Height repeats every three people: 1.65, 1.71, 1.77, then 1.65 again.
            p.Add<Figure>(f => { f.Shirt = shirts[i]; f.LongHair = i % 2 == 1; f.Skirt = i == 3; f.Height = 1.65f + i % 3 * 0.06f; });
            var anim = p.Add<Animator>();
            if (states[i] != "idle") walkers.Add(p);
            // Only stores the state name; the pose is played in DemoPose.Start, which looks for
            // the Animator on this same object.
            p.Add<DemoPose>(d => d.State = states[i]);
        }

        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(-9, 9, -14);
        cam.Transform.LookAt(new Vector3(3, 1, 10));
        cam.Add<Camera>(c => c.FieldOfView = 55);

        // The HUD comes before the controller, which needs its widgets, and the button is bound
        // last, since the binding needs the controller as its target.
        BuildHud(scene, out var gauge, out var timer, out var label, out var coins, out var button);
        var ctrl = scene.CreateObject("Demo Controller").Add<DemoController>(c =>
        {
            c.Traffic = traffic.ToArray();
            c.Gauge = gauge; c.Timer = timer; c.Label = label; c.Coins = coins;
        });
        button.OnClick.Add(Binding.Call(ctrl, nameof(DemoController.OnGo)));
    }

    /// <summary>
    /// Hands back only the widgets the caller wires up; the rest keep the values given here. Each
    /// child is created under its parent, so its placement is relative to that parent.
    /// </summary>
    static void BuildHud(Scene scene, out Image gauge, out Image timer, out Text label, out Text coins, out Button button)
    {
        var hud = scene.CreateObject("HUD");
        hud.Add<Canvas>();

        var title = scene.CreateObject("Title", hud);
        title.Add<Text>(t => { t.At(0.5f, 0f, 0, 18, 900, 60); t.Value = "Curbside: airport run"; t.FontSize = 44; t.Bold = true; });

        var coinBox = scene.CreateObject("Coins", hud);
        // The corner radius is half the height of 64, which gives fully round ends; the parking
        // gauge does the same with 14 and 28.
        coinBox.Add<Image>(i => { i.At(0, 0, 24, 24, 210, 64); i.Shape = ImageShape.Rounded; i.CornerRadius = 32; i.Color = new Color(0.08f, 0.1f, 0.16f, 0.55f); });
        var coinIcon = scene.CreateObject("Coin Icon", coinBox);
        coinIcon.Add<Image>(i => { i.At(0, 0.5f, 10, 0, 46, 46); i.Shape = ImageShape.Icon; i.Icon = UiIcon.Coin; i.Color = Palette.Taxi; });
        var coinText = scene.CreateObject("Coin Text", coinBox);
        coins = coinText.Add<Text>(t => { t.At(0, 0.5f, 66, 0, 130, 50); t.Alignment = TextAlign.Left; t.Value = "1250"; t.FontSize = 34; t.Bold = true; });

        var clock = scene.CreateObject("Timer", hud);
        clock.Add<Image>(i => { i.At(1, 0, -24, 24, 96, 96); i.Shape = ImageShape.Circle; i.Color = new Color(0.08f, 0.1f, 0.16f, 0.55f); });
        var ring = scene.CreateObject("Timer Ring", clock);
        timer = ring.Add<Image>(i => { i.Stretch(6); i.Shape = ImageShape.Ring; i.Fill = FillMethod.Radial360; i.FillAmount = 0.7f; i.Color = Color.Hex("#3CF08A"); });
        var clockText = scene.CreateObject("Timer Text", clock);
        clockText.Add<Text>(t => { t.Stretch(); t.Value = "42"; t.FontSize = 34; t.Bold = true; });

        var panel = scene.CreateObject("Panel", hud);
        panel.Add<Image>(i => { i.At(0.5f, 1, 0, -24, 560, 150); i.Shape = ImageShape.Rounded; i.CornerRadius = 22; i.Color = new Color(0.07f, 0.09f, 0.14f, 0.72f); });
        var info = scene.CreateObject("Info", panel);
        label = info.Add<Text>(t => { t.At(0, 0, 24, 16, 300, 60); t.Alignment = TextAlign.TopLeft; t.Value = "Park in the green zone to pick up your passengers."; t.FontSize = 22; });
        var gaugeBack = scene.CreateObject("Parking Gauge", panel);
        gaugeBack.Add<Image>(i => { i.At(0, 1, 24, -24, 300, 28); i.Shape = ImageShape.Rounded; i.CornerRadius = 14; i.Color = new Color(1, 1, 1, 0.15f); });
        var gaugeFill = scene.CreateObject("Fill", gaugeBack);
        gauge = gaugeFill.Add<Image>(i => { i.Stretch(); i.Shape = ImageShape.Rounded; i.CornerRadius = 14; i.Fill = FillMethod.Horizontal; i.FillAmount = 0.6f; i.Color = Color.Hex("#FFD23F"); });
        var go = scene.CreateObject("Go Button", panel);
        button = go.Add<Button>(b => { b.At(1, 0.5f, -24, 0, 180, 84); b.Normal = Color.Hex("#2FBF71"); b.Hover = Color.Hex("#45D487"); b.Pressed = Color.Hex("#21965A"); });
        var goText = scene.CreateObject("Label", go);
        goText.Add<Text>(t => { t.Stretch(); t.Value = "GO!"; t.FontSize = 38; t.Bold = true; });

        var pause = scene.CreateObject("Pause", hud);
        // Sits 16 left of the clock (24 margin + 96 width + 16 = 136) and is centred on it
        // vertically (24 + (96 - 72) / 2 = 36).
        pause.Add<Button>(b => { b.At(1, 0, -136, 36, 72, 72); b.Shape = ImageShape.Circle; b.Normal = Color.Hex("#2D7FF9"); });
        var pauseIcon = scene.CreateObject("Icon", pause);
        // Not a raycast target, so the icon doesn't take the pointer from the button it lies on.
        pauseIcon.Add<Image>(i => { i.Stretch(18); i.Shape = ImageShape.Icon; i.Icon = UiIcon.Pause; i.RaycastTarget = false; });

        var volume = scene.CreateObject("Volume", hud);
        volume.Add<Slider>(s => { s.At(0, 1, 32, -40, 240, 36); s.Value = 0.65f; });
    }

    /// <summary>
    /// Takes the centre of the shape, not its foot, so callers add half the height to stand
    /// something on the ground: a building of height h goes at h / 2. The object is returned for
    /// settings that have no parameter here.
    /// </summary>
    static SceneObject Static(Scene scene, string name, MeshKind mesh, Vector3 pos, Vector3 size, Color color)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = size;
        o.Add<MeshRenderer>(m => { m.Mesh = mesh; m.Color = color; m.Static = true; });
        return o;
    }

    static void Tree(Scene scene, Vector3 at, Random rng)
    {
        // One factor from 1 up to 1.5 scales heights and leaf widths alike, so the parts keep
        // overlapping: the trunk ends at 2.2h, the sphere spans 1.5h to 3.7h and the cone 1.8h to
        // 5.4h.
        float h = 1 + (float)rng.NextDouble() * 0.5f;
        var trunk = Static(scene, "Trunk", MeshKind.Cylinder, at + new Vector3(0, 1.1f * h, 0), new(0.35f, 2.2f * h, 0.35f), Color.Hex("#7A5434"));
        Static(scene, "Leaves", MeshKind.Cone, at + new Vector3(0, 3.6f * h, 0), new(2.8f * h, 3.6f * h, 2.8f * h), Color.Hex("#3E8E4A"));
        Static(scene, "Leaves", MeshKind.Sphere, at + new Vector3(0, 2.6f * h, 0), new(2.6f * h, 2.2f * h, 2.6f * h), Color.Hex("#4CA055"));
    }

    /// <summary>
    /// side is the sign of the pavement's x; negating it turns the arm towards the road. For side 1
    /// at x = 6.6 the bulb hangs at 5.5, just inside the road's edge at 6.
    /// </summary>
    static void Lamp(Scene scene, Vector3 at, int side)
    {
        Static(scene, "Lamp Post", MeshKind.Cylinder, at + new Vector3(0, 2.5f, 0), new(0.16f, 5f, 0.16f), Color.Hex("#5B616B"));
        Static(scene, "Lamp Arm", MeshKind.Box, at + new Vector3(-side * 0.6f, 4.95f, 0), new(1.3f, 0.1f, 0.12f), Color.Hex("#5B616B"));
        var bulb = Static(scene, "Lamp", MeshKind.Box, at + new Vector3(-side * 1.1f, 4.82f, 0), new(0.5f, 0.14f, 0.3f), Color.Hex("#FFF2C4"));
        bulb.GetBehaviour<MeshRenderer>()!.Emissive = 0.9f;
    }
}

/// <summary>Plays one animator state from the start (the people of the demo street).</summary>
public class DemoPose : Behaviour
{
    public string State = "idle";
    /// <summary>
    /// Does nothing on an object without an Animator. State has to be set before Start, as later
    /// changes aren't played.
    /// </summary>
    protected override void Start() => GetBehaviour<Animator>()?.Play(State);
}

/// <summary>Drives the demo street: traffic round the block, the HUD's gauges, and the GO button.</summary>
public class DemoController : Behaviour
{
    public SceneObject[] Traffic = Array.Empty<SceneObject>();
    public Image? Gauge, Timer;
    public Text? Label, Coins;
    public int GoCount;

    /// <summary>
    /// The count goes up before the text is chosen, so the first press shows the boarding message
    /// and the second "GO pressed 2 times.". The log line is written even without a label.
    /// </summary>
    public void OnGo()
    {
        GoCount++;
        if (Label != null) Label.Value = GoCount == 1 ? "Passengers on board! Drive to the terminal." : $"GO pressed {GoCount} times.";
        Log.Info($"GO pressed ({GoCount}).");
    }

    protected override void Update()
    {
        float t = (float)Time.Time;
        for (int i = 0; i < Traffic.Length; i++)
        {
            // Lanes of the north-south road: two each way.
            float lane = i % 2 == 0 ? -2.6f : 2.6f;
            float dir = i % 2 == 0 ? -1 : 1;
            // Position comes from the clock alone, so frame rate has no effect on it. Each car
            // covers 160 units at 9 a second, then jumps back to its start after about 17.8 s. The
            // 47 spreads them out: at t = 0 cars 0 to 3 are at z = 80, -33, -14 and 61.
            float z = ((t * 9f + i * 47f) % 160f - 80f) * dir;
            Traffic[i].Transform.Position = new System.Numerics.Vector3(lane - (i >= 2 ? 0 : 0), 0, z);
            // Unturned vehicles face +Z, so those driving towards -Z are turned by half a circle.
            Traffic[i].Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, dir > 0 ? 0 : MathF.PI);
        }
        // Swings between 0.05 and 0.95 about every 7.9 s, replacing the fill set in BuildHud.
        if (Gauge != null) Gauge.FillAmount = 0.5f + 0.45f * MathF.Sin(t * 0.8f);
    }
}

/// <summary>A benchmark field: a ground and a grid of lit boxes, static or moving, in front of the camera.</summary>
public static class BoxFieldScene
{
    public const string StaticName = "BoxField";
    public const string MovingName = "BoxFieldMoving";

    public static void BuildStatic(Scene scene) => Build(scene, isStatic: true);
    public static void BuildMoving(Scene scene) => Build(scene, isStatic: false);

    /// <summary>
    /// Both variants share this layout and differ only in the boxes' Static flag, so a comparison
    /// between them measures just that. The ground is static in both.
    /// </summary>
    static void Build(Scene scene, bool isStatic)
    {
        var ground = scene.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        ground.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Plane; m.Color = Color.Hex("#7DB356"); m.Static = true; });
        // 25 by 20 gives 500 boxes, from x = -48 to 48 and z = 10 to 86. They are 2 wide at a
        // spacing of 4, which leaves gaps of 2.
        for (int x = 0; x < 25; x++)
            for (int z = 0; z < 20; z++)
            {
                var box = scene.CreateObject("Box");
                box.Transform.Position = new Vector3(-48 + x * 4, 1, 10 + z * 4);
                box.Transform.LocalScale = new Vector3(2, 2, 2);
                // The divisors keep the channels in range over the grid: red rises from 0.3 to 0.9
                // and blue falls from 0.9 to about 0.27. A larger grid needs larger divisors.
                box.Add<MeshRenderer>(m => { m.Color = new Color(0.3f + x / 40f, 0.5f, 0.9f - z / 30f); m.Static = isStatic; });
            }
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 30, -30);
        cam.Transform.LookAt(new Vector3(0, 0, 45));
        cam.Add<Camera>();
    }
}
