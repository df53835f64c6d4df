// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.UI;
using Curbside.Game.Boarding;
using Curbside.Game.Guidance;

namespace Curbside.Game.Classic;

/// <summary>
/// A pick-up ("Pick") or drop-off ("Drop") point of the classic level. When the player's vehicle
/// has stopped inside its trigger volume, the point's parking gauge fills; at 0.9 of the gauge the
/// goal is reached: the point counts itself off the goal counter, starts the walking passengers,
/// shows its cut-scene content and moves the direction guide on.
/// </summary>
public class success22 : Behaviour
{
    bool park1;
    bool parked;
    /// <summary>The parking gauge: an object with an image whose fill amount is the gauge.</summary>
    public SceneObject parking = null!;
    public SceneObject cutseeen = null!;
    /// <summary>Direction guide with three children (steps 0, 1, 2), one shown at a time.</summary>
    public SceneObject direction = null!;
    public SceneObject? secondpoint;
    public SceneObject? pickpoint;
    public SceneObject? carcontroll;
    public SceneObject? civilian;
    public SceneObject? CIVPARENT;
    // Cleared every frame, never set.
#pragma warning disable CS0414, IDE0052
    bool drp;
#pragma warning restore CS0414, IDE0052

    /// <summary>Speeds above this (in double precision) are not standing still.</summary>
    public const double StillSpeed = 0.007;
    /// <summary>Gauge filled per second while parked.</summary>
    public const float FillRate = 0.25f;
    public const float GoalFill = 0.9f;

    Image Gauge => parking.GetBehaviour<Image>()!;

    /// <summary>The player's vehicle is inside the point's live volume (for the zone hint: moving through, not yet parked).</summary>
    public bool PlayerInside { get; private set; }

    protected override void OnDisable() => PlayerInside = false;

    protected override void Start()
    {
        direction.SetActive(true);
        civilian = World.Find("civillian");
        carcontroll = World.Find("Gameplay Buttons");
        if (pickpoint != null) Destroy(pickpoint, 5f);
    }

    protected override void Update()
    {
        if (!Alive.Is(civilian)) civilian = forpassenger.CIVLIAN;
        if (!Alive.Is(carcontroll)) carcontroll = forpassenger.controlls;
        drp = false;
        if (parked)
        {
            parking.SetActive(true);
            Gauge.FillAmount += Time.DeltaTime * FillRate;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Owner.CompareTag("Player")) return;
        PlayerInside = true;
        if (!park1)
        {
            park1 = true;
            Gauge.FillAmount = 0;
        }
        double speed = other.Owner.GetBehaviour<Rigidbody>()!.Velocity.Length();
        if (speed > StillSpeed) return;
        park1 = parked = true;
        if (Gauge.FillAmount < GoalFill) return;

        // The goal is reached: the point fires once.
        var box = Owner.GetBehaviour<BoxCollider>();
        if (box != null) box.Enabled = false;
        PlayerInside = false;
        // Done: the point leaves the minimap.
        var marker = Owner.GetBehaviour<MinimapMarker>();
        if (marker != null) marker.Enabled = false;
        parked = false;
        parking.SetActive(false);

        if (Owner.CompareTag("Pick"))
        {
            carcontroll = World.Find("Gameplay Buttons");
            Game_Manager.anmplay = true;
            Game_Manager.counter = Game_Manager.counter - 1;
            cutseeen.SetActive(true);
            if (secondpoint != null) secondpoint.SetActive(true);
            AdvanceGuide();
        }
        else if (Owner.CompareTag("Drop"))
        {
            direction.SetActive(true);
            for (int i = 0; i < civilian!.ChildCount; i++)
                Game_Manager.civilianss!.GetChild(i).SetActive(false);
            Game_Manager.anmplay = true;
            cutseeen.SetActive(true);
            Invoke(nameof(counters), 5f);
            if (secondpoint != null) secondpoint.SetActive(true);
            Log.Info("sssss" + Game_Manager.counter);
        }
        else return;

        Game_Manager.rdrvontroll!.SetActive(false);
        Destroy(Owner.GetChild(0), 1f);
    }

    void AdvanceGuide()
    {
        var step0 = direction.GetChild(0);
        var step1 = direction.GetChild(1);
        var step2 = direction.GetChild(2);
        if (step0.ActiveSelf)
        {
            step1.SetActive(true);
            step2.SetActive(false);
            step0.SetActive(false);
        }
        else if (step1.ActiveSelf)
        {
            Log.Error("workkkkkkkkked" + step0.ActiveSelf);
            step1.SetActive(false);
            step2.SetActive(true);
        }
    }

    /// <summary>The drop-off's goal, counted 5 s after its cut-scene starts.</summary>
    public void counters() => Game_Manager.counter = Game_Manager.counter - 1;

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Owner.CompareTag("Player")) return;
        PlayerInside = false;
        park1 = parked = false;
        Gauge.FillAmount = 0;
        parking.SetActive(false);
    }
}
