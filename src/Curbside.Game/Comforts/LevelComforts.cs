using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// Comforts of level play beside the level controller: pauses the level through the pause
/// button's own operation when the window loses focus or the gamepad in use is unplugged, and
/// keeps the level's records (best time, best coins) when it is completed.
/// </summary>
public class LevelComforts : Behaviour
{
    public Gameplay_Script_Handler Controller = null!;
    /// <summary>Shows "New record!" or the standing records on the level-complete dialog.</summary>
    public Text? RecordText;

    public const string NewRecordText = "New record!";

    float playedSeconds;
    int coinsAtStart;
    bool recorded;
    bool padInUse;

    /// <summary>The last completed run's outcome (null until the level is completed).</summary>
    public LevelRecords.Outcome? LastOutcome { get; private set; }
    public int PausesForFocus { get; private set; }

    protected override void Start()
    {
        coinsAtStart = Prefs.GetInt(GameConstants.CoinsKey, 0);
        if (RecordText != null) RecordText.Value = "";
    }

    /// <summary>The countdown runs, nothing covers the level and it has not ended.</summary>
    public bool Playing
    {
        get
        {
            var c = Controller;
            if (!Alive.Is(c) || c.level_complete_or_fail_event) return false;
            return c.timer.ActiveSelf && !c.loadingScreenObject.ActiveSelf && !c.pause_dailoug.ActiveSelf &&
                   !c.objective_dailoug.ActiveSelf && !c.level_fail.ActiveSelf && !c.level_complete.ActiveSelf &&
                   !c.rate_us_dialoug.ActiveSelf;
        }
    }

    protected override void Update()
    {
        if (!Alive.Is(Controller)) return;
        var input = Input;
        if (input.PadConnected && (input.PadLeftStick.LengthSquared() > 0.05f || input.PadLeftTrigger > 0.1f || input.PadRightTrigger > 0.1f))
            padInUse = true;
        bool playing = Playing;
        if (playing)
        {
            playedSeconds += Time.DeltaTime;
            bool lostPad = input.PadUnplugged && padInUse;
            if ((input.FocusLost || lostPad) && World.Settings.PauseOnFocusLoss)
            {
                Log.Info(lostPad ? "The gamepad was unplugged: the level pauses." : "The window lost focus: the level pauses.");
                PausesForFocus++;
                Controller.pause_game_play();
            }
        }
        if (input.PadUnplugged) padInUse = false;

        if (!recorded && Controller.level_complete_or_fail_event && !Controller.level_fail.ActiveSelf &&
            (Controller.level_complete.ActiveSelf || Controller.rate_us_dialoug.ActiveSelf))
        {
            recorded = true;
            Record();
        }
    }

    void Record()
    {
        int level = Prefs.GetInt(GameConstants.selectedPref, 1);
        int coins = Prefs.GetInt(GameConstants.CoinsKey, 0) - coinsAtStart;
        var outcome = LevelRecords.For(World).Submit(level, playedSeconds, coins);
        LastOutcome = outcome;
        Log.Info($"Level {level} completed in {LevelRecords.FormatTime(playedSeconds)} with {coins} coins{(outcome.Any ? ": a new record" : "")}.");
        if (RecordText == null) return;
        var best = outcome.Best;
        RecordText.Value = outcome.Any
            ? $"{NewRecordText}  Time {LevelRecords.FormatTime(playedSeconds)}  ·  {coins} coins"
            : $"Best: {LevelRecords.FormatTime(best.BestSeconds)}  ·  {best.BestCoins} coins";
        RecordText.Color = outcome.Any ? Color.Hex("#FFC83D") : Color.Hex("#A9B3C9");
    }
}
