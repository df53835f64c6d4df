using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;
using Curbside.Game.Replay;

namespace Curbside.Game.Missions;

/// <summary>
/// A pick-up or drop-off point. When the player's vehicle has stood still inside the point's
/// trigger volume for 5 seconds of physics time the point fires once: a pick-up boards the
/// passenger (cut-scene, counter, seat, markers, next instruction), a drop-off lets one alight and
/// completes the level or opens its second stage. While the vehicle stands inside, the parking
/// gauge shows the 5 seconds passing.
/// </summary>
public class PickDropTrigger : Behaviour
{
    public enum Type { PickUp = 0, Drop = 1 }

    /// <summary>Seconds of standing still that fire the point.</summary>
    public const float HoldSeconds = 5f;
    /// <summary>Below this speed the vehicle counts as standing still.</summary>
    public const float StillSpeed = 0.01f;

    public int familyno;
    /// <summary>Cut-scene camera set-up, on only while boarding or alighting plays.</summary>
    public SceneObject Cutscene = null!;
    /// <summary>Objective shown after a pick-up.</summary>
    public string NextInstruction = "";
    /// <summary>The vehicle camera, off while the cut-scene plays.</summary>
    public SceneObject DRVCamera = null!;
    public Type type;
    /// <summary>What this pick-up switches on: its drop-off, or the next pick-up of a chain.</summary>
    public SceneObject DropTarget = null!;
    float StayTime = HoldSeconds;
    bool enter;
    SceneObject? Player;
    /// <summary>The seated-passenger group; looked up by tag at the start of each routine.</summary>
    public SceneObject? Civillian;
    public SceneObject pickup_direction = null!;
    public SceneObject drop_direction = null!;
    public SceneObject first_pickup = null!;
    public SceneObject second_pickup = null!;
    public SceneObject? objective_dailoug;
    public SceneObject? third_person;
    public SceneObject? drv_camera;
    public SceneObject? player;
    public SceneObject? joystick_controls;
    /// <summary>The HUD's customer counter.</summary>
    public SceneObject customer_count = null!;

    /// <summary>Remaining stand-still time (for tests and tools).</summary>
    public float RemainingStayTime => StayTime;
    public bool HasFired => enter;
    public SceneObject? FiredPlayer => Player;

    static Gameplay_Script_Handler Controller => Gameplay_Script_Handler._instance!;

    int Level => Prefs.GetInt(GameConstants.selectedPref, 0);

    protected override void Start()
    {
        Gameplay_Script_Handler.familyNo = familyno;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Owner.CompareTag("Player") || enter) return;
        float speed = SpeedOf(other);
        if (speed >= StillSpeed)
        {
            StayTime = HoldSeconds;
            Controller.UpdateParking(true, 0f);
            return;
        }
        StayTime -= Time.FixedDeltaTime;
        Controller.UpdateParking(true, 1f - StayTime / HoldSeconds);
        if (StayTime <= 0f) Reached();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Owner.CompareTag("Player")) return;
        StayTime = HoldSeconds;
        Controller.UpdateParking(false, 0f);
    }

    /// <summary>Length of the velocity of the rigid body on the collider's object.</summary>
    internal static float SpeedOf(Collider other)
    {
        var body = other.Owner.GetBehaviour<Rigidbody>() ?? other.AttachedRigidbody;
        var v = body!.Velocity;
        return MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
    }

    void Reached()
    {
        Player = World.FindWithTag("Player");
        Controller.UpdateParking(false, 0f);
        enter = true;
        ReplayRecorder.StopReached(World, type == Type.Drop);
        StartRoutine(type == Type.Drop ? DropTriggerReached() : pickUpTriggerReached());
    }

    IEnumerator<Wait> pickUpTriggerReached()
    {
        Owner.GetChild(0).SetActive(false);
        GameConstants.pick_count++;
        int level = Level;
        var customers = Gameplay_Script_Handler.gsh!.customer_arr;
        // A level without a customer count (none stored, say) keeps the counter's text, as the
        // controller does at creation, rather than stopping the boarding half-way.
        if (level >= 1 && level <= customers.Length)
            customer_count.GetBehaviour<Text>()!.Value =
                GameConstants.pick_count.ToString(CultureInfo.InvariantCulture) + " / " +
                customers[level - 1].ToString(CultureInfo.InvariantCulture);
        else
            Log.Error($"Selected level {level} has no customer count; the counter keeps its text.");
        Civillian = World.FindWithTag("civillian");
        Controller.hide_all_game_play_buttons();
        Cutscene.SetActive(true);
        DRVCamera.SetActive(false);
        yield return Wait.Seconds(0.8f);
        yield return Wait.Seconds(3f);
        DRVCamera.SetActive(true);
        Cutscene.SetActive(false);
        Controller.show_all_game_play_buttons();

        int count = GameConstants.pick_count;
        switch (Level)
        {
            case 1: case 2: RouteToDrop(); Seat(0); break;
            case 3: RouteToDrop(); Seat(1); break;
            case 7: RouteToDrop(); Seat(2); break;
            case 4:
            case 5:
            case 8:
                RouteToDrop();
                if (count == 1) Seat(1);
                else if (count == 2) Seat(0);
                break;
            case 9:
                RouteToDrop();
                if (count == 1) Seat(2);
                else if (count == 2) Seat(0);
                break;
            case 6:
            case 10:
                if (count == 1)
                {
                    Seat(3);
                    second_pickup.SetActive(true);
                    Controller.show_all_game_play_buttons();
                    first_pickup.SetActive(false);
                }
                else if (count == 2)
                {
                    Seat(0);
                    RouteToDrop();
                }
                break;
        }

        Controller.showSecondaryObjective(NextInstruction);
        Destroy(Owner);
    }

    void RouteToDrop()
    {
        DropTarget.SetActive(true);
        pickup_direction.SetActive(false);
        drop_direction.SetActive(true);
    }

    void Seat(int child)
    {
        Civillian!.SetActive(true);
        Civillian.GetChild(child).SetActive(true);
    }

    IEnumerator<Wait> DropTriggerReached()
    {
        Log.Info("DropTriggerEntered;" + GameConstants.pick_count.ToString(CultureInfo.InvariantCulture));
        Civillian = World.FindWithTag("civillian");
        switch (Level)
        {
            case 6:
            case 7:
            case 9:
            case 10:
                Civillian!.GetChild(0).SetActive(false);
                Civillian.GetChild(3).SetActive(false);
                GameConstants.pick_count = 0;
                Finish();
                yield break;

            case 2:
                {
                    yield return Wait.Seconds(1.5f);
                    bool first = GameConstants.pick_count == 1;
                    foreach (var w in Alight(first ? 3 : 0)) yield return w;
                    if (GameConstants.pick_count == 1)
                    {
                        player = World.FindWithTag("Player");
                        player!.SetActive(false);
                        second_pickup.SetActive(true);
                        Gameplay_Script_Handler.gsh!.hide_all_game_play_buttons();
                        first_pickup.SetActive(false);
                        yield break;
                    }
                    GameConstants.pick_count = 0;
                    Finish();
                    yield break;
                }

            case 4:
            case 5:
            case 8:
                {
                    yield return Wait.Seconds(1.5f);
                    bool first = GameConstants.pick_count == 1;
                    foreach (var w in Alight(first ? 1 : 0)) yield return w;
                    if (GameConstants.pick_count == 1)
                    {
                        second_pickup.SetActive(true);
                        Gameplay_Script_Handler.gsh!.show_all_game_play_buttons();
                        first_pickup.SetActive(false);
                        yield break;
                    }
                    GameConstants.pick_count = 0;
                    Finish();
                    yield break;
                }

            default:
                yield return Wait.Seconds(1.5f);
                foreach (var w in Alight(0)) yield return w;
                Finish();
                yield break;
        }
    }

    IEnumerable<Wait> Alight(int child)
    {
        Controller.hide_all_game_play_buttons();
        var seat = Civillian!.GetChild(child);
        // The passenger who gets out is the one who rode: when the seat named for this stop is
        // empty (level 2's first drop-off names seat 3, level 3's names seat 0), the one seated
        // leaves instead of staying in the car while someone else walks away.
        if (!seat.ActiveSelf && AlightingSeat(Civillian) is { } seated) seated.SetActive(false);
        seat.SetActive(false);
        Cutscene.SetActive(true);
        DRVCamera.SetActive(false);
        yield return Wait.Seconds(3f);
        DRVCamera.SetActive(true);
        Cutscene.SetActive(false);
    }

    /// <summary>The first filled seat of the seated group, if any.</summary>
    static SceneObject? AlightingSeat(SceneObject seats)
    {
        for (int i = 0; i < seats.ChildCount; i++)
            if (seats.GetChild(i).ActiveSelf) return seats.GetChild(i);
        return null;
    }

    void Finish()
    {
        Controller.show_all_game_play_buttons();
        Controller.level_complete_dailoug();
        Destroy(Owner);
    }
}
