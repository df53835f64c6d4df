using System.Globalization;
using System.Runtime.CompilerServices;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Guidance;

namespace Curbside.Game.LevelPlay;

/// <summary>
/// What the player is to do in a stage that has no dialog of its own (walking the VIP through the
/// mall, say): the text the HUD's objective banner shows while the stage's object is on.
/// </summary>
public class StageObjective : Behaviour
{
    public string Text = "";

    static readonly ConditionalWeakTable<World, List<StageObjective>> on = new();

    /// <summary>The objective that came on last among those on in <paramref name="world"/> (null: none).</summary>
    public static StageObjective? Current(World world)
    {
        var list = on.GetOrCreateValue(world);
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].IsDestroyed && list[i].Owner.ActiveInHierarchy) return list[i];
        return null;
    }

    protected override void OnEnable() => on.GetOrCreateValue(World).Add(this);
    protected override void OnDisable() => on.GetOrCreateValue(World).Remove(this);
}

/// <summary>
/// The HUD's objective banner: the current <see cref="StageObjective"/>'s text, and under it the
/// next place the guidance arrow leads to with its distance ("Mall arcade 40 m"). Hidden while
/// there is no such objective or a dialog is up.
/// </summary>
public class ObjectiveBanner : Behaviour
{
    public SceneObject Panel = null!;
    public Text Line = null!;
    public Text Next = null!;
    /// <summary>The banner hides while any of these is up.</summary>
    public SceneObject[] HideWhileActive = Array.Empty<SceneObject>();

    string? lastLine, lastNext;

    protected override void Update()
    {
        var objective = StageObjective.Current(World);
        bool show = objective != null;
        foreach (var o in HideWhileActive) if (show && Alive.Is(o) && o.ActiveSelf) show = false;
        if (Panel.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;
        if (objective!.Text != lastLine) Line.Value = lastLine = objective.Text;
        var next = NextStop(World) ?? "";
        if (next != lastNext) Next.Value = lastNext = next;
    }

    /// <summary>The next place on the guided route with its distance, by name where it has one ("Mall car park 35 m").</summary>
    public static string? NextStop(World world)
    {
        var guide = RouteGuide.Current(world);
        if (guide == null) return null;
        guide.Refresh();
        string? name = guide.NextName ?? guide.Target?.GetBehaviour<MinimapMarker>()?.Label;
        string metres = MathF.Round(guide.DistanceToNext).ToString(CultureInfo.InvariantCulture) + " m";
        return name != null ? name + " " + metres : metres;
    }
}
