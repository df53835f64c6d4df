using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Movement;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.Audio;
using Curbside.Game.Controls;
using Curbside.Game.GameState;
using Curbside.Game.Replay;

namespace Curbside.Game.LevelPlay;

/// <summary>
/// Controller of the level scene: turns on the chosen level, shows the loading screen and then the
/// objective, starts the countdown on OK, keeps the HUD up to date and handles the back key, pause,
/// resume, restart and home. The level's endings live in the other half of this class.
/// </summary>
public partial class Gameplay_Script_Handler : Behaviour
{
    // ---- designer references ----------------------------------------------------------------
    /// <summary>The objective dialog; its text is child 1 of its child 0.</summary>
    public SceneObject objective_dailoug = null!;
    /// <summary>Always-shown button group (pause).</summary>
    public SceneObject gp_1 = null!;
    /// <summary>On-screen driving buttons, hidden during cut-aways and at the end.</summary>
    public SceneObject gp_3 = null!;
    public SceneObject loadingScreenObject = null!;
    public SceneObject pause_dailoug = null!;
    public SceneObject level_fail = null!;
    public SceneObject level_complete = null!;
    public SceneObject rate_us_dialoug = null!;
    public SceneObject SecDropObjective = null!;
    /// <summary>Level content, by level number (entry N is level N).</summary>
    public SceneObject[] totalLevels = Array.Empty<SceneObject>();
    public Image parkingImage = null!;
    /// <summary>Carries the countdown (<see cref="TimeScript"/>).</summary>
    public SceneObject timer = null!;
    /// <summary>On-foot joystick; child 1 and that child's child 0 carry its two images.</summary>
    public SceneObject joystick = null!;
    /// <summary>Customer counter text: picked so far over required.</summary>
    public SceneObject remaining = null!;
    public SceneObject drvCamera = null!;
    /// <summary>Holds the vehicle camera's pose while the game is paused.</summary>
    public SceneObject cams_postion = null!;

    // ---- own state ----------------------------------------------------------------------------
    /// <summary>Passengers to deliver in levels 1 to 10 (entry N-1 for level N).</summary>
    public int[] customer_arr = { 1, 2, 1, 2, 2, 2, 2, 2, 2, 2 };
    public int selectedLevel_Prefs;
    public int unlockedLevel_Prefs;
    public bool level_complete_or_fail_event;
    public bool displayAdsOnce;
    /// <summary>Set from outside to try the completion path: the next frame clears it and completes.</summary>
    public bool level_complete_test;
    /// <summary>Set from outside to try the failure path.</summary>
    public bool level_fail_test;
    public SceneObject? golf_cart;
    public ThirdPersonController? thirdp;

    // ---- process-wide -------------------------------------------------------------------------
    /// <summary>The most recently created controller.</summary>
    public static Gameplay_Script_Handler? gsh;
    /// <summary>The live controller (replaced once the previous one is gone with its scene).</summary>
    public static Gameplay_Script_Handler? _instance;
    /// <summary>Set once any objective has been acknowledged; never cleared.</summary>
    public static bool anmplay;
    /// <summary>Written by the pick-up and drop-off points.</summary>
    public static int familyNo;

    public const float LoadingScreenSeconds = 2f;
    public const float CountdownSeconds = 300f;
    public const float PausedTimeScale = 0.000001f;

    /// <summary>Objective of each level, by level number.</summary>
    public static readonly IReadOnlyDictionary<int, string> ObjectiveTexts = new Dictionary<int, string>
    {
        [1] = "Go to Shopping Mall...",
        [2] = "Time to transport a few VIP's. Let's finish this task in no time",
        [3] = "Pick up and Drop the Customer in Given time.",
        [4] = "Let's enjoy the Golf cart while your ride the customers",
        [5] = "Time for royal drive! Ride the customer on your Cart",
        [6] = "A grand Golf Cart driving experience! Let's enjoy the while your ride the Customers",
        [7] = "Time to transport a few Customers. Let's finish this task in no time",
        [8] = "A grand Golf Cart driving experience! Let's enjoy the while your ride the Customers",
        [9] = "Time for royal drive! Ride the customer on your Cart",
        [10] = "A grand Golf Cart driving experience! Let's enjoy the while your ride the Customers",
    };

    static SoundManager_Script? Sound => SoundManager_Script.Exists ? SoundManager_Script._instance : null;

    int SelectedLevel(int fallback) => Prefs.GetInt(GameConstants.selectedPref, fallback);

    Text ObjectiveText => objective_dailoug.GetChild(0).GetChild(1).GetBehaviour<Text>()!;

    // ---- creation -----------------------------------------------------------------------------
    protected override void Awake()
    {
        gsh = this;
        GameConstants.pick_count = 0;

        // Everything random in the attempt follows from its seed; a replay playing back records nothing.
        int seed = Platform.BeginAttempt();
        Log.Info($"Attempt seed {seed.ToString(CultureInfo.InvariantCulture)}.");
        if (!Input.PlayingBack)
        {
            ReplayRecorder.Begin(this, seed);
            ReplayGhost.Begin(this, SelectedLevel(1), null);
        }

        int level = SelectedLevel(0);
        var counter = remaining.GetBehaviour<Text>()!;
        if (level >= 1 && level <= customer_arr.Length)
            counter.Value = GameConstants.pick_count.ToString(CultureInfo.InvariantCulture) + " / " +
                            customer_arr[level - 1].ToString(CultureInfo.InvariantCulture);
        else
            Log.Error($"Selected level {level} has no customer count; the counter keeps its text.");

        if (!Alive.Is(_instance)) _instance = this;

        Sound?.playMusic_Sound(Sound.gpSound);

        selectedLevel_Prefs = SelectedLevel(1);
        unlockedLevel_Prefs = Prefs.GetInt(GameConstants.unlockedPref, 1);

        Time.TimeScale = 1f;

        Log.Info("Selected" + selectedLevel_Prefs.ToString(CultureInfo.InvariantCulture));

        int content = SelectedLevel(0);
        if (content >= 0 && content < totalLevels.Length) totalLevels[content].SetActive(true);

        StartRoutine(loadScreenDisplay());
    }

    IEnumerator<Wait> loadScreenDisplay()
    {
        loadingScreenObject.SetActive(true);
        yield return Wait.Seconds(LoadingScreenSeconds);
        loadingScreenObject.SetActive(false);
        objective_dailoug.SetActive(true);
        if (ObjectiveTexts.TryGetValue(selectedLevel_Prefs, out var text)) ObjectiveText.Value = text;
    }

    protected override void Start()
    {
        thirdp = World.FindBehaviour<ThirdPersonController>();
    }

    // ---- objective ----------------------------------------------------------------------------
    public void Ok_dailoug_pressed()
    {
        objective_dailoug.SetActive(false);
        anmplay = true;
        golf_cart = World.FindWithTag("Player");
        timer.SetActive(true);
        timer.GetBehaviour<TimeScript>()!.TimerVal = CountdownSeconds;
        Sound?.buttonClickSound();
        StartRoutine(disable_game_play_buttons_on_start(1f));
    }

    IEnumerator<Wait> disable_game_play_buttons_on_start(float disable_time)
    {
        yield return Wait.Seconds(disable_time);
        switch (SelectedLevel(0))
        {
            case 1:
            case 3:
            case 6:
            case 7:
            case 10:
                Log.Error("working ");
                if (GameConstants.pick_count != 0)
                {
                    joystick.SetActive(false);
                    show_all_game_play_buttons();
                }
                else SetJoystickImages(false);
                break;
            case 2:
                Invoke(nameof(show_all_game_play_buttons), 8f);
                break;
            case 4:
            case 8:
                break;
            default:
                show_all_game_play_buttons();
                break;
        }
    }

    public void showSecondaryObjective(string txt)
    {
        ObjectiveText.Value = ForTheControlsShown(txt);
        objective_dailoug.SetActive(true);
    }

    /// <summary>The joystick is named only where it is drawn: with the on-screen controls hidden the hint speaks of the keys.</summary>
    public const string JoystickHint = "Use the joystick if you like!", KeysHint = "Steer with the arrow keys or W/A/S/D.";

    string ForTheControlsShown(string txt)
    {
        if (!txt.Contains(JoystickHint, StringComparison.Ordinal)) return txt;
        var view = World.FindBehaviour<OnScreenControlsView>();
        return view != null && view.Shown ? txt : txt.Replace(JoystickHint, KeysHint, StringComparison.Ordinal);
    }

    public void SecondaryObjectiveOff() => SecDropObjective.SetActive(false);

    // ---- every frame --------------------------------------------------------------------------
    protected override void Update()
    {
        // The back key opens the pause dialog and, pressed again, closes it. Under the loading
        // screen it does nothing: a pause there would sit beneath the screen, out of reach.
        if (Input.BackDown && !loadingScreenObject.ActiveSelf)
        {
            if (pause_dailoug.ActiveSelf) resume_game_play();
            else pause_game_play();
        }

        if (level_complete_test)
        {
            level_complete_test = false;
            level_complete_dailoug();
        }
        if (level_fail_test)
        {
            level_fail_test = false;
            level_fail_dailoug();
        }

        int level = SelectedLevel(0);
        // Level 4 only needs the joystick when an on-foot character is in the level: show it then,
        // keep it hidden otherwise (showing and hiding on alternate frames would make it flicker).
        bool hideForLevel4 = level == 4 && joystick.ActiveSelf && thirdp == null;
        if (hideForLevel4 || (level == 8 && loadingScreenObject.ActiveSelf) || AnyDialogOpen)
        {
            joystick.SetActive(false);
            Log.Error("worked");
            return;
        }
        if (level == 8 || (level == 4 && thirdp != null && !joystick.ActiveSelf))
        {
            SetJoystickImages(true);
            joystick.SetActive(true);
            Log.Error("worked true");
        }
    }

    bool AnyDialogOpen => pause_dailoug.ActiveSelf || level_fail.ActiveSelf || level_complete.ActiveSelf || objective_dailoug.ActiveSelf;

    void SetJoystickImages(bool on)
    {
        var ring = joystick.GetChild(1);
        ring.GetBehaviour<Image>()!.Enabled = on;
        ring.GetChild(0).GetBehaviour<Image>()!.Enabled = on;
    }

    // ---- HUD ----------------------------------------------------------------------------------
    public void hide_all_game_play_buttons()
    {
        gp_1.SetActive(true);
        gp_3.SetActive(false);
        Log.Error("worked");
    }

    public void show_all_game_play_buttons()
    {
        gp_1.SetActive(true);
        gp_3.SetActive(true);
    }

    /// <summary>Shows the parking gauge filled to <paramref name="amount"/> (0..1) while the vehicle stands in a point; hides it otherwise.</summary>
    public void UpdateParking(bool inCollider, float amount)
    {
        var gauge = parkingImage.Owner;
        if (!inCollider)
        {
            if (gauge.ActiveSelf) gauge.SetActive(false);
            amount = 0f;
        }
        else if (!gauge.ActiveSelf) gauge.SetActive(true);
        parkingImage.FillAmount = amount;
    }

    // ---- pause, resume, restart, home ---------------------------------------------------------
    public void pause_game_play()
    {
        cams_postion.Transform.Position = drvCamera.Transform.Position;
        cams_postion.Transform.Rotation = drvCamera.Transform.Rotation;
        if (Sound is { } s)
        {
            s.buttonClickSound();
            s.gp_Sound_Stop();
        }
        Time.TimeScale = PausedTimeScale;
        pause_dailoug.SetActive(true);
    }

    public void resume_game_play()
    {
        drvCamera.Transform.Position = cams_postion.Transform.Position;
        drvCamera.Transform.Rotation = cams_postion.Transform.Rotation;
        if (Sound is { } s)
        {
            s.buttonClickSound();
            s.gp_Sound_Resume();
        }
        // Over the level's result the world stays stopped: resuming there must not start the
        // clock, the traffic and the car again behind the dialog. Only the reward's count-up,
        // if the pause caught it half way, goes on (it stops the world itself when it ends).
        bool counting = level_complete.ActiveInHierarchy && RewardCountUp is { Counting: true };
        Time.TimeScale = level_complete_or_fail_event && !counting ? FrozenTimeScale : 1f;
        pause_dailoug.SetActive(false);
    }

    public void restart_game_play()
    {
        Sound?.buttonClickSound();
        Time.TimeScale = 1f;
        Scenes.Load(Scenes.Active.BuildIndex);
    }

    public void home()
    {
        Sound?.buttonClickSound();
        Time.TimeScale = 1f;
        Scenes.Load(1);
    }
}
