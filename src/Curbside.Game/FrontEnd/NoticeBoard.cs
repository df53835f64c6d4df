using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.Game.FrontEnd;

/// <summary>
/// Tells the player, once and in plain words, what happened to their saved files (recovered from
/// the backup, could not be read, could not be saved): a small panel in the menu with an OK button.
/// </summary>
public class NoticeBoard : Behaviour
{
    public SceneObject Panel = null!;
    public Text Message = null!;

    readonly List<string> shown = new();

    protected override void Update()
    {
        if (World.Notices.Count == 0) return;
        shown.AddRange(World.Notices.Take());
        Message.Value = string.Join("\n\n", shown);
        Panel.SetActive(true);
    }

    /// <summary>The OK button: the notices have been read.</summary>
    public void Dismiss()
    {
        shown.Clear();
        Panel.SetActive(false);
    }
}
