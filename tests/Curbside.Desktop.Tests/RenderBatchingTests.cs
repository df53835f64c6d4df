using System.Numerics;
using Curbside.Desktop.Rendering;
using Curbside.Desktop.Window;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scripting;
using Curbside.Engine.UI;

namespace Curbside.Desktop.Tests;

/// <summary>
/// Static geometry drawn from a few region buffers: a long street of boxes spread over many areas
/// costs a handful of draw calls, static items that appear or go after the first frame show up or
/// vanish in the picture, and areas hidden behind a wall are not submitted.
/// </summary>
[Collection(WindowCollection.Name)]
public class RenderBatchingTests : IDisposable
{
    readonly DisplayFixture display;
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-batching-" + Guid.NewGuid().ToString("N"));

    public RenderBatchingTests(DisplayFixture display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static readonly Color Red = Color.Hex("#D03020"), Blue = Color.Hex("#2040E0"), Yellow = Color.Hex("#F0D020");

    /// <summary>
    /// False in the test's first process, after running the named test again in a process of its own
    /// (a second game window would crash this one); true in that process, which does the work.
    /// </summary>
    bool InOwnProcess(string test)
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        if (OwnProcess.IsChild) return true;
        OwnProcess.Run(typeof(RenderBatchingTests).FullName + "." + test);
        return false;
    }

    World NewWorld() => new(new WorldOptions { PrefsPath = Path.Combine(dir, "prefs.json") });

    /// <summary>Opens a 640x360 window on <paramref name="scene"/> and runs <paramref name="driver"/> to its end.</summary>
    int RunWindow(World world, IFrameDriver driver, string scene)
    {
        var options = Options.Parse(new[] { "--windowed", "--resolution", "640x360" }, out var error) ?? throw new InvalidOperationException(error);
        return WindowHost.Run(new GameSession { World = world, Options = options, DataDir = dir, Driver = driver, StartScene = scene });
    }

    static void Street(Scene scene)
    {
        scene.World.Rendering = new RenderSettings { FogStart = 600f, FogEnd = 1500f, DrawDistance = 1600f };
        var ground = scene.CreateObject("Ground");
        ground.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Plane; m.Scale = new(3000, 1, 3000); m.Color = Color.Hex("#60A050"); m.Static = true; });
        // Boxes on both sides of the view, every 20 m for a kilometre: dozens of areas, several regions.
        for (int i = 0; i < 50; i++)
            for (int side = -1; side <= 1; side += 2)
            {
                var b = scene.CreateObject($"Box {i} {side}");
                b.Transform.Position = new Vector3(side * 12, 4, 15 + i * 20);
                b.Add<MeshRenderer>(m => { m.Scale = new(6, 8, 6); m.Color = Red; m.Static = true; });
                // A small detail beside each box.
                var d = scene.CreateObject($"Post {i} {side}");
                d.Transform.Position = new Vector3(side * 7, 0.5f, 15 + i * 20);
                d.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.Scale = new(0.3f, 1, 0.3f); m.Color = Color.Hex("#202020"); m.Static = true; });
            }
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, 0);
        cam.Add<Camera>(c => { c.FieldOfView = 60; c.Far = 2000; });
    }

    [SkippableFact]
    public void Static_street_is_drawn_in_few_calls_and_added_or_removed_items_show_at_once()
    {
        if (!InOwnProcess(nameof(Static_street_is_drawn_in_few_calls_and_added_or_removed_items_show_at_once))) return;
        using var world = NewWorld();
        world.Scenes.Register("Batching Street", Street);
        string before = Path.Combine(dir, "before.png"), added = Path.Combine(dir, "added.png"), removed = Path.Combine(dir, "removed.png");
        string propShown = Path.Combine(dir, "prop.png"), propGone = Path.Combine(dir, "prop-gone.png");
        int drawCalls = 0, triangles = 0, bakesBefore = -1, bakesAfter = -1;
        SceneObject? blocker = null, prop = null;
        SceneRenderer Renderer() => (world.Host as CurbsideGame)!.SceneRenderer!;
        var driver = new StepDriver(42,
            before: f =>
            {
                if (f == 12)
                {
                    // A static wall right in front of the camera, added after the street was baked.
                    blocker = world.Scenes.Active.CreateObject("Blocker");
                    blocker.Transform.Position = new Vector3(0, 3, 6);
                    blocker.Add<MeshRenderer>(m => { m.Scale = new(8, 8, 0.5f); m.Color = Blue; m.Static = true; });
                }
                if (f == 22) world.Destroy(blocker);
                if (f == 24)
                {
                    // A small static prop in the middle of the view.
                    prop = world.Scenes.Active.CreateObject("Prop");
                    prop.Transform.Position = new Vector3(0, 3, 8);
                    prop.Add<MeshRenderer>(m => { m.Scale = new(2, 2, 2); m.Color = Yellow; m.Static = true; });
                }
                if (f == 32)
                {
                    // Knocked loose as a prop that gives way is: it draws as a moving thing from
                    // now on, and it flies out of the view.
                    var m = prop!.GetBehaviour<MeshRenderer>()!;
                    m.Enabled = false; m.Static = false; m.Enabled = true;
                    prop.Transform.Position = new Vector3(0, 500, 8);
                }
            },
            after: f =>
            {
                if (f == 10)
                {
                    (drawCalls, triangles) = (Renderer().LastDrawCalls, Renderer().LastTriangles);
                    world.Host!.Screenshot(before);
                }
                if (f == 20) world.Host!.Screenshot(added);
                if (f == 30) world.Host!.Screenshot(removed);
                if (f == 31) { world.Host!.Screenshot(propShown); bakesBefore = Renderer().RegionsBaked; }
                if (f == 40) { world.Host!.Screenshot(propGone); bakesAfter = Renderer().RegionsBaked; }
            });

        int code = RunWindow(world, driver, "Batching Street");

        Assert.Equal(0, code);
        // 100 boxes and 100 posts in 64 areas of eight regions: a few calls a region (near and far
        // versions, details), not one an item or area.
        Assert.InRange(drawCalls, 2, 48);
        Assert.True(triangles > 100 * 8, $"only {triangles} triangles drawn");
        static (int r, int g, int b) Centre(string path)
        {
            var px = Png.Read(path, out int w, out int h);
            int i = (h / 2 * w + w / 2) * 4;
            return (px[i], px[i + 1], px[i + 2]);
        }
        static bool IsBlue((int r, int g, int b) p) => p.b > p.r + 60 && p.b > p.g + 40;
        static bool IsYellow((int r, int g, int b) p) => p.r > p.b + 60 && p.g > p.b + 60;
        // Boxes on the right of the view are red; the wall hides the centre, then is gone again.
        var px0 = Png.Read(before, out int w0, out int h0);
        int reds = 0;
        for (int i = 0; i < px0.Length; i += 4 * 5) if (px0[i] > px0[i + 1] + 60 && px0[i] > px0[i + 2] + 60) reds++;
        Assert.True(reds > px0.Length / (4 * 5) / 100, $"only {reds} red samples: the boxes are missing");
        Assert.False(IsBlue(Centre(before)), $"centre before {Centre(before)}");
        Assert.True(IsBlue(Centre(added)), $"centre with the wall {Centre(added)}");
        Assert.False(IsBlue(Centre(removed)), $"centre after removing the wall {Centre(removed)}");
        // The knocked prop leaves no copy behind in the baked street, and taking it out baked no region again.
        Assert.True(IsYellow(Centre(propShown)), $"centre with the prop {Centre(propShown)}");
        Assert.False(IsYellow(Centre(propGone)), $"centre after the prop flew off {Centre(propGone)}");
        Assert.Equal(bakesBefore, bakesAfter);
    }

    static readonly Color Green = Color.Hex("#20B040");

    /// <summary>
    /// A wall 20 m wide and 20 m high, 20 m in front of the camera; 40 m behind it a block of red
    /// boxes it hides whole, and a green box that shows past its right edge.
    /// </summary>
    static void Wall(Scene scene)
    {
        scene.World.Rendering = new RenderSettings { FogStart = 500f, FogEnd = 900f, DrawDistance = 1000f };
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 10, 20);
        wall.Add<MeshRenderer>(m => { m.Scale = new(20, 20, 2); m.Color = Blue; m.Static = true; });
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 8; z++)
            {
                var b = scene.CreateObject($"Hidden {x} {z}");
                b.Transform.Position = new Vector3(-16 + x * 8, 2, 66 + z * 8);
                b.Add<MeshRenderer>(m => { m.Scale = new(4, 4, 4); m.Color = Red; m.Static = true; });
            }
        var peek = scene.CreateObject("Peeking");
        peek.Transform.Position = new Vector3(38, 4, 70);
        peek.Add<MeshRenderer>(m => { m.Scale = new(6, 8, 6); m.Color = Green; m.Static = true; });
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, 0);
        cam.Add<Camera>(c => { c.FieldOfView = 60; c.Far = 1000; });
    }

    [SkippableFact]
    public void Areas_wholly_behind_a_wall_are_not_submitted_and_what_shows_past_its_edge_is()
    {
        if (!InOwnProcess(nameof(Areas_wholly_behind_a_wall_are_not_submitted_and_what_shows_past_its_edge_is))) return;
        using var world = NewWorld();
        world.Scenes.Register("Wall", Wall);
        string walled = Path.Combine(dir, "walled.png"), open = Path.Combine(dir, "open.png");
        int walledTriangles = 0, openTriangles = 0;
        var driver = new StepDriver(24,
            before: f => { if (f == 12) world.Destroy(world.Find("Wall")); },
            after: f =>
            {
                var r = (world.Host as CurbsideGame)!.SceneRenderer!;
                if (f == 10) { walledTriangles = r.LastTriangles; world.Host!.Screenshot(walled); }
                if (f == 20) { openTriangles = r.LastTriangles; world.Host!.Screenshot(open); }
            });

        int code = RunWindow(world, driver, "Wall");

        Assert.Equal(0, code);
        // Forty boxes of ten triangles (no undersides on the ground) go unsubmitted behind the
        // wall's ten; the green box is drawn either way.
        Assert.True(walledTriangles + 300 < openTriangles, $"{walledTriangles} triangles with the wall, {openTriangles} without");
        static (int red, int green) Count(string path)
        {
            var px = Png.Read(path, out _, out _);
            int red = 0, green = 0;
            for (int i = 0; i < px.Length; i += 4)
            {
                if (px[i] > px[i + 1] + 60 && px[i] > px[i + 2] + 60) red++;
                if (px[i + 1] > px[i] + 40 && px[i + 1] > px[i + 2] + 30) green++;
            }
            return (red, green);
        }
        var (walledRed, walledGreen) = Count(walled);
        var (openRed, openGreen) = Count(open);
        Assert.True(walledRed == 0 && walledGreen > 100, $"with the wall {walledRed} red and {walledGreen} green pixels");
        Assert.True(openRed > 1000 && openGreen > 100, $"without the wall {openRed} red and {openGreen} green pixels");
    }

    /// <summary>
    /// Runs <paramref name="build"/> at the top quality with the camera 30 m from the thing, then
    /// backed off to 280 m (a third into the fog, well inside the draw distance): the triangles
    /// drawn near and far, and the far picture.
    /// </summary>
    (int Near, int Far, byte[] Picture, int Width, int Height) NearThenFar(string name, Action<Scene> build)
    {
        using var world = NewWorld();
        world.Platform.Quality.SetQualityLevel(5);
        world.Scenes.Register(name, build);
        string far = Path.Combine(dir, "far.png");
        int nearTriangles = 0, farTriangles = 0;
        var driver = new StepDriver(24,
            before: f => { if (f == 12) world.Find("Camera")!.Transform.Position = new Vector3(0, 3, -250); },
            after: f =>
            {
                var r = (world.Host as CurbsideGame)!.SceneRenderer!;
                if (f == 10) nearTriangles = r.LastTriangles;
                if (f == 20) { farTriangles = r.LastTriangles; world.Host!.Screenshot(far); }
            });
        Assert.Equal(0, RunWindow(world, driver, name));
        var px = Png.Read(far, out int w, out int h);
        return (nearTriangles, farTriangles, px, w, h);
    }

    /// <summary>A red pillar on a plain background, fogged from 60 m on.</summary>
    static void Pillar(Scene scene)
    {
        scene.World.Rendering = new RenderSettings { FogStart = 60f, FogEnd = 600f, DrawDistance = 800f };
        var pillar = scene.CreateObject("Pillar");
        pillar.Transform.Position = new Vector3(0, 3, 30);
        pillar.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.Scale = new(6, 8, 6); m.Color = Red; m.Static = true; });
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, 0);
        cam.Add<Camera>(c => { c.FieldOfView = 60; c.Far = 1000; });
    }

    [SkippableFact]
    public void Round_things_beyond_the_start_of_the_fog_are_drawn_coarser_but_still_drawn()
    {
        if (!InOwnProcess(nameof(Round_things_beyond_the_start_of_the_fog_are_drawn_coarser_but_still_drawn))) return;
        var (nearTriangles, farTriangles, px, w, h) = NearThenFar("Pillar", Pillar);

        Assert.True(farTriangles > 0 && farTriangles * 2 < nearTriangles, $"near {nearTriangles} triangles, far {farTriangles}");
        // Seen from afar the pillar is still there: reddish through the fog at the centre.
        int c = (h / 2 * w + w / 2) * 4;
        Assert.True(px[c] > px[c + 1] + 30 && px[c] > px[c + 2] + 30, $"centre pixel {px[c]},{px[c + 1]},{px[c + 2]}");
    }

    /// <summary>
    /// A tower: a body, a window band 5 cm proud of it all round and a cornice 60 cm proud, all
    /// on one object, fogged from 60 m on; a bench and a canopy beside it.
    /// </summary>
    static void Tower(Scene scene)
    {
        scene.World.Rendering = new RenderSettings { FogStart = 60f, FogEnd = 600f, DrawDistance = 800f };
        var tower = scene.CreateObject("Tower");
        tower.Transform.Position = new Vector3(0, 0, 30);
        tower.Add<MeshRenderer>(m => { m.Offset = new(0, 15, 0); m.Scale = new(10, 30, 10); m.Color = Yellow; m.Static = true; });
        tower.Add<MeshRenderer>(m => { m.Offset = new(0, 10, 0); m.Scale = new(10.1f, 2, 10.1f); m.Color = Blue; m.Static = true; });
        tower.Add<MeshRenderer>(m => { m.Offset = new(0, 20, 0); m.Scale = new(11.2f, 0.5f, 11.2f); m.Color = Red; m.Static = true; });
        // A low bench before it (its underside 40 cm up) and a canopy 3 m up.
        var bench = scene.CreateObject("Bench");
        bench.Transform.Position = new Vector3(-12, 0, 30);
        bench.Add<MeshRenderer>(m => { m.Offset = new(0, 0.6f, 0); m.Scale = new(3, 0.4f, 1); m.Color = Red; m.Static = true; });
        var canopy = scene.CreateObject("Canopy");
        canopy.Transform.Position = new Vector3(12, 0, 30);
        canopy.Add<MeshRenderer>(m => { m.Offset = new(0, 3.2f, 0); m.Scale = new(4, 0.4f, 4); m.Color = Red; m.Static = true; });
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, 0);
        cam.Add<Camera>(c => { c.FieldOfView = 60; c.Far = 1000; });
    }

    [SkippableFact]
    public void Far_away_narrow_ledges_and_low_undersides_are_left_out_and_wide_ledges_and_canopies_kept()
    {
        if (!InOwnProcess(nameof(Far_away_narrow_ledges_and_low_undersides_are_left_out_and_wide_ledges_and_canopies_kept))) return;
        var (nearTriangles, farTriangles, px, w, h) = NearThenFar("Tower", Tower);

        // Near: the body without its underside (10), the band (12), the cornice (12), the bench
        // (12) and the canopy (12). Far: the band's top and underside (4) and the bench's
        // underside (2) go; the cornice's and the canopy's stay.
        Assert.Equal((58, 52), (nearTriangles, farTriangles));
        // The band still shows as a stripe across the tower: bluer than the body above and below it.
        Assert.True(BandShows(px, w, h), "no blue band across the far tower");
    }

    /// <summary>True when a column through the window's middle has a bluish run between two yellowish ones.</summary>
    static bool BandShows(byte[] px, int w, int h)
    {
        int state = 0;
        for (int y = h - 1; y >= 0; y--)
        {
            int i = (y * w + w / 2) * 4;
            bool yellow = px[i] > px[i + 2] + 25 && px[i + 1] > px[i + 2] + 25, blue = px[i + 2] > px[i] + 25;
            if (state == 0 && yellow) state = 1;
            else if (state == 1 && blue) state = 2;
            else if (state == 2 && yellow) return true;
        }
        return false;
    }

    /// <summary>In one region: a post 15 m before the camera and a ball 245 m away, both details, fogged from 60 m on.</summary>
    static void PostAndBall(Scene scene)
    {
        scene.World.Rendering = new RenderSettings { FogStart = 60f, FogEnd = 600f, DrawDistance = 800f };
        var post = scene.CreateObject("Post");
        post.Transform.Position = new Vector3(100, 0.5f, 20);
        post.Add<MeshRenderer>(m => { m.Scale = new(0.5f, 1, 0.5f); m.Color = Blue; m.Static = true; });
        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(100, 5, 250);
        ball.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Sphere; m.Scale = new(2, 2, 2); m.Color = Red; m.Static = true; });
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(100, 3, 5);
        cam.Add<Camera>(c => { c.FieldOfView = 60; c.Far = 1000; });
    }

    [SkippableFact]
    public void A_detail_beyond_the_start_of_the_far_areas_is_drawn_in_its_coarser_far_version()
    {
        if (!InOwnProcess(nameof(A_detail_beyond_the_start_of_the_far_areas_is_drawn_in_its_coarser_far_version))) return;
        using var world = NewWorld();
        world.Platform.Quality.SetQualityLevel(5);
        world.Scenes.Register("PostAndBall", PostAndBall);
        int triangles = 0;
        var driver = new StepDriver(12, after: f => { if (f == 10) triangles = (world.Host as CurbsideGame)!.SceneRenderer!.LastTriangles; });

        Assert.Equal(0, RunWindow(world, driver, "PostAndBall"));
        // The post without its underside, and the ball cut in the far version's segments.
        Assert.Equal(10 + new MeshLibrary(5).Get(MeshKind.Sphere).Length / 3, triangles);
    }

    /// <summary>A car of two boxes (the cabin standing in the body) and two red boxes in one place, all on one object each.</summary>
    static void Parts(Scene scene)
    {
        scene.World.Rendering = new RenderSettings { FogStart = 500f, FogEnd = 900f, DrawDistance = 1000f };
        var car = scene.CreateObject("Car");
        car.Transform.Position = new Vector3(-3, 0, 12);
        car.Add<MeshRenderer>(m => { m.Offset = new(0, 1, 0); m.Scale = new(2, 1, 4); m.Color = Blue; m.Static = true; });
        car.Add<MeshRenderer>(m => { m.Offset = new(0, 1.5f, 0); m.Scale = new(1.6f, 1, 2); m.Color = Blue; m.Static = true; });
        var twin = scene.CreateObject("Twin");
        twin.Transform.Position = new Vector3(3, 0, 12);
        for (int i = 0; i < 2; i++)
            twin.Add<MeshRenderer>(m => { m.Offset = new(0, 1, 0); m.Scale = new(2, 2, 2); m.Color = Red; m.Static = true; });
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, 0);
        cam.Add<Camera>(c => { c.FieldOfView = 60; c.Far = 1000; });
    }

    [SkippableFact]
    public void Faces_inside_another_part_of_the_same_object_are_not_drawn_but_parts_in_one_place_are()
    {
        if (!InOwnProcess(nameof(Faces_inside_another_part_of_the_same_object_are_not_drawn_but_parts_in_one_place_are))) return;
        using var world = NewWorld();
        world.Scenes.Register("Parts", Parts);
        string shot = Path.Combine(dir, "parts.png");
        int triangles = 0;
        var driver = new StepDriver(12, after: f =>
        {
            if (f != 10) return;
            triangles = (world.Host as CurbsideGame)!.SceneRenderer!.LastTriangles;
            world.Host!.Screenshot(shot);
        });
        int code = RunWindow(world, driver, "Parts");

        Assert.Equal(0, code);
        // Four boxes of twelve triangles, less the undersides of the two on the ground and the
        // cabin's underside, which stands inside the body.
        Assert.Equal(4 * 12 - 2 * 2 - 2, triangles);
        // The two boxes in one place hide nothing of each other: red shows on the right.
        var px = Png.Read(shot, out int w, out int h);
        int reds = 0;
        for (int y = 0; y < h; y++)
            for (int x = w / 2; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (px[i] > px[i + 1] + 60 && px[i] > px[i + 2] + 60) reds++;
            }
        Assert.True(reds > 200, $"only {reds} red pixels");
    }
}

/// <summary>
/// A full-screen opaque backdrop hides the 3D scene: the window is cleared to its colour and the
/// scene is not drawn; once the backdrop lets the scene through, the scene is drawn again. The
/// widgets over such a backdrop are drawn from a kept picture while they stay the same.
/// </summary>
[Collection(WindowCollection.Name)]
public class CoveredSceneTests : IDisposable
{
    readonly DisplayFixture display;
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-covered-" + Guid.NewGuid().ToString("N"));

    public CoveredSceneTests(DisplayFixture display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static readonly Color Backdrop = Color.Hex("#2040E0");

    static void Covered(Scene scene)
    {
        scene.World.Rendering = new RenderSettings { FogStart = 500f, FogEnd = 900f, DrawDistance = 1000f };
        var box = scene.CreateObject("Box");
        box.Transform.Position = new Vector3(0, 3, 12);
        box.Add<MeshRenderer>(m => { m.Scale = new(8, 8, 1); m.Color = Color.Hex("#D03020"); m.Static = true; });
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, 0);
        cam.Add<Camera>(c => { c.FieldOfView = 60; c.Far = 1000; });
        var canvas = scene.CreateObject("Canvas");
        canvas.Add<Canvas>();
        var back = scene.World.CreateObject("Backdrop", canvas);
        back.Add<Image>(i => { i.Stretch(); i.Color = Backdrop; });
    }

    [SkippableFact]
    public void An_opaque_full_screen_backdrop_stands_for_the_scene_until_it_lets_the_scene_through()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        if (!OwnProcess.IsChild) { OwnProcess.Run(typeof(CoveredSceneTests).FullName + "." + nameof(An_opaque_full_screen_backdrop_stands_for_the_scene_until_it_lets_the_scene_through)); return; }
        using var world = new World(new WorldOptions { PrefsPath = Path.Combine(dir, "prefs.json") });
        world.Scenes.Register("Covered", Covered);
        string covered = Path.Combine(dir, "covered.png"), through = Path.Combine(dir, "through.png");
        int coveredTriangles = -1, throughTriangles = -1;
        var driver = new StepDriver(24,
            before: f => { if (f == 12) world.Find("Canvas/Backdrop")!.GetBehaviour<Image>()!.Color = Backdrop with { A = 0.5f }; },
            after: f =>
            {
                var r = (world.Host as CurbsideGame)!.SceneRenderer!;
                if (f == 10) { coveredTriangles = r.LastTriangles; world.Host!.Screenshot(covered); }
                if (f == 20) { throughTriangles = r.LastTriangles; world.Host!.Screenshot(through); }
            });
        var options = Options.Parse(new[] { "--windowed", "--resolution", "640x360" }, out var error) ?? throw new InvalidOperationException(error);
        int code = WindowHost.Run(new GameSession { World = world, Options = options, DataDir = dir, Driver = driver, StartScene = "Covered" });

        Assert.Equal(0, code);
        Assert.Equal(0, coveredTriangles);
        Assert.True(throughTriangles > 0, $"{throughTriangles} triangles with the backdrop half see-through");
        static (int r, int g, int b) Centre(string path)
        {
            var px = Png.Read(path, out int w, out int h);
            int i = (h / 2 * w + w / 2) * 4;
            return (px[i], px[i + 1], px[i + 2]);
        }
        // The backdrop's own colour everywhere, then the red box showing through it.
        var c = Centre(covered);
        Assert.True(Math.Abs(c.r - 0x20) <= 2 && Math.Abs(c.g - 0x40) <= 2 && Math.Abs(c.b - 0xE0) <= 2, $"covered centre {c}");
        var t = Centre(through);
        Assert.True(t.r > c.r + 30 && t.b < c.b - 30, $"centre through the backdrop {t}");
    }
    static readonly Color PanelBefore = Color.Hex("#E0A020"), PanelAfter = Color.Hex("#20C060");

    /// <summary>A menu-like screen: an opaque backdrop with a rounded panel and a line of bold text (another texture) on it.</summary>
    static void Menu(Scene scene)
    {
        var cam = scene.CreateObject("Camera");
        cam.Add<Camera>();
        var canvas = scene.CreateObject("Canvas");
        canvas.Add<Canvas>();
        var back = scene.World.CreateObject("Backdrop", canvas);
        back.Add<Image>(i => { i.Stretch(); i.Color = Backdrop; });
        var panel = scene.World.CreateObject("Panel", canvas);
        panel.Add<Image>(i => { i.At(0.5f, 0.5f, 0, 0, 400, 200); i.Color = PanelBefore; i.Shape = ImageShape.Rounded; i.CornerRadius = 30; });
        var text = scene.World.CreateObject("Title", canvas);
        text.Add<Text>(t => { t.At(0.5f, 0f, 0, 20, 600, 60); t.Value = "STILL SCREEN"; t.FontSize = 40; t.Bold = true; });
    }

    [SkippableFact]
    public void A_still_covered_screen_is_drawn_from_its_kept_picture_pixel_for_pixel_and_a_change_shows_at_once()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        if (!OwnProcess.IsChild) { OwnProcess.Run(typeof(CoveredSceneTests).FullName + "." + nameof(A_still_covered_screen_is_drawn_from_its_kept_picture_pixel_for_pixel_and_a_change_shows_at_once)); return; }
        using var world = new World(new WorldOptions { PrefsPath = Path.Combine(dir, "prefs.json") });
        world.Scenes.Register("Menu", Menu);
        string still = Path.Combine(dir, "still.png"), changed = Path.Combine(dir, "changed.png"), kept = Path.Combine(dir, "kept.png");
        int stillCalls = -1, changedCalls = -1, keptCalls = -1;
        var driver = new StepDriver(24,
            before: f => { if (f == 12) world.Find("Canvas/Panel")!.GetBehaviour<Image>()!.Color = PanelAfter; },
            after: f =>
            {
                var ui = (world.Host as CurbsideGame)!.UiRenderer!;
                if (f == 10) { stillCalls = ui.LastDrawCalls; world.Host!.Screenshot(still); }
                // The first frame after the change is drawn triangle by triangle; the next ones from a new picture.
                if (f == 12) { changedCalls = ui.LastDrawCalls; world.Host!.Screenshot(changed); }
                if (f == 20) { keptCalls = ui.LastDrawCalls; world.Host!.Screenshot(kept); }
            });
        var options = Options.Parse(new[] { "--windowed", "--resolution", "640x360" }, out var error) ?? throw new InvalidOperationException(error);
        int code = WindowHost.Run(new GameSession { World = world, Options = options, DataDir = dir, Driver = driver, StartScene = "Menu" });

        Assert.Equal(0, code);
        Assert.Equal(1, stillCalls);
        Assert.Equal(1, keptCalls);
        Assert.True(changedCalls > 1, $"{changedCalls} calls for the changed frame");
        static (int r, int g, int b) Centre(string path)
        {
            var px = Png.Read(path, out int w, out int h);
            int i = (h / 2 * w + w / 2) * 4;
            return (px[i], px[i + 1], px[i + 2]);
        }
        var before = Centre(still);
        Assert.True(before.r > 0xC0 && before.b < 0x40, $"panel before {before}");
        var after = Centre(kept);
        Assert.True(after.g > 0xA0 && after.r < 0x40, $"panel after {after}");
        // The picture is the frame drawn triangle by triangle, to the byte.
        Assert.Equal(Png.Read(changed, out _, out _), Png.Read(kept, out _, out _));
    }
}
