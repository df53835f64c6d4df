// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Game.Classic;
using Curbside.Game.Cutscenes;

namespace Curbside.Game.Boarding;

/// <summary>
/// On the classic vehicle: a walking passenger whose collider is tagged "One" or "Two" touching
/// the vehicle leaves the world and is shown seated, and the driving controls come back.
/// </summary>
public class forpassenger : Behaviour
{
    /// <summary>The seated-passenger group "civillian", found on the first frame.</summary>
    public SceneObject? civilian;
    /// <summary>Not used.</summary>
    public SceneObject? carcontroll;
    /// <summary>The classic level's on-screen controls, set by the level manager on its first frame.</summary>
    public static SceneObject? controlls;
    public static SceneObject? CIVPARENT;
    /// <summary>Cleared every frame and never set: always none.</summary>
    public static SceneObject? CIVLIAN;

    protected override void Start()
    {
        civilian = World.Find("civillian");
        CIVPARENT = civilian!.Parent;
    }

    protected override void Update() => CIVLIAN = null;

    protected override void OnTriggerEnter(Collider other)
    {
        var walker = other.Owner;
        if (walker.CompareTag("One"))
        {
            Destroy(walker.Parent);
            controlls!.SetActive(true);
            civilian!.GetChild(0).SetActive(true);
        }
        if (walker.CompareTag("Two"))
        {
            Log.Error("jjjjjjjjjjjjjjjjjjjjjjjj");
            Destroy(walker.Parent);
            controlls!.SetActive(true);
            Game_Manager.civilianss!.GetChild(1).SetActive(true);
        }
    }
}

/// <summary>On the classic vehicle: a collider tagged "Tow" hides every seated passenger and gives the controls back.</summary>
public class forpassenger1 : Behaviour
{
    public SceneObject? civilian;
    /// <summary>Not used.</summary>
    public SceneObject? carcontroll;
    /// <summary>Not used.</summary>
    public static SceneObject? controlls;
    public static SceneObject? CIVPARENT;
    /// <summary>Cleared every frame and never set: always none.</summary>
    public static SceneObject? CIVLIAN;

    protected override void Start()
    {
        civilian = World.Find("civillian");
        CIVPARENT = civilian!.Parent;
    }

    protected override void Update() => CIVLIAN = null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.CompareTag("Tow")) return;
        Game_Manager.rdrvontroll!.SetActive(true);
        Log.Error("jjjjjjjjjjjjjjjjjjjjjjjj");
        other.Owner.GetBehaviour<CapsuleCollider>()!.Enabled = false;
        for (int i = 0; i < civilian!.ChildCount; i++)
        {
            Log.Error("civno" + civilian.ChildCount);
            Game_Manager.civilianss!.GetChild(i).SetActive(false);
        }
    }
}

/// <summary>A volume that a walking family (tag "Family") reaches: it ends that family's walk.</summary>
public class forpassenger2 : Behaviour
{
    /// <summary>A camera set-up, destroyed when the family arrives.</summary>
    public SceneObject? cam;
    public SceneObject? family;
    /// <summary>An objective dialog whose active state selects what the arrival does.</summary>
    public SceneObject objective_dailoug = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.CompareTag("Family")) return;
        if (objective_dailoug.ActiveSelf)
        {
            Destroy(family);
            Destroy(Owner);
            Log.Error("activself");
        }
        else
        {
            Destroy(cam);
            Log.Error("!activself");
            other.Owner.GetBehaviour<Animator>()!.Play("idle");
            other.Owner.GetBehaviour<CutsceneAnim>()!.Enabled = false;
        }
    }
}
