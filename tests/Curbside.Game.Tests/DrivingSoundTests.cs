/*
 * Tests the sounds a moving vehicle makes and the hint shown inside a pick-up zone. The clips are
 * first checked as raw samples; after that a level is played, with ScriptDrive or the handbrake
 * key moving the car, and the tests read the audio sources of VehicleSounds, the counts in the
 * fixture's audio record and the panel of ZoneHint. The vehicle's speed decides the results, so
 * the order of driving, braking and waiting matters in each test.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Engine.Audio;
using Curbside.Engine.Devices;
using Curbside.Game.Audio;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

/// <summary>The sound of driving: made by the game's synthesiser and played through the level's sources and the sound manager.</summary>
[Collection(GameStatics.Name)]
public class DrivingSoundTests
{
    [Fact]
    public void The_driving_sounds_are_synthesised_loops_and_one_shots()
    {
        // Each clip must have a real length, be loud enough to hear (a sample beyond 0.3) and stay
        // within -1 to 1, the range of full-scale samples.
        foreach (var clip in new[] { Sounds.EngineLoop, Sounds.TyreLoop, Sounds.Knock, Sounds.GaugeTick, Sounds.StopChime })
        {
            Assert.True(clip.Samples.Length > 100, clip.Name);
            Assert.Contains(clip.Samples, v => MathF.Abs(v) > 0.3f);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
        }
        // The engine loop joins without a jump.
        var e = Sounds.EngineLoop.Samples;
        Assert.InRange(MathF.Abs(e[0] - e[^1]), 0f, 0.15f);
    }

    [Fact]
    public void The_engine_rises_with_speed_follows_the_effects_volume_and_stops_under_pause()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        f.Frames(2);
        var sounds = f.World.FindBehaviour<VehicleSounds>()!;
        Assert.True(sounds.engine.IsPlaying);
        // Playback began once and was not started again in the second frame.
        Assert.Equal(1, f.Audio.Count("play engine"));
        float idlePitch = sounds.engine.Pitch, idleVolume = sounds.engine.Volume;

        f.World.Input.ScriptDrive = new Vector2(1, 0);
        f.Seconds(3f);
        Assert.True(sounds.engine.Pitch > idlePitch + 0.3f, $"pitch {sounds.engine.Pitch} after {idlePitch}");
        Assert.True(sounds.engine.Volume > idleVolume);

        // Half the effects volume, half the engine.
        float full = sounds.engine.Volume;
        // The sound manager's third child carries the effects volume. It stands at 0.8 before
        // this, so 0.4 is half, and the engine is expected at full * 0.4 / 0.8.
        f.SM.Owner.GetChild(2).GetBehaviour<AudioSource>()!.Volume = 0.4f;
        f.Frames(1);
        Assert.Equal(full * 0.4f / 0.8f, sounds.engine.Volume, 2);

        // Pausing stops both loops, and resuming must start the engine again without any new
        // input.
        f.Click("gp_1/PauseButton");
        f.Frames(2);
        Assert.False(sounds.engine.IsPlaying);
        Assert.False(sounds.tyres.IsPlaying);
        f.Click("pause_dailoug/Panel/ResumeButton");
        f.Frames(2);
        Assert.True(sounds.engine.IsPlaying);
    }

    [Fact]
    public void The_handbrake_slides_the_tyres_and_the_gauge_ticks_up_to_a_chime()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var sounds = f.World.FindBehaviour<VehicleSounds>()!;
        f.World.Input.ScriptDrive = new Vector2(1, 0);
        f.Seconds(2f);
        // Ends the scripted throttle, so that the handbrake key alone acts on a car that is
        // already moving. Without the run-up there would be no speed to slide with.
        f.World.Input.ScriptDrive = null;
        f.World.Input.SetKey(Key.Space, true);
        f.Frames(3);
        Assert.True(sounds.tyres.IsPlaying);
        f.Seconds(3f);
        f.World.Input.SetKey(Key.Space, false);
        Assert.False(sounds.tyres.IsPlaying);   // stopped: no sliding without speed

        // The run up may already have crossed the zone's edge and ticked; count from the stop.
        int ticksBefore = f.Audio.Count("oneshot gaugeTick");
        var player = f.World.FindWithTag("Player")!;
        var at = f.Object("Levels/Level 1/Stage 1/Pickup 1").Transform;
        // Puts the car exactly on the pick-up point; ResetBody then brings the physics body into
        // line with the move, so that it stands there and the gauge can fill.
        player.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        f.World.Physics.ResetBody(player);
        f.Seconds(6f);
        // The upper limit is one below GaugeSteps because the last step sounds the chime, counted
        // separately, and not a tick.
        Assert.InRange(f.Audio.Count("oneshot gaugeTick") - ticksBefore, 5, VehicleSounds.GaugeSteps - 1);
        Assert.Equal(1, f.Audio.Count("oneshot chime"));
    }
}

[Collection(GameStatics.Name)]
public class ZoneHintTests
{
    [Fact]
    public void Inside_a_zone_the_moving_vehicle_is_told_to_slow_down_then_to_stop_and_the_hint_goes_when_it_stands()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var hint = f.World.FindBehaviour<ZoneHint>()!;
        var player = f.World.FindWithTag("Player")!;
        var zone = f.Object("Levels/Level 1/Stage 1/Pickup 1").Transform;
        // Start behind the zone and drive through it.
        player.Transform.SetPositionAndRotation(zone.Position - zone.Forward * 12f, zone.Rotation);
        f.World.Physics.ResetBody(player);
        f.Frames(2);
        Assert.False(hint.panel.ActiveSelf);

        var seen = new HashSet<string>();
        f.World.Input.ScriptDrive = new Vector2(1, 0);
        // The hint is sampled every frame because it may be up only briefly while the car crosses
        // the zone. The loop ends at the first sighting, and 240 frames are the cap.
        for (int i = 0; i < 240 && !seen.Contains(ZoneHint.SlowDownText); i++)
        {
            f.Frames(1);
            if (hint.panel.ActiveSelf) seen.Add(hint.hint.Value);
        }
        Assert.Contains(ZoneHint.SlowDownText, seen);
        f.World.Input.ScriptDrive = null;
        // Braking inside the zone brings the speed down, and the text changes from slowing down to
        // stopping before the car is at rest.
        f.World.Input.SetKey(Key.Space, true);
        for (int i = 0; i < 240 && !seen.Contains(ZoneHint.StopHereText); i++)
        {
            f.Frames(1);
            if (hint.panel.ActiveSelf) seen.Add(hint.hint.Value);
        }
        Assert.Contains(ZoneHint.StopHereText, seen);
        f.Seconds(2f);
        f.World.Input.SetKey(Key.Space, false);
        Assert.False(hint.panel.ActiveSelf);   // standing still: the gauge fills and the hint goes
    }
}
