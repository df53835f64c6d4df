using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.UI;

namespace Curbside.Game.Classic;

/// <summary>
/// The main levels' zone hint on a classic level: while the player's vehicle moves inside a
/// pick-up or drop-off that is still to do, "Slow down" while fast, "Stop here" once slow; it goes
/// when the vehicle stands still (the gauge takes over) or leaves the zone.
/// </summary>
public class ClassicZoneHint : Behaviour
{
    public SceneObject? Panel;
    public Text? Hint;
    /// <summary>The parking gauge: while it shows, it says what to do.</summary>
    public SceneObject? Gauge;

    readonly List<Curbside.Game.Classic.success22> points = new();
    int seenVersion = -1;

    protected override void Update()
    {
        if (World.HierarchyVersion != seenVersion)
        {
            seenVersion = World.HierarchyVersion;
            points.Clear();
            World.FindBehaviours(points);
        }
        string? text = null;
        if (Time.TimeScale > 0.01f && !(Gauge != null && Gauge.ActiveInHierarchy))
            foreach (var p in points)
            {
                if (p.IsDestroyed || !p.PlayerInside) continue;
                var body = World.FindWithTag("Player")?.GetBehaviour<Rigidbody>();
                if (body != null) text = Curbside.Game.LevelPlay.ZoneHint.TextFor(body.Velocity.Length(), (float)Curbside.Game.Classic.success22.StillSpeed);
                break;
            }
        if (Panel == null || Hint == null) return;
        if (text == null) { if (Panel.ActiveSelf) Panel.SetActive(false); return; }
        if (!ReferenceEquals(Hint.Value, text)) Hint.Value = text;
        if (!Panel.ActiveSelf) Panel.SetActive(true);
    }
}
