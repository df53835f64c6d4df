using System.Numerics;
using Curbside.Engine;

namespace Curbside.Content;

/// <summary>A small scene for trying the engine: a ground, a few boxes, a camera and a button.</summary>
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

        for (int i = 0; i < 3; i++)
        {
            var box = scene.CreateObject("Box" + i);
            box.Transform.Position = new Vector3(-4 + i * 4, 1, 0);
            box.Transform.LocalScale = new Vector3(2, 2, 2);
            box.Add<MeshRenderer>(m => { m.Color = i switch { 0 => Color.Hex("#E94F37"), 1 => Color.Hex("#F6C90E"), _ => Color.Hex("#3F88C5") }; });
        }
    }
}
