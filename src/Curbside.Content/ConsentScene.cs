/*
 * Builds the privacy screen: a dialog with the notice, a question and three buttons. Build creates
 * the ConsentScreen behaviour before the panel, because each button is bound to one of its methods
 * by name. After that no code here runs; a press goes straight from the button to ConsentScreen.
 */
using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.FrontEnd;

namespace Curbside.Content;

/// <summary>"ConsentScene": what the game keeps and what its advertising does, with accept, decline and the privacy policy.</summary>
public static class ConsentScene
{
    public const string Name = "ConsentScene";

    public const string Text =
        "Curbside keeps your progress (unlocked levels, coins, vehicles and volume) in a file on this " +
        "computer only. It has no account and sends none of it anywhere.\n\n" +
        "The adverts in this version are stand-ins: no advertising network is contacted and nothing " +
        "about you is shared. The classic mode asks our server whether a newer version exists, " +
        "sending only the game's name.";

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        UiKit.Backdrop(canvas, "Background", Palette.Ink);
        UiKit.Checker(canvas, "Checker", 0.5f, 0f, 0, 0, 66, 20);

        var consent = scene.CreateObject("ConsentScreen").Add<ConsentScreen>(c => c.privacyLink = FrontEndSettings.PrivacyPolicyUrl);

        const float w = 900, h = 520;
        var (dialog, panel) = UiKit.Dialog(canvas, "Consent", w, h);
        // With every channel at zero the dialog's own image is transparent, so the backdrop and
        // checker show around the panel. The ! relies on Dialog having put an Image there.
        dialog.GetBehaviour<Image>()!.Color = Color.Hex("#00000000");
        UiKit.Header(panel, "Header", "YOUR PRIVACY", Palette.Taxi, Palette.Ink, w);
        UiKit.Label(panel, "Text", Text, 25, Palette.Text, 0.5f, 0f, 0, 70, w - 110, 290, TextAlign.Center);
        UiKit.Label(panel, "Question", "Do you accept?", 24, Palette.Taxi, 0.5f, 0f, 0, 356, w - 110, 34, TextAlign.Center, bold: true);
        // The offsets leave equal gaps: this button spans -385 to -155 and the middle one -125 to
        // 125, 30 apart.
        UiKit.SecondaryButton(panel, "DeclineButton", "DECLINE", 0.5f, 1f, -270, -36, 230, 76, Binding.Call(consent, nameof(ConsentScreen.ConsentDecline)));
        UiKit.SecondaryButton(panel, "PrivacyButton", "PRIVACY POLICY", 0.5f, 1f, 0, -36, 250, 76, Binding.Call(consent, nameof(ConsentScreen.pirvacypolicy)));
        UiKit.PrimaryButton(panel, "AcceptButton", "ACCEPT", 0.5f, 1f, 270, -36, 230, 76, Binding.Call(consent, nameof(ConsentScreen.ConsentAccept))).IsDefault = true;
    }
}
