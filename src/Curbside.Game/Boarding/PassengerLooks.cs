using System.Runtime.CompilerServices;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;

namespace Curbside.Game.Boarding;

/// <summary>How a passenger looks: enough to show the same person walking, seated and walking again.</summary>
public sealed record PassengerLook(Color Shirt, Color Skin, Color Hair, Color Trousers, bool LongHair, bool Skirt, float Height)
{
    public static PassengerLook Of(Figure f) => new(f.Shirt, f.Skin, f.Hair, f.Trousers, f.LongHair, f.Skirt, f.Height);

    public void ApplyTo(Figure f)
    {
        f.Shirt = Shirt; f.Skin = Skin; f.Hair = Hair; f.Trousers = Trousers;
        f.LongHair = LongHair; f.Skirt = Skirt; f.Height = Height;
    }

    /// <summary>Colours a seated figure's torso, head and hair (children named "Torso", "Head" and "Hair", as the level content builds a seated figure).</summary>
    public void ApplyToSeated(SceneObject seated)
    {
        void Paint(string part, Color c) { if (seated.FindChild(part)?.GetBehaviour<MeshRenderer>() is { } m) m.Color = c; }
        Paint("Torso", Shirt);
        Paint("Head", Skin);
        Paint("Hair", Hair);
    }
}

/// <summary>The passengers of a world in between: who boarded last (not yet seated) and who left a seat last.</summary>
public static class PassengerLooks
{
    sealed class State { public PassengerLook? Boarding, Alighted; }
    static readonly ConditionalWeakTable<World, State> states = new();

    public static void Boarded(World world, PassengerLook look) => states.GetOrCreateValue(world).Boarding = look;
    public static PassengerLook? LastAlighted(World world) => states.GetOrCreateValue(world).Alighted;

    /// <summary>A seat filled: it shows the passenger who boarded last (once).</summary>
    internal static PassengerLook? TakeBoarding(World world)
    {
        var s = states.GetOrCreateValue(world);
        var look = s.Boarding;
        s.Boarding = null;
        return look;
    }

    internal static void Left(World world, PassengerLook look) => states.GetOrCreateValue(world).Alighted = look;
}

/// <summary>On a seated passenger: takes the look of whoever just boarded when it fills, and hands its look on when it empties.</summary>
public class SeatedPassenger : Behaviour
{
    PassengerLook? look;

    public PassengerLook? Look => look;

    protected override void OnEnable()
    {
        if (PassengerLooks.TakeBoarding(World) is not { } boarded) return;
        look = boarded;
        boarded.ApplyToSeated(Owner);
    }

    protected override void OnDisable()
    {
        if (look != null) PassengerLooks.Left(World, look);
    }
}
