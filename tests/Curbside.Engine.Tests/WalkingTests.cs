using System.Numerics;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Rendering;
using Curbside.Game.Controls;

namespace Curbside.Engine.Tests;

/// <summary>The on-foot character under the keys, with the camera that follows it round.</summary>
public class WalkingTests
{
    static (PhysicsScene P, ThirdPersonController Who) Walker()
    {
        ThirdPersonController? who = null;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var o = s.CreateObject("Walker");
            var c = s.CreateObject("FootCamera");
            c.AddBehaviour(new Camera());
            var cam = c.AddBehaviour(new SmoothFollowCamera { Target = o.Transform });
            who = o.AddBehaviour(new ThirdPersonController { Actions = GameActions.Driving, FollowCamera = cam });
        });
        p.Step(5);
        return (p, who!);
    }

    static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    [Fact]
    public void HoldingASideKeyWalksThatWayOnInAStraightLineWhileTheCameraSwingsRound()
    {
        var (p, who) = Walker();
        using var _ = p;
        p.World.Input.SetKey(Key.A, true);
        // Screen left with the camera looking down +Z is -X; the camera then turns after the walker.
        p.Step(250);
        var pos = who.Transform.Position;
        Assert.True(pos.X < -8f, $"walked to {pos}");
        Assert.InRange(pos.Z, -0.5f, 0.5f);
        Assert.InRange(Yaw(who.Transform.Forward), -90.5f, -89.5f);
        // Turned at once, not after the motion caught up: a quarter turn within a few steps, and no swing past it.
        p.World.Input.SetKey(Key.A, false);
        p.World.Input.SetKey(Key.W, true);
        float most = 0;
        for (int i = 0; i < 40; i++) { p.Step(); most = MathF.Max(most, MathF.Abs(Yaw(who.Transform.Forward) + 90f)); }
        // W now means the camera's forward, which has swung round behind the walker by now.
        Assert.True(most < 20f, $"turned {most:0}° from the way it walked");
    }

    [Fact]
    public void TheBackKeyStepsBackFacingOnAndHeldTurnsRoundWithoutSpinning()
    {
        var (p, who) = Walker();
        using var _ = p;
        p.World.Input.SetKey(Key.S, true);
        p.Step(15);
        // A short press: a step back, still facing away from the camera.
        Assert.True(who.Transform.Position.Z < -0.1f);
        Assert.True(who.Transform.Forward.Z > 0.99f, $"facing {who.Transform.Forward}");
        Assert.InRange(who.Speed, 0.5f, who.BackSpeed + 0.01f);
        // Held: turned round to walk back, and kept that way as the camera comes round behind.
        p.Step(200);
        Assert.True(who.Transform.Forward.Z < -0.99f, $"facing {who.Transform.Forward}");
        Assert.InRange(who.Transform.Position.X, -0.3f, 0.3f);
        Assert.InRange(who.Speed, who.WalkSpeed - 0.01f, who.WalkSpeed + 0.01f);
    }
}
