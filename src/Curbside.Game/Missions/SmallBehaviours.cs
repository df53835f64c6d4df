// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine;

namespace Curbside.Game;

/// <summary>Puts a copy of the level's vehicle at its spawn point when the level's content is created.</summary>
public class LevelHandler : Behaviour
{
    public SceneObject Car = null!;
    public Transform PlayerPos = null!;

    /// <summary>The copy made at creation.</summary>
    public SceneObject? Spawned { get; private set; }

    protected override void Awake()
    {
        Spawned = World.Instantiate(Car, PlayerPos.Position, PlayerPos.Rotation);
    }
}

/// <summary>Removes the vehicle that the vehicle camera follows; if that vehicle was off, the camera moves here first.</summary>
public class offthis : Behaviour
{
    public VehicleCamera cam = null!;

    protected override void Start()
    {
        var vehicle = cam.Target!;
        if (!vehicle.ActiveInHierarchy) cam.Transform.Position = Transform.Position;
        Destroy(vehicle);
    }
}

/// <summary>Shows the on-screen controls 1 s (game time) after its first frame.</summary>
public class ondrvcotr : Behaviour
{
    public SceneObject mobcont_l = null!;

    protected override void Start() => Invoke(nameof(gonogg), 1f);

    public void gonogg() => mobcont_l.SetActive(true);
}

/// <summary>Stops the game world on its first frame (time scale 0) until something sets it running again.</summary>
public class ObjectScript : Behaviour
{
    protected override void Start() => Time.TimeScale = 0f;
}

/// <summary>Empties its image's fill each time it is enabled.</summary>
public class resetimage : Behaviour
{
    protected override void OnEnable()
    {
        GetBehaviour<Image>()!.FillAmount = 0f;
        Log.Info("PrintOnEnable: script was enabled");
    }
}

/// <summary>A marker the scenes carry; it does nothing.</summary>
public class mobconton : Behaviour
{
}

/// <summary>A marker the scenes carry; it does nothing.</summary>
public class levelmanmger : Behaviour
{
}
