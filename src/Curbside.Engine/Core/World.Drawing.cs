namespace Curbside.Engine.Core;

/// <summary>
/// The host's drawing of the frame. While the renderer walks the scene and the UI, the hierarchy
/// holds still: making, destroying, re-parenting or switching objects on and off is refused and
/// logged, naming the object and what was asked.
/// </summary>
public sealed partial class World
{
    /// <summary>True between <see cref="BeginDraw"/> and <see cref="EndDraw"/>.</summary>
    public bool Drawing { get; private set; }

    /// <summary>The host begins drawing the frame: from now until <see cref="EndDraw"/> the hierarchy may not change.</summary>
    public void BeginDraw() => Drawing = true;

    /// <summary>The host has drawn the frame.</summary>
    public void EndDraw() => Drawing = false;

    /// <summary>
    /// Whether a change to the hierarchy must be refused because the frame is being drawn; if so it
    /// is logged. <paramref name="obj"/> is the object changed (for a new one, its parent, with
    /// <paramref name="newName"/>); <paramref name="behaviour"/> the behaviour destroyed, if that is the change.
    /// </summary>
    internal bool RefusedWhileDrawing(string operation, SceneObject? obj, string? newName = null, Behaviour? behaviour = null)
    {
        if (!Drawing) return false;
        string path = newName == null ? obj?.Path ?? "?" : obj == null ? newName : obj.Path + "/" + newName;
        string what = behaviour == null ? $"'{path}'" : $"the {behaviour.GetType().Name} of '{path}'";
        Log.Error($"Refused to {operation} {what} while the frame is being drawn: the scene holds still until the drawing ends.");
        return true;
    }
}
