using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Records;

/// <summary>
/// Keeps the level's records (best time, best coins) when it is completed: counts the seconds the
/// level was in play and shows "New record!" or the standing records on the level-complete dialog.
/// </summary>
public class LevelRecordKeeper : Behaviour
{
    public Gameplay_Script_Handler Controller = null!;
    /// <summary>Shows "New record!" or the standing records on the level-complete dialog.</summary>
    public Text? RecordText;

    public const string NewRecordText = "New record!";

    float playedSeconds;
    int coinsAtStart;
    bool recorded;

    /// <summary>The level seconds counted so far: the time a completed level is recorded with.</summary>
    public float PlayedSeconds => playedSeconds;

    /// <summary>The last completed run's outcome (null until the level is completed).</summary>
    public LevelRecords.Outcome? LastOutcome { get; private set; }

    protected override void Start()
    {
        coinsAtStart = Prefs.GetInt(GameConstants.CoinsKey, 0);
        if (RecordText != null) RecordText.Value = "";
    }

    protected override void Update()
    {
        if (!Alive.Is(Controller)) return;
        if (LevelInPlay.Is(Controller)) playedSeconds += Time.DeltaTime;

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
        // A replay watched in the window shows a run that already counted: it keeps no records.
        var records = LevelRecords.For(World);
        var outcome = World.Playback != null
            ? new LevelRecords.Outcome(false, false, records.Get(level) ?? new LevelRecord { BestSeconds = playedSeconds, BestCoins = coins })
            : records.Submit(level, playedSeconds, coins);
        LastOutcome = outcome;
        Log.Info($"Level {level} completed in {LevelRecords.FormatTime(playedSeconds)} with {coins} coins{(outcome.Any ? ": a new record" : "")}.");
        if (RecordText == null) return;
        var best = outcome.Best;
        RecordText.Value = outcome.Any
            ? $"{NewRecordText}  Time {LevelRecords.FormatTime(playedSeconds)}  ·  {coins} coins"
            : $"Best: {LevelRecords.FormatTime(best.BestSeconds)}  ·  {best.BestCoins} coins";
        RecordText.Color = outcome.Any ? Palette.Taxi : Palette.Muted;
    }
}
