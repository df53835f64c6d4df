using System.Numerics;
using Curbside.Engine.Core;

namespace Curbside.Engine.Rendering;

/// <summary>
/// The shape a vehicle is drawn with: writes its parts, in the vehicle's own space (wheels on the
/// ground at the origin, nose towards +Z), for a body and accent paint. The renderer merges the
/// parts into one mesh per look and paint, so a look must give the same parts for the same
/// arguments.
/// </summary>
public abstract class VehicleLook
{
    /// <summary>The most parts a look writes.</summary>
    public const int MaxParts = 40;

    /// <summary>Width, height and length in metres (x, y, z): the box the renderer culls it by.</summary>
    public abstract Vector3 Size { get; }

    /// <summary>Writes the parts into <paramref name="parts"/> and returns how many.</summary>
    public abstract int BuildParts(Color body, Color accent, bool lightsOn, bool detail, bool shadow, Span<RenderPart> parts);
}

/// <summary>
/// Marks an object as a vehicle drawn from simple meshes in its <see cref="Look"/>. Parked
/// vehicles that never move can be <see cref="Static"/>.
/// </summary>
public class VehicleModel : Behaviour
{
    /// <summary>The shape it is drawn with; none draws nothing.</summary>
    public VehicleLook? Look;
    public Color Body = Color.Hex("#D23B3B");
    /// <summary>Seats, canopy and stripes.</summary>
    public Color Accent = Color.Hex("#F2F2F2");
    /// <summary>Never moves: baked with the city into shared buffers.</summary>
    public bool Static;
    /// <summary>Headlights glow.</summary>
    public bool LightsOn = true;

    internal int registrySlot = -1;
    internal bool registeredStatic;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
    protected override void OnCloned(Behaviour original) { registrySlot = -1; }

    /// <summary>The look's size (zero without a look).</summary>
    public Vector3 Size => Look?.Size ?? Vector3.Zero;

    /// <summary>Writes the parts of this vehicle (in its own space) and returns how many.</summary>
    public int BuildParts(Span<RenderPart> parts, bool detail = true, bool shadow = true) =>
        Look?.BuildParts(Body, Accent, LightsOn, detail, shadow, parts) ?? 0;
}
