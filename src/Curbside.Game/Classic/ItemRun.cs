using Curbside.Engine.Core;
using Curbside.Game.Boarding;

namespace Curbside.Game.Classic;

/// <summary>Switches the HUD to the walking controls while the figure on foot is out.</summary>
public class OnFootControls : Behaviour
{
    public SceneObject? Drive;
    public SceneObject? Walk;
    /// <summary>The follow camera of the figure on foot, switched on with it.</summary>
    public SceneObject? Camera;

    protected override void OnEnable()
    {
        Drive?.SetActive(false);
        Walk?.SetActive(true);
        Camera?.SetActive(true);
    }
}

/// <summary>
/// Makes the item run playable on every visit: the cart-swap flag and the picked-item count are
/// kept for the whole process by their behaviours, so a second visit could neither swap nor reach
/// the fifth pick. The level clears both when its content starts.
/// </summary>
public class ItemRunReset : Behaviour
{
    protected override void Awake()
    {
        caronoff.btn = false;
        itemspick.point = 0;
    }
}
