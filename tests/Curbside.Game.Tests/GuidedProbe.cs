/*
 * Plays one level with one showroom vehicle and prints a trace of position, speed, guidance arrow,
 * held keys and parking gauge, then the outcome. It has no assertions of its own: the output is
 * meant to be read while studying a guided run.
 */
using Xunit.Abstractions;

namespace Curbside.Game.Tests;

[Collection(GameStatics.Name)]
public class GuidedProbe
{
    readonly ITestOutputHelper output;
    public GuidedProbe(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData(1, 0)]
    public void Probe(int level, int car)
    {
        var o = GuidedDrive.Play(level, car, everySecond: f =>
        {
            // Player, vehicle and marker may each be missing, for instance on foot, and then print
            // as blanks.
            var p = f.World.FindWithTag("Player");
            var vc = p?.GetBehaviour<Curbside.Engine.VehicleController>();
            var m = f.World.FindBehaviour<Curbside.Content.Levels.DirectionMarker>();
            var keys = string.Join("", new[]{Curbside.Engine.Key.W,Curbside.Engine.Key.S,Curbside.Engine.Key.A,Curbside.Engine.Key.D,Curbside.Engine.Key.Space}.Where(k => f.World.Input.GetKey(k)));
            output.WriteLine($"{f.World.Time.Time:0} {p?.Name} pos {p?.Transform.Position} v {vc?.Speed:0.0} arrow {m?.Owner.Name} {m?.Transform.Forward} keys {keys} gauge {f.Controller.parkingImage.Owner.ActiveSelf} {f.Controller.parkingImage.FillAmount:0.00} obj {f.Controller.objective_dailoug.ActiveSelf}");
        });
        using var f = o.Fixture;
        // The log belongs to the fixture, so it is read before the fixture is disposed at the end
        // of the method.
        foreach (var e in f.Log.Entries.Where(e => e.Text.Contains("Guided") || e.Text.Contains("Pick") || e.Text.Contains("Drop"))) output.WriteLine(e.Text);
        output.WriteLine($"level {level} car {car}: complete {o.Complete} failed {o.Failed} {o.Seconds:0.0}s {o.ScriptFailure}");
    }
}
