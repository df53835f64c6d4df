/*
 * Plays level 8 to its end through GuidedDrive.Script, whose per-frame callback collects distance
 * readouts and watches the second destination's note. The verdicts come after the drive, from what
 * was collected.
 */
using Curbside.Engine.Devices;
using Curbside.Game.Guidance;

namespace Curbside.Game.Tests;

/// <summary>Level 8's last leg, driven by the guidance driver with the distance key held all the way.</summary>
[Collection(GameStatics.Name)]
public class LevelEightEndingTests
{
    [Fact]
    public void The_distance_names_the_last_stop_while_its_route_is_drawn_and_the_second_destination_note_leaves_with_the_ending()
    {
        var readouts = new List<string>();
        bool overlapped = false, noteShown = false;
        var (f, o) = GuidedDrive.Script(8, everyFrame: x =>
        {
            x.World.Input.SetKey(Key.Tab, true);
            var map = x.World.FindBehaviour<Minimap>()!;
            // Only readouts visible beside a drawn route count; without a route, "No destination"
            // is not held against the map.
            if (map.RouteShown && map.DistancePanel.ActiveSelf) readouts.Add(map.DistanceText.Value);
            noteShown |= x.Controller.SecDropObjective.ActiveSelf;
            overlapped |= x.Controller.SecDropObjective.ActiveSelf && x.Controller.level_complete.ActiveSelf;
        });
        using var _ = f;
        Assert.True(o.Complete, o.ScriptFailure);
        // Guards the next check, which an empty list would pass; noteShown does the same for
        // overlapped.
        Assert.NotEmpty(readouts);
        Assert.DoesNotContain("No destination", readouts);
        Assert.True(noteShown, "the second destination's note never showed");
        Assert.False(overlapped, "the note stayed over the level-complete dialog");
    }
}
