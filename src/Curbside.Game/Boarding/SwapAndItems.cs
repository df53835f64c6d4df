using System.Globalization;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.UI;
// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981


namespace Curbside.Game.Boarding;

/// <summary>
/// A swap point: a cart (tag "Cart") entering it offers a push button that swaps the cart for
/// another object, shown at the point. After the first swap in the process, no point offers it again.
/// </summary>
public class caronoff : Behaviour
{
    /// <summary>The object shown at the swap point instead of the cart.</summary>
    public SceneObject civ2 = null!;
    /// <summary>The cart that entered.</summary>
    public SceneObject? carts;
    /// <summary>The vehicle camera.</summary>
    public SceneObject drvcam = null!;
    /// <summary>The on-screen push button bound to <see cref="pickbutn"/>.</summary>
    public SceneObject pushbutton = null!;
    /// <summary>Set once any swap has been made; never cleared.</summary>
    public static bool btn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.CompareTag("Cart")) return;
        if (btn) pushbutton.SetActive(false);
        else
        {
            pushbutton.SetActive(true);
            carts = other.Owner;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.CompareTag("Cart")) pushbutton.SetActive(false);
    }

    public void pickbutn()
    {
        btn = true;
        carts!.SetActive(false);
        civ2.Transform.Position = Transform.Position;
        civ2.Transform.Rotation = Transform.Rotation;
        civ2.SetActive(true);
        pushbutton.SetActive(false);
        drvcam.SetActive(false);
        Destroy(Owner);
    }
}

/// <summary>
/// On the on-foot character: items tagged "cloth", "cloth1", "carpet", "fruit" or "teenpack" in
/// reach offer a pick button; each pick shows the item carried and in the hand, and the fifth
/// pick of the process shows the drop-off.
/// </summary>
public class itemspick : Behaviour
{
    public SceneObject pickbutton = null!;
    /// <summary>Shown when the fifth item is picked.</summary>
    public SceneObject drop = null!;
    /// <summary>The character's hand; children 0..4 are the five item models held in it.</summary>
    public SceneObject hand = null!;
    /// <summary>The remaining-items counter.</summary>
    public Text pickitems = null!;
    int points = 5;
    /// <summary>The item currently in reach.</summary>
    public static SceneObject? oth_obj;
    /// <summary>Items picked in this process; never reset.</summary>
    public static int point;

    /// <summary>Item tags in the order of their models (child index under the carried group and the hand).</summary>
    public static readonly string[] ItemTags = { "cloth", "cloth1", "carpet", "teenpack", "fruit" };
    /// <summary>A picked item's tag.</summary>
    public const string PickedTag = "od";

    public int Remaining => points;

    static int IndexOf(string tag) => Array.IndexOf(ItemTags, tag);

    protected override void Start()
    {
        pickitems.Owner.Parent!.SetActive(true);
        pickitems.Value = points.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update() => pickitems.Value = points.ToString(CultureInfo.InvariantCulture);

    protected override void OnTriggerStay(Collider other)
    {
        if (IndexOf(other.Owner.Tag) < 0) return;
        oth_obj = other.Owner;
        pickbutton.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IndexOf(other.Owner.Tag) >= 0) pickbutton.SetActive(false);
    }

    public void pikbutton()
    {
        // The button only shows with an item in reach; a call without one has nothing to pick.
        if (!Alive.Is(oth_obj)) return;
        GetBehaviour<Animator>()?.Play("pick");
        Invoke(nameof(handchild), 2f);
        int index = IndexOf(oth_obj!.Tag);
        if (index >= 0)
        {
            Owner.GetChild(0).GetChild(index).SetActive(true);
            hand.GetChild(index).SetActive(true);
        }
        points = points - 1;
        point = point + 1;
        pickbutton.SetActive(false);
        if (point == 5) drop.SetActive(true);
        oth_obj.GetChild(0).SetActive(false);
        oth_obj.Tag = PickedTag;
        Log.Error("points" + point);
    }

    /// <summary>Empties the hand.</summary>
    public void handchild()
    {
        for (int i = 0; i < 5; i++)
        {
            hand.GetChild(i).SetActive(false);
            Log.Error("worked");
        }
    }

    /// <summary>Hides the drop-off again.</summary>
    public void enab() => drop.SetActive(false);
}
