using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;

namespace Curbside.Game.Classic;

/// <summary>Switches its object off a number of seconds of game time after it is switched on (HUD toasts).</summary>
public class HideAfter : Behaviour
{
    public float Seconds = 4f;

    protected override void OnEnable() => Invoke(nameof(Hide), Seconds);

    protected override void OnDisable() => CancelInvoke();

    public void Hide() => Owner.SetActive(false);
}

/// <summary>Writes a text into the HUD toast when its object is switched on.</summary>
public class ToastText : Behaviour
{
    public Text? Target;
    public string Text = "";

    protected override void OnEnable()
    {
        if (Target != null) Target.Value = Text;
    }
}

/// <summary>Writes the running classic level's number and mission into the start panel when it shows.</summary>
public class MissionWords : Behaviour
{
    public Text? Header;
    public Text? Words;
    /// <summary>The mission of each classic level; entry n - 1 belongs to level n (the scene gives the level table's).</summary>
    public string[] Missions = Array.Empty<string>();

    protected override void OnEnable()
    {
        int n = Prefs.GetInt(Game_Manager.LevelNumKey, 1);
        if (n < 1 || n > Missions.Length) n = 1;
        if (Header != null) Header.Value = "LEVEL " + n;
        if (Words != null) Words.Value = n <= Missions.Length ? Missions[n - 1] : "";
    }
}

/// <summary>Shows the number of the classic level being played.</summary>
public class LevelLabel : Behaviour
{
    public Text? Label;

    protected override void Start()
    {
        if (Label != null) Label.Value = "LEVEL " + Prefs.GetInt(Game_Manager.LevelNumKey, 1);
    }
}
