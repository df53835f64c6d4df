using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Audio;

/// <summary>
/// The sound of driving in a level: an engine whose pitch and loudness follow speed and throttle,
/// tyres while the handbrake slides the vehicle, a knock on impact as strong as the impact, a tick
/// as the parking gauge fills and a chime when it is full. Everything follows the effects volume
/// and falls silent while the level is paused, covered by a dialog or over.
/// </summary>
public class VehicleSounds : Behaviour
{
    public Gameplay_Script_Handler controller = null!;
    public AudioSource engine = null!;
    public AudioSource tyres = null!;
    public AudioClip? engineLoop;
    public AudioClip? tyreLoop;

    /// <summary>Speed (m/s) at which the engine reaches its highest pitch.</summary>
    public const float FullPitchSpeed = 20f;
    public const float IdlePitch = 0.7f;
    public const float TopPitch = 1.9f;
    /// <summary>The gauge ticks each time it fills another tenth.</summary>
    public const int GaugeSteps = 10;

    VehicleController? vehicle;
    Rigidbody? body;
    int impactsSeen;
    int gaugeStep;
    bool gaugeFull;
    int lookAgainIn;

    static SoundManager_Script? Manager => SoundManager_Script.Exists ? SoundManager_Script._instance : null;

    protected override void Start()
    {
        engine.Clip = engineLoop; engine.Loop = true;
        tyres.Clip = tyreLoop; tyres.Loop = true;
    }

    /// <summary>The level is being played: not paused, not behind a dialog, not over.</summary>
    bool Audible
    {
        get
        {
            var c = controller;
            if (!Alive.Is(c) || c.level_complete_or_fail_event || Time.TimeScale < 0.5f) return false;
            return !c.loadingScreenObject.ActiveSelf && !c.pause_dailoug.ActiveSelf && !c.objective_dailoug.ActiveSelf &&
                   !c.level_fail.ActiveSelf && !c.level_complete.ActiveSelf && !c.rate_us_dialoug.ActiveSelf;
        }
    }

    protected override void Update()
    {
        FindVehicle();
        var sm = Manager;
        float fx = sm != null ? sm.EffectsVolume : 1f;
        if (vehicle == null || !Audible)
        {
            Silence(engine);
            Silence(tyres);
            if (body != null) impactsSeen = body.Impacts; // a knock from before the pause is not played after it
            return;
        }

        float speed = MathF.Abs(vehicle.Speed), throttle = MathF.Abs(vehicle.Throttle);
        float load = Math.Clamp(speed / FullPitchSpeed, 0f, 1f);
        engine.Pitch = IdlePitch + (TopPitch - IdlePitch) * load + 0.15f * throttle;
        engine.Volume = fx * (0.25f + 0.35f * throttle + 0.3f * load);
        Sound(engine, true);

        bool sliding = vehicle.Brake && speed > 1.5f && vehicle.Grounded;
        tyres.Volume = fx * Math.Clamp(speed / 12f, 0.3f, 1f);
        Sound(tyres, sliding);

        if (body != null && body.Impacts != impactsSeen)
        {
            impactsSeen = body.Impacts;
            sm?.drivingEffect(sm.impactKnock, Math.Clamp(body.LastImpact / 10f, 0.15f, 1f));
        }
        Gauge(sm);
    }

    void Gauge(SoundManager_Script? sm)
    {
        var image = controller.parkingImage;
        if (image == null || !image.Owner.ActiveInHierarchy) { gaugeStep = 0; gaugeFull = false; return; }
        int step = (int)(image.FillAmount * GaugeSteps + 1e-3f);
        if (step > gaugeStep && step < GaugeSteps) sm?.drivingEffect(sm.gaugeTick, 0.6f);
        if (step >= GaugeSteps && !gaugeFull) { gaugeFull = true; sm?.drivingEffect(sm.stopChime); }
        gaugeStep = step;
    }

    static void Sound(AudioSource source, bool on)
    {
        if (on && !source.IsPlaying) source.Play();
        else if (!on && source.IsPlaying) source.Stop();
    }

    static void Silence(AudioSource source)
    {
        if (source.IsPlaying) source.Stop();
    }

    /// <summary>Keeps hold of the player's vehicle; looks again now and then, as the level swaps vehicles.</summary>
    void FindVehicle()
    {
        if (vehicle != null && vehicle.IsActiveAndEnabled && --lookAgainIn > 0) return;
        lookAgainIn = 30;
        var player = World.FindWithTag("Player");
        var found = player?.GetBehaviour<VehicleController>();
        if (found == vehicle) return;
        vehicle = found;
        body = player?.GetBehaviour<Rigidbody>();
        if (body != null) { body.ReportImpacts = true; impactsSeen = body.Impacts; }
    }
}
