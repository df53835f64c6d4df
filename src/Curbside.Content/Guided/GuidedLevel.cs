using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.Classic;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;

namespace Curbside.Content.Guided;

/// <summary>
/// What the guidance driver sees of the level in play, whichever kind it is: whether it has ended,
/// the button a player must press before driving on, the arrow, the looks of the stop zones and
/// the parking gauge. The main levels and the classic levels each give it theirs. The arrow and the
/// zones are given as the objects drawn for them; whether they are on screen, and where, the
/// driver makes out from how they are drawn.
/// </summary>
public interface IGuidedLevel
{
    /// <summary>False once the level's scene has gone.</summary>
    bool Alive { get; }
    bool Complete { get; }
    bool Failed { get; }
    /// <summary>A loading screen covers the view: nothing to go by.</summary>
    bool Covered { get; }
    /// <summary>The parking gauge shows.</summary>
    bool GaugeShown { get; }
    /// <summary>The button of what stands between the player and the level (a dialog's OK, GO, resume), if one shows.</summary>
    Button? ButtonToPress();
    /// <summary>The guidance arrow (its drawn forward is where it points; its meshes are what shows of it), or null.</summary>
    SceneObject? Arrow();
    /// <summary>The look of a stop zone when <paramref name="glow"/> is the marking drawn on its ground; else null.</summary>
    ZoneLook? ZoneOf(SceneObject glow);
}

/// <summary>
/// How a stop zone is drawn: the marking on its ground (a flat box the size of the zone) and the
/// upright parts over it (the beam, the sign), which show where it is from further off.
/// </summary>
public sealed record ZoneLook(string Name, MeshRenderer Marking, IReadOnlyList<MeshRenderer> Uprights)
{
    /// <summary>
    /// The look of the stop <paramref name="name"/>: the marking <paramref name="glow"/> with the upright parts among
    /// <paramref name="holder"/>'s children (tall, or hanging high above the ground, as a beam or a
    /// sign does). Which of the level's markings are stops is a matter of how the level is built
    /// (a player knows the stops' look); nothing of what the zone does is read here.
    /// </summary>
    public static ZoneLook? Of(string name, SceneObject glow, SceneObject holder)
    {
        if (glow.GetBehaviour<MeshRenderer>() is not { } marking) return null;
        var uprights = new List<MeshRenderer>();
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var c = holder.GetChild(i);
            if (c == glow || c.GetBehaviour<MeshRenderer>() is not { } m) continue;
            var t = c.Transform;
            if (t.LocalScale.Y >= 1.5f || t.LocalPosition.Y >= 1.5f) uprights.Add(m);
        }
        return new ZoneLook(name, marking, uprights);
    }
}

/// <summary>Finds the level in play for the guidance driver.</summary>
public static class GuidedLevels
{
    /// <summary>The main level in play, else the classic level in play, else null.</summary>
    public static IGuidedLevel? InPlay(World world)
    {
        if (Gameplay_Script_Handler._instance is { IsDestroyed: false } main) return new MainLevel(main);
        if (world.FindBehaviour<Game_Manager>() is { IsDestroyed: false } classic) return new ClassicLevel(classic);
        return null;
    }

    static Button? Usable(SceneObject? dialog, string path)
    {
        if (dialog == null || !dialog.ActiveInHierarchy) return null;
        var b = (path.Length == 0 ? dialog.Transform : dialog.Transform.Find(path))?.Owner.GetBehaviour<Button>();
        return b != null && b.IsActiveAndEnabled && b.Interactable ? b : null;
    }

    static BoxCollider? TriggerOn(SceneObject? o) => o?.GetBehaviour<BoxCollider>() is { IsTrigger: true } volume ? volume : null;

    sealed class MainLevel(Gameplay_Script_Handler level) : IGuidedLevel
    {
        public bool Alive => !level.IsDestroyed && ReferenceEquals(Gameplay_Script_Handler._instance, level);
        public bool Complete => level.level_complete.ActiveInHierarchy;
        public bool Failed => level.level_fail.ActiveInHierarchy;
        public bool Covered => level.loadingScreenObject.ActiveInHierarchy;
        public bool GaugeShown => level.parkingImage.Owner.ActiveInHierarchy;

        // The objective's OK, the rate-us prompt's "not now" (it comes before the reward), the pause's resume.
        public Button? ButtonToPress() =>
            Usable(level.objective_dailoug, "Panel/OkButton") ?? Usable(level.rate_us_dialoug, "Panel/NotNowButton") ?? Usable(level.pause_dailoug, "Panel/ResumeButton");

        public SceneObject? Arrow() => level.World.FindBehaviour<DirectionMarker>()?.Owner;

        // The glow on the ground of a point (an object with a trigger volume), its beam and sign beside it.
        public ZoneLook? ZoneOf(SceneObject glow) => glow.Name == "Glow" && TriggerOn(glow.Parent) != null ? ZoneLook.Of(glow.Parent!.Name, glow, glow.Parent!) : null;
    }

    sealed class ClassicLevel(Game_Manager level) : IGuidedLevel
    {
        public bool Alive => !level.IsDestroyed;
        public bool Complete => level.SuccessPanel.ActiveInHierarchy;
        public bool Failed => level.failpanel.ActiveInHierarchy;
        public bool Covered => false;
        public bool GaugeShown => level.World.Find("ParkingGauge") is { } g && g.ActiveInHierarchy;

        // The first words' GO, the pause's resume, and the item run's swap and pick buttons beside the road.
        public Button? ButtonToPress() =>
            Usable(level.holdWhileShown, "Panel/GoButton") ?? Usable(level.pausepanel, "Panel/ResumeButton")
            ?? Usable(level.World.Find("SwapButton"), "") ?? Usable(level.World.Find("PickButton"), "");

        // The arrow of the guide's step on show.
        public SceneObject? Arrow() => level.World.FindBehaviour<GuideArrow>() is { } step && step.Owner.ChildCount > 0 ? step.Owner.GetChild(0) : null;

        // A point's pad lies in its zone group, under the point's trigger volume. (The item run's
        // items are no place to park: the arrow leads to each, and its pick button is pressed.)
        public ZoneLook? ZoneOf(SceneObject glow) => glow.Name == "Pad" && TriggerOn(glow.Parent?.Parent) != null ? ZoneLook.Of(glow.Parent!.Parent!.Name, glow, glow.Parent!) : null;
    }
}
