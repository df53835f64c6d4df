// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine.Core;

namespace Curbside.Game.Missions;

/// <summary>Three arrows at a turn, shown one after another, one per second.</summary>
public class arrowscrpt : Behaviour
{
    public SceneObject a = null!, b = null!, c = null!;

    protected override void Start() => InvokeRepeating(nameof(arrow), 1f, 1f);

    public void arrow()
    {
        if (a.ActiveInHierarchy) { a.SetActive(false); b.SetActive(true); }
        else if (b.ActiveInHierarchy) { b.SetActive(false); c.SetActive(true); }
        else if (c.ActiveInHierarchy) { c.SetActive(false); a.SetActive(true); }
    }
}
