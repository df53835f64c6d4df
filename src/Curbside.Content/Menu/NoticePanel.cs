/*
 * Builds one hidden panel on its own canvas and hands its label and root to a NoticeBoard on that
 * canvas, which is not hidden with the panel and whose Dismiss the OK button calls.
 */
using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.FrontEnd;

namespace Curbside.Content.Menu;

/// <summary>The menu's notice panel about the saved files, at the top of the screen, above the menu.</summary>
public static class NoticePanel
{
    public static void Build(Scene scene)
    {
        const float w = 760, h = 230;
        var canvas = UiKit.Canvas(scene, "Notices", 5);
        var board = canvas.Add<NoticeBoard>();
        var panel = scene.World.CreateObject("NoticePanel", canvas);
        UiKit.Image(panel, Palette.PanelOpaque, ImageShape.Rounded, 24, 0.5f, 0f, 0, 24, w, h, blocks: true);
        UiKit.ImageChild(panel, "Edge", Palette.Taxi, ImageShape.Rounded, 0f, 0.5f, 0, 0, 10, h - 24, 5);
        // The height is 230 - 110 = 120, so the text ends at y 138, just above the button's top
        // edge at 230 - 18 - 64 = 148.
        board.Message = UiKit.Label(panel, "Message", "", 22, Palette.Text, 0.5f, 0f, 0, 18, w - 60, h - 110, TextAlign.Center);
        var ok = UiKit.PrimaryButton(panel, "OkButton", "OK", 0.5f, 1f, 0, -18, 180, 64, Binding.Call(board, nameof(NoticeBoard.Dismiss)));
        ok.IsDefault = true;
        ok.IsCancel = true;
        panel.SetActive(false);
        board.Panel = panel;
    }
}
