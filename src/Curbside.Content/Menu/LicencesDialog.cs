/*
 * Builds the licences panel once, hidden, and wires it to a LicencesView that sits on the canvas
 * and not inside the dialog, so hiding the dialog leaves the view's own object active. The text
 * and position labels start empty and are handed to the view, whose PageUp, PageDown and Close
 * methods the buttons call by name.
 */
using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.FrontEnd;

namespace Curbside.Content.Menu;

/// <summary>The about screen's licences dialog: the third-party notices in a panel that scrolls a page at a time.</summary>
public static class LicencesDialog
{
    public const string Name = "licences_Dialog";

    /// <summary>Builds the dialog (hidden) on <paramref name="canvas"/> and returns the view that opens it.</summary>
    public static LicencesView Build(SceneObject canvas)
    {
        const float w = 1200, h = 600;
        var view = canvas.Add<LicencesView>();
        var (dialog, panel) = UiKit.Dialog(canvas, Name, w, h);
        panel.GetBehaviour<Image>()!.Color = Palette.PanelOpaque;
        UiKit.Header(panel, "Header", "LICENCES", Palette.Taxi, Palette.Ink, w);
        UiKit.ImageChild(panel, "Page", Palette.Ink, ImageShape.Rounded, 0.5f, 0f, 0, 62, w - 48, 420, 12);
        // Sits inside the page box: the box covers y 62 to 482 and the text 70 to 474, which
        // leaves 8 units above and below.
        var body = UiKit.Label(panel, "Text", "", 16, Palette.Text, 0f, 0f, 40, 70, w - 80, 404, TextAlign.Left);
        body.Shadow = false;
        view.body = body;
        view.position = UiKit.Label(panel, "Position", "", 18, Palette.Muted, 0f, 1f, 40, -40, 360, 40, TextAlign.Left);
        UiKit.SecondaryButton(panel, "PageUpButton", "PAGE UP", 1f, 1f, -560, -28, 180, 64, Binding.Call(view, nameof(LicencesView.PageUp)));
        UiKit.SecondaryButton(panel, "PageDownButton", "PAGE DOWN", 1f, 1f, -364, -28, 180, 64, Binding.Call(view, nameof(LicencesView.PageDown)));
        var close = UiKit.PrimaryButton(panel, "CloseButton", "CLOSE", 1f, 1f, -32, -28, 300, 64, Binding.Call(view, nameof(LicencesView.Close)));
        // CLOSE is both the default and the cancel button, so either action leaves the dialog.
        close.IsDefault = true;
        close.IsCancel = true;
        dialog.SetActive(false);
        view.dialog = dialog;
        return view;
    }
}
