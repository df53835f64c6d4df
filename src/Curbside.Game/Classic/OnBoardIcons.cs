using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.Game.Classic;

/// <summary>Mirrors the vehicle's seated passengers in the HUD: icon i shows while seat i of the "civillian" group is filled.</summary>
public class OnBoardIcons : Behaviour
{
    public SceneObject[] Icons = Array.Empty<SceneObject>();

    protected override void Update()
    {
        var seats = Curbside.Game.Classic.Game_Manager.civilianss;
        int filled = 0;
        for (int i = 0; i < Icons.Length; i++)
        {
            bool on = Alive.Is(seats) && i < seats!.ChildCount && seats.GetChild(i).ActiveSelf;
            if (on) filled++;
            if (Icons[i].ActiveSelf != on) Icons[i].SetActive(on);
        }
        // The pill itself shows only with someone on board.
        var back = Owner.GetBehaviour<Image>();
        if (back != null) back.Alpha = filled > 0 ? 1f : 0f;
        for (int i = 0; i < Owner.ChildCount; i++)
        {
            var c = Owner.GetChild(i);
            if (c.Name == "Caption" && c.ActiveSelf != filled > 0) c.SetActive(filled > 0);
        }
    }
}
