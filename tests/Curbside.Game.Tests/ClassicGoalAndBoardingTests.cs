/*
 * Drives parking goals, walking passengers, family stops, a timed switch and cart swap points
 * through real physics steps in a small scene built by hand. GoalScene loads that scene, points
 * the static fields at its objects and runs a first frame; a test then fixes the car's speed with
 * Drive, moves it with PlaceAt and lets simulated time pass through F. Results are read from the
 * scene objects, the log and statics such as Game_Manager.counter and Game_Manager.anmplay. Those
 * statics outlive a scene, so both test classes belong to one xUnit collection, which keeps them
 * from running in parallel, and tests set the counter or flag they depend on.
 */
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.UI;
using Curbside.Game.Boarding;
using Curbside.Game.Classic;
using Curbside.Game.Cutscenes;

namespace Curbside.Game.Tests;

/// <summary>
/// The parking goal and the boarding behaviours on a small physics scene: a "Player" body that the
/// test holds at a chosen speed, goal points, walkers, swap points and items placed around it.
/// </summary>
sealed class GoalScene : IDisposable
{
    public readonly ClassicFixture F;
    /// <summary>
    /// Declared null! because the scene callback fills them while LoadNow runs; they refer to live
    /// objects by the time the constructor returns.
    /// </summary>
    public SceneObject Player = null!, Gauge = null!, Direction = null!, Civilian = null!, Controls = null!;
    public Rigidbody Body = null!;
    /// <summary>
    /// Null and zero differ: null leaves the body to physics, while a zero vector is written at
    /// every physics step and pins the car in place.
    /// </summary>
    Vector3? holdVelocity;

    /// <summary>
    /// The more callback runs last while the scene is built, so it can use the Player, Gauge and
    /// Direction made before it. It receives this instance as an argument because the caller's own
    /// variable is not assigned until the constructor returns.
    /// </summary>
    public GoalScene(Action<Scene, GoalScene>? more = null)
    {
        F = new ClassicFixture();
        F.World.Scenes.Register("Goal Test", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            Gauge = s.CreateObject("Gauge", canvas);
            Gauge.Add<Image>();
            // Starts hidden, so a test that later finds the gauge active knows the goal switched
            // it on.
            Gauge.SetActive(false);
            Controls = s.CreateObject("Gameplay Buttons", canvas);
            Direction = s.CreateObject("Direction");
            // Only step 0 starts active, so the guide reads true, false, false before the first
            // pick-up.
            for (int i = 0; i < 3; i++) { var c = s.CreateObject("Step " + i, Direction); if (i > 0) c.SetActive(false); }
            Player = s.CreateObject("Car");
            Player.Tag = "Player";
            // High above and behind the origin, where the tests put most of their zones, so the
            // first frame runs before the car touches any of them.
            Player.Transform.Position = new Vector3(0, 50, -40);
            // The scene has no ground, so gravity would drop the car out of the zones, and damping
            // would eat into the exact speeds the tests hold.
            Body = Player.Add<Rigidbody>(r => { r.UseGravity = false; r.Damping = (0f, 0f); });
            Player.Add<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.4f, 4f));
            Civilian = s.CreateObject("civillian", Player);
            for (int i = 0; i < 2; i++) { var seat = s.CreateObject("Seat " + i, Civilian); seat.SetActive(false); }
            s.CreateObject("Helper").Add<Holder>(h => h.Scene = this);
            more?.Invoke(s, this);
        });
        Assert.True(F.World.Scenes.LoadNow("Goal Test"));
        // The statics need objects that exist only after the load, and they are set before the
        // first frame so that it already runs with them in place.
        Game_Manager.rdrvontroll = Controls;
        Game_Manager.civilianss = Civilian;
        forpassenger.controlls = Controls;
        F.Frames();
    }

    /// <summary>Keeps the player's body at one velocity at every physics step (null: leave it alone).</summary>
    public void Drive(Vector3? velocity) => holdVelocity = velocity;

    /// <summary>
    /// Moves the car at once instead of driving it there. Resetting the body goes with each such
    /// move, so that physics carries on from the new position; the speed still comes from Drive.
    /// </summary>
    public void PlaceAt(Vector3 at)
    {
        Player.Transform.Position = at;
        F.World.Physics.ResetBody(Player);
    }

    /// <summary>
    /// Builds a goal whose trigger is centred on the given position and reaches 2.5 units to each
    /// side in X and 4.5 in Z. The empty child lets a test see through ChildCount whether the goal
    /// has removed its marker. Without a second point, the goal gets null for it.
    /// </summary>
    public SceneObject Point(Scene s, string name, string tag, Vector3 at, SceneObject cut, SceneObject? second = null)
    {
        var p = s.CreateObject(name);
        p.Tag = tag;
        p.Transform.Position = at;
        p.Add<BoxCollider>(b => { b.Size = new Vector3(5, 3, 9); b.IsTrigger = true; });
        s.CreateObject("Zone", p);
        p.Add<success22>(g => { g.parking = Gauge; g.cutseeen = cut; g.direction = Direction; g.secondpoint = second; });
        return p;
    }

    public static SceneObject Hidden(Scene s, string name) { var o = s.CreateObject(name); o.SetActive(false); return o; }

    public float Fill => Gauge.GetBehaviour<Image>()!.FillAmount;

    public void Dispose() => F.Dispose();

    sealed class Holder : Behaviour
    {
        public GoalScene Scene = null!;
        /// <summary>
        /// Rewriting the velocity at every physics step keeps a collision or a script from changing
        /// the car's speed for longer than one step. The pattern fails on null, which leaves the
        /// velocity untouched.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (Scene.holdVelocity is { } v) Scene.Body.Velocity = v;
        }
    }
}

[Collection(GameStatics.Name)]
public class ClassicGoalTests
{
    /// <summary>
    /// One pick-up at the origin, with its cut scene and second point hidden. The locals c and sp
    /// are needed because a lambda cannot capture out parameters; they are copied out once the
    /// scene has been built.
    /// </summary>
    static GoalScene Pick(out SceneObject cut, out SceneObject second)
    {
        SceneObject c = null!, sp = null!;
        var g = new GoalScene((s, g) =>
        {
            c = GoalScene.Hidden(s, "Cut");
            sp = GoalScene.Hidden(s, "Second");
            g.Point(s, "Pick", "Pick", Vector3.Zero, c, sp);
        });
        cut = c; second = sp;
        return g;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.005f, true)]
    [InlineData(0.0069f, true)]
    [InlineData(0.007f, false)]  // 0.007 as a float is a little above 0.007 in double precision
    [InlineData(0.5f, false)]
    public void The_goal_needs_a_speed_of_at_most_0_007_in_double_precision(float speed, bool reached)
    {
        using var g = Pick(out var cut, out _);
        Game_Manager.counter = 2;
        g.Drive(new Vector3(speed, 0, 0));
        g.PlaceAt(Vector3.Zero);
        // Even at 0.5 the car moves only 2.25 units in X in this time and still overlaps the zone,
        // so that case fails on speed and not by leaving. At 0.0069 it drifts about 0.03 units.
        g.F.Seconds(4.5f);
        Assert.Equal(reached ? 1 : 2, Game_Manager.counter);
        Assert.Equal(reached, cut.ActiveSelf);
        Assert.Equal(reached, Game_Manager.anmplay);
        if (!reached) Assert.False(g.Gauge.ActiveSelf);
    }

    [Fact]
    public void A_pick_up_fires_once_at_0_9_of_the_gauge_and_moves_the_guide_on()
    {
        using var g = Pick(out var cut, out var second);
        Game_Manager.counter = 2;
        g.Drive(Vector3.Zero);
        g.PlaceAt(Vector3.Zero);
        // The gauge fills at about 0.25 a second: roughly 0.85 here, just short of 0.9, and about
        // 0.95 after the next 0.4 s, by when the goal must have fired.
        g.F.Seconds(3.4f);
        Assert.True(g.Gauge.ActiveSelf);
        Assert.InRange(g.Fill, 0.8f, 0.9f);
        Assert.Equal(2, Game_Manager.counter);
        g.F.Seconds(0.4f);
        Assert.Equal(1, Game_Manager.counter);
        Assert.True(cut.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.False(g.Gauge.ActiveSelf);
        Assert.False(g.Controls.ActiveSelf);
        Assert.False(g.F.Object("Pick").GetBehaviour<BoxCollider>()!.Enabled);
        Assert.Equal(new[] { false, true, false }, Enumerable.Range(0, 3).Select(i => g.Direction.GetChild(i).ActiveSelf));
        Assert.Equal(1, g.F.Object("Pick").ChildCount);
        // The marker child outlives the goal for a while: still there at 3.8 s, gone by 4.9 s. The
        // five further seconds with the car standing in the zone show that the counter does not
        // drop a second time.
        g.F.Seconds(1.1f);
        Assert.Equal(0, g.F.Object("Pick").ChildCount);
        g.F.Seconds(5f);
        Assert.Equal(1, Game_Manager.counter);
    }

    [Fact]
    public void A_vehicle_that_rolls_on_inside_keeps_filling_and_reaches_the_goal_when_slow_again()
    {
        using var g = Pick(out _, out _);
        Game_Manager.counter = 1;
        g.Drive(Vector3.Zero);
        g.PlaceAt(new Vector3(0, 0, -3));
        g.F.Seconds(0.5f);
        g.Drive(new Vector3(0, 0, 0.5f));   // on through the zone, too fast to count
        // Four seconds at 0.5 take the car from z = -3 to about z = -1, well inside the zone, so
        // the gauge passes 0.9 while the speed alone holds the goal back.
        g.F.Seconds(4f);
        Assert.True(g.Fill >= 0.9f);
        Assert.Equal(1, Game_Manager.counter);
        g.Drive(Vector3.Zero);
        // No new filling time is needed: with the gauge already past 0.9, the goal fires as soon
        // as the speed is low enough.
        g.F.Frames(2);
        Assert.Equal(0, Game_Manager.counter);
    }

    [Fact]
    public void Leaving_before_the_goal_empties_and_hides_the_gauge_and_coming_back_starts_from_zero()
    {
        using var g = Pick(out _, out _);
        Game_Manager.counter = 1;
        g.Drive(Vector3.Zero);
        g.PlaceAt(Vector3.Zero);
        g.F.Seconds(2f);
        Assert.InRange(g.Fill, 0.4f, 0.6f);
        g.PlaceAt(new Vector3(30, 0, 0));
        g.F.Frames(3);
        Assert.Equal(0f, g.Fill);
        Assert.False(g.Gauge.ActiveSelf);
        g.PlaceAt(Vector3.Zero);
        g.F.Seconds(1f);
        // One second from empty gives about 0.25. Had the first two seconds been kept, the gauge
        // would read about 0.75.
        Assert.InRange(g.Fill, 0.2f, 0.3f);
        Assert.Equal(1, Game_Manager.counter);
    }

    [Fact]
    public void A_drop_off_empties_the_seats_and_counts_five_seconds_after_its_cut_scene()
    {
        SceneObject cut = null!;
        using var g = new GoalScene((s, g) => { cut = GoalScene.Hidden(s, "Cut"); g.Point(s, "Drop", "Drop", Vector3.Zero, cut); });
        // The seats are switched on and the guide off beforehand, the opposite of what the
        // drop-off must leave, so the later checks cannot pass on the scene's starting state.
        g.Civilian.GetChild(0).SetActive(true);
        g.Civilian.GetChild(1).SetActive(true);
        g.Direction.SetActive(false);
        Game_Manager.counter = 1;
        g.Drive(Vector3.Zero);
        g.PlaceAt(Vector3.Zero);
        g.F.Seconds(3.8f);
        Assert.True(cut.ActiveSelf);
        Assert.True(Game_Manager.anmplay);
        Assert.True(g.Direction.ActiveSelf);
        Assert.False(g.Civilian.GetChild(0).ActiveSelf);
        Assert.False(g.Civilian.GetChild(1).ActiveSelf);
        Assert.True(g.F.Log.Contains("sssss1"));
        Assert.Equal(1, Game_Manager.counter);
        // The count waits for the cut scene: 8.6 s after the car was placed the counter is still
        // 1, and at 8.9 s it is 0. A pick-up, by contrast, counts at the moment it fires.
        g.F.Seconds(4.8f);
        Assert.Equal(1, Game_Manager.counter);
        g.F.Seconds(0.3f);
        Assert.Equal(0, Game_Manager.counter);
    }

    [Fact]
    public void A_point_tagged_neither_pick_nor_drop_only_spends_itself()
    {
        SceneObject cut = null!;
        using var g = new GoalScene((s, g) => { cut = GoalScene.Hidden(s, "Cut"); g.Point(s, "Other", "Untagged", Vector3.Zero, cut); });
        Game_Manager.counter = 1;
        g.Drive(Vector3.Zero);
        g.PlaceAt(Vector3.Zero);
        g.F.Seconds(4.5f);
        // The collider is switched off as for any reached goal, but the cut scene, the controls,
        // the counter and the marker child stay as they were, since those steps depend on the tag.
        Assert.False(g.F.Object("Other").GetBehaviour<BoxCollider>()!.Enabled);
        Assert.False(g.Gauge.ActiveSelf);
        Assert.False(cut.ActiveSelf);
        Assert.True(g.Controls.ActiveSelf);
        Assert.Equal(1, Game_Manager.counter);
        Assert.Equal(1, g.F.Object("Other").ChildCount);
    }

    [Fact]
    public void The_guide_goes_from_step_0_to_1_at_the_first_pick_up_and_from_1_to_2_at_the_next()
    {
        using var g = new GoalScene((s, g) =>
        {
            g.Point(s, "Pick A", "Pick", Vector3.Zero, GoalScene.Hidden(s, "Cut A"));
            // Forty units away, so the two zones never overlap and the car is in one at a time.
            // Both points share the one Direction object, whose active step carries over from the
            // first pick-up to the second.
            g.Point(s, "Pick B", "Pick", new Vector3(40, 0, 0), GoalScene.Hidden(s, "Cut B"));
        });
        Game_Manager.counter = 2;
        g.Drive(Vector3.Zero);
        g.PlaceAt(Vector3.Zero);
        g.F.Seconds(4f);
        Assert.Equal(new[] { false, true, false }, Enumerable.Range(0, 3).Select(i => g.Direction.GetChild(i).ActiveSelf));
        g.PlaceAt(new Vector3(40, 0, 0));
        g.F.Seconds(4f);
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(i => g.Direction.GetChild(i).ActiveSelf));
        Assert.True(g.F.Log.Contains("workkkkkkkkkedFalse", LogLevel.Error));
        Assert.Equal(0, Game_Manager.counter);
    }
}

[Collection(GameStatics.Name)]
public class ClassicBoardingTests
{
    /// <summary>
    /// Returns the walking child, not its holder: boarding destroys the holder, which the tests
    /// check through Parent. The capsule's centre is half its height up, so the walker's position
    /// is at its feet.
    /// </summary>
    static SceneObject Walker(Scene s, string name, string tag, Vector3 at, bool anim1 = false)
    {
        var holder = s.CreateObject(name);
        var w = s.CreateObject("Walker", holder);
        w.Tag = tag;
        w.Transform.Position = at;
        w.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); c.IsTrigger = true; });
        w.Add<Animator>();
        if (anim1) w.Add<CutsceneAnim1>();
        else w.Add<CutsceneAnim>();
        return w;
    }

    [Fact]
    public void Walkers_stand_until_the_flag_is_set_then_turn_to_the_player_once_and_board_as_one_and_two()
    {
        SceneObject one = null!, two = null!;
        using var g = new GoalScene((s, g) =>
        {
            one = Walker(s, "Passenger One", "One", new Vector3(6, 0, 0));
            two = Walker(s, "Passenger Two", "Two", new Vector3(-6, 0, 2));
            g.Player.Add<forpassenger>();
            // Set while the scene is being built, so that finding it false after the constructor
            // proves the first frame cleared it.
            Game_Manager.anmplay = true;
        });
        Assert.False(Game_Manager.anmplay);   // cleared by the walkers' first frame
        g.PlaceAt(Vector3.Zero);
        g.F.Seconds(2);
        Assert.Equal(new Vector3(6, 0, 0), one.Transform.Position);
        Assert.False(one.GetBehaviour<CapsuleCollider>()!.Enabled);
        // Hidden by hand, so that finding the controls active at the end shows that boarding gave
        // them back.
        g.Controls.SetActive(false);

        Game_Manager.anmplay = true;
        g.F.Seconds(0.5f);
        Assert.True(one.GetBehaviour<CapsuleCollider>()!.Enabled);
        Assert.Equal("FemaleWalking", one.GetBehaviour<Animator>()!.CurrentState);
        Assert.Equal(6 - 1f, one.Transform.Position.X, 1);   // 0.5 s at 2 units a second, towards the car
        // Stopped, it keeps its heading and resumes on it.
        Game_Manager.anmplay = false;
        // Taken while the walker is stopped and compared at the end with (-1, 0, 0), the direction
        // from (6, 0, 0) to the car at the origin.
        var heading = one.Transform.Forward;
        g.F.Seconds(0.5f);
        Game_Manager.anmplay = true;
        // Together with the first half second this allows 3 s of walking, or 6 units at 2 a
        // second. Walker two starts about 6.3 units from the car's centre, but car and capsule
        // meet more than a unit before that.
        g.F.Seconds(2.5f);
        Assert.True(one.Parent!.IsDestroyed);
        Assert.True(two.Parent!.IsDestroyed);
        Assert.True(g.Civilian.GetChild(0).ActiveSelf);
        Assert.True(g.Civilian.GetChild(1).ActiveSelf);
        Assert.True(g.Controls.ActiveSelf);
        Assert.Equal(1, g.F.Log.CountExact("jjjjjjjjjjjjjjjjjjjjjjjj", LogLevel.Error));
        Assert.True(Vector3.Distance(heading, new Vector3(-1, 0, 0)) < 1e-3f);
    }

    [Fact]
    public void A_cut_scene_walker_whose_flag_comes_after_two_seconds_never_walks_and_turns_to_the_player()
    {
        SceneObject w = null!;
        using var g = new GoalScene((s, g) => w = Walker(s, "Waver", "Untagged", new Vector3(5, 0, 5), anim1: true));
        g.PlaceAt(Vector3.Zero);
        Assert.True(g.F.Log.Contains("xdFalse", LogLevel.Error));
        Assert.True(g.F.Log.Contains("xddddddddddddddddddFalse", LogLevel.Error));
        // Just past the two-second window in which this walker may walk, so setting the flag
        // afterwards can only turn and animate it.
        g.F.Seconds(2.1f);
        Game_Manager.anmplay = true;
        g.F.Seconds(1f);
        Assert.Equal(new Vector3(5, 0, 5), w.Transform.Position);
        Assert.Equal("FemaleWalking1", w.GetBehaviour<Animator>()!.CurrentState);
        Assert.True(Vector3.Distance(w.Transform.Forward, Vector3.Normalize(new Vector3(-1, 0, -1))) < 1e-3f);
        Assert.True(g.F.Log.Contains("dddddddddddddddddddddddddd"));
    }

    [Fact]
    public void A_cut_scene_walker_walks_during_its_first_two_seconds_while_the_flag_is_set()
    {
        SceneObject w = null!;
        Game_Manager.anmplay = true;
        using var g = new GoalScene((s, g) => w = Walker(s, "Waver", "Untagged", new Vector3(5, 0, 5), anim1: true));
        // Set again after the constructor because the scene's first frame can clear the flag, as
        // it does for the other kind of walker.
        Game_Manager.anmplay = true;
        g.F.Seconds(3f);
        // Rounded to whole units, so about 8.5 to 9.5 passes. Walking for the full three seconds
        // would end near 11.
        Assert.Equal(5 + 2 * 2f, w.Transform.Position.Z, 0);   // forward (+Z) for about two seconds, then still
        Assert.Equal("FemaleWalking1", w.GetBehaviour<Animator>()!.CurrentState);
    }

    [Fact]
    public void The_hand_over_hides_every_seated_passenger_and_gives_the_controls_back()
    {
        SceneObject tow = null!;
        using var g = new GoalScene((s, g) =>
        {
            g.Player.Add<forpassenger1>();
            tow = s.CreateObject("Hand-over");
            tow.Tag = "Tow";
            tow.Add<CapsuleCollider>(c => { c.Radius = 3f; c.IsTrigger = true; });
        });
        // Both passengers are seated and the controls hidden by hand, so each check below needs a
        // change made by the hand-over.
        g.Civilian.GetChild(0).SetActive(true);
        g.Civilian.GetChild(1).SetActive(true);
        g.Controls.SetActive(false);
        g.PlaceAt(Vector3.Zero);
        g.F.Frames(3);
        Assert.True(g.Controls.ActiveSelf);
        Assert.False(g.Civilian.GetChild(0).ActiveSelf || g.Civilian.GetChild(1).ActiveSelf);
        Assert.False(tow.GetBehaviour<CapsuleCollider>()!.Enabled);
        Assert.Equal(2, g.F.Log.CountExact("civno2", LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_family_reaching_its_stop_ends_its_walk_by_the_objective_dialog_s_state(bool dialogShown)
    {
        SceneObject member = null!, family = null!, cam = null!, stop = null!;
        using var g = new GoalScene((s, g) =>
        {
            family = s.CreateObject("Family");
            member = s.CreateObject("Member", family);
            member.Tag = "Family";
            // The member walks from x = 8 towards the car at the origin. The stop's near face is
            // at 5.5 and the capsule's radius is 0.4, so they touch near x = 5.9, after about one
            // second of the two that are run.
            member.Transform.Position = new Vector3(8, 0, 0);
            member.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.IsTrigger = true; });
            member.Add<Animator>();
            member.Add<CutsceneAnim>();
            cam = s.CreateObject("Family Camera");
            var note = s.CreateObject("Note");
            note.SetActive(dialogShown);
            stop = s.CreateObject("Stop");
            stop.Transform.Position = new Vector3(5, 0, 0);
            // The member has a collider but no body, so the stop brings the body for this pair;
            // being kinematic, it is not pushed away.
            stop.Add<Rigidbody>(r => r.BodyType = BodyType.Kinematic);
            stop.Add<BoxCollider>(b => { b.Size = new Vector3(1, 3, 20); b.IsTrigger = true; });
            stop.Add<forpassenger2>(f => { f.cam = cam; f.family = family; f.objective_dailoug = note; });
        });
        g.PlaceAt(Vector3.Zero);
        Game_Manager.anmplay = true;
        g.F.Seconds(2f);
        // With the dialog shown, family and stop are destroyed and the camera stays. With it
        // hidden, the camera is destroyed instead and the family remains, idle, with its walking
        // behaviour disabled.
        if (dialogShown)
        {
            Assert.True(family.IsDestroyed && stop.IsDestroyed);
            Assert.False(cam.IsDestroyed);
            Assert.True(g.F.Log.Contains("activself", LogLevel.Error));
        }
        else
        {
            Assert.True(cam.IsDestroyed);
            Assert.False(family.IsDestroyed);
            Assert.False(member.GetBehaviour<CutsceneAnim>()!.Enabled);
            Assert.Equal("idle", member.GetBehaviour<Animator>()!.CurrentState);
            // Compared exactly after another second, so even a slight drift of the stopped member
            // would fail.
            var x = member.Transform.Position.X;
            g.F.Seconds(1f);
            Assert.Equal(x, member.Transform.Position.X);
            Assert.True(g.F.Log.Contains("!activself", LogLevel.Error));
        }
    }

    [Fact]
    public void Five_seconds_after_its_first_frame_boolon_stops_the_walking_and_shows_its_object()
    {
        SceneObject shown = null!;
        using var g = new GoalScene((s, g) =>
        {
            shown = GoalScene.Hidden(s, "Shown");
            s.CreateObject("Switch").Add<boolon>(b => b.civobject = shown);
        });
        Game_Manager.anmplay = true;
        // The two waits bracket the five seconds: nothing has happened at 4.9 s, and both effects
        // are there at 5.1 s.
        g.F.Seconds(4.9f);
        Assert.True(Game_Manager.anmplay);
        Assert.False(shown.ActiveSelf);
        g.F.Seconds(0.2f);
        Assert.False(Game_Manager.anmplay);
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void After_the_first_swap_in_the_process_a_swap_point_hides_its_push_button_for_a_cart()
    {
        SceneObject figure = null!, cam = null!, button = null!, first = null!, second = null!;
        using var g = new GoalScene((s, g) =>
        {
            g.Player.Tag = "Cart";
            figure = GoalScene.Hidden(s, "Figure");
            cam = s.CreateObject("drvCamera");
            button = GoalScene.Hidden(s, "Push");
            SceneObject Swap(string name, Vector3 at)
            {
                var o = s.CreateObject(name);
                o.Transform.Position = at;
                // Turned by one radian so that the figure's rotation check means something; an
                // unrotated point would match a figure that was never turned.
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
                o.Add<BoxCollider>(b => { b.Size = new Vector3(6, 3, 6); b.IsTrigger = true; });
                o.Add<caronoff>(c => { c.civ2 = figure; c.drvcam = cam; c.pushbutton = button; });
                return o;
            }
            first = Swap("Swap A", Vector3.Zero);
            second = Swap("Swap B", new Vector3(50, 0, 0));
        });
        g.PlaceAt(Vector3.Zero);
        g.F.Frames(2);
        // No swap has been made yet, so contact shows the button and leaving hides it. The car
        // must come back into the zone before pickbutn is called.
        Assert.True(button.ActiveSelf);
        g.PlaceAt(new Vector3(0, 0, 30));
        g.F.Frames(2);
        Assert.False(button.ActiveSelf);
        g.PlaceAt(Vector3.Zero);
        g.F.Frames(2);
        first.GetBehaviour<caronoff>()!.pickbutn();
        g.F.Frames();
        Assert.True(caronoff.btn);
        Assert.False(g.Player.ActiveSelf);
        Assert.True(figure.ActiveSelf);
        Assert.Equal(first.Transform.Position, figure.Transform.Position);
        Assert.Equal(first.Transform.Rotation, figure.Transform.Rotation);
        Assert.False(cam.ActiveSelf);
        Assert.False(button.ActiveSelf);
        Assert.True(first.IsDestroyed);

        // The swap hid the cart, so it is brought back by hand for the second point. The button is
        // switched on by hand too: it has to be hidden by the contact itself, now that the static
        // caronoff.btn is true.
        g.Player.SetActive(true);
        g.PlaceAt(new Vector3(50, 0, 0));
        button.SetActive(true);
        g.F.Frames(2);
        Assert.False(button.ActiveSelf);
    }
}
