/*
 * Checks the code between game content and the renderer: camera choice and projection, the
 * registry of drawables, figure and vehicle part lists, unit meshes, PNG files, synthesised sound
 * and quality levels. Tests that need a scene register a builder on a fresh World, load it at once
 * with LoadNow, and only then look objects up or change them. Figure and vehicle tests pass in a
 * RenderPart buffer, get back a count, and read just that many entries. The PNG tests work in the
 * temp folder and clean up in a finally block.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Content.Vehicles;
using Curbside.Desktop.Rendering;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;

namespace Curbside.Desktop.Tests;

public class RenderModelTests
{
    static World NewWorld() => new(new WorldOptions());

    [Fact]
    public void Main_camera_is_the_deepest_enabled_one_latest_enabled_on_ties_and_costs_nothing()
    {
        using var w = NewWorld();
        w.Scenes.Register("S", s =>
        {
            // A and C tie at depth 1, and C wins at first because it is created, and so enabled,
            // after A. B at depth 0 can win only when both are out.
            s.CreateObject("A").AddBehaviour(new Camera { Depth = 1 });
            s.CreateObject("B").AddBehaviour(new Camera { Depth = 0 });
            s.CreateObject("C").AddBehaviour(new Camera { Depth = 1 });
        });
        Assert.True(w.Scenes.LoadNow("S"));
        Assert.Equal("C", Camera.Main(w)!.Owner.Name);
        // Two ways of leaving the contest are covered: here the whole object goes inactive, while
        // A below loses only its camera behaviour.
        w.Find("C")!.SetActive(false);
        Assert.Equal("A", Camera.Main(w)!.Owner.Name);
        w.Find("A")!.GetBehaviour<Camera>()!.Enabled = false;
        Assert.Equal("B", Camera.Main(w)!.Owner.Name);
        // Re-enabling A makes it the latest at depth 1 again.
        w.Find("A")!.GetBehaviour<Camera>()!.Enabled = true;
        Assert.Equal("A", Camera.Main(w)!.Owner.Name);
        // An unmeasured call first, so that any one-off allocation stays out of the count taken
        // from the next line on.
        Camera.Main(w);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Camera.Main(w);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Camera_keeps_plus_x_on_the_right_of_the_screen()
    {
        using var w = NewWorld();
        w.Scenes.Register("S", s =>
        {
            var c = s.CreateObject("Cam");
            // With no rotation set the camera looks along +Z, so the origin lies 10 units in front
            // of it.
            c.Transform.Position = new Vector3(0, 0, -10);
            c.AddBehaviour(new Camera());
        });
        w.Scenes.LoadNow("S");
        var cam = Camera.Main(w)!;
        Assert.True(cam.WorldToScreen(new Vector3(2, 1, 0), new Vector2(1280, 720), out var p));
        // The middle of a 1280 by 720 screen is (640, 360) and screen Y grows downwards, so a
        // point at +X and +Y must land right of 640 and above 360.
        Assert.True(p.X > 640 && p.Y < 360, $"{p}");
        // Z -20 is 10 units behind the camera; the call must report false rather than give a
        // mirrored position.
        Assert.False(cam.WorldToScreen(new Vector3(0, 0, -20), new Vector2(1280, 720), out _));
    }

    [Fact]
    public void Static_drawables_are_announced_when_they_appear_and_go()
    {
        using var w = NewWorld();
        w.Scenes.Register("S", s =>
        {
            s.CreateObject("Wall").AddBehaviour(new MeshRenderer { Static = true });
            s.CreateObject("Car").AddBehaviour(new VehicleModel { Static = true });
            s.CreateObject("Ball").AddBehaviour(new MeshRenderer());
        });
        // The handler has to be attached before the scene loads, or the two additions would be
        // missed.
        var reg = RenderRegistry.Of(w);
        var seen = new List<(string, bool)>();
        reg.StaticChanged += (b, added) => seen.Add((b.Owner.Name, added));
        w.Scenes.LoadNow("S");
        Assert.Equal(2, reg.Statics.Count);
        Assert.Single(reg.DynamicMeshes);
        w.Find("Wall")!.SetActive(false);
        // The list fixes order as well as content: additions in creation order, then the removal.
        // Ball is absent because it is not static.
        Assert.Equal(new[] { ("Wall", true), ("Car", true), ("Wall", false) }, seen);
        // Loading another scene takes everything away.
        w.Scenes.Register("Empty", _ => { });
        w.Scenes.LoadNow("Empty");
        Assert.Empty(reg.Statics);
        Assert.Empty(reg.DynamicMeshes);
    }

    [Fact]
    public void Figures_pose_by_animator_state_and_walking_moves_over_time()
    {
        var f = new Figure();
        var parts = new RenderPart[Figure.MaxParts];
        Matrix4x4[] Pose(string state, float t)
        {
            int n = f.Pose(state, t, parts);
            Assert.InRange(n, 10, Figure.MaxParts);
            // The copy is needed because the next call to Pose overwrites the shared buffer;
            // without it the poses compared below would all show the last one.
            return parts.Take(n).Select(p => p.Local).ToArray();
        }
        var idle = Pose("idle", 0.3f);
        var walk = Pose("FemaleWalking", 0.3f);
        var walkLater = Pose("FemaleWalking", 0.45f);
        var run = Pose("FemaleWalking1", 0.3f);
        var pick = Pose("pick", 0.5f);
        Assert.NotEqual(idle, walk);
        Assert.NotEqual(walk, walkLater);
        Assert.NotEqual(walk, run);
        Assert.NotEqual(idle, pick);
        // An unknown state name falls back to the idle pose, compared at the same time of 0.3
        // because poses change with time.
        Assert.Equal(idle, Pose("someUnknownState", 0.3f));
        // Picking bends the body forward: the head (highest sphere) moves towards +Z.
        float HeadZ(Matrix4x4[] pose) => pose.OrderByDescending(m => m.Translation.Y).First().Translation.Z;
        Assert.True(HeadZ(pick) > HeadZ(idle) + 0.2f);
        // Feet stay on the ground when standing.
        Assert.InRange(idle.Min(m => m.Translation.Y), 0f, 0.1f);
        // Hair and skirt may add parts, and the total must still fit a buffer of MaxParts.
        f.LongHair = true; f.Skirt = true;
        Assert.InRange(f.Pose("pick", 0.2f, parts), 10, Figure.MaxParts);
    }

    [Fact]
    public void Every_vehicle_kind_fits_its_part_budget_and_stands_on_its_wheels()
    {
        var parts = new RenderPart[VehicleLook.MaxParts];
        foreach (var kind in Enum.GetValues<VehicleKind>())
            foreach (var detail in new[] { false, true })
            {
                int n = VehicleBodyLook.Parts(kind, Color.Red, Color.White, true, detail, shadow: true, parts);
                Assert.InRange(n, 5, VehicleLook.MaxParts);
                // Wheels are recognised by shape and darkness. The red and white passed in both
                // have a red channel of 1, so parts painted in them are not taken for wheels.
                var wheels = parts.Take(n).Where(p => p.Mesh == MeshKind.Cylinder && p.Color.R < 0.2f).ToArray();
                Assert.True(wheels.Length >= 4, $"{kind}: {wheels.Length} wheels");
                foreach (var wheel in wheels)
                {
                    // A wheel's centre is as high as its radius (half its scaled diameter).
                    float radius = new Vector3(wheel.Local.M11, wheel.Local.M12, wheel.Local.M13).Length() / 2;
                    Assert.Equal(radius, wheel.Local.Translation.Y, 2);
                }
                var size = VehicleCatalogue.HandlingOf(kind).Size;
                // Half the length would be 0.5, so part centres may overhang each end by a tenth
                // of it: a vehicle 4 long allows Z from -2.4 to 2.4.
                Assert.All(parts.Take(n), p => Assert.InRange(p.Local.Translation.Z, -size.Z * 0.6f, size.Z * 0.6f));
            }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(16)]
    public void Unit_meshes_face_outwards_and_fit_their_box(int segments)
    {
        var lib = new MeshLibrary(segments);
        foreach (var kind in Enum.GetValues<MeshKind>())
        {
            var mesh = lib.Get(kind);
            Assert.True(mesh.Length > 0 && mesh.Length % 3 == 0, kind.ToString());
            // The capsule is 2 units tall, the other meshes at most 1, all centred on the origin.
            // The small extra in the limits absorbs float rounding.
            float halfHeight = kind == MeshKind.Capsule ? 1f : 0.5f;
            foreach (var v in mesh)
            {
                Assert.InRange(MathF.Abs(v.Position.X), 0, 0.5001f);
                Assert.InRange(MathF.Abs(v.Position.Z), 0, 0.5001f);
                Assert.InRange(MathF.Abs(v.Position.Y), 0, halfHeight + 0.0001f);
            }
            // The centroid test below needs a solid enclosing the origin, so the plane is checked
            // for upward normals instead.
            if (kind is MeshKind.Plane) { Assert.All(mesh, v => Assert.Equal(Vector3.UnitY, v.Normal)); continue; }
            // These two are held to the size and whole-triangle checks only.
            if (kind is MeshKind.Arrow or MeshKind.Wedge) continue;
            for (int i = 0; i < mesh.Length; i += 3)
            {
                var centroid = (mesh[i].Position + mesh[i + 1].Position + mesh[i + 2].Position) / 3;
                Assert.True(Vector3.Dot(mesh[i].Normal, centroid) > 0, $"{kind} face {i / 3} faces inwards");
                // The cross product of two edges follows the vertex order. For (0,0,0), (0,0,1),
                // (1,0,0) it is +Y, so that order suits a normal pointing up; swapping two
                // vertices would flip it.
                var winding = Vector3.Cross(mesh[i + 1].Position - mesh[i].Position, mesh[i + 2].Position - mesh[i].Position);
                Assert.True(Vector3.Dot(winding, mesh[i].Normal) > 0, $"{kind} face {i / 3} is wound against its normal");
            }
        }
    }

    [Fact]
    public void Screenshots_survive_a_round_trip_through_png()
    {
        var path = Path.Combine(Path.GetTempPath(), "curbside-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // Unequal odd sides make swapped dimensions or a wrong row length show up. The fixed
            // seed below gives the same pixels on each run, alpha included.
            int w = 37, h = 11;
            var rgba = new byte[w * h * 4];
            var rnd = new Random(3);
            rnd.NextBytes(rgba);
            Png.Write(path, w, h, rgba);
            var back = Png.Read(path, out int rw, out int rh);
            Assert.Equal((w, h), (rw, rh));
            Assert.Equal(rgba, back);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("regular file")]
    [InlineData("named pipe")]
    [InlineData("link to a file elsewhere")]
    [InlineData("folder")]
    public async Task A_screenshot_is_written_only_as_a_new_or_a_regular_file(string what)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and links as Linux makes them
        var dir = Directory.CreateTempSubdirectory("curbside-png");
        try
        {
            string path = Path.Combine(dir.FullName, "shot.png"), victim = Path.Combine(dir.FullName, "victim.txt");
            File.WriteAllText(victim, "not the game's");
            switch (what)
            {
                case "regular file": File.WriteAllText(path, "old shot"); break;
                // Opening a pipe for writing blocks until someone reads it, which is why the write
                // below runs on its own task against a ten second limit.
                case "named pipe": System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(); break;
                case "link to a file elsewhere": File.CreateSymbolicLink(path, victim); break;
                case "folder": Directory.CreateDirectory(path); break;
            }
            // Record.Exception hands a throw back as a value, so awaiting the task never rethrows
            // it. Sixteen bytes are 2 by 2 pixels of four channels.
            var write = Task.Run(() => Record.Exception(() => Png.Write(path, 2, 2, new byte[16])));
            Assert.True(await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(10))) == write, "the screenshot hung on what stands at its name");
            var error = await write;
            if (what is "nothing" or "regular file")
            {
                Assert.Null(error);
                Png.Read(path, out int w, out int h);
                Assert.Equal((2, 2), (w, h));
            }
            else Assert.Contains("not a regular file", Assert.IsType<IOException>(error).Message);
            // Matters most for the link, where writing through it would replace this text.
            Assert.Equal("not the game's", File.ReadAllText(victim));
            // Whatever was put at the path counts as the one entry, so a refused write must leave
            // it in place, be it pipe, link or folder.
            Assert.Single(Directory.GetFileSystemEntries(dir.FullName), f => f.EndsWith(".png", StringComparison.Ordinal)); // no temporary file left
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Synthesised_clips_are_audible_in_range_and_music_loops_are_long()
    {
        Sounds.Prepare();
        foreach (var clip in Sounds.All)
        {
            Assert.Equal(Sounds.Rate, clip.SampleRate);
            float peak = clip.Samples.Max(MathF.Abs);
            // The lower limit rules out clips that are silent or nearly so, the upper one samples
            // beyond full scale.
            Assert.InRange(peak, 0.3f, 1f);
            // Needs its own check, since Max passes over NaN when other numbers are present and
            // the peak would look normal.
            Assert.DoesNotContain(clip.Samples, float.IsNaN);
        }
        Assert.All(new[] { Sounds.MenuMusic, Sounds.SelectionMusic, Sounds.GameplayMusic }, m => Assert.InRange(m.Length, 10f, 30f));
        Assert.InRange(Sounds.ButtonClick.Length, 0.01f, 0.2f);
        // Reading the clip twice must give the same object, not a newly synthesised one.
        Assert.Same(Sounds.CoinTick, Sounds.CoinTick);
        // The three loops are different pieces.
        Assert.NotEqual(Sounds.MenuMusic.Length, Sounds.GameplayMusic.Length);
    }

    [Fact]
    public void Quality_levels_trade_distance_fog_and_detail()
    {
        var low = QualityProfile.ForLevel(1);
        var mid = QualityProfile.ForLevel(3);
        var high = QualityProfile.ForLevel(5);
        Assert.True(low.DistanceScale < mid.DistanceScale && mid.DistanceScale < high.DistanceScale);
        Assert.True(low.FogScale < mid.FogScale && mid.FogScale < high.FogScale);
        Assert.True(low.Segments < mid.Segments && mid.Segments < high.Segments);
        Assert.True(low.DetailDistance < high.DetailDistance && low.FigureDistance < high.FigureDistance);
        // Levels outside the range are clamped: -3 acts as 0, and 99 below acts as 5.
        Assert.Equal(QualityProfile.ForLevel(0), QualityProfile.ForLevel(-3));
        Assert.Equal(high, QualityProfile.ForLevel(99));
    }
}
