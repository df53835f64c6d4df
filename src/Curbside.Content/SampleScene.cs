/*
 * Builds the whole scene in one pass, creating each object before the behaviour that needs a
 * reference to it. The driver on the player receives the hidden flag, and the counter on the
 * canvas receives the label, the button and the middle box. Button presses and slider changes then
 * reach the counter through bindings that name its methods.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.Sample;

namespace Curbside.Content;

/// <summary>
/// A small scene for trying the engine and the script runner: a ground, a few boxes, a camera, a
/// box that drives (tagged "Player") towards a finish line, a button that counts presses and a slider.
/// </summary>
public static class SampleScene
{
    public const string Name = "Sample";

    public static void Build(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        ground.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Plane; m.Color = Color.Hex("#5E8C4A"); m.Static = true; });

        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 6, -12);
        cam.Transform.LookAt(Vector3.Zero);
        cam.Add<Camera>();

        // Kept in an array so that the counter below can be given the middle box, boxes[1].
        var boxes = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var box = boxes[i] = scene.CreateObject("Box" + i);
            box.Transform.Position = new Vector3(-4 + i * 4, 1, 0);
            box.Transform.LocalScale = new Vector3(2, 2, 2);
            // The lambda reads the loop variable itself, which the three passes share, so it has
            // to run before the loop moves on; run afterwards, it would see i = 3 and pick the
            // last colour for each box.
            box.Add<MeshRenderer>(m => { m.Color = i switch { 0 => Color.Hex("#E94F37"), 1 => Color.Hex("#F6C90E"), _ => Color.Hex("#3F88C5") }; });
        }

        var start = scene.CreateObject("Start");
        start.Transform.Position = new Vector3(0, 0.5f, -6);

        var flag = scene.CreateObject("Flag");
        flag.Transform.Position = new Vector3(0, 2, 12);
        flag.Add<MeshRenderer>(m => { m.Color = Color.Hex("#FFFFFF"); m.Scale = new Vector3(1.5f, 1, 0.1f); });
        flag.SetActive(false);

        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(6, 0.5f, -6);
        player.Add<MeshRenderer>(m => { m.Color = Color.Hex("#222831"); m.Scale = new Vector3(1, 0.6f, 2); });
        player.Add<SampleDriver>(d => d.flag = flag);

        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.Add<Canvas>();

        var labelObj = scene.CreateObject("Counter", canvasObj);
        var label = labelObj.Add<Text>(t => { t.Value = "Presses: 0"; t.FontSize = 32; });
        label.At(0.5f, 0f, 0, 24, 400, 48);

        var buttonObj = scene.CreateObject("Press", canvasObj);
        var button = buttonObj.Add<Button>();
        // Anchored to the bottom edge (0.5, 1), so the offset of -32 lifts the button into the
        // screen.
        button.At(0.5f, 1f, 0, -32, 240, 64);
        var buttonLabel = scene.CreateObject("Label", buttonObj).Add<Text>(t => t.Value = "Press me");
        buttonLabel.Stretch();

        var counter = canvasObj.Add<SampleCounter>(c => { c.label = label; c.button = button; c.toggled = boxes[1]; });
        button.OnClick.Add(Binding.Call(counter, nameof(SampleCounter.Press)));

        var slider = scene.CreateObject("Volume", canvasObj).Add<Slider>();
        slider.At(1f, 0f, -24, 24, 240, 28);
        // The start value goes in before the listener is attached, so building the scene does not
        // call SetVolume.
        slider.SetValueWithoutNotify(1f);
        slider.OnValueChanged.Add(Binding.WithValue(counter, nameof(SampleCounter.SetVolume)));
    }
}
