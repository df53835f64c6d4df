using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;

namespace Curbside.Game.Cutscenes;

/// <summary>
/// Types the mission statement of the classic menu into its panel, one character at a time, with
/// a typing sound on the audio source of its own object. Also offers a short timed fade flag.
/// </summary>
public class AnimSceneController : Behaviour
{
    public SceneObject missionPanel = null!;
    public Text missionText = null!;
    /// <summary>The statement being typed; set by <see cref="Starter"/>.</summary>
    public string mission1 = "";
    /// <summary>The typing sound, played once per typing step.</summary>
    public AudioClip? clip;
    /// <summary>True once the current statement has been typed to its end.</summary>
    public bool isMissionTyping;
    /// <summary>True during the first part of a fade.</summary>
    public bool isFade;
    int lvlNo;
    int l;

    /// <summary>The statement of every classic level.</summary>
    public const string LevelStatement = "Pick and Drop the Passenger to Inside the AirPort at Waiting Area.";
    /// <summary>The statement for a level number outside 1 to 10.</summary>
    public const string OtherStatement = "Love you Pakistan";
    const float TypingStep = 0.1f;

    protected override void Awake() => missionText.Value = "";

    protected override void Start()
    {
        Time.TimeScale = 1f;
        Starter();
        missionPanel.SetActive(true);
    }

    /// <summary>Reads the chosen level and types its statement from the first character.</summary>
    public void Starter()
    {
        missionText.Value = "";
        lvlNo = Prefs.GetInt("levelNum", 0);
        Log.Info("Level number is " + lvlNo);
        missionPanel.SetActive(true);
        string statement = lvlNo >= 1 && lvlNo <= 10 ? LevelStatement : OtherStatement;
        mission1 = statement;
        StartMissionMessage(TypingStep, statement);
    }

    /// <summary>Types <paramref name="str"/> (the text held in <see cref="mission1"/>), one character every <paramref name="showtime"/> seconds.</summary>
    public void StartMissionMessage(float showtime, string str)
    {
        Log.Info(str);
        StopAllRoutines();
        isMissionTyping = false;
        l = 0;
        StartRoutine(Typing(showtime, str));
    }

    // One link of the typing chain: each step plays the sound, types one character and starts the
    // next link; the step after the last character marks the typing complete and ends the chain.
    IEnumerator<Wait> Typing(float showtime, string str)
    {
        if (isMissionTyping) yield break;
        yield return Wait.Seconds(showtime);
        GetBehaviour<AudioSource>()?.PlayOneShot(clip);
        missionOne(str);
        StartRoutine(Typing(showtime, str));
    }

    /// <summary>One typing step: the next character, or the end of the statement.</summary>
    public void missionOne(string st)
    {
        // The characters come from mission1; a shorter mission1 ends the typing where it runs out.
        if (l < st.Length && l < mission1.Length)
        {
            char c = mission1[l];
            Log.Info(c.ToString());
            missionText.Value += c;
            l++;
        }
        else
        {
            isMissionTyping = true;
            l = 0;
        }
    }

    public void OnFade() => StartRoutine(Fade());

    IEnumerator<Wait> Fade()
    {
        isFade = true;
        yield return Wait.Seconds(0.55f);
        isFade = false;
        yield return Wait.Seconds(0.9f);
    }
}
