// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.Preferences;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Missions;

/// <summary>Completes the level 4 s after the player's vehicle enters the goal's trigger volume.</summary>
public class success : Behaviour
{
    public const float Delay = 4f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.CompareTag("Player")) Invoke(nameof(brakecars), Delay);
    }

    /// <summary>Ends the level: the passengers are delivered.</summary>
    public void brakecars() => GoalTrigger.Complete(this);
}

/// <summary>
/// Completes the level a fixed time after it first becomes active: 8 s in level 9, 4 s in level 8,
/// 6 s elsewhere once any objective has been acknowledged.
/// </summary>
public class success1 : Behaviour
{
    protected override void Start()
    {
        int level = Prefs.GetInt(GameConstants.selectedPref, 0);
        if (level == 9) Invoke(nameof(brakecars), 8f);
        else if (level == 8) Invoke(nameof(brakecars), 4f);
        else if (Gameplay_Script_Handler.anmplay) Invoke(nameof(brakecars), 6f);
    }

    public void brakecars() => GoalTrigger.Complete(this);
}

static class GoalTrigger
{
    /// <summary>At most this speed counts as standing still for the goal triggers.</summary>
    public const float StillSpeed = 0.01f;

    public static void Complete(Behaviour goal)
    {
        GameConstants.pick_count = 0;
        var c = Gameplay_Script_Handler._instance!;
        c.show_all_game_play_buttons();
        c.level_complete_dailoug();
        goal.Destroy(goal.Owner);
    }

    public static bool StandsStill(Collider other) =>
        other.Owner.CompareTag("Player") && PickDropTrigger.SpeedOf(other) <= StillSpeed;
}

/// <summary>Shows the controller's second-destination objective 1.2 s after the vehicle stands still inside; fires once.</summary>
public class SecondDestinationOBjective : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        if (!GoalTrigger.StandsStill(other)) return;
        StartRoutine(DelayedObjOn());
        GetBehaviour<BoxCollider>()!.Enabled = false;
    }

    static IEnumerator<Wait> DelayedObjOn()
    {
        yield return Wait.Seconds(1.2f);
        Gameplay_Script_Handler.gsh!.SecDropObjective.SetActive(true);
    }
}

/// <summary>
/// The mall mission point: once the player stands still inside, starts the mall mission 1.5 s
/// later; in level 2 it also brings back the vehicle the first drop-off left behind.
/// </summary>
public class custom_script : Behaviour
{
    public SceneObject? third_person;
    public SceneObject mall_mission = null!;
    public SceneObject joystick_controls = null!;
    public SceneObject? player;
    public SceneObject? objective_dailoug;

    protected override void OnTriggerStay(Collider other)
    {
        if (!GoalTrigger.StandsStill(other)) return;
        GetBehaviour<BoxCollider>()!.Enabled = false;
        StartRoutine(mission());
    }

    IEnumerator<Wait> mission()
    {
        yield return Wait.Seconds(1.5f);
        var gsh = Gameplay_Script_Handler.gsh!;
        gsh.show_all_game_play_buttons();
        mall_mission.SetActive(true);
        if (Prefs.GetInt(GameConstants.selectedPref, 0) == 2)
        {
            joystick_controls.SetActive(false);
            gsh.golf_cart!.SetActive(true);
            gsh.show_all_game_play_buttons();
        }
    }
}
