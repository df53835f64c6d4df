using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.Game.FrontEnd;

/// <summary>Turns its object about the vertical axis at a steady rate (the showroom's stage).</summary>
public class TurningStage : Behaviour
{
    public float degreesPerSecond = 24f;

    protected override void Update()
    {
        var angle = degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * Transform.LocalRotation;
    }
}

/// <summary>Shows the name of the vehicle on show: the first active one of <see cref="cars"/>.</summary>
public class ShowroomCaption : Behaviour
{
    public SceneObject[] cars = Array.Empty<SceneObject>();
    public string[] names = Array.Empty<string>();
    public Text caption = null!;

    protected override void Update()
    {
        for (int i = 0; i < cars.Length && i < names.Length; i++)
        {
            if (!cars[i].ActiveSelf) continue;
            if (caption.Value != names[i]) caption.Value = names[i];
            return;
        }
    }
}
