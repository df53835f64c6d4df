using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;

namespace Curbside.Game.Sample;

/// <summary>
/// The sample scene's little game: the button counts presses (kept in the preferences), Space
/// shows or hides the marked object, the back key quits; the slider's value is kept too.
/// </summary>
public class SampleCounter : Behaviour
{
    public const string PressesKey = "sample_presses";
    public const string VolumeKey = "sample_volume";

    public Text? label;
    public Button? button;
    public SceneObject? toggled;
    public int presses;

    protected override void Start()
    {
        presses = Prefs.GetInt(PressesKey);
        Show();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space) && toggled != null) toggled.SetActive(!toggled.ActiveSelf);
        if (Input.BackDown) Platform.Quit();
    }

    /// <summary>Bound to the button.</summary>
    public void Press()
    {
        presses++;
        Prefs.SetInt(PressesKey, presses);
        Log.Info($"Sample button pressed {presses} times.");
        Show();
    }

    /// <summary>Bound to the slider: keeps its value in the preferences.</summary>
    public void SetVolume(float value) => Prefs.SetFloat(VolumeKey, value);

    /// <summary>Clears the count.</summary>
    public void ResetCount()
    {
        presses = 0;
        Prefs.DeleteKey(PressesKey);
        Show();
    }

    void Show() => label!.Value = $"Presses: {presses}";
}

/// <summary>
/// Moves the object it sits on like a very simple vehicle: the arrow keys or a script's drive
/// command give throttle and steering. Crossing the finish line shows the flag.
/// </summary>
public class SampleDriver : Behaviour
{
    public float speed = 8f;
    public float turnRate = 90f;
    /// <summary>Shown once the object is past this z.</summary>
    public float finishZ = 10f;
    public SceneObject? flag;

    protected override void Update()
    {
        float throttle, steer;
        if (Input.ScriptDrive is { } drive) { throttle = drive.X; steer = drive.Y; }
        else
        {
            throttle = (Input.GetKey(Key.Up) || Input.GetKey(Key.W) ? 1 : 0) - (Input.GetKey(Key.Down) || Input.GetKey(Key.S) ? 1 : 0);
            steer = (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1 : 0);
        }
        float dt = Time.DeltaTime;
        var t = Transform;
        t.Rotation = System.Numerics.Quaternion.Normalize(t.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, steer * turnRate * MathUtil.Deg2Rad * dt));
        t.Position += t.Forward * (throttle * speed * dt);
        if (flag != null && t.Position.Z > finishZ && !flag.ActiveSelf)
        {
            flag.SetActive(true);
            Log.Info("Sample finish line crossed.");
        }
    }
}
