// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine.Core;
using Curbside.Game.Audio;
using Curbside.Game.Classic;

namespace Curbside.Game.Boarding;

/// <summary>Five seconds after its first frame, stops the walking passengers and shows one object.</summary>
public class boolon : Behaviour
{
    public SceneObject civobject = null!;

    protected override void Start() => Invoke(nameof(Awakedd), 5f);

    public void Awakedd()
    {
        Game_Manager.anmplay = false;
        civobject.SetActive(true);
    }
}

/// <summary>On its first frame, switches one other object off.</summary>
public class offother : Behaviour
{
    public SceneObject other = null!;

    protected override void Start() => other.SetActive(false);
}

/// <summary>On its first frame, looks up the sound manager.</summary>
public class finds : Behaviour
{
    public SoundManager_Script? obj;

    protected override void Start() => obj = World.FindBehaviour<SoundManager_Script>();
}
