// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.Game.Missions;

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
