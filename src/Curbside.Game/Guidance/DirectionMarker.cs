using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Rendering;

namespace Curbside.Game.Guidance;

/// <summary>
/// An arrow that floats above the player and turns along the route to its target (or towards it,
/// without a route). The object's forward is the way on; its look (child 0) lies flat along that
/// way and is tipped up towards the camera, so seen from behind and above it reads as a chevron
/// pointing ahead, aside or back.
/// </summary>
public class DirectionMarker : Behaviour
{
    /// <summary>The coloured parts of the look (null: the first mesh of child 0).</summary>
    public MeshRenderer[]? Fill;
    /// <summary>How far the look is tipped up from the ground towards the camera, in degrees.</summary>
    public float FaceCameraDegrees = 50f;

    public SceneObject? Target;
    /// <summary>Above the vehicle, high enough that the chase camera sees the road ahead under it.</summary>
    public float Height = 2.8f;
    /// <summary>How far the arrow's nose dips per metre forward (0: level).</summary>
    public float Tilt = 0.15f;
    /// <summary>Degrees between the player's heading and the way on beyond which the way is behind: the arrow turns to it in <see cref="BehindColor"/> (a U-turn hint).</summary>
    public float BehindDegrees = 110f;
    public Color BehindColor = Color.Hex("#FF5A36");
    /// <summary>Whether the way on lies behind the player this frame.</summary>
    public bool Behind { get; private set; }

    /// <summary>Height above the walker's feet, and the arrow's size, on foot.</summary>
    public float FootHeight = 2.35f, FootScale = 0.55f;

    MeshRenderer[]? arrow;
    Color ahead;
    bool onFoot;

    protected override void Update()
    {
        var player = World.FindWithTag("Player");
        if (player == null || Target == null || Target.IsDestroyed) return;
        var p = player.Transform.Position;
        // On foot the camera is near and low: the arrow floats just over the walker's head, smaller.
        bool walking = player.GetBehaviour<ThirdPersonController>() != null;
        Transform.Position = p + new Vector3(0, walking ? FootHeight : Height, 0);
        if (walking != onFoot)
        {
            onFoot = walking;
            Transform.LocalScale = new Vector3(walking ? FootScale : 1f);
        }
        // Drawn with the vehicle between its physics steps, so it rides smoothly above it.
        Transform.RenderFollows = player.Transform;
        // Along the route when there is one (the guide beside it), else straight at the target.
        var guide = GetBehaviour<RouteGuide>();
        Vector3 dir;
        if (guide != null) { guide.Refresh(); dir = guide.ArrowDirection; }
        else { dir = Target.Transform.Position - p; dir.Y = 0; }
        // The object's nose dips a little along the way on; its look is laid out apart from that.
        if (dir.LengthSquared() > 1e-4f)
        {
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(Vector3.Normalize(dir) - new Vector3(0, Tilt, 0)), Vector3.UnitY);
            FaceCamera(dir, player.Transform.Forward);
        }
        // At the stop itself (parked over its marking) the way is not "behind".
        float left = guide != null ? guide.DistanceToGo : new Vector2(dir.X, dir.Z).Length();
        ShowBehind(player.Transform.Forward, left < AtStopMetres ? Vector3.Zero : dir);
    }

    /// <summary>
    /// Lays the look flat along <paramref name="dir"/> and tips it about the camera's own sideways
    /// axis, so its face turns to the camera: a chevron lying level would be seen edge-on from a
    /// chase camera hardly above it. Ahead it shows as "^", back as "v", aside as "&lt;" or "&gt;".
    /// </summary>
    void FaceCamera(Vector3 dir, Vector3 heading)
    {
        if (Owner.ChildCount == 0) return;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return;
        var view = Camera.Main(World) is { } cam ? cam.Transform.Forward : heading;
        view.Y = 0;
        if (view.LengthSquared() < 1e-6f) view = dir;
        view = Vector3.Normalize(view);
        // The camera's right on the ground; turning about it by a negative angle lifts the far side.
        var across = new Vector3(view.Z, 0, -view.X);
        var tip = Quaternion.CreateFromAxisAngle(across, -FaceCameraDegrees * MathUtil.Deg2Rad);
        Owner.GetChild(0).Transform.Rotation = tip * MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>Nearer than this to the target the arrow keeps its own colour.</summary>
    public float AtStopMetres = 6f;

    /// <summary>
    /// Seen from the chase camera an arrow pointing back looks much like one pointing ahead: while
    /// the way is behind, the arrow takes the warning colour and stands a little higher.
    /// </summary>
    void ShowBehind(Vector3 heading, Vector3 dir)
    {
        if (arrow == null)
        {
            if (Fill is { Length: > 0 }) arrow = Fill;
            else if (Owner.ChildCount > 0 && Owner.GetChild(0).GetBehaviour<MeshRenderer>() is { } m) arrow = new[] { m };
            else return;
            ahead = arrow[0].Color;
        }
        heading.Y = 0; dir.Y = 0;
        bool behind = heading.LengthSquared() > 1e-4f && dir.LengthSquared() > 1e-4f
            && Vector3.Dot(Vector3.Normalize(heading), Vector3.Normalize(dir)) < MathF.Cos(BehindDegrees * MathUtil.Deg2Rad);
        if (behind == Behind) return;
        Behind = behind;
        foreach (var part in arrow) part.Color = behind ? BehindColor : ahead;
        arrow[0].Transform.LocalPosition = new Vector3(0, behind ? 0.5f : 0f, 0);
    }
}
